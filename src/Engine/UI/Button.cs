using System.Numerics;

namespace PantryPile.Engine;

/// <summary>
/// A button: clicks on a release over it after a press on it, while interactable. While pressed it shrinks a
/// little; while not interactable its graphic is drawn greyed.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerCancelHandler
{
    bool _interactable = true;
    bool _pressed;
    Vector3 _restScale = Vector3.One;
    public Graphic? TargetGraphic;
    public Color DisabledTint = new(160, 160, 160, 255);
    public float PressedScale = 0.94f;
    public event Action? Click;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) Release(); ApplyTint(); Changes.Mark(); }
    }

    /// <summary>Adds a click handler (the way scene data wires buttons).</summary>
    public Button OnClick(Action action) { Click += action; return this; }

    protected override void OnCreate() { TargetGraphic ??= Node.GetComponent<Graphic>(); ApplyTint(); }

    void ApplyTint() { if (TargetGraphic != null) TargetGraphic.StateTint = _interactable ? Color.White : DisabledTint; }

    public void OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        _pressed = true;
        _restScale = Node.LocalScale;
        Node.LocalScale = _restScale * PressedScale;
    }

    public void OnPointerUp(PointerEvent e) => Release();
    public void OnPointerCancel() => Release();

    void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        Node.LocalScale = _restScale;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!_interactable || !IsLive) return;
        Click?.Invoke();
    }

    /// <summary>Clicks as a player would have (tests and keyboard shortcuts).</summary>
    public void Press() { if (_interactable && IsLive) Click?.Invoke(); }

    protected override void OnDisable() => Release();
}
