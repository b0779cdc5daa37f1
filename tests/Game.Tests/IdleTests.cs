using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>When the game needs its next frame: never while it only waits for the player, at once while something moves.</summary>
public class IdleTests
{
    static double Due(Harness h) => h.Runtime.SecondsUntilDue();

    static void UntilAtRest(Harness h, float timeout, string what) =>
        h.Until(() => double.IsPositiveInfinity(Due(h)), timeout, what);

    [Fact]
    public void TheLevelScreenWaitingForThePlayerNeedsNoFrameUntilATileIsPickedAndLands()
    {
        var h = Start(Run.Saved("[3,3,-1]"));
        Load(h, Row(0, 1, 2));
        // The curtain's opening and the music's fade-in are the last things to move.
        UntilAtRest(h, 8f, "the level screen at rest");

        Pick(h, 0);
        Assert.Equal(0, Due(h));
        UntilAtRest(h, 3f, "the picked tile at rest");
        Assert.Equal([0], TrayOrder(h));
    }
}
