/*
 * Checks the engine's widgets through the frame harness: grid layout, button pictures, animation
 * clips, materials, image fill and the change stamp. Each test builds nodes with the Build
 * helpers, sets components on them, lets the harness run frames or time, and then reads positions,
 * pictures or flags back. Widgets that work over time show nothing until frames have run, so those
 * checks follow a Frame or Advance call. WidgetTests has its own harness and canvas for each test,
 * while ChangeStampTests reads a counter that the whole process shares.
 */
namespace PantryPile.Engine.Tests;

public class WidgetTests
{
    readonly Harness _h = new();
    Node _canvas = null!;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every test starts with a fresh
    /// harness, scene and empty canvas.
    /// </summary>
    public WidgetTests() => _h.NewScene(s => _canvas = Build.Canvas(s));

    [Fact]
    public void GridLayoutPlacesActiveChildrenAndLeavesThemWhenSwitchedOff()
    {
        // Three cells of 100 with two gaps of 20 make a row of 340, the grid's full width, so the
        // cell centres lie at -120, 0 and 120. The first row's centre is half a cell down at 50,
        // and the second is 100 + 10 lower at 160. FitHeight then shrinks the grid from 400 to two
        // rows and one gap, 210.
        var grid = Build.Rect("Grid", _canvas, 540, 500, 340, 400);
        var layout = grid.AddComponent(new GridLayout { CellSize = new(100, 100), Spacing = new(20, 10), Columns = 3, FitHeight = true });
        var cells = Enumerable.Range(0, 5).Select(i => Build.Rect("Cell" + i, grid, 0, 0, 100, 100)).ToArray();
        cells[1].SetActive(false);
        _h.Frame();

        // Rows of three from the top edge, centred: the hidden cell leaves no gap.
        Assert.Equal(new Vector3(-120, 50, 0), cells[0].LocalPosition);
        Assert.Equal(new Vector3(0, 50, 0), cells[2].LocalPosition);
        Assert.Equal(new Vector3(120, 50, 0), cells[3].LocalPosition);
        Assert.Equal(new Vector3(-120, 160, 0), cells[4].LocalPosition);
        Assert.Equal(210f, grid.Height);

        // With the layout off, a position set by hand must survive the next frame; an enabled
        // layout would put the cell back at (-120, 50).
        layout.Enabled = false;
        cells[0].LocalPosition = new Vector3(7, 7, 0);
        _h.Frame();
        Assert.Equal(new Vector3(7, 7, 0), cells[0].LocalPosition);
    }

    [Fact]
    public void ADisabledButtonDrawsItsGreyPictureAndGivesTheSetOneBack()
    {
        var node = Build.Rect("Button", _canvas, 540, 500, 200, 100);
        var image = node.AddComponent(new Image());
        var orange = new Picture("orange", null, 8, 8);
        var grey = new Picture("grey", null, 8, 8);
        image.Picture = orange;
        var button = node.AddComponent(new Button { TargetGraphic = image, DisabledPicture = grey });

        // The grey picture is only what gets drawn: Picture still holds the orange one, and the
        // tint stays white so that the grey picture is not coloured a second time.
        button.Interactable = false;
        Assert.Same(grey, image.DrawnPicture);
        Assert.Same(orange, image.Picture);
        Assert.Equal(Color.White, image.StateTint);

        // A picture set while the button is off (a toggle's look, a tab's state) is the one shown once it is on again.
        var blue = new Picture("blue", null, 8, 8);
        image.Picture = blue;
        button.Interactable = true;
        Assert.Same(blue, image.DrawnPicture);
    }

    [Fact]
    public void AnimatorPlaysNamedStatesOnGameTime()
    {
        var n = Build.Rect("Hand", _canvas, 100, 100, 50, 50);
        var child = new Node("Glow", n);
        var anim = n.AddComponent<Animator>();
        // Track paths are relative to the animator's node: the empty path is the node itself,
        // "Glow" its child. The alpha track ends at 0.5 s, halfway through the clip, and holds its
        // last value from there.
        anim.Add(new AnimClip("Tap", 1f, false,
            new AnimTrack("", AnimProperty.Scale, (0f, 1f), (1f, 2f)) { Ease = Ease.Linear },
            new AnimTrack("Glow", AnimProperty.Alpha, (0f, 0f), (0.5f, 1f)) { Ease = Ease.Linear }));
        anim.Add(new AnimClip("Spin", 2f, true, new AnimTrack("", AnimProperty.RotationZ, (0f, 0f), (2f, 360f)) { Ease = Ease.Linear }));

        anim.Play("Tap");
        // At half speed, 1 s of harness time is 0.5 s of clip time, giving scale 1.5 and full
        // alpha. A further 1.2 s brings the clip to 1.1 s, past its length of 1 s, so it stops and
        // holds its end value 2.
        _h.Runtime.Clock.TimeScale = 0.5f;
        _h.Advance(1f);
        Assert.Equal(1.5f, n.LocalScale.X, 0.02f);
        Assert.Equal(1f, child.Alpha, 0.02f);
        Assert.True(anim.IsPlaying);
        _h.Advance(1.2f);
        Assert.Equal(2f, n.LocalScale.X);
        Assert.False(anim.IsPlaying);

        _h.Runtime.Clock.TimeScale = 1f;
        anim.Play("Spin");
        // The clip loops every 2 s, so 2.5 s lands 0.5 s into the second turn: a quarter of 360
        // degrees, or 90.
        _h.Advance(2.5f);
        Assert.Equal(90f, n.LocalRotation.Z, 1f);
        Assert.Equal("Spin", anim.CurrentState);

        // An unknown name is no error: it ends the looping clip and clears the current state.
        anim.Play("Unknown");
        Assert.Null(anim.CurrentState);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void CopiedMaterialIsIndependentAndDimsWhileOn()
    {
        var shared = new Material(Material.Dim);
        var a = _canvas.AddComponent(new Image { Material = shared });
        var b = Build.Rect("B", _canvas, 0, 0, 10, 10).AddComponent(new Image { Material = new Material(shared) });

        // The write comes after b's material was copied, so a value of 0 in b shows that the two
        // share no storage.
        a.Material!.SetInt("_On", 1);

        Assert.True(a.IsDimmed);
        Assert.False(b.IsDimmed);
        Assert.Equal(0, b.Material!.GetInt("_On"));
        Assert.False(new Image { Material = new Material("Other") }.IsDimmed);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void FillAmountIsClamped(float set, float expected)
    {
        var image = new Image { Fill = FillMethod.Radial, FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }
}

/// <summary>The change stamp is shared by every scene in the process, so these run alone.</summary>
[Collection(CurrentSceneCollection.Name)]
public class ChangeStampTests
{
    [Fact]
    public void IdleFramesChangeNothingAndActivityDoes()
    {
        var h = new Harness();
        var clicks = new List<string>();
        Node canvas = null!;
        h.NewScene(s =>
        {
            canvas = Build.Canvas(s);
            Build.Button("Play", canvas, 540, 960, 300, 120, clicks);
            canvas.AddComponent(new Text { Content = "Level <color=#FF0000>3</color>" });
            var list = Build.Rect("List", canvas, 540, 500, 400, 400);
            var content = Build.Rect("Content", list, 0, 0, 400, 100);
            content.AddComponent(new GridLayout { CellSize = new(100, 100), FitHeight = true });
            for (int i = 0; i < 7; i++) Build.Rect("Cell", content, 0, 0, 100, 100).AddComponent<Image>();
            list.AddComponent(new ScrollView { Content = content }).NormalizedPosition = 0.5f;
        });
        // The first frames let the layout and scroll position settle, since their work would
        // otherwise move the stamp during the idle check.
        h.Frame(5);

        long before = Changes.Stamp;
        h.Frame(120);
        Assert.Equal(before, Changes.Stamp);

        h.Scene.Tweens.Fade(canvas, 0.5f, 0.1f);
        h.Frame();
        Assert.NotEqual(before, Changes.Stamp);
        h.Frame(10);
        // The baseline is read again so that changes already made by the fade cannot satisfy the
        // check on the tap.
        before = Changes.Stamp;
        h.Tap("Canvas/Play");
        Assert.NotEqual(before, Changes.Stamp);
    }
}
