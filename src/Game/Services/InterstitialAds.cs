using PantryPile.Platform;

namespace PantryPile.Game.Services;

/// <summary>
/// Loads and shows one full-screen ad per request and turns the network's reports into the caller's yes/no:
/// yes when the ad finished showing (watched, skipped or unknown alike), no when it failed to load or to
/// show. The answer goes to the callback of the latest request, which stays stored after it is called.
/// </summary>
public sealed class InterstitialAds : Component, IAdLoadListener, IAdShowListener
{
    public string _androidAdUnitId = "Interstitial_Android";
    public string _iOsAdUnitId = "Interstitial_iOS";
    public string _adUnitId = "";
    public Action<bool>? onShow;

    protected override void OnCreate()
    {
        _adUnitId = Scene.Runtime.Platform == RuntimePlatform.IPhone ? _iOsAdUnitId : _androidAdUnitId;
    }

    static IAdsService Ads => World.runtime.Service<IAdsService>();
    static void Log(string line) => World.runtime.Log.Info(line);

    /// <summary>Asks for a fresh ad; it is shown as soon as it loads. <paramref name="onShow"/> replaces any earlier callback.</summary>
    public void LoadAd(Action<bool> onShow)
    {
        Log("Loading Ad: " + _adUnitId);
        this.onShow = onShow;
        Ads.Load(_adUnitId, this);
    }

    public void ShowAd()
    {
        Log("Showing Ad: " + _adUnitId);
        Ads.Show(_adUnitId, this);
    }

    // The network names the ad unit in each report; the logs carry that name. The loaded unit is not
    // compared with ours: the ad shown is always our own unit.
    public void AdLoaded(string adUnitId) => ShowAd();

    public void AdLoadFailed(string adUnitId, AdLoadError error, string message)
    {
        Log("Error loading Ad Unit: " + adUnitId + " - " + error + " - " + message);
        onShow?.Invoke(false);
    }

    public void ShowFailed(string adUnitId, AdShowError error, string message)
    {
        Log("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);
        onShow?.Invoke(false);
    }

    public void ShowStarted(string adUnitId) { }

    public void ShowClicked(string adUnitId) { }

    public void ShowFinished(string adUnitId, AdCompletion completion)
    {
        Log("ShowComplete Ad: " + adUnitId);
        onShow?.Invoke(true);
    }
}
