using System.Numerics;
using PantryPile.Game.Scenes;
using PantryPile.Levels;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

/// <summary>Plays the level screen of the real "Main" scene with layouts made for a test.</summary>
static class Board
{
    public const string Screen = "Canvas/Screens/LevelScreen";
    public const float Flight = 0.3f;
    /// <summary>Level numbers of the layouts tests make; far past anything a test reaches by playing.</summary>
    public const int TestLevel = 9000;

    public const int A = (int)ItemType.Apple, B = (int)ItemType.Banana, C = (int)ItemType.Cheri, D = (int)ItemType.Chilli,
        E = (int)ItemType.Corn, F = (int)ItemType.Egg, G = (int)ItemType.Eggplant, H = (int)ItemType.Fish;

    /// <summary>
    /// "Main" with the player gone from the home screen into the level to play next (level 1 on a fresh profile)
    /// and the tutorial passed, so that nothing lies over the board.
    /// </summary>
    public static Harness Start(MemoryPreferenceStore? prefs = null, RecordingVibration? vibration = null)
    {
        var h = GameHarness.StartLevel(prefs, r => { if (vibration != null) r.SetService<PantryPile.Platform.IVibration>(vibration); });
        PassTutorial(h);
        return h;
    }

    /// <summary>Presses "Next" on every guiding step still showing, as a new player would.</summary>
    public static void PassTutorial(Harness h)
    {
        for (int guard = 0; guard < 20; guard++)
        {
            var step = Tutorial.instance.steps.FirstOrDefault(s => s.ActiveInHierarchy);
            if (step == null) return;
            h.Tap(step.Find("Card/Next")!);
        }
        throw new InvalidOperationException("The tutorial does not end.");
    }

    /// <summary>A tile of the standard size with its top-left corner at (x, y).</summary>
    public static LevelTile T(int kind, float x, float y, float w = BoardArea.TileWidth, float h = BoardArea.TileHeight) => new(kind, x, y, w, h);

    /// <summary>Tiles side by side in one row, none touching another: every one is free.</summary>
    public static LevelTile[] Row(params int[] kinds) =>
        kinds.Select((k, i) => T(k, 10 + (i % 7) * 140, 10 + (i / 7) * 150)).ToArray();

    /// <summary>Puts a layout made of <paramref name="tiles"/> on the board, as the level's own would be, and waits out the dressing delay.</summary>
    public static Node Load(Harness h, params LevelTile[] tiles) => Load(h, TestLevel, tiles);

    public static Node Load(Harness h, int level, LevelTile[] tiles, bool settle = true)
    {
        var data = new LevelData(tiles);
        var resources = h.Runtime.Resources;
        resources.Add("levels/" + level, new Template("levels/" + level, () => LevelTemplates.Build(resources, data)));
        GameMgr.instance.load(level);
        h.Frame();
        if (settle) h.Advance(0.25f);
        return TrayMgr.instance.boardItem!;
    }

    public static Node ItemContainer(Harness h) => h.Find(Screen + "/ItemContainer");
    public static Node Slot(Harness h, int k) => h.Find(Screen + "/Tray/ItemPos/Slot" + k);
    public static Node Marker(Harness h, int k) => h.Find(Screen + "/RemovePos/" + k);

    /// <summary>The tile with stacking index <paramref name="index"/> of the current layout, wherever it is now.</summary>
    public static Node Tile(Harness h, int index)
    {
        var name = LevelTemplates.TileName(index);
        foreach (var place in new[] { TrayMgr.instance.boardItem!, ItemContainer(h) })
            foreach (var child in place.Children)
                if (child.Name == name && !child.IsDestroying) return child;
        throw new ArgumentException($"No live tile {index}.");
    }

    public static Item ItemOf(Harness h, int index) => Tile(h, index).Require<Item>();

    /// <summary>Presses the tile as a player does; the press acts on pointer down.</summary>
    public static void Pick(Harness h, int index) => h.Tap(Tile(h, index));

    /// <summary>Picks each tile in turn and lets it land before the next.</summary>
    public static void PickAndLand(Harness h, params int[] indices)
    {
        foreach (var i in indices) { Pick(h, i); h.Advance(Flight); }
    }

    /// <summary>Stacking indices of the tray's tiles from left to right, by where they stand.</summary>
    public static int[] TrayOrder(Harness h) =>
        ItemContainer(h).Children.Where(c => !c.IsDestroying)
            .OrderBy(c => c.WorldPosition.X)
            .Select(c => int.Parse(c.Name["Tile".Length..]))
            .ToArray();

    public static bool IsDimmed(Node tile) => tile.GetComponentsInChildren<Image>().All(i => i.IsDimmed);
    public static bool IsHintShown(Harness h) => h.Find(Screen + "/Tutorial/" + Tutorial.HintName).ActiveInHierarchy;
    public static bool IsBoardPosition(Node tile, Vector3 p) => Vector3.Distance(tile.WorldPosition, p) < 0.01f;
}

public class BoardTests
{
    [Fact]
    public void ALevelLayoutHoldsOnlyItsTilesDressedWithBackAndFaceOnACornerPivot()
    {
        var h = Board.Start();
        var expected = LevelTemplates.Read(h.Runtime, 1);
        var root = TrayMgr.instance.boardItem!;

        Assert.Equal(1, GameMgr.instance.curentLevel);
        Assert.Same(h.Find(Board.Screen + "/Board"), root.Parent);
        Assert.Equal(expected.Tiles.Count, root.ChildCount);
        for (int i = 0; i < expected.Tiles.Count; i++)
        {
            var t = expected.Tiles[i];
            var tile = root.GetChild(i);
            var item = tile.Require<Item>();
            Assert.Equal((ItemType)t.Kind, item.type);
            Assert.Equal(new Vector3(t.X, t.Y, 0), tile.LocalPosition);
            Assert.Equal(new Vector2(t.Width, t.Height), tile.Size);
            Assert.Equal(Vector2.Zero, tile.Pivot);
            Assert.Equal("ui/tile_back", item.bg!.Require<Image>().Picture!.Name);
            Assert.Equal("tiles/" + Kinds.NameOf(t.Kind).ToLowerInvariant(), item.image!.Require<Image>().Picture!.Name);
            // The drawn backing covers exactly the cover box.
            Assert.Equal(tile.WorldPosition, item.bg.WorldPosition);
            Assert.Equal(tile.Size, item.bg.Size);
            Assert.Equal(Vector2.Zero, item.bg.Pivot);
        }
    }

    [Fact]
    public void TheBackgroundCoversTheCanvasAndTheWindowAroundIt()
    {
        var h = Board.Start();
        var bg = GameMgr.instance.bgImage!;
        Assert.Equal("1", bg.Picture!.Name);
        Assert.Equal(new Vector2(1080, 1920), bg.Node.Size);
        // One picture lies behind every screen, and a window of another shape shows it to its edges (the
        // screenshot tests look at it).
        Assert.Same(h.Find("Canvas/Background"), bg.Node);
        Assert.True(bg.Node.SiblingIndex < h.Find("Canvas/Screens").SiblingIndex);
        Assert.True(bg.CoversWindow);
    }

    [Theory]
    [InlineData("levels/1", 1)]
    [InlineData("levels/250", 250)]
    [InlineData("levels/0", null)]
    [InlineData("levels/-3", null)]
    [InlineData("levels/07", null)]
    [InlineData("levels/+7", null)]
    [InlineData("levels/7.json", null)]
    [InlineData("levels/", null)]
    [InlineData("levels/99999999999", null)]
    public void OnlyALevelPathInPlainDecimalNamesALevel(string path, int? level) =>
        Assert.Equal(level, LevelTemplates.LevelNumber(path));

    [Fact]
    public void AShippedFileIsUsedAndABrokenOneIsReportedAndReplacedByTheGeneratedLevel()
    {
        var root = Directory.CreateTempSubdirectory("pantry-levels-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "levels"));
            var own = new LevelData([Board.T(Board.A, 0, 0), Board.T(Board.A, 200, 0), Board.T(Board.A, 400, 0)], [0, 1, 2]);
            File.WriteAllText(Path.Combine(root.FullName, "levels", "4.json"), LevelFile.Write(own));
            File.WriteAllText(Path.Combine(root.FullName, "levels", "5.json"), "{\"tiles\":[{\"kind\":\"Kiwi\",\"x\":0,\"y\":0,\"width\":120,\"height\":134}]}");
            var h = new Harness(new Resources(root.FullName));

            var four = LevelTemplates.Read(h.Runtime, 4);
            Assert.Equal(own.Tiles, four.Tiles);
            Assert.Empty(h.LogLines);

            var five = LevelTemplates.Read(h.Runtime, 5);
            Assert.Equal(LevelLibrary.Generate(5).Tiles, five.Tiles);
            Assert.Equal(["levels/5.json: tile 0 has unknown kind \"Kiwi\""], h.LogLines);
        }
        finally { root.Delete(recursive: true); }
    }

    [Fact]
    public void ALevelFileWithUndecodableTextIsReportedAndTheLevelIsGeneratedOnTheBoard()
    {
        var root = Directory.CreateTempSubdirectory("pantry-levels-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "levels"));
            byte[] bytes = [.. "{\"tiles\":[{\"kind\":\""u8, 0xED, 0xA0, 0x80, .. "\",\"x\":0,\"y\":0,\"width\":120,\"height\":134}]}"u8];
            File.WriteAllBytes(Path.Combine(root.FullName, "levels", "6.json"), bytes);
            var h = new Harness(new Resources(root.FullName));

            // Loaded as the board loads a level: the level template by its resource name.
            LevelTemplates.Register(h.Runtime);
            var layout = h.Runtime.Resources.Load<Template>("levels/6")!.Build();
            Assert.Equal(LevelLibrary.Generate(6).Tiles.Count, layout.ChildCount);
            Assert.Equal(["levels/6.json: tile 0 has a kind that is not valid UTF-8"], h.LogLines);
        }
        finally { root.Delete(recursive: true); }
    }

    [Fact]
    public void LoadingALevelMakesTheNextGeneratedLevelReadyOnAWorkerThread()
    {
        var h = Board.Start();
        int last = LevelLibrary.ShippedLevels;
        // The last shipped level comes from its file; the one after it is generated, away from the main thread,
        // while the player plays (nothing here runs another frame).
        GameMgr.instance.load(last);
        Assert.True(SpinWait.SpinUntil(() => LevelLibrary.IsReady(last + 1), TimeSpan.FromSeconds(60)), "the next level was never made");

        GameMgr.instance.load(last + 1);
        h.Advance(0.25f);
        Assert.Equal(LevelLibrary.Generate(last + 1).Tiles.Count, TrayMgr.instance.boardItem!.ChildCount);
        Assert.True(SpinWait.SpinUntil(() => LevelLibrary.IsReady(last + 2), TimeSpan.FromSeconds(60)), "the level after was never made");
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, new[] { 6 })]
    [InlineData(new[] { 1, 2, 3, 4, 6, 5 }, new[] { 5, 6 })]
    [InlineData(new[] { 3, 3, 3 }, new[] { 3 })]
    [InlineData(new[] { 2, 9, 1 }, new[] { 1 })]
    [InlineData(new[] { 9, 2, 1 }, new[] { 1, 2 })]
    public void OnlyTheLevelInPlayAndTheOneAfterItStayCached(int[] visits, int[] cached)
    {
        var h = Board.Start();
        foreach (int level in visits)
        {
            GameMgr.instance.load(level);
            h.Frame();
        }
        var resources = h.Runtime.Resources;
        for (int n = 1; n <= 10; n++)
            Assert.True(cached.Contains(n) == resources.IsCached<Template>("levels/" + n), $"level {n}: cached should be {cached.Contains(n)}");
        // The level in play is had again from the cache: a retry makes no new layout.
        var held = resources.Load<Template>("levels/" + visits[^1]);
        GameMgr.instance.retry();
        Assert.Same(held, resources.Load<Template>("levels/" + visits[^1]));
    }

    [Fact]
    public void ALevelStillBeingMadeKeepsTheCurtainShutWhileFramesGoOnUntilItIsPlaced()
    {
        var h = Board.Start();
        // A generated level no other test asks for, so that nothing has made it yet.
        const int level = 777;
        Assert.False(LevelLibrary.IsReady(level));
        GameMgr.instance.curentLevel = level - 1;
        var curtain = Vfx.instance;
        var closed = curtain.savePos[0];

        MainGame.instance.nextLevel();
        // Long past the closing and the reveal's delay: the worker has not answered, so the board is empty
        // and the curtain stays shut, while the frames went on.
        long frames = h.Runtime.Clock.FrameCount;
        h.Advance(GameHarness.CurtainClose + MainGame.NextLevelReveal + 1f);
        Assert.True(h.Runtime.Clock.FrameCount - frames > 200);
        Assert.Equal(level, GameMgr.instance.curentLevel);
        Assert.Null(TrayMgr.instance.boardItem);
        Assert.True(GameMgr.instance.isWaiting);
        Assert.True(curtain.isHeld);
        Assert.Equal(closed, curtain.left.WorldPosition);

        // The worker answers: the layout is placed and the curtain opens on it.
        h.RunJobs();
        h.Frame();
        Assert.Equal(LevelLibrary.Generate(level).Tiles.Count, TrayMgr.instance.boardItem!.ChildCount);
        Assert.False(GameMgr.instance.isWaiting);
        Assert.False(curtain.isHeld);
        h.Advance(0.5f);
        Assert.True(curtain.left.WorldPosition.X < closed.X - 100);
    }

    [Fact]
    public void AWorkerThatFailsToMakeALevelLetsTheCurtainGo()
    {
        var h = Board.Start();
        var board = GameMgr.instance;
        board.isLevelReady = _ => false;
        board.makeLevel = _ => throw new InvalidOperationException("the generator broke");

        MainGame.instance.nextLevel();
        Assert.True(Vfx.instance.isHeld);
        h.Advance(GameHarness.CurtainClose + 0.5f);
        h.RunJobs();
        h.Frame();
        // The level is made again on the main thread as it is placed (here it can be), and the curtain is free.
        Assert.False(Vfx.instance.isHeld);
        Assert.NotNull(TrayMgr.instance.boardItem);
    }

    /// <summary>Layouts in stacking order and which tiles the cover pass leaves free.</summary>
    public static TheoryData<string, LevelTile[], bool[]> CoverCases => new()
    {
        { "side by side, sharing an edge", [Board.T(0, 0, 0), Board.T(1, 120, 0)], [true, true] },
        { "sharing only a corner", [Board.T(0, 0, 0), Board.T(1, 120, 134)], [true, true] },
        { "a later overlapping tile covers an earlier one, never the reverse", [Board.T(0, 0, 0), Board.T(1, 60, 67)], [false, true] },
        { "equal boxes never cover each other", [Board.T(0, 0, 0), Board.T(1, 0, 0)], [true, true] },
        { "a later box equal to an earlier tile's does not cover", [Board.T(0, 100, 0), Board.T(1, 40, 0), Board.T(2, 100, 0)], [false, true, true] },
        { "covered by one of several", [Board.T(0, 0, 0), Board.T(1, 300, 0), Board.T(2, 60, 100)], [false, true, true] },
        { "one pixel of overlap is enough", [Board.T(0, 0, 0), Board.T(1, 119, 133)], [false, true] },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void TheCoverPassDimsExactlyTheTilesALaterTileOverlaps(string _, LevelTile[] tiles, bool[] free)
    {
        var h = Board.Start();
        Board.Load(h, tiles);

        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = Board.Tile(h, i);
            Assert.Equal(free[i], tile.Require<Item>().active);
            Assert.Equal(!free[i], Board.IsDimmed(tile));
        }
    }

    [Fact]
    public void EveryTileIsFreeForTheFirstFifthOfASecondAndEachPictureOwnsItsMaterial()
    {
        var h = Board.Start();
        Board.Load(h, Board.TestLevel, [Board.T(Board.A, 0, 0), Board.T(Board.B, 60, 60)], settle: false);
        Assert.True(Board.ItemOf(h, 0).active);
        Assert.False(Board.IsDimmed(Board.Tile(h, 0)));

        h.Advance(0.2f);
        Assert.False(Board.ItemOf(h, 0).active);
        var materials = TrayMgr.instance.boardItem!.GetComponentsInChildren<Image>().Select(i => i.Material).ToList();
        Assert.All(materials, m => Assert.NotNull(m));
        Assert.Equal(materials.Count, materials.Distinct().Count());
        Assert.DoesNotContain(GameMgr.instance.grayScale, materials);
    }

    [Fact]
    public void ACoveredTilePressedInTheFreeWindowIsPickedButOnePressedAfterIsIgnored()
    {
        var h = Board.Start();
        Board.Load(h, Board.TestLevel, [Board.T(Board.A, 0, 0), Board.T(Board.B, 60, 60)], settle: false);
        // The press lands on the part of the lower tile that the upper one leaves uncovered.
        h.PointerDown(Board.Tile(h, 0).WorldPosition.AsVector2() + new Vector2(20, 20));
        Assert.True(Board.ItemOf(h, 0).isSelected);

        Board.Load(h, Board.TestLevel, [Board.T(Board.A, 0, 0), Board.T(Board.B, 60, 60)]);
        h.PointerDown(Board.Tile(h, 0).WorldPosition.AsVector2() + new Vector2(20, 20));
        Assert.False(Board.ItemOf(h, 0).isSelected);
        Assert.Equal(0, Board.ItemContainer(h).ChildCount);
    }

    [Fact]
    public void ATileUnderSeveralBecomesFreeOnlyWhenTheLastLeavesAndAtOnceWhileItFlies()
    {
        var h = Board.Start();
        Board.Load(h, Board.T(Board.A, 100, 100), Board.T(Board.B, 40, 40), Board.T(Board.C, 160, 160));

        Board.PickAndLand(h, 1);
        Assert.False(Board.ItemOf(h, 0).active);
        Board.Pick(h, 2);
        // Still flying to the tray, the picked tile no longer covers anything.
        Assert.Contains(Board.Tile(h, 2), TrayMgr.instance.itemContainer!.Children);
        Assert.NotEqual(Board.Slot(h, 1).WorldPosition, Board.Tile(h, 2).WorldPosition);
        Assert.True(Board.ItemOf(h, 0).active);
        Assert.False(Board.IsDimmed(Board.Tile(h, 0)));
    }

    [Fact]
    public void ATileBroughtBackByUndoLiesOnTopAndCoversATileThatLayAboveIt()
    {
        var h = Board.Start();
        // The top tile's box equals the bottom one's, so it leaves the middle tile free although it overlaps it.
        var board = Board.Load(h, Board.T(Board.A, 100, 0), Board.T(Board.B, 40, 0), Board.T(Board.C, 100, 0));
        Assert.Equal([false, true, true], board.Children.Select(t => t.Require<Item>().active).ToArray());

        // The press lands on the part of the middle tile that no other tile reaches.
        var press = Board.Tile(h, 1).WorldPosition.AsVector2() + new Vector2(20, 20);
        h.PointerDown(press);
        h.PointerUp(press);
        h.Advance(Board.Flight);
        Assert.Equal([1], Board.TrayOrder(h));
        Assert.True(Board.ItemOf(h, 2).active);

        TrayMgr.instance.undo();
        h.Advance(Board.Flight);
        var returned = Board.Tile(h, 1);
        Assert.Equal(board.ChildCount - 1, returned.SiblingIndex);
        Assert.True(returned.Require<Item>().active);
        Assert.False(Board.ItemOf(h, 2).active);
        Assert.True(Board.IsDimmed(Board.Tile(h, 2)));
        Assert.False(Board.ItemOf(h, 0).active);
    }

    [Fact]
    public void APressOnATrayTileDoesNothing()
    {
        var h = Board.Start();
        Board.Load(h, Board.Row(Board.A, Board.B, Board.C));
        Board.PickAndLand(h, 0);
        var before = Board.Tile(h, 0).WorldPosition;

        Board.Pick(h, 0);
        h.Advance(0.5f);
        Assert.Equal(before, Board.Tile(h, 0).WorldPosition);
        Assert.Equal([0], Board.TrayOrder(h));
    }

    [Fact]
    public void RetryReplacesTheLayoutAndDestroysTilesStillFlyingToTheTray()
    {
        var vibration = new RecordingVibration();
        var h = Board.Start(vibration: vibration);
        Board.Load(h, Board.Row(Board.A, Board.A, Board.A, Board.B));
        var oldRoot = TrayMgr.instance.boardItem!;
        Board.PickAndLand(h, 0, 1);
        Board.Pick(h, 2);

        GameMgr.instance.retry();
        h.Frame();
        Assert.Equal(Board.TestLevel, GameMgr.instance.curentLevel);
        Assert.True(oldRoot.IsDestroyed);
        Assert.Equal(0, Board.ItemContainer(h).ChildCount);
        Assert.Equal(4, TrayMgr.instance.boardItem!.ChildCount);
        Assert.Single(h.Find(Board.Screen + "/Board").Children);

        h.Advance(1f);
        Assert.Equal(0, vibration.Requests);
        Assert.Equal(4, TrayMgr.instance.boardItem!.ChildCount);
        Assert.All(TrayMgr.instance.boardItem.Children, t => Assert.True(t.Require<Item>().active));
    }

    [Fact]
    public void TwoLoadsInOneFrameLeaveOnlyTheSecondLayout()
    {
        var h = Board.Start();
        GameMgr.instance.load(2);
        GameMgr.instance.load(3);
        h.Frame();
        var board = h.Find(Board.Screen + "/Board");
        Assert.Single(board.Children);
        Assert.Same(TrayMgr.instance.boardItem, board.GetChild(0));
        Assert.Equal(LevelTemplates.Read(h.Runtime, 3).Tiles.Count, board.GetChild(0).ChildCount);
    }

    [Fact]
    public void HoldingWWinsOncePerLayoutAndLeavesTheTrayAlone()
    {
        var h = Board.Start();
        Board.Load(h, Board.Row(Board.A, Board.B, Board.C));
        Board.PickAndLand(h, 0);
        int coins = Profile.instance.coin;

        h.HoldKey(Key.W);
        h.Frame(30);
        Assert.Equal(coins + 25, Profile.instance.coin);
        Assert.Empty(h.Find(Board.Screen + "/Board").Children);
        Assert.Equal([0], Board.TrayOrder(h));
        h.Advance(1f);
        Assert.Equal(coins + 25, Profile.instance.coin);
        h.ReleaseKey(Key.W);

        // With no layout on the board the key does nothing.
        h.HoldKey(Key.W);
        h.Frame(5);
        Assert.Equal(coins + 25, Profile.instance.coin);
    }

    [Fact]
    public void AWinRecordsTheLevelAndTheFirstWinOfAFifthLevelGoesThroughTheCurtain()
    {
        var h = Board.Start();
        Board.Load(h, 1, Board.Row(Board.A, Board.A, Board.A));
        Board.PickAndLand(h, 0, 1, 2);
        Assert.Equal(25, Profile.instance.coin);
        h.Advance(0.6f);
        Assert.Equal(3, Profile.instance.getUnlockStar(0));
        Assert.Equal(-1, Profile.instance.getUnlockStar(1));

        // Levels 2 to 4 won by the shortcut bring level 5 within reach.
        for (int level = 2; level <= 5; level++)
        {
            Board.Load(h, level, Board.Row(Board.A, Board.A, Board.A));
            h.HoldKey(Key.W);
            h.ReleaseKey(Key.W);
            if (level < 5) h.Advance(0.6f);
        }
        h.Advance(0.5f);
        var curtain = Vfx.instance;
        Assert.True(h.Scene.Tweens.IsTweening(curtain.right));
        Assert.Equal(3, Profile.instance.getUnlockStar(4));
        Assert.Equal(5 * 25, Profile.instance.coin);
    }
}

static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
