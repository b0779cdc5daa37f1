using PantryPile.Engine;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

public class LevelScreenTests
{
    static string Shown(Harness h, string path) => h.Find(Screen + "/" + path).Require<Text>().Content;

    static AudioSource? LevelMusic() =>
        AudioManager.instance.audioSourceMusics.FirstOrDefault(s => s.Clip?.Name == "music/level");

    [Fact]
    public void TheLevelScreenOpensOnAFreshRunWithItsMusicLevelNumberScoreAndCounters()
    {
        var h = Start(Run.Saved("[3,3,-1]", coin: 60, skills: "[2,0,5]"));
        var main = MainGame.instance;

        Assert.Equal(3, GameMgr.instance.curentLevel);
        Assert.Equal((0, 3), (main.score, main.star));
        Assert.Equal("0", main.scoreText!.Content);
        Assert.Equal("Level 3", Shown(h, "TopBar/LevelPill/Level"));
        Assert.Same(main.scoreText, h.Find(Screen + "/TopBar/ScorePill/Score").Require<Text>());

        // Uses left: the saved count plus the level's one.
        Assert.Equal(["Shuffle", "Undo", "Remove"], main.skills.Select(s => s.Node.Parent!.Name));
        Assert.Equal([Skills.shuffle, Skills.retry, Skills.remove], main.skills.Select(s => s.skill));
        Assert.Equal(["3", "1", "6"], main.skills.Select(s => s.valueText!.Content));
        Assert.All(main.skills, s => Assert.False(s.adsIcon!.ActiveSelf));

        Assert.Contains(h.Audio.Started, s => s.Clip.Name == "music/level" && s.Loop);
        Assert.True(LevelMusic()!.IsPlaying);
    }

    [Fact]
    public void TheCountersFollowTheSavedCountsWhenRefreshed()
    {
        var h = Start();
        Profile.instance.addSkillValue(Skills.remove, 2);
        TrayMgr.instance.skillValues[(int)Skills.shuffle] = 0;
        Assert.Equal("1", Shown(h, "Boosters/Remove/Badge/Count"));

        MainGame.instance.updateKill();

        Assert.Equal("3", Shown(h, "Boosters/Remove/Badge/Count"));
        Assert.Equal("0", Shown(h, "Boosters/Shuffle/Badge/Count"));
        Assert.Equal("1", Shown(h, "Boosters/Undo/Badge/Count"));
    }

    [Fact]
    public void TheScoreCountsUpFromZeroAndTheStarsNeverFallBelowOne()
    {
        Start();
        var main = MainGame.instance;
        main.addScore(4);
        main.addScore(0);
        main.addScore(11);
        Assert.Equal("15", main.scoreText!.Content);

        var stars = new List<int>();
        for (int i = 0; i < 4; i++) { main.removeStart(); stars.Add(main.star); }
        Assert.Equal([2, 1, 1, 1], stars);

        main.init();
        Assert.Equal((0, 3), (main.score, main.star));
        Assert.Equal("0", main.scoreText.Content);
    }

    [Theory]
    [InlineData("Undo", "Return")]
    [InlineData("Shuffle", "Shuffle")]
    [InlineData("Remove", "RemoveCard")]
    [InlineData("AddSlot", "AddSlot")]
    public void ABoosterButtonClicksOpensItsOfferAndPutsTheGameOverHintAway(string button, string popup)
    {
        var h = Start();
        Load(h, Row(A, B, C));
        Tutorial.instance.gameover();
        int clicks = Run.Clicks(h);

        h.Tap(Screen + "/Boosters/" + button);

        // The button only asks for its offer: nothing on the board or tray changes until the offer is taken.
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.NotNull(Run.Popup(h, popup));
        Assert.False(IsHintShown(h));
        Assert.Equal([1, 1, 1], TrayMgr.instance.skillValues);
        Assert.True(TrayMgr.instance.isHasExtraSlot());
        Assert.Equal(3, TrayMgr.instance.boardItem!.ChildCount);
    }

    [Fact]
    public void TheSettingsButtonClicksAndOpensTheSettingsPopup()
    {
        var h = Start();
        int clicks = Run.Clicks(h);

        h.Tap(Screen + "/TopBar/Settings");
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.NotNull(Run.Popup(h, "Setting"));
    }

    [Fact]
    public void TheOpenPopupTakesThePressesMeantForTheScreenBelow()
    {
        var h = Start();
        Run.StandIn(h, "Setting");
        h.Tap(Screen + "/TopBar/Settings");
        h.Advance(0.3f);
        int clicks = Run.Clicks(h);

        h.Tap(Screen + "/Boosters/Shuffle");
        Assert.Equal(clicks, Run.Clicks(h));
        Assert.Null(Run.Popup(h, "Shuffle"));
    }

    [Fact]
    public void TheLevelNumberFollowsEveryLoad()
    {
        var h = Start();
        Load(h, 12, Row(A, A, A));
        Assert.Equal("Level 12", Shown(h, "TopBar/LevelPill/Level"));
        GameMgr.instance.load(2);
        h.Frame();
        Assert.Equal("Level 2", Shown(h, "TopBar/LevelPill/Level"));
    }

    [Fact]
    public void ClosingTheLevelScreenStopsItsMusicAndThePlaySignalOpensItOnAFreshRun()
    {
        var h = Start();
        var screen = h.Find(Screen);
        var main = MainGame.instance;

        // Another screen takes over: the level's music fades out and goes.
        screen.SetActive(false);
        h.Advance(1.1f);
        Assert.Null(LevelMusic());

        main.removeStart();
        main.addScore(9);
        h.Scene.Flow.Send("MainMenu", "Play");
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal((0, 3), (main.score, main.star));
        Assert.True(LevelMusic()!.IsPlaying);

        // Already showing: the signal leaves the run alone.
        main.removeStart();
        h.Scene.Flow.Send("MainMenu", "Play");
        Assert.Equal(2, main.star);
    }
}
