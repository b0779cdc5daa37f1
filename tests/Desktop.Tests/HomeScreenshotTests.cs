using System.Text.RegularExpressions;
using PantryPile.Game.Scenes;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// Real screenshots of the home screen and the shop (tools/Capture scenarios "home-start", "home-bonus" and
/// "shop-backgrounds") at 540 × 960, half a pixel a canvas unit. "home-start" is a player with 8 open levels,
/// the first seven won, the map at its bottom end: it hangs from the bottom edge of the map's area (above the
/// bottom bar), so a point of the road lies at (540 + x, that edge + y) for the map's own <see cref="LevelMap.PointAt"/>. The bar runs from canvas
/// x 435 for 396 units at y 298; 8 open levels fill 316 of them.
/// </summary>
public sealed partial class HomeScreenshotTests
{
    static Shot Start => CaptureRunner.Take("home-start", 10, 540, 960);
    static Shot Bonus => CaptureRunner.Take("home-bonus", 10, 540, 960);
    static Shot ShopBackgrounds => CaptureRunner.Take("shop-backgrounds", 10, 540, 960);

    static (int R, int G, int B) At(Shot shot, float x, float y) => shot.Mean((int)(x * 0.5f), (int)(y * 0.5f), 1);

    /// <summary>Where level <paramref name="level"/>'s button stands on the canvas while the map is at its bottom.</summary>
    static (float X, float Y) Button(int level)
    {
        var p = LevelMap.PointAt(LevelMap.DistanceOf(level));
        return (540 + p.X, HomeScreen.MapArea.Y + HomeScreen.MapArea.Height + p.Y);
    }

    static bool Honey((int R, int G, int B) p) => p.R > 225 && p.G is > 140 and < 235 && p.B < 130;
    static bool Stone((int R, int G, int B) p) => p.B >= p.R - 4 && p.R is > 140 and < 225 && Math.Abs(p.R - p.G) < 20;
    static bool StarLit((int R, int G, int B) p) => p.R > 225 && p.G > 170 && p.B < 110;
    static bool StarUnlit((int R, int G, int B) p) => p.R > 170 && Math.Abs(p.R - p.B) < 30 && Math.Abs(p.R - p.G) < 30;
    static bool Sand((int R, int G, int B) p) => p.R > 220 && p.G > 185 && p.B is > 110 and < 215 && p.R > p.B + 25;
    static bool Green((int R, int G, int B) p) => p.G > p.R + 30 && p.G > p.B + 40;

    static void Is(Func<(int R, int G, int B), bool> test, (int R, int G, int B) pixel, string what) =>
        Assert.True(test(pixel), $"{what}: {pixel}");

    [ScreenshotFact]
    public void TheMapShowsOpenAndLockedButtonsTheirStarsTheRoadAndTheCurrentLevelsRing()
    {
        var shot = Start;
        Assert.DoesNotContain("cannot read", shot.Output);
        for (int level = 1; level <= 8; level++)
        {
            var (x, y) = Button(level);
            // Left of the number, inside the disc.
            Is(Honey, At(shot, x - 40, y - 20), $"level {level}'s open button");
        }
        for (int level = 9; level <= 11; level++)
        {
            var (x, y) = Button(level);
            Is(Stone, At(shot, x - 40, y - 20), $"level {level}'s locked button");
        }

        // The first star of a won level is lit; the current level, not won yet, has its three unlit.
        var (x1, y1) = Button(1);
        Is(StarLit, At(shot, x1 - 44, y1 + 60), "level 1's first star");
        var (x8, y8) = Button(8);
        Is(StarUnlit, At(shot, x8 - 44, y8 + 60), "level 8's first star");
        Is(StarUnlit, At(shot, x8, y8 + 70), "level 8's middle star");

        // The road between levels 1 and 2, and the golden ring just outside the current level's button.
        var (x2, _) = Button(2);
        Is(Sand, At(shot, (x1 + x2) / 2, y1), "the road between levels 1 and 2");
        var ring = At(shot, x8 + 92, y8);
        Assert.True(ring.R > 230 && ring.G > 180, $"the current level's ring: {ring}");
    }

    [ScreenshotFact]
    public void TheProgressBarIsFilledToTheShareOfTheTenAndOnlyTheButtonsInViewAreDrawn()
    {
        var shot = Start;
        Is(Green, At(shot, 520, 298), "the bar's fill near its start");
        // The marker star rides at the fill's end, 751, and covers 708 to 794.
        Is(Green, At(shot, 690, 298), "the bar's fill before the marker");
        var beyond = At(shot, 820, 298);
        Assert.False(Green(beyond), $"the bar's empty part: {beyond}");

        // The map holds a hundred buttons, each with a number and three stars; drawn whole it would take
        // thousands of sprites. Only what the screen shows is drawn.
        var sprites = int.Parse(SpriteCount().Match(shot.Output).Groups[1].Value);
        Assert.InRange(sprites, 200, 1600);
    }

    [ScreenshotFact]
    public void TheBonusBackgroundShinesBehindTheHomeScreenAndTheWindowAroundIt()
    {
        var canvas = At(Bonus, 60, 1000);
        Assert.True(canvas.R > 230 && canvas.G > 150 && canvas.B < 120, $"the golden background beside the map: {canvas}");
        var wide = CaptureRunner.Take("home-bonus", 10, 960, 960);
        // 960 / 1920 half a pixel a unit: the canvas is 540 wide between bars 210 wide, which show the same picture.
        var bar = wide.Mean(60, 480, 2);
        Assert.True(bar.R > 200 && bar.G > 120 && bar.B < 120, $"the window beside the canvas: {bar}");
    }

    [ScreenshotFact]
    public void TheShopsBackgroundsShowTheirPicturesAndATickOnTheChosenOne()
    {
        var shot = ShopBackgrounds;
        // Entry k of the top row is centred at canvas x 177 + 242 k; its picture at y 774, its tick centred at (+86, 588).
        var sky = At(shot, 177 + 3 * 242, 700);
        Assert.True(sky.B > sky.R + 40 && sky.B > 200, $"background 4's picture is sky blue: {sky}");
        var mint = At(shot, 177 + 242, 774);
        Assert.True(mint.G > mint.R + 10 && mint.G > 180, $"background 2's picture is mint: {mint}");
        // Below the check mark, the tick's disc is green.
        Is(Green, At(shot, 177 + 3 * 242 + 97, 603), "the tick on the chosen background 4");
        var noTick = At(shot, 177 + 242 + 97, 603);
        Assert.False(Green(noTick), $"no tick on background 2: {noTick}");
    }

    [GeneratedRegex(@"(\d+) sprites")]
    private static partial Regex SpriteCount();
}
