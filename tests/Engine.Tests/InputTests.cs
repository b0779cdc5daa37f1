/*
 * Sends pointer, key and text events through the engine's input and checks which button, scroll
 * view or text field answers. xUnit makes a new instance for each test, so a test starts with its
 * own harness, its own empty click log and a scene holding one bare portrait canvas. A test then
 * builds its widgets on that canvas, feeds in events and reads the log or the widget's state.
 * Events sent straight to the input wait for the next frame to be handled, so where a test calls
 * for a frame decides which events are handled together.
 */
namespace PantryPile.Engine.Tests;

public class InputTests
{
    readonly Harness _h = new();
    /// <summary>
    /// Build.Button adds a button's name here on each click, and one test adds "refused" as well.
    /// The asserts compare the whole list, so a missing, extra or misplaced entry fails them.
    /// </summary>
    readonly List<string> _clicks = new();
    Node _canvas = null!;

    /// <summary>
    /// The canvas has its pivot at zero, so a child's position reads as its distance right and down
    /// from the top-left corner.
    /// </summary>
    public InputTests() => _h.NewScene(s => _canvas = Build.Canvas(s));

    /// <summary>
    /// The middle of the 1080 by 1920 canvas, where many of the buttons stand. It goes to the
    /// pointer as it is, so these tests rely on a window point and a canvas point being the same in
    /// the harness.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// A null in clicked means that no button may be clicked. "none" matches no case in the switch,
    /// so Cover stays a rectangle without any graphic.
    /// </summary>
    [Theory]
    [InlineData("none", "Over", "Over")]
    [InlineData("image-no-raycast", "Over", "Over")]
    [InlineData("text", "Over", "Over")]
    [InlineData("image", null, "Cover")]
    [InlineData("disabled-image", "Over", "Over")]
    [InlineData("inactive-image", "Over", "Over")]
    public void PressGoesToTheTopmostRaycastTarget(string cover, string? clicked, string hit)
    {
        Build.Button("Under", _canvas, 540, 960, 300, 120, _clicks);
        // Under and Over share one rectangle, so only their order as siblings separates them: the
        // later child lies on top. Cover is added after both and would win if it took presses.
        Build.Button("Over", _canvas, 540, 960, 300, 120, _clicks);
        var top = Build.Rect("Cover", _canvas, 540, 960, 1080, 1920);
        switch (cover)
        {
            case "image-no-raycast": top.AddComponent(new Image { RaycastTarget = false }); break;
            case "text": top.AddComponent(new Text { Content = "Tap to play" }); break;
            case "image": top.AddComponent<Image>(); break;
            case "disabled-image": top.AddComponent<Image>().Enabled = false; break;
            case "inactive-image": top.AddComponent<Image>(); top.SetActive(false); break;
        }

        // The tap names Under only to get a point. Over and Cover lie at the same point, and the
        // press goes to whichever is topmost there, so Under is not clicked in any of the cases.
        _h.Tap(_h.Find("Canvas/Under"));

        // With a plain image on top the log stays empty: the image has no click handler, yet it
        // stops the press from falling through to the button below.
        Assert.Equal(clicked == null ? [] : [clicked], _clicks);
        Assert.Equal(hit, _h.Scene.HitTest(Centre)?.Node.Name);
    }

    [Fact]
    public void AShadeCutOpenLetsPressesThroughOnlyWhereTheCutOutNodeIsShown()
    {
        var open = Build.Button("Open", _canvas, 540, 960, 300, 120, _clicks);
        Build.Button("Held", _canvas, 540, 1400, 300, 120, _clicks);
        // The shade covers the canvas except for Open's rectangle, 390 to 690 across and 900 to
        // 1020 down. Held, at 1400 down, lies outside it and stays blocked.
        var shade = Build.Rect("Shade", _canvas, 540, 960, 1080, 1920).AddComponent(new Image { Cutout = open.Node });

        _h.Tap("Canvas/Open");
        _h.Tap("Canvas/Held");
        Assert.Equal(["Open"], _clicks);

        // A hidden cut-out opens nothing; a new one opens there instead.
        open.Node.SetActive(false);
        Assert.Same(shade, _h.Scene.HitTest(Centre));
        shade.Cutout = _h.Find("Canvas/Held");
        // The same tap was swallowed earlier, so the one "Held" in the log proves that the opening
        // moved with the new cut-out.
        _h.Tap("Canvas/Held");
        Assert.Equal(["Open", "Held"], _clicks);
    }

    [Fact]
    public void LaterRootsAreAboveEarlierOnes()
    {
        Build.Button("Board", _canvas, 540, 960, 300, 120, _clicks);
        var overlay = _h.Scene.Add(new Node("Overlays") { Size = Canvas.Portrait, Pivot = Vector2.Zero });
        overlay.AddComponent<Image>();
        // The overlay is a second root with an image over the whole canvas, so it swallows this
        // tap. The single "Board" comes from the tap after the overlay is hidden.
        _h.Tap("Canvas/Board");
        overlay.SetActive(false);
        _h.Tap("Canvas/Board");
        Assert.Equal(["Board"], _clicks);
    }

    /// <summary>
    /// A covers 390 to 690 across and 900 to 1020 down, so (560, 990) is still inside it. B covers
    /// 800 to 1000 across, so (900, 960) is a release on a button that never got the press.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "A")]    // released where it was pressed
    [InlineData(560, 990, "A")]    // moved but still over it
    [InlineData(540, 1300, null)]  // released over nothing
    [InlineData(900, 960, null)]   // released over another button
    public void ClickNeedsTheReleaseOverThePressedButton(float upX, float upY, string? expected)
    {
        Build.Button("A", _canvas, 540, 960, 300, 120, _clicks);
        Build.Button("B", _canvas, 900, 960, 200, 120, _clicks);

        _h.PointerDown(Centre);
        _h.Runtime.Input.PointerMove(new Vector2(upX, upY));
        _h.PointerUp(new Vector2(upX, upY));

        Assert.Equal(expected == null ? [] : [expected], _clicks);
    }

    [Fact]
    public void ReleaseOverAButtonThatWasNotPressedDoesNotClickIt()
    {
        Build.Button("A", _canvas, 540, 960, 300, 120, _clicks);
        _h.PointerDown(new Vector2(100, 100));
        _h.PointerUp(Centre);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void NonInteractableButtonRefusesTheClickAndSaysSo()
    {
        var b = Build.Button("A", _canvas, 540, 960, 300, 120, _clicks);
        b.OnRefused(() => _clicks.Add("refused"));
        b.Interactable = false;
        _h.Tap("Canvas/A");
        // Pressing from code takes the same refusal path as a tap, which gives the second
        // "refused".
        b.Press();
        // A press that slides off the button is no click, refused or not.
        _h.PointerDown(Centre);
        _h.PointerUp(new Vector2(10, 10));
        Assert.Equal(["refused", "refused"], _clicks);
        // Only a difference from white is asked for, so the tint of a disabled button can change
        // without breaking this test.
        Assert.NotEqual(Color.White, b.TargetGraphic!.StateTint);

        b.Interactable = true;
        _h.Tap("Canvas/A");
        Assert.Equal(["refused", "refused", "A"], _clicks);
        Assert.Equal(Color.White, b.TargetGraphic.StateTint);

        // A hidden button neither clicks nor refuses.
        b.Interactable = false;
        b.Node.SetActive(false);
        b.Press();
        // Still two refusals and one click: the press on the hidden button added nothing.
        Assert.Equal(3, _clicks.Count);
    }

    [Fact]
    public void PressedButtonShrinksAndComesBack()
    {
        var b = Build.Button("A", _canvas, 540, 960, 300, 120, _clicks);
        // Starting from 1.5 shows that the button returns to its own scale; one that was reset to
        // 1 would fail the last assert.
        b.Node.LocalScale = new Vector3(1.5f, 1.5f, 1);
        _h.PointerDown(Centre);
        Assert.True(b.Node.LocalScale.X < 1.5f);
        _h.PointerUp(new Vector2(10, 10));
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), b.Node.LocalScale);
    }

    [Fact]
    public void ScrollViewClipsHitsOutsideItsViewport()
    {
        Build.Button("Behind", _canvas, 540, 900, 300, 100, _clicks);
        var viewport = Build.Rect("List", _canvas, 540, 500, 400, 400);   // 300..700 down the canvas
        var view = viewport.AddComponent<ScrollView>();
        var content = Build.Rect("Content", viewport, 0, 0, 400, 1200);
        // With the pivot on its top edge, the content hangs down from the point where it is
        // placed, and a child's y is its distance below that edge.
        content.Pivot = new Vector2(0.5f, 0f);
        view.Content = content;
        Build.Button("Inside", content, 0, 100, 300, 100, _clicks);
        Build.Button("Outside", content, 0, 600, 300, 100, _clicks);
        _h.Frame();

        // The scroll view has brought the content's top to the viewport's top at 300, so Inside
        // stands at 300 + 100 = 400. Outside lands at 300 + 600 = 900, past the viewport's bottom
        // at 700 and right over Behind.
        Assert.Equal(new Vector3(540, 400, 0), _h.Find("Canvas/List/Content/Inside").WorldPosition);
        _h.Tap("Canvas/List/Content/Inside");
        _h.Tap("Canvas/List/Content/Outside");   // lies over Behind, but clipped away

        Assert.Equal(["Inside", "Behind"], _clicks);
    }

    [Fact]
    public void DraggingAScrollViewScrollsItInsteadOfClicking()
    {
        var viewport = Build.Rect("List", _canvas, 540, 500, 400, 400);
        var view = viewport.AddComponent<ScrollView>();
        var content = Build.Rect("Content", viewport, 0, 0, 400, 1200);
        content.Pivot = new Vector2(0.5f, 0f);
        view.Content = content;
        var button = Build.Button("Inside", content, 0, 100, 300, 100, _clicks);
        _h.Frame();
        // 1 is the top of the content and 0 its bottom, so a new view starts at the top.
        Assert.Equal(1f, view.NormalizedPosition);

        _h.PointerDown(new Vector2(540, 400));
        // Ten moves of 10 up, each in its own frame, pull the content up by as much as 100.
        for (int y = 390; y >= 300; y -= 10) { _h.Runtime.Input.PointerMove(new Vector2(540, y)); _h.Frame(); }
        Assert.Equal(1f, button.Node.LocalScale.X);   // the press was let go when the drag began
        _h.PointerUp(new Vector2(540, 300));

        Assert.Empty(_clicks);
        // The content can scroll 1200 - 400 = 800, so 0.9 asks for at least 80 of the 100 dragged
        // and leaves some room for the distance it takes to start a drag.
        Assert.InRange(view.NormalizedPosition, 0f, 0.9f);
        // Lets any motion left after the release run out; it must not carry the content past
        // either end.
        _h.Advance(2f);
        Assert.InRange(view.NormalizedPosition, 0f, 1f);

        view.NormalizedPosition = 0f;   // the bottom of the content meets the bottom of the viewport
        _h.Frame();
        // The content's position is its top edge, so adding the height gives its bottom. The
        // viewport's bottom is 500 + 200 = 700.
        Assert.Equal(700f, content.WorldPosition.Y + content.Height, 1e-3f);
    }

    [Fact]
    public void AScrollViewGlidesToCentreAnObjectAndADragStopsTheGlide()
    {
        var viewport = Build.Rect("List", _canvas, 540, 500, 400, 400);
        var view = viewport.AddComponent<ScrollView>();
        var content = Build.Rect("Content", viewport, 0, 0, 400, 2400);
        content.Pivot = new Vector2(0.5f, 1f);   // hangs from its bottom, as a map that grows upwards does
        content.AddComponent<Image>();
        view.Content = content;
        // The content's pivot is at its bottom, so negative offsets count upwards from there:
        // Far's centre is 1700 above the bottom edge.
        var near = Build.Rect("Near", content, 0, -100, 100, 100);
        var far = Build.Rect("Far", content, 0, -1700, 100, 100);
        var top = Build.Rect("Top", content, 0, -2380, 100, 40);
        _h.Frame();
        view.NormalizedPosition = 0f;
        _h.Frame();

        // Centring an object puts it at the viewport's middle, except where the content's ends stop the scroll.
        Assert.Equal(0f, view.PositionToCentre(near));
        // Unclamped, Top would need (2380 - 200) / 2000 = 1.09 and Near (100 - 200) / 2000 =
        // -0.05, so they stop at 1 and 0.
        Assert.Equal(1f, view.PositionToCentre(top));
        float target = view.PositionToCentre(far);
        // The scroll range is 2400 - 400 = 2000. Putting Far in the middle leaves half a viewport,
        // 200, below it: (1700 - 200) / 2000 = 0.75.
        Assert.Equal((1700f - 200f) / 2000f, target, 1e-4f);

        view.ScrollTo(target, 0.5f);
        _h.Advance(0.25f);
        // Halfway through its time the glide must have left the start and not yet arrived. The
        // wide range leaves the easing curve free to change.
        Assert.InRange(view.NormalizedPosition, 0.05f, target - 0.01f);
        _h.Advance(0.3f);
        Assert.False(view.IsGliding);
        Assert.Equal(500f, Harness.CentreOf(far).Y, 0.01f);

        // A drag takes over from a glide at once.
        view.ScrollTo(0f, 1f);
        _h.Advance(0.2f);
        _h.PointerDown(new Vector2(540, 500));
        for (int y = 500; y <= 560; y += 20) { _h.Runtime.Input.PointerMove(new Vector2(540, y)); _h.Frame(); }
        Assert.False(view.IsGliding);
        float held = view.NormalizedPosition;
        _h.Advance(0.2f);
        // The pointer is still down and the one second glide would still have time to run, so a
        // position that stays put shows that the glide was dropped, not just paused for the drag.
        Assert.Equal(held, view.NormalizedPosition, 1e-4f);
        _h.PointerUp(new Vector2(540, 560));
    }

    [Fact]
    public void KeyHeldQuery()
    {
        _h.HoldKey(Key.W);
        Assert.True(_h.Runtime.Input.IsKeyHeld(Key.W));
        Assert.False(_h.Runtime.Input.IsKeyHeld(Key.S));
        _h.HoldKey(Key.S);
        // Keys are tracked one by one: letting go of W must leave S held.
        _h.ReleaseKey(Key.W);
        Assert.False(_h.Runtime.Input.IsKeyHeld(Key.W));
        Assert.True(_h.Runtime.Input.IsKeyHeld(Key.S));
    }

    [Fact]
    public void NoKeyIsAShortcutWhileAFieldHasTheKeyboardNorOneThatWentDownThere()
    {
        var input = _h.Runtime.Input;
        NameField(10, new List<string>());
        _h.HoldKey(Key.S);
        Assert.True(input.IsShortcutHeld(Key.S));

        _h.Tap("Canvas/Name");
        _h.HoldKey(Key.W);
        Assert.True(input.IsKeyHeld(Key.W));
        Assert.False(input.IsShortcutHeld(Key.W));
        Assert.False(input.IsShortcutHeld(Key.S));    // held from before, but the field has the keyboard now

        _h.Key(Key.Enter);                            // the edit ends while W is still down
        Assert.Null(input.Focus);
        Assert.True(input.IsShortcutHeld(Key.S));
        // What counts is where the key went down. S went down outside the field, so it works again
        // once the edit ends; W went down inside and stays barred until it is released and pressed
        // anew.
        Assert.False(input.IsShortcutHeld(Key.W));
        _h.ReleaseKey(Key.W);
        _h.HoldKey(Key.W);
        Assert.True(input.IsShortcutHeld(Key.W));
        _h.ReleaseKey(Key.W);

        // A tap quicker than a frame counts for the frame after it, outside a field only.
        input.KeyDown(Key.W);
        input.KeyUp(Key.W);
        _h.Frame();
        Assert.True(input.IsShortcutHeld(Key.W));
        Assert.True(input.WasShortcutPressed(Key.W));
        // The quick tap is good for one frame only; this second frame must clear it.
        _h.Frame();
        Assert.False(input.IsShortcutHeld(Key.W));
        Assert.False(input.WasShortcutPressed(Key.W));
        _h.Tap("Canvas/Name");
        input.KeyDown(Key.W);
        input.KeyUp(Key.W);
        input.KeyDown(Key.Enter);
        // W and the Enter that ends the edit arrive in one frame. The field has lost the keyboard
        // by the time of the asserts, yet both keys still count as typed into it.
        _h.Frame();
        Assert.Null(input.Focus);
        Assert.False(input.IsShortcutHeld(Key.W));
        Assert.False(input.WasShortcutPressed(Key.W));
        Assert.False(input.WasShortcutPressed(Key.Enter));   // the Enter that ended the edit belongs to the field
        // The plain key query ignores who had the keyboard; only the shortcut queries leave the
        // field's keys out.
        Assert.True(input.WasKeyPressed(Key.Enter));
    }

    /// <summary>
    /// Builds the field found at "Canvas/Name". Both of its events write to the one list, a submit
    /// with the prefix "submit:" and the end of the edit as bare text, so the list shows which came
    /// and in what order.
    /// </summary>
    TextInput NameField(int limit, List<string> ended)
    {
        var field = Build.Rect("Name", _canvas, 540, 600, 600, 100);
        field.AddComponent<Image>();
        var label = Build.Rect("Label", field, 0, 0, 580, 90).AddComponent(new Text());
        var placeholder = Build.Rect("Placeholder", field, 0, 0, 580, 90).AddComponent(new Text { Content = "Your name" });
        var input = field.AddComponent(new TextInput { CharacterLimit = limit, Label = label, Placeholder = placeholder });
        input.EndEdit += ended.Add;
        input.Submit += text => ended.Add("submit:" + text);
        _h.Frame();
        return input;
    }

    [Fact]
    public void TextInputTakesTypingUpToItsLimitAndEndsOnEnter()
    {
        var ended = new List<string>();
        var input = NameField(6, ended);
        _h.Type("ignored");
        Assert.Equal("", input.Value);
        Assert.True(input.Placeholder!.Node.ActiveSelf);

        _h.Tap("Canvas/Name");
        Assert.True(input.IsFocused);
        // The value is still empty here: focus alone hides the placeholder, before anything is
        // typed.
        Assert.False(input.Placeholder.Node.ActiveSelf);
        _h.Type("Alexandra");
        Assert.Equal("Alexan", input.Value);
        _h.Key(Key.Backspace);
        _h.Key(Key.Backspace);
        // Two Backspaces left "Alex". The tab is dropped and "ia" fills the six places exactly.
        _h.Type("\tia");
        _h.Runtime.Input.Text('\n');   // control characters are never text
        Assert.Equal("Alexia", input.Value);
        _h.Key(Key.Enter);

        Assert.False(input.IsFocused);
        Assert.Equal(["submit:Alexia", "Alexia"], ended);   // Enter confirms, then the edit ends
        Assert.Equal("Alexia", input.Label!.Content);
        _h.Type("zz");
        Assert.Equal("Alexia", input.Value);
    }

    [Fact]
    public void TextInputEndsOnAPressElsewhereAndShowsMarkupAsTyped()
    {
        var ended = new List<string>();
        var input = NameField(20, ended);
        _h.Tap("Canvas/Name");
        _h.Type("<color=#FF0000>Bo");
        // This node belongs to no scene and only lends the tap a position where nothing stands.
        // The edit ends without a "submit:" entry, since only Enter confirms.
        _h.Tap(new Node("nowhere") { LocalPosition = new(100, 1800, 0) });

        Assert.Equal(["<color=#FF0000>Bo"], ended);
        Assert.False(input.Label!.RichText);
        Assert.Equal("<color=#FF0000>Bo", input.Label.PlainText);
        // A single run means the typed tag did not split the label into coloured pieces.
        Assert.Single(input.Label.Runs);
    }

    [Fact]
    public void TextInputNeverSplitsACharacterMadeOfTwoHalves()
    {
        var ended = new List<string>();
        var input = NameField(4, ended);
        _h.Tap("Canvas/Name");
        _h.Type("ab😀c");    // the face takes two places: it fits, "c" does not
        Assert.Equal("ab😀", input.Value);
        // One Backspace takes both halves of the face. Removing a single char would leave a broken
        // half behind "ab".
        _h.Key(Key.Backspace);
        Assert.Equal("ab", input.Value);

        _h.Type("c😀");      // only one place left: the face does not fit at all
        Assert.Equal("abc", input.Value);
        Assert.False(char.IsSurrogate(input.Value[^1]));

    }

    [Fact]
    public void TheLimitIsOnTypingATextSetFromCodeIsKeptWholeAndEnterCanBeRefused()
    {
        var ended = new List<string>();
        var input = NameField(4, ended);
        input.Value = "Alexandra";
        Assert.Equal("Alexandra", input.Value);
        Assert.Equal("Alexandra", input.Label!.Content);

        _h.Tap("Canvas/Name");
        _h.Type("x");                     // over the limit already: typing is refused, the text stays whole
        Assert.Equal("Alexandra", input.Value);
        // Six Backspaces cut nine letters to "Ale". The typed "x" then fills the fourth and last
        // place and "y" is refused, so the "x" in "Alex" is the typed one.
        for (int i = 0; i < 6; i++) _h.Key(Key.Backspace);
        _h.Type("xy");
        Assert.Equal("Alex", input.Value);

        input.Accepts = text => text.StartsWith('B');
        _h.Key(Key.Enter);                // refused: nothing is submitted and the edit goes on
        Assert.Empty(ended);
        Assert.True(input.IsFocused);
        // Empties the field, so that "Bo" passes the check for a leading B.
        for (int i = 0; i < 4; i++) _h.Key(Key.Backspace);
        _h.Type("Bo");
        _h.Key(Key.Enter);
        Assert.Equal(["submit:Bo", "Bo"], ended);
    }

    [Fact]
    public void WhileTheSceneHoldsInputBackEveryEventIsDroppedNotKeptAndAKeyDownThroughItIsNoShortcutUntilLetGo()
    {
        bool held = false;
        // The scene asks this function whether input is held, so the test starts and ends a hold
        // just by setting the variable.
        _h.Scene.InputHolds.Add(() => held);
        var button = Build.Button("Play", _canvas, 540, 960, 300, 120, _clicks);
        var input = _h.Runtime.Input;

        // A press begun before the hold, released during it: no click.
        input.PointerDown(Centre);
        _h.Frame();
        held = true;
        input.PointerUp(Centre);
        _h.Frame();
        // Presses and keys during the hold: dropped, and not delivered once it ends.
        input.PointerDown(Centre);
        input.PointerUp(Centre);
        input.KeyDown(Key.W);
        _h.Frame();
        Assert.True(input.IsHeldBack);
        Assert.False(input.IsShortcutHeld(Key.W));
        Assert.True(input.IsKeyHeld(Key.W), "the input still knows the key is down");
        // The four are the release of the earlier press, then the press, the release and the key
        // going down during the hold.
        Assert.Equal(4, input.DroppedEvents);
        held = false;
        _h.Frame();
        Assert.Empty(_clicks);
        Assert.False(input.IsShortcutHeld(Key.W), "a key that went down during the hold is no shortcut while it stays down");
        input.KeyUp(Key.W);
        _h.Frame();
        input.KeyDown(Key.W);
        _h.Frame();
        Assert.True(input.IsShortcutHeld(Key.W));

        // A key held from before the hold answers no shortcut while the hold lasts.
        held = true;
        // No frame runs between setting the hold and this query, so the query itself must look at
        // the hold and not at a state saved by the last frame.
        Assert.False(input.IsShortcutHeld(Key.W));
        held = false;
        input.KeyUp(Key.W);
        _h.Tap(button.Node);
        Assert.Equal(["Play"], _clicks);
    }

    [Fact]
    public void AClickThatStartsAHoldDropsTheRestOfItsFramesInput()
    {
        bool held = false;
        _h.Scene.InputHolds.Add(() => held);
        // The button now has two click handlers: the one from Build.Button logs "Go" and this one
        // starts the hold.
        Build.Button("Go", _canvas, 540, 960, 300, 120, _clicks).OnClick(() => held = true);
        var input = _h.Runtime.Input;
        // Two quick clicks reported in one frame: the first starts the hold, the second reaches nothing.
        input.PointerDown(Centre); input.PointerUp(Centre);
        input.PointerDown(Centre); input.PointerUp(Centre);
        _h.Frame();
        Assert.Equal(["Go"], _clicks);
        // The second press and its release. The hold must be looked at again between the events of
        // one frame; a check made only at the frame's start would let the second click through.
        Assert.Equal(2, input.DroppedEvents);
    }
}
