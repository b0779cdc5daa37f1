/*
 * Plays the bonus memory game from the offer after a won level to the way out, in the real scene.
 * Bonus holds the shared steps: ToOffer wins the level, Play takes the offer, UntilRunning waits
 * out the countdown, and Running chains them. The tests in MiniGameTests start from one of these
 * stages, press cards and read MiniGame's clock, score and held card. The order matters: Clear
 * must begin during the countdown, because it reads the faces while they show, whereas TurnPair
 * needs the clock running. Many waits are built from Turn and countDown and follow those values if
 * they change.
 */
using System.Numerics;
using PantryPile.Game.Scenes;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>Plays the bonus memory game in the real "Main" scene: the offer, the cards, the clock, the way on.</summary>
static class Bonus
{
    public const string Screen = "Canvas/Screens/MiniGameScreen";
    /// <summary>
    /// A card turns in two halves, its back swinging to edge-on and then its face swinging in, so a
    /// whole turn takes two quarter turns.
    /// </summary>
    public const float Turn = 2 * PuzzleItem.QuarterTurn;

    /// <summary>A saved profile on which level <paramref name="level"/> is open and never won, every level before it won.</summary>
    public static MemoryPreferenceStore Before(int level, int coin = 0) =>
        Run.Saved("[" + string.Concat(Enumerable.Repeat("3,", level - 1)) + "-1]", coin);

    /// <summary>Wins level <paramref name="level"/> and waits for the bonus offer to settle.</summary>
    public static Node ToOffer(Harness h, int level)
    {
        Run.WinSmall(h, level);
        // The limit is the half second before the curtain, the curtain's closing and a small
        // margin; a later offer fails the test.
        h.Until(() => Run.Popup(h, "MinigameStart") != null, 0.5f + Run.CurtainClose + 0.2f, "the bonus offer");
        h.Advance(0.3f);
        return Run.Shown(h, "MinigameStart");
    }

    /// <summary>Takes the offer and waits for the bonus screen to come up behind the curtain.</summary>
    public static MiniGame Play(Harness h, int level)
    {
        h.Tap(ToOffer(h, level).Find("Play")!);
        h.Until(() => h.Find(Screen).ActiveInHierarchy, Run.CurtainClose + 0.2f, "the bonus screen");
        return MiniGame.instance;
    }

    /// <summary>Waits out the countdown and the turn of every card to its back.</summary>
    public static void UntilRunning(Harness h)
    {
        // isPause stays true through the countdown and goes false when the clock starts, so it
        // serves as the sign that cards may be pressed.
        h.Until(() => !MiniGame.instance.isPause, MiniGame.instance.countDown + 0.5f, "the clock");
        // The cards begin turning to their backs as the clock starts; the extra 0.05 s makes sure
        // they have all landed.
        h.Advance(Turn + 0.05f);
    }

    /// <summary>Plays level <paramref name="level"/>'s bonus up to the running clock.</summary>
    public static MiniGame Running(Harness h, int level)
    {
        var game = Play(h, level);
        UntilRunning(h);
        return game;
    }

    /// <summary>
    /// Cards already matched but not yet gone from the tree are left out. The order is that of the
    /// grid's children, so an index is a place in the deal as long as nothing has been cleared.
    /// </summary>
    public static List<PuzzleItem> Cards(Harness h) =>
        h.Find(Screen + "/Items").Children.Where(c => !c.IsDestroying).Select(c => c.Require<PuzzleItem>()).ToList();

    /// <summary>The picture a player sees on a card's face.</summary>
    public static string Face(PuzzleItem card) => card.up.Find("Face")!.Require<Image>().Picture!.Name;

    /// <summary>Presses two cards one after the other and lets the second land.</summary>
    public static void TurnPair(Harness h, PuzzleItem a, PuzzleItem b)
    {
        h.Tap(a.Node);
        h.Tap(b.Node);
        // Counted from the second press, so the first card has landed by then too and the pair has
        // been judged.
        h.Advance(Turn);
    }

    /// <summary>Two cards of one kind and one of another, from the grid.</summary>
    public static (PuzzleItem A, PuzzleItem Twin, PuzzleItem Other) Three(Harness h)
    {
        var cards = Cards(h);
        var a = cards[0];
        // Neither search can come up empty on a full grid, as a deal holds two or more of each
        // kind. After a few matches that no longer holds.
        return (a, cards.First(c => c != a && c.type == a.type), cards.First(c => c.type != a.type));
    }

    /// <summary>
    /// Clears the grid as a player with a perfect memory: the faces are read off while they show during the
    /// countdown, then the cards are pressed two by two.
    /// </summary>
    public static void Clear(Harness h)
    {
        // Grouped by the picture on the face rather than by type, so the grid is cleared with what
        // a player can see. Called after the countdown, this finds no open cards and the count of
        // 36 fails.
        var seen = Cards(h).Where(c => c.isFaceUp).ToDictionary(c => c, Face);
        Assert.Equal(36, seen.Count);
        UntilRunning(h);
        foreach (var kind in seen.GroupBy(kv => kv.Value))
        {
            var same = kind.Select(kv => kv.Key).ToList();
            // Takes the cards of a kind in twos. The i + 1 is in range because a kind comes an
            // even number of times.
            for (int i = 0; i < same.Count; i += 2) TurnPair(h, same[i], same[i + 1]);
        }
    }

    /// <summary>
    /// Counts the clip's starts since the game began, so tests compare with an earlier count.
    /// </summary>
    public static int Sounds(Harness h, string clip) => h.Audio.Started.Count(s => s.Clip.Name == clip);
}

public class MiniGameTests
{
    /// <summary>
    /// The rows fit a clock of 120 seconds less the level, with a floor of 60: level 5 gives 115,
    /// level 10 gives 110, and levels 60 and 100 both give 60. The reward is five beans a level, as
    /// in 60 * 5 = 300.
    /// </summary>
    [Theory]
    [InlineData(5, 115, 25)]
    [InlineData(10, 110, 50)]
    [InlineData(60, 60, 300)]
    [InlineData(100, 60, 500)]
    public void TheClockAndTheRewardFollowTheLevelJustWon(int level, int seconds, int reward)
    {
        var h = Start(Bonus.Before(level, coin: 10));
        var offer = Bonus.ToOffer(h, level);
        Assert.Equal("+" + reward, offer.Find("Prize/Amount")!.Require<Text>().Content);
        Assert.Equal(seconds + " s", offer.Find("Time/Seconds")!.Require<Text>().Content);
        h.Tap(offer.Find("Play")!);
        h.Until(() => h.Find(Bonus.Screen).ActiveInHierarchy, 1.2f, "the bonus screen");
        var game = MiniGame.instance;
        // Read after the level's own win has paid, so the difference later is the bonus alone.
        int coin = Profile.instance.coin;

        Assert.Equal(seconds, game.timeLimit);
        Assert.Equal(reward.ToString(), game.bonusText!.Content);
        Assert.Equal(seconds.ToString(), game.timeText!.Content);
        Assert.Equal(coin.ToString(), game.coinText!.Content);

        Assert.Equal(0, Stats.instance.bonusWins);
        Bonus.Clear(h);
        Assert.Equal(coin + reward, Profile.instance.coin);
        // The statistics count the bonus game won, in the same step as its beans.
        Assert.Contains("\"bonusWins\":1,", h.Prefs.GetString(Stats.PrefsKey));
        h.Frame();
        Assert.Equal(reward.ToString(), Run.Shown(h, "MinigameWin").Require<MinigameWin>().msg3!.Content);
    }

    /// <summary>
    /// Thirteen kinds with a pair each make 26 cards, and five more pairs bring the deal to 36. An
    /// odd count would leave a card that can't be matched, and the bonus could not be won.
    /// </summary>
    [Fact]
    public void EveryDealHoldsThirtySixCardsWithEveryKindAnEvenNumberOfTimesInAShuffledOrder()
    {
        var h = Start(Bonus.Before(5));
        Bonus.Play(h, 5);
        var level = h.Find(Board.Screen);
        var bonus = h.Find(Bonus.Screen);
        var orders = new HashSet<string>();
        int mostOfOneKind = 0;

        for (int seed = 0; seed < 200; seed++)
        {
            // The screen opened anew deals anew.
            h.Runtime.Random = new Random(seed);
            // Showing the level first takes the bonus screen away, so that the next call is a true
            // opening with a new deal.
            Flow.Show(level);
            Flow.Show(bonus);
            h.Frame();

            var kinds = Bonus.Cards(h).Select(c => (int)c.type).ToList();
            Assert.Equal(36, kinds.Count);
            var counts = Enumerable.Range(0, 13).Select(k => kinds.Count(x => x == k)).ToList();
            // The seed is in the message so that a failing deal can be dealt again.
            Assert.All(counts, n => Assert.True(n >= 2 && n % 2 == 0, $"seed {seed}: counts {string.Join(",", counts)}"));
            Assert.Empty(h.Find(Bonus.Screen + "/ItemsTemp").Children);
            orders.Add(string.Join(",", kinds));
            mostOfOneKind = Math.Max(mostOfOneKind, counts.Max());
        }
        // No two of the 200 seeds may give the same order, which a deal without a real shuffle
        // would soon do.
        Assert.Equal(200, orders.Count);
        // The five extra pairs do pile onto one kind now and then.
        Assert.True(mostOfOneKind >= 6, $"at most {mostOfOneKind} cards of one kind in 200 deals");
    }

    [Fact]
    public void TheCardsShowTheirFacesThroughTheCountdownAndThenAllTurnToTheirBacks()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Play(h, 5);
        var countDown = game.countDownText!;
        var cards = Bonus.Cards(h);

        Assert.True(countDown.Node.ActiveSelf);
        Assert.All(cards, c => Assert.True(c.isFaceUp));
        Assert.All(cards, c => Assert.Equal("tiles/" + PantryPile.Levels.Kinds.NameOf((int)c.type).ToLowerInvariant(), Bonus.Face(c)));
        // Laid out in six columns, row by row.
        for (int k = 1; k < 6; k++)
        {
            Assert.Equal(cards[0].Node.LocalPosition.Y, cards[k].Node.LocalPosition.Y);
            Assert.True(cards[k].Node.LocalPosition.X > cards[k - 1].Node.LocalPosition.X);
        }
        // The seventh card starts the second row under the first one, which fixes the column count
        // at six.
        Assert.Equal(cards[0].Node.LocalPosition.X, cards[6].Node.LocalPosition.X);

        // Each number pops as it comes: the text's scale swings out and settles back, never past the punch.
        var shown = new List<string>();
        var swing = new List<float>();
        // The frame comes before the test of isPause, so the body sees paused frames and stops at
        // the one that starts the clock.
        for (h.Frame(); game.isPause; h.Frame())
        {
            // A changed number opens a new entry, and the line below keeps the largest distance
            // from scale 1 seen during that number.
            if (shown.Count == 0 || shown[^1] != countDown.Content) { shown.Add(countDown.Content); swing.Add(0); }
            swing[^1] = Math.Max(swing[^1], Math.Abs(countDown.Node.LocalScale.X - 1));
            // Until the countdown ends the clock stays at 0 in this first game and no card turns.
            Assert.Equal((0f, true), (game.time, cards.All(c => c.isFaceUp)));
        }
        Assert.Equal(["5", "4", "3", "2", "1"], shown);
        // The lower bound shows that the pop happened at all, the upper one that it kept to its
        // size.
        Assert.All(swing, s => Assert.InRange(s, 0.03f, 0.1f));
        Assert.Equal(Vector3.One, countDown.Node.LocalScale);
        Assert.False(countDown.Node.ActiveSelf);
        Assert.Equal(115f, game.time, 0.05f);

        h.Advance(Bonus.Turn + 0.05f);
        Assert.All(cards, c => Assert.False(c.isFaceUp || c.isSelected));
    }

    /// <summary>
    /// Follows one press through time. At about 0.05 s the back is still swinging away; at 0.12 s
    /// the face is swinging in and isFaceUp is already true; by 0.22 s the card lies flat. MiniGame
    /// holds it as selectedItem from that landing on, not from the press.
    /// </summary>
    [Fact]
    public void APressTurnsTheCardInTwoQuarterTurnsAndTheGameHearsOfItWhenItLiesFaceUp()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Running(h, 5);
        var card = Bonus.Cards(h)[7];
        int flips = Bonus.Sounds(h, "sounds/flip");

        h.PointerDown(card.Node);
        Assert.True(card.isSelected);
        h.Advance(0.05f);
        Assert.InRange(card.down.LocalRotation.Y, 1f, 89f);
        Assert.True(card.down.ActiveSelf);
        h.Advance(0.07f);
        Assert.True(card.isFaceUp);
        Assert.InRange(card.up.LocalRotation.Y, 1f, 89f);
        // Face up is not yet landed: a pair judged at this point would be decided while the card
        // still moves.
        Assert.Null(game.selectedItem);
        h.Advance(0.1f);
        Assert.Equal(Vector3.Zero, card.up.LocalRotation);
        Assert.Same(card, game.selectedItem);
        Assert.Equal(flips + 1, Bonus.Sounds(h, "sounds/flip"));
    }

    [Fact]
    public void AMatchRemovesBothCardsAtOnceAndLeavesTheirPlacesEmpty()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Running(h, 5);
        var (a, twin, _) = Bonus.Three(h);
        // World positions of the 34 other cards, to be compared after the match. A grid that
        // closed its gaps would move them and spoil the player's memory.
        var places = Bonus.Cards(h).Where(c => c != a && c != twin).ToDictionary(c => c, c => c.Node.WorldPosition);

        var items = h.Find(Bonus.Screen + "/Items");
        h.Tap(a.Node);
        h.Tap(twin.Node);
        // Timers run after the tweens in a frame: one due in the frame of the match sees the grid as the
        // frame's later steps do.
        int? leftInTheFrame = null;
        h.Until(() =>
        {
            // A fresh zero-delay timer is set in each pass, and the ??= keeps the first count
            // taken once the card is being destroyed, so later frames can't overwrite it.
            h.Scene.Timers.Delay(0, () => { if (a.Node.IsDestroying) leftInTheFrame ??= items.ChildCount; });
            return a.Node.IsDestroying;
        }, Bonus.Turn + 0.1f, "the match");

        // 36 less the two matched, already within the frame of the match.
        Assert.Equal(34, leftInTheFrame);
        Assert.True(a.IsDestroyed && twin.IsDestroyed);
        // The score counts cards, not pairs, and the held card is let go so that the next press
        // starts a new pair.
        Assert.Equal((2, (PuzzleItem?)null), (game.score, game.selectedItem));
        // Gives the layout a few frames in which it could shift the rest.
        h.Frame(3);
        Assert.All(places, kv => Assert.Equal(kv.Value, kv.Key.Node.WorldPosition));
    }

    [Fact]
    public void AnyTwoCardsOfAKindDealtFourTimesMatch()
    {
        var h = Start(Bonus.Before(5));
        h.Runtime.Random = new Random(0);
        var game = Bonus.Running(h, 5);
        // Such a kind exists in any deal: 36 cards over 13 kinds, each an even number of times,
        // can't all be pairs.
        var four = Bonus.Cards(h).GroupBy(c => c.type).First(g => g.Count() >= 4).ToList();

        // Pairs the four crosswise, so a match that depended on which two were dealt together
        // would fail.
        Bonus.TurnPair(h, four[0], four[3]);
        Bonus.TurnPair(h, four[2], four[1]);

        // The kind may have six cards or more; just the four pressed must be gone.
        Assert.All(four.Take(4), c => Assert.True(c.IsDestroyed));
        Assert.Equal(4, game.score);
    }

    /// <summary>
    /// The third card is on its way before the first two are judged. The mismatch must let go of
    /// those two without taking the third along, and the third then becomes the held card of the
    /// next pair.
    /// </summary>
    [Fact]
    public void AMismatchTurnsBothBackAtOnceAndAThirdCardStartsANewPair()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Running(h, 5);
        var (a, twin, other) = Bonus.Three(h);

        // The third card is pressed while the second is still turning up.
        h.Tap(a.Node);
        h.Tap(other.Node);
        h.Tap(twin.Node);
        h.Until(() => !other.isSelected, Bonus.Turn, "the mismatch");
        Assert.False(a.isSelected);
        // Both faces are already moving again in the frame of the mismatch, with no pause for a
        // last look.
        Assert.True(h.Scene.Tweens.IsTweening(a.up) && h.Scene.Tweens.IsTweening(other.up));
        Assert.Null(game.selectedItem);

        h.Until(() => game.selectedItem == twin, 0.1f, "the third card held");
        h.Advance(Bonus.Turn);
        Assert.False(a.isFaceUp || other.isFaceUp);

        // Pressed while it turns back, a card of the mismatch starts the next pair with the one held.
        h.Tap(a.Node);
        h.Advance(Bonus.Turn);
        Assert.True(a.IsDestroyed && twin.IsDestroyed);
        // One match, two points: the mismatch before it neither added nor took any.
        Assert.Equal(2, game.score);
    }

    [Fact]
    public void PressingAFaceUpCardOrAnyCardAfterTheTimeHasRunOutDoesNothing()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Running(h, 5);
        var (a, _, other) = Bonus.Three(h);
        h.Tap(a.Node);
        h.Advance(Bonus.Turn);
        int flips = Bonus.Sounds(h, "sounds/flip");

        h.Tap(a.Node);
        h.Advance(Bonus.Turn);
        // The second press makes no sound and leaves the card held. It must neither put the card
        // back nor match it with itself.
        Assert.Equal((flips, (PuzzleItem?)a), (Bonus.Sounds(h, "sounds/flip"), game.selectedItem));

        game.time = 0.05f;
        h.Advance(0.1f);
        Assert.NotNull(Run.Popup(h, "MinigameOver"));
        // The popup would take the press itself, so it is put away first: the card has to refuse
        // because the game is over.
        h.Scene.Popups.Hide(Run.Shown(h, "MinigameOver"));
        h.Advance(0.3f);
        h.Tap(other.Node);
        h.Advance(Bonus.Turn);
        Assert.False(other.isSelected || other.isFaceUp);
    }

    [Fact]
    public void TheClockRunningOutWhileACardTurnsShowsTheTimeOutAndTheCardLandsUnjudgedAndSilent()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Running(h, 5);
        var (a, twin, _) = Bonus.Three(h);
        h.Tap(a.Node);
        h.Advance(Bonus.Turn);
        int flips = Bonus.Sounds(h, "sounds/flip");
        // Less than a full turn is left, so time runs out with the second card in the air.
        game.time = 0.08f;

        h.Tap(twin.Node);
        h.Until(() => game.isGameover, 0.2f, "the time-out");
        Assert.False(twin.isFaceUp);
        Assert.NotNull(Run.Popup(h, "MinigameOver"));
        // One start of the sound since the game began: the time-out plays it once.
        Assert.Equal(1, Bonus.Sounds(h, "sounds/lose"));
        Assert.True(game.isPause);
        Assert.Equal(("0", 0f), (game.timeText!.Content, game.progressBar!.FillAmount));

        h.Advance(Bonus.Turn);
        // The turn runs to its end although the game is over. The two cards are a true pair, yet
        // both stay, as nothing is judged after the time-out.
        Assert.True(twin.isFaceUp);
        Assert.False(twin.IsDestroyed);
        Assert.Same(a, game.selectedItem);
        // The count was taken before the second card was pressed, so its landing added no flip
        // sound.
        Assert.Equal(flips, Bonus.Sounds(h, "sounds/flip"));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 reads 2, 3.5 reads 4 and 57.5 reads 58. Rounding halves
    /// up would give 3 for the first row.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(57.5f, "58")]
    public void TheTimeShowsWholeSecondsWithHalvesToTheEvenNeighbourAndTheBarItsShare(float left, string shown)
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Running(h, 5);
        // The clock runs on game time: stopped, it holds still while the frames go on.
        h.Runtime.Clock.TimeScale = 0;
        game.time = left;
        // The label and bar follow the value of time even when no game time passes.
        h.Frame(3);
        Assert.Equal(shown, game.timeText!.Content);
        // The bar goes down in steps too fine to see: never below the share, less than a step above it.
        Assert.InRange(game.progressBar!.FillAmount, left / 115f, left / 115f + 1f / MiniGame.BarSteps);
        Assert.Equal(left, game.time);
    }

    /// <summary>
    /// The host may skip frames in which nothing visible changes. The test plays the host for ten
    /// seconds and checks both sides: few frames are drawn, and no slept second is lost from the
    /// clock.
    /// </summary>
    [Fact]
    public void TheRunningClockLetsTheHostSleepBetweenItsVisibleStepsAndCountsTheTimeSlept()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Running(h, 5);
        h.Advance(1f);
        float before = game.time;
        double from = h.Runtime.Clock.RealTime;
        var shown = new HashSet<string>();
        int frames = 0;
        double end = h.Runtime.Clock.RealTime + 10;
        // Stepped as the host steps: a frame, or a sleep until the runtime is next due and then a frame.
        while (h.Runtime.Clock.RealTime < end)
        {
            double due = h.Runtime.SecondsUntilDue();
            // An infinite wait would put the host to sleep for good, with the clock standing still
            // on screen.
            Assert.True(double.IsFinite(due), "a running clock is always due again");
            // Sleeps one frame short of the due moment, as the Frame that follows moves time on by
            // that last step.
            if (due > Harness.FrameStep) h.Runtime.Clock.Skip(due - Harness.FrameStep);
            h.Frame();
            frames++;
            shown.Add(game.timeText!.Content);
        }
        // Every second slept through is on the clock.
        Assert.Equal(h.Runtime.Clock.RealTime - from, before - game.time, 0.02);
        // Ten seconds show ten or eleven different numbers, depending on where in a second the
        // stretch begins.
        Assert.InRange(shown.Count, 10, 11);
        // The bar's steps (a few a second) and the whole seconds, not sixty frames a second.
        Assert.InRange(frames, 10, 100);
        Assert.InRange(game.progressBar!.FillAmount, game.time / game.timeLimit, game.time / game.timeLimit + 1f / MiniGame.BarSteps);
    }

    /// <summary>
    /// Half a second is left and the window is away for five, so a clock that ran on, or caught up
    /// on return, would end the game at once.
    /// </summary>
    [Fact]
    public void TheClockStopsWhileTheWindowIsInTheBackgroundAndGoesOnWhenThePlayerIsBack()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Running(h, 5);
        game.time = 0.5f;
        h.Frame();
        float left = game.time;

        // Away far longer than the time left: nothing runs out unseen.
        h.Runtime.InBackground = true;
        h.Advance(5f);
        // Exactly equal, not nearly: not even one frame may be taken off.
        Assert.Equal(left, game.time);
        Assert.False(game.isPause);
        Assert.Null(Run.Popup(h, PopupNames.MinigameOver));

        h.Runtime.InBackground = false;
        h.Advance(0.2f);
        Assert.InRange(game.time, left - 0.25f, left - 0.15f);
        // 0.2 and 0.5 s together exceed the half second left, so the game now ends as usual.
        h.Advance(0.5f);
        Assert.NotNull(Run.Popup(h, PopupNames.MinigameOver));
    }

    /// <summary>
    /// The state of the bonus game when its close button is pressed.
    /// </summary>
    public enum Moment { Countdown, Running, TimedOut, Cleared }

    /// <summary>
    /// The second value says whether "no" lets the game go on. In the countdown and with the clock
    /// running it must; after a time-out or a cleared grid the clock has to stay stopped, or a
    /// finished game could end a second time.
    /// </summary>
    [Theory]
    [InlineData(Moment.Countdown, true)]
    [InlineData(Moment.Running, true)]
    [InlineData(Moment.TimedOut, false)]
    [InlineData(Moment.Cleared, false)]
    public void TheCloseButtonStopsTheClockAndNoStartsItAgainOnlyInAGameInProgress(Moment moment, bool resumes)
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Play(h, 5);
        // Clear waits out the countdown itself and needs the faces still showing, so UntilRunning
        // must not come before it.
        if (moment == Moment.Cleared) Bonus.Clear(h);
        else if (moment != Moment.Countdown) Bonus.UntilRunning(h);
        if (moment == Moment.TimedOut)
        {
            game.time = 0.02f;
            h.Frame(2);
        }
        // The result popup would cover the close button. Looping over a copy keeps the loop valid
        // when Hide changes the list of open popups.
        foreach (var popup in h.Scene.Popups.Open.ToArray()) h.Scene.Popups.Hide(popup);
        h.Advance(0.3f);

        h.Tap(Bonus.Screen + "/TopBar/Close");
        Assert.True(game.isPause);
        Assert.Equal(moment == Moment.Countdown, game.isCountingDown);
        Assert.Equal(YesNo.LeaveBonus, Run.Shown(h, "YesNo").Find("Line")!.Require<Text>().Content);
        float time = game.time;
        string count = game.countDownText!.Content;
        // Under the question nothing runs down, however long it stays up: not the clock, not the countdown.
        h.Advance(game.countDown + 1f);
        Assert.Equal(time, game.time);
        Assert.True(game.isPause);
        Assert.Equal(count, game.countDownText.Content);
        Assert.Equal(moment == Moment.Countdown, game.countDownText.Node.ActiveSelf);
        h.Tap(Run.Shown(h, "YesNo").Find("No")!);
        h.Frame();

        if (moment == Moment.Countdown)
        {
            // The countdown goes on from where it stood, and its end starts the clock.
            Assert.True(game.isCountingDown && game.isPause);
            Bonus.UntilRunning(h);
            Assert.Equal(MiniGame.TimeLimitFor(5), game.time, 0.5f);
            // The time noted before was taken during the countdown, so the full limit becomes the
            // mark that the last check compares with.
            time = MiniGame.TimeLimitFor(5);
        }
        Assert.Equal(!resumes, game.isPause);
        // A resumed clock has fallen below the mark; a finished game's time has not moved, so the
        // comparison is false.
        Assert.Equal(resumes, game.time < time);
    }

    /// <summary>
    /// Leaves in the middle of the countdown, with its end still to come. If that end were still
    /// carried out behind the home screen, the clock would start and later raise a time-out popup
    /// there.
    /// </summary>
    [Fact]
    public void YesToTheCloseQuestionLeavesBehindTheCurtainAndNothingOfTheGameFollowsThePlayer()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Play(h, 5);
        h.Advance(1f);   // mid-countdown
        h.Tap(Bonus.Screen + "/TopBar/Close");
        h.Advance(0.3f);
        h.Tap(Run.Shown(h, "YesNo").Find("Yes")!);
        Run.UntilCurtainShut(h, () => h.Scene.Flow.Sent.Contains(("MainGame", "Home", "")), "the way home");
        h.Frame();

        Assert.False(h.Find(Bonus.Screen).ActiveInHierarchy);
        Assert.True(GameHarness.OnHome(h));
        // Left during its countdown, the game does not start its clock behind the next screen.
        h.Advance(game.countDown + 1f);
        Assert.True(game.isPause);
        Assert.Null(Run.Popup(h, "MinigameOver"));
    }

    /// <summary>
    /// Time above zero is not enough to tell that a game is running: after a win the clock keeps
    /// its leftover seconds through the next countdown, so cards and the close question must go by
    /// the countdown.
    /// </summary>
    [Fact]
    public void AGameAfterAWonOneKeepsItsCountdownForRememberingWhateverTheSecondsLeftOver()
    {
        var h = Start(Bonus.Before(5));
        var game = Bonus.Play(h, 5);
        Bonus.Clear(h);
        float left = game.time;
        // Without seconds left over the rest of the test would prove nothing.
        Assert.True(left > 0);
        foreach (var popup in h.Scene.Popups.Open.ToArray()) h.Scene.Popups.Hide(popup);

        // The screen opened again deals a new game; the seconds the won game left are still on the clock.
        Flow.Show(h.Find(Board.Screen));
        Flow.Show(h.Find(Bonus.Screen));
        h.Frame();
        var (a, twin, _) = Bonus.Three(h);
        // Presses a true pair during the countdown: if cards took presses now, the two would match
        // and be gone.
        Bonus.TurnPair(h, a, twin);
        Assert.False(a.IsDestroyed || twin.IsDestroyed || a.isSelected);
        Assert.Equal((0, (PuzzleItem?)null), (game.score, game.selectedItem));

        // Nor does "no" to the close question start the clock before the countdown has ended.
        h.Tap(Bonus.Screen + "/TopBar/Close");
        h.Advance(0.3f);
        h.Tap(Run.Shown(h, "YesNo").Find("No")!);
        h.Advance(0.5f);
        // Still paused, with the old seconds untouched.
        Assert.Equal((true, left), (game.isPause, game.time));
        Bonus.UntilRunning(h);
        // The new game gets the full 115 seconds, not the remainder; the margin covers the turn of
        // the cards that UntilRunning waits for.
        Assert.Equal(115f, game.time, 0.3f);
    }

    /// <summary>
    /// The whole road on an empty profile, from level 1 through the bonus to level 6, with the
    /// balance checked at each payment: five wins at 25 make 125, the bonus adds 25, and going on
    /// adds nothing.
    /// </summary>
    [Fact]
    public void ABotWinsLevelFiveTakesTheOfferClearsTheGridIsPaidOnceAndGoesOnToLevelSix()
    {
        var prefs = new MemoryPreferenceStore();
        var h = GameHarness.StartLevel(prefs);
        PassTutorial(h);
        h.Advance(0.25f);
        // Stops after level 4, since a win on level 5 leads to the bonus offer in place of the
        // usual result.
        for (int level = 1; level < 5; level++)
        {
            Run.PlaySolution(h);
            h.Until(() => Run.Popup(h, "Retry") != null, 2, $"the result of level {level}");
            h.Advance(0.3f);
            h.Tap(Run.Shown(h, "Retry").Find("Next")!);
            Run.UntilCurtainShut(h, () => GameMgr.instance.curentLevel == level + 1, $"level {level + 1}");
            h.Advance(0.25f);
        }
        Run.PlaySolution(h);
        h.Until(() => Run.Popup(h, "MinigameStart") != null, 0.5f + Run.CurtainClose + 0.2f, "the bonus offer");
        h.Advance(0.3f);
        int coin = Profile.instance.coin;
        Assert.Equal(5 * 25, coin);

        int clicks = Run.Clicks(h);
        h.Tap(Run.Shown(h, "MinigameStart").Find("Play")!);
        Assert.Null(Run.Popup(h, "MinigameStart"));
        // Taking the offer closes it at once and makes no click, unlike Next on the win popup
        // further down.
        Assert.Equal(clicks, Run.Clicks(h));
        Run.UntilCurtainShut(h, () => h.Find(Bonus.Screen).ActiveInHierarchy, "the bonus screen");
        Assert.False(h.Find(Board.Screen).ActiveInHierarchy);
        // The screens change while the curtain is still in front of them, so the player doesn't
        // see the switch.
        Assert.True(Vfx.instance.left.ActiveSelf);
        Assert.Contains(h.Audio.Started, s => s.Clip.Name == "music/bonus" && s.Loop);

        int wins = Bonus.Sounds(h, "sounds/win");
        Bonus.Clear(h);
        Assert.Equal(coin + 25, Profile.instance.coin);
        // The beans are in the saved profile already, before the win popup is answered, so
        // quitting now would not lose them.
        Assert.Contains($"\"coin\":{coin + 25}", prefs.GetString("Profile"));
        Assert.Equal(wins + 1, Bonus.Sounds(h, "sounds/win"));
        h.Advance(0.3f);
        var win = Run.Shown(h, "MinigameWin").Require<MinigameWin>();
        Assert.Equal("Clam <color=#BEFF00>25</color> beans!\nCongratulations!", win.msg1!.Content);
        Assert.Equal("You already have <color=#BEFF00>61 beans</color> for the fantastic work!", win.msg2!.Content);
        Assert.Equal("25", win.msg3!.Content);
        Assert.Equal($"You now have {coin + 25} beans", win.Node.Find("Balance")!.Require<Text>().Content);

        clicks = Run.Clicks(h);
        h.Tap(win.Node.Find("Next")!);
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Run.UntilCurtainShut(h, () => GameMgr.instance.curentLevel == 6, "level 6");
        h.Frame();
        Assert.True(GameHarness.OnLevelScreen(h));
        Assert.False(h.Find(Bonus.Screen).ActiveInHierarchy);
        // Leaving through Next must not pay the reward a second time.
        Assert.Equal(coin + 25, Profile.instance.coin);
        // Time for the bonus music to fade out and its source to go.
        h.Advance(1.5f);
        Assert.DoesNotContain(AudioManager.instance.audioSourceMusics, s => s.Clip?.Name == "music/bonus");
        Assert.True(TrayMgr.instance.boardItem!.ChildCount > 0);
    }

    [Fact]
    public void WhenTheTimeRunsOutNothingIsPaidAndNextStillLeadsToTheNextLevel()
    {
        var h = Start(Bonus.Before(5, coin: 40));
        var game = Bonus.Running(h, 5);
        int coin = Profile.instance.coin;

        // One second more than level 5's limit of 115; the clock is run down in full here instead
        // of being set near zero.
        h.Until(() => Run.Popup(h, "MinigameOver") != null, 116f, "the time-out");
        Assert.Equal((0f, true), (game.time, game.isPause));
        Assert.Equal(coin, Profile.instance.coin);

        h.Advance(0.3f);
        int clicks = Run.Clicks(h);
        h.Tap(Run.Shown(h, "MinigameOver").Find("Next")!);
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Run.UntilCurtainShut(h, () => GameMgr.instance.curentLevel == 6, "the next level");
        h.Frame();
        Assert.True(GameHarness.OnLevelScreen(h));
        Assert.False(h.Find(Bonus.Screen).ActiveInHierarchy);
    }

    /// <summary>
    /// The last value is the number of clicks the button makes: declining the offer is silent, Home
    /// after a time-out clicks once.
    /// </summary>
    [Theory]
    [InlineData("MinigameStart", "NoThanks", 0)]
    [InlineData("MinigameOver", "Home", 1)]
    public void DecliningTheOfferOrLeavingAfterATimeOutLeadsHomeNotToTheNextLevel(string popup, string button, int clicked)
    {
        var h = Start(Bonus.Before(5));
        if (popup == "MinigameOver")
        {
            var game = Bonus.Running(h, 5);
            game.time = 0.02f;
        }
        else Bonus.ToOffer(h, 5);
        h.Until(() => Run.Popup(h, popup) != null, 0.5f, popup);
        h.Advance(0.3f);

        int clicks = Run.Clicks(h);
        // Signals sent on the way to the popup are skipped by this count, which leaves those the
        // button caused.
        int signals = h.Scene.Flow.Sent.Count;
        h.Tap(Run.Shown(h, popup).Find(button)!);
        Assert.Null(Run.Popup(h, popup));
        Assert.Equal(clicks + clicked, Run.Clicks(h));
        GameHarness.UntilHome(h);
        // Leaves room for a late second signal, such as one that would also open the next level;
        // the list must hold the way home alone.
        h.Advance(2.5f);
        Assert.Equal([("MainGame", "Home", "")], h.Scene.Flow.Sent.Skip(signals));
        Assert.True(GameHarness.OnHome(h));
        Assert.False(h.Find(Bonus.Screen).ActiveInHierarchy || GameHarness.OnLevelScreen(h));
        // Going home doesn't move on to level 6.
        Assert.Equal(5, GameMgr.instance.curentLevel);
    }
}
