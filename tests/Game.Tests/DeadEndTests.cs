using PantryPile.Levels;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>The note that says a level can no longer be won without a booster, and the hint's line at a loss.</summary>
public class DeadEndTests
{
    const int FirstFree = Piles.TrapFreeRow;

    static LevelTile[] Trap() => Piles.Trap();

    static DeadEndHelp Help(Harness h) => h.Scene.FindComponent<DeadEndHelp>() ?? throw new InvalidOperationException("No dead-end help.");

    /// <summary>Picks, lets the tile land and the board settle, and answers the check the landing asked for.</summary>
    static void PickAndAsk(Harness h, int index)
    {
        PickAndLand(h, index);
        Ask(h);
    }

    /// <summary>A frame for the help to see the landing and ask, then the answer.</summary>
    static void Ask(Harness h)
    {
        h.Frame();
        h.RunJobs();
    }

    static (Harness H, DeadEndHelp Help) StartTrap(int level = TestLevel, int tutorial = 99)
    {
        var h = GameHarness.StartLevel(Run.Saved(tutorial: tutorial));
        if (tutorial >= 99) PassTutorial(h);
        Load(h, level, Trap());
        h.RunJobs();
        return (h, Help(h));
    }

    [Fact]
    public void TheNoteShowsOnlyWhenThePositionIsLostAndNamesTheBoostersThatHelp()
    {
        var (h, help) = StartTrap();
        Assert.Equal(LiveVerdict.Winnable, help.lastAnswer!.Verdict);
        for (int k = 0; k < 4; k++)
        {
            PickAndAsk(h, FirstFree + k);
            Assert.Equal(LiveVerdict.Winnable, help.lastAnswer.Verdict);
            Assert.False(help.isNoteShown, $"after pick {k + 1} the level can still be won");
        }

        PickAndAsk(h, FirstFree + 4);
        Assert.Equal(LiveVerdict.Lost, help.lastAnswer.Verdict);
        Assert.True(help.isNoteShown);
        // The last pick back, three tiles out of the tray, or an eighth slot: each leaves room for the G's.
        Assert.Subset(help.lastAnswer.Rescues.ToHashSet(), new HashSet<Booster> { Booster.Undo, Booster.Remove, Booster.ExtraSlot });
        Assert.StartsWith("No way through from here — an undo", help.noteText!.Content);
        Assert.EndsWith("can help", help.noteText.Content);
        for (int b = 0; b < 4; b++)
            Assert.Equal(help.lastAnswer.Rescues.Contains((Booster)b), help.glows[b].ActiveSelf);
        Assert.False(help.note!.GetComponentsInChildren<Graphic>().Any(g => g.RaycastTarget), "the note takes no press");

        // The next pick changes the position: the note goes, and in the same dead end it does not come back.
        Pick(h, FirstFree + 5);
        h.Frame();
        Assert.False(help.isNoteShown);
        Assert.All(help.glows, g => Assert.False(g.ActiveSelf));
        h.Advance(Flight);
        Assert.Equal(0, h.Scene.Jobs.Pending);
        h.RunJobs();
        Assert.False(help.isNoteShown);
    }

    [Fact]
    public void AtALossTheHintSaysWhichBoosterWouldStillSaveTheLevel()
    {
        var (h, help) = StartTrap();
        for (int k = 0; k < 6; k++) PickAndAsk(h, FirstFree + k);
        PickAndAsk(h, 12);          // a G in a tray of six singles: full
        h.Advance(0.6f);
        Assert.True(IsHintShown(h));
        Assert.False(help.isNoteShown);
        // Undo would bring back the G, and an eighth slot fills with the next G: only three tiles out of the tray help.
        Assert.Equal([Booster.Remove], help.lastAnswer!.Rescues);
        Assert.Equal("Removing three would still save this level.", help.hintLine!.Content);
    }

    [Fact]
    public void AnAnswerAboutAPositionThatHasGoneIsDropped()
    {
        var (h, help) = StartTrap();
        for (int k = 0; k < 4; k++) PickAndAsk(h, FirstFree + k);
        PickAndLand(h, FirstFree + 4);      // lost: the question waits
        Assert.Equal(1, h.Scene.Jobs.Pending);
        TrayMgr.instance.undo();            // the position changes before the answer comes
        h.RunJobs();
        Assert.False(help.isNoteShown);
        Assert.Equal(LiveVerdict.Winnable, help.lastAnswer!.Verdict);   // still the answer before

        h.Advance(Flight + 0.1f);           // the tile is back: the new position is asked about
        h.RunJobs();
        Assert.Equal(LiveVerdict.Winnable, help.lastAnswer.Verdict);
        Assert.False(help.isNoteShown);
    }

    [Fact]
    public void ASearchThatGivesUpSaysNothing()
    {
        var (h, help) = StartTrap();
        help.nodeBudget = 1;
        for (int k = 0; k < 5; k++) PickAndAsk(h, FirstFree + k);
        Assert.Equal(LiveVerdict.Unknown, help.lastAnswer!.Verdict);
        Assert.False(help.isNoteShown);
    }

    [Theory]
    [InlineData(2, 99, false)]          // the first levels go without the note
    [InlineData(3, 99, false)]
    [InlineData(4, 99, true)]
    [InlineData(TestLevel, 2, false)]   // and so do the guiding steps
    public void TheGuidingStepsAndTheFirstLevelsGoWithoutTheNote(int level, int tutorial, bool shown)
    {
        var (h, help) = StartTrap(level, tutorial);
        // Picks go straight to the tray here: a guiding step's shade would take a tap.
        for (int k = 0; k < 5; k++)
        {
            TrayMgr.instance.add(ItemOf(h, FirstFree + k));
            h.Advance(Flight);
            Ask(h);
        }
        Assert.Equal(LiveVerdict.Lost, help.lastAnswer!.Verdict);
        Assert.Equal(shown, help.isNoteShown);
    }

    [Fact]
    public void SwitchedOffTheHelpAsksNothing()
    {
        var (h, help) = StartTrap();
        HelpPreference.enabled = false;
        Assert.Equal("off", h.Prefs.GetString(HelpPreference.PrefsKey));
        for (int k = 0; k < 5; k++) PickAndAsk(h, FirstFree + k);
        Assert.False(help.isNoteShown);
        Assert.Equal(LiveVerdict.Winnable, help.lastAnswer!.Verdict);  // the answer from before it was switched off

        // Switched on again, the next change is asked about: the dead end remains and the note comes.
        HelpPreference.enabled = true;
        PickAndAsk(h, FirstFree + 5);
        Assert.True(help.isNoteShown);
    }

    [Fact]
    public void ABoosterLeavesTheDeadEndAndANewOneBringsTheNoteAgain()
    {
        var (h, help) = StartTrap();
        for (int k = 0; k < 5; k++) PickAndAsk(h, FirstFree + k);
        Assert.True(help.isNoteShown);
        TrayMgr.instance.undo();
        h.Advance(Flight + 0.1f);
        h.RunJobs();
        Assert.False(help.isNoteShown);
        PickAndAsk(h, FirstFree + 4);
        Assert.True(help.isNoteShown);
    }

    [Theory]
    [InlineData(new[] { Booster.Undo }, "No way through from here — an undo can help")]
    [InlineData(new[] { Booster.Undo, Booster.Shuffle }, "No way through from here — an undo or a shuffle can help")]
    [InlineData(new[] { Booster.Shuffle, Booster.Remove, Booster.ExtraSlot }, "No way through from here — a shuffle, removing three or the extra slot can help")]
    [InlineData(new Booster[0], "No way through from here — a fresh start is your best bet")]
    public void TheNoteNamesTheBoostersThatHelp(Booster[] rescues, string line)
    {
        Assert.Equal(line, DeadEndHelp.noteLine(rescues));
    }
}
