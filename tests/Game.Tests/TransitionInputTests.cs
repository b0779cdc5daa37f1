using System.Numerics;
using PantryPile.Game.Scenes;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>
/// A player who keeps pressing while one screen gives way to another: every key the game answers and clicks all
/// over the canvas, in every frame of the change. Each journey is played twice, once by a player who waits and
/// once by one who hammers, and what was saved and what shows at the end must be the same.
/// </summary>
public class TransitionInputTests
{
    static readonly Key[] s_keys =
        [Key.Enter, Key.Space, Key.Escape, Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab,
         Key.D1, Key.D2, Key.D3, Key.D4, Key.U, Key.S, Key.R, Key.E, Key.W, Key.PageUp, Key.Home];

    /// <summary>A journey through the game, one screen change at a time, each started by what a player does.</summary>
    sealed class Journey(Harness h, bool hammer)
    {
        public readonly Harness H = h;
        public int Frames, Dropped;
        int _click;

        /// <summary>Does <paramref name="start"/>, then steps frames while input is held back, hammering if asked.</summary>
        public void Through(Action start, string what)
        {
            long dropped = H.Runtime.Input.DroppedEvents;
            start();
            Assert.True(H.Scene.HoldsInput, $"{what}: the change holds input back from its start");
            int frames = 0;
            while (H.Scene.HoldsInput)
            {
                if (hammer) Hammer();
                H.Frame();
                Assert.True(++frames < 60 * 8, $"{what}: input is held back for good");
            }
            Frames += frames;
            Dropped += (int)(H.Runtime.Input.DroppedEvents - dropped);
            // The transition took longer than a click and a key: a player would have pressed many times.
            Assert.True(frames > 30, $"{what}: only {frames} frames");
        }

        /// <summary>One frame of a player hammering: every key down and up, a click somewhere on a grid over the canvas.</summary>
        void Hammer()
        {
            var input = H.Runtime.Input;
            foreach (var key in s_keys) { input.KeyDown(key); input.KeyUp(key); }
            const int columns = 6, rows = 10;
            int cell = _click++ % (columns * rows);
            var p = new Vector2((cell % columns + 0.5f) * Canvas.Portrait.X / columns, (cell / columns + 0.5f) * Canvas.Portrait.Y / rows);
            input.PointerDown(p);
            input.PointerUp(p);
            input.Text('w');
        }
    }

    /// <summary>What a journey leaves: everything saved, the popups up, the screens showing and the signals sent.</summary>
    static string Outcome(Harness h)
    {
        var saved = string.Join("\n", h.Prefs.Values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => v.Key + "=" + v.Value));
        var popups = string.Join(",", h.Scene.Popups.Open.Where(p => !p.IsDestroying).Select(p => p.Parent?.Name));
        var screens = string.Join(",", h.Find("Canvas/Screens").Children.Where(s => s.ActiveSelf).Select(s => s.Name));
        var signals = string.Join(",", h.Scene.Flow.Sent.Select(s => s.Category + "/" + s.Name));
        return $"{saved}\npopups: {popups}\nscreens: {screens}\nsignals: {signals}\nlevel: {GameMgr.instance.curentLevel}";
    }

    static Node Shown(Harness h, string popup)
    {
        h.Until(() => Run.Popup(h, popup) != null, 5, popup);
        return Run.Shown(h, popup);
    }

    public static TheoryData<string> Journeys => new() { "loading-home", "loading-level1", "levels", "bonus-level", "bonus-home", "shop" };

    static void Play(string name, Journey j)
    {
        var h = j.H;
        switch (name)
        {
            case "loading-home":
            case "loading-level1":
                // The loading screen's play leads home; a fresh profile is taken on into level 1 at once.
                h.Runtime.LoadScene(GameSetup.FirstScene);
                var loading = h.Scene.FindComponent<Loading>()!;
                h.Until(() => loading.btnPlay.ActiveInHierarchy && loading.splash2.ActiveSelf, 10, "the play button");
                j.Through(() => h.Tap(loading.btnPlay), "loading → " + (name == "loading-home" ? "home" : "home → level 1"));
                Assert.Equal(MainScene.Name, h.Scene.Name);
                Assert.Equal(name == "loading-home" ? "HomeScreen" : "LevelScreen",
                    h.Find("Canvas/Screens").Children.Single(s => s.ActiveSelf).Name);
                break;
            case "levels":
                // Home → level 2 → (won) level 3 → (won) home.
                j.Through(() => GameHarness.PressLevel(h, 2), "home → level");
                Run.WinSmall(h, 2);
                j.Through(() => h.Tap(Shown(h, "Retry").Find("Next")!), "level → next level");
                Assert.Equal(3, GameMgr.instance.curentLevel);
                Run.WinSmall(h, 3);
                j.Through(() => h.Tap(Shown(h, "Retry").Find("Home")!), "level → home");
                break;
            case "bonus-level":
            case "bonus-home":
                // Level 5's first win closes the curtain onto the bonus offer; play, run out of time, go on.
                j.Through(() => GameHarness.PressLevel(h, 5), "home → level 5");
                Run.WinSmall(h, 5);
                j.Through(() => h.Until(() => Vfx.instance.isClosing, 2, "the curtain to the bonus"), "level → bonus offer");
                j.Through(() => h.Tap(Run.Shown(h, "MinigameStart").Find("Play")!), "offer → bonus game");
                h.Until(() => !MiniGame.instance.isPause, 8, "the clock");
                MiniGame.instance.time = 0.05f;
                var over = Shown(h, "MinigameOver");
                j.Through(() => h.Tap(over.Find(name == "bonus-level" ? "Next" : "Home")!), "bonus → " + (name == "bonus-level" ? "level" : "home"));
                break;
            case "shop":
                j.Through(() => h.Tap(GameHarness.Home + "/BottomBar/Shop"), "home → shop");
                j.Through(() => h.Tap(GameHarness.ShopPath + "/TopBar/Home"), "shop → home");
                break;
        }
    }

    static Harness Start(string name)
    {
        if (name.StartsWith("loading", StringComparison.Ordinal))
        {
            var h = GameHarness.Game(name == "loading-home" ? Run.Saved(Run.Levels(3)) : null);
            return h;
        }
        var started = GameHarness.StartMain(Run.Saved(Run.Levels(5), coin: 30));
        started.UntilInputTaken();
        return started;
    }

    [Theory]
    [MemberData(nameof(Journeys))]
    public void KeysAndClicksInEveryFrameOfAScreenChangeAreDroppedAndChangeNothing(string name)
    {
        var calm = new Journey(Start(name), hammer: false);
        Play(name, calm);
        var expected = Outcome(calm.H);

        var hammered = new Journey(Start(name), hammer: true);
        Play(name, hammered);

        Assert.Equal(calm.Frames, hammered.Frames);
        Assert.True(hammered.Dropped > hammered.Frames * s_keys.Length, "the presses reached the input and were dropped");
        Assert.Equal(expected, Outcome(hammered.H));
        // Once the screen shows, the same keys act again: Escape or Enter does something on the screen that came.
        hammered.H.Key(Key.Escape);
        if (Outcome(hammered.H) == expected) hammered.H.Key(Key.Enter);
        Assert.NotEqual(expected, Outcome(hammered.H));
    }
}
