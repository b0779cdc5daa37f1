using System.Globalization;
using PantryPile.Engine;
using PantryPile.Game;
using PantryPile.Game.Scenes;

namespace PantryPile.Capture;

/// <summary>
/// Scenarios of the real game: a saved profile to start from, then a player's taps. They show the moments a
/// player sees — a level, a tray holding tiles, a win, a loss, each popup, the ad card.
/// </summary>
public static class GameScenarios
{
    const string Screen = "Canvas/Screens/LevelScreen";

    public static void Register()
    {
        Scenarios.Add(() => Fresh("level-1", "a fresh profile: level 1 with the first guiding step"));
        Scenarios.Add(() => Ready("level-1-play", "level 1, guiding steps passed", 1));
        Scenarios.Add(() => Ready("level-deep", "level 60, a deep pile with dimmed tiles", 60));
        Scenarios.Add(() => Ready("level-100", "level 100, the largest shipped pile", 100));
        Scenarios.Add(() => Fill(Ready("tray", "level 20 with five tiles of four kinds in the tray", 20), 5).Wait(0.6f));
        Scenarios.Add(() => Win(Ready("win", "level 1 won: the result popup", 1), 1));
        Scenarios.Add(() => Win(Ready("win-next", "level 1 won, then next: level 2 behind the curtain", 1), 1)
            .Tap("Canvas/Popups/Popup:Retry/Retry/Next").Wait(2.6f));
        Scenarios.Add(() => Lose(Ready("lose-hint", "a full tray: the game-over hint", 6)));
        Scenarios.Add(() => Lose(Ready("lose", "the game-over popup after the hint", 6))
            .Tap(Screen + "/Tutorial/gameover/Card/Close").Wait(0.6f));
        Scenarios.Add(() => Ready("popup-shuffle", "the shuffle offer", 3).Tap(Screen + "/Boosters/Shuffle").Wait(0.6f));
        Scenarios.Add(() => Ready("popup-return", "the undo offer with a saved use", 3, skills: "[0,2,0]").Tap(Screen + "/Boosters/Undo").Wait(0.6f));
        Scenarios.Add(() => Ready("popup-remove", "the remove-three offer", 3).Tap(Screen + "/Boosters/Remove").Wait(0.6f));
        Scenarios.Add(() => Ready("popup-addslot", "the extra-slot offer", 3).Tap(Screen + "/Boosters/AddSlot").Wait(0.6f));
        Scenarios.Add(() => Ready("popup-setting", "the settings popup", 3).Tap(Screen + "/TopBar/Settings").Wait(0.6f));
        Scenarios.Add(() => Ready("ad-card", "the house ad after asking for the extra slot", 3)
            .Tap(Screen + "/Boosters/AddSlot").Wait(0.6f)
            .Tap("Canvas/Popups/Popup:AddSlot/AddSlot/Ads").Wait(3f));
        Scenarios.Add(() => Ready("keys-board", "level 60 on the keyboard: the focus ring on a free tile", 60)
            .Key(Key.Down).Key(Key.Right).Key(Key.Right).Key(Key.Down).Wait(0.4f));
        Scenarios.Add(() => Ready("keys-popup", "the settings popup on the keyboard: the ring on the sound switch", 3)
            .Key(Key.Escape).Wait(0.5f).Key(Key.Tab).Wait(0.4f));
        Scenarios.Add(() => DeadEnd(Ready("dead-end", "a crafted dead end: the note above the tray, the boosters that help glowing", 20)));
    }

    /// <summary>The game's "Main" (past the loading screen) on the saved profile given, or a fresh one.</summary>
    static Scenario InMain(string name, string summary, string? profile = null) => new(name, summary, runtime =>
    {
        if (profile != null) runtime.Prefs.SetString("Profile", profile);
        GameSetup.Register(runtime);
        runtime.LoadScene(MainScene.Name);
    });

    /// <summary>The game on a fresh profile, once the opening curtain has gone.</summary>
    static Scenario Fresh(string name, string summary) => Settle(InMain(name, summary));

    /// <summary>The game on a profile whose next open level is <paramref name="level"/>, guiding steps passed.</summary>
    static Scenario Ready(string name, string summary, int level, string skills = "[0,0,0]")
    {
        var won = string.Join(",", Enumerable.Repeat("3", level - 1));
        var levels = level > 1 ? won + ",-1" : "";
        var profile = "{\"name\":\"Player\",\"coin\":120,\"tutorial\":99,\"levels\":[" + levels + "],\"treasure\":[],\"skills\":" + skills +
                      ",\"bgId\":1,\"version\":5,\"setting\":{\"sound\":true,\"music\":true,\"vibrate\":true},\"shop\":{\"backgrounds\":[1]},\"skinBonus\":0}";
        return Settle(InMain(name, summary, profile));
    }

    static Scenario Settle(Scenario s) =>
        s.WaitUntil("the level is on the board and the curtain has opened", _ =>
            TrayMgr.exists && TrayMgr.instance.boardItem is { ChildCount: > 0 } && Vfx.exists && !Vfx.instance.left.ActiveSelf, 15f)
         .Wait(0.3f);

    /// <summary>Taps tile <paramref name="index"/> of the level on the board, as a player's click.</summary>
    static Scenario Pick(Scenario s, int index)
    {
        // The press lands in the frame after it is made; by the release the tile has left for the tray.
        System.Numerics.Vector2 at = default;
        return s.Then($"pick tile {index}", c =>
        {
            if (c.Frame == 0)
            {
                var layout = GameMgr.instance.levelContainer!.GetChild(0);
                var tile = layout.Find("Tile" + index.ToString(CultureInfo.InvariantCulture))
                           ?? throw new InvalidOperationException($"tile {index} is not on the board");
                at = Scenario.CentreOf(tile);
                c.Runtime.Input.PointerDown(at);
                return false;
            }
            c.Runtime.Input.PointerUp(at);
            return true;
        }).Wait(0.12f);
    }

    /// <summary>Picks the first <paramref name="count"/> tiles of the level's winning order.</summary>
    static Scenario Picks(Scenario s, int level, int count)
    {
        var order = LevelTemplates.Read(Probe, level).Solution ?? throw new InvalidOperationException($"level {level} has no winning order");
        foreach (var i in order.Take(count)) Pick(s, i);
        return s;
    }

    static Scenario Win(Scenario s, int level)
    {
        var order = LevelTemplates.Read(Probe, level).Solution!;
        Picks(s, level, order.Length);
        return s.WaitUntil("the result popup", r => r.ActiveScene!.Popups.IsOpen("Retry"), 5f).Wait(0.8f);
    }

    /// <summary>Picks tiles that never make three until the tray is full; the hint follows.</summary>
    static Scenario Lose(Scenario s) => Fill(s, 7).Wait(1.2f);

    /// <summary>Picks free tiles that never make three until the tray holds <paramref name="count"/>.</summary>
    static Scenario Fill(Scenario s, int count) =>
        s.Then($"put {count} tiles in the tray with no three alike", c =>
        {
            var tray = TrayMgr.instance;
            if (tray.itemContainer!.ChildCount >= count) return true;
            if (c.Frame % 24 != 0) return false;   // one pick at a time, each after the last has landed
            var inTray = tray.itemContainer.Children.Select(n => n.Require<Item>().type).ToList();
            var pick = tray.boardItem!.Children.Select(n => n.Require<Item>())
                .FirstOrDefault(i => i.active && !i.Node.IsDestroying && inTray.Count(t => t == i.type) < 2)
                ?? throw new InvalidOperationException("no pick is left that keeps the tray from making three");
            var p = Scenario.CentreOf(pick.Node);
            c.Runtime.Input.PointerDown(p);
            c.Runtime.Input.PointerUp(p);
            return false;
        });

    /// <summary>
    /// Puts the crafted trap on the board and walks into its dead end: the focus is put on each tile of the free
    /// row in turn and Enter picks it. Then the solver's answer, the note's fade, and a move of the mouse that
    /// puts the ring away.
    /// </summary>
    static Scenario DeadEnd(Scenario s)
    {
        const int level = 9000;
        s.Do("the trap on the board", runtime =>
        {
            var resources = runtime.Resources;
            var data = new PantryPile.Levels.LevelData(PantryPile.Testing.Piles.Trap());
            resources.Add("levels/" + level, new Template("levels/" + level, () => LevelTemplates.Build(resources, data)));
            GameMgr.instance.load(level);
        }).Wait(0.5f).Key(Key.Down);
        for (int k = 0; k < 5; k++)
        {
            int index = PantryPile.Testing.Piles.TrapFreeRow + k;
            s.Do($"focus tile {index}", runtime =>
            {
                var tile = TrayMgr.instance.boardItem!.Find(LevelTemplates.TileName(index))!;
                runtime.ActiveScene!.Navigator.Focus(tile);
            }).Key(Key.Enter).Wait(0.45f);
        }
        return s.WaitUntil("the note", r => r.ActiveScene!.FindComponent<DeadEndHelp>() is { isNoteShown: true }, 10f)
            .Do("the mouse moves", r => r.Input.PointerMove(new System.Numerics.Vector2(540, 1000))).Wait(0.8f);
    }

    /// <summary>A runtime that only reads level files, for the winning orders the scripts follow.</summary>
    static Runtime Probe => s_probe ??= new Runtime(
        new Resources(Resources.FindContentRoot(AppContext.BaseDirectory)), new MemoryPreferenceStore(), new HeadlessAudioDevice(),
        new Log(TextWriter.Null, toStandardOutput: false));
    static Runtime? s_probe;
}
