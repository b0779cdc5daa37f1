namespace PantryPile.Desktop.Tests;

/// <summary>
/// Real screenshots of keyboard play and of the dead-end note (tools/Capture scenarios "keys-board", "keys-popup"
/// and "dead-end") at 540 × 960, half a pixel a canvas unit. The focus ring is found as what a shot of the same
/// screen without the keyboard does not have: "level-deep" is "keys-board" before its keys, "popup-setting" is
/// "keys-popup" opened by a click.
/// </summary>
public sealed class KeyboardScreenshotTests
{
    static readonly (int R, int G, int B) RingOrange = (255, 154, 26);

    static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The box (in pixels) around every pixel that differs between the two shots, and how many do.</summary>
    static (int Left, int Top, int Right, int Bottom, int Count, int Orange) Difference(Shot with, Shot without)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0, orange = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                var p = with.Pixel(x, y);
                if (Close(p, without.Pixel(x, y), 24)) continue;
                count++;
                if (Close(p, RingOrange, 40)) orange++;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return (left, top, right, bottom, count, orange);
    }

    [ScreenshotFact]
    public void TheFocusRingOutlinesOneTileOfTheBoard()
    {
        var ring = Difference(CaptureRunner.Take("keys-board", 10, 540, 960), CaptureRunner.Take("level-deep", 10, 540, 960));
        Assert.True(ring.Count > 400, $"the ring: {ring.Count} changed pixels");
        // Its band is orange; the rest is its dark rim and soft shadow.
        Assert.True(ring.Orange > 400, $"the ring is orange: {ring.Orange} of {ring.Count}");
        // A tile is 120 × 134 units, 60 × 67 pixels; the ring lies around its edge, a little outside.
        int w = ring.Right - ring.Left, h = ring.Bottom - ring.Top;
        Assert.InRange(w, 60, 90);
        Assert.InRange(h, 66, 98);
        // And on the board, between the top bar and the tray.
        Assert.InRange(ring.Top, 100, 640);
    }

    [ScreenshotFact]
    public void TheFocusRingOutlinesTheFocusedSwitchOfAPopup()
    {
        var ring = Difference(CaptureRunner.Take("keys-popup", 10, 540, 960), CaptureRunner.Take("popup-setting", 10, 540, 960));
        Assert.True(ring.Count > 300 && ring.Orange > 300, $"the ring: {ring.Count} changed pixels, {ring.Orange} orange");
        // The sound switch: 200 × 100 units centred at canvas (765, 685).
        Assert.InRange((ring.Left + ring.Right) / 2, 372, 392);
        Assert.InRange((ring.Top + ring.Bottom) / 2, 332, 352);
        Assert.InRange(ring.Right - ring.Left, 100, 135);
        Assert.InRange(ring.Bottom - ring.Top, 50, 85);
    }

    [ScreenshotFact]
    public void TheDeadEndNoteStandsAboveTheTrayAndTheBoostersThatHelpGlow()
    {
        var shot = CaptureRunner.Take("dead-end", 10, 540, 960);
        Assert.DoesNotContain("Exception", shot.Output);
        // The note: a dark, see-through pill with light lettering, canvas 40–1040 × 1300–1404, clear of the board and the tray.
        int dark = 0, light = 0;
        for (int y = 1310 / 2; y < 1394 / 2; y++)
            for (int x = 140 / 2; x < 1020 / 2; x++)
            {
                var p = shot.Pixel(x, y);
                if (p.R + p.G + p.B < 300) dark++;     // the wood around it sums to about 370
                else if (p.R > 225 && p.G > 225 && p.B > 225) light++;
            }
        Assert.True(dark > 4000, $"the pill: {dark} dark pixels");
        Assert.True(light > 600, $"the words: {light} light pixels");

        // Undo, remove three and the extra slot would help, shuffle would not: on a circle just outside each
        // button the glowing ones are brighter.
        static int Luma((int R, int G, int B) p) => (p.R * 3 + p.G * 6 + p.B) / 10;
        int Beside(float buttonX)
        {
            int sum = 0;
            for (int k = 0; k < 12; k++)
            {
                double a = k * Math.PI / 6;
                sum += Luma(shot.Mean((int)((buttonX + 112 * Math.Cos(a)) / 2), (int)((1758 + 112 * Math.Sin(a)) / 2), 1));
            }
            return sum / 12;
        }
        int undo = Beside(165), shuffle = Beside(415), remove = Beside(665), slot = Beside(915);
        Assert.True(undo > shuffle + 20 && remove > shuffle + 20 && slot > shuffle + 20,
            $"glow beside the buttons: undo {undo}, shuffle {shuffle}, remove {remove}, slot {slot}");
    }
}
