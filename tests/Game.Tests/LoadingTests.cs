using PantryPile.Game.Scenes;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

public class LoadingTests
{
    const string Splash2 = "Canvas/Splash2";
    const string PlayButton = Splash2 + "/Play/Button";

    /// <summary>
    /// The game started on its first scene. With <paramref name="preparer"/>, the pictures of "Main" are ready only
    /// when the test says so; <paramref name="main"/> stands in for the real "Main" where a test needs a load of
    /// a known size.
    /// </summary>
    static Harness Start(ScriptedPreparer? preparer = null, Action<Scene>? main = null)
    {
        var h = GameHarness.Game();
        h.Runtime.PicturePreparer = preparer;
        if (main != null) h.Runtime.RegisterScene(MainScene.Name, main);
        h.Runtime.LoadScene(GameSetup.FirstScene);
        return h;
    }

    static Loading Screen(Harness h) => h.Scene.FindComponent<Loading>()!;
    static Node Play(Harness h) => Screen(h).btnPlay;

    /// <summary>Frames until the load has done every bit of work it can before the held pictures.</summary>
    static void UntilBuilt(Harness h) => h.Until(() => Screen(h).asyncOperation is { } op && op.Progress > 0 && FrameChangesNothing(h, op));

    static bool FrameChangesNothing(Harness h, SceneLoad op)
    {
        float before = op.Progress;
        h.Frame();
        return op.Progress == before;
    }

    [Fact]
    public void TheFirstSplashShowsForThreeSecondsOfGameTimeWhileMainLoadsBehindIt()
    {
        var h = Start();
        h.Runtime.Clock.TimeScale = 0.5f;
        var screen = Screen(h);
        Assert.True(screen.splash1.ActiveSelf);
        Assert.False(screen.splash2.ActiveSelf);
        Assert.False(Play(h).ActiveSelf);

        h.Frame();
        Assert.Null(screen.asyncOperation);   // the load starts in the second frame
        h.Frame();
        Assert.NotNull(screen.asyncOperation);
        Assert.Equal(["Pro :0"], h.LogLines);

        // Half speed: three seconds of game time take six of real time. The load is ready long before.
        h.Advance(5.9f);
        Assert.True(screen.splash1.ActiveSelf);
        Assert.False(screen.splash2.ActiveSelf);
        Assert.True(Play(h).ActiveSelf, "the play button is on inside the still hidden second splash");
        Assert.Equal("Loading", h.Scene.Name);

        h.Advance(0.2f);
        Assert.False(screen.splash1.ActiveSelf);
        Assert.True(screen.splash2.ActiveSelf);
        Assert.True(Play(h).ActiveInHierarchy);
        Assert.False(screen.text.Node.ActiveSelf);
        Assert.False(screen.progressBar.Node.Parent!.ActiveSelf);
        // The timer stops once the second splash shows.
        float stopped = screen.time;
        h.Frame(30);
        Assert.Equal(stopped, screen.time);
        Assert.Equal(["Pro :0"], h.LogLines);
    }

    [Fact]
    public void TheBarAndPercentageFollowTheRealWorkAndThePlayButtonComesInTheFrameItIsDone()
    {
        var preparer = new ScriptedPreparer();
        var h = Start(preparer);
        h.Advance(3.1f);
        UntilBuilt(h);
        var screen = Screen(h);
        var op = screen.asyncOperation!;

        // The tree is built; what is left is the pictures the real "Main" shows as it comes up.
        Assert.NotEmpty(preparer.Asked);
        Assert.InRange(op.Progress, 0.01f, 0.89f);
        Assert.Equal((int)(op.Progress * 100) + "%", screen.text.Content);
        Assert.Equal(op.Progress, screen.progressBar.FillAmount);
        Assert.True(screen.text.Node.ActiveInHierarchy);
        Assert.False(Play(h).ActiveSelf);

        preparer.FinishAll(keep: 1);
        h.Frame(2);
        Assert.InRange(op.Progress, 0.8f, 0.899f);
        Assert.Equal((int)(op.Progress * 100) + "%", screen.text.Content);
        Assert.False(Play(h).ActiveSelf);

        preparer.FinishAll();
        h.Frame();
        Assert.Equal(SceneLoad.HeldProgress, op.Progress);
        // The routine reads the progress before the load's work in each frame: the button waits for the next one.
        Assert.False(Play(h).ActiveSelf);
        Assert.NotEqual("90%", screen.text.Content);
        h.Frame();
        Assert.True(Play(h).ActiveInHierarchy);
        Assert.False(screen.text.Node.ActiveSelf);
        Assert.False(screen.progressBar.Node.Parent!.ActiveSelf);
        Assert.Equal(SceneLoad.HeldProgress, screen.progressBar.FillAmount);
        h.Frame();
        Assert.Equal("90%", screen.text.Content);   // still written, into the hidden label
    }

    [Fact]
    public void ThePercentageIsCutNotRounded()
    {
        // A load of 900 equal parts: one stage and 899 pictures. With all but one picture ready, progress is 0.899.
        var preparer = new ScriptedPreparer();
        var h = Start(preparer, scene =>
        {
            var canvas = scene.Add(new Node("Canvas"));
            for (int i = 0; i < 899; i++) new Node("P", canvas).AddComponent(new Image { Picture = new Picture("p" + i, null, 4, 4) });
        });
        h.Frame(3);
        preparer.FinishAll(keep: 1);
        h.Frame(2);
        var op = Screen(h).asyncOperation!;

        Assert.Equal(0.899f, op.Progress, 1e-6f);
        Assert.Equal("89%", Screen(h).text.Content);
        Assert.False(Play(h).ActiveSelf);
    }

    public static TheoryData<string> WaysToPressPlay => new() { "click", "Enter", "Space" };

    [Theory]
    [MemberData(nameof(WaysToPressPlay))]
    public void OnlyPlayLeavesTheLoadingScreenAndMainComesUpAsItAlwaysDoes(string press)
    {
        var h = Start();
        h.Advance(3.2f);
        Assert.True(Play(h).ActiveInHierarchy);

        // Waiting, pressing elsewhere and other keys leave the player on the loading screen.
        h.Advance(20f);
        h.PointerDown(new System.Numerics.Vector2(540, 300));
        h.PointerUp(new System.Numerics.Vector2(540, 300));
        h.Key(Key.Escape);
        h.Key(Key.A);
        Assert.Equal("Loading", h.Scene.Name);

        switch (press)
        {
            case "click": h.Tap(PlayButton); break;
            case "Enter": h.Key(Key.Enter); break;
            case "Space": h.Key(Key.Space); break;
        }
        Assert.Equal(MainScene.Name, h.Scene.Name);
        h.Until(() => TrayMgr.exists && TrayMgr.instance.boardItem is { ChildCount: > 0 } && !Vfx.instance.left.ActiveSelf, what: "level 1 on the board behind an opened curtain");
        Assert.True(Profile.exists);
        Assert.Equal(["Pro :0"], h.LogLines);
    }

    [Fact]
    public void KeysDoNothingWhileTheFirstSplashShows()
    {
        var h = Start();
        h.Advance(1f);
        Assert.True(Play(h).ActiveSelf);
        h.Key(Key.Enter);
        h.Key(Key.Space);
        h.Advance(2.2f);
        Assert.Equal("Loading", h.Scene.Name);
        Assert.False(Screen(h).asyncOperation!.AllowActivation);
    }
}
