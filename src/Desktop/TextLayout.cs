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

    // What the layout was made for.
    TextRun[]? _runs;
    float _fontSize, _width, _height, _lineSpacing, _unitsPerPixel = 1f;
    SpriteFontBase? _madeWith;
    TextAlign _align;
    bool _wrap, _bold;

    // Working state while building.
    readonly StringBuilder _piece = new();
    readonly StringBuilder _scratch = new();
    SpriteFontBase _font = null!;
    int _line, _pieceRun;
    float _x, _pieceX;

    public bool IsFor(Text t, TextRun[] runs, SpriteFontBase font) =>
        ReferenceEquals(_runs, runs) && ReferenceEquals(_madeWith, font) && _fontSize == t.FontSize && _width == t.Node.Width && _height == t.Node.Height &&
        _align == t.Align && _wrap == t.WordWrap && _bold == t.Bold && _lineSpacing == t.LineSpacing;

    /// <summary>
    /// Lays the text out with <paramref name="font"/>, one of whose pixels is <paramref name="unitsPerPixel"/>
    /// canvas units (1 for a font whose pixel size is the text's size in canvas units).
    /// </summary>
    public void Build(Text t, TextRun[] runs, SpriteFontBase font, float unitsPerPixel = 1f)
    {
        _runs = runs; _fontSize = t.FontSize; _width = t.Node.Width; _height = t.Node.Height;
        _align = t.Align; _wrap = t.WordWrap; _bold = t.Bold; _lineSpacing = t.LineSpacing;
        _font = font; _madeWith = font; _unitsPerPixel = unitsPerPixel;
        Segments.Clear();
        _piece.Clear();
        _line = 0; _x = 0; _pieceX = 0; _pieceRun = -1;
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
