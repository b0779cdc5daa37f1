/*
 * Tests Cover.Compute, which marks each tile of a pile as free or covered. Boxes are listed from
 * bottom to top, and a tile is covered when a later box strictly overlaps it, unless that box
 * equals the tile's own or an earlier one. Hand-made cases fix the edges of this rule, and random
 * piles are compared with Literal, a plain walk through the same rule. Further tests cover the
 * size of the result buffer and allocation.
 */
namespace PantryPile.Levels.Tests;

public class CoverTests
{
    static Box B(float x, float y, float w = 10, float h = 10) => new(x, y, w, h);

    /// <summary>
    /// Each case gives a name, the boxes from bottom to top and the expected free flags by index.
    /// In "later overlapping covers earlier" the box at (5, 5) lies on the one at (0, 0), giving
    /// [false, true].
    /// </summary>
    public static TheoryData<string, Box[], bool[]> Cases => new()
    {
        { "nothing", [], [] },
        { "one tile", [B(0, 0)], [true] },
        { "edge touch", [B(0, 0), B(10, 0)], [true, true] },
        { "edge touch below", [B(0, 0), B(0, 10)], [true, true] },
        { "corner touch", [B(0, 0), B(10, 10)], [true, true] },
        { "later overlapping covers earlier", [B(0, 0), B(5, 5)], [false, true] },
        { "earlier never covers later", [B(5, 5), B(0, 0)], [false, true] },
        { "overlap by a sliver", [B(0, 0), B(9.5f, 9.5f)], [false, true] },
        { "later inside earlier", [B(0, 0, 30, 30), B(10, 10)], [false, true] },
        { "equal boxes", [B(0, 0), B(0, 0)], [true, true] },
        { "equal boxes, other sizes", [B(3, 4, 7, 8), B(3, 4, 7, 8)], [true, true] },
        { "same corner, other size still covers", [B(0, 0), B(0, 0, 10, 11)], [false, true] },
        // The third box equals the first one's, which is in the skip list by the time the second
        // tile is tested, so it does not cover the second tile; the second still covers the first.
        { "later tile equal to an earlier tile's box", [B(0, 0), B(5, 0), B(0, 0)], [false, true, true] },
        // ...and when tested against the first tile, the third box equals the tile itself.
        { "equal box does not cover through others", [B(0, 0), B(20, 0), B(0, 0)], [true, true, true] },
        { "tile under several", [B(0, 0, 20, 20), B(-5, -5), B(15, -5), B(5, 15)], [false, true, true, true] },
        { "chain", [B(0, 0), B(0, 5), B(0, 10), B(0, 15)], [false, false, false, true] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CoverRule(string name, Box[] boxes, bool[] expected)
    {
        var free = new bool[boxes.Length];
        Cover.Compute(boxes, free);
        Assert.True(expected.SequenceEqual(free), $"{name}: got [{string.Join(", ", free)}]");
    }

    [Fact]
    public void ATileUnderSeveralIsFreeOnlyOnceTheLastHasGone()
    {
        Box under = B(0, 0, 20, 20);
        Box[] above = [B(-5, -5), B(15, -5), B(5, 15)];
        // Takes the upper tiles away one at a time, last first. With 3, 2 and 1 left the bottom
        // tile is still covered; at 0 the pile is that tile alone and it becomes free.
        for (int left = above.Length; left >= 0; left--)
        {
            Box[] pile = [under, .. above.Take(left)];
            var free = new bool[pile.Length];
            Cover.Compute(pile, free);
            Assert.Equal(left == 0, free[0]);
        }
    }

    [Fact]
    public void MatchesTheRuleWalkedLiterallyOnRandomPilesWithRepeatedBoxes()
    {
        // A fixed seed gives the same piles on each run, so a failing round can be repeated.
        var random = new Random(1234);
        for (int round = 0; round < 300; round++)
        {
            int n = random.Next(1, 30);
            var boxes = new Box[n];
            for (int i = 0; i < n; i++)
            {
                // Coarse coordinates make equal boxes and edge contacts common.
                boxes[i] = random.Next(4) == 0 && i > 0
                    ? boxes[random.Next(i)]
                    : new Box(random.Next(6) * 5, random.Next(6) * 5, 10, random.Next(2) == 0 ? 10 : 15);
            }

            var free = new bool[n];
            Cover.Compute(boxes, free);
            Assert.Equal(Literal(boxes), free);
        }
    }

    [Fact]
    public void IgnoresExtraRoomInTheResultAndRefusesTooLittle()
    {
        var free = new bool[4];
        // Set beforehand so that an untouched entry can be told from one overwritten with false:
        // two boxes may write indexes 0 and 1 alone.
        free[3] = true;
        Cover.Compute([B(0, 0), B(5, 5)], free);
        Assert.Equal([false, true, false, true], free);
        Assert.Throws<ArgumentException>(() => Cover.Compute([B(0, 0), B(5, 5)], new bool[1]));
    }

    [Fact]
    public void DoesNotAllocateOnceWarmedUp()
    {
        var boxes = new Box[200];
        // Lays rows of 15 at steps of 6 and 7, smaller than the 12 by 14 boxes, so neighbours
        // overlap and the covering work is real.
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = B(i % 15 * 6, i / 15 * 7, 12, 14);
        var free = new bool[boxes.Length];
        // Any one-time allocation has to happen here, before the first reading. The measured calls
        // use 200 down to 110 boxes, so none needs more room than this one.
        Cover.Compute(boxes, free);
        Cover.Compute(boxes.AsSpan(0, 120), free);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            Cover.Compute(boxes.AsSpan(0, 200 - i * 10), free);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    /// <summary>The rule exactly as stated: a skip list, equality on all four numbers, strict overlap.</summary>
    static bool[] Literal(Box[] boxes)
    {
        var free = new bool[boxes.Length];
        var skip = new List<Box>();
        for (int i = 0; i < boxes.Length; i++)
        {
            var a = boxes[i];
            // Added before the scan, so the tile never covers itself and earlier boxes are
            // skipped. For boxes at 0, 5 and 0 along X, the list holds the first two when the
            // second is tested; the third equals the first, so the second stays free.
            skip.Add(a);
            bool covered = false;
            foreach (var b in boxes)
            {
                bool inSkip = skip.Any(s => s.X == b.X && s.Y == b.Y && s.Width == b.Width && s.Height == b.Height);
                bool overlaps = b.X < a.X + a.Width && a.X < b.X + b.Width && b.Y < a.Y + a.Height && a.Y < b.Y + b.Height;
                covered |= !inSkip && overlaps;
            }
            free[i] = !covered;
        }
        return free;
    }
}
