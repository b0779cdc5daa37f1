namespace PantryPile.Engine.Tweening;

/// <summary>
/// One delayed call, as its caller holds it: pending until it has run, been cancelled, or lost its target.
/// </summary>
public sealed class DelayedCall
{
    internal double Due;
    internal Action? Action;
    internal Node? Target;
    internal bool GameTime;

    /// <summary>True while the call is still to run.</summary>
    public bool IsPending => Action != null && !TargetGone;

    internal bool TargetGone => Target != null && (Target.IsDestroyed || Target.IsDestroying);

    /// <summary>The call will not run. Cancelling a call that has run or was cancelled does nothing.</summary>
    public void Cancel() => Action = null;
}

/// <summary>
/// Delayed calls on real time, or on game time when asked. A call bound to a target is dropped when the
/// target is destroyed; the handle each call returns cancels it.
/// </summary>
public sealed class Timers
{
    readonly Clock _clock;
    readonly List<DelayedCall> _pending = new();
    // While held, a call's due time is its delay alone; releasing adds the time of the release.
    bool _held;

    public Timers(Clock clock) { _clock = clock; }
    public int Count => _pending.Count;

    public DelayedCall Delay(float seconds, Action action, Node? target = null) =>
        Add(new DelayedCall { Due = (_held ? 0 : _clock.RealTime) + Math.Max(0f, seconds), Action = action, Target = target });

    /// <summary>A delayed call on game time (slowed or stopped by the time scale).</summary>
    public DelayedCall DelayGameTime(float seconds, Action action, Node? target = null) =>
        Add(new DelayedCall { Due = (_held ? 0 : _clock.GameTime) + Math.Max(0f, seconds), Action = action, Target = target, GameTime = true });

    /// <summary>Calls asked for from now on count their delay from <see cref="Release"/> (a scene built ahead of its start).</summary>
    internal void Hold() => _held = true;

    internal void Release()
    {
        if (!_held) return;
        _held = false;
        foreach (var call in _pending) call.Due += call.GameTime ? _clock.GameTime : _clock.RealTime;
    }

    /// <summary>
    /// Seconds of real time until the next pending call is due (0 when one is due now); infinity when none is,
    /// or when the only ones left run on a stopped game clock.
    /// </summary>
    public double SecondsUntilDue
    {
        get
        {
            if (_held) return double.PositiveInfinity;
            double due = double.PositiveInfinity;
            foreach (var e in _pending)
            {
                if (!e.IsPending) continue;
                double wait;
                if (!e.GameTime) wait = e.Due - _clock.RealTime;
                else if (_clock.TimeScale > 0) wait = (e.Due - _clock.GameTime) / _clock.TimeScale;
                else continue;
                due = Math.Min(due, Math.Max(0, wait));
            }
            return due;
        }
    }

    DelayedCall Add(DelayedCall call)
    {
        _pending.Add(call);
        return call;
    }

    public void Update()
    {
        // Calls added while running wait for the next frame, even with a zero delay.
        int count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _pending[i];
            if (e.Action == null) continue;
            if (e.TargetGone) { e.Action = null; continue; }
            double now = e.GameTime ? _clock.GameTime : _clock.RealTime;
            if (now + 1e-9 < e.Due) continue;
            var a = e.Action;
            e.Action = null;
            a();
        }
        _pending.RemoveAll(e => e.Action == null);
    }

    /// <summary>The scene has ended: none of its calls will run.</summary>
    internal void Clear()
    {
        foreach (var call in _pending) call.Action = null;
        _pending.Clear();
    }
}
