using System.IO.Compression;
using System.Numerics;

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

    /// <summary>The alpha of every pixel of an 8-bit RGBA or RGB PNG without interlacing (what the game's art is).</summary>
    static (int W, int H, byte[] Alpha) ReadAlpha(string path)
    {
        var file = File.ReadAllBytes(path);
        int w = 0, h = 0, channels = 4;
        using var data = new MemoryStream();
        for (int i = 8; i + 8 <= file.Length;)
        {
            int length = (file[i] << 24) | (file[i + 1] << 16) | (file[i + 2] << 8) | file[i + 3];
            var type = System.Text.Encoding.ASCII.GetString(file, i + 4, 4);
            if (type == "IHDR")
            {
                w = (file[i + 8] << 24) | (file[i + 9] << 16) | (file[i + 10] << 8) | file[i + 11];
                h = (file[i + 12] << 24) | (file[i + 13] << 16) | (file[i + 14] << 8) | file[i + 15];
                if (file[i + 16] != 8 || file[i + 20] != 0) return (0, 0, []);
                channels = file[i + 17] switch { 6 => 4, 2 => 3, 4 => 2, _ => 1 };
            }
            else if (type == "IDAT") data.Write(file, i + 8, length);
            i += 12 + length;
        }
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * channels;
        var prev = new byte[stride];
        var line = new byte[stride];
        var alpha = new byte[w * h];
        for (int y = 0, o = 0; y < h; y++)
        {
            byte filter = bytes[o++];
            Array.Copy(bytes, o, line, 0, stride);
            o += stride;
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? line[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                int p = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                line[x] = (byte)(line[x] + p);
            }
            for (int x = 0; x < w; x++) alpha[y * w + x] = channels is 4 or 2 ? line[x * channels + channels - 1] : (byte)255;
            (prev, line) = (line, prev);
        }
        return (w, h, alpha);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How far two rectangles overlap: the smaller of the shared width and height, 0 when apart.</summary>
    static float Overlap(Part a, Part b)
    {
        float w = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        float h = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
        return w <= 0 || h <= 0 ? 0 : MathF.Min(w, h);
    }
}
