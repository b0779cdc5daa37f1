/*
 * Pins down when a node leaves its parent and when its components hear of it, for both Destroy and
 * DestroyImmediate. BuildThreeChildren makes a parent with children K0 to K2, each carrying a
 * Recorder that writes its events to one shared log, and runs the first frame. Tests then destroy
 * nodes, either from outside or from a Recorder's OnUpdate hook, step further frames and read the
 * log and the tree. Log entries have the form \"K1.update@2\", the number being the frame.
 */
namespace PantryPile.Engine.Tests;

public class DestroyTests
{
    readonly List<string> _log = new();
    readonly Harness _h = new();
    Node _parent = null!;
    readonly Node[] _kids = new Node[3];
    readonly Recorder[] _recorders = new Recorder[3];

    /// <summary>
    /// Must be called first in a test. It uses up frame 1 and clears the log of start-up events, so
    /// the next frame is number 2 and the log holds only what the test itself causes.
    /// </summary>
    void BuildThreeChildren()
    {
        _h.NewScene(s =>
        {
            _parent = s.Add(new Node("P"));
            for (int i = 0; i < 3; i++)
            {
                _kids[i] = new Node("K" + i, _parent);
                _recorders[i] = _kids[i].AddComponent(new Recorder(_log, "K" + i));
            }
        });
        _h.Frame();
        _log.Clear();
    }

    [Fact]
    public void DeferredDestroyKeepsTheChildCountedUntilTheEndOfTheFrame()
    {
        BuildThreeChildren();
        var counts = new List<int>();
        // K0 destroys K1 during its update; K2, later in the same walk, still sees three children.
        _recorders[0].OnUpdate = _ => { if (_h.Runtime.Clock.FrameCount == 2) _kids[1].Destroy(); };
        // Runs once a frame after K0's hook, so it takes one count in the frame of the destruction
        // (3, K1 still attached) and one in the next (2).
        _recorders[2].OnUpdate = _ => counts.Add(_parent.ChildCount);

        _h.Frame();
        Assert.True(_kids[1].IsDestroyed);
        Assert.Null(_kids[1].Parent);
        _h.Frame();

        Assert.Equal([3, 2], counts);
        Assert.Equal(["K0", "K2"], _parent.Children.Select(c => c.Name));
    }

    [Fact]
    public void DestroyMarksAtOnceAndRemovesInTheNextFrame()
    {
        BuildThreeChildren();
        _kids[1].Destroy();

        Assert.True(_kids[1].IsDestroying);
        Assert.False(_kids[1].IsDestroyed);
        Assert.Equal(3, _parent.ChildCount);
        Assert.Same(_kids[1], _parent.GetChild(1));
        // Marking a node calls nothing on its components; disable and destroy come only when the
        // next frame removes it.
        Assert.Empty(_log);

        _h.Frame();
        Assert.Equal(2, _parent.ChildCount);
        Assert.True(_kids[1].IsDestroyed);
        // Only the last two entries are compared, so the test does not settle whether K1 still
        // gets an update in the frame that removes it.
        Assert.Equal(["K1.disable", "K1.destroy"], _log.Where(e => e.StartsWith("K1")).TakeLast(2));
    }

    [Fact]
    public void ImmediateDestroyLeavesTheParentInTheCall()
    {
        BuildThreeChildren();
        _kids[1].DestroyImmediate();

        Assert.True(_kids[1].IsDestroyed);
        Assert.Equal(["K0", "K2"], _parent.Children.Select(c => c.Name));
        // The whole log is compared before any frame runs: both callbacks happen inside the call,
        // in this order.
        Assert.Equal(["K1.disable", "K1.destroy"], _log);
        _h.Frame();
        Assert.DoesNotContain("K1.update@2", _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingAParentDestroysItsDescendants(bool immediate)
    {
        BuildThreeChildren();
        var grandchild = new Node("G", _kids[2]);
        grandchild.AddComponent(new Recorder(_log, "G"));

        if (immediate) _parent.DestroyImmediate(); else _parent.Destroy();
        // Checked before the frame: the mark reaches children and grandchildren in the call
        // itself. It also stays set on nodes already destroyed, so one check serves both cases.
        Assert.All(_kids.Append(grandchild), k => Assert.True(k.IsDestroying));
        _h.Frame();

        Assert.All(_kids.Append(grandchild), k => Assert.True(k.IsDestroyed));
        Assert.Empty(_h.Scene.Roots);
        foreach (var tag in new[] { "K0", "K1", "K2", "G" })
        {
            var mine = _log.Where(e => e.StartsWith(tag + ".")).ToList();
            Assert.Equal([$"{tag}.disable", $"{tag}.destroy"], mine.TakeLast(2));
            // A node reached through its parent must be torn down just once, even though its own
            // parent is being destroyed too.
            Assert.Single(mine, e => e.EndsWith(".destroy"));
        }
    }

    [Theory]
    [InlineData(0, 1, false)] // an earlier sibling destroys a later one
    [InlineData(0, 1, true)]
    [InlineData(2, 1, false)] // a later sibling destroys an earlier one
    [InlineData(2, 1, true)]
    [InlineData(1, 1, false)] // a component destroys its own node
    [InlineData(1, 1, true)]
    public void DestroyDuringASiblingsUpdateIsSafe(int destroyer, int victim, bool immediate)
    {
        BuildThreeChildren();
        _recorders[destroyer].OnUpdate = _ =>
        {
            // Acts in frame 2 only; the hook of a surviving destroyer runs again in frame 3 and
            // would otherwise destroy the victim a second time.
            if (_h.Runtime.Clock.FrameCount != 2) return;
            if (immediate) _kids[victim].DestroyImmediate(); else _kids[victim].Destroy();
        };

        // Frame 2 carries out the destruction in the middle of the sibling walk; frame 3 shows who
        // is still updated afterwards.
        _h.Frame(2);

        var victimLog = _log.Where(e => e.StartsWith($"K{victim}.")).ToList();
        Assert.Equal($"K{victim}.destroy", victimLog[^1]);
        // Nothing runs on a destroyed component, and the other siblings carry on.
        Assert.DoesNotContain($"K{victim}.update@3", _log);
        // The survivors must still be updated in frame 3, so removing a child mid-walk may not
        // cost a sibling its place in later walks.
        for (int i = 0; i < 3; i++)
            if (i != victim) Assert.Contains($"K{i}.update@3", _log);
        Assert.Equal(2, _parent.ChildCount);
        Assert.DoesNotContain(_kids[victim], _parent.Children);
    }
}
