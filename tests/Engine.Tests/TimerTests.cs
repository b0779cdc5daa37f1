/*
 * Checks delayed calls on real and game time, and the clock that drives them. Frames are stepped
 * by hand; the expected counts rest on a step of 1/60 s, so 0.2 s is 12 frames. A timer belongs to
 * its scene and may also be bound to a node, and it is dropped when either ends. The handle
 * returned for a call can cancel it and tells whether it is still pending.
 */
namespace PantryPile.Engine.Tests;

public class TimerTests
{
    readonly Harness _h = new();

    public TimerTests() => _h.NewScene();

    /// <summary>
    /// Read through the harness each time, so after NewScene it means the new scene's timers.
    /// </summary>
    Timers Timers => _h.Scene.Timers;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void RealTimeTimersIgnoreTheTimeScale(float timeScale)
    {
        _h.Runtime.Clock.TimeScale = timeScale;
        // The value -1 means not fired yet, as real time cannot be negative.
        double firedAt = -1;
        Timers.Delay(0.2f, () => firedAt = _h.Runtime.Clock.RealTime);

        _h.Frame(11);
        Assert.Equal(-1, firedAt);
        _h.Frame();
        Assert.Equal(0.2, firedAt, 1e-4);
        // At scale 0 game time has not moved at all, though the real-time call has fired.
        Assert.Equal(0.2 * timeScale, _h.Runtime.Clock.GameTime, 1e-4);
    }

    /// <summary>
    /// Frames needed are 0.2 s divided by the scale, times 60: at 0.25 that is 0.8 s, or 48 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 12)]
    [InlineData(0.5f, 24)]
    [InlineData(0.25f, 48)]
    public void GameTimeTimersAreSlowedByTheTimeScale(float timeScale, int frames)
    {
        _h.Runtime.Clock.TimeScale = timeScale;
        bool fired = false;
        Timers.DelayGameTime(0.2f, () => fired = true);

        _h.Frame(frames - 1);
        Assert.False(fired);
        _h.Frame();
        Assert.True(fired);
    }

    [Fact]
    public void GameTimeTimerWaitsWhileTimeIsStopped()
    {
        _h.Runtime.Clock.TimeScale = 0;
        bool fired = false;
        Timers.DelayGameTime(0.2f, () => fired = true);
        _h.Advance(3f);
        Assert.False(fired);

        _h.Runtime.Clock.TimeScale = 1;
        // The full 12 frames are given again, since the 3 s at scale 0 added nothing to the wait.
        _h.Frame(12);
        Assert.True(fired);
    }

    [Fact]
    public void TimerAddedDuringATimerCallbackFiresInTheNextFrame()
    {
        var frames = new List<long>();
        Timers.Delay(0f, () =>
        {
            frames.Add(_h.Runtime.Clock.FrameCount);
            // A zero delay set inside a callback waits for the next frame; if it ran in the same
            // pass, a call that keeps renewing itself would never let the frame end.
            Timers.Delay(0f, () => frames.Add(_h.Runtime.Clock.FrameCount));
        });

        _h.Frame(3);

        Assert.Equal([1L, 2L], frames);
        Assert.Equal(0, Timers.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TimerBoundToADestroyedNodeIsDropped(bool immediate)
    {
        var doomed = _h.Scene.Add(new Node("Doomed"));
        var kept = _h.Scene.Add(new Node("Kept"));
        var fired = new List<string>();
        Timers.Delay(0.1f, () => fired.Add("doomed"), doomed);
        Timers.Delay(0.1f, () => fired.Add("kept"), kept);
        _h.Frame(2);

        // Destroy and DestroyImmediate must both drop the bound call, and the call bound to the
        // other node must still run.
        if (immediate) doomed.DestroyImmediate(); else doomed.Destroy();
        _h.Advance(0.5f);

        Assert.Equal(["kept"], fired);
        Assert.Equal(0, Timers.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACancelledCallNeverRunsAndCancellingTwiceOrAfterItRanDoesNothing(bool gameTime)
    {
        var fired = new List<string>();
        DelayedCall Add(string name) => gameTime
            ? Timers.DelayGameTime(0.2f, () => fired.Add(name))
            : Timers.Delay(0.2f, () => fired.Add(name));
        var cancelled = Add("cancelled");
        var kept = Add("kept");
        _h.Frame(2);
        Assert.True(cancelled.IsPending);

        cancelled.Cancel();
        cancelled.Cancel();
        Assert.False(cancelled.IsPending);
        Assert.True(kept.IsPending);
        _h.Advance(0.5f);

        Assert.Equal(["kept"], fired);
        Assert.False(kept.IsPending);
        // Cancelling after the call has run must not throw or disturb the count of remaining
        // timers.
        kept.Cancel();
        Assert.Equal(0, Timers.Count);
    }

    [Fact]
    public void ACallCancelledByAnEarlierCallOfTheSameFrameDoesNotRun()
    {
        var fired = new List<string>();
        DelayedCall? second = null;
        // The lambda reads the variable when it runs, by which time it has been assigned. Both
        // calls are due in the same frame, so pending state has to be checked again just before
        // each one runs.
        Timers.Delay(0.1f, () => { fired.Add("first"); second!.Cancel(); });
        second = Timers.Delay(0.1f, () => fired.Add("second"));

        _h.Advance(0.5f);

        Assert.Equal(["first"], fired);
    }

    [Fact]
    public void ACallIsNoLongerPendingOnceItsTargetIsDestroyedOrItsSceneHasEnded()
    {
        var doomed = _h.Scene.Add(new Node("Doomed"));
        var bound = Timers.Delay(1f, () => { }, doomed);
        var free = Timers.Delay(1f, () => { });
        doomed.Destroy();
        // No frame has run since Destroy, so the handle reflects the target's state at once rather
        // than after the next timer pass.
        Assert.False(bound.IsPending);
        Assert.True(free.IsPending);

        _h.NewScene();
        Assert.False(free.IsPending);
    }

    [Fact]
    public void ClocksAdvanceTogetherAndRejectBadSteps()
    {
        var clock = _h.Runtime.Clock;
        clock.TimeScale = 0.5f;
        _h.Advance(1f);
        Assert.Equal(1.0, clock.RealTime, 1e-4);
        Assert.Equal(0.5, clock.GameTime, 1e-4);
        Assert.Equal(clock.UnscaledDeltaTime * 0.5f, clock.DeltaTime, 1e-6);

        // A NaN or negative step is ignored without an exception, whereas a bad time scale throws.
        // Letting NaN in would spoil the running total for good.
        clock.Advance(float.NaN);
        clock.Advance(-1f);
        Assert.Equal(1.0, clock.RealTime, 1e-4);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = float.PositiveInfinity);
    }
}
