namespace PantryPile.Levels;

/// <summary>What a tile's landing in the tray does.</summary>
public enum Landing
{
    /// <summary>The tray still has room and nothing cleared.</summary>
    Ok,

    /// <summary>The landing made three of a kind: three tiles of that kind leave the tray.</summary>
    Cleared,

    /// <summary>Nothing cleared and the tray is full: the level is lost.</summary>
    Full,
}

/// <summary>
/// The tray's landing rule, the one place it is written: when a tile lands, three of its kind in the tray
/// clear; otherwise a full tray loses. The board, the solver and the play-outs all decide by it.
/// </summary>
public static class TrayRule
{
    /// <summary>Tiles of one kind that clear together.</summary>
    public const int Match = 3;

    /// <summary>
    /// The outcome of a landing into a tray that holds <paramref name="ofKind"/> tiles of the landing tile's
    /// kind and <paramref name="fill"/> tiles in all, the landing tile included in both.
    /// </summary>
    public static Landing Land(int ofKind, int fill, int traySize) =>
        ofKind >= Match ? Landing.Cleared : fill >= traySize ? Landing.Full : Landing.Ok;
}

/// <summary>
/// A tray counted by kind, for search and play-outs. Picks land one at a time, so the tray never holds more
/// than two of a kind between landings and its contents are fully described by these counts.
/// </summary>
public sealed class TrayTally
{
    readonly int[] _held = new int[Kinds.Count];

    public TrayTally(int traySize = Solver.DefaultTraySize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);
        TraySize = traySize;
    }

    /// <summary>Slots open; the extra-slot booster opens one more.</summary>
    public int TraySize { get; internal set; }

    /// <summary>Tiles in the tray.</summary>
    public int Total { get; private set; }

    public bool IsEmpty => Total == 0;

    /// <summary>There is a slot for another pick.</summary>
    public bool HasRoom => Total < TraySize;

    /// <summary>Tiles of <paramref name="kind"/> in the tray.</summary>
    public int Held(int kind) => _held[kind];

    /// <summary>Tiles of each kind in the tray, by kind.</summary>
    internal ReadOnlySpan<int> HeldCounts => _held;

    /// <summary>A pick of <paramref name="kind"/> now would neither clear nor leave room: it loses at once.</summary>
    public bool LosesAtOnce(int kind) => _held[kind] < TrayRule.Match - 1 && Total + 1 >= TraySize;

    /// <summary>A tile of <paramref name="kind"/> lands; a three leaves the tray.</summary>
    public Landing Land(int kind)
    {
        Total++;
        var landing = TrayRule.Land(++_held[kind], Total, TraySize);
        if (landing == Landing.Cleared)
        {
            _held[kind] -= TrayRule.Match;
            Total -= TrayRule.Match;
        }
        return landing;
    }

    /// <summary>Takes back the landing of a tile of <paramref name="kind"/> that ended as <paramref name="landing"/>.</summary>
    public void Unland(int kind, Landing landing)
    {
        if (landing == Landing.Cleared)
        {
            _held[kind] += TrayRule.Match;
            Total += TrayRule.Match;
        }
        _held[kind]--;
        Total--;
    }

    public void Clear()
    {
        Array.Clear(_held);
        Total = 0;
    }
}
