/*
 * Checks the landing rule twice: as a plain function of counts, and through TrayTally, which keeps
 * those counts by kind and can undo a landing. A three is judged before fullness, so a landing
 * that both completes a three and fills the tray clears.
 */
namespace PantryPile.Levels.Tests;

public class TrayRuleTests
{
    [Theory]
    [InlineData(3, 7, 7, Landing.Cleared)] // a three clears even in a full tray
    [InlineData(4, 5, 7, Landing.Cleared)] // a fourth of the kind still flying in: the first three clear
    [InlineData(2, 7, 7, Landing.Full)]
    [InlineData(1, 8, 8, Landing.Full)]
    [InlineData(2, 6, 7, Landing.Ok)]
    [InlineData(1, 7, 8, Landing.Ok)]
    public void ALandingClearsAThreeElseLosesInAFullTray(int ofKind, int fill, int traySize, Landing expected) =>
        Assert.Equal(expected, TrayRule.Land(ofKind, fill, traySize));

    [Fact]
    public void TheTallyKeepsCountsByKindAndTakesLandingsBack()
    {
        var tray = new TrayTally(traySize: 4);
        Assert.Equal(Landing.Ok, tray.Land(0));
        Assert.Equal(Landing.Ok, tray.Land(1));
        Assert.Equal(Landing.Ok, tray.Land(0));
        Assert.True(tray.LosesAtOnce(2), "a new kind would fill the tray without a three");
        Assert.False(tray.LosesAtOnce(0), "a third apple clears");

        var cleared = tray.Land(0);
        Assert.Equal(Landing.Cleared, cleared);
        Assert.Equal((1, 0), (tray.Total, tray.Held(0)));

        // The outcome goes back in with the kind, since undoing a clearing landing must restore
        // the two held before it: total 1 to 3, kind 0 from 0 to 2.
        tray.Unland(0, cleared);
        Assert.Equal((3, 2), (tray.Total, tray.Held(0)));
        Assert.Equal(Landing.Full, tray.Land(2));
    }
}
