/*
 * Checks how popups are created, shown, hidden and destroyed, and how UiFlow delivers and keeps
 * signals. The constructor sets up a button, a popup layer and the template "Retry", whose
 * component logs its life cycle. Tests act through the scene's PopupManager and compare lists of
 * life-cycle steps, presses and unknown names. Start, the entrance and the exit need Frame or
 * Advance to move on.
 */
namespace PantryPile.Engine.Tests;

public class PopupTests
{
    sealed class RetryPopup : Component
    {
        public List<string> Log = null!;
        /// <summary>
        /// Written into the OnCreate entry, so the log shows whether the caller's value was set
        /// before creation.
        /// </summary>
        public int lives;
        protected override void OnCreate() => Log.Add($"create lives={lives}");
        protected override void OnEnable() => Log.Add("enable");
        protected override void Start() => Log.Add("start");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    readonly Harness _h = new();
    readonly List<string> _log = new();
    readonly List<string> _clicks = new();
    readonly List<string> _missing = new();
    Node _layer = null!;

    public PopupTests()
    {
        _h.NewScene(s =>
        {
            var canvas = Build.Canvas(s);
            Build.Button("Play", canvas, 540, 960, 300, 120, _clicks);
            _layer = new Node("Popups", canvas) { Size = Canvas.Portrait, Pivot = Vector2.Zero };
            s.Popups.Layer = _layer;
            s.Popups.Missing += _missing.Add;
            // The function makes new nodes on every call, so popups built from it share no nodes,
            // though their components all write to the one _log.
            s.Popups.Register("Retry", new Template("Retry", () =>
            {
                var body = new Node("Body") { LocalPosition = new(540, 700, 0), Size = new(800, 600) };
                body.AddComponent<Image>();
                body.AddComponent(new RetryPopup { Log = _log });
                Build.Button("Close", body, 300, -200, 100, 100, _clicks);
                return body;
            }));
        });
        _h.Frame();
    }

    PopupManager Popups => _h.Scene.Popups;

    /// <summary>
    /// An inactive root has not had OnCreate run, which leaves time to set lives. The search needs
    /// includeInactive to find the component at all.
    /// </summary>
    [Fact]
    public void CreateGivesAnInactiveRootThatTheCallerSetsUpBeforeItsCreation()
    {
        var root = Popups.Create("Retry")!;
        Assert.False(root.ActiveInHierarchy);
        Assert.Same(_layer, root.Parent!.Parent);
        var popup = root.GetComponentInChildren<RetryPopup>(includeInactive: true)!;
        popup.lives = 3;
        _log.Add("setup");

        Popups.Show(root);
        _h.Frame();

        Assert.True(root.ActiveInHierarchy);
        Assert.Equal(["setup", "create lives=3", "enable", "start"], _log);
        Assert.True(Popups.IsOpen("Retry"));
    }

    /// <summary>
    /// The log stops at "enable" because no frame has run since Show; "start" waits for one.
    /// </summary>
    [Fact]
    public void ShowByNameRunsTheSetupOnTheInactivePopup()
    {
        var root = Popups.Show("Retry", r =>
        {
            Assert.False(r.ActiveInHierarchy);
            r.GetComponentInChildren<RetryPopup>(includeInactive: true)!.lives = 5;
        });

        Assert.NotNull(root);
        Assert.Equal(["create lives=5", "enable"], _log);
    }

    /// <summary>
    /// The second tap on Play comes while the popup is open and leaves no entry, whereas Close, on
    /// the popup itself, still works.
    /// </summary>
    [Fact]
    public void BackdropBlocksPressesOnWhatIsUnderThePopup()
    {
        _h.Tap("Canvas/Play");
        Assert.Equal(["Play"], _clicks);

        var root = Popups.Show("Retry")!;
        _h.Frame();
        _h.Tap("Canvas/Play");
        _h.Tap(root.Find("Close")!);

        Assert.Equal(["Play", "Close"], _clicks);
    }

    [Fact]
    public void HideDestroysThePopupAfterItsExitAndFreesWhatIsUnder()
    {
        var root = Popups.Show("Retry")!;
        _h.Advance(0.5f);

        Popups.Hide(root);
        _h.Frame();
        Assert.False(root.IsDestroying); // still playing its exit
        Assert.False(Popups.IsOpen("Retry"));
        _h.Tap("Canvas/Play");           // it takes no input while it leaves
        _h.Advance(0.3f);

        Assert.True(root.IsDestroyed);
        // Zero means that the parent between the root and the layer is gone too.
        Assert.Equal(0, _layer.ChildCount);
        Assert.Equal("destroy", _log[^1]);
        // This one entry is the tap made during the exit, which already went through to Play.
        Assert.Equal(["Play"], _clicks);
        _h.Tap("Canvas/Play");
        Assert.Equal(["Play", "Play"], _clicks);
    }

    /// <summary>
    /// The template sets no scale, so the entrance must land on exactly 1; the comparison allows no
    /// tolerance.
    /// </summary>
    [Fact]
    public void ShowPlaysAnEntranceThatEndsAtTheTemplatesScale()
    {
        var root = Popups.Show("Retry")!;
        _h.Frame();
        Assert.True(root.LocalScale.X < 1f);
        _h.Advance(0.5f);
        Assert.Equal(Vector3.One, root.LocalScale);
        Assert.Equal(1f, root.Parent!.Find("Backdrop")!.Alpha);
    }

    /// <summary>
    /// The setup given to Show throws, so running it without a popup would fail the test.
    /// </summary>
    [Fact]
    public void UnknownNameIsReportedAndGivesNothing()
    {
        Assert.Null(Popups.Create("Shop"));
        Assert.Null(Popups.Show("Settings", _ => throw new InvalidOperationException("setup must not run")));
        Assert.Equal(["Shop", "Settings"], _missing);
        Assert.Equal(0, _layer.ChildCount);
    }

    /// <summary>
    /// Handlers of one signal run in the order they were added. Hide has no handler, yet it is kept
    /// in Sent.
    /// </summary>
    [Fact]
    public void FlowSignalsReachTheirHandlersAndAreKept()
    {
        var flow = _h.Scene.Flow;
        var got = new List<string>();
        flow.On("Screen", "Show", m => got.Add("show:" + m));
        flow.On("Screen", "Show", m => got.Add("again:" + m));

        flow.Send("Screen", "Show", "Level");
        flow.Send("Screen", "Hide", "Level");

        Assert.Equal(["show:Level", "again:Level"], got);
        Assert.Equal([("Screen", "Show", "Level"), ("Screen", "Hide", "Level")], flow.Sent);
    }

    [Fact]
    public void TheFlowKeepsOnlyItsLatestSignals()
    {
        var flow = _h.Scene.Flow;
        int heard = 0;
        flow.On("Screen", "Show", _ => heard++);
        // More than three times the capacity, so old entries must be dropped repeatedly. With a
        // capacity of 10, say, 35 are sent and 25 to 34 stay.
        const int sent = UiFlow.HistorySize * 3 + 5;
        for (int i = 0; i < sent; i++) flow.Send("Screen", "Show", i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Every signal is answered, but only the latest stay, oldest first.
        Assert.Equal(sent, heard);
        Assert.Equal(Enumerable.Range(sent - UiFlow.HistorySize, UiFlow.HistorySize).Select(i => ("Screen", "Show", i.ToString(System.Globalization.CultureInfo.InvariantCulture))), flow.Sent);
    }
}
