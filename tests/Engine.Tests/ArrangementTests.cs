namespace PantryPile.Engine.Tests;

/// <summary>The window's shape picks the arrangement; parts move to their place in it, live, and moves keep their course.</summary>
public class ArrangementTests
{
    readonly Harness _h = new();

    [Theory]
    [InlineData(1366, 768, Arrangement.Landscape)]
    [InlineData(768, 1366, Arrangement.Portrait)]
    [InlineData(800, 800, Arrangement.Portrait)]      // a square window keeps the portrait arrangement
    [InlineData(801, 800, Arrangement.Landscape)]
    public void TheWindowsShapeChoosesTheArrangementAndItsCanvas(int w, int h, Arrangement expected)
    {
        _h.NewScene();
        _h.Resize(w, h);
        Assert.Equal(expected, _h.Scene.Arrangement);
        Assert.Equal(expected == Arrangement.Landscape ? new Vector2(1920, 1080) : new Vector2(1080, 1920), _h.Scene.CanvasSize);
    }

    static Node Part(Node parent, string name, bool active = true)
    {
        var n = Build.Rect(name, parent, 100, 200, 50, 60);
        n.AddComponent(new Placement { Portrait = Place.Of(n), Landscape = new Place(new Vector2(900, 300), new Vector2(70, 80), 0.5f) });
        n.SetActive(active);
        return n;
    }

    [Fact]
    public void APartTakesItsPlaceWhenItGoesLiveAndOnEveryChangeShownOrNotAndKeepsWhatMovedItInTheSameArrangement()
    {
        Node shown = null!, hidden = null!;
        _h.Resize(1366, 768);
        _h.NewScene(s =>
        {
            var canvas = Build.Canvas(s);
            shown = Part(canvas, "Shown");
            hidden = Part(canvas, "Hidden", active: false);
        });
        // Built in portrait, the scene comes up in the arrangement the window has: hidden parts too.
        foreach (var n in new[] { shown, hidden })
        {
            Assert.Equal(new Vector3(900, 300, 0), n.LocalPosition);
            Assert.Equal(new Vector2(70, 80), n.Size);
            Assert.Equal(0.5f, n.LocalScale.X);
        }

        // Something else moves the part; a resize that keeps the shape leaves it there.
        shown.LocalPosition = new Vector3(910, 310, 0);
        _h.Resize(1920, 1080);
        Assert.Equal(new Vector3(910, 310, 0), shown.LocalPosition);

        _h.Resize(768, 1366);
        foreach (var n in new[] { shown, hidden })
        {
            Assert.Equal(new Vector3(100, 200, 0), n.LocalPosition);
            Assert.Equal(new Vector2(50, 60), n.Size);
            Assert.Equal(1f, n.LocalScale.X);
        }
    }

    [Fact]
    public void AMoveUnderWayKeepsItsCourseInItsParentsFrameAndEndsWhereItsTargetNowIs()
    {
        Node frame = null!, target = null!, mover = null!;
        _h.NewScene(s =>
        {
            var canvas = Build.Canvas(s);
            frame = Build.Rect("Frame", canvas, 0, 0, 0, 0);
            frame.AddComponent(new Placement { Portrait = Place.Of(frame), Landscape = new Place(new Vector2(800, -500), Vector2.Zero, 0.5f) });
            target = Build.Rect("Target", frame, 500, 1500, 10, 10);
            mover = Build.Rect("Mover", frame, 100, 100, 10, 10);
        });
        var move = _h.Scene.Tweens.Move(mover, target.WorldPosition, 1f);
        _h.Advance(0.5f);
        var halfway = mover.LocalPosition;

        _h.Resize(1366, 768);
        // The node stands where it stood in its frame, and the move now ends at the target's new place.
        Assert.Equal(halfway.X, mover.LocalPosition.X, 2);
        Assert.Equal(target.WorldPosition.X, move.To.X, 2);
        Assert.Equal(target.WorldPosition.Y, move.To.Y, 2);
        for (int frameNo = 0; frameNo < 40; frameNo++)
        {
            _h.Frame();
            // It never jumps back to the old world course: it stays between its start and the target in the frame.
            Assert.InRange(mover.LocalPosition.Y, halfway.Y - 0.01f, 1500.01f);
        }
        Assert.Equal(target.WorldPosition, mover.WorldPosition);
    }

    [Fact]
    public void APopupKeepsItsLookCentredOnTheWideCanvasScaledDownOnlyAsFarAsItMustToFit()
    {
        Node small = null!, tall = null!;
        _h.NewScene(s =>
        {
            var canvas = Build.Canvas(s);
            s.Popups.Layer = new Node("Popups", canvas) { Size = Canvas.Portrait, Pivot = Vector2.Zero };
            s.Popups.HeadRoom = 60;
            s.Popups.Register("Small", new Template("Small", () => Build.Rect("Small", null, 540, 900, 800, 600)));
            s.Popups.Register("Tall", new Template("Tall", () => Build.Rect("Tall", null, 540, 960, 900, 1500)));
        });
        small = _h.Scene.Popups.Show("Small")!;
        _h.Advance(0.4f);
        Assert.Equal(new Vector3(540, 900, 0), small.LocalPosition);

        _h.Resize(1366, 768);
        tall = _h.Scene.Popups.Show("Tall")!;
        // Switched while it scales in: it stands at its landscape scale at once.
        _h.Resize(1367, 768);
        _h.Advance(0.4f);

        // The small one keeps its size; the tall one shrinks to fit the canvas with its header's room.
        Assert.Equal(1f, small.LocalScale.X, 3);
        Assert.Equal(960f, small.LocalPosition.X, 1);
        Assert.InRange(tall.LocalScale.X, 0.5f, 0.7f);
        foreach (var p in new[] { small, tall })
        {
            float half = p.Height * p.LocalScale.Y / 2;
            Assert.InRange(p.WorldPosition.Y - half - 60 * p.LocalScale.Y, 0, 1080);
            Assert.InRange(p.WorldPosition.Y + half, 0, 1080);
            // The backdrop covers, and takes presses on, the whole wide canvas.
            Assert.Equal(new Vector2(1920, 1080), p.Parent!.Find("Backdrop")!.Size);
        }

        _h.Resize(768, 1366);
        Assert.Equal(new Vector3(540, 900, 0), small.LocalPosition);
        Assert.Equal(1f, tall.LocalScale.X, 3);
        Assert.Equal(new Vector2(1080, 1920), small.Parent!.Find("Backdrop")!.Size);
    }
}
