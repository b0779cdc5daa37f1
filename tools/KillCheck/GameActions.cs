using System.Globalization;
using System.Text.Json;
using PantryPile.Testing;

namespace PantryPile.KillCheck;

/// <summary>
/// The player actions the kill check plays on the real game (the "Main" scene, headless, saving to a real file):
/// a win, a booster bought in the shop, a chest's reward claimed. Each prints "done N" once its save has returned,
/// N counting the actions the store now holds; <see cref="Check"/> reads the file after a kill.
/// </summary>
static class GameActions
{
    public const int StartBeans = 1_000_000, ChestLevels = 600;

    /// <summary>The profile a run starts from when the file has none: level 1 for wins, beans for the shop, many levels won for the chests.</summary>
    static string StartProfile(string action)
    {
        string levels = action == "chest" ? "[" + string.Concat(Enumerable.Repeat("3,", ChestLevels)) + "-1]" : "[]";
        int coin = action == "buy" ? StartBeans : action == "chest" ? 1 : 0;
        return $"{{\"name\":\"Player\",\"coin\":{coin},\"tutorial\":99,\"levels\":{levels},\"treasure\":[],\"skills\":[0,0,0],\"bgId\":1,\"version\":5," +
               "\"setting\":{\"sound\":false,\"music\":false,\"vibrate\":false},\"shop\":{\"backgrounds\":[1]},\"skinBonus\":0}";
    }

    public static int Play(string file, string action)
    {
        var store = new FilePreferenceStore(file, new Log(Console.Error, toStandardOutput: false));
        if (!store.HasKey(Profile.PrefsKey)) store.SetString(Profile.PrefsKey, StartProfile(action));
        var h = GameHarness.StartMain(store: store);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        void Done(int n)
        {
            if (!store.IsWritten) throw new IOException("a save failed");
            output.WriteLine($"done {n}");
        }
        switch (action)
        {
            case "win":
                while (true)
                {
                    GameHarness.EnterLevel(h);
                    // The level is made by background work, which the harness runs when told.
                    h.Until(() =>
                    {
                        h.RunJobs();
                        return GameMgr.instance.levelContainer?.ChildCount > 0;
                    }, 10, "the board");
                    h.HoldKey(Key.W);
                    Done(Profile.instance.currentLevel - 1);
                    h.ReleaseKey(Key.W);
                    // The result, or on the first win of every fifth level the bonus offer, which is declined.
                    h.Until(() => Popup(h, "Retry") != null || Popup(h, "MinigameStart") != null, 3, "the result");
                    h.Advance(0.3f);
                    if (Popup(h, "Retry") is { } result) h.Tap(result.Find("Home")!);
                    else h.Tap(Popup(h, "MinigameStart")!.Find("NoThanks")!);
                    GameHarness.UntilHome(h, 3);
                }
            case "buy":
                h.Tap(GameHarness.Home + "/BottomBar/Shop");
                h.Until(() => h.Find(GameHarness.ShopPath).ActiveInHierarchy, GameHarness.CurtainClose + 0.5f, "the shop");
                h.Frame();
                while (true)
                {
                    h.Tap(GameHarness.ShopPath + "/Pages/1/Deals/Remove/Buy");
                    Done(Profile.instance.getSkillValue(Skills.remove));
                }
            case "chest":
                for (int id = LevelMapChests.Next(); id > 0; id = LevelMapChests.Next())
                {
                    LevelMapChests.Claim(h, id);
                    Done(LevelMapChests.Opened());
                }
                Console.Error.WriteLine("every chest is open");
                return 3;
            default:
                Console.Error.WriteLine($"no action \"{action}\"");
                return 64;
        }
    }

    /// <summary>
    /// After a kill: "ok M" when the file reads, holds M >= <paramref name="last"/> actions and every action whole;
    /// "torn" when an action is half stored; "lost" when fewer than reported are.
    /// </summary>
    public static int Check(string file, string action, long last)
    {
        long count;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var text = doc.RootElement.GetProperty(Profile.PrefsKey).GetString()!;
            using var profile = JsonDocument.Parse(text);
            var p = profile.RootElement;
            long coin = p.GetProperty("coin").GetInt64();
            var levels = p.GetProperty("levels").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var skills = p.GetProperty("skills").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var treasure = p.GetProperty("treasure").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            switch (action)
            {
                case "win":
                    // Every level won is paid, and nothing else is: the beans are the sum of the wins' prizes.
                    var won = levels.Where(s => s > 0).ToArray();
                    count = won.Length;
                    long paid = won.Sum(s => s * 5L + 10);
                    if (coin != paid) throw new FormatException($"{count} wins stored with {coin} beans, not {paid}");
                    if (levels.Length != 0 && levels[^1] != -1) throw new FormatException("the level after the last win is not open");
                    break;
                case "buy":
                    count = skills[(int)Skills.remove];
                    if (coin + count * PriceOfRemove != StartBeans) throw new FormatException($"{count} bought, {coin} beans left");
                    break;
                case "chest":
                    count = treasure.Length;
                    int boosters = treasure.Count(id => ExtraBonus.kindOf(id) == ExtraBonus.Skill);
                    int doubles = treasure.Count(id => ExtraBonus.kindOf(id) == ExtraBonus.Double);
                    long beans = Math.Min(1L << Math.Min(doubles, 40), int.MaxValue);
                    if (skills[(int)Skills.remove] != boosters || coin != beans)
                        throw new FormatException($"{count} chests opened, {skills[(int)Skills.remove]} boosters and {coin} beans");
                    break;
                default:
                    throw new FormatException($"no action \"{action}\"");
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or FormatException or InvalidOperationException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            Console.WriteLine($"torn {e.Message}");
            return 1;
        }
        if (count < last)
        {
            Console.WriteLine($"lost {count} < {last}");
            return 2;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok {count}"));
        return 0;
    }

    public static Node? Popup(Harness h, string name) =>
        h.Scene.Popups.Open.FirstOrDefault(p => p.Parent?.Name == "Popup:" + name && !p.IsDestroying);

    /// <summary>The price of the "Remove" deal in the shop.</summary>
    static int PriceOfRemove => PantryPile.Game.Scenes.ShopScreen.Deals.First(d => d.Skill == Skills.remove).Price;
}

/// <summary>The chests on the map of the kill check's chest profile, claimed in turn as a player does.</summary>
static class LevelMapChests
{
    /// <summary>The first chest not yet opened, or 0 when every one is.</summary>
    public static int Next()
    {
        for (int id = 10; id <= GameActions.ChestLevels; id += 10)
            if (!Profile.instance.isTreasureUnlock(id)) return id;
        return 0;
    }

    public static int Opened()
    {
        int n = 0;
        for (int id = 10; id <= GameActions.ChestLevels; id += 10)
            if (Profile.instance.isTreasureUnlock(id)) n++;
        return n;
    }

    /// <summary>Scrolls the chest into view, presses it and takes its reward.</summary>
    public static void Claim(Harness h, int id)
    {
        var chest = GameHarness.Chest(h, id);
        h.Tap(chest);
        h.Until(() => GameActions.Popup(h, "ExtraBonus") != null, 2, "the chest's popup");
        h.Advance(0.3f);
        h.Tap(GameActions.Popup(h, "ExtraBonus")!.Find("Claim")!);
        h.Advance(0.3f);
    }
}
