/*
 * Checks that background work is handed to a scene's Jobs with a callback, and that the callback
 * runs inside a later frame on the thread that steps the runtime. One test uses a real worker and
 * a gate; the others use the held mode, in which RunHeld decides when the work is done.
 */
namespace PantryPile.Engine.Tests;

public class JobTests
{
    [Fact]
    public void WorkRunsOffTheMainThreadAndAnswersAtTheStartOfAFrame()
    {
        var h = new Harness();
        h.NewScene();
        int mainThread = Environment.CurrentManagedThreadId;
        int workThread = 0, answerThread = 0;
        var log = new List<string>();
        // Keeps the work from finishing until the test opens it, so the frames below surely run
        // while the job is still pending.
        using var gate = new ManualResetEventSlim();

        h.Scene.Jobs.Run(() =>
        {
            gate.Wait();
            workThread = Environment.CurrentManagedThreadId;
            return 42;
        }, value =>
        {
            answerThread = Environment.CurrentManagedThreadId;
            log.Add($"answer {value} in frame {h.Runtime.Clock.FrameCount}");
        });
        h.Frame(3);
        Assert.Empty(log);                     // a frame never waits for the work
        Assert.Equal(1, h.Scene.Jobs.Pending);

        gate.Set();
        // The wait is bounded, so a job that never ends fails the test and doesn't hang it.
        Assert.True(h.Scene.Jobs.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Empty(log);                     // the answer waits for the main thread's next frame
        long frame = h.Runtime.Clock.FrameCount;
        h.Frame();
        Assert.Equal([$"answer 42 in frame {frame + 1}"], log);
        Assert.NotEqual(mainThread, workThread);
        Assert.Equal(mainThread, answerThread);
        Assert.Equal(0, h.Scene.Jobs.Pending);
    }

    [Fact]
    public void HeldWorkRunsWhenTheTestSaysAndAFaultSurfacesOnTheMainThread()
    {
        var h = new Harness();
        h.Runtime.JobMode = JobMode.Held;
        h.NewScene();
        var answers = new List<int>();
        h.Scene.Jobs.Run(() => 1, answers.Add);
        h.Scene.Jobs.Run<int>(() => throw new InvalidOperationException("broken"), answers.Add);
        h.Frame(2);
        Assert.Empty(answers);

        h.Scene.Jobs.RunHeld();
        // RunHeld itself doesn't throw. The exception is kept and thrown by the frame that
        // delivers the results, after the earlier job's answer has gone through.
        var fault = Assert.Throws<InvalidOperationException>(() => h.Frame());
        Assert.Equal("broken", fault.Message);
        Assert.Equal([1], answers);
    }

    [Fact]
    public void AnAnswerForASceneThatEndedIsDropped()
    {
        var h = new Harness();
        h.Runtime.JobMode = JobMode.Held;
        var first = h.NewScene(name: "First");
        var answers = new List<int>();
        first.Jobs.Run(() => 1, answers.Add);
        // The second scene replaces the first while its job is still held. The work runs
        // afterwards all the same, but its callback must not, and the job must not stay counted as
        // pending.
        h.NewScene(name: "Second");
        first.Jobs.RunHeld();
        h.Frame(2);
        Assert.Empty(answers);
        Assert.Equal(0, first.Jobs.Pending);
    }
}
