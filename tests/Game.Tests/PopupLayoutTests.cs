using PantryPile.Testing;

namespace PantryPile.Game.Tests;

/// <summary>
/// Every popup the game shows, in each of the looks it can take, with nothing crossing its border and no button
/// or text lying over another (see <see cref="LayoutCheck"/>): whatever arrangement the screen uses.
/// </summary>
public class PopupLayoutTests
{
    /// <summary>A popup as the game shows it: its name, how it is set up before it shows, and what is true first.</summary>
    public sealed record Case(string Name, string Look, Action<Node>? Setup = null, string Skills = "[0,0,0]", int Coin = 100)
    {
        public override string ToString() => Name + (Look.Length > 0 ? " (" + Look + ")" : "");
    }

    static T Of<T>(Node root) where T : class => root.GetComponentInChildren<T>(includeInactive: true)!;

    public static TheoryData<Case> Cases => new()
    {
        new(PopupNames.AddSlot, ""),
        new(PopupNames.Shuffle, "ad"), new(PopupNames.Shuffle, "use", Skills: "[2,0,0]"),
        new(PopupNames.Return, "ad"), new(PopupNames.Return, "use", Skills: "[0,2,0]"),
        new(PopupNames.RemoveCard, "ad"), new(PopupNames.RemoveCard, "use", Skills: "[0,0,2]"),
        new(PopupNames.Retry, ""),
        new(PopupNames.GameOver, ""),
        new(PopupNames.Setting, ""),
        new(PopupNames.HomeSetting, ""),
        new(PopupNames.SettingProfile, ""),
        new(PopupNames.NameInput, "", r => Of<NameInput>(r).init(() => { })),
        new(PopupNames.EventComingSoon, ""),
        new(PopupNames.YesNo, "", r => Of<YesNo>(r).init(null, null)),
        new(PopupNames.ExtraBonus, "skill", r => Of<ExtraBonus>(r).init(10, null)),
        new(PopupNames.ExtraBonus, "skin", r => Of<ExtraBonus>(r).init(20, null)),
        new(PopupNames.ExtraBonus, "x2", r => Of<ExtraBonus>(r).init(30, null)),
        new(PopupNames.BackgroundBuyConfirm, "enough beans", r => Of<BackgroundBuyConfirm>(r).init(3, null), Coin: 500),
        new(PopupNames.BackgroundBuyConfirm, "short of beans", r => Of<BackgroundBuyConfirm>(r).init(3, null), Coin: 10),
        new(PopupNames.MinigameStart, ""),
        new(PopupNames.MinigameWin, ""),
        new(PopupNames.MinigameOver, ""),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NothingOnAPopupCrossesItsBorderOrLiesOverAnotherPart(Case popup)
    {
        var h = GameHarness.StartLevel(Run.Saved(Run.Levels(12), coin: popup.Coin, skills: popup.Skills));
        var root = h.Scene.Popups.Show(popup.Name, popup.Setup) ?? throw new InvalidOperationException($"No popup \"{popup.Name}\".");
        // Settled: popups scale in with a small punch.
        h.Advance(0.8f);

        var faults = LayoutCheck.Faults(root);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The check sees the popup's parts: a popup with none would pass without being looked at.
        Assert.NotEmpty(LayoutCheck.Parts(root, LayoutCheck.Frame));
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "")]
    [InlineData(false, "Undo would still have saved it, and so would a shuffle")]
    public void NothingOnTheGameOverHintCrossesItsBorderOrLiesOverAnotherPart(bool slotTaken, string saver)
    {
        var h = GameHarness.StartLevel(Run.Saved(Run.Levels(12)));
        if (slotTaken) TrayMgr.instance.addSlot();
        Tutorial.instance.gameover();
        var card = h.Find(GameHarness.LevelScreenPath + "/Tutorial/" + Tutorial.HintName + "/Card");
        card.Find("Saver")!.Require<Text>().Content = saver;
        h.Frame(2);

        var faults = LayoutCheck.Faults(card);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.NotEmpty(LayoutCheck.Parts(card, LayoutCheck.Frame));
    }
}
