/*
 * Checks that a template builds a new node tree for each use and that component events begin only
 * when the tree is active in the live scene. Card is the shared template; its builder numbers the
 * trees through _built, so log entries tell which build they came from. The second test attaches
 * four trees in an order different from the one they were built in, to separate the three
 * orderings involved.
 */
namespace PantryPile.Engine.Tests;

public class TemplateTests
{
    readonly List<string> _log = new();
    readonly Harness _h = new();
    int _built;

    Template Card() => new("Card", () =>
    {
        var n = new Node("Card" + _built) { LocalPosition = new(10, 20, 0) };
        var face = new Node("Face", n);
        face.AddComponent(new Recorder(_log, "Card" + _built + ".Face"));
        face.AddComponent<Image>();
        // Raised after the names are made, so numbering starts at Card0 and _built equals the
        // number of trees built.
        _built++;
        return n;
    });

    [Fact]
    public void EveryInstanceIsAFreshIndependentTree()
    {
        _h.NewScene();
        var parent = _h.Scene.Add(new Node("Board") { LocalPosition = new(100, 100, 0) });
        var t = Card();

        var a = t.Instantiate(parent);
        var b = t.Instantiate(parent);
        a.Find("Face")!.LocalScale = new(2, 2, 1);
        a.Find("Face")!.GetComponent<Image>()!.Color = Color.Black;
        // One instance is changed and the other loses a child, so any node shared between them
        // would show up in the checks below.
        b.Find("Face")!.DestroyImmediate();

        Assert.Equal(2, _built);
        Assert.NotSame(a, b);
        Assert.Equal([a, b], parent.Children);
        Assert.Equal(new Vector3(10, 20, 0), b.LocalPosition); // local placement kept under the parent
        // The parent at (100, 100) plus the local (10, 20).
        Assert.Equal(new Vector3(110, 120, 0), b.WorldPosition);
        Assert.NotNull(a.Find("Face"));
        Assert.Null(b.Find("Face"));
        // A third tree has an unscaled face, so the change to the first did not reach the
        // template.
        Assert.Equal(new Vector3(1, 1, 1), t.Instantiate(parent).Find("Face")!.LocalScale);
    }

    [Fact]
    public void LifecycleStartsOnlyWhenTheTreeIsParentedIntoTheLiveScene()
    {
        _h.NewScene();
        var t = Card();

        // Build order fixes the numbers: this is Card0, the detached holder gets Card1, the hidden
        // node Card2 and the live node Card3.
        var built = t.Build();
        var detachedHolder = new Node("Holder");
        t.Instantiate(detachedHolder);
        var hidden = _h.Scene.Add(new Node("Hidden"));
        hidden.SetActive(false);
        t.Instantiate(hidden);
        _h.Frame();
        Assert.Empty(_log);

        var live = _h.Scene.Add(new Node("Live"));
        t.Instantiate(live);
        // Both events run inside Instantiate, without waiting for a frame.
        Assert.Equal(["Card3.Face.create", "Card3.Face.enable"], _log);

        _h.Scene.Add(detachedHolder);
        live.AddChild(built);
        hidden.SetActive(true);
        _h.Frame();

        // Create and start follow the order in which trees went live (3, 1, 0, 2), while update
        // follows the hierarchy. Starts come before the updates of the same frame.
        Assert.Equal(
            ["Card3.Face.create", "Card3.Face.enable",
             "Card1.Face.create", "Card1.Face.enable",
             "Card0.Face.create", "Card0.Face.enable",
             "Card2.Face.create", "Card2.Face.enable",
             "Card3.Face.start", "Card1.Face.start", "Card0.Face.start", "Card2.Face.start",
             // hierarchy order: Hidden, Live (Card3 then Card0), Holder
             "Card2.Face.update@2", "Card3.Face.update@2", "Card0.Face.update@2", "Card1.Face.update@2"],
            _log);
    }
}
