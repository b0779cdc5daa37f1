/*
 * Tests the path of a rewarded ad, from the request through the ads service to the caller's
 * answer. AdsTests starts the main scene with a FakeAds, which records calls and reports only when
 * the test tells it to, so the order of load, show, log line, overlay and answer can be pinned
 * down. DesktopAdsTests runs the desktop service with its timed card in a small scene of its own,
 * where time moves only through the harness. Its last test joins both sides by putting the desktop
 * service into the main scene.
 */
using System.Numerics;
using PantryPile.Game.Scenes;
using PantryPile.Platform;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

/// <summary>A reward asked for the way every caller asks for one (<see cref="PantryPile.Game.Services.AdReward"/>), granted on yes.</summary>
sealed class RewardCaller
{
    /// <summary>
    /// Null when a test has no interest in log lines; LinesAtAnswer then stays empty while the
    /// other lists still fill.
    /// </summary>
    readonly Harness? _h;
    /// <summary>
    /// One entry per callback, in order of arrival, so comparing the whole list also catches an
    /// answer that comes twice.
    /// </summary>
    public readonly List<bool> Answers = new();
    /// <summary>How many log lines had been written when each answer came.</summary>
    public readonly List<int> LinesAtAnswer = new();
    /// <summary>Whether the wait overlay was still up when each answer came.</summary>
    public readonly List<bool> WaitingAtAnswer = new();
    public int Grants;

    public RewardCaller(Harness? h = null) { _h = h; }

    /// <summary>
    /// The log count and overlay state are captured inside the callback, because afterwards a test
    /// could no longer tell what came first. The main scene must be running, since the callback
    /// reads PleaseWait.instance.
    /// </summary>
    public void Request() => AdReward.watch(shown =>
    {
        Answers.Add(shown);
        if (_h != null) LinesAtAnswer.Add(_h.LogLines.Count);
        WaitingAtAnswer.Add(PleaseWait.instance.Node.ActiveSelf);
        if (shown) Grants++;
    });
}

public class AdsTests
{
    const string Unit = "Interstitial_Android";

    /// <summary>
    /// Runs setup on the fake before the scene starts, so that the flags it sets are in place when
    /// the game first looks at the service. With frames at 0 the scene is returned before its first
    /// frame.
    /// </summary>
    static (Harness H, FakeAds Ads) Start(RuntimePlatform platform = RuntimePlatform.Linux, Action<FakeAds>? setup = null, int frames = 2)
    {
        var ads = new FakeAds();
        setup?.Invoke(ads);
        var h = GameHarness.StartMain(services: r => { r.Platform = platform; r.SetService<IAdsService>(ads); }, frames: frames);
        return (h, ads);
    }

    static Node Overlay(Harness h) => h.Find("Canvas/Overlays/PleaseWait");

    /// <summary>The log lines written since <paramref name="from"/>.</summary>
    static string[] LinesSince(Harness h, int from) => h.LogLines.Skip(from).ToArray();

    [Theory]
    [InlineData(RuntimePlatform.Linux, "0000000", "Interstitial_Android")]
    [InlineData(RuntimePlatform.Windows, "0000000", "Interstitial_Android")]
    [InlineData(RuntimePlatform.Android, "0000000", "Interstitial_Android")]
    [InlineData(RuntimePlatform.IPhone, "0000001", "Interstitial_iOS")]
    public void StartingMainStartsTheServiceOnceInTestModeWithThePlatformsIds(RuntimePlatform platform, string gameId, string adUnit)
    {
        var (h, ads) = Start(platform);
        // Thirty more frames give a repeated start the chance to show up; the call list must still
        // hold a single Initialize.
        h.Frame(30);

        Assert.Equal([$"Initialize {gameId} test"], ads.Calls);
        var mgr = AdsMgr.instance;
        Assert.Same(mgr, ads.Inits[0].Listener);
        Assert.Equal(gameId, mgr._gameId);
        Assert.Same(mgr.Node.GetComponent<InterstitialAds>(), mgr.interstitialAds);
        Assert.Equal(adUnit, mgr.interstitialAds!._adUnitId);

        // The unit id is checked on a real request too, so the platform's choice is shown to reach
        // the service and not just the field.
        new RewardCaller().Request();
        Assert.Equal("Load " + adUnit, ads.Calls[^1]);
    }

    /// <summary>
    /// The rows cover a service that has already started, one that isn't supported, and one to
    /// which both apply. Either condition alone is enough to keep the game from calling Initialize.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void StartingMainLeavesAStartedOrUnsupportedServiceAlone(bool initialised, bool supported)
    {
        var (_, ads) = Start(setup: a => { a.IsInitialized = initialised; a.IsSupported = supported; });
        Assert.Empty(ads.Calls);
    }

    [Fact]
    public void ServiceStartLogsItsOutcome()
    {
        var (h, ads) = Start();
        // Marks the end of the start-up lines, so that only what the report itself logs is
        // compared.
        int from = h.LogLines.Count;
        ads.CompleteInit();
        Assert.Equal(["Corvane Ads initialization complete."], LinesSince(h, from));
    }

    [Theory]
    [InlineData(AdsInitError.UNKNOWN, "Corvane Ads Initialization Failed: UNKNOWN - no reason")]
    [InlineData(AdsInitError.INTERNAL_ERROR, "Corvane Ads Initialization Failed: INTERNAL_ERROR - no reason")]
    [InlineData(AdsInitError.INVALID_ARGUMENT, "Corvane Ads Initialization Failed: INVALID_ARGUMENT - no reason")]
    [InlineData(AdsInitError.AD_BLOCKER_DETECTED, "Corvane Ads Initialization Failed: AD_BLOCKER_DETECTED - no reason")]
    public void ServiceStartFailureIsOnlyLogged(AdsInitError error, string line)
    {
        var (h, ads) = Start();
        int from = h.LogLines.Count;
        ads.FailInit(error, "no reason");
        Assert.Equal([line], LinesSince(h, from));
        // The call list still holds just the first Initialize: a failed start isn't tried again.
        Assert.Equal(["Initialize 0000000 test"], ads.Calls);
    }

    /// <summary>
    /// The completion value doesn't decide the reward. SKIPPED and UNKNOWN grant just as COMPLETED
    /// does, because the show came to its end.
    /// </summary>
    [Theory]
    [InlineData(AdCompletion.COMPLETED)]
    [InlineData(AdCompletion.SKIPPED)]
    [InlineData(AdCompletion.UNKNOWN)]
    public void AnAdThatFinishedShowingGrantsWhateverItsCompletion(AdCompletion completion)
    {
        var (h, ads) = Start();
        ads.CompleteInit();
        var reward = new RewardCaller(h);
        int from = h.LogLines.Count;

        reward.Request();
        Assert.True(Overlay(h).ActiveSelf);
        Assert.Equal("Load " + Unit, ads.Calls[^1]);

        // The network names another unit in its reports: the show still asks for ours, the logs carry theirs.
        ads.Loaded("reported_unit");
        Assert.Equal("Show " + Unit, ads.Calls[^1]);
        ads.StartShow("reported_unit");
        ads.ClickShow("reported_unit");
        // Started and clicked are only steps on the way: after ten frames there is still no answer
        // and the overlay is still up.
        h.Frame(10);
        Assert.Empty(reward.Answers);
        Assert.True(Overlay(h).ActiveSelf);

        ads.FinishShow(completion, "reported_unit");
        // The start and the click leave no line of their own, so three lines cover the whole show.
        Assert.Equal(["Loading Ad: Interstitial_Android", "Showing Ad: Interstitial_Android", "ShowComplete Ad: reported_unit"], LinesSince(h, from));
        Assert.Equal([true], reward.Answers);
        Assert.Equal([h.LogLines.Count], reward.LinesAtAnswer);   // the report is logged before the caller hears
        Assert.Equal([false], reward.WaitingAtAnswer);            // and the overlay has gone by then
        Assert.Equal(1, reward.Grants);
        Assert.False(Overlay(h).ActiveSelf);
        Assert.Null(Note.instance.shown);
    }

    /// <summary>
    /// Built from the enum itself, so a value added to AdLoadError or AdShowError gets its own test
    /// case without a change here.
    /// </summary>
    public static TheoryData<AdLoadError> LoadErrors => new(Enum.GetValues<AdLoadError>());
    public static TheoryData<AdShowError> ShowErrors => new(Enum.GetValues<AdShowError>());

    [Theory]
    [MemberData(nameof(LoadErrors))]
    public void AnAdThatFailedToLoadHidesTheOverlayAndGrantsNothing(AdLoadError error)
    {
        var (h, ads) = Start();
        ads.CompleteInit();
        var reward = new RewardCaller(h);
        int from = h.LogLines.Count;

        reward.Request();
        ads.FailLoad(error, "nothing to show", "reported_unit");

        Assert.Equal(["Loading Ad: Interstitial_Android", $"Error loading Ad Unit: reported_unit - {error} - nothing to show"], LinesSince(h, from));
        Assert.Equal([false], reward.Answers);
        // Equal counts mean that the error line was written before the caller heard and that
        // nothing was logged after it.
        Assert.Equal([h.LogLines.Count], reward.LinesAtAnswer);
        Assert.Equal(0, reward.Grants);
        Assert.False(Overlay(h).ActiveSelf);
        // The overlay does not just vanish: a line says that no ad could be had.
        Assert.Equal(AdReward.Unavailable, Note.instance.shown);
        // A failed load ends the request, so no show may be asked for.
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("Show"));
    }

    [Theory]
    [MemberData(nameof(ShowErrors))]
    public void AnAdThatFailedToShowHidesTheOverlayAndGrantsNothing(AdShowError error)
    {
        var (h, ads) = Start();
        ads.CompleteInit();
        var reward = new RewardCaller(h);
        int from = h.LogLines.Count;

        reward.Request();
        // The loaded report makes the game call Show, and only then is there a show that can fail.
        ads.Loaded();
        ads.FailShow(error, "player broke", "reported_unit");

        Assert.Equal(["Loading Ad: Interstitial_Android", "Showing Ad: Interstitial_Android", $"Error showing Ad Unit reported_unit: {error} - player broke"],
            LinesSince(h, from));
        Assert.Equal([false], reward.Answers);
        Assert.Equal([h.LogLines.Count], reward.LinesAtAnswer);
        Assert.Equal(0, reward.Grants);
        Assert.False(Overlay(h).ActiveSelf);
        Assert.Equal(AdReward.Unavailable, Note.instance.shown);
    }

    /// <summary>
    /// Two requests lead to two loads but share one stored callback, and the later request replaces
    /// the earlier one. The reports for both loads therefore go to the second caller: false from
    /// load 0, then true once load 1 has been shown.
    /// </summary>
    [Fact]
    public void ASecondRequestTakesOverTheAnswerOfTheFirst()
    {
        var (_, ads) = Start();
        ads.CompleteInit();
        var first = new RewardCaller();
        var second = new RewardCaller();

        first.Request();
        second.Request();
        Assert.Equal(["Initialize 0000000 test", "Load " + Unit, "Load " + Unit], ads.Calls);

        // The load argument picks the request by its position, counted from 0, so this is the
        // failure of the first caller's load.
        ads.FailLoad(AdLoadError.NO_FILL, "none", load: 0);
        ads.Loaded(load: 1);
        ads.FinishShow(AdCompletion.COMPLETED);
        Assert.Empty(first.Answers);
        Assert.Equal([false, true], second.Answers);

        // The callback stays stored: a report that comes later still reaches the latest caller.
        ads.FinishShow(AdCompletion.COMPLETED);
        // The repeated finish adds a second true, so a caller can be answered more than once for
        // one request.
        Assert.Equal([false, true, true], second.Answers);
        Assert.Empty(first.Answers);
    }

    [Fact]
    public void RequestsGoToTheServiceUnchangedBeforeAndAfterAFailedStart()
    {
        var (h, ads) = Start();
        var early = new RewardCaller();

        // Asked before the service has reported its start: the load is passed on at once, not held back.
        early.Request();
        Assert.Equal(["Initialize 0000000 test", "Load " + Unit], ads.Calls);
        ads.FailInit(AdsInitError.INTERNAL_ERROR, "down");
        ads.FailLoad(AdLoadError.INITIALIZE_FAILED, "not started");
        // The answer comes from the failed load, not from the failed start, which by itself is
        // only logged.
        Assert.Equal([false], early.Answers);
        Assert.False(Overlay(h).ActiveSelf);

        // After the failed start nothing is retried by the game; what the service reports decides.
        var later = new RewardCaller();
        later.Request();
        Assert.Equal(["Initialize 0000000 test", "Load " + Unit, "Load " + Unit], ads.Calls);
        ads.Loaded();
        ads.FinishShow(AdCompletion.COMPLETED);
        Assert.Equal([true], later.Answers);
        Assert.Equal(1, later.Grants);
    }

    [Fact]
    public void PleaseWaitIsActiveAtLoadHidesAtStartAndBlocksPressesWhileShown()
    {
        // Zero frames show the overlay as the scene loads it, still active; the first frame below
        // then hides it.
        var (h, _) = Start(frames: 0);
        var overlay = Overlay(h);
        Assert.True(overlay.ActiveSelf);
        Assert.Same(overlay.GetComponent<PleaseWait>(), PleaseWait.instance);

        // A button under the overlay, topmost among the screens, in the middle of the canvas.
        int presses = 0;
        var probe = Kit.Button("Probe", h.Find("Canvas/Screens"), "ui/button_green", 540, 960, 300, 150, onClick: () => presses++).Node;
        h.Frame();
        Assert.False(overlay.ActiveSelf);
        h.Tap(probe);
        // Proves that the probe can be pressed while the overlay is hidden. Without this, the
        // unchanged count further down would say nothing about blocking.
        Assert.Equal(1, presses);

        PleaseWait.instance.show();
        Assert.True(overlay.ActiveInHierarchy);
        h.Tap(probe);
        Assert.Equal(1, presses);
        // Points two units inside each corner of the 1080 by 1920 canvas must hit the overlay, so
        // it covers the whole canvas and not just the probe in the middle.
        foreach (var corner in new Vector2[] { new(2, 2), new(1078, 2), new(2, 1918), new(1078, 1918) })
            Assert.Same(overlay, h.Scene.HitTest(corner)?.Node);

        PleaseWait.instance.hide();
        h.Tap(probe);
        Assert.Equal(2, presses);
    }
}

/// <summary>The desktop ads service and its house card, driven by the harness clock.</summary>
public class DesktopAdsTests
{
    const string Unit = "Interstitial_Android";

    /// <summary>Writes every report as a line.</summary>
    sealed class Reports : IAdsInitListener, IAdLoadListener, IAdShowListener
    {
        /// <summary>
        /// Holds the reports of all three listener interfaces in one list, so their order across
        /// start, load and show can be compared.
        /// </summary>
        public readonly List<string> Lines = new();
        public void InitComplete() => Lines.Add("init complete");
        public void InitFailed(AdsInitError error, string message) => Lines.Add($"init failed {error}");
        public void AdLoaded(string adUnitId) => Lines.Add($"loaded {adUnitId}");
        public void AdLoadFailed(string adUnitId, AdLoadError error, string message) => Lines.Add($"load failed {adUnitId} {error}");
        public void ShowStarted(string adUnitId) => Lines.Add($"started {adUnitId}");
        public void ShowClicked(string adUnitId) => Lines.Add($"clicked {adUnitId}");
        public void ShowFailed(string adUnitId, AdShowError error, string message) => Lines.Add($"show failed {adUnitId} {error}");
        public void ShowFinished(string adUnitId, AdCompletion completion) => Lines.Add($"finished {adUnitId} {completion}");
    }

    /// <summary>
    /// A scene with just a canvas and one button, without the game's own screens. The button counts
    /// its presses and so shows whether the ad card lets a tap through.
    /// </summary>
    sealed class Rig
    {
        public readonly Harness H = new(Harness.ContentResources());
        public readonly DesktopAds Ads;
        public readonly Reports Reports = new();
        public int Presses;
        public Node Probe = null!;

        public Rig(DesktopAdsMode mode)
        {
            Ads = new DesktopAds(H.Runtime, mode);
            H.NewScene(s =>
            {
                var canvas = new Node("Canvas") { Size = Canvas.Portrait, Pivot = Vector2.Zero };
                var img = new Node("Probe", canvas) { LocalPosition = new Vector3(540, 960, 0), Size = new Vector2(300, 150) }
                    .AddComponent(new Image { RaycastTarget = true });
                img.Node.AddComponent(new Button()).OnClick(() => Presses++);
                Probe = img.Node;
                s.Add(canvas);
            });
            // One frame brings the new scene into use before a test taps or looks anything up.
            H.Frame();
        }

        /// <summary>
        /// Load follows Initialize at once, while the service may still be starting, and must still
        /// be answered. The wait ends on a line starting with "load", which fits both "loaded" and
        /// "load failed", so it works in each mode. Earlier load lines must be cleared first, or
        /// the wait ends immediately.
        /// </summary>
        public void StartAndLoad()
        {
            Ads.Initialize("0000000", true, Reports);
            Ads.Load(Unit, Reports);
            H.Until(() => Reports.Lines.Any(l => l.StartsWith("load")), 5, "the load's answer");
        }

        /// <summary>
        /// Null while no card is up, which lets tests assert its absence; Countdown, in contrast,
        /// is meant for use while the card is showing.
        /// </summary>
        public Node? Card => H.Scene.Find("AdCard");
        public string Countdown => H.Find("AdCard/Countdown/Label").GetComponent<Text>()!.Content;
    }

    [Fact]
    public void FillStartsAndLoadsAfterShortDelays()
    {
        var rig = new Rig(DesktopAdsMode.Fill);
        rig.Ads.Initialize("0000000", true, rig.Reports);
        Assert.False(rig.Ads.IsInitialized);
        // Stops 0.05 s short of the delay, where nothing may be reported yet. The next 0.1 s ends
        // 0.05 s past it, so the report is pinned to a narrow window.
        rig.H.Advance(DesktopAds.InitDelay - 0.05f);
        Assert.Empty(rig.Reports.Lines);
        rig.H.Advance(0.1f);
        Assert.Equal(["init complete"], rig.Reports.Lines);
        Assert.True(rig.Ads.IsInitialized);

        rig.Ads.Load(Unit, rig.Reports);
        rig.H.Advance(DesktopAds.LoadDelay - 0.05f);
        // The earlier line is still the only one just before the load delay ends, so the load has
        // its own delay after the start.
        Assert.Equal(["init complete"], rig.Reports.Lines);
        rig.H.Advance(0.1f);
        Assert.Equal(["init complete", "loaded " + Unit], rig.Reports.Lines);
    }

    [Fact]
    public void FillTheCardCountsDownOffersSkipThenCloseAndClosingCompletes()
    {
        var rig = new Rig(DesktopAdsMode.Fill);
        rig.StartAndLoad();
        rig.Ads.Show(Unit, rig.Reports);
        rig.H.Frame();

        var card = rig.Card!;
        // The last root is the topmost one, which is why the card can cover the scene's own
        // canvas.
        Assert.Same(card, rig.H.Scene.Roots[^1]);
        Assert.Equal("started " + Unit, rig.Reports.Lines[^1]);
        Assert.Equal("Ad ends in 5", rig.Countdown);
        Assert.Equal("Test ad", rig.H.Find("AdCard/Tag/Label").GetComponent<Text>()!.Content);
        Assert.False(rig.H.Find("AdCard/Skip").ActiveSelf);
        Assert.False(rig.H.Find("AdCard/Close").ActiveSelf);

        // The card takes every press: the button under it does not hear one.
        rig.H.Tap(rig.Probe);
        Assert.Equal(0, rig.Presses);

        rig.H.Advance(1f);
        Assert.Equal("Ad ends in 4", rig.Countdown);
        // One second has already passed, so this brings the total to SkipAfterSeconds plus 0.05,
        // just past the moment the skip button appears.
        rig.H.Advance(AdsCard.SkipAfterSeconds - 1f + 0.05f);
        Assert.True(rig.H.Find("AdCard/Skip").ActiveSelf);
        Assert.False(rig.H.Find("AdCard/Close").ActiveSelf);

        // Pressing the picture is reported as a click but leaves the card open, as the countdown
        // steps below rely on.
        rig.H.Tap("AdCard/Art");
        Assert.Equal("clicked " + Unit, rig.Reports.Lines[^1]);

        // Adds up to CountdownSeconds plus 0.05 since the card opened: the close button now takes
        // the place of the skip button.
        rig.H.Advance(AdsCard.CountdownSeconds - AdsCard.SkipAfterSeconds);
        Assert.True(rig.H.Find("AdCard/Close").ActiveSelf);
        Assert.False(rig.H.Find("AdCard/Skip").ActiveSelf);
        Assert.Equal("Ad finished", rig.Countdown);
        // Running out of time doesn't finish the ad. The finished report waits for the press on
        // the close button.
        Assert.DoesNotContain(rig.Reports.Lines, l => l.StartsWith("finished"));

        rig.H.Tap("AdCard/Close");
        Assert.Equal("finished " + Unit + " COMPLETED", rig.Reports.Lines[^1]);
        Assert.Single(rig.Reports.Lines, l => l.StartsWith("finished"));
        Assert.Null(rig.Card);
        Assert.Null(rig.Ads.ShowingCard);
        // The probe hears this tap, so closing the card also removes what was blocking presses.
        rig.H.Tap(rig.Probe);
        Assert.Equal(1, rig.Presses);
    }

    [Fact]
    public void TheCountdownWaitsWhileTheWindowIsInTheBackground()
    {
        var rig = new Rig(DesktopAdsMode.Fill);
        rig.StartAndLoad();
        rig.Ads.Show(Unit, rig.Reports);
        rig.H.Frame();
        rig.H.Advance(1f);
        Assert.Equal("Ad ends in 4", rig.Countdown);

        rig.H.Runtime.InBackground = true;
        // Twice the full countdown passes in the background and the label stays at 4, so that time
        // doesn't count towards the ad.
        rig.H.Advance(AdsCard.CountdownSeconds * 2);
        Assert.Equal("Ad ends in 4", rig.Countdown);
        Assert.False(rig.H.Find("AdCard/Skip").ActiveSelf);

        rig.H.Runtime.InBackground = false;
        // Only the remaining seconds are needed, because the second shown before the pause still
        // counts: 1 + (CountdownSeconds - 1) + 0.05.
        rig.H.Advance(AdsCard.CountdownSeconds - 1f + 0.05f);
        Assert.Equal("Ad finished", rig.Countdown);
    }

    [Fact]
    public void FillSkippingReportsSkippedAndTheCardStaysAboveLaterRoots()
    {
        var rig = new Rig(DesktopAdsMode.Fill);
        rig.StartAndLoad();
        rig.Ads.Show(Unit, rig.Reports);
        rig.H.Frame();
        // A root added later would normally end up last and so above the card; after one more
        // frame the card must be last again.
        rig.H.Scene.Add(new Node("LateRoot"));
        rig.H.Frame();
        Assert.Same(rig.Card, rig.H.Scene.Roots[^1]);

        rig.H.Advance(AdsCard.SkipAfterSeconds + 0.05f);
        rig.H.Tap("AdCard/Skip");
        Assert.Equal("finished " + Unit + " SKIPPED", rig.Reports.Lines[^1]);
        // Runs past the point where the countdown would have ended, to show that a skipped ad
        // isn't reported as finished a second time.
        rig.H.Advance(AdsCard.CountdownSeconds);
        Assert.Single(rig.Reports.Lines, l => l.StartsWith("finished"));
        Assert.Null(rig.Card);
    }

    [Theory]
    [InlineData(DesktopAdsMode.NoFill, new[] { "init complete", "load failed " + Unit + " NO_FILL" })]
    [InlineData(DesktopAdsMode.ShowFail, new[] { "init complete", "loaded " + Unit, "show failed " + Unit + " VIDEO_PLAYER_ERROR" })]
    [InlineData(DesktopAdsMode.Skip, new[] { "init complete", "loaded " + Unit, "started " + Unit, "finished " + Unit + " SKIPPED" })]
    [InlineData(DesktopAdsMode.InitFail, new[] { "init failed INTERNAL_ERROR", "load failed " + Unit + " INITIALIZE_FAILED" })]
    public void ModesReportTheirOutcomeWithoutACard(DesktopAdsMode mode, string[] expected)
    {
        var rig = new Rig(mode);
        rig.StartAndLoad();
        // NoFill and InitFail already end with the failed load, so a show is asked for only when
        // the ad was loaded.
        if (rig.Reports.Lines[^1].StartsWith("loaded")) rig.Ads.Show(Unit, rig.Reports);
        rig.H.Advance(0.5f);

        Assert.Equal(expected, rig.Reports.Lines);
        Assert.Null(rig.Card);
        // InitFail is the one mode here that leaves the service not started; NoFill, ShowFail and
        // Skip start normally and differ only afterwards.
        Assert.Equal(mode != DesktopAdsMode.InitFail, rig.Ads.IsInitialized);
    }

    [Fact]
    public void AStartCutShortByASceneChangeEndsInTheNextScene()
    {
        var rig = new Rig(DesktopAdsMode.Fill);
        var old = new Reports();
        rig.Ads.Initialize("0000000", true, old);
        // Half of the delay passes in the first scene and the other half, plus 0.05 s, in the
        // next. The start is therefore carried on across the change, not begun anew.
        rig.H.Advance(DesktopAds.InitDelay / 2);
        rig.H.NewScene(name: "Next");

        // The new scene's manager finds the service still starting and waits with it.
        Assert.False(rig.Ads.IsInitialized);
        rig.Ads.Initialize("0000000", true, rig.Reports);
        rig.H.Advance(DesktopAds.InitDelay / 2 + 0.05f);
        Assert.Equal(["init complete"], rig.Reports.Lines);
        // The second Initialize replaces the listener, so the one from the scene that is gone
        // hears nothing.
        Assert.Empty(old.Lines);
        Assert.True(rig.Ads.IsInitialized);
    }

    [Fact]
    public void RefusesShowsItCannotServe()
    {
        var rig = new Rig(DesktopAdsMode.Fill);
        // Without Initialize, a load and a show are both refused, each with its own error:
        // INITIALIZE_FAILED and NOT_INITIALIZED.
        rig.Ads.Load(Unit, rig.Reports);
        rig.Ads.Show(Unit, rig.Reports);
        rig.H.Frame(2);
        Assert.Equal(["load failed " + Unit + " INITIALIZE_FAILED", "show failed " + Unit + " NOT_INITIALIZED"], rig.Reports.Lines);
        // StartAndLoad waits for a line starting with "load", and the refused load has left one,
        // so the list has to be emptied before it runs.
        rig.Reports.Lines.Clear();

        rig.StartAndLoad();
        rig.Reports.Lines.Clear();
        // Three requests meet three states: a unit that wasn't loaded, the loaded one, and the
        // same one while its card is already up. The refusals leave the running show alone.
        rig.Ads.Show("Other_Unit", rig.Reports);
        rig.Ads.Show(Unit, rig.Reports);
        rig.Ads.Show(Unit, rig.Reports);
        rig.H.Frame(2);
        Assert.Equal(["show failed Other_Unit NOT_READY", "started " + Unit, "show failed " + Unit + " ALREADY_SHOWING"], rig.Reports.Lines);

        // Each loaded ad is shown once.
        rig.H.Advance(AdsCard.CountdownSeconds + 0.1f);
        rig.H.Tap("AdCard/Close");
        rig.Reports.Lines.Clear();
        rig.Ads.Show(Unit, rig.Reports);
        rig.H.Frame(2);
        Assert.Equal(["show failed " + Unit + " NOT_READY"], rig.Reports.Lines);
    }

    /// <summary>
    /// The second value is what the word parses to, and null marks an unknown word. " No-Fill "
    /// shows that case and outer spaces don't matter, while "nofill" shows that the hyphen does. A
    /// missing or empty word counts as fill and isn't an error.
    /// </summary>
    [Theory]
    [InlineData(null, DesktopAdsMode.Fill)]
    [InlineData("", DesktopAdsMode.Fill)]
    [InlineData("fill", DesktopAdsMode.Fill)]
    [InlineData(" No-Fill ", DesktopAdsMode.NoFill)]
    [InlineData("show-fail", DesktopAdsMode.ShowFail)]
    [InlineData("init-fail", DesktopAdsMode.InitFail)]
    [InlineData("skip", DesktopAdsMode.Skip)]
    [InlineData("nofill", null)]
    public void TheSwitchWordChoosesTheModeAndAnUnknownWordFillsWithAWarning(string? word, DesktopAdsMode? mode)
    {
        Assert.Equal(mode, DesktopAds.ParseMode(word));
        var h = new Harness();
        Assert.Equal(mode ?? DesktopAdsMode.Fill, new DesktopAds(h.Runtime, word).Mode);
        // Only an unknown word logs a line; the accepted ones, null and empty included, stay
        // silent.
        Assert.Equal(mode == null ? 1 : 0, h.LogLines.Count);
    }

    [Fact]
    public void GameSetupInstallsNoDeviceServiceOfItsOwnAndKeepsTheGivenOnes()
    {
        // With nothing set beforehand, the lookups must give null after Register, so whoever
        // starts the game has to supply the device services.
        var bare = new Harness();
        GameSetup.Register(bare.Runtime);
        Assert.Null(bare.Runtime.GetService<IAdsService>());
        Assert.Null(bare.Runtime.GetService<IUrlOpener>());
        Assert.Null(bare.Runtime.GetService<IVibration>());
        Assert.Null(bare.Runtime.GetService<INotificationsManager>());
        Assert.Null(bare.Runtime.GetService<IPurchasingService>());

        var given = new Harness();
        var fake = new FakeAds();
        given.Runtime.SetService<IAdsService>(fake);
        GameSetup.Register(given.Runtime);
        Assert.Same(fake, given.Runtime.GetService<IAdsService>());
    }

    /// <summary>The whole road in "Main": a reward asked for, the card played through, the answer reaching the caller.</summary>
    [Theory]
    [InlineData("fill", true, "ShowComplete Ad: Interstitial_Android")]
    [InlineData("skip", true, "ShowComplete Ad: Interstitial_Android")]
    [InlineData("no-fill", false, "Error loading Ad Unit: Interstitial_Android - NO_FILL - No ad is available right now.")]
    [InlineData("show-fail", false, "Error showing Ad Unit Interstitial_Android: VIDEO_PLAYER_ERROR - The ad could not be played (show-fail).")]
    [InlineData("init-fail", false, "Error loading Ad Unit: Interstitial_Android - INITIALIZE_FAILED - The ads service failed to start.")]
    public void InMainTheDesktopServiceAnswersTheReward(string mode, bool granted, string lastLine)
    {
        // The service is set while the runtime is being prepared, so the scene's ads manager finds
        // it when it starts.
        var h = GameHarness.StartMain(services: r => r.SetService<IAdsService>(new DesktopAds(r, mode)));
        h.Advance(1f);
        Assert.Contains(mode == "init-fail"
            ? "Corvane Ads Initialization Failed: INTERNAL_ERROR - The desktop ads service is set to fail its start (init-fail)."
            : "Corvane Ads initialization complete.", h.LogLines);

        var reward = new RewardCaller();
        reward.Request();
        // Only fill puts up a card that needs a press. The other modes reach their outcome without
        // one, so the wait below is enough for them.
        if (mode == "fill")
        {
            h.Until(() => h.Scene.Find("AdCard/Close") is { ActiveSelf: true }, 10, "the close button");
            // The overlay stays active behind the card until the answer comes, so the game remains
            // blocked for the whole ad.
            Assert.True(h.Find("Canvas/Overlays/PleaseWait").ActiveSelf);
            h.Tap("AdCard/Close");
        }
        h.Until(() => reward.Answers.Count > 0, 10, "the answer");
        // Half a second more would bring out a second answer or a late log line, both of which the
        // checks below would catch.
        h.Advance(0.5f);

        Assert.Equal([granted], reward.Answers);
        Assert.Equal(granted ? 1 : 0, reward.Grants);
        Assert.Equal(lastLine, h.LogLines[^1]);
        Assert.False(h.Find("Canvas/Overlays/PleaseWait").ActiveSelf);
        Assert.Null(h.Scene.Find("AdCard"));
    }
}
