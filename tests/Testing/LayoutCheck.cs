using System.Numerics;
using StbImageSharp;

namespace PantryPile.Testing;

/// <summary>
/// Finds the layout faults a player sees on a panel (a popup, a card), from the rectangles its parts stand in as
/// shown, whatever arrangement placed them: a button or a text that crosses the panel's border, and two buttons,
/// or a text and a button it is not part of, that lie over one another. The panel's own frame (its body, its
/// header and its close button, which are drawn across the border on purpose, and a full-window catcher of
/// presses beside it) is left out, and so is whatever a part holds (a button's label and icon lie on the button).
/// A picture's rectangle is where it is seen: its transparent margins (a panel's soft shadow) are taken off, so
/// the border is the panel's drawn edge and a button ends where its base does.
/// </summary>
public static class LayoutCheck
{
    /// <summary>A part of the panel and the rectangle it is shown in, on the canvas.</summary>
    public readonly record struct Part(Node Node, string Kind, Vector2 Min, Vector2 Max)
    {
        public override string ToString() => $"{Kind} {Node.Name} ({Min.X:0},{Min.Y:0})-({Max.X:0},{Max.Y:0})";
    }

    /// <summary>The children of a popup's panel that make its frame.</summary>
    public static readonly string[] Frame = ["Body", "Header", "Close", "Outside"];

    /// <summary>Units two rectangles may share, or a rectangle may stand out, before it counts: rounding, not layout.</summary>
    public const float Slack = 2f;

    /// <summary>
    /// Every fault of the panel <paramref name="root"/>, whose border is its child <paramref name="border"/>'s
    /// rectangle; <paramref name="frame"/> names the children that belong to the border itself.
    /// </summary>
    public static List<string> Faults(Node root, string border = "Body", params string[] frame)
    {
        frame = frame.Length == 0 ? Frame : frame;
        var faults = new List<string>();
        var edge = root.Find(border) ?? throw new ArgumentException($"{root.Name} has no \"{border}\".");
        var (edgeMin, edgeMax) = Seen(edge);
        var parts = Parts(root, frame);
        foreach (var p in parts)
            if (p.Min.X < edgeMin.X - Slack || p.Min.Y < edgeMin.Y - Slack || p.Max.X > edgeMax.X + Slack || p.Max.Y > edgeMax.Y + Slack)
                faults.Add($"{root.Name}: {p} crosses the border ({edgeMin.X:0},{edgeMin.Y:0})-({edgeMax.X:0},{edgeMax.Y:0})");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i], parts[j]);
                if (a.Kind == "text" && b.Kind == "text") continue;
                if (a.Node.IsAncestorOf(b.Node) || b.Node.IsAncestorOf(a.Node)) continue;
                if (Overlap(a, b) > Slack) faults.Add($"{root.Name}: {a} lies over {b}");
            }
        return faults;
    }

    /// <summary>The shown buttons and the shown texts that are no part of a button, with their rectangles.</summary>
    public static List<Part> Parts(Node root, params string[] frame)
    {
        var parts = new List<Part>();
        foreach (var child in root.Children)
            if (Array.IndexOf(frame, child.Name) < 0) Collect(child, parts, inButton: false);
        return parts;
    }

    static void Collect(Node n, List<Part> parts, bool inButton)
    {
        if (!n.ActiveInHierarchy || n.Alpha <= 0) return;
        bool button = n.GetComponent<Button>() is { IsLive: true };
        if (button || (!inButton && n.GetComponent<Text>() is { IsLive: true } text && text.PlainText.Trim().Length > 0))
        {
            var (min, max) = Seen(n);
            parts.Add(new Part(n, button ? "button" : "text", min, max));
        }
        foreach (var child in n.Children) Collect(child, parts, inButton || button);
    }

    /// <summary>The node's rectangle on the canvas (rotations aside: the corners' bounds).</summary>
    public static (Vector2 Min, Vector2 Max) Rect(Node n)
    {
        var (x, y, w, h) = n.LocalRect;
        var m = n.WorldMatrix;
        Vector2[] corners = [new(x, y), new(x + w, y), new(x, y + h), new(x + w, y + h)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// The node's rectangle where it is seen: a picture's fully transparent margins taken off (scaled as drawn:
    /// by the slice scale for a picture drawn in nine slices, by the stretch otherwise).
    /// </summary>
    public static (Vector2 Min, Vector2 Max) Seen(Node n)
    {
        var (min, max) = Rect(n);
        if (n.GetComponent<Image>() is not { Picture: { FilePath: { } path } picture } image) return (min, max);
        var (l, t, r, b) = Margins(path);
        var size = max - min;
        Vector2 scale = picture.Slice.IsEmpty
            ? new(size.X / Math.Max(1, picture.PixelWidth), size.Y / Math.Max(1, picture.PixelHeight))
            : new(image.SliceScale, image.SliceScale);
        return (min + new Vector2(l * scale.X, t * scale.Y), max - new Vector2(r * scale.X, b * scale.Y));
    }

    static readonly Dictionary<string, (int L, int T, int R, int B)> s_margins = new();

    /// <summary>The picture's margins, in pixels, in which no pixel is more than faintly seen (a soft shadow).</summary>
    static (int L, int T, int R, int B) Margins(string path)
    {
        lock (s_margins)
        {
            if (s_margins.TryGetValue(path, out var known)) return known;
            var (w, h, alpha) = ReadAlpha(path);
            int l = w, t = h, r = -1, bottom = -1;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (alpha[y * w + x] > 200)
                    {
                        l = Math.Min(l, x); r = Math.Max(r, x);
                        t = Math.Min(t, y); bottom = Math.Max(bottom, y);
                    }
            var m = r < 0 ? (0, 0, 0, 0) : (l, t, w - 1 - r, h - 1 - bottom);
            s_margins[path] = m;
            return m;
        }
    }

    /// <summary>The alpha of every pixel of a picture (decoded by the image library the screenshot tests use).</summary>
    static (int W, int H, byte[] Alpha) ReadAlpha(string path)
    {
        using var file = File.OpenRead(path);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        var alpha = new byte[image.Width * image.Height];
        for (int k = 0; k < alpha.Length; k++) alpha[k] = image.Data[k * 4 + 3];
        return (image.Width, image.Height, alpha);
    }

    /// <summary>How far two rectangles overlap: the smaller of the shared width and height, 0 when apart.</summary>
    static float Overlap(Part a, Part b)
    {
        float w = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        float h = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
        return w <= 0 || h <= 0 ? 0 : MathF.Min(w, h);
    }
}
