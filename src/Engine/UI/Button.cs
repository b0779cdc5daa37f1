using System.Numerics;

namespace PantryPile.Engine.UI;

/// <summary>
/// A button: clicks on a release over it after a press on it, while interactable. While pressed it shrinks a
/// little; while not interactable its graphic is drawn greyed, and a click on it is refused: the refusal is told
/// to <see cref="Refused"/>, so that the screen can say why nothing happened.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerCancelHandler
{
    bool _interactable = true;
    bool _pressed;
    Vector3 _restScale = Vector3.One;
    public Graphic? TargetGraphic;
    public Color DisabledTint = new(160, 160, 160, 255);
    /// <summary>
    /// Drawn instead of the target image's picture while not interactable (a grey twin of a coloured button, so
    /// that a button that cannot be pressed does not look like one that can); the tint then stays white.
    /// </summary>
    public Picture? DisabledPicture;
    public float PressedScale = 0.94f;
    public event Action? Click;
    /// <summary>A click (or <see cref="Press"/>) that came while the button was live but not interactable.</summary>
    public event Action? Refused;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) Release(); ApplyTint(); Changes.Mark(); }
    }

    /// <summary>Adds a click handler (the way scene data wires buttons).</summary>
    public Button OnClick(Action action) { Click += action; return this; }

    /// <summary>Adds a handler for a click refused while not interactable.</summary>
    public Button OnRefused(Action action) { Refused += action; return this; }

    protected override void OnCreate() { TargetGraphic ??= Node.GetComponent<Graphic>(); ApplyTint(); }

    void ApplyTint()
    {
        if (TargetGraphic == null) return;
        bool greyPicture = DisabledPicture != null && TargetGraphic is Image;
        TargetGraphic.StateTint = _interactable || greyPicture ? Color.White : DisabledTint;
        if (TargetGraphic is Image image && DisabledPicture != null) image.StatePicture = _interactable ? null : DisabledPicture;
    }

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

    public void OnPointerClick(PointerEvent e) => Press();

    /// <summary>Clicks as a player would have (tests and keyboard shortcuts); refused while not interactable.</summary>
    public void Press()
    {
        if (!IsLive) return;
        if (_interactable) Click?.Invoke();
        else Refused?.Invoke();
    }

    protected override void OnDisable() => Release();
}
