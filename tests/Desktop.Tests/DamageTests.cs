using System.Text.RegularExpressions;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// Drawing only what changed: a frame drawn from the damage alone is the frame drawn whole, and a small motion
/// redraws a small part of the window.
/// </summary>
public sealed class DamageTests
{
    [ScreenshotFact]
    public void FramesDrawnOnlyWhereTheyChangedEqualFramesDrawnWhole()
    {
        // Tiles flying into the tray, a burst, the result popup with its stars popping in; the curtain's opening.
        foreach (var scenario in new[] { "win-stars", "clear-burst", "curtain" })
        {
            var partial = CaptureRunner.Take(scenario, 10, 540, 960);
            var whole = CaptureRunner.Take(scenario, 10, 540, 960, full: true);
            var (pixels, largest) = partial.Difference(whole);
            Assert.True(pixels == 0, $"{scenario}: {pixels} pixels differ, by up to {largest} ({partial.Output} and {whole.Output})");
        }
    }

    [ScreenshotFact]
    public void ATileFlyingToTheTrayRedrawsASmallPartOfTheWindow()
    {
        var output = CaptureRunner.Run("frames", "win-stars");
        int frames = 0;
        long pixels = 0;
        foreach (var line in output.Split('\n'))
        {
            // The waits between picks: tiles on their way to the tray, nothing else moving.
            if (!line.StartsWith("wait 0.12 s", StringComparison.Ordinal)) continue;
            var m = Regex.Match(line, @"(\d+) drawn\s+(\d+) px");
            Assert.True(m.Success, line);
            frames += int.Parse(m.Groups[1].Value);
            pixels += long.Parse(m.Groups[2].Value);
        }
        Assert.True(frames > 20, output);
        Assert.InRange(pixels / frames, 1, 540 * 960 / 4);
    }
}
