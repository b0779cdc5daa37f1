using System.Numerics;

namespace PantryPile.Engine.Tweening;

/// <summary>Which value of its target a tween drives. A node has at most one running position tween.</summary>
public enum TweenProperty { Position, LocalPosition, Rotation, Scale, Alpha, Volume, Value }

/// <summary>How a tween goes from its start value: towards an end value, or shaking around the start and back.</summary>
public enum TweenPath { To, Punch }

/// <summary>
/// An animation of one value over a duration, read and written through an accessor, so that one type serves
/// every property: a position, a rotation, a scale, an alpha, a volume or any value a setter takes. Values are
/// carried as three floats; a single number rides in X. Bound to a target (a node, a component, or any object):
/// it is dropped without completing when a node or component target is destroyed, and <see cref="Tweens.Kill"/>
/// stops every tween on a target.
/// </summary>
public sealed class Tween
{
    public readonly object Target;
    public readonly float Duration;
    public readonly TweenProperty Property;
    public readonly TweenPath Path;
    /// <summary>The end value of a <see cref="TweenPath.To"/> tween; the size of the shake of a punch.</summary>
    public Vector3 To { get; private set; }
    public Ease Ease = Easing.Default;
    public float Delay;
    /// <summary>Runs on game time (slowed by the time scale) instead of real time.</summary>
    public bool UseGameTime;
    readonly Func<Vector3> _get;
    readonly Action<Vector3> _set;
    readonly int _vibrato;
    readonly float _elasticity;
    Vector3 _from;
    Action? _onComplete;
    Action? _onUpdate;
    float _elapsed;
    bool _begun;
    public bool IsDone { get; internal set; }
    public bool IsKilled { get; internal set; }
    /// <summary>While set the tween keeps its place: time passes it by, and it neither updates nor completes.</summary>
    public bool Paused;

    /// <summary>
    /// A tween of the value <paramref name="get"/> reads and <paramref name="set"/> writes. The start value is
    /// read when the tween first runs, after its delay, so a tween queued behind another starts where that one
    /// ended.
    /// </summary>
    public Tween(object target, TweenProperty property, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration,
        TweenPath path = TweenPath.To, int vibrato = 10, float elasticity = 1f)
    {
        Target = target;
        Property = property;
        Duration = Math.Max(0f, duration);
        _get = get;
        _set = set;
        To = to;
        Path = path;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        // A shake's own swings are its easing; another easing would bunch them up.
        if (path == TweenPath.Punch) Ease = Ease.Linear;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetGameTime(bool value = true) { UseGameTime = value; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }

    /// <summary>True for a tween that moves its node to a place (in world or local space); a shake is not a move.</summary>
    public bool IsMove => Path == TweenPath.To && (Property is TweenProperty.Position or TweenProperty.LocalPosition);
    /// <summary>True for a move in the parent's space rather than the world's.</summary>
    public bool IsLocal => Property == TweenProperty.LocalPosition;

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
        if (Paused) return false;
        if (Delay > 0f)
        {
            Delay -= dt;
            if (Delay > 0f) return false;
            dt = -Delay;
            Delay = 0f;
        }
        if (!_begun) { _begun = true; _from = _get(); }
        _elapsed += dt;
        float t = Duration <= 0f ? 1f : Math.Min(1f, _elapsed / Duration);
        float e = Easing.Apply(Ease, t);
        // The last step lands exactly on the end value (or back on the start, for a shake), whatever the easing.
        _set(Path == TweenPath.Punch
            ? (t >= 1f ? _from : _from + To * PunchWave(e))
            : (t >= 1f ? To : Vector3.Lerp(_from, To, e)));
        Changes.Mark();
        _onUpdate?.Invoke();
        return t >= 1f;
    }

    internal void Complete() => _onComplete?.Invoke();

    Vector2 _fromInParent, _toInParent;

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
        _from = new Vector3(Vector2.Transform(_fromInParent, m), _from.Z);
        To = new Vector3(Vector2.Transform(_toInParent, m), To.Z);
    }

    /// <summary>
    /// The share of the punch at eased progress <paramref name="e"/>: one full swing out, then smaller swings back
    /// and forth whose size the elasticity sets, dying away to nothing at the end.
    /// </summary>
    float PunchWave(float e)
    {
        float wave = MathF.Sin(e * MathF.PI * _vibrato);
        if (wave < 0) wave *= _elasticity;
        return wave * (1f - e);
    }
}
