using System.Numerics;
using PantryPile.Levels;

namespace PantryPile.Game.Board;

/// <summary>
/// The tray under the board. Picked tiles fly into it and stand directly after the tiles of their kind; three
/// of a kind clear when the third lands. After every landing the tray decides between a win (board and tray
/// empty) and a loss (full, nothing cleared). The booster operations work on the tray and the board too.
/// </summary>
public class TrayMgr : Singleton<TrayMgr>, IArrangeHandler
{
    public Button? btnShuffle;
    public Button? btnRemove;
    /// <summary>Hidden once the extra slot is taken.</summary>
    public Button? btnAddSlot;
    public Button? btnUndo;
    /// <summary>Parent of every tray tile, landed or flying in; its child count is the tray's fill.</summary>
    public Node? itemContainer;
    /// <summary>Slot k is the world position of child k; the eighth child is the extra slot.</summary>
    public Node? itemPos;
    /// <summary>Children 0, 1, 2: where remove-three lays tiles back on the board.</summary>
    public Node? removePos;
    public AudioClip? sfxCLick;
    public AudioClip? sfxClear;
    /// <summary>Played when the tray fills up with nothing to clear, as the game-over hint comes up.</summary>
    public AudioClip? sfxLose;
    /// <summary>Told where three alike cleared (the middle of the three, in world units) and their kind, for the burst there.</summary>
    public Action<Vector3, ItemType>? onCleared;
    /// <summary>Root of the layout on the board.</summary>
    public Node? boardItem;
    /// <summary>Tray tiles in slot order, flying ones included.</summary>
    List<Item> items = new();
    /// <summary>The same tiles in pick order: the undo history.</summary>
    List<Item> rawItems = new();
    /// <summary>Usable slots: 7, or 8 with the extra slot. Read by the game-over hint.</summary>
    internal int traySize = 7;
    /// <summary>Uses of each counted booster the level still grants on top of the saved counts, by <see cref="Skills"/>.</summary>
    public int[] skillValues = new int[3];

    const float FlightTime = 0.3f;
    const float ShiftTime = 0.2f;
    /// <summary>Seconds from a landing that fills the tray to the game-over hint.</summary>
    public const float LossDelay = 0.5f;

    /// <summary>Picked tiles whose landing is still due.</summary>
    readonly HashSet<Item> _landing = new();
    readonly List<Item> _same = new(8);
    readonly List<Vector3> _places = new(256);
    /// <summary>Tiles remove-three laid back on the board, by the marker they lie on, until picked again.</summary>
    readonly Dictionary<Item, int> _laidBack = new();

    /// <summary>The positions of this attempt at the level, one before each pick, oldest first; a new level or a fresh start empties it.</summary>
    public readonly List<AttemptStep> attempt = new();

    /// <summary>Bumped by every change of the position: a pick, a landing, a booster, a new level.</summary>
    public int positionStamp { get; private set; }
    /// <summary>Bumped by every booster that changes the position (undo, shuffle, remove three, the extra slot) and by a new level.</summary>
    public int boosterStamp { get; private set; }

    // ---- level -----------------------------------------------------------------------

    /// <summary>Destroys every tray tile and every tile of the board, and forgets them.</summary>
    public void clean()
    {
        if (itemContainer != null) destroyAllChild(itemContainer);
        if (boardItem != null) destroyAllChild(boardItem);
        items.Clear();
        rawItems.Clear();
        _landing.Clear();
        _laidBack.Clear();
        attempt.Clear();
        positionStamp++;
        boosterStamp++;
    }

    /// <summary>Re-arms the tray for a level: seven slots, one use of each counted booster, every booster button live.</summary>
    public void init()
    {
        skillValues = new int[] { 1, 1, 1 };
        resetSlot();
        if (btnRemove != null) btnRemove.Interactable = true;
        if (btnShuffle != null) btnShuffle.Interactable = true;
        if (btnAddSlot != null) btnAddSlot.Interactable = true;
        if (btnUndo != null) btnUndo.Interactable = true;
    }

    /// <summary>Destroys every direct child of <paramref name="parent"/> at the end of the frame.</summary>
    public static void destroyAllChild(Node parent)
    {
        var children = parent.Children.ToArray();
        foreach (var child in children) child.Destroy();
    }

    // ---- picking -----------------------------------------------------------------------

    /// <summary>The slot where a tile of <paramref name="item"/>'s kind goes: directly after its kind's group, else at the end.</summary>
    public int getItemIndex(Item item)
    {
        int i = 0;
        while (i < items.Count && items[i].type != item.type) i++;
        while (i < items.Count && items[i].type == item.type) i++;
        return i;
    }

    /// <summary>Takes a free tile from the board into the tray; refused without a word when the tray is full.</summary>
    public void add(Item item)
    {
        // Tiles still flying in count, and so do tiles cleared this frame until the engine removes them.
        if (container.ChildCount >= traySize) return;
        if (boardAlive && !ShowWay.isShowingNow) attempt.Add(readStep());
        _laidBack.Remove(item);
        item.pickedFrom = boardPlace(item);
        var target = insertAndGetPos(item);
        moveTo(item, target, container, null);
        // The tile lands when its flight is due to end, even if a shift or a re-placement has taken over its
        // move on the way (a tile has one move at a time). A tile destroyed first (a reload) never lands, and
        // one taken back out of the tray (undo, remove-three) is no longer due.
        _landing.Add(item);
        Later.call(FlightTime, () =>
        {
            if (_landing.Remove(item)) onMoveComplete(item);
        }, item.Node);
        positionStamp++;
        // The tile has left the board already, so what it covered is free at once.
        GameMgr.instance.sortItem();
        sfxCLick?.PlaySfx();
    }

    Vector3 insertAndGetPos(Item item)
    {
        int index = getItemIndex(item);
        for (int k = index; k < items.Count; k++) place(items[k], k + 1);
        items.Insert(index, item);
        rawItems.Add(item);
        item.isSelected = true;
        item.setPressable(false);
        return slot(index);
    }

    /// <summary>
    /// Re-parents the tile (it becomes the last child) and flies it to <paramref name="target"/>. The flight
    /// replaces any move the tile was making, and that move's completion with it.
    /// </summary>
    void moveTo(Item item, Vector3 target, Node parent, Action? onComplete)
    {
        reparent(item, parent);
        var flight = Motion.move(item.Node, target, FlightTime, snap: true);
        if (onComplete != null) flight.OnComplete(onComplete);
    }

    /// <summary>
    /// Makes the tile the last child of <paramref name="parent"/> where it stands. A pile scaled to fill the board
    /// draws its tiles larger than the tray's: the tile keeps its size as it leaves and takes the size of where it
    /// goes over the flight.
    /// </summary>
    void reparent(Item item, Node parent)
    {
        float size = item.Node.WorldScale.X;
        item.Node.SetParent(parent, keepWorldPosition: true);
        float inParent = parent.WorldScale.X;
        Scene.Tweens.KillScale(item.Node);
        if (inParent > 0 && MathF.Abs(size / inParent - 1f) > 0.001f)
        {
            item.Node.LocalScale = new Vector3(size / inParent, size / inParent, 1);
            Motion.scale(item.Node, Vector3.One, FlightTime);
        }
        else item.Node.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Puts the tile back on the board and flies it to <paramref name="onBoard"/>, a place in the board's units: it
    /// lands exactly there (the cover rule compares places exactly), wherever the board stands and however it is scaled.
    /// </summary>
    void moveToBoard(Item item, Vector3 onBoard, Action? onComplete)
    {
        reparent(item, boardItem!);
        var flight = Motion.moveLocal(item.Node, onBoard, FlightTime);
        if (onComplete != null) flight.OnComplete(onComplete);
    }

    /// <summary>A picked tile reached its slot: clear a three, re-place the tray, then win or loss.</summary>
    void onMoveComplete(Item item)
    {
        positionStamp++;
        _same.Clear();
        foreach (var t in items) if (t.type == item.type) _same.Add(t);
        // Tiles still flying in count towards both the kind and the fill.
        var landing = TrayRule.Land(_same.Count, container.ChildCount, traySize);
        if (landing == Landing.Cleared)
        {
            var middle = Vector3.Zero;
            for (int i = 0; i < TrayRule.Match; i++)
            {
                var t = _same[i];
                var n = t.Node;
                middle += n.WorldPosition + new Vector3((0.5f - n.Pivot.X) * n.Width, (0.5f - n.Pivot.Y) * n.Height, 0);
                items.Remove(t);
                rawItems.Remove(t);
                // A tile of the three may still be flying in: it is gone, and so is its landing.
                _landing.Remove(t);
                t.destroy();
            }
            onCleared?.Invoke(middle / TrayRule.Match, item.type);
            sfxClear?.PlaySfx();
            Profile.instance.triggerVibrate();
        }
        _same.Clear();
        sorting();
        // A way being shown wins nothing and loses nothing: the show ends instead.
        if (ShowWay.isShowingNow)
        {
            if (checkWin()) ShowWay.instance.wayWon();
            else if (landing == Landing.Full) ShowWay.instance.stop();
        }
        else if (checkWin()) GameMgr.instance.win();
        else if (landing == Landing.Full)
        {
            // A daily puzzle lost ends no run of level wins.
            if (GameMgr.instance.daily == null) Stats.instance.lost();
            gameover();
        }
    }

    /// <summary>Every tray tile flies to its slot.</summary>
    void sorting()
    {
        for (int k = 0; k < items.Count; k++) place(items[k], k);
    }

    /// <summary>
    /// Sends a tray tile to slot <paramref name="k"/> over the shift time. A tile already on its way there (still
    /// flying in, or sliding) keeps its move; any other move it makes gives way to the new one.
    /// </summary>
    void place(Item item, int k)
    {
        var target = slot(k);
        if (Motion.running(item.Node) is { IsLocal: false } move && move.To == target) return;
        Motion.move(item.Node, target, ShiftTime, snap: true);
    }

    /// <summary>The board and the tray are both empty.</summary>
    bool checkWin() =>
        // A layout that is gone (the W shortcut took it, a load replaced it) has been settled already.
        items.Count == 0 && boardItem != null && !boardItem.IsDestroying && boardItem.ChildCount == 0;

    /// <summary>The tray is full: the game-over hint follows half a second later, with the sound of the loss.</summary>
    void gameover() => Later.call(LossDelay, () =>
    {
        sfxLose?.PlaySfx();
        Tutorial.instance.gameover();
    });

    /// <summary>
    /// The tray is full and holds no three alike, so no pick can land: only a booster, a fresh start or leaving
    /// gets the player out. Tiles still flying in count, as they do for the loss.
    /// </summary>
    public bool isStuck()
    {
        if (items.Count < traySize) return false;
        foreach (var t in items)
        {
            int n = 0;
            foreach (var u in items) if (u.type == t.type) n++;
            if (n >= TrayRule.Match) return false;
        }
        return true;
    }

    /// <summary>The tray's tiles in slot order, landed or flying in.</summary>
    public IReadOnlyList<Item> tiles => items;

    // ---- boosters --------------------------------------------------------------------

    /// <summary>The most recently picked tile still in the tray flies back to where it first lay, on top of the pile.</summary>
    public void undo()
    {
        if (rawItems.Count == 0 || !boardAlive) return;
        var tile = rawItems[^1];
        tile.isSelected = false;
        tile.setPressable(true);
        tile.active = true;
        items.Remove(tile);
        rawItems.RemoveAt(rawItems.Count - 1);
        _landing.Remove(tile);
        boosterMoved();
        // The other tray tiles keep their places; they close up at the next landing. The tile goes back to where
        // it was picked, in the layout's units, so that it lands there even if the board moves meanwhile: its
        // first place may hold another tile after a shuffle, and one laid from the tray was picked off a marker.
        moveToBoard(tile, tile.pickedFrom, () => GameMgr.instance.sortItem());
        pay(Skills.retry, btnUndo, BoosterKind.Undo);
    }

    /// <summary>The board tiles trade places by a random permutation of the places they occupy.</summary>
    public void remix()
    {
        if (boardAlive)
        {
            var board = boardItem!;
            _places.Clear();
            // Places on the board, in its units: a tile lands exactly where another lay, whatever the board's scale.
            for (int i = 0; i < board.ChildCount; i++) _places.Add(board.GetChild(i).LocalPosition);
            var random = World.runtime.Random;
            for (int i = 0; i < board.ChildCount; i++)
            {
                int r = random.Next(_places.Count);
                Motion.moveLocal(board.GetChild(i), _places[r], ShiftTime);
                _places.RemoveAt(r);
            }
            _places.Clear();
            boosterMoved();
        }
        Later.call(0.25f, () => GameMgr.instance.sortItem());
        pay(Skills.shuffle, btnShuffle, BoosterKind.Shuffle);
    }

    /// <summary>Up to three tiles from the right-hand end of the tray go back onto the board at the remove markers.</summary>
    public void remove3Card()
    {
        if (boardAlive && removePos != null)
        {
            for (int k = 0; k < 3; k++)
            {
                if (items.Count == 0) break;
                var tile = items[^1];
                items.RemoveAt(items.Count - 1);
                rawItems.Remove(tile);
                _landing.Remove(tile);
                tile.isSelected = false;
                tile.setPressable(true);
                moveToBoard(tile, boardLocal(removePos.GetChild(k).WorldPosition), null);
                _laidBack[tile] = k;
            }
            boosterMoved();
        }
        Later.call(0.35f, () =>
        {
            GameMgr.instance.sortItem();
            sorting();
        });
        pay(Skills.remove, btnRemove, BoosterKind.Remove);
    }

    /// <summary>Opens the eighth slot; the extra-slot button goes away for the rest of the level.</summary>
    public void addSlot()
    {
        traySize = Math.Min(traySize + 1, 8);
        btnAddSlot?.Node.SetActive(false);
        boosterMoved();
        if (Stats.exists) Stats.instance.boosterUsed(BoosterKind.ExtraSlot);
    }

    /// <summary>Back to seven slots, with the extra-slot button shown.</summary>
    public void resetSlot()
    {
        traySize = 7;
        btnAddSlot?.Node.SetActive(true);
    }

    /// <summary>Whether the board and the tray hold no tile: a level won (or not placed yet), where no booster has anything to do.</summary>
    public bool isCleared() => items.Count == 0 && (!boardAlive || boardItem!.ChildCount == 0);

    /// <summary>True while the extra slot can still be opened.</summary>
    public bool isHasExtraSlot() => traySize < 8;

    /// <summary>
    /// Takes one use of booster <paramref name="skill"/>: a saved use while there is one, otherwise the level's
    /// allowance. The button stays live only while the allowance lasts.
    /// </summary>
    void pay(Skills skill, Button? button, BoosterKind kind)
    {
        int k = (int)skill;
        var profile = Profile.instance;
        // The saved use spent and the booster counted in the statistics are one save.
        using (profile.batch())
        {
            // A booster granted after its button went dead (a second ad watched while the first run was pending)
            // is free: the allowance never falls below zero, so the counter never shows a negative number.
            if (profile.getSkillValue(skill) <= 0) skillValues[k] = Math.Max(0, skillValues[k] - 1);
            else profile.addSkillValue(skill, -1);
            Stats.instance.boosterUsed(kind);
        }
        if (button != null) button.Interactable = skillValues[k] > 0;
    }

    void boosterMoved()
    {
        positionStamp++;
        boosterStamp++;
    }

    // ---- the position, as the live check reads it --------------------------------------

    /// <summary>
    /// No tile is flying into the tray and none moving on the board, so the tiles' places are the position's.
    /// </summary>
    public bool isSettled()
    {
        if (_landing.Count > 0 || !boardAlive) return false;
        var tweens = Scene.Tweens;
        var board = boardItem!;
        for (int i = 0; i < board.ChildCount; i++)
            if (tweens.IsTweening(board.GetChild(i))) return false;
        return true;
    }

    /// <summary>
    /// The position in play: the board's tiles in stacking order with their boxes on the board, the tray's
    /// kinds and the slots open. Read it while <see cref="isSettled"/>.
    /// </summary>
    public LivePosition readPosition()
    {
        var board = boardItem ?? throw new InvalidOperationException("No layout is on the board.");
        var tiles = new List<LevelTile>(board.ChildCount);
        for (int i = 0; i < board.ChildCount; i++)
        {
            var node = board.GetChild(i);
            if (node.IsDestroying || node.GetComponent<Item>() is not { } tile) continue;
            tiles.Add(boardTile(tile, node.LocalPosition));
        }
        var kinds = new List<int>(items.Count);
        foreach (var t in items) kinds.Add((int)t.type);
        return new LivePosition(tiles, kinds, traySize);
    }

    /// <summary>
    /// The position as it will stand once every move under way has ended: a board tile moving (a shuffle, an
    /// undo, remove three) counts at the place it is moving to, and a three still landing in the tray has
    /// cleared. Read just before a pick, it is the step of the attempt that the pick leaves.
    /// </summary>
    public AttemptStep readStep()
    {
        var board = boardItem ?? throw new InvalidOperationException("No layout is on the board.");
        var tiles = new List<LevelTile>(board.ChildCount);
        var names = new List<string>(board.ChildCount);
        for (int i = 0; i < board.ChildCount; i++)
        {
            var node = board.GetChild(i);
            if (node.IsDestroying || node.GetComponent<Item>() is not { } tile) continue;
            var corner = node.LocalPosition;
            if (Motion.running(node) is { } move) corner = move.IsLocal ? move.To : boardLocal(move.To);
            tiles.Add(boardTile(tile, corner));
            names.Add(node.Name);
        }
        // The first three of a kind in slot order are the ones a landing clears.
        Span<int> seen = stackalloc int[Kinds.Count];
        Span<int> clearing = stackalloc int[Kinds.Count];
        foreach (var t in items) clearing[(int)t.type]++;
        for (int k = 0; k < Kinds.Count; k++) clearing[k] = clearing[k] / TrayRule.Match * TrayRule.Match;
        var kinds = new List<int>(items.Count);
        var trayNames = new List<string>(items.Count);
        foreach (var t in items)
        {
            int kind = (int)t.type;
            if (seen[kind]++ < clearing[kind]) continue;
            kinds.Add(kind);
            trayNames.Add(t.Node.Name);
        }
        return new AttemptStep(new LivePosition(tiles, kinds, traySize), [.. names], [.. trayNames], (int[])skillValues.Clone());
    }

    /// <summary>
    /// Lays a tile of the board straight into the next slot of the tray, as if it had been picked and had landed
    /// there: putting a past position back (a way being shown) needs no flight.
    /// </summary>
    public void putInTray(Item item)
    {
        item.Node.SetParent(container, keepWorldPosition: true);
        item.Node.WorldPosition = slot(items.Count);
        items.Add(item);
        rawItems.Add(item);
        item.isSelected = true;
        item.setPressable(false);
        item.active = true;
        positionStamp++;
    }

    /// <summary>The tile an undo would put back, where it would lie: the last pick still in the tray, at its first place.</summary>
    public LevelTile? undoTile()
    {
        if (rawItems.Count == 0 || boardItem == null) return null;
        var tile = rawItems[^1];
        return boardTile(tile, tile.pickedFrom);
    }

    /// <summary>
    /// The tile's place on the board, in the layout's units: where it lies, or where the move it is making on the
    /// board (a shuffle's shift, the flight of remove-three) will leave it.
    /// </summary>
    Vector3 boardPlace(Item item)
    {
        var node = item.Node;
        if (Motion.running(node) is { } move)
            return move.IsLocal ? move.To : boardLocal(move.To);
        return node.LocalPosition;
    }

    /// <summary>The tiles remove-three would lay back on the board: the right-hand end of the tray, onto the markers.</summary>
    public List<LevelTile> removeTiles()
    {
        var laid = new List<LevelTile>(3);
        if (removePos == null || boardItem == null) return laid;
        for (int k = 0; k < 3 && k < items.Count; k++)
            laid.Add(boardTile(items[items.Count - 1 - k], boardLocal(removePos.GetChild(k).WorldPosition)));
        return laid;
    }

    /// <summary>
    /// The arrangement moved the board and the tray: the tray's tiles and the tiles on the board move with them
    /// (a flight keeps its course in its parent's frame), but the remove markers stand elsewhere relative to the
    /// board, so a tile laid back on one moves to where its marker now is, and stays on the board's top.
    /// </summary>
    public void OnArranged(Arrangement arrangement)
    {
        if (!boardAlive || removePos == null) return;
        foreach (var (tile, k) in _laidBack)
        {
            if (tile.IsDestroyed || tile.Node.IsDestroying || tile.Node.Parent != boardItem || k >= removePos.ChildCount) continue;
            var target = boardLocal(removePos.GetChild(k).WorldPosition);
            if (Motion.running(tile.Node) != null) Motion.moveLocal(tile.Node, target, ShiftTime);
            else tile.Node.LocalPosition = target;
        }
        positionStamp++;
    }

    Vector3 boardLocal(Vector3 world)
    {
        Matrix3x2.Invert(boardItem!.WorldMatrix, out var inverse);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inverse);
        return new Vector3(p, 0);
    }

    /// <summary>A tile with its box at <paramref name="corner"/>: tiles pivot on their top-left corner, so the box is corner and size.</summary>
    static LevelTile boardTile(Item tile, Vector3 corner) =>
        new((int)tile.type, corner.X, corner.Y, tile.Node.Width, tile.Node.Height);

    // ---- helpers -----------------------------------------------------------------------

    Node container => itemContainer ?? throw new InvalidOperationException("TrayMgr has no item container.");

    Vector3 slot(int k) =>
        (itemPos ?? throw new InvalidOperationException("TrayMgr has no slot markers.")).GetChild(k).WorldPosition;

    /// <summary>A layout is on the board (a booster fired after the W shortcut or a failed load finds none).</summary>
    bool boardAlive => boardItem != null && !boardItem.IsDestroying;
}
