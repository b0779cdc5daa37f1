using System.Text;
using FontStashSharp;

namespace PantryPile.Desktop;

/// <summary>
/// A text's runs broken into lines and placed in its rectangle, in canvas units relative to the rectangle's
/// top-left corner. Made when the text, its size, its rectangle, its alignment or the font it is drawn with
/// changes, and reused by every frame in between. It is measured with the font the text is drawn with, so that
/// a coloured run starts exactly where the run before it ends on screen: a font rasterised at another size
/// rounds its advances differently, and the gaps between runs would open or close.
/// </summary>
public sealed class TextLayout
{
    /// <summary>A piece of one run on one line.</summary>
    public struct Segment
    {
        public string Text;
        /// <summary>Where the run starts and how far it goes, in the text's local units.</summary>
        public float X, Y, Width;
        public int Run, Line;
    }

    public readonly List<Segment> Segments = new();
    public int LineCount { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>The size the text is laid out at, in canvas units: its own size, or less where it shrank to fit.</summary>
    public float FontSize { get; private set; }
    /// <summary>
    /// Where the letters' ink lies (their glyphs' pixels; an outline, a few units round them, is left out), in the text's local units
    /// from its rectangle's top-left corner; empty (left above right) for a text with nothing to draw.
    /// </summary>
    public float InkLeft { get; private set; }
    public float InkTop { get; private set; }
    public float InkRight { get; private set; }
    public float InkBottom { get; private set; }
    /// <summary>Whether the ink lies within the rectangle (a text without one fits anywhere).</summary>
    public bool Fits { get; private set; }
    /// <summary>Whether a word longer than the line had to be broken between its letters.</summary>
    public bool BrokeWord { get; private set; }

    /// <summary>How far, in canvas units, ink may reach past the rectangle and still count as inside: rounding.</summary>
    public const float Slack = 0.5f;

    // What the layout was made for.
    TextRun[]? _runs;
    float _fontSize, _minSize, _width, _height, _lineSpacing, _unitsPerPixel = 1f;
    SpriteFontBase? _madeWith;
    TextAlign _align;
    bool _wrap, _bold;

    // Working state while building.
    readonly StringBuilder _piece = new();
    readonly StringBuilder _scratch = new();
    SpriteFontBase _font = null!;
    int _line, _pieceRun;
    float _x, _pieceX;

    /// <summary>
    /// Whether the layout was made for the text as it stands, its runs, and <paramref name="font"/>: the font
    /// its full size is measured with (the one it shrinks from, when it shrank).
    /// </summary>
    public bool IsFor(Text t, TextRun[] runs, SpriteFontBase font) =>
        ReferenceEquals(_runs, runs) && ReferenceEquals(_madeWith, font) && _fontSize == t.FontSize && _width == t.Node.Width && _height == t.Node.Height &&
        _align == t.Align && _wrap == t.WordWrap && _bold == t.Bold && _lineSpacing == t.LineSpacing && _minSize == t.MinFontSize;

    /// <summary>
    /// Lays the text out at its own size with <paramref name="font"/>, one of whose pixels is
    /// <paramref name="unitsPerPixel"/> canvas units (1 for a font whose pixel size is the text's size in canvas units).
    /// </summary>
    public void Build(Text t, TextRun[] runs, SpriteFontBase font, float unitsPerPixel = 1f)
    {
        Remember(t, runs, font);
        Lay(runs, t.FontSize, font, unitsPerPixel);
    }

    /// <summary>
    /// Lays the text out as it is drawn in a window where one canvas unit is <paramref name="viewScale"/> pixels:
    /// measured with the font of <paramref name="fonts"/> it is drawn with, and shrunk, when it has a
    /// <see cref="Text.MinFontSize"/> and does not fit, to the largest size at which it fits (or that smallest
    /// size). Does nothing when the layout is already made for the text as it stands; false without a font.
    /// </summary>
    public bool Fit(Text t, TextRun[] runs, FontCache fonts, float viewScale)
    {
        var font = fonts.ForPixels(t.Bold, MathF.Max(1f, t.FontSize * viewScale), out float fontPixels);
        if (font == null) return false;
        if (IsFor(t, runs, font)) return true;
        Remember(t, runs, font);
        float size = t.FontSize;
        Lay(runs, size, font, size / fontPixels);
        float min = t.MinFontSize;
        if ((Fits && !BrokeWord) || min <= 0 || min >= size || _width <= 0 || _height <= 0) return true;

        // Shrinking is tried from the top down, so the text keeps the largest size that fits (a word broken between
        // its letters fits no better than one that runs out). Unwrapped, the ink
        // scales with the size (within the rounding of the font's pixels), so the size it needs is found at once
        // and only checked; wrapped, a smaller size may hold more words on a line, so the size goes down by small
        // steps, each laid out again, and the first that fits is kept.
        for (int tries = 0; tries < 40 && (!Fits || BrokeWord) && size > min; tries++)
        {
            float next = size * 0.96f;
            if (!_wrap || LineCount == 1)
            {
                float inkW = InkRight - InkLeft, inkH = InkBottom - InkTop;
                float share = MathF.Min(inkW > 0 ? _width / inkW : 1f, inkH > 0 ? _height / inkH : 1f);
                if (share > 0 && share < 1f) next = MathF.Min(size * 0.99f, size * share * 0.995f);
            }
            size = MathF.Max(min, next);
            var smaller = fonts.ForPixels(t.Bold, MathF.Max(1f, size * viewScale), out fontPixels)!;
            Lay(runs, size, smaller, size / fontPixels);
        }
        return true;
    }

    void Remember(Text t, TextRun[] runs, SpriteFontBase font)
    {
        _runs = runs; _fontSize = t.FontSize; _minSize = t.MinFontSize; _width = t.Node.Width; _height = t.Node.Height;
        _align = t.Align; _wrap = t.WordWrap; _bold = t.Bold; _lineSpacing = t.LineSpacing;
        _madeWith = font;
    }

    /// <summary>Breaks the runs into lines at <paramref name="size"/> canvas units, places them and measures their ink.</summary>
    void Lay(TextRun[] runs, float size, SpriteFontBase font, float unitsPerPixel)
    {
        FontSize = size;
        _font = font; _unitsPerPixel = unitsPerPixel;
        Segments.Clear();
        _piece.Clear();
        _line = 0; _x = 0; _pieceX = 0; _pieceRun = -1;
        BrokeWord = false;
        float maxWidth = _wrap && _width > 0 ? _width : float.PositiveInfinity;

        for (int r = 0; r < runs.Length; r++)
        {
            var s = runs[r].Text;
            int i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n') { NewLine(); i++; continue; }
                int wordEnd = i;
                while (wordEnd < s.Length && s[wordEnd] != ' ' && s[wordEnd] != '\n') wordEnd++;
                int spaceEnd = wordEnd;
                while (spaceEnd < s.Length && s[spaceEnd] == ' ') spaceEnd++;

                float wordWidth = Measure(s, i, wordEnd - i);
                if (_x > 0 && _x + wordWidth > maxWidth) NewLine();
                if (wordWidth > maxWidth)
                {
                    // A word longer than the line breaks between letters.
                    BrokeWord = true;
                    int start = i;
                    while (start < wordEnd)
                    {
                        int end = start + 1;
                        while (end < wordEnd && _x + Measure(s, start, end + 1 - start) <= maxWidth) end++;
                        Append(r, s, start, end - start);
                        start = end;
                        if (start < wordEnd) NewLine();
                    }
                    Append(r, s, wordEnd, spaceEnd - wordEnd);
                }
                else Append(r, s, i, spaceEnd - i);
                i = spaceEnd;
            }
        }
        Flush();
        LineCount = _line + 1;
        Place();
        MeasureInk();
    }

    /// <summary>
    /// The union of the glyphs' pixels over every segment; whether it lies within the rectangle. A word broken between letters, a line too many or a word too long all show here.
    /// </summary>
    void MeasureInk()
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int k = 0; k < Segments.Count; k++)
        {
            var seg = Segments[k];
            var glyphs = _font.GetGlyphs(seg.Text, Microsoft.Xna.Framework.Vector2.Zero);
            for (int g = 0; g < glyphs.Count; g++)
            {
                var b = glyphs[g].Bounds;
                if (b.Width <= 0 || b.Height <= 0) continue;
                left = MathF.Min(left, seg.X + b.Left * _unitsPerPixel);
                right = MathF.Max(right, seg.X + b.Right * _unitsPerPixel);
                top = MathF.Min(top, seg.Y + b.Top * _unitsPerPixel);
                bottom = MathF.Max(bottom, seg.Y + b.Bottom * _unitsPerPixel);
            }
        }
        if (left > right) { (InkLeft, InkTop, InkRight, InkBottom) = (0, 0, -1, -1); Fits = true; return; }
        (InkLeft, InkTop, InkRight, InkBottom) = (left, top, right, bottom);
        Fits = _width <= 0 || _height <= 0 ||
               (InkLeft >= -Slack && InkTop >= -Slack && InkRight <= _width + Slack && InkBottom <= _height + Slack);
    }

    void Append(int run, string s, int start, int length)
    {
        if (length <= 0) return;
        if (run != _pieceRun) { Flush(); _pieceRun = run; _pieceX = _x; }
        _piece.Append(s, start, length);
        _x = _pieceX + _font.MeasureString(_piece).X * _unitsPerPixel;
    }

    void Flush()
    {
        if (_piece.Length > 0)
            Segments.Add(new Segment { Text = _piece.ToString(), X = _pieceX, Width = _x - _pieceX, Line = _line, Run = _pieceRun });
        _piece.Clear();
        _pieceRun = -1;
        _pieceX = _x;
    }

    void NewLine()
    {
        Flush();
        _line++;
        _x = 0; _pieceX = 0;
    }

    float Measure(string s, int start, int length)
    {
        if (length <= 0) return 0;
        _scratch.Clear();
        _scratch.Append(s, start, length);
        return _font.MeasureString(_scratch).X * _unitsPerPixel;
    }

    void Place()
    {
        float fontLine = _font.LineHeight * _unitsPerPixel;
        LineHeight = fontLine * _lineSpacing;
        float blockHeight = fontLine + (LineCount - 1) * LineHeight;
        float top = _align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => _height - blockHeight,
            _ => (_height - blockHeight) / 2f,
        };
        int k = 0;
        while (k < Segments.Count)
        {
            int line = Segments[k].Line, end = k;
            while (end < Segments.Count && Segments[end].Line == line) end++;
            // The line's width for alignment ends at its last letter, not at trailing spaces.
            var last = Segments[end - 1];
            var trimmed = last.Text.TrimEnd(' ');
            float width = last.X + (trimmed.Length == 0 ? 0 : _font.MeasureString(trimmed).X * _unitsPerPixel);
            float left = _align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => _width - width,
                _ => (_width - width) / 2f,
            };
            for (; k < end; k++)
            {
                var seg = Segments[k];
                seg.X += left;
                seg.Y = top + line * LineHeight;
                Segments[k] = seg;
            }
        }
    }
}
