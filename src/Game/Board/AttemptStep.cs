using PantryPile.Levels;

namespace PantryPile.Game.Board;

/// <summary>
/// One position of an attempt at a level, as it stood just before a pick: the position the solver reads, the
/// names of its board tiles in the position's stacking order (board index i is the tile named
/// <c>Board[i]</c>), the names of the tray's tiles in slot order once the threes still landing have cleared,
/// and the level's booster allowance then. The attempt is the list of these, one per pick; a layout placed
/// afresh from the same level has tiles of the same names, so any of them can be laid out again.
/// </summary>
public sealed record AttemptStep(LivePosition Position, string[] Board, string[] Tray, int[] SkillValues);
