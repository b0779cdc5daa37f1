using System.Globalization;
using System.Numerics;
using PantryPile.Engine;

namespace PantryPile.Game.Scenes;

/// <summary>The popups that end a level: "Retry" after a win and "GameOver" after a loss.</summary>
public static class ResultPopups
{
    // The result's stars stand in an arc; the game-over picture's tiles side by side on a small tray.
    const float StarPitch = 235;
    const float StarTilt = 14;
    const float PictureTilePitch = 100;

    public static void Register(Scene scene)
    {
        Kit.Popup(scene, PopupNames.Retry, BuildRetry);
        Kit.Popup(scene, PopupNames.GameOver, BuildGameOver);
    }

    /// <summary>
    /// The result popup: a header with the level number, three stars in an arc (the unlit ones show as grey
    /// stars behind them), the score on a dark pill so the lime number reads on the cream panel, and the
    /// home, retry and next buttons.
    /// </summary>
    public static Node BuildRetry()
    {
        var root = Kit.Panel(PopupNames.Retry, 880, 1040, "Level", y: 930);
        var retry = root.AddComponent(new Retry());
        retry.levelText = root.Find("Header/Title")!.GetComponent<Text>();

        Kit.Label("Cheer", root, "Well done!", 0, -330, 760, 90, fontSize: 64, color: Palette.InkSoft);

        // The unlit row sits behind the lit row; only the lit row is the popup's `stars`, so its child k is star k.
        var slots = Kit.Node("StarSlots", root, 0, -150);
        var stars = Kit.Node("Stars", root, 0, -150);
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

        var pill = Kit.Image("ScorePill", root, "ui/pill", 0, 70, 660, 130);
        Kit.Icon("Beans", pill.Node, "beans", -250, 0, 100);
        retry.scoreText = Kit.Label("Score", pill.Node, string.Format(CultureInfo.InvariantCulture, Retry.ScoreFormat, 0), 45, -4, 520, 120,
            fontSize: 62, color: Color.White, outline: true);

        var home = Kit.Button("Home", root, "ui/button_round", -300, 320, 160, 172, onClick: retry.quit);
        Kit.Icon("Icon", home.Node, "home", 0, -6, 100);
        var again = Kit.Button("Again", root, "ui/button_round", -110, 320, 160, 172, onClick: retry.retry);
        Kit.Icon("Icon", again.Node, "undo", 0, -6, 92);
        Kit.Button("Next", root, "ui/button_green", 190, 320, 360, 172, label: "Next", onClick: retry.Next, icon: "play", fontSize: 64);
        return root;
    }

    /// <summary>The game-over popup: a title, a friendly line, and the choice between trying again and leaving.</summary>
    public static Node BuildGameOver()
    {
        var root = Kit.Panel(PopupNames.GameOver, 860, 900, "Oh no!", y: 940);
        var gameOver = root.AddComponent(new GameOver());

        // A tray packed with seven different tiles: what the player just ran into.
        var tray = Kit.Image("Tray", root, "ui/tray_bar", 0, -175, 760, 150);
        tray.SliceScale = 0.5f;
        string[] kinds = ["apple", "fish", "corn", "grape", "milk", "egg", "lettuce"];
        for (int k = 0; k < kinds.Length; k++)
        {
            var tile = Kit.Image("Tile" + k, tray.Node, "ui/tile_back", (k - 3) * PictureTilePitch, -4, 92, 103);
            Kit.Image("Face", tile.Node, "tiles/" + kinds[k], 0, -6, 66, 66).PreserveAspect = true;
        }
        var line = Kit.Label("Line", root, "The tray is full, with no three alike.\nShall we try this level again?", 0, 20, 780, 180,
            fontSize: 46, color: Palette.Ink);
        line.WordWrap = true;

        Kit.Button("TryAgain", root, "ui/button_green", 0, 210, 560, 150, label: "Try again", onClick: gameOver.tryAgain, icon: "undo", fontSize: 60);
        Kit.Button("NoThanks", root, "ui/button_grey", 0, 360, 400, 110, label: "No thanks", onClick: gameOver.noThanks, fontSize: 46);
        return root;
    }
}
