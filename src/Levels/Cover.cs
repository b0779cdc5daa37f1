using System.Runtime.InteropServices;

namespace PantryPile.Levels;

/// <summary>
/// Decides which tiles of a pile are free to pick.
/// </summary>
/// <remarks>
/// The boxes are given in hierarchy order (stacking order: later lies above). Walking the tiles in
/// that order, a list <c>skip</c> of the boxes seen so far is kept, and the current tile's box is
/// appended to it first. A tile is covered when some box of the whole list is not equal to any box
/// in <c>skip</c> and overlaps the tile's box. So a tile is covered by a later overlapping tile,
/// except one whose box equals, number for number, the box of the tile itself or of any tile
/// before it.
/// </remarks>
public static class Cover
{
    [ThreadStatic] static Scratch? t_scratch;

    /// <summary>
    /// Writes into <paramref name="free"/>[i] whether tile i is free. Quadratic in the number of
    /// boxes; allocates nothing once the per-thread scratch has grown to the largest pile seen.
    /// </summary>
    public static void Compute(ReadOnlySpan<Box> boxes, Span<bool> free)
    {
        if (free.Length < boxes.Length)
            throw new ArgumentException("The result span is shorter than the box list.", nameof(free));

        int n = boxes.Length;
        var scratch = t_scratch ??= new Scratch();
        Span<int> first = scratch.FirstIndices(n);

        // first[j] is the lowest index holding a box equal to box j. Box j is then in skip while
        // tile i is tested exactly when first[j] <= i, which turns the walk over the skip prefix
        // into one comparison and keeps the pass quadratic.
        var firstByBox = scratch.FirstByBox;
        firstByBox.Clear();
        for (int j = 0; j < n; j++)
        {
            ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(firstByBox, boxes[j], out bool exists);
            if (!exists)
                slot = j;
            first[j] = slot;
        }

        for (int i = 0; i < n; i++)
        {
            Box tile = boxes[i];
            bool covered = false;
            // Every box at index <= i is in skip, so only later boxes can cover tile i.
            for (int j = i + 1; j < n; j++)
            {
                if (first[j] > i && boxes[j].Overlaps(tile))
                {
                    covered = true;
                    break;
                }
            }
            free[i] = !covered;
        }
    }

    sealed class Scratch
    {
        int[] _first = new int[64];

        public Dictionary<Box, int> FirstByBox { get; } = new();

        public Span<int> FirstIndices(int n)
        {
            if (_first.Length < n)
                _first = new int[Math.Max(n, _first.Length * 2)];
            return _first.AsSpan(0, n);
        }
    }
}
