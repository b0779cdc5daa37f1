using System.Globalization;
using PantryPile.Game.Scenes;
using PantryPile.Platform;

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
        Scenarios.Add(() => Home("home", "the home map: stars on the levels won, chest 10 ready, chest 20 opened, the bar half full", Profile(25, "[20]", coin: 340))
            .Then("wheel the map up to the chests", c => Wheel(c, 5)).Wait(0.6f));
        Scenarios.Add(() => Home("home-scroll", "the home map of a player at level 95 (125 buttons), dragged up and down without end",
            Profile(95, "[10,20,30]", coin: 900)).Then("drag the map up and down", DragForever));
        Scenarios.Add(() => Home("home-start", "the home map at its bottom, as every visit home opens it", Profile(8, coin: 175)));
        Scenarios.Add(() => Home("home-100k", "the home map of a player who has won 100,000 levels, then glided to the level to play",
            Profile(100_001, coin: 175)).Tap(HomePath + "/BottomBar/CurrentLevel").Wait(0.8f));
        Scenarios.Add(() => Home("home-bonus", "the home screen behind the golden bonus background 6", Profile(21, "[10,20]", coin: 500, skinBonus: 2)));
        Scenarios.Add(() => Chest(Home("chest-skill", "chest 10's reward: one more Remove booster", Profile(11, coin: 80)), 10));
        Scenarios.Add(() => Chest(Home("chest-skin", "chest 20's reward: the golden background", Profile(21, "[10]", coin: 80)), 20));
        Scenarios.Add(() => Chest(Home("chest-ad", "chest 10's reward taken through the house ad: the ad's card", Profile(11, coin: 80)), 10)
            .Tap("Canvas/Popups/Popup:ExtraBonus/ExtraBonus/Watch").Wait(3f));
        Scenarios.Add(() => Chest(Home("chest-x2", "chest 30's reward: double beans", Profile(31, "[10,20]", coin: 75)), 30));
        Scenarios.Add(() => Shop(Home("shop", "the shop on its first tab, the boosters", Profile(12, coin: 260))));
        Scenarios.Add(() => Shop(Home("shop-backgrounds", "the shop's backgrounds: 1 and 4 owned, 4 chosen", Profile(12, coin: 260, bgId: 4, owned: "[1,4]")))
            .Tap(ShopPath + "/Tabs/3").Wait(0.4f));
        Scenarios.Add(() => Buy(Home("buy", "buying background 2 with enough beans", Profile(12, coin: 200)), 2));
        Scenarios.Add(() => Buy(Home("buy-short", "buying background 5 with too few beans", Profile(12, coin: 100)), 5));
        Scenarios.Add(() => Fresh("level-1", "a fresh profile: level 1 with the first guiding step"));
        Scenarios.Add(() => FromHome(Home("curtain", "home to level 5 behind the curtain, then the curtain's whole opening", Profile(8)), 5)
            .WaitUntil("the curtain closes", _ => System.Numerics.Vector3.Distance(Vfx.instance.left.LocalPosition, Vfx.instance.savePos[0]) < 1f, 5f)
            .WaitUntil("the curtain opens onto the level", _ => !Vfx.instance.left.ActiveSelf, Vfx.OpenDuration + 1f));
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
            .Key(Key.Down).Key(Key.Escape).Wait(0.5f).Key(Key.Tab).Wait(0.4f));
        Scenarios.Add(() => ShowWayScript(Ready("show-way", "\"Show me a way\" after a loss: the board put back, the tray holding the picks so far, a tile lit before it flies, paused", 20)));
        Scenarios.Add(() => DailyHome("daily", "today's daily puzzle (10 March 2027) on the board, opened from home")
            .Tap(HomePath + "/BottomBar/Daily").Wait(0.6f).Tap("Canvas/Popups/Popup:DailyCalendar/DailyCalendar/Play")
            .WaitUntil("the puzzle is on the board and the curtain has opened", _ =>
                GameMgr.instance.daily != null && TrayMgr.instance.boardItem is { ChildCount: > 0 } && !Vfx.instance.left.ActiveSelf, 15f).Wait(0.3f));
        Scenarios.Add(() => DailyHome("daily-calendar", "the daily puzzle solved on 10 March 2027: the calendar with the days solved, the streak and the reward",
                "{\"solved\":[20270302,20270303,20270305,20270306,20270307,20270308,20270309],\"paidThrough\":20270309}")
            .Tap(HomePath + "/BottomBar/Daily").Wait(0.6f).Tap("Canvas/Popups/Popup:DailyCalendar/DailyCalendar/Play")
            .WaitUntil("the puzzle is on the board and the curtain has opened", _ =>
                GameMgr.instance.daily != null && TrayMgr.instance.boardItem is { ChildCount: > 0 } && !Vfx.instance.left.ActiveSelf, 15f)
            .Wait(0.3f).Do("hold W", r => r.Input.KeyDown(Key.W)).WaitFrames(2).Do("let W go", r => r.Input.KeyUp(Key.W))
            .WaitUntil("the calendar", r => r.ActiveScene!.Popups.IsOpen(PopupNames.DailyCalendar), 5f).Wait(0.8f));
        Scenarios.Add(() => DailyHome("stats", "the statistics of a player some way into the game, opened from home",
                "{\"solved\":[20270308,20270309],\"paidThrough\":20270309}",
                Stats.write(new Stats.Data
                {
                    wins = 31,
                    attempts = 44,
                    run = 3,
                    bestRun = 9,
                    undo = 7,
                    shuffle = 4,
                    remove = 2,
                    extraSlot = 5,
                    bonusWins = 3,
                    seconds = 2 * 3600 + 17 * 60,
                }))
            .Tap(HomePath + "/BottomBar/Statistics").Wait(0.6f));
        Scenarios.Add(() => DeadEnd(Ready("dead-end", "a crafted dead end: the note above the tray, the boosters that help glowing", 20)));

        // What a new player meets on the level screen.
        Scenarios.Add(() => Fresh("tutorial-boosters", "the boosters step, its hand on the second booster")
            .Do("pass the first three steps", _ => { for (int i = 0; i < 3; i++) Tutorial.instance.onNext(); })
            .Wait(TutorialScene.TourDwell + PointingHand.GlideTime + 0.1f));
        Scenarios.Add(() => Picks(Ready("clear-burst", "three alike clearing: the burst at the tray", 1), 1, 3).Wait(0.22f));
        Scenarios.Add(() => Win(Ready("win-stars", "the result popup as its stars pop in", 1), 1, settle: 0.72f));
        // Eight tiles with no three alike ask for a level of five kinds, so that the fill always has a pick left.
        Scenarios.Add(() => Lose(Ready("hint-8-slots", "a full tray of eight: the hint without the extra slot", 8, slot: true)));
        // With the extra slot taken and every booster spent, the loss goes straight on to the game-over popup.
        Scenarios.Add(() => Lose(Ready("lose-nothing-left", "a full tray with nothing left to offer: the game-over popup, no hint", 8, slot: true)
            .Do("spend every booster", _ =>
            {
                var tray = TrayMgr.instance;
                foreach (var b in new[] { tray.btnUndo!, tray.btnShuffle!, tray.btnRemove! }) b.Interactable = false;
            })));
        Scenarios.Add(() => Ready("booster-ad", "boosters whose next use needs an ad, beside one with a saved use", 3, skills: "[0,2,0]"));
        Scenarios.Add(() => Ready("stars-spent", "two boosters used: one star left lit, the bean balance beside the score", 3, skills: "[2,2,0]")
            .Tap(Screen + "/Boosters/Shuffle").Wait(0.5f).Tap("Canvas/Popups/Popup:Shuffle/Shuffle/Use").Wait(1.6f)
            .Tap(Screen + "/Boosters/Shuffle").Wait(0.5f).Tap("Canvas/Popups/Popup:Shuffle/Shuffle/Use").Wait(2.4f));
        Scenarios.Add(() => Ready("booster-spent", "a press on a spent booster: it shakes, and the note says why", 3, ads: DesktopAdsMode.Skip)
            .Tap(Screen + "/Boosters/Shuffle").Wait(0.5f).Tap("Canvas/Popups/Popup:Shuffle/Shuffle/Ads")
            .WaitUntil("the shuffle is spent", _ => !TrayMgr.instance.btnShuffle!.Interactable, 5f).Wait(0.3f)
            .Tap(Screen + "/Boosters/Shuffle").Wait(0.1f));
        Scenarios.Add(() => Ready("ad-no-fill", "an ad that cannot be had: the note instead of a silent close", 3, ads: DesktopAdsMode.NoFill)
            .Tap(Screen + "/Boosters/AddSlot").Wait(0.6f)
            .Tap("Canvas/Popups/Popup:AddSlot/AddSlot/Ads")
            .WaitUntil("the note", _ => Note.instance.shown != null, 5f).Wait(0.4f));
        BonusScenarios.Register();
    }

    /// <summary>The game's "Main" (past the loading screen) on the saved profile given, or a fresh one.</summary>
    static Scenario InMain(string name, string summary, string? profile = null, DesktopAdsMode? ads = null) => new(name, summary, runtime =>
    {
        if (profile != null) runtime.Prefs.SetString("Profile", profile);
        if (ads is { } mode) runtime.SetService<IAdsService>(new DesktopAds(runtime, mode));
        GameSetup.Register(runtime);
        runtime.LoadScene(MainScene.Name);
    });

    /// <summary>The home screen on a clock that stands at noon on 10 March 2027, with the daily record and the statistics given.</summary>
    static Scenario DailyHome(string name, string summary, string? daily = null, string? stats = null) =>
        UntilHome(new Scenario(name, summary, runtime =>
        {
            runtime.Prefs.SetString("Profile", Profile(stats == null ? 12 : 24, coin: 230));
            if (daily != null) runtime.Prefs.SetString(Daily.PrefsKey, daily);
            if (stats != null) runtime.Prefs.SetString(Stats.PrefsKey, stats);
            runtime.SetService<TimeProvider>(PantryPile.Testing.FixedClock.On(2027, 3, 10));
            GameSetup.Register(runtime);
            runtime.LoadScene(MainScene.Name);
        })).Wait(0.3f);

    /// <summary>A saved profile with <paramref name="open"/> open levels, their stars varied, and the chests <paramref name="treasure"/> opened.</summary>
    static string Profile(int open, string treasure = "[]", int coin = 120, int bgId = 1, string owned = "[1]", int skinBonus = 0, string skills = "[0,0,0]")
    {
        int[] pattern = [3, 3, 2, 3, 1, 3, 2, 3, 3, 2];
        var levels = string.Join(",", Enumerable.Range(0, open - 1).Select(i => pattern[i % pattern.Length]).Append(-1));
        return "{\"name\":\"Player\",\"coin\":" + coin + ",\"tutorial\":99,\"levels\":[" + levels + "],\"treasure\":" + treasure +
               ",\"skills\":" + skills + ",\"bgId\":" + bgId + ",\"version\":5,\"setting\":{\"sound\":true,\"music\":true,\"vibrate\":true}," +
               "\"shop\":{\"backgrounds\":" + owned + "},\"skinBonus\":" + skinBonus + "}";
    }

    /// <summary>The home screen on a saved profile, once the opening curtain has gone.</summary>
    static Scenario Home(string name, string summary, string profile) => UntilHome(InMain(name, summary, profile)).Wait(0.3f);

    const string HomePath = "Canvas/Screens/HomeScreen";
    const string ShopPath = "Canvas/Screens/ShopScreen";

    /// <summary>
    /// Drags the map up and down through the real input, a few screens each way, one pointer move a frame; never
    /// ends, for a benchmark of scrolling.
    /// </summary>
    static bool DragForever(StepContext c)
    {
        const int stroke = 90;   // frames per stroke
        int f = c.Frame % (2 * stroke);
        float y = 1500 - 1100 * MathF.Abs(f - stroke) / stroke;
        var at = new System.Numerics.Vector2(540, y);
        if (c.Frame == 0) c.Runtime.Input.PointerDown(new System.Numerics.Vector2(540, 1500));
        c.Runtime.Input.PointerMove(at);
        return false;
    }

    /// <summary>Turns the mouse wheel over the map, as many notches as asked (up the map for positive).</summary>
    static bool Wheel(StepContext c, int notches)
    {
        var at = new System.Numerics.Vector2(540, 1000);
        c.Runtime.Input.PointerMove(at);
        c.Runtime.Input.Wheel(at, notches);
        return true;
    }

    /// <summary>Scrolls the map to the chest of level <paramref name="level"/> and presses it.</summary>
    static Scenario Chest(Scenario s, int level)
    {
        var path = HomePath + "/Map/Content/Chests/" + level.ToString(CultureInfo.InvariantCulture) + "/Chest";
        return s.Do($"scroll the map to chest {level}", r =>
        {
            // By the chest's place on the road: the map builds only what is near its view, so the chest itself
            // may not stand yet.
            var map = MainMenu.instance.scrollRect!;
            map.NormalizedPosition = map.PositionToCentre(LevelMap.ChestPlaceOf(level, r.ActiveScene!.Arrangement).Y);
        }).WaitFrames(2).Tap(path).Wait(0.6f);
    }

    /// <summary>From home into the shop, once its curtain has opened.</summary>
    static Scenario Shop(Scenario s) =>
        s.Tap(HomePath + "/BottomBar/Shop")
         .WaitUntil("the shop is up and the curtain has opened", r =>
             r.ActiveScene!.Find(ShopPath)!.ActiveInHierarchy && !Vfx.instance.left.ActiveSelf, 10f)
         .Wait(0.3f);

    /// <summary>In the shop's backgrounds, presses background <paramref name="id"/>.</summary>
    static Scenario Buy(Scenario s, int id) =>
        Shop(s).Tap(ShopPath + "/Tabs/3").Wait(0.3f)
            .Tap(ShopPath + "/Pages/3/Grid/" + id.ToString(CultureInfo.InvariantCulture) + "/Frame/Picture").Wait(0.6f);

    /// <summary>The game on a fresh profile, once the opening curtain has gone.</summary>
    static Scenario Fresh(string name, string summary) => Settle(InMain(name, summary));

    /// <summary>
    /// The game on a profile whose next open level is <paramref name="level"/>, guiding steps passed; with
    /// <paramref name="slot"/> the extra slot is taken at once, and <paramref name="ads"/> sets how the desktop ads
    /// answer.
    /// </summary>
    internal static Scenario Ready(string name, string summary, int level, string skills = "[0,0,0]", bool slot = false, DesktopAdsMode? ads = null)
    {
        // Level 1 open and not yet won: a profile with no open level at all is a new player's, whom the home
        // screen takes into level 1 by itself.
        var levels = string.Join(",", Enumerable.Repeat("3", level - 1).Append("-1"));
        var profile = "{\"name\":\"Player\",\"coin\":120,\"tutorial\":99,\"levels\":[" + levels + "],\"treasure\":[],\"skills\":" + skills +
                      ",\"bgId\":1,\"version\":5,\"setting\":{\"sound\":true,\"music\":true,\"vibrate\":true},\"shop\":{\"backgrounds\":[1]},\"skinBonus\":0}";
        var s = Settle(FromHome(UntilHome(InMain(name, summary, profile, ads)), level));
        return slot ? s.Do("take the extra slot", _ => TrayMgr.instance.addSlot()) : s;
    }

    static Scenario UntilHome(Scenario s) =>
        s.WaitUntil("the home screen is up and the curtain has opened", _ =>
            MainMenu.exists && MainMenu.instance.levels?.ActiveInHierarchy == true && Vfx.exists && !Vfx.instance.left.ActiveSelf, 15f);

    /// <summary>Scrolls the home map to level <paramref name="level"/>'s button, as a drag would, and presses it.</summary>
    static Scenario FromHome(Scenario s, int level) =>
        s.Do($"scroll the map to level {level}", r =>
        {
            var map = MainMenu.instance.scrollRect!;
            map.NormalizedPosition = map.PositionToCentre(LevelMap.PlaceOf(level, r.ActiveScene!.Arrangement).Y);
        }).WaitFrames(2).Tap(LevelPath(level));

    static string LevelPath(int level) => "Canvas/Screens/HomeScreen/Map/Content/Levels/Level" + level.ToString(CultureInfo.InvariantCulture);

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
    internal static Scenario Picks(Scenario s, int level, int count)
    {
        var order = LevelTemplates.Read(Probe, level).Solution ?? throw new InvalidOperationException($"level {level} has no winning order");
        foreach (var i in order.Take(count)) Pick(s, i);
        return s;
    }

    /// <summary>Plays the level to its win; the shot is taken <paramref name="settle"/> seconds after the result shows.</summary>
    static Scenario Win(Scenario s, int level, float settle = 3f)
    {
        var order = LevelTemplates.Read(Probe, level).Solution!;
        Picks(s, level, order.Length);
        return s.WaitUntil("the result popup", r => r.ActiveScene!.Popups.IsOpen("Retry"), 5f).Wait(settle);
    }

    /// <summary>Picks tiles that never make three until the tray is full; the hint follows.</summary>
    static Scenario Lose(Scenario s) => Fill(s).Wait(1.2f);

    /// <summary>Picks free tiles that never make three until the tray holds <paramref name="count"/>, or is full when none is given.</summary>
    static Scenario Fill(Scenario s, int? count = null) =>
        s.Then($"put {count?.ToString(CultureInfo.InvariantCulture) ?? "a trayful of"} tiles in the tray with no three alike", c =>
        {
            var tray = TrayMgr.instance;
            if (tray.itemContainer!.ChildCount >= (count ?? (tray.isHasExtraSlot() ? 7 : 8))) return true;
            if (c.Frame % 24 != 0) return false;   // one pick at a time, each after the last has landed
            var inTray = tray.itemContainer.Children.Select(n => n.Require<Item>().type).ToList();
            var board = tray.boardItem!.Children.Select(n => n.Require<Item>()).Where(i => !i.Node.IsDestroying).ToList();
            // Of the picks that make no three, the one that leaves the most such picks free after it, so that the
            // fill does not corner itself whatever the level's layout.
            var pick = board.Where(i => i.active && inTray.Count(t => t == i.type) < 2)
                .Select(i => (Item: i, Left: PicksLeftAfter(board, i, inTray)))
                .OrderByDescending(p => p.Left).Select(p => p.Item).FirstOrDefault()
                ?? throw new InvalidOperationException("no pick is left that keeps the tray from making three");
            var p = Scenario.CentreOf(pick.Node);
            c.Runtime.Input.PointerDown(p);
            c.Runtime.Input.PointerUp(p);
            return false;
        });

    /// <summary>How many free tiles, after <paramref name="pick"/> has gone to the tray, could follow it without making three.</summary>
    static int PicksLeftAfter(List<Item> board, Item pick, List<ItemType> inTray)
    {
        var rest = board.Where(i => i != pick).ToList();
        var boxes = rest.Select(i => new PantryPile.Levels.Box(i.Node.LocalPosition.X, i.Node.LocalPosition.Y, i.Node.Size.X, i.Node.Size.Y)).ToArray();
        var free = new bool[boxes.Length];
        PantryPile.Levels.Cover.Compute(boxes, free);
        return rest.Where((i, k) => free[k] && inTray.Count(t => t == i.type) + (i.type == pick.type ? 1 : 0) < 2).Count();
    }

    /// <summary>
    /// Puts the crafted trap on the board and walks into its dead end: the focus is put on each tile of the free
    /// row in turn and Enter picks it. Then the solver's answer, the note's fade, and a move of the mouse that
    /// puts the ring away.
    /// </summary>
    static Scenario DeadEnd(Scenario s)
    {
        TrapOnBoard(s).Wait(0.5f).Key(Key.Down);
        for (int k = 0; k < 5; k++)
        {
            int index = PantryPile.Testing.Piles.TrapFreeRow + k;
            s.Do($"focus tile {index}", runtime =>
            {
                var tile = TrayMgr.instance.boardItem!.Find(LevelTemplates.TileName(index))!;
                runtime.ActiveScene!.Navigator.Focus(tile);
            }).Key(Key.Enter).Wait(0.45f);
        }
        return s.WaitUntil("the note", r => r.ActiveScene!.FindComponent<DeadEndHelp>() is { isNoteShown: true }, 30f)
            .Do("the mouse moves", r => r.Input.PointerMove(new System.Numerics.Vector2(540, 1000))).Wait(0.8f);
    }

    /// <summary>The crafted trap of the tests (<c>Piles.Trap</c>) put on the board as level 9000.</summary>
    static Scenario TrapOnBoard(Scenario s)
    {
        const int level = 9000;
        return s.Do("the trap on the board", runtime =>
        {
            var resources = runtime.Resources;
            var data = new PantryPile.Levels.LevelData(PantryPile.Testing.Piles.Trap());
            resources.Add("levels/" + level, new Template("levels/" + level, () => LevelTemplates.Build(resources, data)));
            GameMgr.instance.load(level);
        });
    }

    /// <summary>
    /// Loses the crafted trap (five singles, then two G's), closes the hint and presses "Show me a way"; once the
    /// line has made three picks and lit the fourth tile, Space pauses it there.
    /// </summary>
    static Scenario ShowWayScript(Scenario s)
    {
        TrapOnBoard(s).Wait(0.5f);
        foreach (int index in new[] { 15, 16, 17, 18, 19, 12, 13 }) Pick(s, index).Wait(0.3f);
        return s.WaitUntil("the game-over hint", r => r.ActiveScene!.Find(Screen + "/Tutorial/gameover")!.ActiveInHierarchy, 5f)
            .Tap(Screen + "/Tutorial/gameover/Card/Close").Wait(0.6f)
            .Tap("Canvas/Popups/Popup:GameOver/GameOver/ShowWay")
            .WaitUntil("three picks of the line, the fourth tile lit", _ => ShowWay.instance.picksMade >= 3 && ShowWay.instance.isLit, 30f)
            .Key(Key.Space).Wait(0.4f);
    }

    /// <summary>A runtime that only reads level files, for the winning orders the scripts follow.</summary>
    static Runtime Probe => s_probe ??= new Runtime(
        new Resources(Resources.FindContentRoot(AppContext.BaseDirectory)), new MemoryPreferenceStore(), new HeadlessAudioDevice(),
        new Log(TextWriter.Null, toStandardOutput: false));
    static Runtime? s_probe;
}
