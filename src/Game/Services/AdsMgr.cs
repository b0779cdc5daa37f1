using PantryPile.Platform;

namespace PantryPile.Game.Services;

/// <summary>
/// The ads manager: starts the ads service when the game scene starts, and is where callers ask for a
/// full-screen ad. The ad itself is loaded and shown by the <see cref="InterstitialAds"/> on the same object.
/// </summary>
public sealed class AdsMgr : Singleton<AdsMgr>, IAdsInitListener
{
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public string _gameId = "";
    public InterstitialAds? interstitialAds;

    protected override void Start()
    {
        interstitialAds = GetComponent<InterstitialAds>();
        InitializeAds();
    }

    /// <summary>
    /// Starts the ads service once per run, in test mode. iOS is registered with the network under its own
    /// game id; every other platform uses the Android one, matching the ad unit the ads component picks.
    /// </summary>
    public void InitializeAds()
    {
        _gameId = World.runtime.Platform == RuntimePlatform.IPhone ? _iOSGameId : _androidGameId;
        var ads = World.runtime.Service<IAdsService>();
        if (!ads.IsInitialized && ads.IsSupported) ads.Initialize(_gameId, true, this);
    }

    public void InitComplete() => World.runtime.Log.Info("Corvane Ads initialization complete.");

    public void InitFailed(AdsInitError error, string message) =>
        World.runtime.Log.Info("Corvane Ads Initialization Failed: " + error + " - " + message);

    /// <summary>
    /// Loads a full-screen ad and shows it as soon as it has loaded. <paramref name="onComplete"/> later hears
    /// true when the ad finished showing, false when it could not be loaded or shown. A caller covers the
    /// screen with <see cref="PleaseWait"/> until then, because a second request takes over the answer.
    /// </summary>
    public void showInterstial(Action<bool> onComplete)
    {
        interstitialAds ??= GetComponent<InterstitialAds>();
        if (interstitialAds == null) throw new InvalidOperationException("The ads manager's object has no InterstitialAds.");
        interstitialAds.LoadAd(onComplete);
    }
}
