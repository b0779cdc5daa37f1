using System.Diagnostics;
using PantryPile.Desktop;
using PantryPile.Game.Scenes;
using PantryPile.Levels;
using PantryPile.Testing;

namespace PantryPile.Capture;

/// <summary>
/// The frames around each level load, from a level on into the next ones (by default from the last shipped
/// level into the generated ones): the game runs headless on the desktop's runtime, paced at sixty frames a
/// second as in the window; each level is won with the W key, the result's Next is pressed, and the update
/// time of every frame from that press until the next board has been placed and revealed is kept. Run in a
/// fresh process, the first generated levels pay for compiling the generator, as a player's first do.
/// </summary>
public static class LevelLoadBench
{
    public const string Usage = """
          bench-levels [--from N] [--levels K] [--forget]
              plays from level N (default 100) into the K levels after it (default 10), each won with W and left
              by the result's Next, and prints the worst frame update time around each level load; --forget drops
              every generated level and layout pool before each Next, so that the curtain waits for the worker
        """;

    const float Step = 1f / 60f;
    const string RetryNext = "Canvas/Popups/Popup:Retry/Retry/Next";

    public static int Run(string[] args, Func<string[], (int From, int Levels, bool Forget)> parse)
    {
        var (from, count, forget) = parse(args);
        var prefs = new MemoryPreferenceStore();
        // Every level up to the last one played is won already, so that each win shows the result and no
        // first win of a fifth level offers the bonus game.
        var stars = string.Join(",", Enumerable.Repeat("3", from + count));
        prefs.SetString(Profile.PrefsKey,
            $"{{\"name\":\"Player\",\"coin\":0,\"tutorial\":99,\"levels\":[{stars}],\"treasure\":[],\"skills\":[0,0,0],\"bgId\":1,\"version\":5," +
            "\"setting\":{\"sound\":true,\"music\":true,\"vibrate\":true},\"shop\":{\"backgrounds\":[1]},\"skinBonus\":0}");
        var runtime = HostSetup.CreateRuntime(prefs, new Log(TextWriter.Null, toStandardOutput: false), silentAudio: true);
        GameSetup.Register(runtime);

        var pace = Stopwatch.StartNew();
        long frame = 0;
        double Frame()
        {
            // Paced as the window would be, so that a worker has the time it would have in the game.
            double due = frame++ * Step * 1000;
            double wait = due - pace.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(Step);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double Until(Func<bool> done, double seconds, string what)
        {
            double worst = 0;
            for (long end = frame + (long)(seconds * 60); !done();)
            {
                if (frame > end) throw new TimeoutException($"bench-levels: {what} did not happen within {seconds} s");
                worst = Math.Max(worst, Frame());
            }
            return worst;
        }
        Scene Main() => runtime.ActiveScene!;
        bool Revealed() => !Vfx.instance.isHeld && !Vfx.instance.left.ActiveSelf;
        void Tap(string path)
        {
            var node = Main().Find(path) ?? throw new InvalidOperationException($"bench-levels: no {path}");
            runtime.Input.PointerDown(Harness.CentreOf(node));
            Frame();
            runtime.Input.PointerUp(Harness.CentreOf(node));
            Frame();
        }

        runtime.LoadScene(MainScene.Name);
        Until(() => Revealed(), 10, "the home screen");
        Console.WriteLine($"bench-levels: from level {from} into the {count} after it, {LevelLibrary.ShippedLevels} levels shipped, frames paced at 60 a second" +
                          (forget ? ", generated levels forgotten before each Next" : ""));
        long pressed = frame;
        MainMenu.instance.playGame(from);
        double first = Until(() => GameMgr.instance.curentLevel == from && TrayMgr.instance.boardItem != null && Revealed(), 20, $"level {from}");
        Console.WriteLine($"level {from,4} ({Source(from)}): worst frame {first,6:F1} ms over {frame - pressed} frames from the map's press to the open curtain");

        double worstAll = 0;
        for (int n = from + 1; n <= from + count; n++)
        {
            // A moment on the board, then the win with W.
            for (int k = 0; k < 30; k++) Frame();
            runtime.Input.KeyDown(Key.W);
            Until(() => Main().Popups.IsOpen(PopupNames.Retry), 10, $"the result of level {n - 1}");
            runtime.Input.KeyUp(Key.W);
            Until(() => Main().Find(RetryNext) is { } next && next.ActiveInHierarchy && !Main().Tweens.IsTweening(next.Parent!), 5, "the result's Next");
            if (forget) LevelLibrary.Forget();
            bool ready = LevelLibrary.IsReady(n) || Source(n) == "file";
            pressed = frame;
            Tap(RetryNext);
            long waited = 0, held = 0;
            double worst = Until(() =>
            {
                if (GameMgr.instance.isWaiting) waited++;
                if (Vfx.instance.isHeld) held++;
                return GameMgr.instance.curentLevel == n && TrayMgr.instance.boardItem != null && Revealed();
            }, 30, $"level {n}");
            worstAll = Math.Max(worstAll, worst);
            Console.WriteLine($"level {n,4} ({Source(n)}, {(ready ? "made before Next" : "still being made at Next")}): worst frame {worst,6:F1} ms " +
                              $"over {frame - pressed} frames from Next to the open curtain; the level was being made {held} frames, the board waited {waited} of them");
        }
        Console.WriteLine($"bench-levels: worst frame around a level load {worstAll:F1} ms over levels {from + 1}-{from + count}");
        return 0;

        string Source(int n) => runtime.Resources.ContentFile(LevelTemplates.PathOf(n), ".json") != null ? "file" : "generated";
    }
}
