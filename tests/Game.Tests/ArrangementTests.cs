using System.Numerics;
using PantryPile.Game.Scenes;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>
/// The window changes shape while the game is played: every screen re-arranges at once and nothing of the
/// game is lost, whatever is under way.
/// </summary>
public class ArrangementTests
{
    const Arrangement Wide = Arrangement.Landscape, Tall = Arrangement.Portrait;

    static Vector2 Centre(Node n) => Harness.CentreOf(n);

    /// <summary>The node's rectangle lies on the canvas of the arrangement.</summary>
    static void AssertOnCanvas(Harness h, Node n, string what)
    {
        var (x, y, w, hgt) = n.LocalRect;
        var a = Vector2.Transform(new Vector2(x, y), n.WorldMatrix);
        var b = Vector2.Transform(new Vector2(x + w, y + hgt), n.WorldMatrix);
        var canvas = h.Scene.CanvasSize;
        Assert.True(a.X >= -1 && a.Y >= -1 && b.X <= canvas.X + 1 && b.Y <= canvas.Y + 1, $"{what} at {a}..{b} leaves the {canvas} canvas");
    }

    /// <summary>Every tile on the board with its kind, its box on the board and whether it is dimmed (covered).</summary>
    static List<(string Name, ItemType Kind, Vector3 OnBoard, bool Dimmed)> BoardState() =>
        TrayMgr.instance.boardItem!.Children.Where(c => !c.IsDestroying)
            .Select(c => (c.Name, c.Require<Item>().type, c.LocalPosition, IsDimmed(c))).ToList();

    static void AssertTrayInSlots(Harness h, params int[] tilesBySlot)
    {
        Assert.Equal(tilesBySlot, TrayOrder(h));
        for (int k = 0; k < tilesBySlot.Length; k++)
        {
            var tile = Tile(h, tilesBySlot[k]).WorldPosition;
            var slot = Slot(h, k).WorldPosition;
            Assert.True(Vector3.Distance(tile, slot) < 0.6f, $"tile {tilesBySlot[k]} at {tile}, not on slot {k} at {slot}");
        }
    }

    [Fact]
    public void ALevelPlayedWhileTheWindowTurnsWideAndTallWithTilesInFlightIsWonWithEveryTileWhereItBelongs()
    {
        var h = Start();
        // Six apples and bananas free in a row, three cherries in a stack (each covers the one below).
        var tiles = Row(A, B, A, B, A, B).Concat([T(C, 300, 600), T(C, 340, 640), T(C, 380, 680)]).ToArray();
        Load(h, tiles);
        var before = BoardState();
        Assert.Equal([true, true, false], before.Skip(6).Select(t => t.Dimmed));

        // Switched with the first tile halfway to the tray: it lands in its slot, now at the wide tray.
        float tallSlot = Slot(h, 0).WorldPosition.X;
        Pick(h, 0);
        h.Frame(8);
        h.Resize(Wide);
        Assert.Equal(before.Skip(1), BoardState());
        Assert.True(Slot(h, 0).WorldPosition.X > tallSlot + 500, "the tray stands at the right of the board");
        Assert.True(Slot(h, 0).WorldPosition.X > Centre(h.Find(Screen + "/Board")).X);
        h.Advance(Flight);
        AssertTrayInSlots(h, 0);

        // Two picks in flight at once, one of them pushing the other along, switched back to tall on the way.
        Pick(h, 1);
        Pick(h, 2);
        h.Frame(5);
        h.Resize(Tall);
        h.Advance(Flight);
        AssertTrayInSlots(h, 0, 2, 1);

        // The third apple clears the three; the switch comes in the frame it lands.
        Pick(h, 4);
        h.Frame(17);
        h.Resize(Wide);
        h.Advance(Flight);
        AssertTrayInSlots(h, 1);
        Assert.Equal([true, true, false], BoardState().Where(t => t.Kind == ItemType.Cheri).Select(t => t.Dimmed));

        // Undo while wide, back to the board where the banana first lay, wherever the board is now.
        Pick(h, 3);
        h.Advance(Flight);
        TrayMgr.instance.undo();
        h.Frame(6);
        h.Resize(Tall);
        h.Advance(0.4f);
        AssertTrayInSlots(h, 1);
        Assert.Equal(before[3], BoardState().Single(t => t.Name == before[3].Name));

        foreach (int i in new[] { 3, 5, 8, 7, 6 })
        {
            Pick(h, i);
            h.Frame(3);
            h.Resize(h.Scene.Arrangement == Wide ? Tall : Wide);
            h.Advance(Flight);
        }
        h.Until(() => Run.Popup(h, PopupNames.Retry) != null, 2, "the result popup");
    }

    [Fact]
    public void ASmallPileFillsTheWideBoardAndItsTilesTakeTheTraysSizeOnTheWayThereAndTheirOwnOnTheWayBack()
    {
        var h = Start();
        Load(h, Row(A, B, C));
        var board = h.Find(Screen + "/Board");
        var tile = Tile(h, 0);
        float tall = tile.WorldScale.X;
        h.Resize(Wide);
        // Three tiles in a row fill the board across, at the most the fill allows, and stay in the board's middle.
        float wide = tile.WorldScale.X;
        Assert.Equal(board.WorldScale.X * GameMgr.instance.wideFill, wide, 3);
        var pile = TrayMgr.instance.boardItem!;
        float middle = (Tile(h, 0).WorldPosition.X + Tile(h, 2).WorldPosition.X + tile.Width * wide) / 2;
        Assert.Equal(Centre(board).X, middle, 0);

        Pick(h, 0);
        h.Frame(9);
        Assert.InRange(tile.WorldScale.X, Slot(h, 0).WorldScale.X + 0.01f, wide - 0.01f);
        h.Advance(Flight);
        Assert.Equal(Slot(h, 0).WorldScale.X, tile.WorldScale.X, 3);
        AssertTrayInSlots(h, 0);

        TrayMgr.instance.undo();
        h.Advance(0.4f);
        Assert.Same(pile, tile.Parent);
        Assert.Equal(wide, tile.WorldScale.X, 3);
        Assert.Equal(new Vector3(10, 10, 0), tile.LocalPosition);
        // Back in a tall window the pile lies as its level places it.
        h.Resize(Tall);
        Assert.Equal(tall, tile.WorldScale.X, 3);
    }

    [Fact]
    public void TilesLaidBackByRemoveThreeLieOnTheMarkersOfTheArrangementAndArePickedAgainFromThere()
    {
        var h = Start();
        Load(h, Row(A, B, C, D));
        PickAndLand(h, 0, 1, 2);
        TrayMgr.instance.remove3Card();
        h.Frame(4);
        h.Resize(Wide);
        h.Advance(0.4f);
        for (int k = 0; k < 3; k++)
        {
            AssertOnMarker(h, k, 2 - k);
            AssertOnCanvas(h, Tile(h, 2 - k), "a tile laid back");
            // At the size of the filled pile they still lie apart: each one is free.
            Assert.True(ItemOf(h, 2 - k).active, $"tile {2 - k} laid back is covered");
        }
        h.Resize(Tall);
        for (int k = 0; k < 3; k++) AssertOnMarker(h, k, 2 - k);
        h.Resize(Wide);
        PickAndLand(h, 1);
        AssertTrayInSlots(h, 1);
    }

    /// <summary>Tiles move in whole units; a marker of the wide arrangement may lie between two.</summary>
    static void AssertOnMarker(Harness h, int marker, int tile)
    {
        var at = Tile(h, tile).WorldPosition;
        Assert.True(Vector3.Distance(Marker(h, marker).WorldPosition, at) < 0.6f, $"tile {tile} at {at}, not on marker {marker}");
    }

    [Theory]
    [InlineData(Arrangement.Portrait)]
    [InlineData(Arrangement.Landscape)]
    public void EveryPartOfTheLevelScreenIsOnTheCanvasAndTheBoardIsTheLargestPart(Arrangement arrangement)
    {
        var h = Start();
        h.Resize(arrangement);
        var parts = new[] { "TopBar/Settings", "TopBar/LevelPill", "TopBar/BeansPill", "Board", "Tray/ItemPos/Slot0", "Tray/ItemPos/Slot7",
            "Boosters/Undo", "Boosters/AddSlot", "RemovePos/0", "RemovePos/2" };
        foreach (var part in parts) AssertOnCanvas(h, h.Find(Screen + "/" + part), part);
        foreach (var button in new[] { "TopBar/Settings", "Boosters/Undo", "Boosters/Shuffle", "Boosters/Remove", "Boosters/AddSlot" })
            Assert.True(h.Scene.IsPressable(h.Find(Screen + "/" + button)), button);
        // The board's tiles are as large in the window as the arrangement allows: at least as large a share of
        // the canvas's height in landscape as in portrait.
        var board = h.Find(Screen + "/Board");
        float share = board.Height * board.WorldScale.Y / h.Scene.CanvasSize.Y;
        Assert.True(share > (arrangement == Wide ? 0.8f : 0.5f), $"the board takes {share:P0} of the canvas's height");
    }

    /// <summary>Every named part lies on the canvas, and every named button takes a press at its middle.</summary>
    static void AssertLaidOut(Harness h, string screen, string[] parts, string[] buttons)
    {
        foreach (var part in parts) AssertOnCanvas(h, h.Find(screen + "/" + part), part);
        foreach (var button in buttons) Assert.True(h.Scene.IsPressable(h.Find(screen + "/" + button)), $"{button} takes no press");
    }

    [Theory]
    [InlineData(Arrangement.Portrait)]
    [InlineData(Arrangement.Landscape)]
    public void TheShopAndTheBonusGameLieOnTheCanvasOfEitherShapeWithEveryButtonInReach(Arrangement arrangement)
    {
        var h = GameHarness.StartLevel(Bonus.Before(5));
        PassTutorial(h);
        h.Resize(arrangement);
        Bonus.Running(h, 5);
        AssertLaidOut(h, Bonus.Screen, ["TopBar/Close", "TopBar/BeansPill", "Prize", "Clock", "TimeBar", "Mat", "Items"], ["TopBar/Close"]);
        foreach (var card in Bonus.Cards(h))
        {
            AssertOnCanvas(h, card.Node, "a card");
            Assert.True(h.Scene.IsPressable(card.Node), "a card takes no press");
        }

        // Home, then the shop and both its pages.
        h = GameHarness.StartMain(Run.Saved(Run.Levels(3)));
        h.Resize(arrangement);
        h.Advance(0.5f);
        AssertLaidOut(h, GameHarness.Home, ["TopBar/Quit", "TopBar/Settings", "TopBar/Beans", "Progress", "BottomBar/Shop", "BottomBar/Event"],
            ["TopBar/Quit", "TopBar/Settings", "BottomBar/Shop", "BottomBar/CurrentLevel", "BottomBar/Event"]);
        h.Tap(GameHarness.Home + "/BottomBar/Shop");
        const string shop = "Canvas/Screens/" + ShopScreen.Name;
        h.Until(() => h.Find(shop).ActiveInHierarchy, Run.CurtainClose + 0.5f, "the shop");
        h.Frame();
        AssertLaidOut(h, shop, ["TopBar/Home", "TopBar/Beans", "Tabs/1", "Tabs/3", "Pages/1", "Pages/1/Deals/Remove/Buy", "Pages/1/Hint"],
            ["TopBar/Home", "Tabs/1", "Tabs/3", "Pages/1/Deals/Undo/Buy", "Pages/1/Deals/Shuffle/Buy", "Pages/1/Deals/Remove/Buy"]);
        h.Tap(shop + "/Tabs/3");
        h.Frame(2);
        var entries = Enumerable.Range(1, 8).Select(i => "Pages/3/Grid/" + i).ToArray();
        AssertLaidOut(h, shop, [.. entries, "Pages/3/Hint"], entries.Select(e => e + "/Frame/Picture").ToArray());
    }

    [Fact]
    public void AWideWindowFromTheStartHasTheLoadingScreenAndTheGameLoadedBehindItWide()
    {
        var h = GameHarness.Game();
        h.Resize(Wide);
        h.Runtime.LoadScene(GameSetup.FirstScene);
        AssertOnCanvas(h, h.Find("Canvas/Splash1/Title"), "the title");
        h.Until(() => h.Find("Canvas/Splash2/Play/Button").ActiveInHierarchy, 10f, "the play button");
        h.Frame(30);
        AssertOnCanvas(h, h.Find("Canvas/Splash2/Play"), "the play button");
        AssertOnCanvas(h, h.Find("Canvas/Splash2/Tray"), "the tray");
        h.Tap("Canvas/Splash2/Play/Button");

        // "Main", built in the background, comes up in the window's arrangement: the board at the left, wide.
        Assert.Equal(MainScene.Name, h.Scene.Name);
        h.Until(() => TrayMgr.exists && TrayMgr.instance.boardItem is { ChildCount: > 0 } && !Vfx.instance.left.ActiveSelf, what: "level 1");
        var board = h.Find(Screen + "/Board");
        Assert.Equal(LevelScreen.Wide.BoardScale, board.WorldScale.X, 3);
        Assert.True(Slot(h, 0).WorldPosition.X > board.WorldPosition.X + board.Width * board.WorldScale.X);
        Assert.Equal(new Vector2(1920, 1080), h.Find("Canvas/Background").Size);
        // What rearranges itself did so too, shown or not: the home map's road runs across the wide canvas.
        var road = h.Find(GameHarness.Home + "/Map/Content");
        Assert.True(road.Width * road.LocalScale.X >= 1900, $"the map is {road.Width * road.LocalScale.X} wide");
    }

    [Fact]
    public void APopupUpWhileTheWindowChangesShapeStaysReadableOnTheCanvasAndItsButtonsStillWork()
    {
        var h = Start();
        h.Tap(Screen + "/TopBar/Settings");
        h.Frame(4);   // still scaling in
        h.Resize(Wide);
        h.Advance(0.4f);
        var popup = Run.Shown(h, PopupNames.Setting);
        // Scaled down only as far as the tall panel must to fit the lower canvas, never below readable.
        Assert.InRange(popup.LocalScale.X, 0.7f, 1f);
        AssertOnCanvas(h, popup, "the settings popup");
        AssertOnCanvas(h, popup.Find("Header")!, "its header");

        h.Resize(Tall);
        AssertOnCanvas(h, popup, "the settings popup");
        h.Resize(Wide);
        h.Tap(popup.Find("Close")!);
        h.Advance(0.3f);
        Assert.Null(Run.Popup(h, PopupNames.Setting));
        Assert.True(h.Scene.IsPressable(h.Find(Screen + "/Boosters/Undo")));
    }

    [Fact]
    public void TheCurtainSwitchedWhileItClosesStillMeetsInTheMiddleCoversTheWideCanvasAndOpensOnTheLevel()
    {
        var h = GameHarness.StartMain(Run.Saved(Run.Levels(3)));
        h.Advance(0.5f);
        GameHarness.PressLevel(h, 3);
        h.Advance(0.5f);   // halfway shut
        h.Resize(Wide);
        var curtain = Vfx.instance;
        h.Until(() => GameHarness.OnLevelScreen(h), Run.CurtainClose + 0.5f, "the level behind the curtain");
        // In the frame the curtain shut it covers the whole wide canvas, the two panels meeting in its middle.
        var left = curtain.left;
        var right = curtain.right;
        float leftEdge = Vector2.Transform(new Vector2(left.LocalRect.X, 0), left.WorldMatrix).X;
        float leftEnd = Vector2.Transform(new Vector2(left.LocalRect.X + left.Width, 0), left.WorldMatrix).X;
        float rightEnd = Vector2.Transform(new Vector2(right.LocalRect.X + right.Width, 0), right.WorldMatrix).X;
        Assert.InRange(leftEdge, -40, 1);
        Assert.InRange(leftEnd, 930, 1000);
        Assert.InRange(rightEnd, 1919, 1960);
        // While it covers the wide canvas it takes the input, and once it has opened it lets it through again.
        Assert.True(h.Scene.HoldsInput);
        h.Advance(Vfx.OpenDuration + 0.2f);
        Assert.False(h.Scene.HoldsInput);
        Assert.False(left.ActiveSelf);
        Assert.False(right.ActiveSelf);
        Assert.True(GameHarness.OnLevelScreen(h));
    }

    [Fact]
    public void TheBonusGameSwitchedMidGameKeepsItsClockItsCardsAndItsPairs()
    {
        var h = GameHarness.StartLevel(Bonus.Before(5));
        PassTutorial(h);
        var game = Bonus.Running(h, 5);
        var cards = Bonus.Cards(h);
        var pair = cards.Where(c => c.type == cards[0].type).Take(2).ToArray();
        Bonus.TurnPair(h, pair[0], pair[1]);
        h.Advance(1.5f);
        var faces = Bonus.Cards(h).Select(c => (c.type, c.isSelected)).ToList();
        Assert.Equal(34, faces.Count);
        float time = game.time;

        h.Resize(Wide);
        h.Advance(1f);
        Assert.Equal(time - 1f, game.time, 0.05f);
        Assert.Equal(faces, Bonus.Cards(h).Select(c => (c.type, c.isSelected)));
        foreach (var card in Bonus.Cards(h)) AssertOnCanvas(h, card.Node, "a card");
        // The cards are still pressed where they are drawn.
        var other = Bonus.Cards(h).First(c => !c.isSelected);
        Assert.True(h.Scene.IsPressable(other.Node));

        h.Resize(Tall);
        h.Advance(1f);
        Assert.Equal(time - 2f, game.time, 0.05f);
        foreach (var card in Bonus.Cards(h)) AssertOnCanvas(h, card.Node, "a card");
    }

    [Theory]
    [InlineData(Arrangement.Portrait)]
    [InlineData(Arrangement.Landscape)]
    public void NoLevelButtonOrChestLiesUnderTheHomeScreensBarsAndEveryOneInViewTakesItsPress(Arrangement arrangement)
    {
        var h = GameHarness.StartMain(Run.Saved(Run.Levels(30)));
        h.Resize(arrangement);
        h.Advance(0.5f);
        var home = GameHarness.Home;
        var map = h.Find(home + "/Map");
        var (_, top, _, height) = map.LocalRect;
        float mapTop = map.WorldPosition.Y + top, mapBottom = mapTop + height;
        foreach (var bar in new[] { "TopBar", "Progress", "BottomBar" })
        {
            var n = h.Find(home + "/" + bar);
            var (_, y, _, hgt) = n.LocalRect;
            float barTop = n.WorldPosition.Y + y * n.WorldScale.Y, barBottom = barTop + hgt * n.WorldScale.Y;
            Assert.True(barBottom <= mapTop + 1 || barTop >= mapBottom - 1, $"{bar} ({barTop}..{barBottom}) lies over the map ({mapTop}..{mapBottom})");
        }

        // Scrolled through the whole map, every button and chest whose middle shows takes a press there.
        var scroll = MainMenu.instance.scrollRect!;
        int inView = 0;
        for (float p = 0; p <= 1.001f; p += 0.1f)
        {
            scroll.NormalizedPosition = p;
            h.Frame();
            var places = GameHarness.LevelButtonsAndChests(h);
            foreach (var place in places)
            {
                var c = Centre(place);
                if (c.Y < mapTop || c.Y > mapBottom || c.X < 0 || c.X > h.Scene.CanvasSize.X) continue;
                if (p == 0) inView++;
                Assert.True(h.Scene.IsPressable(place), $"{place.Path} at {c} does not take a press");
            }
        }
        // The wide map shows more of the road at once than the tall one.
        Assert.True(inView >= (arrangement == Wide ? 18 : 12), $"{inView} buttons and chests in view");
    }

    [Fact]
    public void TheHomeMapLaidOutAnewKeepsEveryButtonOnTheRoadAndTheCurrentLevelMarked()
    {
        var h = GameHarness.StartMain(Run.Saved(Run.Levels(30)));
        h.Advance(0.5f);
        var ring = h.Find(GameHarness.Home + "/Map/Content/Current");
        foreach (var arrangement in new[] { Wide, Tall, Wide })
        {
            h.Resize(arrangement);
            h.Frame();
            Assert.Equal(GameHarness.LevelButton(h, 30).LocalPosition, ring.LocalPosition);
            var first = GameHarness.LevelButton(h, 1);
            var scroll = MainMenu.instance.scrollRect!;
            scroll.NormalizedPosition = scroll.PositionToCentre(first);
            h.Frame();
            Assert.True(h.Scene.IsPressable(first), $"level 1 in {arrangement}");
            // Every button stands inside the map's width.
            foreach (var button in h.Find(GameHarness.MapLevels).Children.Where(b => b.ActiveSelf))
            {
                float x = Centre(button).X;
                Assert.InRange(x, 60, h.Scene.CanvasSize.X - 60);
            }
        }
        GameHarness.PressLevel(h, 30);
        h.Until(() => GameHarness.OnLevelScreen(h), Run.CurtainClose + 0.5f, "level 30");
    }
}
