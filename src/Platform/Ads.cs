namespace PantryPile.Platform;

// The error and completion codes keep the upper-case code names that the ads network uses in its own
// reports, because the game writes them into its log lines exactly as the network names them.

/// <summary>Why the ads service could not start.</summary>
public enum AdsInitError { UNKNOWN, INTERNAL_ERROR, INVALID_ARGUMENT, AD_BLOCKER_DETECTED }

/// <summary>Why an ad could not be loaded.</summary>
public enum AdLoadError { INITIALIZE_FAILED, INTERNAL_ERROR, INVALID_ARGUMENT, NO_FILL, TIMEOUT, UNKNOWN }

/// <summary>Why a loaded ad could not be shown.</summary>
public enum AdShowError { NOT_INITIALIZED, NOT_READY, VIDEO_PLAYER_ERROR, INVALID_ARGUMENT, NO_CONNECTION, ALREADY_SHOWING, INTERNAL_ERROR, UNKNOWN }

/// <summary>How a shown ad ended: watched to the end, skipped by the player, or the network cannot tell.</summary>
public enum AdCompletion { COMPLETED, SKIPPED, UNKNOWN }

/// <summary>Told how the start of the ads service ended. Exactly one of the two comes per start.</summary>
public interface IAdsInitListener
{
    void InitComplete();
    void InitFailed(AdsInitError error, string message);
}

/// <summary>Told how a load ended. Exactly one of the two comes per load.</summary>
public interface IAdLoadListener
{
    void AdLoaded(string adUnitId);
    void AdLoadFailed(string adUnitId, AdLoadError error, string message);
}

/// <summary>
/// Told what happens to an ad being shown. <see cref="ShowStarted"/> and <see cref="ShowClicked"/> are
/// progress reports; a show ends with exactly one of <see cref="ShowFailed"/> or <see cref="ShowFinished"/>.
/// </summary>
public interface IAdShowListener
{
    void ShowStarted(string adUnitId);
    void ShowClicked(string adUnitId);
    void ShowFailed(string adUnitId, AdShowError error, string message);
    void ShowFinished(string adUnitId, AdCompletion completion);
}

/// <summary>
/// The full-screen ads network. It is started once per run with the game's id; an ad is then loaded by its
/// ad unit (placement) and shown once it has loaded. Every report arrives later, on the main thread, during
/// a frame: none is made from inside the call that asked for it.
/// </summary>
public interface IAdsService
{
    /// <summary>Whether the service has started successfully.</summary>
    bool IsInitialized { get; }

    /// <summary>Whether ads can run on this device at all.</summary>
    bool IsSupported { get; }

    /// <summary>Starts the service; <paramref name="listener"/> hears whether it did.</summary>
    /// <param name="testMode">Serve test ads, which earn nothing and may be shown to developers.</param>
    void Initialize(string gameId, bool testMode, IAdsInitListener listener);

    /// <summary>Fetches one ad for the ad unit. A load asked for while the service is still starting waits for the start.</summary>
    void Load(string adUnitId, IAdLoadListener listener);

    /// <summary>Shows the ad loaded for the ad unit full-screen, above everything. Each loaded ad is shown at most once.</summary>
    void Show(string adUnitId, IAdShowListener listener);
}
