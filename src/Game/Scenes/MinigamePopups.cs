using System.Globalization;
using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The popups around the bonus game: the offer ("MinigameStart"), the cleared grid ("MinigameWin") and the
/// time-out ("MinigameOver").
/// </summary>
public static class MinigamePopups
{
    public static void Register(Scene scene, MiniGameParts bonus)
    {
        Kit.Popup(scene, PopupNames.MinigameStart, () => BuildStart(bonus.Screen));
        Kit.Popup(scene, PopupNames.MinigameWin, BuildWin);
        Kit.Popup(scene, PopupNames.MinigameOver, BuildOver);
    }

    /// <summary>The level just won; the popups are built when they show, so this is the level they speak of.</summary>
    static int Level => GameMgr.instance.curentLevel;

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The offer: a fan of cards, what is to be won and in how long, and the choice. Taking it closes the
    /// curtain over the level screen and brings the bonus screen up behind it, so that the curtain opens onto
    /// the cards.
    /// </summary>
    public static Node BuildStart(Node bonusScreen)
    {
        var root = Kit.Panel(PopupNames.MinigameStart, 880, 1080, "bonus.start.title", y: 930);
        var start = root.AddComponent(new MinigameStart());

        var fan = Kit.Node("Cards", root, 0, -235);
        (string? Face, float X, float Y, float Turn)[] cards = [(null, -190, 25, -14), ("strawberry", 0, 0, 0), (null, 190, 25, 14)];
        foreach (var (face, x, y, turn) in cards)
        {
            var card = Kit.Image("Card", fan, face == null ? "ui/card_back" : "ui/card_front", x, y, 190, 232);
            card.Node.LocalRotation = new Vector3(0, 0, turn);
            if (face != null) Kit.Image("Face", card.Node, "tiles/" + face, 0, -6, 140, 140).PreserveAspect = true;
        }

        var line = Kit.Say("Line", root, "bonus.start.line", 0, 20, 760, 140,
            fontSize: 46, color: Palette.Ink);
        line.WordWrap = true;

        var prize = Kit.Image("Prize", root, "ui/pill", -150, 150, 380, 116);
        Kit.Icon("Beans", prize.Node, "beans", -120, -2, 96);
        Kit.Label("Amount", prize.Node, new Phrase("common.plus", Number(MiniGame.RewardFor(Level))), 40, -4, 240, 100,
            fontSize: 62, color: Palette.Lime, outline: true);
        var time = Kit.Image("Time", root, "ui/pill", 200, 150, 280, 116);
        Kit.Icon("Clock", time.Node, "clock", -85, -4, 90);
        Kit.Label("Seconds", time.Node, new Phrase("common.seconds", Number(MiniGame.TimeLimitFor(Level))), 35, -4, 180, 100,
            fontSize: 54, color: Color.White, outline: true);

        // Enter plays; Escape says no thanks.
        Kit.Default(Kit.Button("Play", root, "ui/button_green", 0, 300, 560, 160, label: "common.play", icon: "play", fontSize: 68, onClick: () =>
        {
            start.play();
            Vfx.instance.close(() => Flow.Show(bonusScreen));
        }));
        Kit.Shortcut(Kit.Button("NoThanks", root, "ui/button_grey", 0, 445, 400, 110, label: "common.no_thanks", onClick: start.noThanks, fontSize: 46),
            KeyActions.Back);
        return root;
    }

    /// <summary>
    /// The cleared grid: the reward, already paid, large on a pill, and the player's balance with it in. The
    /// reward and total lines are filled as well and kept out of sight: the total counts score points that are
    /// never paid, and would tell the player a balance they do not have.
    /// </summary>
    public static Node BuildWin()
    {
        var root = Kit.Panel(PopupNames.MinigameWin, 860, 960, "bonus.win.title", y: 930);
        var win = root.AddComponent(new MinigameWin());

        var halo = Kit.Image("Halo", root, "ui/circle", 0, -200, 280, 280, Palette.Halo);
        Kit.Icon("Icon", halo.Node, "trophy", 0, 0, 210);

        Kit.Say("Line", root, "bonus.win.line", 0, -10, 700, 80, fontSize: 50, color: Palette.InkSoft);
        var pill = Kit.Image("Reward", root, "ui/pill", 0, 100, 420, 130);
        Kit.Icon("Beans", pill.Node, "beans", -120, -2, 110);
        Kit.Label("Plus", pill.Node, "+", -25, -6, 60, 110, fontSize: 76, color: Palette.Lime, align: TextAlign.Right, outline: true);
        win.msg3 = Kit.Label("Amount", pill.Node, "0", 100, -6, 190, 110, fontSize: 76, color: Palette.Lime, align: TextAlign.Left, outline: true);

        Kit.Label("Balance", root, new Phrase("bonus.win.balance", Counts.Text(Profile.instance.coin)), 0, 210, 700, 70,
            fontSize: 44, color: Palette.Ink);

        win.msg1 = Hidden(root, "RewardLine");
        win.msg2 = Hidden(root, "TotalLine");

        Kit.Default(Kit.Button("Next", root, "ui/button_green", 0, 350, 480, 160, label: "common.next", onClick: win.Next, icon: "play", fontSize: 66));
        return root;
    }

    /// <summary>The time-out: the bonus is gone, the level stays won; on to the next level, or home.</summary>
    public static Node BuildOver()
    {
        var root = Kit.Panel(PopupNames.MinigameOver, 860, 900, "bonus.over.title", y: 930);
        var over = root.AddComponent(new MinigameOver());

        var halo = Kit.Image("Halo", root, "ui/circle", 0, -175, 260, 260, Palette.Halo);
        Kit.Icon("Icon", halo.Node, "clock", 0, 0, 190);
        var line = Kit.Say("Line", root, "bonus.over.line", 0, 40, 760, 150,
            fontSize: 48, color: Palette.Ink);
        line.WordWrap = true;

        // Enter goes on to the next level; Escape goes home.
        var home = Kit.Shortcut(Kit.Button("Home", root, "ui/button_round", -250, 270, 160, 172, onClick: over.Quit), KeyActions.Back);
        Kit.Icon("Icon", home.Node, "home", 0, -6, 100);
        Kit.Default(Kit.Button("Next", root, "ui/button_green", 90, 270, 440, 172, label: "bonus.over.next_level", onClick: over.Next, icon: "play", fontSize: 60));
        return root;
    }

    static Text Hidden(Node root, string name)
    {
        var text = Kit.Label(name, root, "", 0, 0, 700, 140, fontSize: 44, color: Palette.Ink);
        text.Node.SetActive(false);
        return text;
    }
}
