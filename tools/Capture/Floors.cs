using System.Globalization;
using System.Numerics;
using PantryPile.Desktop;

namespace PantryPile.Capture;

/// <summary>
/// What the live scene shows in window pixels: the board's tile width and face, the smallest text drawn and the
/// smallest button in view, each with the object it belongs to. Measured from the scene as the renderer draws it
/// (world transform times the canvas's place in the window), so that it follows any arrangement of the screen.
/// </summary>
public sealed class Floors
{
    /// <summary>The board's tiles: width of the whole tile and of its face picture, in pixels; 0 with no board in view.</summary>
    public float TileWidth, FaceWidth;
    public int Tiles;
    /// <summary>The smallest font size drawn, in pixels, and the text that has it; +∞ with none.</summary>
    public float SmallestText = float.PositiveInfinity;
    public string? SmallestTextPath, SmallestTextContent;
    /// <summary>The smallest side of a button in view, in pixels, and the button; +∞ with none.</summary>
    public float SmallestButton = float.PositiveInfinity;
    public string? SmallestButtonPath;
    public int TextsSeen, ButtonsSeen;
    /// <summary>Buttons and texts in view that the window's edge cuts: partly inside it, partly beyond.</summary>
    public readonly List<string> Cut = new();

    /// <summary>Measures what <paramref name="scene"/> shows in a window with the canvas placed as <paramref name="view"/> says.</summary>
    /// <param name="renderer">When given, the renderer whose layouts tell the size a text that shrank to fit its box is drawn at.</param>
    public static Floors Measure(Scene scene, CanvasView view, SceneRenderer? renderer = null)
    {
        var f = new Floors { _renderer = renderer };
        var window = new RectangleF(0, 0, view.WindowWidth, view.WindowHeight);
        f._window = window;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) f.Walk(roots[i], 1f, window, view.Matrix);
        if (TrayMgr.exists && TrayMgr.instance.boardItem is { } board && board.ActiveInHierarchy)
            foreach (var tile in board.Children)
            {
                if (tile.IsDestroying || tile.GetComponent<Item>() is not { } item) continue;
                f.Tiles++;
                if (item.bg != null) f.TileWidth = MathF.Max(f.TileWidth, item.bg.Width * Scale(item.bg.WorldMatrix * view.Matrix).X);
                if (item.image != null) f.FaceWidth = MathF.Max(f.FaceWidth, item.image.Width * Scale(item.image.WorldMatrix * view.Matrix).X);
            }
        return f;
    }

    RectangleF _window;
    SceneRenderer? _renderer;

    /// <summary>Where a node's rectangle lies in the window, in pixels; null when it is not in the scene or has no size.</summary>
    public static (int X, int Y, int W, int H)? WindowRect(Scene scene, string path, CanvasView view)
    {
        var n = scene.Find(path);
        if (n == null) return null;
        var b = Bounds(n, n.WorldMatrix * view.Matrix);
        if (b.IsEmpty) return null;
        return ((int)MathF.Round(b.X), (int)MathF.Round(b.Y), (int)MathF.Round(b.Width), (int)MathF.Round(b.Height));
    }

    /// <summary>Whether the window's edge cuts the rectangle: more than a pixel of it lies beyond, and some of it inside.</summary>
    bool CutByWindow(RectangleF b) =>
        b.Intersects(_window) && (b.X < _window.X - 1 || b.Y < _window.Y - 1 || b.X + b.Width > _window.X + _window.Width + 1 || b.Y + b.Height > _window.Y + _window.Height + 1);

    void Walk(Node n, float parentAlpha, RectangleF clip, Matrix3x2 view)
    {
        if (!n.ActiveInHierarchy || n.IsDestroying) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.01f) return;
        var m = n.WorldMatrix * view;
        var bounds = Bounds(n, m);
        if (n.GetComponent<ScrollView>() is { IsLive: true })
        {
            clip = clip.Intersect(bounds);
            if (clip.IsEmpty) return;
        }
        var scale = Scale(m);
        bool inView = bounds.Intersects(clip);
        // Only where the window is the clip: what a scroll view's viewport cuts is scrolled there on purpose.
        bool windowClips = clip == _window;
        foreach (var c in n.Components)
        {
            if (!c.IsLive) continue;
            if (c is Text { FontSize: > 0 } t && t.Color.A > 2 && !string.IsNullOrWhiteSpace(t.PlainText) && (inView || bounds.IsEmpty))
            {
                TextsSeen++;
                if (windowClips && CutByWindow(bounds)) Cut.Add(n.Path);
                float px = (_renderer?.LayoutOf(t)?.FontSize ?? t.FontSize) * MathF.Abs(scale.Y);
                if (px < SmallestText) (SmallestText, SmallestTextPath, SmallestTextContent) = (px, n.Path, t.PlainText);
            }
            else if (c is Button && inView && !bounds.IsEmpty)
            {
                ButtonsSeen++;
                if (windowClips && CutByWindow(bounds)) Cut.Add(n.Path);
                float side = MathF.Min(bounds.Width, bounds.Height);
                if (side < SmallestButton) (SmallestButton, SmallestButtonPath) = (side, n.Path);
            }
        }
        foreach (var child in n.Children) Walk(child, alpha, clip, view);
    }

    static Vector2 Scale(in Matrix3x2 m) => new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    static RectangleF Bounds(Node n, in Matrix3x2 m)
    {
        var (x, y, w, h) = n.LocalRect;
        if (w <= 0 || h <= 0) return default;
        Span<Vector2> corners = [new(x, y), new(x + w, y), new(x, y + h), new(x + w, y + h)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in corners)
        {
            var q = Vector2.Transform(p, m);
            (minX, minY, maxX, maxY) = (MathF.Min(minX, q.X), MathF.Min(minY, q.Y), MathF.Max(maxX, q.X), MathF.Max(maxY, q.Y));
        }
        return new RectangleF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>One line: the figures and the objects that set them.</summary>
    public string Line(string scenario, CanvasView view)
    {
        var inv = CultureInfo.InvariantCulture;
        var s = string.Create(inv, $"floors: {scenario} {view.WindowWidth}x{view.WindowHeight} scale {view.Scale:F3}");
        if (Tiles > 0) s += string.Create(inv, $"; tile {TileWidth:F1} px, face {FaceWidth:F1} px ({Tiles} tiles)");
        if (TextsSeen > 0) s += string.Create(inv, $"; smallest text {SmallestText:F1} px \"{Short(SmallestTextContent)}\" {SmallestTextPath}");
        if (ButtonsSeen > 0) s += string.Create(inv, $"; smallest button {SmallestButton:F1} px {SmallestButtonPath}");
        s += string.Create(inv, $"; cut by the window's edge: {Cut.Count}");
        if (Cut.Count > 0) s += " (" + string.Join(", ", Cut.Take(4)) + (Cut.Count > 4 ? ", …" : "") + ")";
        return s;
    }

    static string Short(string? s) => s == null ? "" : s.Length <= 24 ? s : s[..24] + "…";

    readonly record struct RectangleF(float X, float Y, float Width, float Height)
    {
        public bool IsEmpty => Width <= 0 || Height <= 0;

        public bool Intersects(RectangleF o) => !IsEmpty && !o.IsEmpty && X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;

        public RectangleF Intersect(RectangleF o)
        {
            float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
            float r = MathF.Min(X + Width, o.X + o.Width), b = MathF.Min(Y + Height, o.Y + o.Height);
            return r <= x || b <= y ? default : new RectangleF(x, y, r - x, b - y);
        }
    }
}
