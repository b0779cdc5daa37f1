/*
 * Checks the node tree: moving nodes between parents, turning local positions into world positions
 * and back, looking nodes up by path, and collecting components from a subtree. Tests that need a
 * scene build it through the harness, and those that concern nodes alone link them directly
 * through the Node constructor's parent argument. Order among siblings matters throughout, since
 * it decides where a moved node lands, which twin a lookup finds and the order in which components
 * are returned.
 */
namespace PantryPile.Engine.Tests;

public class HierarchyTests
{
    readonly Harness _h = new();

    /// <summary>
    /// Compares by distance, because positions that went through rotation and scale carry rounding
    /// errors that exact equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData("P", true)]
    [InlineData("P/Inner", true)]
    [InlineData("", true)]   // to a scene root
    [InlineData("P", false)]
    public void SetParentKeepsTheWorldPositionAndAppendsTheNode(string newParentPath, bool keepWorld)
    {
        Node moved = null!;
        _h.NewScene(s =>
        {
            // Both the old and the new parents are shifted, scaled and turned differently, so a
            // conversion that leaves out any of the three gives a wrong world position. The
            // siblings make sure that appending differs from inserting at the front.
            var p = s.Add(new Node("P") { LocalPosition = new(300, 200, 0), LocalScale = new(2, 2, 1), LocalRotation = new(0, 0, 30) });
            var inner = new Node("Inner", p) { LocalPosition = new(-40, 25, 0), LocalScale = new(0.5f, 1.5f, 1), LocalRotation = new(0, 0, -75) };
            new Node("Sibling", inner);
            new Node("Sibling", p);
            var q = s.Add(new Node("Q") { LocalPosition = new(17, 910, 0), LocalScale = new(3, 3, 1), LocalRotation = new(0, 0, 45) });
            moved = new Node("Moved", q) { LocalPosition = new(12, -8, 0) };
        });
        // Both positions are read before the move, since afterwards the node reports values under
        // its new parent.
        var world = moved.WorldPosition;
        var local = moved.LocalPosition;
        var target = newParentPath == "" ? null : _h.Find(newParentPath);

        moved.SetParent(target, keepWorld);

        Assert.Same(target, moved.Parent);
        // Without a parent the node belongs to the scene's roots, where it must come after P and
        // Q.
        var siblings = target?.Children ?? _h.Scene.Roots;
        Assert.Same(moved, siblings[^1]);
        Assert.Equal(0, _h.Find("Q").ChildCount);
        if (keepWorld) AssertNear(world, moved.WorldPosition);
        else Assert.Equal(local, moved.LocalPosition);
    }

    [Fact]
    public void WorldPositionFollowsParentTransforms()
    {
        _h.NewScene();
        var p = _h.Scene.Add(new Node("P") { LocalPosition = new(100, 50, 0), LocalScale = new(2, 3, 1), LocalRotation = new(0, 0, 90) });
        var c = new Node("C", p) { LocalPosition = new(10, 5, 0) };
        // Scaled to (20, 15), then turned a quarter clockwise on the y-down canvas: (-15, 20).
        AssertNear(new Vector3(85, 70, 0), c.WorldPosition);

        // With the parent at the origin, just the scaled and turned offset is left, which shows
        // that the world position follows a later change of the parent. The setter below has to go
        // the other way: (40, 60) turned back is (60, -40), and divided by the scale it is a local
        // position of about (30, -13.33).
        p.LocalPosition = new(0, 0, 0);
        AssertNear(new Vector3(-15, 20, 0), c.WorldPosition);

        c.WorldPosition = new Vector3(40, 60, 0);
        AssertNear(new Vector3(40, 60, 0), c.WorldPosition);
    }

    [Fact]
    public void NodeCannotBecomeAChildOfItsOwnDescendant()
    {
        // B is already a child of A, so adding A to B would close a loop, and adding A to itself
        // is the shortest loop. Walks up or down such a tree would not end.
        var a = new Node("A");
        var b = new Node("B", a);
        Assert.Throws<InvalidOperationException>(() => b.AddChild(a));
        Assert.Throws<InvalidOperationException>(() => a.AddChild(a));
    }

    /// <summary>
    /// Every name in the path must match one level down. A trailing slash asks for a child with an
    /// empty name, so it finds nothing, and neither does an empty path.
    /// </summary>
    [Theory]
    [InlineData("Container", "Container")]
    [InlineData("Container/skill", "Container/skill")]
    [InlineData("Container/skill/icon", "Container/skill/icon")]
    [InlineData("Container/missing", null)]
    [InlineData("skill", null)]          // paths start at the direct children
    [InlineData("Container/", null)]
    [InlineData("", null)]
    public void FindFollowsAPathOfNames(string path, string? expected)
    {
        var root = new Node("Root");
        var skill = new Node("skill", new Node("Container", root));
        new Node("icon", skill);

        Assert.Equal(expected == null ? null : "Root/" + expected, root.Find(path)?.Path);
    }

    [Fact]
    public void FindTakesTheFirstOfTwinNames()
    {
        var root = new Node("Root");
        var first = new Node("twin", root);
        new Node("twin", root);
        Assert.Same(first, root.Find("twin"));
    }

    /// <summary>
    /// The first name must be that of a root, whereas Node.Find starts with the node's children.
    /// That is why "Screens/Level" finds nothing here, though both nodes exist under Main.
    /// </summary>
    [Fact]
    public void SceneFindStartsAtTheRoots()
    {
        _h.NewScene(s =>
        {
            s.Add(new Node("Canvas"));
            var screens = new Node("Screens", s.Add(new Node("Main")));
            new Node("Level", screens);
        });
        Assert.Equal("Main/Screens/Level", _h.Scene.Find("Main/Screens/Level")?.Path);
        Assert.Equal("Canvas", _h.Scene.Find("Canvas")?.Path);
        Assert.Null(_h.Scene.Find("Screens/Level"));
    }

    sealed class Mark : Component { public string Id = ""; }

    /// <summary>
    /// Parents come before their children, and a whole branch comes before the next sibling. B1 is
    /// not switched off itself, but it drops out with its inactive parent B unless inactive nodes
    /// are asked for.
    /// </summary>
    [Theory]
    [InlineData(false, "root,a,a1,a1x,c")]
    [InlineData(true, "root,a,a1,a1x,b,b1,c")]
    public void GetComponentsInChildrenWalksInHierarchyOrder(bool includeInactive, string expected)
    {
        _h.NewScene(s =>
        {
            // The marks are added in a different order from that of the tree, so the expected list
            // can't come from the order of adding. "Plain" carries no mark and must leave no gap
            // in the result.
            var root = s.Add(new Node("Root"));
            var a = new Node("A", root);
            var b = new Node("B", root);
            var c = new Node("C", root);
            var a1 = new Node("A1", a);
            new Node("A1x", a1).AddComponent(new Mark { Id = "a1x" });
            a1.AddComponent(new Mark { Id = "a1" });
            new Node("B1", b).AddComponent(new Mark { Id = "b1" });
            b.AddComponent(new Mark { Id = "b" });
            b.SetActive(false);
            c.AddComponent(new Mark { Id = "c" });
            a.AddComponent(new Mark { Id = "a" });
            root.AddComponent(new Mark { Id = "root" });
            new Node("Plain", a1).AddComponent<Image>();
        });

        var marks = _h.Find("Root").GetComponentsInChildren<Mark>(includeInactive);

        Assert.Equal(expected, string.Join(",", marks.Select(m => m.Id)));
    }
}
