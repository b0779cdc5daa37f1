/*
 * Checks when a component's callbacks run as its node is added, switched on and off, moved or
 * destroyed, and when its routines take their steps. Most tests attach Recorder components that
 * write entries such as "R.update@2", name, event and frame count, into one shared list, then
 * compare the list with the exact sequence expected. An extra, missing or misplaced call therefore
 * fails the test. Frames advance only when a test asks for them, so the numbers can be counted off
 * from the calls to Frame.
 */
namespace PantryPile.Engine.Tests;

public class LifecycleTests
{
    readonly List<string> _log = new();
    readonly Harness _h = new();

    [Fact]
    public void NodeCreatedLiveRunsTheWholeLifecycleInOrder()
    {
        Node n = null!;
        Recorder r = null!;
        _h.NewScene(s =>
        {
            n = new Node("N");
            r = n.AddComponent(new Recorder(_log, "R"));
            s.Add(n);
        });
        Assert.Equal(["R.create", "R.enable"], _log);

        _h.Frame(2);
        // Frame 3 passes while the component is off, so the log jumps from update@2 to update@4.
        // Switching it back on repeats the enable but neither the create nor the start.
        r.Enabled = false;
        _h.Frame();
        r.Enabled = true;
        _h.Frame();
        // Destroying a live node disables its component first. The frame after it must add nothing
        // to the log.
        n.DestroyImmediate();
        _h.Frame();

        Assert.Equal(
            ["R.create", "R.enable", "R.start", "R.update@1", "R.update@2", "R.disable", "R.enable", "R.update@4", "R.disable", "R.destroy"],
            _log);
    }

    [Fact]
    public void NodeBuiltInactiveIsCreatedOnlyOnItsFirstActivation()
    {
        Node n = null!;
        _h.NewScene(s =>
        {
            n = new Node("N");
            // Switched off before it gets its components, so adding them, and even adding the node
            // to the scene, creates nothing. The child is held back too, by its inactive parent.
            n.SetActive(false);
            n.AddComponent(new Recorder(_log, "R"));
            new Node("Child", n).AddComponent(new Recorder(_log, "C"));
            s.Add(n);
        });
        _h.Frame();
        Assert.Empty(_log);

        n.SetActive(true);
        Assert.Equal(["R.create", "R.enable", "C.create", "C.enable"], _log);
        _h.Frame();
        n.SetActive(false);
        _h.Frame();
        n.SetActive(true);
        _h.Frame();

        Assert.Equal(
            ["R.create", "R.enable", "C.create", "C.enable",
             "R.start", "C.start", "R.update@2", "C.update@2",
             "R.disable", "C.disable",
             "R.enable", "C.enable", "R.update@4", "C.update@4"],
            _log);
    }

    [Fact]
    public void LiveSubtreeMovedUnderADetachedTreeStopsUntilThatTreeJoinsTheScene()
    {
        Node n = null!;
        _h.NewScene(s => n = s.Add(new Node("N")));
        var r = new Node("Child", n).AddComponent(new Recorder(_log, "R"));
        _h.Frame();

        var detached = new Node("Detached");
        // Moving the child under a tree outside the scene takes it out of the scene, which
        // disables it at once. Frame 2 then leaves no entry.
        detached.AddChild(r.Node);
        Assert.False(r.IsLive);
        Assert.False(r.Node.ActiveInHierarchy);
        _h.Frame();

        _h.Scene.Add(detached);
        Assert.True(r.IsLive);
        _h.Frame();
        Assert.Equal(["R.create", "R.enable", "R.start", "R.update@1", "R.disable", "R.enable", "R.update@3"], _log);
        Assert.Throws<InvalidOperationException>(() => _h.Scene.Add(r.Node));   // a child cannot also be a root
    }

    [Fact]
    public void ComponentAddedToALiveNodeIsCreatedAtOnceAndStartsInTheNextFrame()
    {
        Node n = null!;
        _h.NewScene(s => n = s.Add(new Node("N")));
        _h.Frame();

        n.AddComponent(new Recorder(_log, "R"));
        Assert.Equal(["R.create", "R.enable"], _log);
        _h.Frame();

        Assert.Equal(["R.create", "R.enable", "R.start", "R.update@2"], _log);
    }

    [Fact]
    public void ComponentAddedDuringAnotherUpdateStartsBeforeItsFirstUpdateInTheNextFrame()
    {
        _h.NewScene(s =>
        {
            var a = s.Add(new Node("A"));
            a.AddComponent(new Recorder(_log, "A")).OnUpdate = self =>
            {
                // Adds B from inside A's update, in the first frame only, so that a second B never
                // appears. B is created and enabled on the spot, between the updates of A and C,
                // but gets no update in that frame.
                if (self.Scene.Clock.FrameCount == 1) self.Node.AddComponent(new Recorder(_log, "B"));
            };
            s.Add(new Node("C")).AddComponent(new Recorder(_log, "C"));
        });
        // Drops the create and enable entries of the setup, so that the expected list begins with
        // the starts.
        _log.Clear();
        _h.Frame(2);

        // B was created last but sits on A's node, so in frame 2 it updates before C: the order
        // follows the hierarchy, not the time of adding.
        Assert.Equal(
            ["A.start", "C.start",
             "A.update@1", "B.create", "B.enable", "C.update@1", "B.start",
             "A.update@2", "B.update@2", "C.update@2"],
            _log);
    }

    [Fact]
    public void UpdatesRunInHierarchyOrder()
    {
        _h.NewScene(s =>
        {
            var a = s.Add(new Node("A"));
            var a1 = new Node("A1", a);
            // Components are added in a mixed order, the deepest first and A's own nearly last.
            // The updates must still go parent before child, and through the whole of A before B.
            new Node("A1x", a1).AddComponent(new Recorder(_log, "A1x"));
            a1.AddComponent(new Recorder(_log, "A1"));
            new Node("A2", a).AddComponent(new Recorder(_log, "A2"));
            a.AddComponent(new Recorder(_log, "A"));
            s.Add(new Node("B")).AddComponent(new Recorder(_log, "B"));
        });
        _log.Clear();
        _h.Frame();

        Assert.Equal(["A.update@1", "A1.update@1", "A1x.update@1", "A2.update@1", "B.update@1"], _log.Where(e => e.Contains("update")));
    }

    class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    /// <summary>
    /// Declares no Update of its own. It guards against looking for the method only on the
    /// component's exact type, which would miss the inherited one.
    /// </summary>
    sealed class InheritedTicker : Ticker;

    sealed class NoUpdate : Component;

    [Fact]
    public void AnUpdateInheritedFromABaseComponentRunsEveryFrameBesideComponentsWithoutOne()
    {
        Ticker inherited = null!, own = null!;
        _h.NewScene(s =>
        {
            var n = s.Add(new Node("N"));
            n.AddComponent(new NoUpdate());
            inherited = n.AddComponent(new InheritedTicker());
            n.AddComponent(new NoUpdate());
            own = n.AddComponent(new Ticker());
        });
        _h.Frame(3);
        inherited.Enabled = false;
        _h.Frame();
        inherited.Enabled = true;
        _h.Frame(2);

        // The inherited ticker misses the one frame in which it is off, giving 3 + 2 = 5, while
        // the other runs through all 3 + 1 + 2 = 6.
        Assert.Equal(5, inherited.Ticks);
        Assert.Equal(6, own.Ticks);
    }

    [Fact]
    public void ARoutineRunsToItsFirstYieldAtOnceThenAStepAFrameAfterTheUpdates()
    {
        Recorder r = null!;
        _h.NewScene(s => r = s.Add(new Node("N")).AddComponent(new Recorder(_log, "R")));
        // Started as a component starts, a routine's first yield waits for the next frame.
        var started = new List<long>();
        System.Collections.IEnumerator FromStart()
        {
            // Runs during frame 1 and records 1. The step after the yield must not follow in that
            // same frame, so the second record is 2.
            started.Add(r.Scene.Clock.FrameCount);
            yield return null;
            started.Add(r.Scene.Clock.FrameCount);
        }
        // The count works as a run-once guard because StartRoutine runs the routine up to its
        // first yield before it returns, so the list is no longer empty at the next update.
        r.OnUpdate = self => { if (started.Count == 0) self.StartRoutine(FromStart()); };
        System.Collections.IEnumerator Routine()
        {
            // Has no end of its own. Only the component going out of action stops it, which is
            // what the test is after.
            for (int step = 0; ; step++)
            {
                _log.Add($"step{step}@{r.Scene.Clock.FrameCount}");
                yield return null;
            }
        }
        _h.Frame();
        // Started between frames, so step0 carries the number of the frame already done, 1. The
        // later steps each come after the update of their frame.
        r.StartRoutine(Routine());
        _h.Frame(2);
        // Ends the routine for good: after the component is enabled again frame 5 logs an update
        // but no step3.
        r.Enabled = false;
        _h.Frame();
        r.Enabled = true;
        _h.Frame();

        Assert.Equal([1L, 2L], started);
        // A routine of a component that stopped being live is over, even once the component is back.
        Assert.Equal(["R.update@1", "step0@1", "R.update@2", "step1@2", "R.update@3", "step2@3", "R.disable", "R.enable", "R.update@5"],
            _log.SkipWhile(e => e != "R.update@1"));
        // A component that is not live cannot start a routine; the call throws instead of holding
        // the routine back for later.
        r.Node.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => r.StartRoutine(Routine()));
    }
}
