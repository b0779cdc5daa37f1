using System.Numerics;
using PantryPile.Game.Scenes;
using PantryPile.Levels;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// What a new player sees on the level screen, in real screenshots of the game scenarios of tools/Capture at the
/// default window of 540 × 960 (half a pixel a canvas unit). Coordinates below are canvas units.
/// </summary>
public sealed class LevelScreenshotTests
{
    static Shot Take(string scenario) => CaptureRunner.Take(scenario, 10, 540, 960);

    static (int R, int G, int B) At(Shot shot, float x, float y, int r = 1) => shot.Mean((int)(x * 0.5f), (int)(y * 0.5f), r);

    static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    /// <summary>Pixels in the w × h box centred on (x, y) that pass <paramref name="test"/>.</summary>
    static int Count(Shot shot, float x, float y, float w, float h, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int py = (int)((y - h / 2) * 0.5f); py < (int)((y + h / 2) * 0.5f); py++)
            for (int px = (int)((x - w / 2) * 0.5f); px < (int)((x + w / 2) * 0.5f); px++)
                if (test(shot.Pixel(px, py))) n++;
        return n;
    }

    [ScreenshotFact]
    public void TheFirstStepsShadeIsOpenOverTheTileItsHandPointsAt()
    {
        var shot = Take("level-1");
        // The first step points at the free tile of level 1 nearest the middle of the board; the other free tiles
        // lie under the shade. Each is probed on its white backing, clear of the face.
        var (pointed, other) = FreeTilesOfLevelOne();
        var open = At(shot, pointed.X + 15, pointed.Y + 16);
        var shaded = At(shot, other.X + 15, other.Y + 16);
        Assert.True(Luma(open) > 235, $"the pointed tile's face is lit: {open}");
        Assert.True(Luma(shaded) < Luma(open) * 0.7, $"the other free tile is shaded: {shaded} against {open}");
    }

    /// <summary>
    /// The top-left corners, in canvas units, of level 1's free tile nearest the middle of the board, and of the
    /// free tile nearest it that stands no lower (the pointing hand hangs below the tile it points at).
    /// </summary>
    static (Vector2 Pointed, Vector2 Other) FreeTilesOfLevelOne()
    {
        var root = HostSetup.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder");
        var level = LevelFile.Parse(LevelLibrary.FileName(1), File.ReadAllBytes(Path.Combine(root, "levels", "1.json")));
        var free = new bool[level.Tiles.Count];
        Cover.Compute(level.Boxes(), free);
        var tiles = level.Tiles.Where((_, i) => free[i]).ToList();
        var middle = new Vector2(BoardArea.Width / 2f, BoardArea.Height / 2f);
        static Vector2 Centre(LevelTile t) => new(t.X + t.Width / 2, t.Y + t.Height / 2);
        var pointed = tiles.MinBy(t => Vector2.DistanceSquared(Centre(t), middle));
        var other = tiles.Where(t => t != pointed && t.Y <= pointed.Y).MinBy(t => Vector2.DistanceSquared(Centre(t), Centre(pointed)));
        return (LevelScreen.BoardOrigin + new Vector2(pointed.X, pointed.Y), LevelScreen.BoardOrigin + new Vector2(other.X, other.Y));
    }

    [ScreenshotFact]
    public void WithEightSlotsTheHintEndsUnderItsLastLineWithNoBlankBlock()
    {
        var shot = Take("hint-8-slots");
        static bool Cream((int R, int G, int B) c) => c.R > 230 && c.G > 205 && c.B > 170;
        static bool Ink((int R, int G, int B) c) => Luma(c) < 150;
        // Down the card's left margin from beside its text (the card stands over canvas y 760): the cream ends a
        // little under the last line of writing, with no button and no empty block between.
        int y = 700;
        while (y < 1400 && Cream(At(shot, 160, y))) y += 4;
        float cardBottom = y;
        float lastInk = 0;
        for (int row = 640; row < cardBottom; row += 2)
            if (Count(shot, 540, row, 700, 2, Ink) > 0) lastInk = row;
        Assert.InRange(cardBottom, 800f, 1100f);
        Assert.InRange(cardBottom - lastInk, 10f, 90f);
        Assert.Equal(0, Count(shot, 540, (lastInk + cardBottom) / 2, 600, cardBottom - lastInk, c => c.G > 150 && c.G > c.R + 40 && c.G > c.B + 40));
    }

    [ScreenshotFact]
    public void ABoosterWhoseNextUseNeedsAnAdWearsTheFilmMarkAndOneWithSavedUsesDoesNot()
    {
        var shot = Take("booster-ad");
        static bool Purple((int R, int G, int B) c) => c.B > c.R + 30 && c.B > c.G + 60;
        // The film mark takes the count badge's place on the button's top-right rim: shuffle at x 482, undo at x 232.
        Assert.True(Count(shot, 482, 1687, 56, 56, Purple) > 60, "the shuffle booster wears the film mark");
        Assert.Equal(0, Count(shot, 232, 1687, 56, 56, Purple));
    }

    [ScreenshotFact]
    public void TheTopBarShowsTheRunsStarsDimmedAsBoostersAreUsed()
    {
        var shot = Take("stars-spent");
        // Two boosters used: the first star lit gold, the last one grey.
        var lit = At(shot, 290, 96);
        var spent = At(shot, 414, 96);
        Assert.True(lit.R > 220 && lit.G > 180 && lit.B < 120, $"the first star is lit: {lit}");
        Assert.True(spent.B > 120 && Math.Abs(spent.R - spent.B) < 80, $"the last star has gone out: {spent}");
    }

    [ScreenshotFact]
    public void ASpentBoosterPressedBringsUpItsNote()
    {
        var shot = Take("booster-spent");
        // The note's pill over the lower board, with white letters on it.
        int letters = Count(shot, 540, 1180, 600, 70, c => c.R > 235 && c.G > 235 && c.B > 235);
        Assert.True(letters > 150, $"the note's line: {letters} white pixels");
    }

    [ScreenshotFact]
    public void TheResultsStarsComeInOneByOne()
    {
        var shot = Take("win-stars");
        // Caught between its second and third star: the first is gold, the third is still its grey slot.
        var first = At(shot, 305, 770, 2);
        var third = At(shot, 775, 770, 2);
        Assert.True(first.R > 220 && first.B < 120, $"the first star is in: {first}");
        Assert.True(third.B > 120, $"the third star is yet to come: {third}");
    }

    [ScreenshotFact]
    public void ThreeAlikeClearingBurstAtTheTray()
    {
        var shot = Take("clear-burst");
        // The three peppers cleared from slots 0 to 2: a bright ring and sparks over the wood there.
        static bool Bright((int R, int G, int B) c) => Luma(c) > 228;
        int bright = Count(shot, 220, 1510, 300, 240, Bright);
        // Slots 4 to 6, short of the extra slot's light frame and of the badges below.
        int calm = Count(shot, 700, 1510, 300, 240, Bright);
        Assert.True(bright > 40, $"the burst: {bright} bright pixels");
        Assert.True(calm < bright / 4, $"the far end of the tray stays calm: {calm}");
    }
}
