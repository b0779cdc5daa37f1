/*
 * Each test puts a Text component on a Node of a given size, lays it out with TextLayout and
 * checks the resulting segments, line count, ink edges or font size. Lay builds with one exact
 * font and never shrinks, so it serves the tests of breaking, runs and alignment. Fit lets the
 * layout choose the size itself and serves the shrinking tests, with FitsAt repeating it at a
 * fixed size as a probe. Expected widths come from measuring with the same fonts, which one shared
 * FontCache loads from the game's content.
 */
using System.Numerics;
using FontStashSharp;

namespace PantryPile.Desktop.Tests;

/// <summary>Line breaking and placement of texts, measured with the game's font (no window needed).</summary>
public sealed class TextLayoutTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; an instance field
    /// would load the fonts again each time.
    /// </summary>
    static readonly FontCache Fonts = new(HostSetup.FindContentRoot(), new Log(toStandardOutput: false));

    static (TextLayout Layout, SpriteFontBase Font, Text Text) Lay(string content, float width, float height = 400, bool wrap = true,
        TextAlign align = TextAlign.TopLeft, float size = 48)
    {
        // The node supplies the box the layout wraps and aligns in, so it needs its size before
        // Build runs.
        var node = new Node("label") { Size = new Vector2(width, height) };
        var text = node.AddComponent(new Text { Content = content, FontSize = size, WordWrap = wrap, Align = align });
        // The font is taken at the text's own size, so one font pixel equals one layout unit. It
        // is returned with the layout because End has to measure with the font that placed the
        // segments.
        var font = Fonts.Exact(text.Bold, size)!;
        var layout = new TextLayout();
        layout.Build(text, text.Runs, font);
        return (layout, font, text);
    }

    /// <summary>
    /// The right edge of a segment's visible letters. Trailing spaces are trimmed since a line may
    /// keep the space it was broken at, which may stick out unseen. X is in units and the measure
    /// in pixels, so this holds only for layouts built at one unit per pixel.
    /// </summary>
    static float End(TextLayout.Segment s, SpriteFontBase font) => s.X + font.MeasureString(s.Text.TrimEnd(' ')).X;

    [Fact]
    public void WrappedLinesStayWithinTheWidthAndKeepEveryWord()
    {
        const string words = "a pile of fruit and vegetables waits in the pantry for three alike";
        var (layout, font, _) = Lay(words, 300);
        Assert.True(layout.LineCount >= 3, $"{layout.LineCount} lines");
        foreach (var s in layout.Segments) Assert.True(End(s, font) <= 300.5f, $"\"{s.Text}\" ends at {End(s, font)}");
        // Spaces are dropped on both sides because a break may swallow one; lost, doubled or
        // reordered letters still show.
        Assert.Equal(words.Replace(" ", ""), string.Concat(layout.Segments.Select(s => s.Text)).Replace(" ", ""));
        // Lines follow each other down the rectangle.
        var ys = layout.Segments.Select(s => s.Y).Distinct().ToList();
        // Distinct compares floats exactly, so segments on one line must share the very same Y.
        // The count matches LineCount only because this text has no blank line, which would have
        // no segment.
        Assert.Equal(layout.LineCount, ys.Count);
        Assert.All(ys.Zip(ys.Skip(1)), p => Assert.Equal(layout.LineHeight, p.Second - p.First, 3));
    }

    [Fact]
    public void AWordLongerThanTheLineBreaksBetweenLetters()
    {
        var (layout, font, _) = Lay("Supercalifragilistic", 150);
        Assert.True(layout.LineCount > 1);
        Assert.All(layout.Segments, s => Assert.True(End(s, font) <= 150.5f, $"\"{s.Text}\" is too wide"));
        // Exact equality: the break adds no hyphen and drops no letter.
        Assert.Equal("Supercalifragilistic", string.Concat(layout.Segments.Select(s => s.Text)));
    }

    [Fact]
    public void ColouredRunsBecomeSegmentsSideBySide()
    {
        var (layout, _, text) = Lay("Level <color=#FFD000>12</color> done", 1000, wrap: false);
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(["Level ", "12", " done"], layout.Segments.Select(s => s.Text));
        Assert.Equal([0, 1, 2], layout.Segments.Select(s => s.Run));
        // Run is an index into the text's Runs, which is where a segment's colour is found.
        Assert.Equal(Color.Hex("#FFD000"), text.Runs[layout.Segments[1].Run].Color);
        Assert.True(layout.Segments[0].X < layout.Segments[1].X && layout.Segments[1].X < layout.Segments[2].X);
    }

    [Fact]
    public void ALayoutMeasuredWithTheDrawingFontPutsEachRunWhereThePreviousOneEndsOnScreen()
    {
        // A 48-unit text drawn at half size: the layout is measured with the 24-pixel font it is drawn with.
        var node = new Node("label") { Size = new Vector2(1000, 100) };
        var text = node.AddComponent(new Text { Content = "tile back, <color=#E06A1C>Shuffle</color> mixes", FontSize = 48, Align = TextAlign.TopLeft });
        var small = Fonts.Exact(false, 24)!;
        var layout = new TextLayout();
        layout.Build(text, text.Runs, small, unitsPerPixel: 2f);

        Assert.Equal(["tile back, ", "Shuffle", " mixes"], layout.Segments.Select(s => s.Text));
        // The measure is in 24-pixel font pixels, and two units go to a pixel: were the first run
        // 100 pixels wide, the second would start at 200.
        Assert.Equal(small.MeasureString("tile back, ").X * 2f, layout.Segments[1].X, 3);
        Assert.Equal(small.LineHeight * 2f, layout.LineHeight, 3);
    }

    [Fact]
    public void NewlinesBreakLinesEvenWithoutWrapping()
    {
        var (layout, _, _) = Lay("one\ntwo\n\nfour", 1000, wrap: false);
        // The empty third line counts as a line but yields no segment, so "four" is segment 2 on
        // the fourth line, three line heights below "one".
        Assert.Equal(4, layout.LineCount);
        Assert.Equal(["one", "two", "four"], layout.Segments.Select(s => s.Text));
        Assert.Equal(3 * layout.LineHeight, layout.Segments[2].Y - layout.Segments[0].Y, 3);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, -1, -1)]
    [InlineData(TextAlign.Top, 0, -1)]
    [InlineData(TextAlign.TopRight, 1, -1)]
    [InlineData(TextAlign.Left, -1, 0)]
    [InlineData(TextAlign.Center, 0, 0)]
    [InlineData(TextAlign.Right, 1, 0)]
    [InlineData(TextAlign.BottomLeft, -1, 1)]
    [InlineData(TextAlign.Bottom, 0, 1)]
    [InlineData(TextAlign.BottomRight, 1, 1)]
    public void AlignmentPlacesTheTextInItsRectangle(TextAlign align, int horizontal, int vertical)
    {
        const float w = 600, h = 300;
        var (layout, font, _) = Lay("Play  ", w, h, wrap: false, align: align);
        // The four gaps between the text and its box; the cases below expect −1 to close the left
        // or top gap, 1 the right or bottom one, and 0 to make opposite gaps equal. A difference
        // of 0.6 means at most 0.3 off centre.
        var s = Assert.Single(layout.Segments);
        // Trailing spaces do not count toward the line's width.
        float left = s.X, right = w - End(s, font), top = s.Y, bottom = h - (s.Y + font.LineHeight);
        switch (horizontal)
        {
            case -1: Assert.Equal(0, left, 0.01); break;
            case 0: Assert.Equal(left, right, 0.6); break;
            default: Assert.Equal(0, right, 0.6); break;
        }
        switch (vertical)
        {
            case -1: Assert.Equal(0, top, 0.01); break;
            case 0: Assert.Equal(top, bottom, 0.6); break;
            default: Assert.Equal(0, bottom, 0.01); break;
        }
    }

    // ---- shrinking to fit ------------------------------------------------------------

    static (TextLayout Layout, Text Text) Fit(string content, float width, float height, bool wrap, float min, float size = 48, float viewScale = 1f)
    {
        var node = new Node("label") { Size = new Vector2(width, height) };
        var text = node.AddComponent(new Text { Content = content, FontSize = size, WordWrap = wrap, MinFontSize = min });
        var layout = new TextLayout();
        // True does not mean that the text fits: it is also returned for a text stopped at its
        // smallest size and still too wide. Fits tells that.
        Assert.True(layout.Fit(text, text.Runs, Fonts, viewScale));
        return (layout, text);
    }

    /// <summary>Whether the text at <paramref name="size"/>, not allowed to shrink, fits the same box.</summary>
    static bool FitsAt(Text t, float size, float viewScale = 1f)
    {
        // A smallest size of 0 turns shrinking off, so the result speaks for this size alone. A
        // broken word counts as a failure, since splitting words could make a wrapped text fit at
        // too large a size.
        var (layout, _) = Fit(t.Content, t.Node.Width, t.Node.Height, t.WordWrap, 0, size, viewScale);
        return layout.Fits && !layout.BrokeWord;
    }

    /// <summary>
    /// An expected size of 0 means that the text must shrink, to a size checked by its properties
    /// instead of a fixed number.
    /// </summary>
    [Theory]
    // A short label, one line or wrapped: stays at its size.
    [InlineData("Play", 300, 80, false, 48)]
    [InlineData("Win a level for up to 25 beans", 400, 200, true, 48)]
    // A long word in a small button, a word too long for a wrapped line, lines too many for a wrapped box,
    // a long word in a box seen at a third of its size in the window: each shrinks to the largest size that fits.
    [InlineData("Hintergrundbilder", 240, 80, false, 0)]
    [InlineData("Rückgängigmachen jetzt", 260, 160, true, 0)]
    [InlineData("Gewinne ein Level für bis zu fünfundzwanzig Bohnen und noch mehr", 400, 110, true, 0)]
    [InlineData("Hintergrundbilder", 240, 80, false, 0, 0.35f)]
    public void ATextThatDoesNotFitShrinksWholeToTheLargestSizeThatFits(string content, float w, float h, bool wrap, float expected, float viewScale = 1f)
    {
        var (layout, text) = Fit(content, w, h, wrap, min: 20, viewScale: viewScale);
        Assert.True(layout.Fits, $"ink {layout.InkLeft},{layout.InkTop}-{layout.InkRight},{layout.InkBottom} in {w}x{h}");
        Assert.False(layout.BrokeWord);
        Assert.InRange(layout.InkLeft, -TextLayout.Slack, w);
        Assert.InRange(layout.InkRight, 0, w + TextLayout.Slack);
        Assert.InRange(layout.InkBottom, 0, h + TextLayout.Slack);
        if (expected > 0)
        {
            Assert.Equal(expected, layout.FontSize);
            return;
        }
        // The text starts at 48 and may go down to 20, so an upper bound of 47 proves that it
        // shrank.
        Assert.InRange(layout.FontSize, 20, 47);
        // Every line at the one size: the line height is that size's.
        Assert.Equal(Fonts.ForPixels(true, layout.FontSize * viewScale, out var px)!.LineHeight * layout.FontSize / px, layout.LineHeight, 2);
        // Not shrunk further than it had to: a little larger no longer fits.
        Assert.False(FitsAt(text, layout.FontSize * 1.05f, viewScale), $"fits at {layout.FontSize * 1.05f} too");
        // Wrapped first: the words stay whole and the lines break between them.
        Assert.Equal(content.Replace(" ", ""), string.Concat(layout.Segments.Select(s => s.Text)).Replace(" ", ""));
    }

    [Fact]
    public void AShrinkingTextStopsAtItsSmallestSizeAndAnUnshrinkingOneKeepsItsSize()
    {
        var (floor, _) = Fit("Hintergrundbildergalerie", 120, 80, wrap: false, min: 30);
        Assert.Equal(30, floor.FontSize);
        Assert.False(floor.Fits);
        Assert.True(floor.InkRight > 120);

        var (fixedSize, _) = Fit("Hintergrundbildergalerie", 120, 80, wrap: false, min: 0);
        Assert.Equal(48, fixedSize.FontSize);
        Assert.False(fixedSize.Fits);

        // A text without a box has nothing to fit.
        var (boxless, _) = Fit("Hintergrundbildergalerie", 0, 0, wrap: false, min: 20);
        Assert.Equal(48, boxless.FontSize);
        Assert.True(boxless.Fits);
    }

    [Fact]
    public void AFittedLayoutIsMadeAgainOnlyWhenTheTextOrItsBoxChanges()
    {
        var (layout, text) = Fit("Hintergrundbilder", 240, 80, wrap: false, min: 20);
        // The string object serves as a marker: the same reference later means the segments were
        // kept, another one that they were built anew.
        var first = layout.Segments[0].Text;
        float size = layout.FontSize;

        Assert.True(layout.Fit(text, text.Runs, Fonts, 1f));
        Assert.Same(first, layout.Segments[0].Text);

        text.Node.Size = new Vector2(480, 80);
        layout.Fit(text, text.Runs, Fonts, 1f);
        Assert.NotSame(first, layout.Segments[0].Text);
        // Back at the full 48: fitting starts from the text's own size, not from the last shrunk
        // one.
        Assert.Equal(48, layout.FontSize);

        // The first box again, so only the longer content can account for the smaller size.
        text.Node.Size = new Vector2(240, 80);
        text.Content = "Hintergrundbilder und Farben";
        layout.Fit(text, text.Runs, Fonts, 1f);
        Assert.True(layout.FontSize < size, $"{layout.FontSize} for the longer text, {size} before");
        Assert.True(layout.Fits);
    }
}
