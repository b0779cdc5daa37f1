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
/// A remembered window: its place and size as a window (kept while it is fullscreen, to come back to), and
/// whether it was fullscreen.
/// </summary>
public readonly record struct WindowState(ScreenRect Rect, bool Fullscreen);

/// <summary>
/// Where the game's window opens and how small it may become.
/// <para>
/// A fresh window opens centred on the screen, at the largest size of the screen's own shape (16 : 9 on a wide
/// screen, 9 : 16 on one taller than wide) that fits <see cref="FreshShare"/> of its usable area: 1152 × 648 on
/// a 1366 × 768 laptop, 1632 × 918 on 1920 × 1080. A place and size remembered from the last run are kept only
/// while the window still fits the screen its top edge lies on and is at least half as large (in area) as a
/// fresh window there; otherwise (a window left on a smaller screen, a display that is gone, a small window
/// brought to a large screen) it is fitted anew.
/// </para>
/// <para>
/// The smallest window keeps every text at <see cref="SmallestTextPixels"/> or more and every button at
/// <see cref="SmallestButtonPixels"/> or more: the canvas of the window's arrangement, scaled to fit, may
/// shrink its smallest text and button only that far.
/// </para>
/// </summary>
public static class WindowPlacement
{
    /// <summary>The preference key of the remembered window.</summary>
    public const string PrefsKey = "Window";
    public const int DefaultWidth = 1152, DefaultHeight = 648;

    /// <summary>The share of a screen's usable area, each way, that a fresh window takes at most.</summary>
    public const float FreshShare = 0.85f;

    /// <summary>The smallest sizes in window pixels a text and a button may be drawn at.</summary>
    public const float SmallestTextPixels = 12, SmallestButtonPixels = 32;
    /// <summary>
    /// The smallest font size and the smallest button side, in canvas units, of any screen in each arrangement
    /// (the score pill's caption and the settings' switches, smaller in the landscape top bar and popups;
    /// <c>tools/Capture shot … --floors</c> measures them,
    /// and the screenshot tests at the minimum window fail when a smaller one comes).
    /// </summary>
    public const float SmallestTextPortrait = 26, SmallestButtonPortrait = 100, SmallestTextLandscape = 20.8f, SmallestButtonLandscape = 71;
    /// <summary>The design canvas's sides: 1920 × 1080 for a wide window, 1080 × 1920 for a tall one.</summary>
    public static readonly int CanvasLong = (int)Canvas.Landscape.X, CanvasShort = (int)Canvas.Landscape.Y;

    // Room the window manager takes around the client area: the title bar above it and a thin frame.
    const int FrameTop = 40, FrameWidth = 16, FrameHeight = 56;
    // Of a remembered window's top edge, this much must lie on a display for it to be reached and dragged.
    const int GrabWidth = 100, GrabHeight = 40;

    /// <summary>Whether a window of this size takes the portrait arrangement: one that is not wider than tall.</summary>
    public static bool IsTall(int width, int height) => Canvas.For(width, height) == Arrangement.Portrait;

    /// <summary>The least scale of the canvas at which an arrangement draws no text and no button below the floors.</summary>
    public static float LeastScale(bool tall) => tall
        ? MathF.Max(SmallestTextPixels / SmallestTextPortrait, SmallestButtonPixels / SmallestButtonPortrait)
        : MathF.Max(SmallestTextPixels / SmallestTextLandscape, SmallestButtonPixels / SmallestButtonLandscape);

    /// <summary>
    /// The smallest window of one shape: at this size and larger, the canvas of its arrangement (scaled to fit,
    /// its long side along the window's long side) draws no text and no button below the floors. The host sets
    /// the minimum of the shape the window has; a window dragged across the square from one shape to the other
    /// takes the other's minimum there (and grows to it, where that is larger).
    /// </summary>
    public static (int Width, int Height) MinimumSize(bool tall)
    {
        float scale = LeastScale(tall);
        int longSide = (int)MathF.Ceiling(CanvasLong * scale), shortSide = (int)MathF.Ceiling(CanvasShort * scale);
        return tall ? (shortSide, longSide) : (longSide, shortSide);
    }

    /// <summary>
    /// The minimum the window manager is given: <see cref="MinimumSize(bool)"/>, but never more than the largest
    /// of <paramref name="displays"/> holds with the window's frame (a small screen gets the largest window it can).
    /// </summary>
    public static (int Width, int Height) MinimumSize(bool tall, IReadOnlyList<ScreenRect> displays)
    {
        var (w, h) = MinimumSize(tall);
        if (displays.Count == 0) return (w, h);
        int roomW = displays.Max(d => d.Width - FrameWidth), roomH = displays.Max(d => d.Height - FrameHeight);
        return (Math.Clamp(w, 1, Math.Max(1, roomW)), Math.Clamp(h, 1, Math.Max(1, roomH)));
    }

    /// <summary>
    /// The minimum the window manager is given while the player drags the window: on each side the smaller of
    /// the two shapes' minimums (<see cref="MinimumSize(bool, IReadOnlyList{ScreenRect})"/>). One rectangle cannot
    /// keep every window of both shapes readable and still let a window be dragged from wide to tall: a wide
    /// window's readable width is more than a laptop screen's height. So each shape is readable from its own
    /// minimum up, and a window passing between the two (narrower than a wide one reads, shorter than a tall
    /// one) draws its canvas smaller for as long as it stays there.
    /// </summary>
    public static (int Width, int Height) DragMinimum(IReadOnlyList<ScreenRect> displays)
    {
        var wide = MinimumSize(false, displays);
        var tall = MinimumSize(true, displays);
        return (Math.Min(wide.Width, tall.Width), Math.Min(wide.Height, tall.Height));
    }

    /// <summary>
    /// The size of a fresh window for a display's usable area: the screen's own shape, 16 : 9 or 9 : 16 in whole
    /// pixels, the largest that fits <see cref="FreshShare"/> of it, and never below the minimum unless the
    /// screen itself is smaller (then as large as fits with the window's frame).
    /// </summary>
    public static (int Width, int Height) FitSize(ScreenRect area)
    {
        // A screen taller than wide takes a tall window; a square one a wide window.
        bool tall = area.Height > area.Width;
        var (unitW, unitH) = tall ? (9, 16) : (16, 9);
        int room = Math.Max(0, Math.Min((area.Width - FrameWidth) / unitW, (area.Height - FrameHeight) / unitH));
        int share = Math.Min((int)(area.Width * FreshShare) / unitW, (int)(area.Height * FreshShare) / unitH);
        var (minW, minH) = MinimumSize(tall);
        int least = Math.Max((minW + unitW - 1) / unitW, (minH + unitH - 1) / unitH);
        int k = Math.Min(room, Math.Max(share, least));
        return (Math.Max(unitW, k * unitW), Math.Max(unitH, k * unitH));
    }

    /// <summary>
    /// Whether a remembered size may be used again on a display: the window still fits it with its frame, and
    /// it is at least half the area of the fresh window there.
    /// </summary>
    public static bool StillFits(int width, int height, ScreenRect area)
    {
        if (width > area.Width - FrameWidth || height > area.Height - FrameHeight) return false;
        var (fw, fh) = FitSize(area);
        return 2L * width * height >= (long)fw * fh;
    }

    /// <summary>
    /// The window's client rectangle for this run. <paramref name="displays"/> are the usable areas of the
    /// displays now connected; <paramref name="preferred"/> is the one to open on when nothing is remembered
    /// (the one under the mouse). With no display known, the default size at the origin.
    /// </summary>
    public static ScreenRect Choose(ScreenRect? remembered, IReadOnlyList<ScreenRect> displays, int preferred)
    {
        if (displays.Count == 0) return new ScreenRect(0, 0, DefaultWidth, DefaultHeight);
        if (remembered is { } r && r.Width > 0 && r.Height > 0)
            foreach (var d in displays)
            {
                if (!Reachable(r, d)) continue;
                // On the screen it was left on: kept, brought onto the screen whole, while it still fits there and
                // is not a small window that a larger screen would leave a strip; else fitted anew on that screen.
                if (!StillFits(r.Width, r.Height, d)) return Centred(d);
                int x = Math.Clamp(r.X, d.X, Math.Max(d.X, d.Right - r.Width));
                int y = Math.Clamp(r.Y, d.Y + FrameTop, Math.Max(d.Y + FrameTop, d.Bottom - r.Height));
                return new ScreenRect(x, y, r.Width, r.Height);
            }
        return Centred(displays[Math.Clamp(preferred, 0, displays.Count - 1)]);
    }

    /// <summary>A fresh window centred on a display, the title bar above the client area inside the usable area too.</summary>
    static ScreenRect Centred(ScreenRect area)
    {
        var (w, h) = FitSize(area);
        return new ScreenRect(area.X + Math.Max(0, (area.Width - w) / 2), area.Y + FrameTop + Math.Max(0, (area.Height - FrameHeight - h) / 2), w, h);
    }

    /// <summary>Whether enough of the window's top edge lies on the display to see it and take hold of it.</summary>
    static bool Reachable(ScreenRect w, ScreenRect d)
    {
        int across = Math.Min(w.Right, d.Right) - Math.Max(w.X, d.X);
        return across >= Math.Min(GrabWidth, w.Width) && w.Y >= d.Y && w.Y <= d.Bottom - GrabHeight;
    }

    /// <summary>The stored text of a window's place and size, and whether it was fullscreen.</summary>
    public static string Format(WindowState s) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\":{s.Rect.X},\"y\":{s.Rect.Y},\"width\":{s.Rect.Width},\"height\":{s.Rect.Height},\"fullscreen\":{(s.Fullscreen ? "true" : "false")}}}");

    /// <summary>A stored window; null when there is none or it cannot be read. A text without "fullscreen" was a window.</summary>
    public static WindowState? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!Int(root, "x", out int x) || !Int(root, "y", out int y) || !Int(root, "width", out int w) || !Int(root, "height", out int h))
                return null;
            bool fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowState(new ScreenRect(x, y, w, h), fullscreen);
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
