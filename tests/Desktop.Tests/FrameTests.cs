using System.Text.RegularExpressions;

namespace PantryPile.Desktop.Tests;

/// <summary>Frames the window really draws when paced as the game runs (tools/Capture, mode "frames").</summary>
public sealed class FrameTests
{
    [ScreenshotFact]
    public void TheCurtainStopsDrawingOnceItsPanelsHaveLeftTheWindow()
    {
        var output = CaptureRunner.Run("frames", "curtain");
        var line = output.Split('\n').Single(l => l.StartsWith("the curtain opens onto the level", StringComparison.Ordinal));
        var m = Regex.Match(line, @"(\d+) stepped\s+(\d+) drawn");
        Assert.True(m.Success, line);
        int stepped = int.Parse(m.Groups[1].Value), drawn = int.Parse(m.Groups[2].Value);
        // The panels take about the first fifth of the five-second opening to leave the canvas: that part is
        // drawn, frame by frame; the rest of the opening moves them out of sight and draws nothing.
        Assert.True(stepped > 100, line);
        Assert.InRange(drawn, 10, stepped * 2 / 5);
    }
}
