using System.Globalization;
using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// What a chest gave, shown on the home screen once its popup has closed: the reward pops up large with its
/// name, then goes where it belongs. The extra remove flies to the shop, where saved boosters are counted; the
/// doubled beans fly to the balance, which counts up as they land; the golden background says for how many
/// visits home it will shine, and fades. It takes no presses.
/// </summary>
public sealed class RewardReveal : Component
{
    /// <summary>Seconds the reward stands before it goes.</summary>
    public const float Hold = 1.1f;
    public const float PopTime = 0.3f;
    public const float FlyTime = 0.45f;
    public const float FadeTime = 0.4f;
    // The catalogue's keys of the reveal's two lines, by reward.
    public const string RemoveTitle = "reveal.remove.title";
    public const string RemoveLine = "reveal.remove.line";
    public const string BeansTitle = "reveal.beans.title";
    public const string BeansLine = "reveal.beans.line";
    public const string SkinTitle = "reveal.skin.title";
    public const string SkinLine = "reveal.skin.line";
    public const string SkinLineOne = "reveal.skin.line_one";

    /// <summary>The large picture of the reward and its two lines.</summary>
    public Image? picture;
    public Text? title;
    public Text? line;
    /// <summary>Where it stands when it pops up, on the canvas.</summary>
    public Vector3 centre;
    /// <summary>The bean balance's pill, and the balance that waits for the beans to land before it counts up.</summary>
    public Node? beansTarget;
    public BeanBalance? beans;
    /// <summary>The way to the shop, where saved boosters are counted.</summary>
    public Node? shopTarget;
    public AudioClip? sound;

    /// <summary>The kind shown now, or null.</summary>
    public string? showing { get; private set; }

    DelayedCall? _next;

    /// <summary>Shows the reward of kind <paramref name="kind"/> ("skill", "skin" or "x2"), just granted.</summary>
    public void show(string kind)
    {
        finish();
        showing = kind;
        var node = Node;
        var profile = Profile.instance;
        switch (kind)
        {
            case ExtraBonus.Skill:
                set("icons/remove", new(RemoveTitle), new(RemoveLine));
                break;
            case ExtraBonus.Skin:
                int visits = profile.skinBonus;
                set("backgrounds/thumb_" + GameMgr.BonusBackground, new(SkinTitle), visits == 1 ? new(SkinLineOne) : new(SkinLine, visits));
                break;
            default:
                // The balance still shows what it was: the beans it gains land with the flight.
                int before = beans?.counter?.value ?? profile.coin;
                if (beans != null) beans.held = true;
                set("icons/beans", new(BeansTitle), new(BeansLine, Counts.Text(Math.Max(0, profile.coin - before))));
                break;
        }
        node.LocalPosition = centre;
        node.LocalScale = new Vector3(0.4f, 0.4f, 1);
        node.Alpha = 1;
        node.SetActive(true);
        sound.PlaySfx();
        Motion.scale(node, Vector3.One, PopTime).SetEase(Ease.OutBack);
        _next = Later.call(Hold, () => leave(kind), node);
    }

    void set(string picturePath, Phrase titleText, Phrase lineText)
    {
        if (picture != null) picture.Picture = Kit.Pic(picturePath);
        Words.say(title, titleText);
        Words.say(line, lineText);
    }

    void leave(string kind)
    {
        var target = kind switch
        {
            ExtraBonus.Skill => shopTarget,
            ExtraBonus.Skin => null,
            _ => beansTarget,
        };
        var node = Node;
        if (target == null)
        {
            Motion.fade(node, 0, FadeTime).OnComplete(finish);
            return;
        }
        Motion.move(node, target.WorldPosition, FlyTime).SetEase(Ease.InCubic);
        Motion.scale(node, new Vector3(0.2f, 0.2f, 1), FlyTime).SetEase(Ease.InCubic).OnComplete(() =>
        {
            finish();
            Motion.punchScale(target, new Vector3(0.25f, 0.25f, 0), 0.4f, vibrato: 5);
        });
    }

    /// <summary>Puts the reveal away and lets the balance count up to what it holds now.</summary>
    void finish()
    {
        _next?.Cancel();
        _next = null;
        showing = null;
        Motion.kill(Node);
        Node.SetActive(false);
        if (beans != null) beans.held = false;
    }

    // Leaving the home screen mid-flight puts the reveal away at once; the balance is right when it shows again.
    protected override void OnDisable()
    {
        if (showing != null) finish();
    }

    /// <summary>Builds the reveal, hidden, on the home screen above its bars.</summary>
    public static RewardReveal Build(Node screen, Node beansPill, BeanBalance beans, Node shop)
    {
        var root = Kit.Node("RewardReveal", screen, Kit.Canvas.X / 2, Kit.Canvas.Y * 0.46f, 700, 640);
        // Wide, in the middle of the map between the bars.
        Kit.Landscape(root, Kit.Wide.X / 2, Kit.Wide.Y * 0.5f);
        var halo = Kit.Image("Halo", root, "ui/circle", 0, -90, 380, 380, Palette.Halo);
        var picture = Kit.Image("Picture", halo.Node, "icons/remove", 0, 0, 260, 260);
        picture.PreserveAspect = true;
        // A dark plate under the words keeps them readable over the busy map.
        Kit.Image("Plate", root, "ui/pill", 0, 205, 680, 210);
        var title = Kit.Label("Title", root, "", 0, 160, 700, 100, fontSize: 76, color: Color.White, outline: true);
        var line = Kit.Label("Line", root, "", 0, 250, 700, 70, fontSize: 48, color: Palette.Gold, outline: true);
        var reveal = root.AddComponent(new RewardReveal
        {
            picture = picture,
            title = title,
            line = line,
            centre = root.LocalPosition,
            beansTarget = beansPill,
            beans = beans,
            shopTarget = shop,
            sound = Kit.Clip("sounds/star"),
        });
        root.SetActive(false);
        return reveal;
    }
}
