using System.Globalization;
using System.Text.Json;

namespace PantryPile.Desktop;

/// <summary>A rectangle in screen pixels: a window's client area or a display's usable area.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Where the game's window opens. A place and size remembered from the last run are kept while the window's top
/// edge still lies on a display (a window whose display is gone would open where nobody can see or grab it).
/// Otherwise the window opens centred in the usable area of a display, at the largest size of the canvas's shape
/// (9:16) that fits it with its frame: 540 × 960 on an ordinary screen, smaller on a low one (a 1366 × 768
/// laptop), larger on a screen with height to spare.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The preference key of the remembered window.</summary>
    public const string PrefsKey = "Window";
    public const int DefaultWidth = 540, DefaultHeight = 960;

    // Room the window manager takes around the client area: the title bar above it and a thin frame.
    const int FrameTop = 40, FrameWidth = 16, FrameHeight = 56;
    // On a screen with height to spare the window grows to this share of it, so that it is not a small strip.
    const float LargeScreenShare = 0.75f;
    // Of a remembered window's top edge, this much must lie on a display for it to be reached and dragged.
    const int GrabWidth = 100, GrabHeight = 40;
    // Below this a remembered window is taken for a mistake, and no screen makes the opening window smaller.
    const int MinimumSide = 200, SmallestHeight = 320;

    /// <summary>The opening size for a display's usable area: 9:16, whole pixels both ways.</summary>
    public static (int Width, int Height) FitSize(ScreenRect area)
    {
        // Heights in steps of 16 pixels keep the width (9 / 16 of the height) whole.
        int fits = Math.Min(area.Height - FrameHeight, (area.Width - FrameWidth) * 16 / 9) / 16 * 16;
        int wanted = Math.Max(DefaultHeight, (int)(area.Height * LargeScreenShare) / 16 * 16);
        int h = Math.Max(SmallestHeight, Math.Min(fits, wanted));
        return (h * 9 / 16, h);
    }

    /// <summary>
    /// The window's client rectangle for this run. <paramref name="displays"/> are the usable areas of the
    /// displays now connected; <paramref name="preferred"/> is the one to open on when nothing is remembered
    /// (the one under the mouse). With no display known, the default size at the origin.
    /// </summary>
    public static ScreenRect Choose(ScreenRect? remembered, IReadOnlyList<ScreenRect> displays, int preferred)
    {
        if (displays.Count == 0) return new ScreenRect(0, 0, DefaultWidth, DefaultHeight);
        if (remembered is { } r && r.Width >= MinimumSide && r.Height >= MinimumSide)
            foreach (var d in displays)
            {
                if (!Reachable(r, d)) continue;
                // Remembered from a larger screen: the size that fits this one. Either way the whole window is
                // brought onto the screen its top edge is on.
                var (w, h) = r.Width <= d.Width - FrameWidth && r.Height <= d.Height - FrameHeight ? (r.Width, r.Height) : FitSize(d);
                int x = Math.Clamp(r.X, d.X, Math.Max(d.X, d.Right - w));
                int y = Math.Clamp(r.Y, d.Y + FrameTop, Math.Max(d.Y + FrameTop, d.Bottom - h));
                return new ScreenRect(x, y, w, h);
            }
        var area = displays[Math.Clamp(preferred, 0, displays.Count - 1)];
        var (fitW, fitH) = FitSize(area);
        // Centred with its frame: the title bar above the client area lies inside the usable area too.
        return new ScreenRect(area.X + (area.Width - fitW) / 2, area.Y + FrameTop + Math.Max(0, (area.Height - FrameHeight - fitH) / 2), fitW, fitH);
    }

    /// <summary>Whether enough of the window's top edge lies on the display to see it and take hold of it.</summary>
    static bool Reachable(ScreenRect w, ScreenRect d)
    {
        int across = Math.Min(w.Right, d.Right) - Math.Max(w.X, d.X);
        return across >= Math.Min(GrabWidth, w.Width) && w.Y >= d.Y && w.Y <= d.Bottom - GrabHeight;
    }

    /// <summary>The stored text of a window's place and size.</summary>
    public static string Format(ScreenRect r) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{r.X},\"y\":{r.Y},\"width\":{r.Width},\"height\":{r.Height}}}");

    /// <summary>A stored place and size; null when there is none or it cannot be read.</summary>
    public static ScreenRect? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!Int(root, "x", out int x) || !Int(root, "y", out int y) || !Int(root, "width", out int w) || !Int(root, "height", out int h))
                return null;
            return new ScreenRect(x, y, w, h);
        }
        // Text that is no JSON, or holds a lone surrogate (in a value or a name) that cannot be read.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }

    static bool Int(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
