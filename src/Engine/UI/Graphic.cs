using System.Numerics;

namespace PantryPile.Engine.UI;

/// <summary>Something drawn in the node's rectangle: an image or a text. It can be a target of pointer hits.</summary>
public abstract class Graphic : Component
{
    Color _color = Color.White;
    Color _stateTint = Color.White;
    public bool RaycastTarget = true;

    public Color Color { get => _color; set { if (_color != value) { _color = value; Changes.Mark(); } } }

    /// <summary>A tint a control sets on its graphic for its own state (disabled, pressed).</summary>
    public Color StateTint { get => _stateTint; set { if (_stateTint != value) { _stateTint = value; Changes.Mark(); } } }

    protected override void OnEnable() => Changes.Mark();
    protected override void OnDisable() => Changes.Mark();
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A picture drawn in the node's rectangle, with a tint, a material and a fill amount.</summary>
public sealed class Image : Graphic
{
    Picture? _picture, _statePicture;
    Material? _material;
    float _fill = 1f;
    public FillMethod Fill = FillMethod.None;
    /// <summary>For a horizontal fill, whether it grows from the right; for a vertical one, from the top.</summary>
    public bool FillFromEnd;
    /// <summary>Draws a picture with slice borders as a nine-slice (corners kept, edges and middle stretched).</summary>
    public bool Sliced = true;
    /// <summary>Scale of the slice borders relative to the picture's pixels (pictures drawn at 2× use 0.5).</summary>
    public float SliceScale = 1f;
    /// <summary>Fits the picture inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect;
    /// <summary>
    /// A backdrop (a screen's background, a shade under a popup): drawn over the whole window instead of its own
    /// rectangle, its picture scaled to cover it, so that a window of another shape than the canvas shows it to
    /// its edges. Presses still reach it only inside its rectangle.
    /// </summary>
    public bool CoversWindow;
    /// <summary>
    /// A node whose rectangle is left open, as a window in a shade: while the node is shown the image is not
    /// drawn there, and presses there go through to whatever lies below.
    /// </summary>
    public Node? Cutout;

    /// <summary>Whether <paramref name="world"/> lies in the open rectangle of <see cref="Cutout"/>.</summary>
    public bool IsCutOut(Vector2 world) => Cutout is { ActiveInHierarchy: true, IsDestroying: false } hole && hole.ContainsWorldPoint(world);

    public Picture? Picture { get => _picture; set { if (_picture != value) { _picture = value; Changes.Mark(); } } }

    /// <summary>
    /// A picture drawn in place of <see cref="Picture"/> while set (a button's greyed look while it cannot be
    /// pressed); <see cref="Picture"/> itself is left alone, so whoever sets it keeps their picture.
    /// </summary>
    public Picture? StatePicture { get => _statePicture; set { if (_statePicture != value) { _statePicture = value; Changes.Mark(); } } }

    /// <summary>The picture the image draws.</summary>
    public Picture? DrawnPicture => _statePicture ?? _picture;

    /// <summary>The image's material; the caller decides whether it is shared or a copy.</summary>
    public Material? Material { get => _material; set { if (_material != value) { _material = value; Changes.Mark(); } } }

    /// <summary>The shown part of the picture, 0..1, along <see cref="Fill"/>.</summary>
    public float FillAmount { get => _fill; set { value = Math.Clamp(value, 0f, 1f); if (_fill != value) { _fill = value; Changes.Mark(); } } }

    public bool IsDimmed => _material != null && _material.Name == Material.Dim && _material.GetInt("_On") == 1;
}
