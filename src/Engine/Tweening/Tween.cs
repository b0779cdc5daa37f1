using System.Numerics;

namespace PantryPile.Engine;

/// <summary>
/// An animation of one value over a duration. Bound to a target (a node, or a component's node): it is dropped
/// without completing when the target is destroyed, and <see cref="Tweens.Kill"/> stops every tween on a target.
/// </summary>
public abstract class Tween
{
    public readonly object Target;
    public readonly float Duration;
    public Ease Ease = Easing.Default;
    public float Delay;
    /// <summary>Runs on game time (slowed by the time scale) instead of real time.</summary>
    public bool UseGameTime;
    Action? _onComplete;
    Action? _onUpdate;
    float _elapsed;
    bool _begun;
    public bool IsDone { get; internal set; }
    public bool IsKilled { get; internal set; }

    protected Tween(object target, float duration) { Target = target; Duration = Math.Max(0f, duration); }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetGameTime(bool value = true) { UseGameTime = value; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }

    internal Node? TargetNode => Target switch { Node n => n, Component c => c.Node, _ => null };

    internal bool TargetGone
    {
        get
        {
            var n = TargetNode;
            if (n != null) return n.IsDestroyed || n.IsDestroying;
            return Target is Component { IsDestroyed: true };
        }
    }

    /// <summary>Advances; returns true when finished this step (the completion then runs).</summary>
    internal bool Advance(float dt)
    {
        if (Delay > 0f)
        {
            Delay -= dt;
            if (Delay > 0f) return false;
            dt = -Delay;
            Delay = 0f;
        }
        if (!_begun) { _begun = true; Begin(); }
        _elapsed += dt;
        float t = Duration <= 0f ? 1f : Math.Min(1f, _elapsed / Duration);
        Apply(Easing.Apply(Ease, t), t);
        Changes.Mark();
        _onUpdate?.Invoke();
        return t >= 1f;
    }

    internal void Complete() => _onComplete?.Invoke();

    /// <summary>Captures the start value (when the tween first runs, after its delay).</summary>
    protected virtual void Begin() { }
    /// <summary>Sets the value for eased progress <paramref name="e"/> (raw progress <paramref name="t"/>).</summary>
    protected abstract void Apply(float e, float t);
}

/// <summary>Moves a node to a world or a local position; a node has one move at a time (see <see cref="Tweens.Move"/>).</summary>
public sealed class MoveTween : Tween
{
    public readonly Node Node;
    public readonly bool IsLocal;
    /// <summary>Where the move ends: a world position, or a local one when <see cref="IsLocal"/>.</summary>
    public Vector3 To { get; private set; }
    readonly bool _snap;
    Vector3 _from;
    Vector2 _fromInParent, _toInParent;
    public MoveTween(Node node, Vector3 to, float duration, bool snap, bool local) : base(node, duration) { Node = node; To = to; _snap = snap; IsLocal = local; }

    /// <summary>Notes the course of a world move in its node's parent's frame, before the parent moves.</summary>
    internal void HoldInParent(Node parent)
    {
        Matrix3x2.Invert(parent.WorldMatrix, out var inverse);
        _fromInParent = Vector2.Transform(new Vector2(_from.X, _from.Y), inverse);
        _toInParent = Vector2.Transform(new Vector2(To.X, To.Y), inverse);
    }

    /// <summary>Puts the noted course back in world units, where the parent now stands.</summary>
    internal void ReleaseInParent(Node parent)
    {
        var m = parent.WorldMatrix;
        var from = Vector2.Transform(_fromInParent, m);
        var to = Vector2.Transform(_toInParent, m);
        _from = new Vector3(from, _from.Z);
        To = new Vector3(MathF.Round(to.X, 2), MathF.Round(to.Y, 2), To.Z);
    }
    protected override void Begin() => _from = IsLocal ? Node.LocalPosition : Node.WorldPosition;
    protected override void Apply(float e, float t)
    {
        var p = Vector3.Lerp(_from, To, e);
        if (t >= 1f) p = To;
        if (_snap) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        if (IsLocal) Node.LocalPosition = p; else Node.WorldPosition = p;
    }
}

public sealed class RotateTween : Tween
{
    readonly Node _node;
    readonly Vector3 _to;
    Vector3 _from;
    public RotateTween(Node node, Vector3 to, float duration) : base(node, duration) { _node = node; _to = to; }
    protected override void Begin() => _from = _node.LocalRotation;
    protected override void Apply(float e, float t) => _node.LocalRotation = t >= 1f ? _to : Vector3.Lerp(_from, _to, e);
}

public sealed class ScaleTween : Tween
{
    readonly Node _node;
    readonly Vector3 _to;
    Vector3 _from;
    public ScaleTween(Node node, Vector3 to, float duration) : base(node, duration) { _node = node; _to = to; }
    protected override void Begin() => _from = _node.LocalScale;
    protected override void Apply(float e, float t) => _node.LocalScale = t >= 1f ? _to : Vector3.Lerp(_from, _to, e);
}

/// <summary>Shakes the scale around its start value with a decaying oscillation and returns to it.</summary>
public sealed class PunchScaleTween : Tween
{
    readonly Node _node;
    readonly Vector3 _punch;
    readonly int _vibrato;
    readonly float _elasticity;
    Vector3 _from;
    public PunchScaleTween(Node node, Vector3 punch, float duration, int vibrato, float elasticity) : base(node, duration)
    { _node = node; _punch = punch; _vibrato = Math.Max(1, vibrato); _elasticity = Math.Clamp(elasticity, 0f, 1f); Ease = Ease.Linear; }
    protected override void Begin() => _from = _node.LocalScale;
    protected override void Apply(float e, float t) => _node.LocalScale = t >= 1f ? _from : _from + _punch * Punch.Wave(e, _vibrato, _elasticity);
}

/// <summary>Shakes the local position around its start value with a decaying oscillation and returns to it.</summary>
public sealed class PunchPositionTween : Tween
{
    readonly Node _node;
    readonly Vector3 _punch;
    readonly int _vibrato;
    readonly float _elasticity;
    Vector3 _from;
    public PunchPositionTween(Node node, Vector3 punch, float duration, int vibrato, float elasticity) : base(node, duration)
    { _node = node; _punch = punch; _vibrato = Math.Max(1, vibrato); _elasticity = Math.Clamp(elasticity, 0f, 1f); Ease = Ease.Linear; }
    protected override void Begin() => _from = _node.LocalPosition;
    protected override void Apply(float e, float t) => _node.LocalPosition = t >= 1f ? _from : _from + _punch * Punch.Wave(e, _vibrato, _elasticity);
}

static class Punch
{
    /// <summary>
    /// The share of the punch at eased progress <paramref name="e"/>: one full swing out, then smaller swings back
    /// and forth whose size the elasticity sets, dying away to nothing at the end.
    /// </summary>
    public static float Wave(float e, int vibrato, float elasticity)
    {
        float wave = MathF.Sin(e * MathF.PI * vibrato);
        if (wave < 0) wave *= elasticity;
        return wave * (1f - e);
    }
}

public sealed class AlphaTween : Tween
{
    readonly Node _node;
    readonly float _to;
    float _from;
    public AlphaTween(Node node, float to, float duration) : base(node, duration) { _node = node; _to = to; }
    protected override void Begin() => _from = _node.Alpha;
    protected override void Apply(float e, float t) => _node.Alpha = t >= 1f ? _to : _from + (_to - _from) * e;
}

/// <summary>Fades an audio source's volume from its current value to a target in 0..1.</summary>
public sealed class VolumeTween : Tween
{
    readonly AudioSource _source;
    readonly float _to;
    float _from;
    public VolumeTween(AudioSource source, float to, float duration) : base(source, duration) { _source = source; _to = Math.Clamp(to, 0f, 1f); }
    protected override void Begin() => _from = _source.Volume;
    protected override void Apply(float e, float t) => _source.Volume = t >= 1f ? _to : _from + (_to - _from) * e;
}

/// <summary>A whole-number value from one number to another, reported every frame it changes and at the end.</summary>
public sealed class IntTween : Tween
{
    readonly int _from, _to;
    readonly Action<int> _set;
    int _last = int.MinValue;
    public IntTween(object target, int from, int to, float duration, Action<int> set) : base(target, duration) { _from = from; _to = to; _set = set; }
    protected override void Apply(float e, float t)
    {
        int v = t >= 1f ? _to : (int)MathF.Round(_from + (_to - _from) * e);
        if (v == _last) return;
        _last = v;
        _set(v);
    }
}

/// <summary>A float driven by a setter; for anything without a tween of its own.</summary>
public sealed class FloatTween : Tween
{
    readonly float _from, _to;
    readonly Action<float> _set;
    public FloatTween(object target, float from, float to, float duration, Action<float> set) : base(target, duration) { _from = from; _to = to; _set = set; }
    protected override void Apply(float e, float t) => _set(t >= 1f ? _to : _from + (_to - _from) * e);
}
