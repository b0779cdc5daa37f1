using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>The game's palette: warm cream, wood and soft accents.</summary>
public static class Palette
{
    public static readonly Color Cream = Color.Hex("#FFF6E5");
    public static readonly Color Wood = Color.Hex("#A8693A");
    public static readonly Color WoodDark = Color.Hex("#6E3F1E");
    public static readonly Color Ink = Color.Hex("#5A3418");
    public static readonly Color InkSoft = Color.Hex("#8A5A36");
    public static readonly Color Lime = Color.Hex("#BEFF00");
    public static readonly Color Gold = Color.Hex("#FFC83A");
    public static readonly Color White = Color.White;
    public static readonly Color OutlineDark = new(70, 35, 10, 200);
    /// <summary>The soft glow behind a popup's large icon.</summary>
    public static readonly Color Halo = new(255, 226, 170);
}

/// <summary>
/// Small builders for scene data: nodes with a picture, a label, a button. Everything is placed in canvas
/// units relative to the parent's position; nodes pivot on their centre unless given another pivot.
/// </summary>
public static class Kit
{
    /// <summary>The pivot of a node placed by its top-left corner.</summary>
    public static readonly Vector2 TopLeft = Vector2.Zero;

    static Resources Res => World.runtime.Resources;

    /// <summary>
    /// The smallest size, in canvas units, any screen draws a text at; the smallest window is made so that it
    /// still reads. A label that shrinks to fit its box goes no smaller (and one this small does not shrink).
    /// </summary>
    public const float SmallestFontSize = 26;

    public static Picture? Pic(string path) => Res.Load<Picture>(path);
    public static AudioClip? Clip(string path) => Res.Load<AudioClip>(path);

    public static Node Node(string name, Node? parent, float x, float y, float w = 0, float h = 0, Vector2? pivot = null)
    {
        var n = new Node(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        if (pivot is { } p) n.Pivot = p;
        parent?.AddChild(n);
        return n;
    }

    /// <summary>The portrait design canvas, on which every builder lays its screen out first.</summary>
    public static readonly Vector2 Canvas = Engine.UI.Canvas.Portrait;
    /// <summary>The landscape design canvas, on which the arrangement tables place the parts that move.</summary>
    public static readonly Vector2 Wide = Engine.UI.Canvas.Landscape;

    /// <summary>A node over the whole canvas, placed by its top-left corner: a screen, a layer, an overlay.</summary>
    public static Node Layer(string name, Node? parent) =>
        Landscape(Node(name, parent, 0, 0, Canvas.X, Canvas.Y, TopLeft), 0, 0, Wide);

    /// <summary>
    /// The part's place in the landscape arrangement: local position, size (its portrait size when not given) and
    /// scale. Its portrait place is where the builder has put it.
    /// </summary>
    public static Node Landscape(Node node, float x, float y, Vector2? size = null, float scale = 1f)
    {
        node.AddComponent(new Placement { Portrait = Place.Of(node), Landscape = new Place(new Vector2(x, y), size ?? node.Size, scale) });
        return node;
    }

    /// <summary>A centred node over the whole canvas (a shade, a backdrop) keeps covering it, and taking its presses, in landscape.</summary>
    public static T Cover<T>(T part) where T : Component
    {
        Landscape(part.Node, Wide.X / 2, Wide.Y / 2, Wide);
        return part;
    }

    /// <summary>
    /// A part laid out on the portrait canvas carried into the landscape canvas as one of a block: the block's
    /// portrait point <paramref name="from"/> lands on <paramref name="to"/>, everything in it scaled by
    /// <paramref name="scale"/> about that point, so that parts carried alike keep their places to each other.
    /// </summary>
    public static Node Carry(Node part, Vector2 from, Vector2 to, float scale = 1f)
    {
        var at = to + (Place.Of(part).Position - from) * scale;
        return Landscape(part, at.X, at.Y, scale: scale * part.LocalScale.X);
    }

    /// <summary>
    /// A screen's top bar across the wide canvas: the bar node as wide as the canvas, its picture
    /// <paramref name="look"/> stretched with it (reaching as far past the edges as in portrait).
    /// </summary>
    public static void WideBar(Node bar, Node look)
    {
        Landscape(bar, bar.LocalPosition.X, bar.LocalPosition.Y, new Vector2(Wide.X, bar.Height));
        Landscape(look, Wide.X / 2, look.LocalPosition.Y, new Vector2(look.Width + Wide.X - Canvas.X, look.Height));
    }

    /// <summary>A node that only holds others, at its parent's origin.</summary>
    public static Node Group(string name, Node? parent) => Node(name, parent, 0, 0, pivot: TopLeft);

    /// <summary>A node showing a picture (by content path) in a w × h rectangle.</summary>
    public static Image Image(string name, Node? parent, string? picture, float x, float y, float w, float h, Color? tint = null, bool raycast = false,
        Vector2? pivot = null)
    {
        var n = Node(name, parent, x, y, w, h, pivot);
        var img = n.AddComponent(new Image { Picture = picture == null ? null : Pic(picture), Color = tint ?? Color.White });
        img.RaycastTarget = raycast;
        img.SliceScale = 1f;
        return img;
    }

    /// <summary>An icon keeping its proportions.</summary>
    public static Image Icon(string name, Node? parent, string icon, float x, float y, float size)
    {
        var img = Image(name, parent, "icons/" + icon, x, y, size, size);
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A flat tinted rectangle.</summary>
    public static Image Rect(string name, Node? parent, float x, float y, float w, float h, Color color, bool raycast = false, Vector2? pivot = null) =>
        Image(name, parent, "ui/white", x, y, w, h, color, raycast, pivot);

    public static Text Label(string name, Node? parent, string content, float x, float y, float w, float h, float fontSize = 48, Color? color = null,
        TextAlign align = TextAlign.Center, bool outline = false, bool rich = true)
    {
        var n = Node(name, parent, x, y, w, h);
        var t = n.AddComponent(new Text { Content = content, FontSize = fontSize, Color = color ?? Palette.Ink, Align = align, RichText = rich });
        // A longer language's words shrink the label to fit its box rather than spill out of it.
        t.MinFontSize = MathF.Min(fontSize, MathF.Max(fontSize * 0.6f, SmallestFontSize));
        if (outline) { t.Outline = 3f; t.OutlineColor = Palette.OutlineDark; t.Shadow = true; }
        return t;
    }

    /// <summary>A label saying the catalogue's phrase <paramref name="phrase"/>, which reads again on a change of language.</summary>
    public static Text Label(string name, Node? parent, Phrase phrase, float x, float y, float w, float h, float fontSize = 48, Color? color = null,
        TextAlign align = TextAlign.Center, bool outline = false)
    {
        var t = Label(name, parent, "", x, y, w, h, fontSize, color, align, outline);
        Words.say(t, phrase);
        return t;
    }

    /// <summary>A label saying the catalogue's text <paramref name="key"/>.</summary>
    public static Text Say(string name, Node? parent, string key, float x, float y, float w, float h, float fontSize = 48, Color? color = null,
        TextAlign align = TextAlign.Center, bool outline = false) =>
        Label(name, parent, new Phrase(key), x, y, w, h, fontSize, color, align, outline);

    /// <summary>
    /// A button on a picture (a "ui/button_*" base), optionally with a label and an icon. The label is the catalogue's
    /// text <paramref name="label"/>, or <paramref name="plain"/> as it stands (a price).
    /// </summary>
    public static Button Button(string name, Node? parent, string picture, float x, float y, float w, float h, string? label = null,
        Action? onClick = null, string? icon = null, float fontSize = 52, string? plain = null)
    {
        var img = Image(name, parent, picture, x, y, w, h, raycast: true);
        var b = img.Node.AddComponent(new Button { TargetGraphic = img, DisabledPicture = GreyTwin(picture) });
        if (icon != null) Icon("Icon", img.Node, icon, label == null ? 0 : -w / 2 + h * 0.55f, -4, h * 0.62f);
        if (label != null || plain != null)
        {
            var text = Label("Label", img.Node, plain ?? "", icon == null ? 0 : h * 0.3f, -6, w - (icon == null ? 40 : h * 1.1f), h, fontSize: fontSize, color: Color.White,
                outline: true);
            if (label != null) Words.say(text, label);
        }
        if (onClick != null) b.OnClick(onClick);
        return b;
    }

    /// <summary>The grey look of a coloured button base, shown while the button cannot be pressed.</summary>
    static Picture? GreyTwin(string picture) => picture switch
    {
        "ui/button_round" => Pic("ui/button_round_grey"),
        "ui/button_green" or "ui/button_blue" or "ui/button_orange" or "ui/button_red" => Pic("ui/button_grey"),
        _ => null,
    };

    /// <summary>Registers the popup template <paramref name="name"/>, whose builder makes a root of that name.</summary>
    public static void Popup(Scene scene, string name, Func<Node> build) => scene.Popups.Register(name, new Template(name, build));

    /// <summary>How far a panel's header rises above the panel's top edge, and how tall it is.</summary>
    public const float PanelHeaderRise = 55, PanelHeaderHeight = 150;

    /// <summary>Where the header of a panel <paramref name="h"/> tall stands, from the panel's middle.</summary>
    public static float PanelHeaderY(float h) => -h / 2 - PanelHeaderRise + PanelHeaderHeight / 2;

    /// <summary>A popup body: a cream panel with a coloured header and its title (the catalogue's text <paramref name="title"/>), centred on the canvas.</summary>
    public static Node Panel(string name, float w, float h, string? title, float y = 960)
    {
        var root = Node(name, null, Canvas.X / 2, y, w, h);
        Image("Body", root, "ui/panel", 0, 0, w, h);
        if (title != null)
        {
            var head = Image("Header", root, "ui/panel_header", 0, PanelHeaderY(h), w * 0.82f, PanelHeaderHeight);
            Say("Title", head.Node, title, 0, -8, w * 0.76f, 130, fontSize: 68, color: Color.White, outline: true);
        }
        return root;
    }

    /// <summary>The round close button at a panel's top-right corner; Escape presses it.</summary>
    public static Button CloseButton(Node panel, Action onClick)
    {
        var b = Button("Close", panel, "ui/button_round", panel.Width / 2 - 50, -panel.Height / 2 + 40, 120, 120, onClick: onClick);
        Icon("Icon", b.Node, "close", 0, -4, 64);
        return Shortcut(b, KeyActions.Back);
    }

    /// <summary>The key action (a <see cref="KeyTable"/> action or Escape's "back") presses this button.</summary>
    public static Button Shortcut(Button button, string action)
    {
        button.Node.AddComponent(new Shortcut { Action = action });
        return button;
    }

    /// <summary>The button takes the keyboard focus when it comes up, and Enter presses it.</summary>
    public static Button Default(Button button)
    {
        button.Node.AddComponent(new Focusable { AutoFocus = true });
        return button;
    }
}
