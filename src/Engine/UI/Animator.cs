namespace PantryPile.Engine.UI;

public enum AnimProperty { PositionX, PositionY, Scale, ScaleX, ScaleY, RotationZ, RotationY, Alpha }

/// <summary>Keyframes of one property of the animated node or of a descendant found by path.</summary>
public sealed class AnimTrack
{
    public readonly string Path;
    public readonly AnimProperty Property;
    /// <summary>
    /// Must be in ascending time: sampling takes the first key at or after the asked time and does
    /// not sort.
    /// </summary>
    public readonly (float Time, float Value)[] Keys;
    public Ease Ease = Ease.InOutSine;
    public AnimTrack(string path, AnimProperty property, params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs keyframes.", nameof(keys));
        Path = path; Property = property; Keys = keys;
    }

    /// <summary>
    /// Holds the first value before the first key and the last value after the last; the ease
    /// applies to each segment separately. With keys (0, 1), (0.5, 2), (1, 1), time 0.25 is halfway
    /// through the first segment and gives 1.5 under the default ease.
    /// </summary>
    public float Sample(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float u = span <= 0 ? 1f : (t - k[i - 1].Time) / span;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * Easing.Apply(Ease, u);
            }
        }
        return k[^1].Value;
    }
}

/// <summary>
/// A named animation state: tracks over a length, looping or not. A looping state that only decorates is
/// <see cref="Ambient"/>: it plays a few cycles after its object shows or after input, then rests at its start
/// (<see cref="AmbientMotion"/>).
/// </summary>
public sealed class AnimClip
{
    public readonly string Name;
    public readonly float Length;
    public readonly bool Loop;
    public readonly AnimTrack[] Tracks;
    /// <summary>Ambient motion: a looping state that rests once it has played its cycles, until the next input.</summary>
    public bool Ambient { get; init; }
    /// <summary>The time after which no track changes any more: the state stands still from there to its end.</summary>
    public readonly float MovesUntil;

    public AnimClip(string name, float length, bool loop, params AnimTrack[] tracks)
    {
        Name = name; Length = length; Loop = loop; Tracks = tracks;
        foreach (var track in tracks)
        {
            var k = track.Keys;
            for (int i = 1; i < k.Length; i++)
                if (k[i].Value != k[i - 1].Value) MovesUntil = Math.Max(MovesUntil, k[i].Time);
        }
    }
}

/// <summary>Plays named animation states on its node, on game time.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimClip> _states = new();
    AnimClip? _current;
    float _time;
    readonly AmbientMotion _ambient = new();
    bool IsAmbient => _current is { Ambient: true, Loop: true };
    // Ambient states take their steps from the game clock rather than the frame's step, so that a still stretch
    // of a cycle can be slept through and the motion picks up where the clock says.
    double _ambientSeen = -1;
    /// <summary>Whether an ambient state has played its cycles and stands still until the next input.</summary>
    public bool IsResting => IsAmbient && _ambient.IsResting;
    public string? CurrentState => _current?.Name;
    public bool IsPlaying => _current != null && (_current.Loop || _time < _current.Length);
    public float Speed = 1f;

    /// <summary>
    /// A clip with a name already taken replaces the old one, but a state being played keeps its
    /// old clip until the next Play.
    /// </summary>
    public Animator Add(AnimClip clip) { _states[clip.Name] = clip; return this; }
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays a state from its start; an unknown name stops the animation where it is.</summary>
    public void Play(string state)
    {
        _current = _states.GetValueOrDefault(state);
        _time = 0;
        _ambient.Wake();
        _ambientSeen = -1;
        if (_current != null) Sample();
    }

    public void Stop() => _current = null;

    // Shown again, an ambient state plays its cycles afresh.
    protected override void OnEnable()
    {
        _ambient.Wake();
        _ambientSeen = -1;
    }

    protected internal override void Update()
    {
        if (_current == null) return;
        if (IsAmbient)
        {
            double now = Scene.Clock.GameTime;
            // Playing, it steps at the ambient rate; resting, every frame looks whether input has woken it.
            if (_ambientSeen >= 0 && !_ambient.IsResting && now - _ambientSeen < AmbientMotion.StepSeconds - 1e-6 &&
                Scene.Input.Activity == _ambient.SeenActivity) return;
            float step = _ambientSeen < 0 ? Scene.Clock.DeltaTime : (float)(now - _ambientSeen);
            _ambientSeen = now;
            if (_ambient.Advance(Scene.Input, ref _time, step * Speed, _current.Length)) Sample();
            return;
        }
        if (!_current.Loop && _time >= _current.Length) return;
        _time += Scene.Clock.DeltaTime * Speed;
        if (_current.Loop && _current.Length > 0) _time %= _current.Length;
        Sample();
    }

    // A playing state moves every frame, unless its game clock stands still or it is ambient and resting. An
    // ambient state in the still end of its cycle is next due when the cycle starts again.
    protected internal override double SecondsUntilUpdate
    {
        get
        {
            if (!IsPlaying || IsResting || Speed == 0 || Scene.Clock.TimeScale <= 0) return double.PositiveInfinity;
            var clip = _current!;
            if (!IsAmbient || Speed < 0) return 0;
            double sinceStep = _ambientSeen < 0 ? AmbientMotion.StepSeconds : Scene.Clock.GameTime - _ambientSeen;
            double untilStep = Math.Max(0, AmbientMotion.StepSeconds - sinceStep) / Scene.Clock.TimeScale;
            if (_time < clip.MovesUntil) return untilStep;
            return Math.Max(untilStep, (clip.Length - _time) / (Speed * Scene.Clock.TimeScale));
        }
    }

    void Sample()
    {
        var clip = _current!;
        // The last step of a clip that does not loop can pass its end; clamping makes it land on
        // the end pose.
        float t = Math.Min(_time, clip.Length);
        foreach (var tr in clip.Tracks)
        {
            var n = tr.Path.Length == 0 ? Node : Node.Find(tr.Path);
            if (n == null) continue;
            float v = tr.Sample(t);
            // Read anew for each track, so that a PositionX and a PositionY track on one node keep
            // each other's result.
            var p = n.LocalPosition; var s = n.LocalScale; var r = n.LocalRotation;
            switch (tr.Property)
            {
                case AnimProperty.PositionX: n.LocalPosition = p with { X = v }; break;
                case AnimProperty.PositionY: n.LocalPosition = p with { Y = v }; break;
                case AnimProperty.Scale: n.LocalScale = new System.Numerics.Vector3(v, v, s.Z); break;
                case AnimProperty.ScaleX: n.LocalScale = s with { X = v }; break;
                case AnimProperty.ScaleY: n.LocalScale = s with { Y = v }; break;
                case AnimProperty.RotationZ: n.LocalRotation = r with { Z = v }; break;
                case AnimProperty.RotationY: n.LocalRotation = r with { Y = v }; break;
                case AnimProperty.Alpha: n.Alpha = v; break;
            }
        }
    }
}
