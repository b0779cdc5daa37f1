using System.Numerics;

namespace PantryPile.Engine;

/// <summary>The scene's running tweens. Advanced once a frame; completions run during <see cref="Update"/>.</summary>
public sealed class Tweens
{
    readonly Clock _clock;
    readonly List<Tween> _running = new();
    public Tweens(Clock clock) { _clock = clock; }

    public int Count => _running.Count;
    public bool AnyRunning => _running.Count > 0;

    public T Add<T>(T tween) where T : Tween { _running.Add(tween); Changes.Mark(); return tween; }

    public MoveTween Move(Node node, Vector3 worldTarget, float duration, bool snap = false) => Add(new MoveTween(node, worldTarget, duration, snap, local: false));
    public MoveTween MoveLocal(Node node, Vector3 localTarget, float duration, bool snap = false) => Add(new MoveTween(node, localTarget, duration, snap, local: true));
    public RotateTween RotateLocal(Node node, Vector3 euler, float duration) => Add(new RotateTween(node, euler, duration));
    public ScaleTween Scale(Node node, Vector3 scale, float duration) => Add(new ScaleTween(node, scale, duration));
    public PunchScaleTween PunchScale(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => Add(new PunchScaleTween(node, punch, duration, vibrato, elasticity));
    public AlphaTween Fade(Node node, float alpha, float duration) => Add(new AlphaTween(node, alpha, duration));
    public VolumeTween Volume(AudioSource source, float volume, float duration) => Add(new VolumeTween(source, volume, duration));
    public IntTween Int(object target, int from, int to, float duration, Action<int> onUpdate) => Add(new IntTween(target, from, to, duration, onUpdate));
    public FloatTween Float(object target, float from, float to, float duration, Action<float> set) => Add(new FloatTween(target, from, to, duration, set));

    /// <summary>Stops every tween on the target (a node also stops the tweens of its components); no completion runs.</summary>
    public int Kill(object target)
    {
        int n = 0;
        foreach (var t in _running)
        {
            if (t.IsKilled || t.IsDone) continue;
            if (t.Target == target || (target is Node node && t.Target is Component c && c.Node == node))
            { t.IsKilled = true; n++; }
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _running) if (!t.IsKilled && !t.IsDone && t.Target == target) return true;
        return false;
    }

    public void Update()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t.IsKilled || t.IsDone) continue;
            if (t.TargetGone) { t.IsKilled = true; continue; }
            if (t.Advance(t.UseGameTime ? _clock.DeltaTime : _clock.UnscaledDeltaTime))
            {
                t.IsDone = true;
                t.Complete();
            }
        }
        _running.RemoveAll(t => t.IsDone || t.IsKilled);
    }

    internal void Clear() => _running.Clear();
}

/// <summary>Delayed calls on real time. They are never cancelled; one bound to a target is dropped when the target is destroyed.</summary>
public sealed class Timers
{
    readonly Clock _clock;
    readonly List<Entry> _pending = new();
    sealed class Entry { public double Due; public Action Action = null!; public Node? Target; public bool GameTime; }
    // While held, a call's due time is its delay alone; releasing adds the time of the release.
    bool _held;

    public Timers(Clock clock) { _clock = clock; }
    public int Count => _pending.Count;

    public void Delay(float seconds, Action action, Node? target = null) =>
        _pending.Add(new Entry { Due = (_held ? 0 : _clock.RealTime) + Math.Max(0f, seconds), Action = action, Target = target });

    /// <summary>A delayed call on game time (slowed or stopped by the time scale).</summary>
    public void DelayGameTime(float seconds, Action action, Node? target = null) =>
        _pending.Add(new Entry { Due = (_held ? 0 : _clock.GameTime) + Math.Max(0f, seconds), Action = action, Target = target, GameTime = true });

    /// <summary>Calls asked for from now on count their delay from <see cref="Release"/> (a scene built ahead of its start).</summary>
    internal void Hold() => _held = true;

    internal void Release()
    {
        if (!_held) return;
        _held = false;
        foreach (var e in _pending) e.Due += e.GameTime ? _clock.GameTime : _clock.RealTime;
    }

    public void Update()
    {
        // Calls added while running wait for the next frame, even with a zero delay.
        int count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _pending[i];
            if (e.Action == null!) continue;
            if (e.Target != null && (e.Target.IsDestroyed || e.Target.IsDestroying)) { e.Action = null!; continue; }
            double now = e.GameTime ? _clock.GameTime : _clock.RealTime;
            if (now + 1e-9 < e.Due) continue;
            var a = e.Action;
            e.Action = null!;
            a();
        }
        _pending.RemoveAll(e => e.Action == null!);
    }

    internal void Clear() => _pending.Clear();
}
