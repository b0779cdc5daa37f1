using System.Text.RegularExpressions;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// Drawing only what changed: a frame drawn from its damage over many frames is the frame drawn whole, and a
/// small motion redraws a small part of the window. These run alone, after the other screenshot tests: the
/// comparison is pixel for pixel, and on a machine busy with other captures the pictures decoded behind the
/// screen arrive at other frames than they do on a quiet one.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DamageCollection
{
    public const string Name = "Damage";
}

[Collection(DamageCollection.Name)]
public sealed class DamageTests
{
    [ScreenshotFact]
    public void FramesDrawnOnlyWhereTheyChangedEqualTheSameFrameDrawnWhole()
    {
        // Tiles flying into the tray, a burst, the result popup with its stars popping in; the curtain's opening.
        // The last frame, drawn from the damage of each frame before, is drawn again whole and compared.
        foreach (var scenario in new[] { "win-stars", "clear-burst", "curtain" })
        {
            var output = CaptureRunner.Run("shot", scenario, "--size", "540x960", "--check-damage", "--out",
                Path.Combine(Path.GetTempPath(), $"pantry-damage-{Environment.ProcessId}-{scenario}.png"));
            var line = output.Split('\n').Single(l => l.StartsWith("damage check:", StringComparison.Ordinal));
            Assert.True(line.Trim() == "damage check: 0 pixels differ, by up to 0", $"{scenario}: {line.Trim()}\n{output}");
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
