using PantryPile.Platform;

namespace PantryPile.Testing;

/// <summary>
/// An ads network that reports only when the test says so. It records every call in order
/// (<see cref="Calls"/>) with its listener, and each report method answers the latest call of its kind
/// unless told which one.
/// </summary>
public sealed class FakeAds : IAdsService
{
    public readonly record struct InitCall(string GameId, bool TestMode, IAdsInitListener Listener);
    public readonly record struct LoadCall(string AdUnitId, IAdLoadListener Listener);
    public readonly record struct ShowCall(string AdUnitId, IAdShowListener Listener);

    /// <summary>Every call as text, in order: "Initialize 0000000 test", "Load Interstitial_Android", "Show Interstitial_Android".</summary>
    public readonly List<string> Calls = new();
    public readonly List<InitCall> Inits = new();
    public readonly List<LoadCall> Loads = new();
    public readonly List<ShowCall> Shows = new();

    public bool IsInitialized { get; set; }
    public bool IsSupported { get; set; } = true;

    public void Initialize(string gameId, bool testMode, IAdsInitListener listener)
    {
        Calls.Add($"Initialize {gameId} {(testMode ? "test" : "live")}");
        Inits.Add(new InitCall(gameId, testMode, listener));
    }

    public void Load(string adUnitId, IAdLoadListener listener)
    {
        Calls.Add("Load " + adUnitId);
        Loads.Add(new LoadCall(adUnitId, listener));
    }

    public void Show(string adUnitId, IAdShowListener listener)
    {
        Calls.Add("Show " + adUnitId);
        Shows.Add(new ShowCall(adUnitId, listener));
    }

    // ---- reports, triggered by the test --------------------------------------------------

    public void CompleteInit()
    {
        IsInitialized = true;
        LastInit.Listener.InitComplete();
    }

    public void FailInit(AdsInitError error, string message) => LastInit.Listener.InitFailed(error, message);

    /// <summary>Reports the load as done, naming <paramref name="adUnitId"/> (by default the unit asked for).</summary>
    public void Loaded(string? adUnitId = null, int? load = null)
    {
        var call = Pick(Loads, load, "load");
        call.Listener.AdLoaded(adUnitId ?? call.AdUnitId);
    }

    public void FailLoad(AdLoadError error, string message, string? adUnitId = null, int? load = null)
    {
        var call = Pick(Loads, load, "load");
        call.Listener.AdLoadFailed(adUnitId ?? call.AdUnitId, error, message);
    }

    public void StartShow(string? adUnitId = null) { var c = Pick(Shows, null, "show"); c.Listener.ShowStarted(adUnitId ?? c.AdUnitId); }
    public void ClickShow(string? adUnitId = null) { var c = Pick(Shows, null, "show"); c.Listener.ShowClicked(adUnitId ?? c.AdUnitId); }

    public void FinishShow(AdCompletion completion, string? adUnitId = null, int? show = null)
    {
        var call = Pick(Shows, show, "show");
        call.Listener.ShowFinished(adUnitId ?? call.AdUnitId, completion);
    }

    public void FailShow(AdShowError error, string message, string? adUnitId = null, int? show = null)
    {
        var call = Pick(Shows, show, "show");
        call.Listener.ShowFailed(adUnitId ?? call.AdUnitId, error, message);
    }

    InitCall LastInit => Inits.Count > 0 ? Inits[^1] : throw new InvalidOperationException("Nobody started the ads service.");

    static T Pick<T>(List<T> calls, int? index, string what)
    {
        if (calls.Count == 0) throw new InvalidOperationException($"No {what} was asked for.");
        return calls[index ?? calls.Count - 1];
    }
}
