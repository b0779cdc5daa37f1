namespace PantryPile.Engine.UI;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A piece of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// A text label. With rich text on, <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> colours its part (nesting allowed;
/// an unknown or broken tag stays as written). With rich text off, the text is shown exactly as given,
/// which is how labels that show a player's input must be set.
/// </summary>
public sealed class Text : Graphic
{
    string _content = "";
    bool _rich = true;
    float _size = 48f;
    float _minSize;
    TextAlign _align = TextAlign.Center;
    TextRun[] _runs = Array.Empty<TextRun>();
    bool _runsDirty = true;
    public bool Bold = true;
    public bool WordWrap;
    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float Outline;
    public Color OutlineColor = new(0, 0, 0, 160);
    /// <summary>A soft drop shadow under the glyphs.</summary>
    public bool Shadow;
    public float LineSpacing = 1f;

    public Text() { RaycastTarget = false; }

    /// <summary>The text shown. Setting it directly forgets the phrase it was said from.</summary>
    public string Content
    {
        get => _content;
        set
        {
            Phrase = null;
            value ??= "";
            if (_content != value) { _content = value; _runsDirty = true; Changes.Mark(); }
        }
    }

    /// <summary>The catalogue's phrase the text was said from, which a change of language says again; null for a text set as it stands.</summary>
    public Phrase? Phrase { get; private set; }

    /// <summary>Shows <paramref name="phrase"/> in the language of <paramref name="texts"/>, and keeps it for the next change of language.</summary>
    public void Say(Phrase phrase, Texts texts)
    {
        Content = texts.Say(phrase);
        Phrase = phrase;
    }
    public bool RichText { get => _rich; set { if (_rich != value) { _rich = value; _runsDirty = true; Changes.Mark(); } } }
    public float FontSize { get => _size; set { if (_size != value) { _size = value; Changes.Mark(); } } }
    public TextAlign Align { get => _align; set { if (_align != value) { _align = value; Changes.Mark(); } } }

    /// <summary>
    /// The smallest size the text may shrink to so that it fits its rectangle; 0 (the default) keeps it at
    /// <see cref="FontSize"/> whatever its length. A text that does not fit is shrunk as a whole, every line by
    /// the same factor, to the largest size at which it fits (with <see cref="WordWrap"/> on, it is wrapped first
    /// and shrunk only while its lines still do not fit), never below this size. A text without a rectangle
    /// never shrinks.
    /// </summary>
    public float MinFontSize { get => _minSize; set { if (_minSize != value) { _minSize = value; Changes.Mark(); } } }

    /// <summary>Lets the text shrink to <paramref name="share"/> of its size to fit its rectangle; returns the text.</summary>
    public Text ShrinkToFit(float share = 0.6f)
    {
        MinFontSize = FontSize * share;
        return this;
    }

    /// <summary>The text split into coloured runs (parsed once per change).</summary>
    public TextRun[] Runs
    {
        get
        {
            if (_runsDirty) { _runs = _rich ? Markup.Parse(_content) : [new TextRun(_content, null)]; _runsDirty = false; }
            return _runs;
        }
    }

    /// <summary>The text without markup.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}

public static class Markup
{
    /// <summary>Splits text with colour tags into runs.</summary>
    public static TextRun[] Parse(string s)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var sb = new System.Text.StringBuilder();
        int i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
            sb.Clear();
        }
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i);
                if (close > i)
                {
                    var tag = s.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHex(tag[6..].Trim('"'), out var c))
                    { Flush(); stack.Push(c); i = close + 1; continue; }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    { Flush(); stack.Pop(); i = close + 1; continue; }
                }
            }
            sb.Append(s[i]);
            i++;
        }
        Flush();
        return runs.ToArray();
    }
}
