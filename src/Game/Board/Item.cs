using System.Numerics;

namespace PantryPile.Game.Board;

/// <summary>
/// One tile of the pile. It knows its kind, remembers where it first sat on the board (undo flies it back
/// there), and hands itself to the tray when pressed while nothing covers it.
/// </summary>
public class Item : Component, IPointerDownHandler
{
    public ItemType type;
    /// <summary>The tile's backing picture.</summary>
    public Node? bg;
    /// <summary>The tile's face picture.</summary>
    public Node? image;
    /// <summary>
    /// Where the tile lay when it first became live on the board, in the board's units: the board moves and scales
    /// with the arrangement, and an undo puts the tile back where it lay on the board, wherever the board now is.
    /// </summary>
    public Vector3 savePos;
    /// <summary>
    /// Where the tile lay on the board when it was last picked, in the layout's own units: undo lays it back
    /// there, wherever the screen has since placed the board, and wherever a shuffle or remove-three had put it.
    /// </summary>
    public Vector3 pickedFrom;
    /// <summary>True while the tile belongs to the tray.</summary>
    public bool isSelected;
    bool isActive = true;

    // The cover pass writes every tile's state after each pick; one scratch list per thread keeps that free
    // of allocations (tests step scenes on several threads at once).
    [ThreadStatic] static List<Image>? t_images;

    /// <summary>
    /// True while no other tile covers this one. Writing it switches the dimming of every picture of the tile:
    /// "_On" 0 draws it normally, 1 dimmed.
    /// </summary>
    public bool active
    {
        get => isActive;
        set
        {
            var images = t_images ??= new List<Image>(4);
            images.Clear();
            Node.CollectComponents(images, includeInactive: true);
            for (int i = 0; i < images.Count; i++) images[i].Material?.SetInt("_On", value ? 0 : 1);
            images.Clear();
            isActive = value;
        }
    }

    /// <summary>Gives every shown picture of the tile its own copy of <paramref name="m"/>.</summary>
    public void setMaterial(Material m)
    {
        var images = t_images ??= new List<Image>(4);
        images.Clear();
        Node.CollectComponents(images);
        for (int i = 0; i < images.Count; i++) images[i].Material = new Material(m);
        images.Clear();
    }

    /// <summary>
    /// Whether the tile's backing takes presses. A tile in the tray is not pressed, and one flying over the board
    /// must not take a tap (or the keyboard focus) meant for the tile it passes over.
    /// </summary>
    public void setPressable(bool pressable)
    {
        if (bg?.GetComponent<Image>() is { } back) back.RaycastTarget = pressable;
    }

    /// <summary>Removes the tile; the engine takes it out at the end of the frame.</summary>
    public void destroy() => Node.Destroy();

    protected override void Start() => savePos = Node.LocalPosition;

    public void OnPointerDown(PointerEvent e)
    {
        if (isSelected || !isActive) return;
        TrayMgr.instance.add(this);
    }
}
