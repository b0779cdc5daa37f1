using System.Globalization;
using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>The popups that end a level: "Retry" after a win and "GameOver" after a loss.</summary>
public static class ResultPopups
{
    // The result's stars stand in an arc.
    const float StarPitch = 235;
    const float StarTilt = 14;

    public static void Register(Scene scene)
    {
        Kit.Popup(scene, PopupNames.Retry, BuildRetry);
        Kit.Popup(scene, PopupNames.GameOver, BuildGameOver);
        Kit.Popup(scene, PopupNames.WayShown, BuildWayShown);
    }

    /// <summary>
    /// The result popup: a header with the level number, three stars in an arc (the unlit ones show as grey
    /// stars behind them) that pop in one by one, the score on a dark pill so the lime number reads on the cream
    /// panel, the beans the win paid counting up, and the home, retry and next buttons.
    /// </summary>
    public static Node BuildRetry()
    {
        var root = Kit.Panel(PopupNames.Retry, 880, 1100, "result.title", y: 930);
        var retry = root.AddComponent(new Retry());
        retry.levelText = root.Find("Header/Title")!.GetComponent<Text>();

        Kit.Say("Cheer", root, "result.cheer", 0, -360, 760, 90, fontSize: 64, color: Palette.InkSoft);

        // The unlit row sits behind the lit row; only the lit row is the popup's `stars`, so its child k is star k.
        var slots = Kit.Node("StarSlots", root, 0, -180);
        var stars = Kit.Node("Stars", root, 0, -180);
        retry.stars = stars;
        for (int k = 0; k < 3; k++)
        {
            // An arc: the middle star larger and higher, the outer ones tilted outwards.
            float x = (k - 1) * StarPitch, y = k == 1 ? -30f : 20f, size = k == 1 ? 250f : 205f, tilt = (k - 1) * StarTilt;
            var slot = Kit.Icon("Slot" + k, slots, "star_off", x, y, size);
            slot.Color = new Color(225, 205, 180);
            slot.Node.LocalRotation = new Vector3(0, 0, tilt);
            var lit = Kit.Icon("Star" + k, stars, "star_on", x, y, size);
            lit.Node.LocalRotation = new Vector3(0, 0, tilt);
        }

        var pill = Kit.Image("ScorePill", root, "ui/pill", 0, 40, 600, 120);
        Kit.Icon("Trophy", pill.Node, "trophy", -230, -2, 88);
        retry.scoreText = Kit.Label("Score", pill.Node, new Phrase(Retry.ScoreFormatKey, 0), 40, -4, 460, 110,
            fontSize: 60, color: Color.White, outline: true);

        // What the win paid: the beans count up from nothing once the stars are in.
        var earned = Kit.Node("Beans", root, 0, 160, 600, 90);
        Kit.Icon("Icon", earned, "beans", -110, 0, 84);
        var beansText = Kit.Label("Count", earned, new Phrase("common.plus", 0), 40, -3, 260, 90, fontSize: 58, color: Palette.Wood, outline: false);
        var beans = earned.AddComponent(new CoinCounter { text = beansText, format = "common.plus", sound = Kit.Clip("sounds/coin") });
        root.AddComponent(new StarsReveal { stars = stars, sound = Kit.Clip("sounds/star"), beans = beans });

        // Escape leaves for home; Enter goes on to the next level.
        var home = Kit.Shortcut(Kit.Button("Home", root, "ui/button_round", -300, 360, 160, 172, onClick: retry.quit), KeyActions.Back);
        Kit.Icon("Icon", home.Node, "home", 0, -6, 100);
        var again = Kit.Button("Again", root, "ui/button_round", -110, 360, 160, 172, onClick: retry.retry);
        Kit.Icon("Icon", again.Node, "undo", 0, -6, 92);
        Kit.Default(Kit.Button("Next", root, "ui/button_green", 190, 360, 360, 172, label: "common.next", onClick: retry.Next, icon: "play", fontSize: 64));
        return root;
    }

    /// <summary>
    /// The game-over popup: a title, the player's own full tray, a friendly line, and the choice between trying
    /// again, being shown a way through, and leaving.
    /// </summary>
    public static Node BuildGameOver()
    {
        var root = Kit.Panel(PopupNames.GameOver, 860, 1040, "gameover.title", y: 940);
        var gameOver = root.AddComponent(new GameOver());

        // The tray as the player left it; its tiles are laid on when the popup comes up.
        var tray = Kit.Image("Tray", root, "ui/tray_bar", 0, -245, 800, 150);
        tray.SliceScale = 0.5f;
        tray.Node.AddComponent<TrayPicture>();
        var line = Kit.Say("Line", root, "gameover.line", 0, -50, 780, 180,
            fontSize: 46, color: Palette.Ink);
        line.WordWrap = true;

        // Enter tries again; Escape says no thanks and leaves the level.
        Kit.Default(Kit.Button("TryAgain", root, "ui/button_green", 0, 140, 560, 150, label: "common.try_again", onClick: gameOver.tryAgain, icon: "undo", fontSize: 60));
        Kit.Button("ShowWay", root, "ui/button_blue", 0, 290, 560, 120, label: "gameover.show_way", onClick: gameOver.showWay, icon: "bulb", fontSize: 50);
        Kit.Shortcut(Kit.Button("NoThanks", root, "ui/button_grey", 0, 420, 400, 100, label: "common.no_thanks", onClick: gameOver.noThanks, fontSize: 44),
            KeyActions.Back);
        return root;
    }

    /// <summary>After a way through has been shown: a line, and the choice between trying again and leaving.</summary>
    public static Node BuildWayShown()
    {
        var root = Kit.Panel(PopupNames.WayShown, 820, 700, "wayshown.title", y: 960);
        var shown = root.AddComponent(new WayShown());
        Kit.Icon("Bulb", root, "bulb", 0, -175, 160);
        var line = Kit.Say("Line", root, "wayshown.line", 0, -35, 740, 140, fontSize: 46, color: Palette.Ink);
        line.WordWrap = true;
        Kit.Default(Kit.Button("TryAgain", root, "ui/button_green", 0, 115, 560, 150, label: "common.try_again", onClick: shown.tryAgain, icon: "undo", fontSize: 60));
        Kit.Shortcut(Kit.Button("NoThanks", root, "ui/button_grey", 0, 250, 400, 100, label: "common.no_thanks", onClick: shown.noThanks, fontSize: 44),
            KeyActions.Back);
        return root;
    }
}
