/*
 * Checks how keys move the focus, press buttons and reach shortcuts, action handlers and text
 * fields. The constructor sets up a canvas and a key map, a test adds nodes and runs a frame, and
 * keys sent through the harness then change what the Navigator reports. Buttons, cells and takers
 * write to one shared list, so its order shows what was pressed. While the ring is hidden, the
 * first arrow or Tab shows it without stepping on, so many tests send one extra key first.
 */
namespace PantryPile.Engine.Tests;

public class KeyboardTests
{
    readonly Harness _h = new();
    /// <summary>
    /// xUnit makes a new instance for every test case, so each starts with an empty list.
    /// </summary>
    readonly List<string> _clicks = new();
    Node _canvas = null!;

    /// <summary>
    /// The two Tab entries can stand together because they differ in Shift. Tests rely on A and Q
    /// being left out: Q must give no action and A must press nothing.
    /// </summary>
    static readonly KeyMap Map = new(
    [
        new(Key.Left, KeyActions.Left), new(Key.Right, KeyActions.Right), new(Key.Up, KeyActions.Up), new(Key.Down, KeyActions.Down),
        new(Key.Tab, KeyActions.Next), new(Key.Tab, KeyActions.Previous, Shift: true),
        new(Key.Enter, KeyActions.Press), new(Key.Escape, KeyActions.Back), new(Key.D1, "one"),
    ]);

    public KeyboardTests() => _h.NewScene(s =>
    {
        _canvas = Build.Canvas(s);
        s.Keys.Map = Map;
    });

    Navigator Nav => _h.Scene.Navigator;
    /// <summary>
    /// Null when nothing has the focus, so a comparison with a name fails instead of throwing.
    /// </summary>
    string? Focused => Nav.Current?.Name;

    /// <summary>A node in group "grid" that records its presses; it has no button, so Enter reaches it as a tap would.</summary>
    sealed class Cell : Component, IPointerDownHandler
    {
        public List<string> Log = null!;
        public void OnPointerDown(PointerEvent e) => Log.Add(Node.Name);
    }

    /// <summary>
    /// x and y give the middle of the cell, so c3 of the grid, at (700, 800), covers (650, 750) to
    /// (750, 850). The shared group is what makes the cells one Tab stop.
    /// </summary>
    Node AddCell(string name, float x, float y, Node? parent = null)
    {
        var n = Build.Rect(name, parent ?? _canvas, x, y, 100, 100);
        n.AddComponent<Image>();
        n.AddComponent(new Cell { Log = _clicks });
        n.AddComponent(new Focusable { Group = "grid" });
        return n;
    }

    /// <summary>Three rows of three cells, 200 apart, named by row and column ("a1" … "c3").</summary>
    void Grid()
    {
        // Columns sit at x 300, 500 and 700, rows at y 400, 600 and 800, with y growing downwards.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                AddCell($"{(char)('a' + r)}{c + 1}", 300 + 200 * c, 400 + 200 * r);
        _h.Frame();
    }

    /// <summary>
    /// Shift+Enter has no binding of its own, so the plain one answers. The same key twice with the
    /// same Shift state is refused on construction, which keeps the lookup unambiguous.
    /// </summary>
    [Fact]
    public void ShiftPicksTheShiftedBindingAndFallsBackToThePlainOne()
    {
        Assert.Equal(KeyActions.Previous, Map.ActionFor(Key.Tab, shift: true));
        Assert.Equal(KeyActions.Next, Map.ActionFor(Key.Tab, shift: false));
        Assert.Equal(KeyActions.Press, Map.ActionFor(Key.Enter, shift: true));
        Assert.Null(Map.ActionFor(Key.Q, shift: false));
        Assert.Throws<ArgumentException>(() => new KeyMap([new(Key.A, "x"), new(Key.A, "y")]));
        Assert.Equal("Shift+Tab", KeyMap.Describe(new KeyBinding(Key.Tab, "", true)));
        Assert.Equal("Page Down", KeyMap.Describe(Key.PageDown));
        Assert.Equal("4", KeyMap.Describe(Key.D4));
    }

    /// <summary>
    /// From b3 at (700, 600) nothing lies further right, so Right wraps to b1 in the same row, not
    /// to c1 in the next.
    /// </summary>
    [Theory]
    [InlineData("b2", Key.Right, "b3")]
    [InlineData("b2", Key.Up, "a2")]
    [InlineData("b3", Key.Right, "b1")]   // past the edge, round to the far end of the row
    [InlineData("a1", Key.Left, "a3")]
    [InlineData("c2", Key.Down, "a2")]    // and of the column
    [InlineData("a3", Key.Up, "c3")]
    public void ArrowsGoToTheNearestTargetThatWayAndWrapAtTheEdge(string from, Key key, string to)
    {
        Grid();
        Assert.True(Nav.Focus(_h.Find("Canvas/" + from)));
        _h.Key(Key.Right);   // the first key only shows the ring where the focus is
        Assert.True(Nav.RingShown);
        Assert.Equal(from, Focused);
        _h.Key(key);
        Assert.Equal(to, Focused);
    }

    /// <summary>
    /// From "left", "aside" is 130 across and 180 up, about 222 away, while "far" is 500 across and
    /// only 10 down. Closeness alone therefore cannot decide: straying from the arrow's line has to
    /// cost more.
    /// </summary>
    [Fact]
    public void AnArrowKeepsItsRowOverANearerTargetOffTheLine()
    {
        AddCell("left", 200, 600);
        AddCell("far", 700, 610);
        AddCell("aside", 330, 420);   // nearer, but well off the row
        _h.Frame();
        Nav.Focus(_h.Find("Canvas/left"));
        _h.Key(Key.Right);
        _h.Key(Key.Right);
        Assert.Equal("far", Focused);
    }

    /// <summary>
    /// The grid is built first but comes second, because position sets the order: Settings at y
    /// 100, the cells from y 400, then Undo and Shuffle at y 1700 from left to right.
    /// </summary>
    [Fact]
    public void TabStepsThroughButtonsInReadingOrderWithTheGroupAsOneStop()
    {
        Grid();
        Build.Button("Settings", _canvas, 900, 100, 120, 120, _clicks);
        Build.Button("Undo", _canvas, 300, 1700, 150, 150, _clicks);
        Build.Button("Shuffle", _canvas, 600, 1700, 150, 150, _clicks);
        _h.Frame();
        Nav.Focus(_h.Find("Canvas/Settings"));
        // This Tab only brings up the ring on Settings; the counted steps start after it.
        _h.Key(Key.Tab);

        var seen = new List<string?>();
        for (int i = 0; i < 5; i++) { _h.Key(Key.Tab); seen.Add(Focused); }
        Assert.Equal(["a1", "Undo", "Shuffle", "Settings", "a1"], seen);

        // The group's stop is the cell last focused; the arrows stay among the cells.
        _h.Key(Key.Down);
        _h.Key(Key.Down);
        _h.Key(Key.Down);
        // Three steps in a column of three, a1 to b1 to c1 and round, end where they began and
        // never leave the group for Undo below.
        Assert.Equal("a1", Focused);
        _h.Key(Key.Right);
        _h.Key(Key.Tab);
        // Right went to a2 and Tab on to Undo, so the way back must land on a2, not a1. Shift has
        // to be down while Tab is pressed for the shifted binding to apply.
        _h.HoldKey(Key.LeftShift);
        _h.Key(Key.Tab);
        _h.ReleaseKey(Key.LeftShift);
        Assert.Equal("a2", Focused);
    }

    /// <summary>
    /// The cover fills the canvas and is added last, so it lies over the grid. The focus moves to
    /// Ok without a key, and b2 has to be remembered until the cover is destroyed.
    /// </summary>
    [Fact]
    public void WhatACoverHidesIsNoTargetAndGetsTheFocusBackWhenTheCoverGoes()
    {
        Grid();
        Nav.Focus(_h.Find("Canvas/b2"));
        _h.Key(Key.Right);
        Assert.Equal("b2", Focused);

        var cover = Build.Rect("Cover", _canvas, 540, 960, 1080, 1920);
        cover.AddComponent<Image>();
        Build.Button("Ok", cover, 0, 500, 200, 100, _clicks);
        _h.Frame();
        Assert.Equal("Ok", Focused);
        Assert.DoesNotContain(Nav.Targets(), t => t.Name == "b2");
        // Ok is the sole target left, so an arrow must leave the focus there rather than clear it.
        _h.Key(Key.Up);
        Assert.Equal("Ok", Focused);

        cover.Destroy();
        _h.Frame();
        _h.Frame();
        Assert.Equal("b2", Focused);
    }

    /// <summary>
    /// Only Top and Bottom can take the focus at first. Ghost's parent has alpha 0, Locked refuses
    /// through CanFocus, and Under at y 1500 lies beneath Shade, which spans y 1350 to 1650. Bottom
    /// starts at y 1750 and stays clear.
    /// </summary>
    [Fact]
    public void TabAndTheArrowsSkipWhatIsFadedOutOrUnwillingAndWhatACoverHides()
    {
        Build.Button("Top", _canvas, 540, 100, 200, 100, _clicks);
        var faded = Build.Rect("Faded", _canvas, 540, 500, 400, 200);
        Build.Button("Ghost", faded, 0, 0, 200, 100, _clicks);
        faded.Alpha = 0f;
        var locked = Build.Button("Locked", _canvas, 540, 800, 200, 100, _clicks);
        locked.Node.AddComponent(new Focusable { CanFocus = () => false });
        Build.Button("Under", _canvas, 540, 1500, 200, 100, _clicks);
        var shade = Build.Rect("Shade", _canvas, 540, 1500, 1080, 300);
        shade.AddComponent<Image>();
        Build.Button("Bottom", _canvas, 540, 1800, 200, 100, _clicks);
        _h.Frame();
        Nav.Focus(_h.Find("Canvas/Top"));
        _h.Key(Key.Tab);

        var seen = new List<string?>();
        for (int i = 0; i < 4; i++) { _h.Key(Key.Tab); seen.Add(Focused); }
        Assert.Equal(["Bottom", "Top", "Bottom", "Top"], seen);
        _h.Key(Key.Down);
        Assert.Equal("Bottom", Focused);
        _h.Key(Key.Up);
        Assert.Equal("Top", Focused);

        // Faded back in, it is a stop again, in its place in the reading order.
        faded.Alpha = 1f;
        _h.Frame();
        _h.Key(Key.Tab);
        Assert.Equal("Ghost", Focused);
    }

    [Fact]
    public void TheArrowsFollowWhereTheTargetsAreDrawnNotHowTheyWereBuilt()
    {
        // Three buttons in a column, then the same three moved into a row (a screen re-arranged for a wide
        // window): the arrows follow the places they are drawn at now.
        var a = Build.Button("A", _canvas, 540, 300, 200, 100, _clicks).Node;
        var b = Build.Button("B", _canvas, 540, 600, 200, 100, _clicks).Node;
        var c = Build.Button("C", _canvas, 540, 900, 200, 100, _clicks).Node;
        _h.Frame();
        Nav.Focus(a);
        _h.Key(Key.Down);
        _h.Key(Key.Down);
        Assert.Equal("B", Focused);

        // B keeps the focus through the move and is now the middle of a row, with A 340 to its
        // left and C 340 to its right. Nobody tells the navigator, so it has to work from current
        // positions.
        a.LocalPosition = new System.Numerics.Vector3(200, 900, 0);
        b.LocalPosition = new System.Numerics.Vector3(540, 900, 0);
        c.LocalPosition = new System.Numerics.Vector3(880, 900, 0);
        _h.Frame();
        _h.Key(Key.Right);
        Assert.Equal("C", Focused);
        _h.Key(Key.Left);
        _h.Key(Key.Left);
        Assert.Equal("A", Focused);
        // Scaled down as a whole (a smaller canvas), the same neighbours.
        _canvas.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1);
        _h.Frame();
        _h.Key(Key.Right);
        Assert.Equal("B", Focused);
    }

    /// <summary>
    /// The four cells beside b2 are all 200 away and the diagonal ones about 283, so any of the
    /// four is a correct heir.
    /// </summary>
    [Fact]
    public void AGoneTargetHandsTheFocusToTheNearestOfItsGroup()
    {
        Grid();
        Nav.Focus(_h.Find("Canvas/b2"));
        _h.Key(Key.Right);
        _h.Find("Canvas/b2").Destroy();
        _h.Frame();
        _h.Frame();
        Assert.Contains(Focused, new[] { "a2", "b1", "b3", "c2" });
        var disabled = _h.Find("Canvas/" + Focused).Require<Focusable>();
        // The target still exists but now refuses the focus, so the next key has to notice this
        // and move the focus on.
        disabled.CanFocus = () => false;
        _h.Key(Key.Enter);
        Assert.NotEqual(disabled.Node.Name, Focused);
    }

    /// <summary>
    /// The scene has no default button, so the first Enter only brings up the ring, at the cell
    /// under the pointer instead of a1. The second Enter presses that cell.
    /// </summary>
    [Fact]
    public void ThePointerHidesTheRingAndTheNextKeyShowsItNearThePointer()
    {
        Grid();
        Nav.Focus(_h.Find("Canvas/a1"));
        _h.Key(Key.Down);
        Assert.True(Nav.RingShown);

        _h.Runtime.Input.PointerMove(new Vector2(720, 830));   // over c3's corner
        _h.Frame();
        Assert.False(Nav.RingShown);
        _h.Key(Key.Enter);   // with the ring hidden Enter presses nothing but the default
        Assert.Empty(_clicks);
        Assert.True(Nav.RingShown);
        Assert.Equal("c3", Focused);
        _h.Key(Key.Enter);
        Assert.Equal(["c3"], _clicks);
    }

    /// <summary>
    /// AutoFocus makes Ok the default: it takes the focus once the popup is active, and the first
    /// Enter presses it instead of being spent on showing the ring.
    /// </summary>
    [Fact]
    public void EnterPressesAComingDefaultEvenWhileTheRingIsHidden()
    {
        Grid();
        var popup = Build.Rect("Popup", null, 540, 960, 1080, 1920);
        popup.AddComponent<Image>();
        var ok = Build.Button("Ok", popup, 0, 0, 200, 100, _clicks);
        ok.Node.AddComponent(new Focusable { AutoFocus = true });
        Build.Button("Other", popup, 0, -300, 200, 100, _clicks);
        popup.SetActive(false);
        _canvas.AddChild(popup);
        _h.Frame();

        popup.SetActive(true);
        _h.Frame();
        Assert.Equal("Ok", Focused);
        Assert.False(Nav.RingShown);
        _h.Key(Key.Enter);
        Assert.Equal(["Ok"], _clicks);
    }

    [Fact]
    public void ADefaultButtonIsPressedOnceAPressAndOnlyWhileItCanBeClicked()
    {
        var play = Build.Button("Play", _canvas, 540, 960, 300, 120, _clicks);
        play.Node.AddComponent(new Focusable { AutoFocus = true });
        var typing = Build.Rect("Name", _canvas, 540, 400, 600, 100);
        typing.AddComponent<Image>();
        var field = typing.AddComponent(new TextInput());
        _h.Frame();

        // A tap between two frames counts; holding a key is one press.
        _h.Runtime.Input.KeyDown(Key.Enter);
        _h.Runtime.Input.KeyUp(Key.Enter);
        _h.Frame();
        _h.HoldKey(Key.Enter);
        _h.Frame(3);
        _h.ReleaseKey(Key.Enter);
        _h.Key(Key.A);
        // One entry comes from the tap that ended before the frame and one from the hold over
        // several frames; A is not bound and adds none.
        Assert.Equal(["Play", "Play"], _clicks);

        play.Interactable = false;
        _h.Key(Key.Enter);
        // Restored before the node is switched off, so that each Enter is stopped by one reason
        // alone.
        play.Interactable = true;
        play.Node.SetActive(false);
        _h.Key(Key.Enter);
        play.Node.SetActive(true);
        field.Focus();
        _h.Key(Key.Enter);   // the field's own: it ends the edit
        Assert.Equal(["Play", "Play"], _clicks);
        _h.Frame();
        _h.Key(Key.Enter);
        Assert.Equal(["Play", "Play", "Play"], _clicks);
    }

    /// <summary>
    /// Both buttons answer to "one". Dead was built later but cannot be clicked, so the press goes
    /// to Under.
    /// </summary>
    [Fact]
    public void AShortcutPressesTheTopmostReachableInteractableButton()
    {
        var under = Build.Button("Under", _canvas, 300, 300, 200, 200, _clicks);
        under.Node.AddComponent(new Shortcut { Action = "one" });
        var dead = Build.Button("Dead", _canvas, 700, 300, 200, 200, _clicks);
        dead.Node.AddComponent(new Shortcut { Action = "one" });
        dead.Interactable = false;
        _h.Frame();
        _h.Key(Key.D1);
        Assert.Equal(["Under"], _clicks);

        var cover = Build.Rect("Cover", _canvas, 540, 960, 1080, 1920);
        cover.AddComponent<Image>();
        var close = Build.Button("Close", cover, 400, -800, 100, 100, _clicks);
        close.Node.AddComponent(new Shortcut { Action = KeyActions.Back });
        _h.Frame();
        _h.Key(Key.D1);     // under the cover now
        _h.Key(Key.Escape);
        Assert.Equal(["Under", "Close"], _clicks);
    }

    /// <summary>A component that takes the actions it is told to and records them.</summary>
    sealed class Taker : Component, IKeyActionHandler
    {
        public List<string> Log = null!;
        public string Takes = "";
        /// <summary>
        /// An action other than Takes leaves no entry, so a gap in the log means this handler was
        /// not asked or did not want the key.
        /// </summary>
        public bool OnKeyAction(string action)
        {
            if (action != Takes) return false;
            Log.Add(Node.Name + ":" + action);
            return true;
        }
    }

    /// <summary>
    /// Over is 400 wide in the middle of the 800 wide Map, so 200 of Map still shows on each side.
    /// That does not make it reachable, and the first Down leaves no entry.
    /// </summary>
    [Fact]
    public void AHandlerTakesItsActionsWhileAPressCouldReachIt()
    {
        var map = Build.Rect("Map", _canvas, 540, 960, 800, 800);
        map.AddComponent<Image>();
        map.AddComponent(new Taker { Log = _clicks, Takes = KeyActions.Down });
        var over = Build.Rect("Over", _canvas, 540, 960, 400, 400);
        over.AddComponent<Image>();
        over.AddComponent(new Taker { Log = _clicks, Takes = "one" });
        _h.Frame();
        _h.Key(Key.Down);   // the map is under "Over" at its centre, out of reach: the navigator gets it
        _h.Key(Key.D1);
        over.SetActive(false);
        _h.Frame();
        _h.Key(Key.Down);
        Assert.Equal(["Over:one", "Map:down"], _clicks);
    }

    /// <summary>
    /// Go is in reach throughout, so the field's focus alone keeps the first D1 from pressing it.
    /// Escape raises Cancel once and ends the focus, after which the same key presses Go.
    /// </summary>
    [Fact]
    public void ATextFieldWithTheKeyboardTakesEveryKey()
    {
        var b = Build.Button("Go", _canvas, 540, 1500, 200, 100, _clicks);
        b.Node.AddComponent(new Shortcut { Action = "one" });
        var field = Build.Rect("Field", _canvas, 540, 600, 600, 100);
        field.AddComponent<Image>();
        var input = field.AddComponent(new TextInput());
        var cancelled = new List<string>();
        input.Cancel += cancelled.Add;
        _h.Frame();
        input.Focus();
        _h.Key(Key.D1);
        _h.Key(Key.Escape);
        Assert.Empty(_clicks);
        Assert.Equal([""], cancelled);
        Assert.False(input.IsFocused);
        _h.Key(Key.D1);
        Assert.Equal(["Go"], _clicks);
    }

    /// <summary>
    /// After the Right that shows the ring, two KeyDown calls without a KeyUp make two steps, a1 to
    /// a2 to a3, whereas two for Enter give one entry.
    /// </summary>
    [Fact]
    public void AHeldArrowRepeatsButAHeldEnterPressesOnce()
    {
        Grid();
        Nav.Focus(_h.Find("Canvas/a1"));
        _h.Key(Key.Right);
        var input = _h.Runtime.Input;
        input.KeyDown(Key.Right); _h.Frame();
        input.KeyDown(Key.Right); _h.Frame();   // the window's repeat: no release between
        input.KeyUp(Key.Right); _h.Frame();
        Assert.Equal("a3", Focused);
        input.KeyDown(Key.Enter); _h.Frame();
        input.KeyDown(Key.Enter); _h.Frame();
        input.KeyUp(Key.Enter); _h.Frame();
        Assert.Equal(["a3"], _clicks);
    }

    /// <summary>
    /// The ring node changes parents with the focus: the layer, then the card, then the layer
    /// again. It must leave the card in time, or it would be destroyed along with it.
    /// </summary>
    [Fact]
    public void TheRingLiesAroundTheTargetAndFollowsItToAnotherRoot()
    {
        Grid();
        var layer = Build.Rect("Overlays", _canvas, 0, 0, 1080, 1920);
        var ringNode = Build.Rect("Ring", layer, 0, 0, 0, 0);
        var look = Build.Rect("Look", ringNode, 0, 0, 0, 0);
        // The look lies over the target, so it must not be something a press can hit, or it would
        // cover the node it marks.
        look.AddComponent<Image>().RaycastTarget = false;
        var ring = ringNode.AddComponent(new FocusRing { Look = look, Padding = 10 });
        Nav.Focus(_h.Find("Canvas/b2"));
        _h.Frame();
        Assert.False(look.ActiveSelf);

        _h.Key(Key.Down);
        _h.Advance(0.5f);
        Assert.True(look.ActiveSelf);
        // Down only showed the ring, so the focus is still on b2. Its 100 by 100 grows by the
        // padding of 10 on each side to 120 by 120.
        Assert.Equal(new Vector3(500, 600, 0), ringNode.WorldPosition);
        Assert.Equal(new Vector2(120, 120), ringNode.Size);

        // A card that is a scene root of its own, above the canvas, takes the ring while its button has the focus.
        var card = _h.Scene.Add(Build.Rect("Card", null, 540, 960, 1080, 1920));
        card.AddComponent<Image>();
        Build.Button("Close", card, 300, -700, 100, 100, _clicks);
        _h.Frame();
        _h.Frame();
        Assert.Equal("Close", Focused);
        Assert.Same(card, ringNode.Parent);
        card.Destroy();
        _h.Frame();
        _h.Frame();
        Assert.Same(layer, ringNode.Parent);
        Assert.False(ring.IsDestroyed);
    }
}
