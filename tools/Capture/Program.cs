/*
 * Runs one mode of a command-line tool that opens game scenarios in a window and prints timings,
 * counts or layout checks, or writes the frame as a PNG. Main picks the mode from the first word,
 * and the mode takes its options out of an Args and ends with EndOfOptions, which refuses
 * leftovers. The window modes then keep one order: create the runtime, set up the scenario, build
 * the host, hook its events, call Run. Handlers leave results in captured locals that are read
 * once Run has returned. Startup instead starts this program again in first-frame mode and times
 * its output.
 */
using System.Diagnostics;
using System.Globalization;
using PantryPile.Desktop;
using StbImageWriteSharp;
using XColor = Microsoft.Xna.Framework.Color;

namespace PantryPile.Capture;

/// <summary>
/// Runs scenarios in a real window: screenshots, frame benchmarks and start-up timing.
/// </summary>
public static class Program
{
    /// <summary>
    /// A raw string, so the indentation of its closing quotes is cut from each line. Being const,
    /// it can only be joined to other constants, which the three Usage texts at its end must
    /// therefore stay.
    /// </summary>
    const string Usage = """
        usage:
          shot <scenario> [--frames N] [--out FILE.png] [--window WxH] [--floors] [--fits] [--stretch PERCENT] [--quick] [--audio] [--memory] [--full] [--check-damage]
              runs the scenario for at least N frames (default 10) and until its script ends, then writes the frame;
              --quick draws one frame in 30 and the last few, from the script's end, each whole (far faster in a
              large window, the shot a few frames later); --parts P1,P2 prints where the objects at those scene
              paths lie in the window; --floors prints what the scene shows in window pixels (the board's tiles,
              the smallest text and the smallest button in view, what the window's edge cuts); --fits prints each
              text whose ink runs out of its box or over a button or another text (scene path, text, box, ink, size),
              each text drawn smaller to fit ("shrunk: …") and "fits: N texts, M overflow"; --stretch PERCENT makes
              every text shown that much longer (each word padded with letters: a stand-in for a longer language);
              --audio opens the sound output (silent otherwise); --memory prints the pictures' textures (count and
              bytes) alive at the shot, the peak resident size so far and the managed heap; --full draws every frame
              whole instead of only what changed; --check-damage draws the shot's frame again whole and prints how many pixels
              differ from the frame drawn from its damage
          bench <scenario> [--frames N] [--warmup N] [--window WxH] [--full]
              per-frame update and draw time (median, p99) and bytes allocated per frame after the warm-up;
              --full draws every frame whole (a scene at rest otherwise redraws nothing)
          startup [scenario] [--runs N]
              time from process start to the first drawn frame (default: game, 5 runs, median)
          first-frame <scenario>
              opens the scenario in the player's window, fitted to the screen as a first start fits it, and prints
              the time to its first drawn frame and the window's size
          run <scenario> [--window WxH] [--stats] [--music on|off]
              opens the scenario in a window as the game runs (idle slow-down on); --stats prints once a second
              the frames stepped and drawn and whether the window idles; --music off switches the music off once
              the scenario's script has ended; SIGUSR1 prints the frames and pixels drawn so far
          frames <scenario> [--window WxH]
              plays the scenario paced as the game runs (frames that show nothing new are not drawn) and prints,
              for each step of its script, the frames stepped and drawn
          list
              the scenarios
        Every scenario opens a window of the client size --window gives (--size is the same), 540x960 unless told,
        and plays in the language --language CODE gives (a catalogue of content/languages: en, de, …), English unless told.
        """ + "\n" + LiveCheckBench.Usage + "\n" + Soak.Usage + "\n" + LevelLoadBench.Usage;

    /// <summary>
    /// The exit code is the mode's own result, 2 for a command line that cannot be used and 1 for
    /// any other exception. UsageException has to be caught before Exception, or a mistyped option
    /// would print a stack trace instead of the usage.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
            var rest = args[1..];
            return args[0] switch
            {
                "shot" => Shot(rest),
                "bench" => Bench(rest),
                "bench-live" => BenchLive(rest),
                "soak" => Soak.Run(rest, SoakArgs),
                "bench-levels" => LevelLoadBench.Run(rest, LevelArgs),
                "startup" => Startup(rest),
                "first-frame" => FirstFrame(rest),
                "run" => Run(rest),
                "frames" => FrameCount.Run(new Args(rest)),
                "list" => List(),
                _ => Fail($"unknown mode \"{args[0]}\""),
            };
        }
        catch (UsageException e)
        {
            return Fail(e.Message);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"capture: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return 1;
        }
    }

    /// <summary>
    /// Returns the exit code as well as printing, so that a switch arm or a catch can return it
    /// directly. Both texts go to standard error, which keeps standard output for results.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine($"capture: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Thrown by the option parsing for a mistake in the command line. Main answers it with the
    /// message and the usage, so a failure while a scenario runs should be another exception type.
    /// </summary>
    internal sealed class UsageException(string message) : Exception(message);

    // ---- modes -----------------------------------------------------------------------

    static int List()
    {
        foreach (var name in Scenarios.Names) Console.WriteLine($"{name,-14} {Scenarios.Summary(name)}");
        return 0;
    }

    /// <summary>
    /// Steps the scenario's script before each frame and looks after each drawn frame whether the
    /// shot is due. The host's handlers share the locals failure, written and drawnAtEnd, from
    /// which the exit code follows after Run.
    /// </summary>
    static int Shot(string[] args)
    {
        var a = new Args(args);
        var scenario = a.Scenario();
        int frames = a.Int("--frames", 10);
        var output = a.Text("--out");
        var (w, h) = a.Size();
        bool floors = a.Flag("--floors");
        bool fits = a.Flag("--fits");
        // Without --stretch this stays null and no handler is hooked up. Percent accepts 0, so
        // "--stretch 0" still creates a Stretch.
        var stretch = a.Text("--stretch") is { } share ? new Stretch(Percent(share)) : null;
        bool quick = a.Flag("--quick");
        // "a, b,," gives the two paths "a" and "b", as blanks are trimmed and empty entries
        // dropped. Without the option the array is empty and the loop over it prints nothing.
        var parts = a.Text("--parts")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
        // One of these three has to be asked for: --parts, --memory or --check-damage alone is
        // refused, although they print too.
        if (output == null && !floors && !fits) throw new UsageException("shot needs --out FILE.png, --floors or --fits");
        bool audio = a.Flag("--audio");
        bool memory = a.Flag("--memory");
        bool full = a.Flag("--full");
        bool checkDamage = a.Flag("--check-damage");
        // Comes before the runtime is created, so a mistyped option is reported without a window
        // opening.
        a.EndOfOptions();

        var runtime = HostSetup.CreateRuntime(new MemoryPreferenceStore(), silentAudio: !audio);
        scenario.Setup(runtime);
        var script = new Scenario.Runner(scenario, runtime);
        // The script's frames are cut off at a minute of the game's time past the shot, and as long on the clock:
        // frames that draw little run far faster than the work behind the screen they may wait on.
        int limit = frames + 60 * 60;
        // Both bounds must be passed before the shot is given up. With the default 10 frames the
        // limit is 3610 frames and 3610 / 60, about 60.2 seconds.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Carries an exception out of the host's handlers. It is thrown again once Run has
        // returned, so Main reports it and the exit code is 1.
        Exception? failure = null;
        // Quick: one frame in every QuickEvery is drawn until the script has ended (what waits on a drawn frame, as
        // the loading screen's pictures do, goes on), then a few frames before the shot, so that what is made at a
        // first draw (textures, text layouts) is settled in the frame written. Each is drawn whole: what changed
        // in the frames not drawn is no damage of the frame that is.
        const int QuickFrames = 3, QuickEvery = 30;
        // Frames drawn since the script was done. Only --quick waits for it to reach QuickFrames.
        int drawnAtEnd = 0;
        var options = new HostOptions { Width = w, Height = h, Continuous = true, FixedStep = 1f / 60f };
        // Steps 30, 60, 90 and so on are drawn until the script is done, then every one. The last
        // condition draws from the limit on, because the check for a script that never ends sits
        // in the Drawn handler and needs drawn frames to run.
        if (quick) options.DrawWhen = hst => script.Done || hst.FramesStepped % QuickEvery == 0 || hst.FramesStepped >= limit;
        using var host = new DesktopHost(runtime, options);
        host.BeforeStep += hst =>
        {
            // Set before each step, so it already holds for the first frame. It must be on with
            // --quick, where the changes of up to 29 undrawn frames would otherwise be missing
            // from the picture.
            hst.Renderer.AlwaysFull = full || quick;
            try { script.Step(); }
            catch (Exception e) { failure = e; host.Exit(); }
        };
        // Applied again at each Stepped event rather than once, so that texts which appear while
        // the script runs are stretched too.
        if (stretch != null) host.Stepped += hst => stretch.Apply(runtime.ActiveScene!);
        bool written = false;
        host.Drawn += hst =>
        {
            // Keeps a further Drawn event, should one come after Exit was asked for, from writing
            // the shot twice or from shooting after a failure.
            if (written || failure != null) return;
            if (script.Done) drawnAtEnd++;
            // For a script that ends at step 200 with the default 10 frames, the shot is the first
            // frame drawn from then on, or the third with --quick. If the script ends at step 4,
            // the shot waits for step 10.
            if (hst.FramesStepped >= frames && script.Done && (!quick || drawnAtEnd >= QuickFrames))
            {
                // Reads the back buffer, so it has to come before DamageCheck, which draws over
                // it.
                if (output != null) WritePng(hst, output);
                written = true;
                Console.WriteLine($"shot: {scenario.Name} after {hst.FramesStepped} frames, {hst.View.WindowWidth}x{hst.View.WindowHeight}, " +
                                  $"{hst.Renderer.LastSpriteCount} sprites -> {output ?? "no file"}");
                if (floors) Console.WriteLine(Floors.Measure(runtime.ActiveScene!, hst.View, hst.Renderer).Line(scenario.Name, hst.View));
                if (fits)
                {
                    var measured = Fits.Measure(runtime.ActiveScene!, hst.View, hst.Fonts);
                    foreach (var fault in measured.Faults) Console.WriteLine(fault);
                    foreach (var shrunk in measured.Shrunk) Console.WriteLine(shrunk);
                    Console.WriteLine(measured.Line());
                }
                // A path for which WindowRect gives null fails the pattern and prints "none". The
                // numbers are formatted with the invariant culture, so their decimal mark does not
                // change with the machine's language.
                foreach (var path in parts)
                    Console.WriteLine(Floors.WindowRect(runtime.ActiveScene!, path, hst.View) is var (x, y, pw, ph)
                        ? string.Create(CultureInfo.InvariantCulture, $"part: {path} {x} {y} {pw} {ph}")
                        : $"part: {path} none");
                if (memory) Console.WriteLine(MemoryReport.Line(hst));
                // Stays last of the reports: it draws the scene again and leaves the renderer
                // drawing whole frames, which would change what the lines above measure.
                if (checkDamage) Console.WriteLine(DamageCheck(hst, output));
                hst.Exit();
            }
            else if (hst.FramesStepped >= limit && wall.Elapsed.TotalSeconds >= limit / 60.0)
            {
                // Names the step the script is stuck at. This is reached only while the shot is
                // still outstanding, so a shot that falls due on the limit's own frame is still
                // taken.
                failure = new TimeoutException($"{scenario.Name}: the script did not end within {limit} frames (at \"{script.Current}\")");
                hst.Exit();
            }
        };
        host.Run();
        if (failure != null) throw failure;
        // Reached when Run returned with neither a shot nor an exception, for instance because
        // someone closed the window.
        if (!written) { Console.Error.WriteLine("capture: the window closed before the shot was taken"); return 1; }
        return 0;
    }

    /// <summary>
    /// Steps the scenario at a fixed 1/60 s and stores the host's figures for each frame after the
    /// warm-up in arrays made beforehand, so the recording itself adds no allocations to those it
    /// counts.
    /// </summary>
    static int Bench(string[] args)
    {
        var a = new Args(args);
        var scenario = a.Scenario();
        int frames = a.Int("--frames", 600);
        int warmup = a.Int("--warmup", 120);
        var (w, h) = a.Size();
        bool full = a.Flag("--full");
        a.EndOfOptions();

        var runtime = HostSetup.CreateRuntime(new MemoryPreferenceStore(), silentAudio: true);
        scenario.Setup(runtime);
        var script = new Scenario.Runner(scenario, runtime);
        var update = new long[frames];
        var draw = new long[frames];
        var bytes = new long[frames];
        var drawBytes = new long[frames];
        int sprites = 0, gcBefore = 0, measured = 0;
        long drawCalls = 0;
        using var host = new DesktopHost(runtime, new HostOptions { Width = w, Height = h, Continuous = true, FixedStep = 1f / 60f });
        host.BeforeStep += hst =>
        {
            hst.Renderer.AlwaysFull = full;
            script.Step();
        };
        host.Drawn += hst =>
        {
            // With 120 warm-up frames, step 120 gives -1, the last frame not measured, and step
            // 121 gives 0, the first slot. The collection count is taken at -1, so that only
            // collections during the measured frames are reported.
            long i = hst.FramesStepped - warmup - 1;
            if (i == -1) gcBefore = GC.CollectionCount(0);
            if (i < 0) return;
            update[i] = hst.LastUpdateTicks;
            draw[i] = hst.LastDrawTicks;
            bytes[i] = hst.LastUpdateBytes + hst.LastDrawBytes;
            drawBytes[i] = hst.LastDrawBytes;
            sprites = hst.Renderer.LastSpriteCount;
            // The device's counts run from the last present: this frame's draw calls (one per texture switch).
            drawCalls = hst.GraphicsDevice.Metrics.DrawCount;
            // The number of slots reached so far. At the last one the host is told to exit, which
            // keeps i inside the arrays.
            measured = (int)i + 1;
            if (measured == frames) hst.Exit();
        };
        host.Run();
        // A partly filled array would count zeros as frames and pull the medians down, so nothing
        // is reported.
        if (measured < frames) { Console.Error.WriteLine("capture: the window closed before the benchmark ended"); return 1; }

        int gcs = GC.CollectionCount(0) - gcBefore;
        // Each entry of bytes holds update and draw together, which is why the update's share is
        // printed below as this total less the draw total.
        long totalBytes = bytes.Sum();
        Console.WriteLine($"bench: {scenario.Name}, {frames} frames after {warmup} warm-up, {w}x{h}, {sprites} sprites in {drawCalls} draw calls a frame");
        Console.WriteLine($"update  median {Micros(Percentile(update, 0.5)),8:F0} us   p99 {Micros(Percentile(update, 0.99)),8:F0} us");
        Console.WriteLine($"draw    median {Micros(Percentile(draw, 0.5)),8:F0} us   p99 {Micros(Percentile(draw, 0.99)),8:F0} us");
        long drawTotal = drawBytes.Sum();
        Console.WriteLine($"alloc   {totalBytes / (double)frames:F1} B/frame (max {bytes.Max()} B; update {totalBytes - drawTotal} B, " +
                          $"draw {drawTotal} B in all; {gcs} gen-0 collections)");
        return 0;
    }

    /// <summary>
    /// Only reads the options; LiveCheckBench does the work. The budget's default is narrowed to
    /// int because Int parses ints, then widened again to long.
    /// </summary>
    static int BenchLive(string[] args)
    {
        var a = new Args(args);
        int level = a.Int("--level", 100);
        long budget = a.Int("--budget", (int)PantryPile.Levels.LiveCheck.DefaultBudget);
        int repeat = a.Int("--repeat", 3);
        int playouts = a.Int("--playouts", 24);
        a.EndOfOptions();
        return LiveCheckBench.Run(level, budget, repeat, playouts);
    }

    /// <summary>
    /// Handed to Soak.Run as a function together with the raw arguments, so Soak can have them
    /// parsed without knowing Args. The order of the tuple's values is the contract between the
    /// two: frames, seed, every, jump.
    /// </summary>
    static (long, int, long, long) SoakArgs(string[] args)
    {
        var a = new Args(args);
        var r = (a.Int("--frames", 1_000_000), a.Int("--seed", 1), a.Int("--every", 100_000), a.Int("--jump", 5_000));
        a.EndOfOptions();
        return r;
    }

    /// <summary>
    /// The counterpart of SoakArgs for LevelLoadBench.Run, with the values in the order from,
    /// levels, forget.
    /// </summary>
    static (int, int, bool) LevelArgs(string[] args)
    {
        var a = new Args(args);
        var r = (a.Int("--from", 100), a.Int("--levels", 10), a.Flag("--forget"));
        a.EndOfOptions();
        return r;
    }

    /// <summary>
    /// Opens the window without Continuous or a fixed step, unlike shot and bench, so the host's
    /// own pacing and idling can be watched. It lasts until the window is closed.
    /// </summary>
    static int Run(string[] args)
    {
        var a = new Args(args);
        var scenario = a.Scenario();
        var (w, h) = a.Size();
        bool stats = a.Flag("--stats");
        // Leaving the option out means the same as "on": the profile's music setting is then not
        // touched at all.
        bool musicOff = a.Text("--music") switch
        {
            null or "on" => false,
            "off" => true,
            var other => throw new UsageException($"--music takes on or off, not \"{other}\""),
        };
        a.EndOfOptions();
        var runtime = HostSetup.CreateRuntime(new MemoryPreferenceStore());
        scenario.Setup(runtime);
        var script = new Scenario.Runner(scenario, runtime);
        using var host = new DesktopHost(runtime, new HostOptions { Width = w, Height = h });
        bool musicSet = false, done = false;
        host.BeforeStep += hst =>
        {
            script.Step();
            if (!done && script.Done)
            {
                done = true;
                Console.WriteLine($"run: {scenario.Name}'s script done after {hst.FramesStepped} frames");
            }
            // The player's switch, once the scenario has reached its screen.
            if (musicOff && !musicSet && script.Done && PantryPile.Game.Saves.Profile.exists)
            {
                // Set first, so the switch is thrown once and a later change of the setting while
                // playing is not overridden. The volume has to be updated afterwards for the new
                // setting to be taken up.
                musicSet = true;
                PantryPile.Game.Saves.Profile.instance.music = false;
                PantryPile.Game.Services.AudioManager.instance.updateMusicVolume();
            }
        };
        // Installed after the host exists and, being declared later, disposed before it.
        using var signalled = FrameStats.Install(host);
        if (stats)
        {
            long nextReport = 0, stepped = 0, drawn = 0;
            host.BeforeStep += hst =>
            {
                long now = Environment.TickCount64;
                if (now < nextReport) return;
                // The first call finds nextReport at 0 and only records the counts to compare
                // with. From then on each line shows the difference since the line before, at
                // least 1000 ms earlier.
                if (nextReport != 0)
                    Console.WriteLine($"stats: {hst.FramesStepped - stepped} frames stepped, {hst.FramesDrawn - drawn} drawn, " +
                                      $"{(hst.IsIdle ? "idle" : "active")}, {runtime.ActiveScene?.Tweens.Count ?? 0} tweens");
                nextReport = now + 1000; stepped = hst.FramesStepped; drawn = hst.FramesDrawn;
            };
        }
        host.Run();
        return 0;
    }

    /// <summary>Starts this program again N times in "first-frame" mode and times each start to its first drawn frame.</summary>
    static int Startup(string[] args)
    {
        var a = new Args(args);
        var name = a.Positional() ?? "game";
        // Made only to check the name; the result is dropped. A wrong name is refused here once,
        // before a child process is started for it.
        if (Scenarios.Make(name) == null) throw new UsageException($"no scenario \"{name}\"");
        var language = a.Language();
        int runs = a.Int("--runs", 5);
        a.EndOfOptions();

        var self = Environment.ProcessPath ?? "dotnet";
        var dll = typeof(Program).Assembly.Location;
        // Under the dotnet host the process path is the host itself, which needs the program's dll
        // as its first argument. A program started through its own executable must not get it, or
        // the dll's path would be taken for the mode.
        bool viaHost = Path.GetFileNameWithoutExtension(self) == "dotnet";
        var times = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            // Only standard output is redirected, so a child's error messages still reach the
            // console.
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            if (viaHost) psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("first-frame");
            psi.ArgumentList.Add(name);
            if (language != null) { psi.ArgumentList.Add("--language"); psi.ArgumentList.Add(language); }
            // Started just before the process, so that its creation and the runtime's start are
            // part of the time.
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the program again");
            double ms = -1;
            string? line;
            // The time is taken by this clock when the line arrives; the number the child prints
            // in it is not used. If the output ends without such a line, ms stays -1 and the run
            // counts as failed.
            while ((line = child.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("first-frame", StringComparison.Ordinal)) { ms = clock.Elapsed.TotalMilliseconds; break; }
            // Reads what is left, such as the child's window size, so the child cannot block on a
            // full pipe while this waits for it to exit.
            child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            if (ms < 0) { Console.Error.WriteLine($"capture: run {r + 1} drew no frame (exit code {child.ExitCode})"); return 1; }
            times.Add(ms);
            Console.WriteLine($"startup run {r + 1}: {ms:F0} ms");
        }
        // Five runs give the third fastest, index 2. An even count takes the upper of the two
        // middle values: four runs also give index 2. Int refuses 0 runs, so the list is not empty
        // here.
        times.Sort();
        Console.WriteLine($"startup: {name}, median {times[times.Count / 2]:F0} ms of {runs} runs (process start to first drawn frame)");
        return 0;
    }

    /// <summary>Opens the scenario as the game would and reports its first drawn frame, then quits.</summary>
    static int FirstFrame(string[] args)
    {
        var a = new Args(args);
        var scenario = a.Scenario();
        a.EndOfOptions();
        // The log is kept off standard output, which Startup reads line by line.
        var runtime = HostSetup.CreateRuntime(new MemoryPreferenceStore(), new Log(TextWriter.Null, toStandardOutput: false));
        scenario.Setup(runtime);
        using var host = new DesktopHost(runtime);
        host.Presented += hst =>
        {
            // Counted from the start time the system holds for the process, so the runtime's own
            // start is included.
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"first-frame {since.TotalMilliseconds:F0}");
            // The player's window as the host opened it on this screen (nothing remembered): its client size.
            Console.WriteLine($"window {hst.Window.ClientBounds.Width}x{hst.Window.ClientBounds.Height}");
            // Startup's clock stops when the line reaches it, so it must not linger in a buffer
            // while the window closes.
            Console.Out.Flush();
            hst.Exit();
        };
        host.Run();
        return 0;
    }

    // ---- helpers ---------------------------------------------------------------------

    /// <summary>
    /// The frame in the back buffer, drawn from its damage over the frames before, against the same frame drawn
    /// whole: "damage check: N pixels differ, by up to M", and where; the two frames are written beside the shot
    /// when they differ.
    /// </summary>
    static string DamageCheck(DesktopHost host, string? output)
    {
        var view = host.View;
        int width = view.WindowWidth;
        // The frame on screen has to be copied out before the renderer draws again, since both are
        // read from the same back buffer.
        var partial = new XColor[width * view.WindowHeight];
        var whole = new XColor[partial.Length];
        host.GraphicsDevice.GetBackBufferData(partial);
        // Drawn again from the same textures: a picture decoded anew or an atlas packed again in between would
        // differ from the frame drawn, whatever its damage.
        var textures = host.Renderer.Textures;
        // Held only around the second drawing. AlwaysFull is not put back: the caller exits right
        // after.
        textures.Hold = true;
        host.Renderer.AlwaysFull = true;
        host.Renderer.Draw(host.Runtime.ActiveScene, view);
        textures.Hold = false;
        host.GraphicsDevice.GetBackBufferData(whole);
        int pixels = 0, largest = 0;
        // Starts as an inside-out box, so the first differing pixel sets all four edges.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int i = 0; i < partial.Length; i++)
        {
            var p = partial[i];
            var q = whole[i];
            // The largest difference in any one colour channel; alpha is not compared. (10, 20,
            // 30) against (12, 20, 25) gives 5.
            int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
            if (d == 0) continue;
            pixels++;
            largest = Math.Max(largest, d);
            // The pixels lie row by row: at width 540, index 1085 is x 5, y 2.
            int x = i % width, y = i / width;
            left = Math.Min(left, x); right = Math.Max(right, x);
            top = Math.Min(top, y); bottom = Math.Max(bottom, y);
        }
        if (pixels == 0) return "damage check: 0 pixels differ, by up to 0";
        // Both frames beside the shot, to look at what the damage missed.
        if (output != null)
        {
            // For an output of shot.png the frames become shot.damage.png and shot.whole.png.
            WritePixels(partial, width, view.WindowHeight, Path.ChangeExtension(output, ".damage.png"));
            WritePixels(whole, width, view.WindowHeight, Path.ChangeExtension(output, ".whole.png"));
        }
        return $"damage check: {pixels} pixels differ, by up to {largest}, within {left},{top} to {right},{bottom}";
    }

    /// <summary>Writes the frame in the back buffer as an opaque PNG.</summary>
    static void WritePng(DesktopHost host, string file)
    {
        var view = host.View;
        var pixels = new XColor[view.WindowWidth * view.WindowHeight];
        host.GraphicsDevice.GetBackBufferData(pixels);
        WritePixels(pixels, view.WindowWidth, view.WindowHeight, file);
    }

    /// <summary>
    /// Expects w * h pixels, row by row from the top. Their alpha is replaced by 255, so blending
    /// left in the back buffer cannot make the picture see-through. A missing folder is created and
    /// an existing file overwritten.
    /// </summary>
    static void WritePixels(XColor[] pixels, int w, int h, string file)
    {
        var data = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            data[i * 4] = pixels[i].R;
            data[i * 4 + 1] = pixels[i].G;
            data[i * 4 + 2] = pixels[i].B;
            data[i * 4 + 3] = 255;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(file);
        new ImageWriter().WritePng(data, w, h, ColorComponents.RedGreenBlueAlpha, f);
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-5", "+5" and "12.5" are refused, as is a number
    /// too large for an int. Unlike Args.Int, this accepts 0.
    /// </summary>
    static int Percent(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 400
            ? p : throw new UsageException($"--stretch: a share from 0 to 400 (percent), not {value}");

    /// <summary>
    /// Expects Stopwatch ticks, whose length depends on the machine: at 10,000,000 ticks a second,
    /// 25,000 ticks are 2500 us.
    /// </summary>
    static double Micros(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Nearest rank: the smallest measured value that at least the share p of the values do not
    /// exceed, with no interpolation. Of 10 values, 0.5 takes index 4 and 0.99 index 9. It sorts a
    /// copy, leaving the caller's frame order alone, and needs at least one value.
    /// </summary>
    static long Percentile(long[] values, double p)
    {
        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        int i = Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    /// <summary>The command line after the mode: one positional name, then "--option value" pairs.</summary>
    internal sealed class Args
    {
        /// <summary>
        /// What has not been read yet. Each reader removes what it takes, so options may come in
        /// any order and whatever remains at the end is unknown or repeated.
        /// </summary>
        readonly List<string> _rest;
        public Args(string[] args) { _rest = args.ToList(); }

        /// <summary>
        /// Looks only at the first argument left, so the name must come before the options. When an
        /// option stands there it returns null and takes nothing.
        /// </summary>
        public string? Positional()
        {
            if (_rest.Count == 0 || _rest[0].StartsWith("--", StringComparison.Ordinal)) return null;
            var v = _rest[0];
            _rest.RemoveAt(0);
            return v;
        }

        /// <summary>The scenario named first, in the language of --language when given.</summary>
        public Scenario Scenario()
        {
            var name = Positional() ?? throw new UsageException("name a scenario (see: list)");
            var scenario = Scenarios.Make(name) ?? throw new UsageException($"no scenario \"{name}\"; known: {string.Join(", ", Scenarios.Names)}");
            // This also takes --language out of the list, so a mode that calls Scenario must not
            // read it again.
            scenario.Language = Language();
            return scenario;
        }

        /// <summary>The code --language gives, checked against the catalogues; null when not given.</summary>
        public string? Language()
        {
            var code = Text("--language");
            if (code == null) return null;
            // The catalogues are opened only when a language was asked for.
            var texts = new Texts(HostSetup.FindContentRoot());
            return texts.Has(code) ? code : throw new UsageException($"--language: no language \"{code}\"; known: {string.Join(", ", texts.Languages)}");
        }

        /// <summary>
        /// Takes the option's first occurrence and whatever follows it, even if that starts with
        /// "--". A second occurrence stays behind for EndOfOptions to refuse.
        /// </summary>
        public string? Text(string option)
        {
            int i = _rest.IndexOf(option);
            if (i < 0) return null;
            if (i + 1 >= _rest.Count) throw new UsageException($"{option} needs a value");
            var v = _rest[i + 1];
            _rest.RemoveRange(i, 2);
            return v;
        }

        public bool Flag(string option) => _rest.Remove(option);

        /// <summary>
        /// The fallback is returned unchecked, but a given value must be at least 1: "--warmup 0"
        /// is refused. The modes rely on this for array sizes and divisions.
        /// </summary>
        public int Int(string option, int fallback)
        {
            var v = Text(option);
            if (v == null) return fallback;
            return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new UsageException($"{option}: not a positive whole number: {v}");
        }

        /// <summary>
        /// --size is looked at only when --window is missing; with both given, --size is left over
        /// and refused. "1366x768" gives (1366, 768), and each side must be from 1 to 8192.
        /// </summary>
        public (int W, int H) Size()
        {
            var v = Text("--window") ?? Text("--size");
            if (v == null) return (540, 960);
            var parts = v.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0 && w <= 8192 && h <= 8192)
                return (w, h);
            throw new UsageException($"--window: expected WxH, e.g. 1366x768, not {v}");
        }

        /// <summary>
        /// Must follow the last option read, because an option not yet asked for would be reported
        /// as unexpected.
        /// </summary>
        public void EndOfOptions()
        {
            if (_rest.Count > 0) throw new UsageException($"unexpected: {string.Join(' ', _rest)}");
        }
    }
}
