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

    /// <summary>
    /// Moves the node to a world position. A node has one move at a time: a new move replaces the move running
    /// on it, which stops where it is without its completion (two moves driving one node would fight, and the
    /// older one would pull the node back once the newer one ends). Other tweens of the node go on.
    /// </summary>
    public MoveTween Move(Node node, Vector3 worldTarget, float duration, bool snap = false) => Replace(new MoveTween(node, worldTarget, duration, snap, local: false));
    /// <summary>Moves the node to a local position; replaces the move running on it, as <see cref="Move"/> does.</summary>
    public MoveTween MoveLocal(Node node, Vector3 localTarget, float duration, bool snap = false) => Replace(new MoveTween(node, localTarget, duration, snap, local: true));

    MoveTween Replace(MoveTween move)
    {
        if (RunningMove(move.Node) is { } running) running.IsKilled = true;
        return Add(move);
    }

    readonly List<(MoveTween Move, Node Parent)> _kept = new();

    /// <summary>
    /// Runs <paramref name="rearrange"/>, which moves parts of the scene, keeping every running world move on its
    /// course relative to the moving node's parent: a node flying to a place in its parent's frame (a tile to its
    /// slot in the tray) still ends there when the frame has moved.
    /// </summary>
    public void KeepMovesWithParents(Action rearrange)
    {
        _kept.Clear();
        foreach (var t in _running)
            if (t is MoveTween { IsLocal: false, IsKilled: false, IsDone: false } m && m.Node.Parent is { } parent)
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
            if (t is ScaleTween && t.Target == node && !t.IsKilled && !t.IsDone) { t.IsKilled = true; any = true; }
        return any;
    }

    /// <summary>The move running on the node, or null.</summary>
    public MoveTween? RunningMove(Node node)
    {
        foreach (var t in _running)
            if (t is MoveTween m && m.Node == node && !m.IsKilled && !m.IsDone) return m;
        return null;
    }
    public RotateTween RotateLocal(Node node, Vector3 euler, float duration) => Add(new RotateTween(node, euler, duration));
    public ScaleTween Scale(Node node, Vector3 scale, float duration) => Add(new ScaleTween(node, scale, duration));
    public PunchScaleTween PunchScale(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => Add(new PunchScaleTween(node, punch, duration, vibrato, elasticity));
    public PunchPositionTween PunchPosition(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => Add(new PunchPositionTween(node, punch, duration, vibrato, elasticity));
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
