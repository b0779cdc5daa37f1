using System.Numerics;

namespace PantryPile.Engine;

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
    bool _dragging;

    float Range => Content == null ? 0 : Math.Max(0, Content.Height * Content.LocalScale.Y - Node.Height);

    public float NormalizedPosition
    {
        get => Range <= 0 ? 1f : 1f - _offset / Range;
        set { _velocity = 0; SetOffset((1f - Math.Clamp(value, 0f, 1f)) * Range); }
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
        Content.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    protected override void Start() => Place();

    public void OnBeginDrag(PointerEvent e) { _dragging = true; _velocity = 0; }
    public void OnDrag(PointerEvent e, Vector2 delta)
    {
        float dy = delta.Y / Math.Max(0.0001f, Node.WorldScale.Y);
        SetOffset(_offset - dy);
        float dt = Math.Max(1f / 240f, Scene.Clock.UnscaledDeltaTime);
        _velocity = -dy / dt;
    }
    public void OnEndDrag(PointerEvent e) { _dragging = false; }
    public void OnScroll(float delta) { _velocity = 0; SetOffset(_offset - delta * WheelStep); }

    protected internal override void Update()
    {
        if (_dragging || _velocity == 0) { Place(); return; }
        float dt = Scene.Clock.UnscaledDeltaTime;
        SetOffset(_offset + _velocity * dt);
        _velocity *= MathF.Pow(Deceleration, dt);
        if (MathF.Abs(_velocity) < 5f || _offset <= 0 || _offset >= Range) _velocity = 0;
    }
}
