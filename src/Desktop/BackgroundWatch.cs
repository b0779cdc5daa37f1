namespace PantryPile.Desktop;

/// <summary>
/// Tells the runtime when the window goes out of the player's sight (another window has the focus, or it is
/// minimised) and when it comes back, so that nothing timed runs down unseen; the log says so once each way.
/// A host that plays a script (captures, benchmarks) is never in the background: nobody is looking anyway.
/// </summary>
public static class BackgroundWatch
{
    public const string AwayLine = "Window: in the background; the bonus game's clock waits";
    public const string BackLine = "Window: in front again";

    public static void Update(DesktopHost host)
    {
        bool away = !host.Options.Continuous && host.Options.FixedStep == null && (!host.IsActive || SdlEvents.IsHidden);
        if (away == host.Runtime.InBackground) return;
        host.Runtime.InBackground = away;
        host.Runtime.Log.Info(away ? AwayLine : BackLine);
    }
}
