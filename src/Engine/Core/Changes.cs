namespace PantryPile.Engine;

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
}
