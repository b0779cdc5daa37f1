using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The scene the game starts in: the loading screen alone. A sunny backdrop behind two splashes — the game's
/// name over a pile of its tiles, then the tray with three alike on their way to clearing, the bar and the
/// percentage, which give way to the play button once "Main" is ready.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";
    const string Backdrop = "backgrounds/6";

    // Tiles: the backing's proportions, the face a share of its width, a little above the darker bottom edge.
    const float TileW = 220, TileH = TileW * 268 / 240;
    const float FaceShare = 0.76f;

    // The pile on the first splash: three layers, each row half over the one below; the lower ones are covered.
    static readonly (string Face, int Layer, float Column)[] Pile =
    [
        ("corn", 0, -1.5f), ("egg", 0, -0.5f), ("fish", 0, 0.5f), ("milk", 0, 1.5f),
        ("grape", 1, -1f), ("lettuce", 1, 0f), ("orange", 1, 1f),
        ("strawberry", 2, -0.5f), ("apple", 2, 0.5f),
    ];
    const float PileY = 1290, LayerRise = 136, ColumnPitch = 234;

    // The tray on the second splash: three cherries that make three, beside tiles still waiting for company.
    static readonly string[] Tray = ["cheri", "cheri", "cheri", "banana", "banana", "chilli"];
    const float TrayY = 940, SlotPitch = 132;

    const float BarY = 1470, BarWidth = 760, BarHeight = 64;

    public static void Build(Scene scene)
    {
        var backdrop = Kit.Pic(Backdrop);
        scene.WindowBackground = backdrop;
        var canvas = Kit.Layer("Canvas", null);
        // Over the whole window too, so that a window of another shape shows the rays to its edges.
        var background = Kit.Image("Background", canvas, Backdrop, 540, 960, 1080, 1920);
        background.CoversWindow = true;
        Kit.Cover(background);

        var splash1 = BuildFirstSplash(canvas);
        var (splash2, text, bar, btnPlay) = BuildSecondSplash(canvas);
        splash2.SetActive(false);
        btnPlay.SetActive(false);

        var loading = canvas.AddComponent(new Loading
        {
            splash1 = splash1,
            splash2 = splash2,
            text = text,
            btnPlay = btnPlay,
            progressBar = bar,
        });
        btnPlay.Find("Button")!.Require<Button>().OnClick(loading.onBtnClick);
        KeyTable.Install(scene, canvas);
        scene.Add(canvas);
    }

    static Node FullCanvas(string name, Node parent) => Kit.Layer(name, parent);

    // ---- first splash: the name and the pile ------------------------------------------------

    static Node BuildFirstSplash(Node canvas)
    {
        var splash = FullCanvas("Splash1", canvas);
        // Landscape: the name at the left with the tagline under it, the pile at the right.
        Title(splash, 420, 1f, new Vector2(560, 400), 0.9f);

        var pile = Kit.Landscape(Kit.Node("Pile", splash, 540, PileY), 1400, PileY - 500, scale: 0.85f);
        Kit.Image("Shadow", pile, "ui/shadow", 0, 150, 1080, 260, new Color(90, 40, 0, 140));
        foreach (var (face, layer, column) in Pile)
            Tile(pile, face, column * ColumnPitch, -layer * LayerRise, covered: layer < 2);

        // A tile on its way to the tray, rising and turning above the pile.
        var flying = Kit.Node("Flying", pile, 330, -520);
        Tile(flying, "cheri", 0, 0, covered: false).LocalRotation = new Vector3(0, 0, 10);
        Bob(flying, -520, 22, 1.6f, turn: true);

        var tagline = Kit.Say("Tagline", splash, "loading.tagline", 540, 1690, 1000, 110, 76, Color.White);
        Outlined(tagline, 5);
        Kit.Landscape(tagline.Node, 560, 760);
        return splash;
    }

    /// <summary>"Pantry Pile" in two lines: white over a wooden outline, "Pile" in gold.</summary>
    static void Title(Node parent, float y, float scale, Vector2 wide, float wideScale)
    {
        var title = Kit.Node("Title", parent, 540, y, 1000, 420);
        title.LocalScale = new Vector3(scale, scale, 1);
        Kit.Landscape(title, wide.X, wide.Y, scale: wideScale);
        Outlined(Kit.Say("Pantry", title, "loading.title.pantry", 0, -100, 1000, 240, 210, Color.White), 11);
        Outlined(Kit.Say("Pile", title, "loading.title.pile", 0, 110, 1000, 260, 240, Palette.Gold), 12);
    }

    static void Outlined(Text t, float width)
    {
        t.Outline = width;
        t.OutlineColor = Palette.WoodDark;
        t.Shadow = true;
    }

    /// <summary>A tile as the board draws it: the backing with the face; a covered one dimmed like the board's.</summary>
    static Node Tile(Node parent, string face, float x, float y, bool covered)
    {
        var back = Kit.Image("Tile", parent, "ui/tile_back", x, y, TileW, TileH);
        var picture = Kit.Image("Face", back.Node, "tiles/" + face, 0, -TileH * 0.05f, TileW * FaceShare, TileW * FaceShare);
        picture.PreserveAspect = true;
        if (covered)
        {
            var dim = new Material(Material.Dim);
            dim.SetInt("_On", 1);
            back.Material = dim;
            picture.Material = dim;
        }
        return back.Node;
    }

    /// <summary>A gentle rise and fall about <paramref name="y"/>, looping, with an optional sway.</summary>
    static void Bob(Node node, float y, float height, float seconds, bool turn = false)
    {
        var rise = new AnimTrack("", AnimProperty.PositionY, (0f, y), (seconds / 2, y - height), (seconds, y));
        var tracks = turn
            ? new[] { rise, new AnimTrack("", AnimProperty.RotationZ, (0f, -4f), (seconds / 2, 4f), (seconds, -4f)) }
            : new[] { rise };
        var animator = node.AddComponent(new Animator());
        animator.Add(new AnimClip("Bob", seconds, loop: true, tracks) { Ambient = true });
        animator.Play("Bob");
    }

    // ---- second splash: the tray, the bar and the play button -------------------------------------

    static (Node Splash, Text Text, Image Bar, Node Play) BuildSecondSplash(Node canvas)
    {
        var splash = FullCanvas("Splash2", canvas);
        // Landscape: the same column, closer together and a little smaller.
        Title(splash, 380, 0.8f, new Vector2(960, 200), 0.6f);

        var tray = Kit.Image("Tray", splash, "ui/tray_bar", 540, TrayY, 7 * SlotPitch + 60, 220);
        tray.SliceScale = 0.5f;
        Kit.Landscape(tray.Node, 960, 480);
        for (int k = 0; k < 7; k++) Kit.Image("Slot", tray.Node, "ui/slot", (k - 3) * SlotPitch, -4, 124, 138);
        // The three alike hop as if about to clear.
        var hop = Kit.Node("Hop", tray.Node, 0, 0);
        Bob(hop, 0, 18, 0.9f);
        for (int k = 0; k < Tray.Length; k++)
            Tile(k < 3 ? hop : tray.Node, Tray[k], (k - 3) * SlotPitch, -8, covered: false).LocalScale = new Vector3(0.56f, 0.56f, 1);

        var hint = Kit.Say("Hint", splash, "loading.hint", 540, TrayY + 170, 1000, 80, 56, Color.White);
        Outlined(hint, 4);
        Kit.Landscape(hint.Node, 960, 640);

        // The bar and the words over it hide together when loading is done; the percentage sits on the bar.
        const float WideBarY = 900;
        var barRoot = Kit.Landscape(Kit.Node("Progress", splash, 540, BarY, BarWidth, BarHeight), 960, WideBarY);
        Outlined(Kit.Say("Caption", barRoot, "loading.caption", 0, -100, 1000, 90, 58, Color.White), 4);
        Kit.Image("Back", barRoot, "ui/progress_back", 0, 0, BarWidth, BarHeight);
        var fill = Kit.Image("Fill", barRoot, "ui/progress_fill", 0, 0, BarWidth, BarHeight);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var text = Kit.Label("Percent", splash, new Phrase("common.percent", 0), 540, BarY + 2, 400, BarHeight, 52, Color.White);
        Kit.Landscape(text.Node, 960, WideBarY + 2);
        Outlined(text, 3);

        // The play button breathes now and then, inviting a press; Enter or Space presses it too.
        var play = Kit.Landscape(Kit.Node("Play", splash, 540, BarY - 20, 560, 210), 960, WideBarY - 40);
        // The default of the screen: it takes the keyboard focus as it comes up, so Enter or Space presses it.
        Kit.Default(Kit.Button("Button", play, "ui/button_green", 0, 0, 560, 210, "common.play", fontSize: 110));
        Outlined(Kit.Say("Keys", play, "loading.keys", 0, 180, 600, 70, 46, Color.White), 3);
        var pulse = play.AddComponent(new Animator());
        pulse.Add(new AnimClip("Pulse", 2.4f, loop: true,
            new AnimTrack("", AnimProperty.Scale, (0f, 1f), (0.3f, 1.08f), (0.6f, 1f), (2.4f, 1f)))
        { Ambient = true });
        pulse.Play("Pulse");

        return (splash, text, fill, play);
    }
}
