namespace PantryPile.Game.Services;

/// <summary>
/// The way every reward is had for an ad: the wait overlay covers the screen from the request until the ads
/// component answers, so that no second request can take the answer over; the overlay goes first, then the
/// caller hears whether the ad was shown. An ad that could not be shown says so in one line, so that the
/// overlay never just vanishes with nothing to show for it.
/// </summary>
public static class AdReward
{
    public const string UnavailableKey = "common.ad_unavailable";
    /// <summary>The note's line when no ad could be shown.</summary>
    public static string Unavailable => Words.text(UnavailableKey);

    /// <summary>Requests an ad; <paramref name="answered"/> hears true when it was shown (the reward is due), false when not.</summary>
    public static void watch(Action<bool> answered)
    {
        PleaseWait.instance.show();
        AdsMgr.instance.showInterstial(shown =>
        {
            PleaseWait.instance.hide();
            if (!shown && Note.exists) Note.instance.show(UnavailableKey);
            answered(shown);
        });
    }
}
