/*
 * Checks how a scene is built in the background while another stays active, and how the switch is
 * made. A load runs the registered builder, waits for the pictures the new scene shows, holds
 * progress at 0.9, and activates the scene once AllowActivation is true. The tests step frames by
 * hand through the harness and read progress, the current scene and the shared event log after
 * each step. The last test covers the direct load, which does all of this without waiting for a
 * frame.
 */
namespace PantryPile.Engine.Tests;

public class SceneLoadTests
{
    readonly List<string> _log = new();
    readonly Harness _h = new();

    /// <summary>
    /// The splash recorder gives the outgoing scene a component whose destroy event marks the
    /// moment of the switch in the log.
    /// </summary>
    void StartOnLoadingScene() => _h.NewScene(s => s.Add(new Node("Splash")).AddComponent(new Recorder(_log, "Splash")), "Loading");

    [Fact]
    public void BackgroundLoadBuildsAStageAFrameAndStartsNothingBeforeActivation()
    {
        StartOnLoadingScene();
        var stages = new List<(long Frame, bool Current)>();
        Scene? built = null;
        IEnumerable<string> Build(Scene s)
        {
            built = s;
            var canvas = new Node("Canvas");
            canvas.AddComponent(new Recorder(_log, "Main"));
            // Each stage notes the frame it ran in and whether its own scene was current, which
            // code in a builder may rely on.
            stages.Add((s.Clock.FrameCount, Scene.Current == s));
            yield return "canvas";
            new Node("Board", canvas).AddComponent(new Recorder(_log, "Board"));
            s.Timers.Delay(0.5f, () => _log.Add("Main.delayed"));
            stages.Add((s.Clock.FrameCount, Scene.Current == s));
            yield return "board";
            s.Add(canvas);
            stages.Add((s.Clock.FrameCount, Scene.Current == s));
        }
        _h.Runtime.RegisterScene("Main", Build);

        // One frame passes before the load is asked for, so the first stage runs in frame 2.
        _h.Frame();
        var load = _h.Runtime.LoadSceneAsync("Main");
        Assert.Equal(0f, load.Progress);
        var progress = new List<float>();
        for (int i = 0; i < 4; i++) { _h.Frame(); progress.Add(load.Progress); }

        // One stage at the end of each frame, with the new scene current while it builds; the active one stays.
        Assert.Equal([(2L, true), (3L, true), (4L, true)], stages);
        Assert.Same(_h.Scene, Scene.Current);
        Assert.Equal("Loading", _h.Scene.Name);
        // The number of stages is unknown until the builder ends, so one more is assumed: one done
        // gives 1/2, two give 2/3, and the end of the third gives the full 0.9.
        Assert.Equal([0.9f * 1 / 2, 0.9f * 2 / 3, 0.9f, 0.9f], progress);
        Assert.DoesNotContain(_log, e => e.StartsWith("Main") || e.StartsWith("Board"));
        Assert.True(built!.IsHeld);
        // The builder has already called Add with the canvas, yet a held scene does not list it as
        // a root before activation.
        Assert.Empty(built.Roots);

        // Two more seconds change nothing, because finished work alone does not activate the
        // scene.
        _h.Advance(2f);
        Assert.False(load.IsDone);
        Assert.Equal(0.9f, load.Progress);
        bool completed = false;
        load.Completed += () => completed = true;
        load.AllowActivation = true;
        _h.Frame();

        Assert.True(load.IsDone && completed);
        Assert.Equal(1f, load.Progress);
        Assert.Same(built, _h.Scene);
        Assert.Same(built, Scene.Current);
        // The old scene is destroyed before the new one comes to life, and a parent's create and
        // enable run before its child's. The list ends there, so start has not run in the
        // activation frame.
        Assert.Equal(["Splash.destroy", "Main.create", "Main.enable", "Board.create", "Board.enable"], _log.SkipWhile(e => e != "Splash.destroy"));
        _h.Frame();
        Assert.Contains("Main.start", _log);

        // The delayed call made while building counts from the activation, not from when it was asked for.
        _h.Advance(0.4f);
        Assert.DoesNotContain("Main.delayed", _log);
        _h.Advance(0.15f);
        Assert.Contains("Main.delayed", _log);
    }

    [Fact]
    public void ProgressCountsPicturesUntilTheyAreReadyAndActivationWaitsForThem()
    {
        StartOnLoadingScene();
        var preparer = new ScriptedPreparer();
        _h.Runtime.PicturePreparer = preparer;
        Picture apple = new("apple", null, 4, 4), pear = new("pear", null, 4, 4), hidden = new("hidden", null, 4, 4), backdrop = new("backdrop", null, 4, 4);
        _h.Runtime.RegisterScene("Main", s =>
        {
            s.WindowBackground = backdrop;
            var canvas = s.Add(new Node("Canvas"));
            new Node("A", canvas).AddComponent(new Image { Picture = apple });
            new Node("A2", canvas).AddComponent(new Image { Picture = apple });
            new Node("P", canvas).AddComponent(new Image { Picture = pear });
            var off = new Node("Off", canvas);
            // The node is switched off before its child gets the image, so the hidden picture is
            // not on show at any point of the build.
            off.SetActive(false);
            new Node("H", off).AddComponent(new Image { Picture = hidden });
            new Node("Disabled", canvas).AddComponent(new Image { Picture = hidden, Enabled = false });
        });

        var load = _h.Runtime.LoadSceneAsync("Main");
        load.AllowActivation = true;
        _h.Frame();

        // What the scene shows as it comes up is prepared, each picture once; a hidden one is left for later.
        Assert.Equal(new[] { backdrop, apple, pear }.ToHashSet(), preparer.Asked.Keys.ToHashSet());
        // The total is four: one for the build, which is a single step here, and three for the
        // distinct pictures. Apple is used twice but counts once.
        Assert.Equal(0.9f * 1 / 4, load.Progress);
        preparer.Finish(apple);
        _h.Frame();
        Assert.Equal(0.9f * 2 / 4, load.Progress);
        preparer.Finish(backdrop);
        // Several frames go by with pear outstanding, to show that progress and the switch wait
        // for the picture and not for time.
        _h.Frame(3);
        Assert.Equal(0.9f * 3 / 4, load.Progress);
        Assert.Equal("Loading", _h.Scene.Name);

        // Finished on another thread, the last picture is counted in the next frame; the switch follows a frame later.
        var worker = new Thread(() => preparer.Finish(pear));
        worker.Start();
        // Joining makes sure the picture is finished before the next frame runs, so the frame
        // counts below are exact.
        worker.Join();
        _h.Frame();
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal("Loading", _h.Scene.Name);
        _h.Frame();
        Assert.Equal("Main", _h.Scene.Name);
    }

    [Fact]
    public void AFailedPictureCountsAsReady()
    {
        StartOnLoadingScene();
        var preparer = new ScriptedPreparer();
        _h.Runtime.PicturePreparer = preparer;
        var broken = new Picture("broken", null, 4, 4);
        _h.Runtime.RegisterScene("Main", s => s.Add(new Node("Canvas")).AddComponent(new Image { Picture = broken }));
        var load = _h.Runtime.LoadSceneAsync("Main");
        _h.Frame();
        // The preparation ends with an exception, which must count as an end like any other;
        // otherwise one bad picture would keep the scene from ever coming up.
        preparer.Asked[broken].SetException(new InvalidDataException("not a PNG file"));
        _h.Frame();
        Assert.Equal(0.9f, load.Progress);
        // Activation was not allowed here, so the load rests at 0.9 with its work done.
        Assert.True(load.WorkDone);
    }

    [Fact]
    public void OnlyOneLoadAtATimeAndOnlyOfAKnownScene()
    {
        StartOnLoadingScene();
        _h.Runtime.RegisterScene("Main", _ => { });
        _h.Runtime.LoadSceneAsync("Main");
        // No frame has run since the first request, so that load is still pending.
        Assert.Throws<InvalidOperationException>(() => _h.Runtime.LoadSceneAsync("Main"));
        // The unknown name is reported as such even while a load is pending, so this error takes
        // precedence over the busy one.
        Assert.Throws<ArgumentException>(() => _h.Runtime.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void AStagedSceneLoadedAtOnceRunsEveryStageAndLivesAtOnce()
    {
        IEnumerable<string> Build(Scene s)
        {
            var canvas = new Node("Canvas");
            yield return "canvas";
            canvas.AddComponent(new Recorder(_log, "Main"));
            s.Add(canvas);
        }
        _h.Runtime.RegisterScene("Main", Build);
        var scene = _h.Runtime.LoadScene("Main");
        Assert.False(scene.IsHeld);
        // Create and enable have run by the time LoadScene returns; no start is logged, as no
        // frame has run.
        Assert.Equal(["Main.create", "Main.enable"], _log);
    }
}
