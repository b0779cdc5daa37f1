using PantryPile.Game.Scenes;

namespace PantryPile.Capture;

/// <summary>
/// The bonus memory game after the first win of level 5: the offer, the cards shown during the countdown,
/// the grid face down with the gaps of found pairs, a card in mid-turn, and the two endings.
/// </summary>
public static class BonusScenarios
{
    const string Offer = "Canvas/Popups/Popup:MinigameStart/MinigameStart";
    /// <summary>Frames between two turned pairs: each pair lands and is judged before the next.</summary>
    const int PairPace = 20;

    public static void Register()
    {
        Scenarios.Add(() => ToOffer("bonus-offer", "level 5 won for the first time: the bonus game's offer"));
        Scenarios.Add(() => Playing("bonus-countdown", "the bonus game's countdown, every card face up").Wait(2.2f));
        Scenarios.Add(() => Pairs(Running("bonus-midgame", "the bonus game under way: cards face down, five pairs gone"), 5).Wait(0.5f));
        Scenarios.Add(() => TurnFirst(Pairs(Running("bonus-flip", "a card in mid-turn beside the gaps of found pairs"), 5).Wait(0.5f)).Wait(0.1f));
        Scenarios.Add(() => Pairs(Running("bonus-win", "the bonus grid cleared: the win popup"), 18)
            .WaitUntil("the win popup", r => r.ActiveScene!.Popups.IsOpen("MinigameWin"), 3f).Wait(0.8f));
        Scenarios.Add(() => Pairs(Running("bonus-timeout", "the bonus clock run out: the time-out popup"), 3)
            .Do("let the clock run down to its last seconds", _ => MiniGame.instance.time = 1.5f)
            .WaitUntil("the time-out popup", r => r.ActiveScene!.Popups.IsOpen("MinigameOver"), 3f).Wait(0.8f));
    }

    /// <summary>Level 5 won by its winning order (the deal is seeded so that every run looks the same); the offer has settled.</summary>
    static Scenario ToOffer(string name, string summary)
    {
        var s = GameScenarios.Ready(name, summary, 5).Do("seed the deal", r => r.Random = new Random(5));
        var order = GameScenarios.Picks(s, 5, int.MaxValue);
        return order.WaitUntil("the offer", r => r.ActiveScene!.Popups.IsOpen("MinigameStart"), 5f).Wait(1.6f);
    }

    /// <summary>The offer taken: the bonus screen has come up behind the curtain.</summary>
    static Scenario Playing(string name, string summary) =>
        ToOffer(name, summary).Tap(Offer + "/Play")
            .WaitUntil("the bonus screen", r => r.ActiveScene!.Find("Canvas/Screens/" + MiniGameScreen.Name)!.ActiveInHierarchy, 3f);

    static Scenario Running(string name, string summary) =>
        Playing(name, summary).WaitUntil("the clock runs", _ => !MiniGame.instance.isPause, 8f).Wait(0.4f);

    /// <summary>
    /// Turns <paramref name="count"/> pairs, a pair at a time, never the cards in the grid's first two cells
    /// (short of clearing the grid): the first is the one to turn, and the second its neighbour lying flat,
    /// whatever the deal.
    /// </summary>
    static Scenario Pairs(Scenario s, int count)
    {
        int done = 0;
        return s.Then($"turn {count} pairs", c =>
        {
            if (done >= count) return true;
            if (c.Frame % PairPace != 0) return false;
            var items = MiniGame.instance.items;
            var spared = new[] { items.GetChild(0), items.GetChild(1) };
            var cards = items.Children.Where(n => !spared.Contains(n) || count >= 18).Select(n => n.Require<PuzzleItem>()).ToList();
            var a = cards.First(x => cards.Count(y => y.type == x.type) >= 2);
            var b = cards.First(y => y != a && y.type == a.type);
            foreach (var card in new[] { a, b })
            {
                var p = Scenario.CentreOf(card.Node);
                c.Runtime.Input.PointerDown(p);
                c.Runtime.Input.PointerUp(p);
            }
            done++;
            return false;
        });
    }

    /// <summary>Presses the card in the grid's first cell.</summary>
    static Scenario TurnFirst(Scenario s) =>
        s.Then("turn the first card", c =>
        {
            var p = Scenario.CentreOf(MiniGame.instance.items.GetChild(0));
            c.Runtime.Input.PointerDown(p);
            c.Runtime.Input.PointerUp(p);
            return true;
        });
}
