using System.Collections;

namespace PantryPile.Engine.Tests;

/// <summary>
/// What the runtime says about when it must next step (the host sleeps that long), and what a host that sleeps
/// so sees: what was due happens on time, and what it sets moving starts from its beginning.
/// </summary>
public class DueTests
{
    readonly Harness _h = new();
    Node _canvas = null!;

    public DueTests() => _h.NewScene(s => _canvas = Build.Canvas(s));

    double Due => _h.Runtime.SecondsUntilDue();

    /// <summary>Sleeps as a host does: the time passes on the clocks without a frame, then one frame runs.</summary>
    void SleepUntilDue()
    {
        // Read once, before the clock moves, since the wait shrinks as time passes. Infinity or
        // zero would make the skip below meaningless, so both fail here with the value shown.
        double due = Due;
        Assert.True(double.IsFinite(due) && due > 0, $"nothing to sleep for (due {due})");
        // Stops one step short because the frame that follows adds that step itself, which lands
        // it on the due time and not one step after it.
        _h.Runtime.Clock.Skip(due - Harness.FrameStep);
        _h.Frame();
    }

    [Fact]
    public void AScreenOfWidgetsAtRestWaitsForThePlayer()
    {
        var clicks = new List<string>();
        Build.Button("Play", _canvas, 540, 960, 300, 120, clicks);
        var list = Build.Rect("List", _canvas, 540, 500, 400, 400);
        var content = Build.Rect("Content", list, 0, 0, 400, 100);
        content.AddComponent(new GridLayout { CellSize = new(100, 100), FitHeight = true });
        for (int i = 0; i < 7; i++) Build.Rect("Cell", content, 0, 0, 100, 100).AddComponent<Image>();
        list.AddComponent(new ScrollView { Content = content }).NormalizedPosition = 0.5f;
        Build.Rect("Ring", _canvas, 0, 0, 10, 10).AddComponent(new FocusRing());
        _h.Frame(3);

        // Infinity means that no time of its own would bring the next step. The tap is then
        // handled and must leave nothing running behind it.
        Assert.Equal(double.PositiveInfinity, Due);
        _h.Tap("Canvas/Play");
        Assert.Equal(double.PositiveInfinity, Due);
    }

    public static TheoryData<string> Movers => new() { "tween", "routine", "animator" };

    [Theory]
    [MemberData(nameof(Movers))]
    public void WhatMovesEveryFrameKeepsTheRuntimeDueUntilItEnds(string mover)
    {
        var node = Build.Rect("Mover", _canvas, 0, 0, 10, 10);
        switch (mover)
        {
            case "tween": _h.Scene.Tweens.Fade(node, 0f, 0.5f); break;
            // Twenty yields take twenty frames, about a third of a second, so this too is over
            // within the 0.6 seconds advanced below. The tween and the clip last half a second.
            case "routine": node.AddComponent(new Recorder(new List<string>(), "r")).StartRoutine(Frames(20)); break;
            case "animator":
                var animator = node.AddComponent(new Animator());
                animator.Add(new AnimClip("Pop", 0.5f, false, new AnimTrack("", AnimProperty.Scale, (0f, 1f), (0.5f, 2f))));
                animator.Play("Pop");
                break;
        }
        _h.Frame();
        Assert.Equal(0, Due);
        _h.Advance(0.6f);
        Assert.Equal(double.PositiveInfinity, Due);
    }

    static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    [Theory]
    [InlineData("real", 1f, 2.0)]
    [InlineData("real, game clock stopped", 0f, 2.0)]
    [InlineData("game", 0.5f, 4.0)]
    [InlineData("game, game clock stopped", 0f, double.PositiveInfinity)]
    [InlineData("cancelled", 1f, double.PositiveInfinity)]
    [InlineData("target destroyed", 1f, double.PositiveInfinity)]
    public void ADelayedCallIsDueWhenItWouldRun(string call, float timeScale, double expected)
    {
        // Delay counts real time and DelayGameTime counts scaled time. Two game seconds at scale
        // 0.5 take 2 / 0.5 = 4 real seconds, and at scale 0 they never pass, hence infinity.
        _h.Runtime.Clock.TimeScale = timeScale;
        var target = Build.Rect("Target", _canvas, 0, 0, 10, 10);
        var handle = call.StartsWith("game")
            ? _h.Scene.Timers.DelayGameTime(2f, () => { })
            : _h.Scene.Timers.Delay(2f, () => { }, target);
        if (call == "cancelled") handle.Cancel();
        if (call == "target destroyed") target.Destroy();

        _h.Frame();
        // One frame has used up one step of the wait. After 29 more, thirty steps make half a
        // second, so a wait of 2 stands at 1.5. The infinite cases stay infinite whatever is taken
        // off.
        Assert.Equal(expected - Harness.FrameStep, Due, 1e-4);
        _h.Frame(29);
        Assert.Equal(expected - 0.5, Due, 1e-4);
    }

    [Fact]
    public void AHostAsleepUntilACallIsDueRunsItOnTimeAndWhatItStartsMovesFromItsBeginning()
    {
        var node = Build.Rect("Panel", _canvas, 0, 0, 10, 10);
        double ranAt = -1;
        _h.Scene.Timers.Delay(30f, () =>
        {
            ranAt = _h.Runtime.Clock.RealTime;
            _h.Scene.Tweens.Fade(node, 0f, 0.5f);
        });
        _h.Frame();

        SleepUntilDue();
        Assert.InRange(ranAt, 30, 30 + 2 * Harness.FrameStep);
        // The half second fade has had one frame's step, not the half minute asleep.
        Assert.Equal(0, Due);
        _h.Frame();
        // Had the fade been charged with the time asleep, it would be finished and alpha would be
        // 0. The upper bound shows that it did move.
        Assert.InRange(node.Alpha, 0.8f, 0.99f);
    }

    [Fact]
    public void AFocusedFieldsCaretBlinksOnItsOwnWhileTheHostSleepsBetweenBlinks()
    {
        var label = Build.Rect("Label", _canvas, 540, 960, 400, 80).AddComponent(new Text());
        var field = label.Node.AddComponent(new TextInput { Label = label, Value = "Sam" });
        _h.Frame();
        Assert.Equal(double.PositiveInfinity, Due);

        field.Focus();
        _h.Frame();
        var shown = new List<string> { label.Content };
        for (int i = 0; i < 4; i++)
        {
            // The caret changes every half second and a frame has already run since the last
            // change, so the wait is a little under 0.5. Four sleeps give the four changes listed
            // after the first "Sam|".
            Assert.InRange(Due, 0.4, 0.5);
            SleepUntilDue();
            shown.Add(label.Content);
        }
        Assert.Equal(["Sam|", "Sam", "Sam|", "Sam", "Sam|"], shown);
        // The caret kept its rhythm over the sleeps: two whole blinks.
        Assert.InRange(_h.Runtime.Clock.RealTime, 2.0, 2.1);
    }

    [Fact]
    public void AFinishedJobWakesTheHostAndIsDueUntilItsAnswerIsDelivered()
    {
        var me = Thread.CurrentThread;
        int woken = 0;
        // The hook is static and outlives this test, so the old value is kept and put back in the
        // finally block, even when an assertion fails. Counting just this thread's calls keeps out
        // wakes raised by tests running on other threads.
        var before = Changes.Woken;
        Changes.Woken = () => { if (Thread.CurrentThread == me) woken++; };
        try
        {
            // The constructor's scene was made before the mode changed, so a new scene is made
            // afterwards and its jobs are the ones used.
            _h.Runtime.JobMode = JobMode.Held;
            _h.NewScene();
            int answer = 0;
            _h.Scene.Jobs.Run(() => 42, v => answer = v);
            // Running on a worker, the job is no reason to step: its end wakes the host.
            Assert.Equal(double.PositiveInfinity, Due);

            _h.Scene.Jobs.RunHeld();
            Assert.Equal(1, woken);
            Assert.Equal(0, Due);
            _h.Frame();
            Assert.Equal(42, answer);
            Assert.Equal(double.PositiveInfinity, Due);
        }
        finally { Changes.Woken = before; }
    }

    /// <summary>
    /// A service whose wait the test sets by hand. Its default of infinity asks for nothing, so it
    /// doesn't disturb the timer's wait until it is changed.
    /// </summary>
    sealed class Reminder : ITickingService
    {
        public double SecondsUntilTick { get; set; } = double.PositiveInfinity;
        public void Tick() { }
    }

    [Fact]
    public void ATickingServiceAndABackgroundLoadAreDueToo()
    {
        var reminder = new Reminder();
        _h.Runtime.SetService(reminder);
        _h.Scene.Timers.Delay(5f, () => { });
        Assert.Equal(5, Due, 1e-6);
        reminder.SecondsUntilTick = 3;
        Assert.Equal(3, Due, 1e-6);

        _h.Runtime.RegisterScene("Next", _ => { });
        var load = _h.Runtime.LoadSceneAsync("Next");
        Assert.Equal(0, Due);

        // Its work done and held back, the load waits for the player like the rest of the screen; let go, it is due.
        _h.Frame(3);
        Assert.True(load.WorkDone);
        Assert.Equal(3, Due, 1e-6);
        load.AllowActivation = true;
        Assert.Equal(0, Due);
    }

    // A pulse: up and back in the first 0.6 s of a 2.4 s cycle, still for the rest.
    Animator Pulse(Node node)
    {
        var animator = node.AddComponent(new Animator());
        animator.Add(new AnimClip("Pulse", 2.4f, loop: true,
            new AnimTrack("", AnimProperty.Scale, (0f, 1f), (0.3f, 1.5f), (0.6f, 1f), (2.4f, 1f)))
        { Ambient = true });
        animator.Play("Pulse");
        return animator;
    }

    /// <summary>Runs frames and sleeps as the host does, until nothing is due or the time is up.</summary>
    void RunAsHost(double seconds, List<float>? scales = null, Node? node = null)
    {
        double end = _h.Runtime.Clock.RealTime + seconds;
        while (_h.Runtime.Clock.RealTime < end)
        {
            double due = Due;
            if (double.IsPositiveInfinity(due)) return;
            if (due > Harness.FrameStep) SleepUntilDue();
            else _h.Frame();
            if (scales != null && node != null) scales.Add(node.LocalScale.X);
        }
    }

    [Fact]
    public void AmbientMotionPlaysItsCyclesThenRestsStillUntilInput()
    {
        var node = Build.Rect("Play", _canvas, 540, 960, 300, 120);
        var pulse = Pulse(node);
        var scales = new List<float>();
        int framesBefore = (int)_h.Runtime.Clock.FrameCount;
        RunAsHost(60, scales, node);

        // Three pulses, each slept through in its still 1.8 s, then rest at the start of the cycle, due never.
        Assert.True(pulse.IsResting);
        Assert.Equal(double.PositiveInfinity, Due);
        Assert.Equal(1f, node.LocalScale.X);
        Assert.InRange(_h.Runtime.Clock.RealTime, 3 * 2.4 - 0.1, 3 * 2.4 + 0.1);
        int peaks = 0;
        for (int i = 1; i < scales.Count - 1; i++)
            if (scales[i] > 1.4f && scales[i] >= scales[i - 1] && scales[i] > scales[i + 1]) peaks++;
        Assert.Equal(3, peaks);
        // About 0.6 s of steps at the ambient rate per pulse, not 2.4 s of frames.
        int steps = (int)(0.6 / AmbientMotion.StepSeconds);
        Assert.InRange((int)_h.Runtime.Clock.FrameCount - framesBefore, 3 * steps, 3 * steps + 12);

        // A frame with nothing new leaves it resting; a key wakes it, and it plays from its beginning again.
        _h.Frame(5);
        Assert.Equal(1f, node.LocalScale.X);
        _h.Runtime.Input.KeyDown(Key.Space);
        _h.Frame();
        Assert.False(pulse.IsResting);
        Assert.InRange(Due, 0, AmbientMotion.StepSeconds);
        _h.Frame(17);
        Assert.InRange(node.LocalScale.X, 1.4f, 1.5f);
        RunAsHost(60);
        Assert.True(pulse.IsResting);
    }

    [Fact]
    public void AmbientMotionShownAgainPlaysAfreshAndALoopThatIsNotAmbientNeverRests()
    {
        var node = Build.Rect("Ring", _canvas, 540, 960, 100, 100);
        var pulse = Pulse(node);
        var spinner = Build.Rect("Spinner", _canvas, 0, 0, 10, 10).AddComponent(new Animator());
        spinner.Add(new AnimClip("Spin", 1f, loop: true, new AnimTrack("", AnimProperty.RotationZ, (0f, 0f), (1f, 360f))));
        spinner.Play("Spin");
        _h.Advance(20);
        Assert.True(pulse.IsResting);
        Assert.False(spinner.IsResting);
        Assert.Equal(0, Due);

        spinner.Node.SetActive(false);
        Assert.Equal(double.PositiveInfinity, Due);
        node.SetActive(false);
        _h.Frame();
        node.SetActive(true);
        _h.Frame();
        Assert.False(pulse.IsResting);
        Assert.InRange(Due, 0, AmbientMotion.StepSeconds);
    }
}
