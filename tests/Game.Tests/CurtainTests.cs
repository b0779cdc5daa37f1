using System.Numerics;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

public class CurtainTests
{
    static readonly Vector3 LeftClosed = new(270, 960, 0), RightClosed = new(810, 960, 0);
    static readonly Vector3 LeftOpen = LeftClosed - new Vector3(1500, 0, 0), RightOpen = RightClosed + new Vector3(1500, 0, 0);

    static Vfx Curtain => Vfx.instance;

    static void AssertAt(Vector3 expected, Node panel, float tolerance = 0.5f)
    {
        Assert.InRange(panel.WorldPosition.X, expected.X - tolerance, expected.X + tolerance);
        Assert.Equal(expected.Y, panel.WorldPosition.Y, 0.01f);
    }

    static void AssertHiddenOffScreen(Vfx v)
    {
        Assert.False(v.left.ActiveSelf);
        Assert.False(v.right.ActiveSelf);
        AssertAt(LeftOpen, v.left);
        AssertAt(RightOpen, v.right);
    }

    /// <summary>"Main" on a profile that has played before, so that the home screen stays up and opens the curtain.</summary>
    static Harness StartHome(int frames = 2) => GameHarness.StartMain(Run.Saved("[3,-1]"), frames: frames);

    [Fact]
    public void TheGameComesUpBehindTheClosedCurtainAboveScreensAndPopupsAndTheHomeScreenOpensIt()
    {
        var h = StartHome(frames: 1);
        var v = Curtain;

        // The home screen's first showing has just started the opening from the closed positions.
        Assert.True(v.left.ActiveInHierarchy && v.right.ActiveInHierarchy);
        Assert.Equal(new[] { LeftClosed, RightClosed }, v.savePos);
        AssertAt(LeftClosed, v.left, 12f);
        AssertAt(RightClosed, v.right, 12f);
        Assert.True(h.Scene.Tweens.IsTweening(v.left));
        Assert.Equal(new Vector2(540, 1920), v.left.Size);
        Assert.Equal(new Vector2(540, 1920), v.right.Size);

        var canvas = h.Find("Canvas");
        var overlays = h.Find("Canvas/Overlays");
        Assert.True(overlays.SiblingIndex > h.Find("Canvas/Screens").SiblingIndex);
        Assert.True(overlays.SiblingIndex > h.Find("Canvas/Popups").SiblingIndex);
        Assert.True(overlays.IsAncestorOf(v.left) && overlays.IsAncestorOf(v.right));
        Assert.Same(canvas, overlays.Parent);

        h.Advance(0.45f);
        Assert.True(v.left.WorldPosition.X < LeftClosed.X - 100);   // the home screen is being revealed
        h.Advance(5f);
        AssertHiddenOffScreen(v);
    }

    /// <summary>Main once its start-up opening has ended: the curtain is open and hidden.</summary>
    static Harness StartOpen()
    {
        var h = StartHome();
        h.Advance(5.5f);
        AssertHiddenOffScreen(Curtain);
        return h;
    }

    [Fact]
    public void OpeningSlidesThePanelsOutOverFiveSecondsAndHidesThem()
    {
        var h = StartHome();
        var v = Curtain;

        // The opening began in the first of the two frames stepped so far.
        h.Advance(2.5f - 2 * Harness.FrameStep);
        AssertAt(LeftClosed - new Vector3(1500 * 0.75f, 0, 0), v.left, 2f);   // out-quad: three quarters at half time
        AssertAt(RightClosed + new Vector3(1500 * 0.75f, 0, 0), v.right, 2f);
        Assert.True(v.left.ActiveSelf && v.right.ActiveSelf);

        h.Advance(2.5f);
        AssertHiddenOffScreen(v);
    }

    [Fact]
    public void ClosingPlaysItsSoundAndOnArrivalStartsTheOpeningThenRunsTheCallbackBehindIt()
    {
        var h = StartOpen();
        var v = Curtain;
        var whoosh = new AudioClip("sounds/curtain", 0.8f);
        v.sound = whoosh;

        var seen = new List<string>();
        double closedAt = 0;
        v.close(() =>
        {
            closedAt = h.Runtime.Clock.RealTime;
            seen.Add("callback");
            Assert.True(v.left.ActiveSelf && v.right.ActiveSelf);
            AssertAt(LeftClosed, v.left, 0.01f);
            AssertAt(RightClosed, v.right, 0.01f);
            // The opening has already been started when the callback runs.
            Assert.True(h.Scene.Tweens.IsTweening(v.left));
            Assert.True(h.Scene.Tweens.IsTweening(v.right));
        });
        double calledAt = h.Runtime.Clock.RealTime;

        Assert.Equal(whoosh, h.Audio.Started.Last().Clip);
        Assert.True(v.left.ActiveSelf && v.right.ActiveSelf);
        h.Advance(0.98f);
        Assert.Empty(seen);

        h.Advance(0.05f);
        Assert.Equal(new[] { "callback" }, seen);
        Assert.Equal(1.0, closedAt - calledAt, 0.02);

        h.Frame();                                            // the opening moves the panels from the next frame on
        Assert.True(v.left.WorldPosition.X < LeftClosed.X);
        Assert.True(v.right.WorldPosition.X > RightClosed.X);
        h.Advance(5f);
        AssertHiddenOffScreen(v);
        Assert.Single(seen);
    }

    [Fact]
    public void ClosingWithoutACallbackStillReopens()
    {
        var h = StartOpen();
        var v = Curtain;

        v.close(null);
        h.Advance(1.05f);
        Assert.True(h.Scene.Tweens.IsTweening(v.left));
        Assert.True(v.left.ActiveSelf && v.right.ActiveSelf);
        h.Advance(5f);

        AssertHiddenOffScreen(v);
    }

    [Fact]
    public void OpeningAnOpenCurtainShowsThePanelsOffScreenAndHidesThemAgainFiveSecondsLater()
    {
        var h = StartOpen();
        var v = Curtain;

        v.open();
        Assert.True(v.left.ActiveSelf && v.right.ActiveSelf);
        h.Advance(4.9f);
        Assert.True(v.left.ActiveSelf && v.right.ActiveSelf);
        AssertAt(LeftOpen, v.left);
        AssertAt(RightOpen, v.right);

        h.Advance(0.1f);
        AssertHiddenOffScreen(v);
    }

    [Fact]
    public void ASecondOpeningTakesOverFromWhereThePanelsAreWithoutTheFirstOneHidingThem()
    {
        var h = StartHome();
        var v = Curtain;
        h.Advance(1f);                                       // the start-up opening is one second along
        float leftX = v.left.WorldPosition.X;

        v.open();
        h.Frame();
        Assert.InRange(v.left.WorldPosition.X, LeftOpen.X, leftX);   // moving on from where it was, not jumping back

        h.Advance(4.5f);                                     // past the end of the first opening
        Assert.True(v.left.ActiveSelf && v.right.ActiveSelf);

        h.Advance(0.5f);
        AssertHiddenOffScreen(v);
    }

    [Fact]
    public void ACloseStartedAsAnOpeningEndsKeepsThePanelsShownUntilTheyMeet()
    {
        var h = StartHome();
        var v = Curtain;
        h.Advance(4.5f);                                     // the start-up opening is near its end

        bool ran = false;
        v.close(() => ran = true);
        h.Advance(0.6f);                                     // the first opening has ended meanwhile

        Assert.True(v.left.ActiveSelf && v.right.ActiveSelf);
        Assert.False(ran);
        h.Advance(0.45f);
        Assert.True(ran);
        h.Advance(5f);
        AssertHiddenOffScreen(v);
    }
}
