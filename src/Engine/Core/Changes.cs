namespace PantryPile.Engine.Core;

/// <summary>
/// A counter bumped by every change that can alter what is drawn (a visible property set, a tween or
/// animation step, input). The host compares it between frames and skips drawing frames that changed nothing;
/// when it moved, the host's renderer still looks whether the change reaches the window before drawing.
/// </summary>
public static class Changes
{
    static long s_stamp;
    public static long Stamp => Interlocked.Read(ref s_stamp);
    public static void Mark() => Interlocked.Increment(ref s_stamp);

    /// <summary>
    /// Set by a host that sleeps while nothing is due: wakes its loop. Called from any thread, so it must be
    /// safe to call from one.
    /// </summary>
    public static Action? Woken;

    /// <summary>
    /// A change made off the main thread (a finished background job): marks it and wakes a sleeping host, which
    /// would otherwise not look until the next input or due time.
    /// </summary>
    public static void Wake()
    {
        Mark();
        Woken?.Invoke();
    }
}
