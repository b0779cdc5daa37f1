using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PantryPile.Desktop;
using PantryPile.Game.Scenes;
using PantryPile.Platform;
using PantryPile.Testing;

namespace PantryPile.Capture;

/// <summary>
/// A long random play of the whole game, headless, on the runtime the desktop game runs on: taps (most of them
/// on what can be pressed), drags, key strokes, held keys and typing, from the loading screen on. Now and then
/// the player is taken through the game's own flow to the screen seen least so far, so that every screen and
/// the bonus game get their share; the loading screen's share comes from starting the game again on the same
/// saved profile (a confirmed quit is let pass, so that one runtime lives long). Reports the
/// exceptions thrown (by kind, with the stack of the first of each), the frames whose update took longer than
/// a sixtieth of a second, and the managed memory after a full collection at intervals.
/// </summary>
public static class Soak
{
    public const string Usage = """
          soak [--frames N] [--seed S] [--every N] [--jump N]
              random play of the whole game for N frames (default 1,000,000), headless, seeded by S (default 1):
              exceptions by kind, frames over budget, managed memory every N frames (default 100,000) and at the
              end against its value after the first 10,000 frames; every --jump frames (default 5,000) the
              player is taken to the screen seen least
        """;

    const float Step = 1f / 60f;
    const double BudgetMs = 1000.0 / 60.0;
    const int BaselineFrame = 10_000;

    static readonly Key[] Keys =
    [
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab, Key.Enter, Key.Space, Key.Escape, Key.Backspace,
        Key.D1, Key.D2, Key.D3, Key.D4, Key.U, Key.S, Key.R, Key.E, Key.PageUp, Key.PageDown, Key.Home, Key.End,
        Key.A, Key.Q, Key.Z, Key.D9, Key.LeftShift,
    ];

    const string Letters = "abcdefghijklmnopqrstuvwxyz ABCXYZ0123456789éß-_.!<>/";

    /// <summary>The screens a frame is counted on; popups are counted apart, by name.</summary>
    static readonly string[] ScreenNames = ["loading", "home", "level", "shop", "bonus"];

    sealed class Kind
    {
        public int Count;
        public long FirstFrame;
        public string Stack = "";
    }

    public static int Run(string[] args, Func<string[], (long Frames, int Seed, long Every, long Jump)> parse)
    {
        var (frames, seed, every, jump) = parse(args);
        return new Player(frames, seed, every, jump).Play();
    }

    sealed class Player
    {
        readonly long _frames, _every, _jump;
        readonly Random _random;
        readonly int _seed;
        readonly MemoryPreferenceStore _prefs = new();
        readonly Dictionary<string, Kind> _exceptions = new();
        readonly Dictionary<string, long> _onScreen = ScreenNames.ToDictionary(s => s, _ => 0L);
        readonly Dictionary<string, long> _onPopup = new();
        readonly Dictionary<string, long> _jumps = new();
        Runtime _runtime = null!;
        long _frame, _overBudget, _logLines, _restarts, _quits, _worstFrame;
        double _worstMs;
        string _worstWhere = "";
        long _baseline = -1;
        int _highestLevel;
        bool _quit;

        // The gesture under way: a pointer held down (released at _upFrame), a key held (released at _keyUpFrame).
        Vector2? _down;
        Vector2 _dragTo;
        long _upFrame;
        Key _heldKey;
        long _keyUpFrame;

        public Player(long frames, int seed, long every, long jump)
        {
            _frames = frames;
            _seed = seed;
            _every = every;
            _jump = jump;
            _random = new Random(seed);
        }

        public int Play()
        {
            Console.WriteLine($"soak: {_frames:N0} frames, seed {_seed}, memory every {_every:N0} frames, a jump every {_jump:N0}");
            Start();
            var clock = Stopwatch.StartNew();
            for (_frame = 1; _frame <= _frames; _frame++)
            {
                if (_quit) Start();
                Drive();
                int gcs = GC.CollectionCount(0), gen2 = GC.CollectionCount(2), making = PantryPile.Levels.LevelLibrary.Making;
                long t0 = Stopwatch.GetTimestamp();
                try { _runtime.Step(Step); }
                catch (Exception e) { Record(e); }
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                string where = Where();
                Count(where);
                if (ms > BudgetMs)
                {
                    _overBudget++;
                    if (ms > _worstMs) { _worstMs = ms; _worstFrame = _frame; _worstWhere = where; }
                    // The first few are told as they happen, with what ran beside them.
                    if (_overBudget <= 20)
                        Console.WriteLine($"over budget: frame {_frame:N0} on {where}: {ms:F1} ms, {GC.CollectionCount(0) - gcs} collections " +
                                          $"({GC.CollectionCount(2) - gen2} full) during it, {_runtime.ActiveScene?.Jobs.Pending ?? 0} jobs pending, " +
                                          $"{Math.Max(making, PantryPile.Levels.LevelLibrary.Making)} levels being generated");
                }
                if (_frame == BaselineFrame || _frame % _every == 0 || _frame == _frames) Memory(clock.Elapsed);
            }
            Report(clock.Elapsed);
            return 0;
        }

        /// <summary>A fresh start of the game on the saved profile: a new runtime from the loading screen.</summary>
        void Start()
        {
            _quit = false;
            if (_runtime != null) _restarts++;
            var log = new Log(TextWriter.Null, toStandardOutput: false);
            log.Line += _ => _logLines++;
            _runtime = HostSetup.CreateRuntime(_prefs, log, silentAudio: true);
            // No browser is opened and no motor turned during the soak; everything else is the desktop's own.
            _runtime.SetService<IUrlOpener>(new NoBrowser());
            _runtime.SetService<IVibration>(new NullVibration());
            _runtime.Random = new Random(_random.Next());
            // A quit the player confirms is let pass, the game going on in the same runtime, so that what one
            // long run of the game holds is measured; the game is started again only by a jump to the loading screen.
            _runtime.Quitting += () => _quits++;
            GameSetup.Register(_runtime);
            _down = null;
            _heldKey = Key.None;
            try { _runtime.LoadScene(GameSetup.FirstScene); }
            catch (Exception e) { Record(e); }
        }

        // ---- what the player does ------------------------------------------------------------

        void Drive()
        {
            var input = _runtime.Input;
            if (_down is { } from)
            {
                if (_frame >= _upFrame) { input.PointerUp(_dragTo); _down = null; }
                else input.PointerMove(Vector2.Lerp(from, _dragTo, 1f - (_upFrame - _frame) / 8f));
                return;
            }
            if (_heldKey != Key.None)
            {
                if (_frame >= _keyUpFrame) { input.KeyUp(_heldKey); _heldKey = Key.None; }
                return;
            }
            if (_frame % _jump == 0)
            {
                try { Jump(); }
                catch (Exception e) { Record(e); }
                return;
            }
            if (_random.NextDouble() > 0.2) return;
            double roll = _random.NextDouble();
            if (roll < 0.55) TapTarget();
            else if (roll < 0.72) Press(RandomPoint(), 1);
            else if (roll < 0.78) Drag();
            else if (roll < 0.93) Stroke(Keys[_random.Next(Keys.Length)]);
            else if (roll < 0.96) Hold(Key.W, 10 + _random.Next(40));
            else Type();
        }

        Vector2 RandomPoint() => new(_random.NextSingle() * Canvas.Portrait.X, _random.NextSingle() * Canvas.Portrait.Y);

        /// <summary>A tap on something a press would reach: a live button or a tile, as a player aims.</summary>
        void TapTarget()
        {
            var scene = _runtime.ActiveScene;
            if (scene == null) return;
            var targets = scene.Navigator.Targets();
            if (targets.Count == 0) { Press(RandomPoint(), 1); return; }
            var node = targets[_random.Next(targets.Count)];
            Press(Harness.CentreOf(node), 1);
        }

        void Press(Vector2 at, int frames)
        {
            _runtime.Input.PointerDown(at);
            _down = at;
            _dragTo = at;
            _upFrame = _frame + frames;
        }

        void Drag()
        {
            var from = RandomPoint();
            Press(from, 8);
            _dragTo = from + new Vector2(_random.NextSingle() * 200 - 100, _random.NextSingle() * 1600 - 800);
        }

        void Stroke(Key key)
        {
            _runtime.Input.KeyDown(key);
            Hold(key, 1, pressed: true);
        }

        void Hold(Key key, int frames, bool pressed = false)
        {
            if (!pressed) _runtime.Input.KeyDown(key);
            _heldKey = key;
            _keyUpFrame = _frame + frames;
        }

        void Type()
        {
            int n = 1 + _random.Next(12);
            for (int i = 0; i < n; i++) _runtime.Input.Text(Letters[_random.Next(Letters.Length)]);
        }

        /// <summary>
        /// Takes the player through the game's own flow to the screen seen least so far: home and the level
        /// behind the curtain, the shop by its button, the bonus game by its offer, the loading screen by
        /// starting the game again.
        /// </summary>
        void Jump()
        {
            var scene = _runtime.ActiveScene;
            if (scene == null || scene.Name != MainScene.Name) return;
            var least = _onScreen.Where(s => s.Key != Where()).MinBy(s => s.Value).Key;
            _jumps[least] = _jumps.GetValueOrDefault(least) + 1;
            foreach (var popup in scene.Popups.Open.ToArray()) scene.Popups.Hide(popup);
            switch (least)
            {
                case "loading":
                    _quit = true;
                    break;
                case "home":
                    Vfx.instance.close(() => Signals.send(FlowSignal.Home));
                    break;
                case "level":
                    if (!Screen(scene, HomeScreen.Name).ActiveInHierarchy) Flow.Show(Screen(scene, HomeScreen.Name));
                    MainMenu.instance.playGame(Math.Max(1, Profile.instance.currentLevel));
                    break;
                case "shop":
                    Flow.Show(Screen(scene, HomeScreen.Name));
                    var shop = Screen(scene, HomeScreen.Name).GetComponentsInChildren<Button>().First(b => b.Node.Name == "Shop");
                    _runtime.Input.PointerDown(Harness.CentreOf(shop.Node));
                    _down = Harness.CentreOf(shop.Node);
                    _dragTo = _down.Value;
                    _upFrame = _frame + 1;
                    break;
                case "bonus":
                    Vfx.instance.close(() => Popups.show(PopupNames.MinigameStart));
                    break;
            }
        }

        static Node Screen(Scene scene, string name) => scene.Find("Canvas/Screens/" + name) ?? throw new InvalidOperationException($"no screen {name}");

        // ---- what is seen --------------------------------------------------------------------

        string Where()
        {
            var scene = _runtime.ActiveScene;
            if (scene == null || scene.Name != MainScene.Name) return "loading";
            if (Screen(scene, LevelScreen.Name).ActiveInHierarchy)
            {
                if (GameMgr.exists) _highestLevel = Math.Max(_highestLevel, GameMgr.instance.curentLevel);
                return "level";
            }
            if (Screen(scene, MiniGameScreen.Name).ActiveInHierarchy) return "bonus";
            if (Screen(scene, ShopScreen.Name).ActiveInHierarchy) return "shop";
            return "home";
        }

        void Count(string where)
        {
            _onScreen[where]++;
            var scene = _runtime.ActiveScene;
            if (scene == null) return;
            foreach (var popup in scene.Popups.Open)
            {
                var name = popup.Name;
                _onPopup[name] = _onPopup.GetValueOrDefault(name) + 1;
            }
        }

        void Record(Exception e)
        {
            var top = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
            var key = e.GetType().Name + " " + top;
            if (!_exceptions.TryGetValue(key, out var kind))
            {
                _exceptions[key] = kind = new Kind { FirstFrame = _frame, Stack = e.ToString() };
                Console.WriteLine($"exception at frame {_frame:N0} on {Where()}: {e}");
            }
            kind.Count++;
        }

        void Memory(TimeSpan elapsed)
        {
            long bytes = Collect(_runtime);
            if (_frame == BaselineFrame) _baseline = bytes;
            Console.WriteLine($"memory: frame {_frame,9:N0}  {Mib(bytes),7:F2} MiB managed  level {_highestLevel}  " +
                              $"{_exceptions.Values.Sum(k => k.Count)} exceptions  {_overBudget} over budget  {elapsed.TotalSeconds:F0} s");
        }

        /// <summary>
        /// The managed memory the game holds: background work (the answers of jobs, levels being generated) is
        /// let finish first, so that what a worker has in hand at that moment is not counted.
        /// </summary>
        static long Collect(Runtime runtime)
        {
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while ((PantryPile.Levels.LevelLibrary.Making > 0 || runtime.ActiveScene?.Jobs.WaitIdle(TimeSpan.Zero) == false) && DateTime.UtcNow < end)
                Thread.Sleep(5);
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            return GC.GetTotalMemory(forceFullCollection: true);
        }

        static double Mib(long bytes) => bytes / (1024.0 * 1024.0);

        void Report(TimeSpan elapsed)
        {
            long total = _frames;
            Console.WriteLine($"screens: " + string.Join("  ", ScreenNames.Select(s => $"{s} {_onScreen[s]:N0} ({100.0 * _onScreen[s] / total:F1}%)")));
            Console.WriteLine($"popups:  " + (_onPopup.Count == 0 ? "none" : string.Join("  ", _onPopup.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value:N0}"))));
            Console.WriteLine($"jumps:   " + (_jumps.Count == 0 ? "none" : string.Join("  ", _jumps.Select(j => $"{j.Key} {j.Value}"))) +
                              $"; {_quits} runs whose quit was confirmed and let pass, {_restarts} starts of the game again; highest level {_highestLevel}; {_logLines:N0} log lines");
            int count = _exceptions.Values.Sum(k => k.Count);
            Console.WriteLine($"exceptions: {count}" + (count == 0 ? "" : $" of {_exceptions.Count} kinds"));
            foreach (var (key, kind) in _exceptions.OrderByDescending(k => k.Value.Count))
                Console.WriteLine($"  {kind.Count} x {key} (first at frame {kind.FirstFrame:N0})\n{kind.Stack}");
            Console.WriteLine($"over budget: {_overBudget} frames with an update over {BudgetMs:F1} ms" +
                              (_overBudget == 0 ? "" : $", the worst {_worstMs:F1} ms at frame {_worstFrame:N0} on {_worstWhere}"));
            long end = Collect(_runtime);
            if (_baseline < 0)
                Console.WriteLine($"final: managed memory {Mib(end):F2} MiB after {total:N0} frames (fewer than {BaselineFrame:N0}: no comparison)");
            else
            {
                double delta = Mib(end - _baseline);
                Console.WriteLine($"final: managed memory {Mib(end):F2} MiB after {total:N0} frames against {Mib(_baseline):F2} MiB after the first " +
                                  $"{BaselineFrame:N0}: {(delta >= 0 ? "+" : "")}{delta * 1024:F0} KiB ({elapsed.TotalSeconds:F0} s)");
            }
        }
    }

    /// <summary>Takes every address and opens none.</summary>
    sealed class NoBrowser : IUrlOpener
    {
        public bool Open(string url) => true;
    }
}
