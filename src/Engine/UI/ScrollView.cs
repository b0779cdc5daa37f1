using System.Numerics;

namespace PantryPile.Engine.UI;

/// <summary>
/// A vertical scroll view: its node's rectangle is the viewport, which clips what is drawn and hit inside it;
/// <see cref="Content"/> moves under it by dragging or the mouse wheel, with inertia.
/// <see cref="NormalizedPosition"/> is 1 at the top of the content and 0 at the bottom.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    public Node? Content;
    public float Deceleration = 0.135f;
    public float WheelStep = 120f;
    float _offset; // how far the content is scrolled down from its top, in canvas units
    float _velocity;
    float _glideTo;
    bool _dragging;

    float Range => Content == null ? 0 : Math.Max(0, Content.Height * Content.LocalScale.Y - Node.Height);

    public float NormalizedPosition
    {
        get => Range <= 0 ? 1f : 1f - _offset / Range;
        set
        {
            StopGlide();
            SetNormalized(value);
        }
    }

    void SetNormalized(float value)
    {
        _velocity = 0;
        SetOffset((1f - Math.Clamp(value, 0f, 1f)) * Range);
    }

    /// <summary>
    /// Glides to <paramref name="normalized"/> over <paramref name="seconds"/> of real time, slowing as it arrives.
    /// A drag, the wheel or setting the position stops the glide where it is.
    /// </summary>
    public void ScrollTo(float normalized, float seconds)
    {
        StopGlide();
        _velocity = 0;
        _glideTo = Math.Clamp(normalized, 0f, 1f);
        Scene.Tweens.Float(this, NormalizedPosition, _glideTo, seconds, SetNormalized).SetEase(Ease.OutCubic);
    }

    /// <summary>
    /// Glides <paramref name="units"/> of the content towards its top (towards its bottom when negative), from
    /// where a glide under way is heading, so that quick presses add up.
    /// </summary>
    public void ScrollBy(float units, float seconds)
    {
        if (Range <= 0) return;
        float from = IsGliding ? _glideTo : NormalizedPosition;
        float offset = Math.Clamp((1f - from) * Range - units, 0, Range);
        ScrollTo(1f - offset / Range, seconds);
    }

    /// <summary>
    /// The position that puts the centre of <paramref name="target"/>, an object inside the content, in the middle
    /// of the viewport, as near as the content's ends allow.
    /// </summary>
    public float PositionToCentre(Node target)
    {
        if (Content == null || Range <= 0) return NormalizedPosition;
        if (!Matrix3x2.Invert(Content.WorldMatrix, out var toContent)) return NormalizedPosition;
        var (x, y, w, h) = target.LocalRect;
        var centre = Vector2.Transform(Vector2.Transform(new Vector2(x + w / 2, y + h / 2), target.WorldMatrix), toContent);
        return PositionToCentre(centre.Y);
    }

    /// <summary>
    /// The position that puts the height <paramref name="contentY"/> of the content (in the content's own units,
    /// as its children are placed) in the middle of the viewport, as near as the content's ends allow: a place
    /// that nothing stands on yet (a content that builds only what is near the view) can be scrolled to.
    /// </summary>
    public float PositionToCentre(float contentY)
    {
        if (Content == null || Range <= 0) return NormalizedPosition;
        float fromTop = (contentY + Content.Pivot.Y * Content.Height) * Content.LocalScale.Y;
        float offset = Math.Clamp(fromTop - Node.Height / 2f, 0, Range);
        return 1f - offset / Range;
    }

    /// <summary>The heights of the content in view, top and bottom, in the content's own units (as its children are placed).</summary>
    public (float Top, float Bottom) ContentInView
    {
        get
        {
            if (Content == null) return (0, 0);
            float scale = Math.Max(0.0001f, Content.LocalScale.Y);
            float top = _offset / scale - Content.Pivot.Y * Content.Height;
            return (top, top + Node.Height / scale);
        }
    }

    /// <summary>Runs whenever the content moves in the viewport (a drag, a glide, the wheel, a new size).</summary>
    public event Action? Scrolled;

    /// <summary>Whether a glide started by <see cref="ScrollTo"/> is under way.</summary>
    public bool IsGliding => Node?.Scene != null && Scene.Tweens.IsTweening(this);

    void StopGlide()
    {
        if (Node?.Scene != null) Scene.Tweens.Kill(this);
    }

    void SetOffset(float offset)
    {
        _offset = Math.Clamp(offset, 0, Range);
        Place();
    }

    void Place()
    {
        if (Content == null) return;
        var (_, top, _, _) = Node.LocalRect;
        float y = top + _offset * -1f + Content.Pivot.Y * Content.Height * Content.LocalScale.Y;
        var p = Content.LocalPosition;
        if (p.Y == y) return;
        Content.LocalPosition = new Vector3(p.X, y, p.Z);
        Scrolled?.Invoke();
    }

    protected override void Start() => Place();

    public void OnBeginDrag(PointerEvent e) { StopGlide(); _dragging = true; _velocity = 0; }
    public void OnDrag(PointerEvent e, Vector2 delta)
    {
        float dy = delta.Y / Math.Max(0.0001f, Node.WorldScale.Y);
        SetOffset(_offset - dy);
        float dt = Math.Max(1f / 240f, Scene.Clock.UnscaledDeltaTime);
        _velocity = -dy / dt;
    }
    public void OnEndDrag(PointerEvent e) { _dragging = false; }
    public void OnScroll(float delta) { StopGlide(); _velocity = 0; SetOffset(_offset - delta * WheelStep); }

    protected internal override void Update()
    {
        if (_dragging || _velocity == 0) { Place(); return; }
        float dt = Scene.Clock.UnscaledDeltaTime;
        SetOffset(_offset + _velocity * dt);
        _velocity *= MathF.Pow(Deceleration, dt);
        if (MathF.Abs(_velocity) < 5f || _offset <= 0 || _offset >= Range) _velocity = 0;
    }

    // A drag moves the content as the pointer moves; after it, the content glides on every frame until it stops.
    protected internal override double SecondsUntilUpdate => !_dragging && _velocity != 0 ? 0 : double.PositiveInfinity;
}
