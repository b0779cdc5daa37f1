using System.Numerics;

namespace PantryPile.Engine.Tweening;

/// <summary>The scene's running tweens. Advanced once a frame; completions run during <see cref="Update"/>.</summary>
public sealed class Tweens
{
    readonly Clock _clock;
    readonly List<Tween> _running = new();
    public Tweens(Clock clock) { _clock = clock; }

    public int Count => _running.Count;
    /// <summary>Whether a tween moves now; a paused one waits without needing frames.</summary>
    public bool AnyRunning
    {
        get
        {
            foreach (var t in _running) if (!t.Paused) return true;
            return false;
        }
    }

    public Tween Add(Tween tween) { _running.Add(tween); Changes.Mark(); return tween; }

    /// <summary>
    /// Moves the node to a world position. A node has one move at a time: a new move replaces the move running
    /// on it, which stops where it is without its completion (two moves driving one node would fight, and the
    /// older one would pull the node back once the newer one ends). Other tweens of the node go on.
    /// </summary>
    public Tween Move(Node node, Vector3 worldTarget, float duration, bool snap = false) =>
        Replace(new Tween(node, TweenProperty.Position, () => node.WorldPosition, p => node.WorldPosition = Snapped(p, snap), worldTarget, duration));
    /// <summary>Moves the node to a local position; replaces the move running on it, as <see cref="Move"/> does.</summary>
    public Tween MoveLocal(Node node, Vector3 localTarget, float duration, bool snap = false) =>
        Replace(new Tween(node, TweenProperty.LocalPosition, () => node.LocalPosition, p => node.LocalPosition = Snapped(p, snap), localTarget, duration));

    static Vector3 Snapped(Vector3 p, bool snap) => snap ? new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)) : p;

    Tween Replace(Tween move)
    {
        if (RunningMove((Node)move.Target) is { } running) running.IsKilled = true;
        return Add(move);
    }

    readonly List<(Tween Move, Node Parent)> _kept = new();

    /// <summary>
    /// Runs <paramref name="rearrange"/>, which moves parts of the scene, keeping every running world move on its
    /// course relative to the moving node's parent: a node flying to a place in its parent's frame (a tile to its
    /// slot in the tray) still ends there when the frame has moved.
    /// </summary>
    public void KeepMovesWithParents(Action rearrange)
    {
        _kept.Clear();
        foreach (var t in _running)
            if (t is { IsMove: true, IsLocal: false, IsKilled: false, IsDone: false } m && m.Target is Node { Parent: { } parent })
            {
                m.HoldInParent(parent);
                _kept.Add((m, parent));
            }
        try { rearrange(); }
        finally
        {
            foreach (var (m, parent) in _kept) m.ReleaseInParent(parent);
            _kept.Clear();
        }
    }

    /// <summary>Stops the scale tweens of the node, without their completions; true when one was running.</summary>
    public bool KillScale(Node node)
    {
        bool any = false;
        foreach (var t in _running)
            if (t is { Property: TweenProperty.Scale, Path: TweenPath.To, IsKilled: false, IsDone: false } && t.Target == node) { t.IsKilled = true; any = true; }
        return any;
    }

    /// <summary>The move running on the node, or null.</summary>
    public Tween? RunningMove(Node node)
    {
        foreach (var t in _running)
            if (t.IsMove && t.Target == node && !t.IsKilled && !t.IsDone) return t;
        return null;
    }
    public Tween RotateLocal(Node node, Vector3 euler, float duration) =>
        Add(new Tween(node, TweenProperty.Rotation, () => node.LocalRotation, r => node.LocalRotation = r, euler, duration));
    public Tween Scale(Node node, Vector3 scale, float duration) =>
        Add(new Tween(node, TweenProperty.Scale, () => node.LocalScale, s => node.LocalScale = s, scale, duration));
    /// <summary>Shakes the scale around its start value with a decaying oscillation and returns to it.</summary>
    public Tween PunchScale(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new Tween(node, TweenProperty.Scale, () => node.LocalScale, s => node.LocalScale = s, punch, duration, TweenPath.Punch, vibrato, elasticity));
    /// <summary>Shakes the local position around its start value with a decaying oscillation and returns to it.</summary>
    public Tween PunchPosition(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new Tween(node, TweenProperty.LocalPosition, () => node.LocalPosition, p => node.LocalPosition = p, punch, duration, TweenPath.Punch, vibrato, elasticity));
    public Tween Fade(Node node, float alpha, float duration) =>
        Add(new Tween(node, TweenProperty.Alpha, () => new Vector3(node.Alpha, 0, 0), a => node.Alpha = a.X, new Vector3(alpha, 0, 0), duration));
    /// <summary>Fades an audio source's volume from its current value to a target in 0..1.</summary>
    public Tween Volume(AudioSource source, float volume, float duration) =>
        Add(new Tween(source, TweenProperty.Volume, () => new Vector3(source.Volume, 0, 0), v => source.Volume = v.X, new Vector3(Math.Clamp(volume, 0f, 1f), 0, 0), duration));
    /// <summary>A whole-number value from one number to another, reported every frame it changes and at the end.</summary>
    public Tween Int(object target, int from, int to, float duration, Action<int> onUpdate)
    {
        int last = int.MinValue;
        return Add(new Tween(target, TweenProperty.Value, () => new Vector3(from, 0, 0), v =>
        {
            // The end value arrives as a float; whole numbers past 2^24 would not survive it, so it is reported exactly.
            int i = v.X == (float)to ? to : (int)MathF.Round(v.X);
            if (i == last) return;
            last = i;
            onUpdate(i);
        }, new Vector3(to, 0, 0), duration));
    }
    /// <summary>A float driven by a setter; for anything without a tween of its own.</summary>
    public Tween Float(object target, float from, float to, float duration, Action<float> set) =>
        Add(new Tween(target, TweenProperty.Value, () => new Vector3(from, 0, 0), v => set(v.X), new Vector3(to, 0, 0), duration));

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
