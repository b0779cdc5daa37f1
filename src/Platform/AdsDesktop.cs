namespace PantryPile.Platform;

/// <summary>How the desktop ads stand-in behaves, so that every outcome of an ad can be tried by hand.</summary>
public enum DesktopAdsMode
{
    /// <summary>Ads load and show; closing after the countdown completes, skipping skips.</summary>
    Fill,
    /// <summary>Every load fails for want of an ad.</summary>
    NoFill,
    /// <summary>Ads load, but every show fails.</summary>
    ShowFail,
    /// <summary>The service fails to start, so loads fail too.</summary>
    InitFail,
    /// <summary>A show starts and is reported skipped at once, as if the player had skipped it.</summary>
    Skip,
}

/// <summary>
/// The ads network on a desktop: it serves the game's own house ad. Starting takes a short real-time delay,
/// so does every load, and showing puts a full-screen card above everything in the running scene, with a
/// countdown, a skip button after a moment and a close button once the countdown ends. Its behaviour is
/// chosen when it is made (<see cref="ParseMode"/> reads the words "fill", "no-fill", "show-fail",
/// "init-fail" and "skip"). Reports go out through the running scene's real-time timers, never from inside
/// the call that asked for them.
/// </summary>
public sealed class DesktopAds : IAdsService
{
    public const float InitDelay = 0.5f;
    public const float LoadDelay = 0.8f;

    readonly Runtime _runtime;
    public DesktopAdsMode Mode { get; }

    enum State { NotStarted, Starting, Ready, Failed }
    State _state;
    bool _testMode;
    string _gameId = "";
    /// <summary>When the start that is under way ends, on the real-time clock, and the scene whose timer carries it.</summary>
    double _initDue;
    Scene? _initScene;
    readonly List<IAdsInitListener> _initListeners = new();
    readonly List<(string AdUnitId, IAdLoadListener Listener)> _waitingLoads = new();
    readonly HashSet<string> _loaded = new();
    AdsCard? _showing;

    public DesktopAds(Runtime runtime, DesktopAdsMode mode = DesktopAdsMode.Fill)
    {
        _runtime = runtime;
        Mode = mode;
    }

    /// <summary>A stand-in switched by a word such as the value of an environment variable; null or empty means <see cref="DesktopAdsMode.Fill"/>.</summary>
    public DesktopAds(Runtime runtime, string? mode) : this(runtime, ParseMode(mode) ?? DesktopAdsMode.Fill)
    {
        if (ParseMode(mode) == null)
            runtime.Log.Info("Desktop ads: unknown mode; use fill, no-fill, show-fail, init-fail or skip. Ads fill normally.");
    }

    /// <summary>The mode a word names (case and surrounding blanks ignored); null/empty is <see cref="DesktopAdsMode.Fill"/>, an unknown word null.</summary>
    public static DesktopAdsMode? ParseMode(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" or "fill" => DesktopAdsMode.Fill,
        "no-fill" => DesktopAdsMode.NoFill,
        "show-fail" => DesktopAdsMode.ShowFail,
        "init-fail" => DesktopAdsMode.InitFail,
        "skip" => DesktopAdsMode.Skip,
        _ => null,
    };

    public bool IsInitialized
    {
        get { ResumeStartIfOrphaned(); return _state == State.Ready; }
    }

    public bool IsSupported => true;

    /// <summary>The card on screen while an ad shows; null otherwise.</summary>
    public Node? ShowingCard => _showing?.Node;

    public void Initialize(string gameId, bool testMode, IAdsInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ResumeStartIfOrphaned();
        switch (_state)
        {
            case State.Ready:
                After(0f, listener.InitComplete);
                return;
            case State.Starting:
                _initListeners.Add(listener);
                return;
        }
        // Not started, or an earlier start failed: this is a new attempt.
        _state = State.Starting;
        _gameId = gameId ?? "";
        _testMode = testMode;
        _initListeners.Add(listener);
        _initDue = _runtime.Clock.RealTime + InitDelay;
        ScheduleInitEnd(InitDelay);
    }

    void ScheduleInitEnd(float delay)
    {
        var scene = CurrentScene();
        _initScene = scene;
        scene.Timers.Delay(delay, () => { if (_initScene == scene) FinishInit(); });
    }

    /// <summary>
    /// A scene change drops the timers of the old scene, and with them the end of a start under way. The start
    /// then goes on in the new scene, keeping its due time; the listeners and loads of the old scene are gone
    /// with it and hear nothing.
    /// </summary>
    void ResumeStartIfOrphaned()
    {
        if (_state != State.Starting || _initScene == null || !_initScene.IsUnloaded) return;
        var scene = _runtime.ActiveScene;
        if (scene == null || scene.IsUnloaded) return;
        _initListeners.Clear();
        _waitingLoads.Clear();
        ScheduleInitEnd((float)Math.Max(0, _initDue - _runtime.Clock.RealTime));
    }

    void FinishInit()
    {
        if (_state != State.Starting) return;
        var listeners = _initListeners.ToArray();
        var loads = _waitingLoads.ToArray();
        _initListeners.Clear();
        _waitingLoads.Clear();
        _initScene = null;

        if (string.IsNullOrWhiteSpace(_gameId) || Mode == DesktopAdsMode.InitFail)
        {
            _state = State.Failed;
            var (error, message) = string.IsNullOrWhiteSpace(_gameId)
                ? (AdsInitError.INVALID_ARGUMENT, "The game id is empty.")
                : (AdsInitError.INTERNAL_ERROR, "The desktop ads service is set to fail its start (init-fail).");
            foreach (var l in listeners) l.InitFailed(error, message);
            foreach (var (unit, l) in loads) l.AdLoadFailed(unit, AdLoadError.INITIALIZE_FAILED, "The ads service failed to start.");
            return;
        }
        _state = State.Ready;
        foreach (var l in listeners) l.InitComplete();
        foreach (var (unit, l) in loads) ScheduleLoad(unit, l);
    }

    public void Load(string adUnitId, IAdLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ResumeStartIfOrphaned();
        adUnitId ??= "";
        if (adUnitId.Trim().Length == 0)
        {
            After(0f, () => listener.AdLoadFailed(adUnitId, AdLoadError.INVALID_ARGUMENT, "The ad unit id is empty."));
            return;
        }
        switch (_state)
        {
            case State.NotStarted:
                After(0f, () => listener.AdLoadFailed(adUnitId, AdLoadError.INITIALIZE_FAILED, "The ads service has not been started."));
                break;
            case State.Failed:
                After(0f, () => listener.AdLoadFailed(adUnitId, AdLoadError.INITIALIZE_FAILED, "The ads service failed to start."));
                break;
            case State.Starting:
                _waitingLoads.Add((adUnitId, listener));
                break;
            case State.Ready:
                ScheduleLoad(adUnitId, listener);
                break;
        }
    }

    void ScheduleLoad(string adUnitId, IAdLoadListener listener) => After(LoadDelay, () =>
    {
        if (Mode == DesktopAdsMode.NoFill)
        {
            listener.AdLoadFailed(adUnitId, AdLoadError.NO_FILL, "No ad is available right now.");
            return;
        }
        _loaded.Add(adUnitId);
        listener.AdLoaded(adUnitId);
    });

    public void Show(string adUnitId, IAdShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        adUnitId ??= "";
        var refusal = Refuse(adUnitId);
        if (refusal != null)
        {
            var (error, message) = refusal.Value;
            After(0f, () => listener.ShowFailed(adUnitId, error, message));
            return;
        }
        _loaded.Remove(adUnitId);
        switch (Mode)
        {
            case DesktopAdsMode.ShowFail:
                After(0f, () => listener.ShowFailed(adUnitId, AdShowError.VIDEO_PLAYER_ERROR, "The ad could not be played (show-fail)."));
                return;
            case DesktopAdsMode.Skip:
                After(0f, () =>
                {
                    listener.ShowStarted(adUnitId);
                    listener.ShowFinished(adUnitId, AdCompletion.SKIPPED);
                });
                return;
        }
        var scene = CurrentScene();
        AdsCard? card = null;
        card = AdsCard.Build(_runtime.Resources, _runtime.Texts, _testMode,
            finished: completion =>
            {
                if (_showing != card) return;
                _showing = null;
                card!.Node.Destroy();
                listener.ShowFinished(adUnitId, completion);
            },
            clicked: () => listener.ShowClicked(adUnitId),
            gone: () => { if (_showing == card) _showing = null; });
        _showing = card;
        // Added as the last root, the card draws over the curtain and the popups, and takes every press.
        scene.Add(card.Node);
        After(0f, () => { if (_showing == card) listener.ShowStarted(adUnitId); });
    }

    (AdShowError, string)? Refuse(string adUnitId)
    {
        if (adUnitId.Trim().Length == 0) return (AdShowError.INVALID_ARGUMENT, "The ad unit id is empty.");
        if (!IsInitialized) return (AdShowError.NOT_INITIALIZED, "The ads service has not started.");
        if (_showing != null) return (AdShowError.ALREADY_SHOWING, "Another ad is showing.");
        if (!_loaded.Contains(adUnitId)) return (AdShowError.NOT_READY, "No ad has been loaded for this ad unit.");
        return null;
    }

    Scene CurrentScene() =>
        _runtime.ActiveScene is { IsUnloaded: false } scene ? scene
            : throw new InvalidOperationException("The ads service needs a running scene.");

    void After(float seconds, Action action) => CurrentScene().Timers.Delay(seconds, action);
}
