using System.Numerics;

namespace PantryPile.Platform;

/// <summary>
/// The desktop stand-in's full-screen ad: a house card for the game itself. A countdown runs on real time;
/// a skip button comes up after <see cref="SkipAfterSeconds"/>, and when the countdown ends the skip button
/// gives way to a close button. A dark full-screen backdrop takes every press while the card is up.
/// </summary>
public sealed class AdsCard : Component
{
    public const float CountdownSeconds = 5f;
    public const float SkipAfterSeconds = 2f;

    static readonly Color Ink = Color.Hex("#5A3418");
    static readonly Color InkSoft = Color.Hex("#8A5A36");
    static readonly Color Gold = Color.Hex("#FFC83A");
    static readonly Color OutlineDark = new(70, 35, 10, 200);

    Action<AdCompletion> _finished = null!;
    Action _gone = null!;
    Text _countdown = null!;
    Image _progress = null!;
    Node _skip = null!;
    Node _close = null!;
    float _elapsed;
    int _shownSecond = -1;
    bool _reported;

    /// <summary>Real seconds since the card came up.</summary>
    public float Elapsed => _elapsed;
    public bool CountdownDone => _elapsed >= CountdownSeconds;

    /// <summary>
    /// Builds the card, detached. <paramref name="finished"/> is told once how the player left it;
    /// <paramref name="clicked"/> each time the player presses the advert itself; <paramref name="gone"/> when
    /// the card disappears without having reported (its scene ended).
    /// </summary>
    public static AdsCard Build(Resources resources, Texts texts, bool testMode, Action<AdCompletion> finished, Action clicked, Action gone)
    {
        Picture? Pic(string path) => resources.Load<Picture>(path);

        var root = new Node("AdCard") { Size = Canvas.Portrait, Pivot = Vector2.Zero };
        Wide(root, 0, 0, size: Canvas.Landscape);
        root.AddComponent(new Image { Picture = Pic("ui/white"), Color = new Color(34, 20, 10, 242), RaycastTarget = true, CoversWindow = true });
        var card = new AdsCard { _finished = finished, _gone = gone };

        // The pill is a dark translucent plate: light lettering reads on it against the dark backdrop.
        var tag = AddImage("Tag", root, Pic("ui/pill"), 150, 100, 220, 76, Color.White);
        Wide(tag.Node, 150, 100);
        AddLabel("Label", tag.Node, texts, new Phrase(testMode ? "ad.tag_test" : "ad.tag"), 0, -2, 200, 76, 40, Gold);

        var countdown = AddImage("Countdown", root, Pic("ui/pill"), 740, 100, 360, 84, Color.White);
        Wide(countdown.Node, 1580, 100);
        card._countdown = AddLabel("Label", countdown.Node, texts, Countdown(CountdownSeconds), 0, -2, 340, 84, 44, Color.White);

        var close = AddButton("Close", root, Pic("ui/button_round"), 990, 100, 116, 116, () => card.Report(AdCompletion.COMPLETED));
        Wide(close.Node, 1830, 100);
        var cross = Pic("icons/close");
        if (cross != null) AddImage("Icon", close.Node, cross, 0, -4, 60, 60, Color.White).PreserveAspect = true;
        else AddLabel("Icon", close.Node, "✕", 0, -4, 100, 100, 60, Color.White, outline: true);
        // Escape leaves the card by its skip or close button, whichever is up; each takes the keyboard focus as it comes.
        close.Node.AddComponent(new Shortcut { Action = KeyActions.Back });
        close.Node.AddComponent(new Focusable { AutoFocus = true });
        close.Node.SetActive(false);
        card._close = close.Node;

        // The advert itself: pressing it counts as a click on the ad.
        var art = AddButton("Art", root, Pic("ui/panel"), 540, 900, 920, 1240, clicked);
        // Wide, the advert is drawn smaller in the middle, the skip button under it.
        Wide(art.Node, 960, 480, scale: 0.7f);
        AddLabel("Title", art.Node, texts, new Phrase("ad.title"), 0, -470, 860, 160, 120, Ink, outline: false);
        var tiles = new Node("Tiles", art.Node) { LocalPosition = new Vector3(0, -110, 0) };
        (string Face, float X, float Y, float Turn)[] faces = [("strawberry", -250, 20, -12), ("apple", 0, -20, 0), ("banana", 250, 20, 12)];
        foreach (var (face, x, y, turn) in faces)
        {
            var back = AddImage("Tile", tiles, Pic("ui/tile_back"), x, y, 250, 279, Color.White);
            back.Node.LocalRotation = new Vector3(0, 0, turn);
            AddImage("Face", back.Node, Pic("tiles/" + face), 0, -10, 190, 190, Color.White).PreserveAspect = true;
        }
        var tagline = AddLabel("Tagline", art.Node, texts, new Phrase("ad.tagline"), 0, 200, 820, 100, 64, Ink);
        tagline.WordWrap = true;
        AddLabel("Pitch", art.Node, texts, new Phrase("ad.pitch"), 0, 300, 820, 70, 44, InkSoft);
        var bar = AddImage("Progress", art.Node, Pic("ui/progress_back"), 0, 470, 760, 56, Color.White);
        card._progress = AddImage("Fill", bar.Node, Pic("ui/progress_fill"), 0, 0, 760, 56, Color.White);
        card._progress.Fill = FillMethod.Horizontal;
        card._progress.FillAmount = 0;

        var skip = AddButton("Skip", root, Pic("ui/button_grey"), 540, 1720, 380, 140, () => card.Report(AdCompletion.SKIPPED));
        Wide(skip.Node, 960, 990, scale: 0.8f);
        AddLabel("Label", skip.Node, texts, new Phrase("ad.skip"), 0, -6, 340, 140, 60, Color.White, outline: true);
        skip.Node.AddComponent(new Shortcut { Action = KeyActions.Back });
        skip.Node.AddComponent(new Focusable { AutoFocus = true });
        skip.Node.SetActive(false);
        card._skip = skip.Node;

        root.AddComponent(card);
        return card;
    }

    /// <summary>The part's place on the landscape canvas; its portrait place is where it was built.</summary>
    static void Wide(Node node, float x, float y, float scale = 1f, Vector2? size = null) =>
        node.AddComponent(new Placement { Portrait = Place.Of(node), Landscape = new Place(new Vector2(x, y), size ?? node.Size, scale) });

    // The card promises no reward: what a skipped ad earns is the caller's to say, and the game grants it as it
    // grants a watched one. The countdown tells only when the ad is over.
    static Phrase Countdown(float secondsLeft) => new("ad.countdown", (int)MathF.Ceiling(secondsLeft));

    // The countdown runs every frame until the card has reported how it ended.
    protected override double SecondsUntilUpdate => _reported || Scene.Runtime.InBackground ? double.PositiveInfinity : 0;

    protected override void Update()
    {
        // Something made a scene root after the card came up: the card must stay above it.
        var roots = Node.Scene?.Roots;
        if (roots != null && roots.Count > 0 && roots[^1] != Node) Node.SetSiblingIndex(roots.Count - 1);

        if (_reported) return;
        // The countdown waits while the window is in the background, as an ad stops while its app is away.
        if (Scene.Runtime.InBackground) return;
        _elapsed += Scene.Clock.UnscaledDeltaTime;
        _progress.FillAmount = _elapsed / CountdownSeconds;
        if (CountdownDone)
        {
            if (!_close.ActiveSelf)
            {
                _countdown.Say(new Phrase("ad.finished"), Scene.Runtime.Texts);
                _skip.SetActive(false);
                _close.SetActive(true);
            }
            return;
        }
        int second = (int)MathF.Ceiling(CountdownSeconds - _elapsed);
        if (second != _shownSecond) { _shownSecond = second; _countdown.Say(Countdown(CountdownSeconds - _elapsed), Scene.Runtime.Texts); }
        if (_elapsed >= SkipAfterSeconds && !_skip.ActiveSelf) _skip.SetActive(true);
    }

    void Report(AdCompletion completion)
    {
        if (_reported) return;
        _reported = true;
        _finished(completion);
    }

    protected override void OnDestroy()
    {
        if (!_reported) { _reported = true; _gone(); }
    }

    // ---- small builders --------------------------------------------------------------

    static Image AddImage(string name, Node parent, Picture? picture, float x, float y, float w, float h, Color color)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        return n.AddComponent(new Image { Picture = picture, Color = color, RaycastTarget = false });
    }

    static Text AddLabel(string name, Node parent, Texts texts, Phrase phrase, float x, float y, float w, float h, float size, Color color, bool outline = false)
    {
        var t = AddLabel(name, parent, "", x, y, w, h, size, color, outline);
        t.Say(phrase, texts);
        return t;
    }

    static Text AddLabel(string name, Node parent, string content, float x, float y, float w, float h, float size, Color color, bool outline = false)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        var t = n.AddComponent(new Text { Content = content, FontSize = size, Color = color, Align = TextAlign.Center, RichText = false });
        // A longer language's words shrink the label to fit rather than spill out (no smaller than the game's small print).
        t.ShrinkToFit(0.7f);
        if (outline) { t.Outline = 3f; t.OutlineColor = OutlineDark; t.Shadow = true; }
        return t;
    }

    static Button AddButton(string name, Node parent, Picture? picture, float x, float y, float w, float h, Action onClick)
    {
        var img = AddImage(name, parent, picture, x, y, w, h, Color.White);
        img.RaycastTarget = true;
        return img.Node.AddComponent(new Button { TargetGraphic = img }).OnClick(onClick);
    }
}
