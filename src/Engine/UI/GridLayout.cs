using System.Numerics;

namespace PantryPile.Engine.UI;

/// <summary>
/// Arranges the active children of its node in rows of <see cref="Columns"/> cells, left to right and top to
/// bottom from the node's top edge, centred horizontally. Switched off (disabled), it leaves children where they are.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing = new(10, 10);
    public int Columns = 3;
    public float PaddingTop;
    public float PaddingBottom;
    /// <summary>Grows the node's height to fit its rows (for scroll-view content).</summary>
    public bool FitHeight;

    protected override void OnEnable() => Arrange();
    protected internal override void Update() => Arrange();

    public void Arrange()
    {
        int cols = Math.Max(1, Columns);
        var (left, top, w, _) = Node.LocalRect;
        float rowWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
        float x0 = left + (w - rowWidth) / 2f;
        int k = 0;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroying) continue;
            int row = k / cols, col = k % cols;
            float cx = x0 + col * (CellSize.X + Spacing.X) + CellSize.X * c.Pivot.X;
            float cy = top + PaddingTop + row * (CellSize.Y + Spacing.Y) + CellSize.Y * c.Pivot.Y;
            c.LocalPosition = new Vector3(cx, cy, c.LocalPosition.Z);
            k++;
        }
        if (FitHeight)
        {
            int rows = (k + cols - 1) / cols;
            Node.Height = PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
    }
}
