using System.Globalization;
using System.Numerics;
using PantryPile.Desktop;
using PantryPile.Testing;

namespace PantryPile.Capture;

/// <summary>
/// Whether every text the live scene shows fits: each text with a rectangle is laid out as the renderer lays it
/// out (the same font at the window's scale, shrunk where it may shrink), and its ink — the glyphs' pixels — is
/// held against its rectangle and against the buttons and other texts of its screen
/// or popup. An overflow is ink more than a pixel beyond the text's own rectangle, or ink over a button or
/// another text's ink that it is no part of. A text whose rectangle lies wholly on a button or on another text
/// (a count on its booster), or whose ink lies on a picture of its own that sits over the button (a level's
/// plate on its chest, a tutorial card's line over the board), is meant to be there: only its own rectangle bounds it.
/// </summary>
public sealed class Fits
{
    /// <summary>Window pixels ink may reach past a rectangle or over another part before it counts: rounding.</summary>
    public const float Slack = 1f;
    /// <summary>Window pixels ink may share with another part before it counts: a glyph's antialiased rim.</summary>
    public const float Nearby = 2f;

    public int Texts;
    /// <summary>One line per text that overflows: its path, its text, its box, its ink, its size, and what it crosses.</summary>
    public readonly List<string> Faults = new();
    /// <summary>One line per text drawn smaller than its size so that it fits: its path, its text, both sizes.</summary>
    public readonly List<string> Shrunk = new();
    readonly HashSet<Node> _offending = new();
    public int Overflowing => _offending.Count;

    /// <summary>A part a text's ink must stay off: a button, or another text's ink; in window pixels, clipped as drawn.</summary>
    /// <param name="Ink">For a text, its ink as shown (within the clip); <paramref name="WholeInk"/> is all of it.</param>
    readonly record struct Part(Node Node, Text? Text, Box Box, Box Ink, int Order, Box WholeInk = default, string Size = "", bool RunsOut = false);

    readonly List<Part> _texts = new(), _obstacles = new(), _covers = new(), _plates = new();
    // Nodes in drawing order: what comes later is drawn above.
    int _order;
    readonly FontCache _fonts;
    readonly CanvasView _view;
    readonly TextLayout _layout = new();

    Fits(FontCache fonts, CanvasView view) { _fonts = fonts; _view = view; }

    /// <summary>Measures every text <paramref name="scene"/> shows in a window with the canvas placed as <paramref name="view"/> says.</summary>
    public static Fits Measure(Scene scene, CanvasView view, FontCache fonts)
    {
        var f = new Fits(fonts, view);
        var window = new Box(0, 0, view.WindowWidth, view.WindowHeight);
        foreach (var root in scene.Roots) f.Walk(root, 1f, window);
        f.CheckOverlaps();
        return f;
    }

    void Walk(Node n, float parentAlpha, Box clip)
    {
        if (!n.ActiveInHierarchy || n.IsDestroying) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.01f) return;
        var m = n.WorldMatrix * _view.Matrix;
        var box = Bounds(n, m);
        int order = _order++;
        if (n.GetComponent<ScrollView>() is { IsLive: true })
        {
            clip = clip.Intersect(box);
            if (clip.IsEmpty) return;
        }
        foreach (var c in n.Components)
        {
            if (!c.IsLive) continue;
            if (c is Text { FontSize: > 0 } t && t.Color.A > 2 && !box.IsEmpty && box.Intersects(clip) && !string.IsNullOrWhiteSpace(t.PlainText))
                Check(t, n, m, box, clip, order);
            else if (IsPart(n, c) && !box.IsEmpty && box.Intersects(clip) && SeenBox(n, clip) is { IsEmpty: false } seen)
                _obstacles.Add(new Part(n, null, seen, seen, order));
            // A picture drawn over another part is a plate a text may lie on there; an opaque one hides what was
            // drawn before it (a bar laid over the top bar).
            if (c is Image { CoversWindow: false } img && img.Color.A >= 200 && !box.IsEmpty && SeenBox(n, clip) is { IsEmpty: false } plate)
            {
                _plates.Add(new Part(n, null, plate, plate, order));
                if (img.Color.A >= 250 && alpha >= 0.99f) _covers.Add(new Part(n, null, plate, plate, order));
            }
        }
        foreach (var child in n.Children) Walk(child, alpha, clip);
    }

    /// <summary>
    /// What a text's ink must keep off besides other texts: a button, an icon, or a picture that holds a text of
    /// its own (a pill, a badge). Other pictures (a bar, a panel, a glow) are what texts are laid on.
    /// </summary>
    static bool IsPart(Node n, Component c) => c switch
    {
        Button => true,
        Image img => img.Color.A > 2 && n.GetComponent<Button>() == null && (img.PreserveAspect || n.GetComponentInChildren<Text>() != null),
        _ => false,
    };

    Box SeenBox(Node n, Box clip)
    {
        var (min, max) = LayoutCheck.Seen(n);
        return Box.Of(_view.ToWindow(min), _view.ToWindow(max)).Intersect(clip);
    }

    void Check(Text t, Node n, in Matrix3x2 m, Box box, Box clip, int order)
    {
        if (!_layout.Fit(t, t.Runs, _fonts, _view.Scale)) return;
        if (_layout.InkLeft > _layout.InkRight) return;
        var (x, y, _, _) = n.LocalRect;
        var ink = Transformed(x + _layout.InkLeft, y + _layout.InkTop, x + _layout.InkRight, y + _layout.InkBottom, m);
        var shown = ink.Intersect(clip);
        if (shown.IsEmpty) return;
        if (_layout.FontSize < t.FontSize)
            Shrunk.Add($"shrunk: {n.Path} \"{Short(t.PlainText)}\" {Size(t)}");
        bool runsOut = ink.X < box.X - Slack || ink.Y < box.Y - Slack || ink.Right > box.Right + Slack || ink.Bottom > box.Bottom + Slack;
        _texts.Add(new Part(n, t, box, shown, order, ink, Size(t), runsOut));
    }

    /// <summary>Whether an opaque picture drawn after the text, and no part of it, hides all of its ink.</summary>
    bool Covered(Part text)
    {
        foreach (var c in _covers)
            if (c.Order > text.Order && !text.Node.IsAncestorOf(c.Node) && c.Box.Holds(text.Ink)) return true;
        return false;
    }

    /// <summary>Each text shown: ink out of its box, or over a button or another text of the same screen or popup.</summary>
    void CheckOverlaps()
    {
        _texts.RemoveAll(Covered);
        Texts = _texts.Count;
        var what = new List<string>();
        for (int i = 0; i < _texts.Count; i++)
        {
            var a = _texts[i];
            what.Clear();
            if (a.RunsOut) what.Add("runs out of its box");
            foreach (var b in _obstacles)
                if (Related(a.Node, b.Node) && !b.Box.Holds(a.Box) && a.Ink.Overlap(b.Box) > Nearby && !OnPlate(a, b) && !Composed(a, b))
                    what.Add($"over {(b.Node.GetComponent<Button>() != null ? "the button" : "the picture")} {b.Node.Path} {b.Box}");
            // A pair of texts whose ink meets is told once, at the first of the two.
            for (int j = i + 1; j < _texts.Count; j++)
            {
                var b = _texts[j];
                if (Related(a.Node, b.Node) && !a.Box.Holds(b.Box) && !b.Box.Holds(a.Box) && a.Ink.Overlap(b.Ink) > Nearby)
                    what.Add($"over the text {b.Node.Path} \"{Short(b.Text!.PlainText)}\" (ink {b.WholeInk})");
            }
            if (what.Count == 0) continue;
            _offending.Add(a.Node);
            Faults.Add($"fit: {a.Node.Path} \"{Short(a.Text!.PlainText)}\" box {a.Box}, ink {a.WholeInk}, {a.Size}: {string.Join("; ", what)}");
        }
    }

    /// <summary>
    /// Whether the text's ink lies on a picture drawn over <paramref name="other"/> and under the text (a plate, a
    /// card, a ribbon): then the picture is what sits over the other part, on purpose.
    /// </summary>
    bool OnPlate(Part text, Part other)
    {
        foreach (var p in _plates)
            if (p.Order > other.Order && p.Order < text.Order && !p.Node.IsAncestorOf(other.Node) && !other.Node.IsAncestorOf(p.Node) && p.Box.Holds(text.Ink))
                return true;
        return false;
    }

    /// <summary>
    /// Whether the part is an icon beside the text in the text's own group (a tick on a calendar day's number):
    /// drawn with it by design. An icon of another part (a pill's beans) is that part.
    /// </summary>
    static bool Composed(Part text, Part other) =>
        other.Node.GetComponent<Button>() == null && other.Node.GetComponent<Image>() is { PreserveAspect: true } && other.Node.Parent == text.Node.Parent;

    /// <summary>
    /// Two parts of one screen or popup (a common ancestor below the layers: "Canvas/Popups/Popup:X",
    /// "Canvas/Screens/HomeScreen"), neither holding the other. What lies under a popup's shade is not beside it.
    /// </summary>
    static bool Related(Node a, Node b)
    {
        if (a.IsAncestorOf(b) || b.IsAncestorOf(a)) return false;
        for (var p = a.Parent; p != null; p = p.Parent)
            if (p.IsAncestorOf(b)) return Depth(p) >= 3;
        return false;
    }

    static int Depth(Node n)
    {
        int d = 1;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    string Size(Text t) => string.Create(CultureInfo.InvariantCulture,
        $"size {_layout.FontSize * _view.Scale:F1} px of {t.FontSize * _view.Scale:F1}{(t.MinFontSize > 0 ? string.Create(CultureInfo.InvariantCulture, $" (may shrink to {t.MinFontSize * _view.Scale:F1})") : "")}");

    static string Short(string s)
    {
        s = s.Replace('\n', ' ');
        return s.Length <= 40 ? s : s[..40] + "…";
    }

    /// <summary>The summary line.</summary>
    public string Line() => $"fits: {Texts} texts, {Overflowing} overflow";

    static Box Bounds(Node n, in Matrix3x2 m)
    {
        var (x, y, w, h) = n.LocalRect;
        return w <= 0 || h <= 0 ? default : Transformed(x, y, x + w, y + h, m);
    }

    static Box Transformed(float x0, float y0, float x1, float y1, in Matrix3x2 m)
    {
        Span<Vector2> corners = [new(x0, y0), new(x1, y0), new(x0, y1), new(x1, y1)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in corners)
        {
            var q = Vector2.Transform(p, m);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return Box.Of(min, max);
    }

    /// <summary>An upright rectangle in window pixels.</summary>
    readonly record struct Box(float X, float Y, float Width, float Height)
    {
        public static Box Of(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        public float Right => X + Width;
        public float Bottom => Y + Height;
        public bool IsEmpty => Width <= 0 || Height <= 0;
        public bool Intersects(Box o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

        /// <summary>Whether <paramref name="o"/> lies within this rectangle, give or take the slack.</summary>
        public bool Holds(Box o) => o.X >= X - Slack && o.Y >= Y - Slack && o.Right <= Right + Slack && o.Bottom <= Bottom + Slack;

        public Box Intersect(Box o)
        {
            float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
            float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
            return r <= x || b <= y ? default : new Box(x, y, r - x, b - y);
        }

        /// <summary>How far two rectangles overlap: the smaller of the shared width and height, 0 when apart.</summary>
        public float Overlap(Box o)
        {
            var i = Intersect(o);
            return i.IsEmpty ? 0 : MathF.Min(i.Width, i.Height);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X:F0},{Y:F0} {Width:F0}x{Height:F0}");
    }
}
