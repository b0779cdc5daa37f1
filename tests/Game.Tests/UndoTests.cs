using System.Numerics;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>An undone tile, watched frame by frame: it flies back and rests exactly where the player picked it.</summary>
public class UndoTests
{
    static TrayMgr Tray => TrayMgr.instance;

    public enum Before { Nothing, Shuffle, RemoveThree, BoardMoved, PickedMidShuffle }

    [Theory]
    [InlineData(Before.Nothing)]
    [InlineData(Before.Shuffle)]
    [InlineData(Before.RemoveThree)]
    [InlineData(Before.BoardMoved)]
    [InlineData(Before.PickedMidShuffle)]
    public void AnUndoneTileFliesToAndRestsExactlyWhereItWasPicked(Before before)
    {
        var h = Start();
        var layout = Load(h, Row(A, B, C, D, E, F, G, H, A, B, C, D));
        const int index = 3;
        switch (before)
        {
            case Before.Shuffle:
                Tray.remix();
                h.Advance(0.3f);
                break;
            case Before.RemoveThree:
                // Picked, laid on a marker by remove-three, and picked from there.
                PickAndLand(h, index);
                Tray.remove3Card();
                h.Advance(0.4f);
                Assert.Equal(Marker(h, 0).WorldPosition, Tile(h, index).WorldPosition);
                break;
            case Before.PickedMidShuffle:
                Tray.remix();
                h.Frame(3);
                break;
        }
        var tile = Tile(h, index);
        // Where it lies when picked, in the layout; a tile still shifting is picked from the place it shifts to.
        var place = Motion.running(tile) is { } shift ? (shift.IsLocal ? shift.To : Local(layout, shift.To)) : tile.LocalPosition;
        // Mid-shuffle another tile may be passing over this one's centre: the press is the tile's own.
        if (before == Before.PickedMidShuffle) Tray.add(tile.Require<Item>());
        else Pick(h, index);
        h.Advance(Flight);
        if (before == Before.BoardMoved)
        {
            // The screen places the board elsewhere (another arrangement of the window) while the tile is in the tray.
            h.Find(Screen + "/Board").LocalPosition += new Vector3(-70, 45, 0);
            h.Frame();
        }

        Tray.undo();
        Vector3 World() => new(Vector2.Transform(new Vector2(place.X, place.Y), layout.WorldMatrix), 0);
        float last = float.MaxValue;
        int frames = 0;
        while (Motion.running(tile) != null)
        {
            h.Frame();
            float distance = Vector3.Distance(tile.WorldPosition, World());
            Assert.True(distance <= last + 1e-3f, $"frame {frames}: the tile heads for its place ({distance} after {last})");
            last = distance;
            Assert.True(++frames < 60, "the flight ends");
        }
        Assert.InRange(frames, 15, 21);
        Assert.Same(layout, tile.Parent);
        Assert.Equal(place, tile.LocalPosition);
        Assert.Equal(World(), tile.WorldPosition);
        // And it rests there.
        h.Advance(1f);
        Assert.Equal(place, tile.LocalPosition);
        Assert.True(tile.Require<Item>().active, "the tile lies on top, free");
    }

    static Vector3 Local(Node layout, Vector3 world)
    {
        Matrix3x2.Invert(layout.WorldMatrix, out var inverse);
        return new Vector3(Vector2.Transform(new Vector2(world.X, world.Y), inverse), 0);
    }
}
