using System.Numerics;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

/// <summary>A player on the keyboard alone: arrows and Tab to move the focus ring, Enter to press, Escape to go back.</summary>
static class KeyPlayer
{
    static readonly (Key Key, Vector2 Direction)[] s_arrows =
        [(Key.Left, new(-1, 0)), (Key.Right, new(1, 0)), (Key.Up, new(0, -1)), (Key.Down, new(0, 1))];

    public static Navigator Nav(Harness h) => h.Scene.Navigator;

    /// <summary>Shows the ring where the focus is (a first arrow only shows it).</summary>
    public static void ShowRing(Harness h)
    {
        if (!Nav(h).RingShown || Nav(h).Current == null) h.Key(Key.Down);
        Assert.True(Nav(h).RingShown, "the ring shows after a key");
    }

    /// <summary>
    /// Moves the ring onto <paramref name="target"/> with the fewest arrow presses, finding the way as a player
    /// looking at the screen would. <paramref name="check"/> is told every target the ring passes over.
    /// </summary>
    public static void ArrowTo(Harness h, Node target, Action<Node>? check = null)
    {
        ShowRing(h);
        var nav = Nav(h);
        var start = nav.Current ?? throw new Xunit.Sdk.XunitException("nothing has the focus");
        var came = new Dictionary<Node, (Node From, Key Key)>();
        var queue = new Queue<Node>([start]);
        var seen = new HashSet<Node> { start };
        while (queue.Count > 0 && !seen.Contains(target))
        {
            var at = queue.Dequeue();
            foreach (var (key, direction) in s_arrows)
            {
                var next = nav.Neighbour(at, direction);
                if (next == null || !seen.Add(next)) continue;
                came[next] = (at, key);
                queue.Enqueue(next);
            }
        }
        Assert.True(seen.Contains(target), $"the arrows cannot reach {target.Name} from {start.Name}");
        var keys = new List<Key>();
        for (var n = target; n != start; n = came[n].From) keys.Add(came[n].Key);
        keys.Reverse();
        foreach (var key in keys)
        {
            h.Key(key);
            check?.Invoke(nav.Current!);
        }
        Assert.Same(target, nav.Current);
    }

    /// <summary>Presses Tab until <paramref name="target"/> has the focus.</summary>
    public static void TabTo(Harness h, Node target)
    {
        ShowRing(h);
        for (int i = 0; i < 30 && Nav(h).Current != target; i++) h.Key(Key.Tab);
        Assert.Same(target, Nav(h).Current);
    }

    public static void Enter(Harness h) => h.Key(Key.Enter);

    /// <summary>
    /// From the home screen into the level to play next with Enter, as a keyboard player goes; a fresh profile is
    /// taken into level 1 by the home screen itself.
    /// </summary>
    public static void EnterLevel(Harness h)
    {
        h.Frame();
        bool takenThere = Profile.instance.currentLevel == 0;
        if (!takenThere) Enter(h);
        h.Until(() => GameHarness.OnLevelScreen(h), GameHarness.CurtainClose + 1f, "the level screen");
        h.Until(() => TrayMgr.instance.isSettled(), 2f, "the board");
        h.Advance(0.3f);
    }
    public static void Escape(Harness h) => h.Key(Key.Escape);
}
