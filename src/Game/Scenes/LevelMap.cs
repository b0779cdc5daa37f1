using System.Globalization;
using System.Numerics;
using PantryPile.Levels;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The level map: a road winding upwards in long runs across the screen joined by round turns, level 1 at its
/// bottom left, a button on it for every level, a chest on it after every tenth level, and trees, bushes and
/// flowers in the free ground beside it. It is as long as it is needed and grows upwards as the player gets on;
/// nothing moves as it grows, since the map hangs from its bottom edge.
/// <para>
/// Only the part near the view is built: the buttons and chests of the levels within a margin of the viewport,
/// handed from level to level as the map scrolls, and the road and decorations of the laps there. So a profile
/// of any length opens at once and the scene does not grow with it. Where a level stands is one function,
/// <see cref="PlaceOf"/>; what is built follows from it, given only that later levels stand no lower.
/// </para>
/// <para>
/// In the landscape arrangement the road's runs reach across the wide canvas and the map is drawn a little
/// smaller, so that more levels are in view at once; a change of arrangement lays the map out anew (<see cref="Arrange"/>).
/// </para>
/// </summary>
public sealed class LevelMap
{
    public const string OpenLook = "ui/level_open";
    public const string LockedLook = "ui/level_locked";

    /// <summary>How many buttons the map keeps beyond the last open level.</summary>
    public const int Ahead = 30;
    /// <summary>A chest stands after every this many levels.</summary>
    public const int ChestEvery = 10;

    // The road: runs from -RunHalf to +RunHalf joined by half circles of radius Turn, so the rows lie 2 Turn apart.
    // Landscape: longer runs (WideRunHalf), less room under level 1, the whole map drawn at WideScale.
    const float RunHalf = 280, WideRunHalf = 980, Turn = 150, WideScale = 0.75f;
    const float TurnLength = MathF.PI * Turn;
    /// <summary>Road length between two levels, and the extra length around a chest.</summary>
    const float Spacing = 235, ChestRoom = 185;
    const float BottomPad = 420, WideBottomPad = 250, TopPad = 560;
    const float ButtonSize = 150;
    const float RoadEdgeWidth = 112, RoadWidth = 86;

    static readonly string[] s_big = ["ui/map_tree", "ui/map_pine", "ui/map_tree", "ui/map_bush", "ui/map_pine"];
    static readonly string[] s_small = ["ui/map_flowers", "ui/map_rock", "ui/map_mushroom", "ui/map_flowers", "ui/map_bush"];

    /// <summary>How far beyond the viewport, above and below, the map is built, in canvas units.</summary>
    public const float Margin = 700;

    public Node Viewport = null!;
    public ScrollView Scroll = null!;
    /// <summary>The scrolling content: the map's background, holding road, decorations, chests and buttons.</summary>
    public Node Content = null!;
    public Node Levels = null!;
    public Node Chests = null!;
    Node _roadEdge = null!, _roadFill = null!, _decor = null!;
    /// <summary>The ring under the button of the level to play next.</summary>
    public Node Current = null!;
    /// <summary>The label of the button that leads to the current level.</summary>
    public Text? LocateLabel;

    int _currentLevel = 1;
    Arrangement _arrangement = Arrangement.Portrait;
    readonly List<(Vector2 At, float Reach)> _dressed = new();   // decorations of the lap being dressed, which others keep clear of

    // What is built: the buttons by level, the chests by the level they follow, the laps of road and decoration;
    // and the buttons and chests out of use, kept for the levels that scroll into view next.
    readonly Dictionary<int, LevelButton> _buttons = new();
    readonly Dictionary<int, Node> _chests = new();
    readonly Dictionary<int, (Node Edge, Node Fill, Node Decor)> _laps = new();
    readonly Stack<LevelButton> _spareButtons = new();
    readonly Stack<Node> _spareChests = new();
    readonly List<int> _leaving = new();
    (int From, int To) _built = (1, 0);
    (int From, int To) _builtLaps = (0, -1);

    /// <summary>How many levels the map holds: the length of its road.</summary>
    public int LevelCount { get; private set; }

    /// <summary>How many level buttons and chests are built now (a few screens' worth, whatever the map's length).</summary>
    public int BuiltCount => _buttons.Count + _chests.Count;

    public static LevelMap Build(Node screen)
    {
        var map = new LevelMap();
        // The map shows between the bars, so that no button or chest ever lies under them.
        var (portrait, landscape) = (HomeScreen.MapArea, HomeScreen.WideMapArea);
        var viewport = Kit.Node("Map", screen, portrait.X + portrait.Width / 2, portrait.Y + portrait.Height / 2, portrait.Width, portrait.Height);
        Kit.Landscape(viewport, landscape.X + landscape.Width / 2, landscape.Y + landscape.Height / 2, new Vector2(landscape.Width, landscape.Height));
        map.Viewport = viewport;
        var content = Kit.Node("Content", viewport, 0, 0, Kit.Canvas.X, 0, pivot: new Vector2(0.5f, 1f));
        // An invisible surface over the whole map, so that a drag anywhere on it scrolls.
        content.AddComponent(new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = true });
        map.Content = content;
        map._roadEdge = Kit.Group("RoadEdge", content);
        map._roadFill = Kit.Group("Road", content);
        map._decor = Kit.Group("Decor", content);
        map.Current = BuildCurrentMark(content);
        map.Chests = Kit.Group("Chests", content);
        map.Levels = Kit.Group("Levels", content);
        map.Scroll = viewport.AddComponent(new ScrollView { Content = content });
        map.Scroll.Scrolled += map.Refresh;
        viewport.AddComponent(new ArrangeAction { Run = map.Arrange });
        map.EnsureLevels(LevelLibrary.ShippedLevels);
        return map;
    }

    /// <summary>How many buttons the map must hold for a player with <paramref name="openLevels"/> open levels.</summary>
    public static int LevelsFor(int openLevels) => Math.Max(LevelLibrary.ShippedLevels, (int)Math.Min(int.MaxValue - ChestEvery, (long)openLevels + Ahead));

    /// <summary>Where the button of level <paramref name="level"/> (from 1) stands in the content, in the arrangement's map.</summary>
    public static Vector2 PlaceOf(int level, Arrangement arrangement = Arrangement.Portrait) => PointAt(DistanceOf(level), arrangement);

    /// <summary>Where the chest after level <paramref name="level"/> stands in the content, in the arrangement's map.</summary>
    public static Vector2 ChestPlaceOf(int level, Arrangement arrangement = Arrangement.Portrait) => PointAt(ChestDistance(level), arrangement);

    static float RunHalfOf(Arrangement a) => a == Arrangement.Landscape ? WideRunHalf : RunHalf;
    static float BottomPadOf(Arrangement a) => a == Arrangement.Landscape ? WideBottomPad : BottomPad;
    /// <summary>The road's length once round: two runs and two turns.</summary>
    static float LapOf(Arrangement a) => 4 * RunHalfOf(a) + 2 * TurnLength;
    float Lap => LapOf(_arrangement);
    Vector2 At(float d) => PointAt(d, _arrangement);
    Vector2 Place(int level) => PlaceOf(level, _arrangement);

    /// <summary>How far along the road level <paramref name="level"/> (from 1) stands.</summary>
    public static float DistanceOf(int level) => (level - 1) * Spacing + (level - 1) / ChestEvery * ChestRoom;

    /// <summary>The lap of the road a height of the content lies on (0 at the bottom).</summary>
    int LapAt(float y) => (int)Math.Clamp(MathF.Floor((-y - BottomPadOf(_arrangement)) / (4 * Turn)), 0, int.MaxValue / 2);

    /// <summary>How far along the road the chest after level <paramref name="level"/> stands: halfway to the next level.</summary>
    public static float ChestDistance(int level) => DistanceOf(level) + (Spacing + ChestRoom) / 2;

    /// <summary>
    /// The point <paramref name="d"/> along the road, in the content, which hangs from its bottom edge (up is
    /// negative y). The road starts at the left end of the lowest run and comes in from the screen's edge before it.
    /// </summary>
    public static Vector2 PointAt(float d, Arrangement arrangement = Arrangement.Portrait)
    {
        float runHalf = RunHalfOf(arrangement), bottomPad = BottomPadOf(arrangement);
        float Run = 2 * runHalf, Lap = LapOf(arrangement);
        if (d < 0) return new Vector2(-runHalf + d, -bottomPad);
        int lap = (int)(d / Lap);
        float u = d - lap * Lap;
        float y0 = -(bottomPad + lap * 4 * Turn);
        if (u < Run) return new Vector2(-runHalf + u, y0);
        u -= Run;
        if (u < TurnLength)
        {
            float a = u / Turn;
            return new Vector2(runHalf + Turn * MathF.Sin(a), y0 - Turn + Turn * MathF.Cos(a));
        }
        u -= TurnLength;
        if (u < Run) return new Vector2(runHalf - u, y0 - 2 * Turn);
        u -= Run;
        float b = u / Turn;
        return new Vector2(-runHalf - Turn * MathF.Sin(b), y0 - 3 * Turn + Turn * MathF.Cos(b));
    }

    /// <summary>
    /// Lays the map out for the arrangement: the road's runs as wide as the canvas, the built buttons and chests
    /// moved onto it, the road and decorations near the view laid afresh. The map stays at its bottom when it was
    /// there, and otherwise keeps the level to play next in the middle.
    /// </summary>
    public void Arrange(Arrangement arrangement)
    {
        if (arrangement == _arrangement) return;
        bool atBottom = Scroll.NormalizedPosition <= 0f;
        _arrangement = arrangement;
        float scale = arrangement == Arrangement.Landscape ? WideScale : 1f;
        Content.LocalScale = new Vector3(scale, scale, 1);
        Content.Width = Viewport.Width / scale;
        foreach (var (level, button) in _buttons) button.Node.LocalPosition = new Vector3(Place(level), 0);
        foreach (var (level, chest) in _chests) chest.LocalPosition = new Vector3(ChestPlaceOf(level, _arrangement), 0);
        foreach (var lap in _laps.Values) DropLap(lap);
        _laps.Clear();
        _builtLaps = (0, -1);
        if (LevelCount > 0)
        {
            float end = DistanceOf(LevelCount);
            Content.Height = MathF.Max(-At(end).Y, -At(end + Spacing * 1.5f).Y) + TopPad;
        }
        MarkCurrent(_currentLevel);
        Scroll.NormalizedPosition = atBottom ? 0f : PositionOf(_currentLevel);
        Refresh();
    }

    /// <summary>The button of level <paramref name="level"/> when it is built (near the view), else null.</summary>
    public Node? ButtonOf(int level) => _buttons.TryGetValue(level, out var b) ? b.Node : null;

    /// <summary>The chest after level <paramref name="level"/> when it is built (near the view), else null.</summary>
    public Node? ChestOf(int level) => _chests.TryGetValue(level, out var c) ? c : null;

    /// <summary>The scroll position that puts level <paramref name="level"/> in the middle of the screen.</summary>
    public float PositionOf(int level) => Scroll.PositionToCentre(Place(Math.Clamp(level, 1, Math.Max(1, LevelCount))).Y);

    /// <summary>Makes the map as long as <paramref name="count"/> levels (it never shrinks) and builds what is near the view.</summary>
    public void EnsureLevels(int count)
    {
        if (count > LevelCount)
        {
            LevelCount = count;
            float end = DistanceOf(LevelCount);
            // The road runs on past the last button, into the part of the map still to come.
            float roadEnd = end + Spacing * 1.5f;
            Content.Height = MathF.Max(-At(end).Y, -At(roadEnd).Y) + TopPad;
            // The laps at the old end are built again, with the road now running on.
            foreach (var lap in _laps.Values) DropLap(lap);
            _laps.Clear();
            _builtLaps = (0, -1);
        }
        Refresh();
    }

    /// <summary>
    /// Builds what lies within <see cref="Margin"/> of the view and lets go of the rest: buttons and chests that
    /// left go to the spares, and come back as the levels that entered.
    /// </summary>
    public void Refresh()
    {
        if (LevelCount == 0) return;
        var (top, bottom) = Scroll.ContentInView;
        top -= Margin;
        bottom += Margin;
        // Later levels stand no lower: the levels in view are one run, found by halving.
        int from = FirstAtOrAbove(bottom), to = LastAtOrBelow(top);
        if ((from, to) != _built)
        {
            _built = (from, to);
            Release(_buttons, from, to, b => { b.Node.SetActive(false); _spareButtons.Push(b); });
            Release(_chests, from, to, c => { c.SetActive(false); _spareChests.Push(c); });
            for (int level = from; level <= to; level++)
            {
                if (!_buttons.ContainsKey(level)) _buttons[level] = PlaceButton(level);
                if (level % ChestEvery == 0 && !_chests.ContainsKey(level)) _chests[level] = PlaceChest(level);
            }
        }
        int lastLap = LapAt(At(DistanceOf(LevelCount) + Spacing * 1.5f).Y);
        int lapFrom = Math.Max(0, LapAt(bottom) - 1), lapTo = Math.Min(lastLap, LapAt(top) + 1);
        if ((lapFrom, lapTo) != _builtLaps)
        {
            _builtLaps = (lapFrom, lapTo);
            _leaving.Clear();
            foreach (var lap in _laps.Keys) if (lap < lapFrom || lap > lapTo) _leaving.Add(lap);
            foreach (var lap in _leaving)
            {
                DropLap(_laps[lap]);
                _laps.Remove(lap);
            }
            for (int lap = lapFrom; lap <= lapTo; lap++)
                if (!_laps.ContainsKey(lap)) _laps[lap] = BuildLap(lap);
        }
    }

    void Release<T>(Dictionary<int, T> built, int from, int to, Action<T> spare)
    {
        _leaving.Clear();
        foreach (var level in built.Keys) if (level < from || level > to) _leaving.Add(level);
        foreach (var level in _leaving)
        {
            spare(built[level]);
            built.Remove(level);
        }
    }

    /// <summary>The first level whose button stands at <paramref name="y"/> or above it (LevelCount + 1 when none does).</summary>
    int FirstAtOrAbove(float y)
    {
        int lo = 1, hi = LevelCount + 1;
        while (lo < hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (Place(mid).Y <= y) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The last level whose button stands at <paramref name="y"/> or below it (0 when none does).</summary>
    int LastAtOrBelow(float y)
    {
        int lo = 0, hi = LevelCount;
        while (lo < hi)
        {
            int mid = hi - (hi - lo) / 2;
            if (Place(mid).Y >= y) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    static void DropLap((Node Edge, Node Fill, Node Decor) lap)
    {
        lap.Edge.Destroy();
        lap.Fill.Destroy();
        lap.Decor.Destroy();
    }

    /// <summary>The road and the decorations of one lap, each in a group of its own under the map's layers.</summary>
    (Node Edge, Node Fill, Node Decor) BuildLap(int lap)
    {
        var name = lap.ToString(CultureInfo.InvariantCulture);
        var built = (Kit.Group(name, _roadEdge), Kit.Group(name, _roadFill), Kit.Group(name, _decor));
        float roadEnd = DistanceOf(LevelCount) + Spacing * 1.5f;
        float from = lap == 0 ? -RunHalfOf(_arrangement) - 300 : lap * Lap, to = MathF.Min((lap + 1) * Lap, roadEnd);
        if (from < to) LayRoad(built.Item1, built.Item2, from, to);
        if (lap * Lap <= DistanceOf(LevelCount)) Dress(lap, built.Item3);
        return built;
    }

    /// <summary>A button for <paramref name="level"/>: a spare one handed over, or a new one.</summary>
    LevelButton PlaceButton(int level)
    {
        var button = _spareButtons.Count > 0 ? _spareButtons.Pop() : AddButton();
        var name = level.ToString(CultureInfo.InvariantCulture);
        var at = Place(level);
        button.level = level;
        button.Node.Name = "Level" + name;
        button.Node.LocalPosition = new Vector3(at.X, at.Y, 0);
        var number = button.Node.Find("Number")!.GetComponent<Text>()!;
        number.Content = name;
        number.FontSize = level < 100 ? 64 : level < 100_000 ? 54 : 40;
        button.paint();
        button.Node.SetActive(true);
        return button;
    }

    /// <summary>A chest after <paramref name="level"/>: a spare one handed over, or a new one.</summary>
    Node PlaceChest(int level)
    {
        var holder = _spareChests.Count > 0 ? _spareChests.Pop() : AddChest();
        var name = level.ToString(CultureInfo.InvariantCulture);
        var at = ChestPlaceOf(level, _arrangement);
        // The chest's id is the name of its holder.
        holder.Name = name;
        holder.LocalPosition = new Vector3(at.X, at.Y, 0);
        holder.Find("Plate/Level")!.GetComponent<Text>()!.Content = name;
        holder.SetActive(true);
        if (Profile.exists) holder.Find("Chest")!.GetComponent<Treasure>()!.refresh();
        return holder;
    }

    LevelButton AddButton()
    {
        var look = Kit.Image("Level", Levels, LockedLook, 0, 0, ButtonSize, ButtonSize * 184f / 176f, raycast: true);
        var button = look.Node.AddComponent(new LevelButton
        {
            look = look,
            lockedSprite = Kit.Pic(LockedLook),
            unlockSprite = Kit.Pic(OpenLook),
            starOn = Kit.Pic("icons/star_on"),
            starOff = Kit.Pic("icons/star_off"),
        });
        look.Node.AddComponent(new Button { TargetGraphic = look }).OnClick(button.onClick);
        // A locked level ignores its press, so the keyboard passes it by; the button asks for the level it shows now.
        look.Node.AddComponent(new Focusable { CanFocus = () => Profile.exists && Profile.instance.isLevelUnlock(button.level - 1) });
        Kit.Label("Number", look.Node, "", 0, -9, ButtonSize, 90, fontSize: 64, color: Color.White, outline: true);
        // Three star places hugging the button's lower rim.
        var stars = Kit.Group("star", look.Node);
        var places = new Image[3];
        for (int k = 0; k < 3; k++)
        {
            var star = Kit.Icon(k.ToString(CultureInfo.InvariantCulture), stars, "star_off", (k - 1) * 44f, k == 1 ? 66 : 57, k == 1 ? 50 : 44);
            star.Node.LocalRotation = new Vector3(0, 0, (k - 1) * 14f);
            places[k] = star;
        }
        button.stars = places;
        return button;
    }

    Node AddChest()
    {
        var holder = Kit.Node("Chest", Chests, 0, 0);
        var chest = Kit.Node("Chest", holder, 0, -12, 210, 190);
        var area = chest.AddComponent(new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = true });
        Kit.Image("Glow", chest, "ui/chest_glow", 0, 0, 320, 320);
        Kit.Image("Inactive", chest, "ui/chest_locked", 0, 0, 200, 180);
        Kit.Image("Active", chest, "ui/chest_ready", 0, 0, 200, 180);
        Kit.Image("Opened", chest, "ui/chest_open", 0, 0, 200, 180);
        var plate = Kit.Image("Plate", holder, "ui/pill", 0, 82, 120, 52);
        Kit.Label("Level", plate.Node, "", 0, -2, 110, 48, fontSize: 36, color: Color.White, outline: true);
        var animator = chest.AddComponent(ChestLooks());
        var treasure = chest.AddComponent(new Treasure { animator = animator });
        chest.AddComponent(new Button { TargetGraphic = area, PressedScale = 0.95f }).OnClick(treasure.onClick);
        // Only a chest that gives its reward takes the keyboard's focus: a locked or an opened one ignores its press.
        chest.AddComponent(new Focusable { CanFocus = () => treasure.unlocked && !treasure.opened });
        animator.Play(Treasure.Inactive);
        return holder;
    }

    /// <summary>
    /// The chest's three looks: locked and dull; ready, glowing and giving a little shake every few seconds;
    /// opened and empty. The shake rests most of the time, so a waiting home screen stays still.
    /// </summary>
    static Animator ChestLooks()
    {
        static AnimTrack Show(string path, float alpha) => new(path, AnimProperty.Alpha, (0f, alpha));
        var animator = new Animator();
        animator.Add(new AnimClip(Treasure.Inactive, 0f, false, Show("Inactive", 1), Show("Active", 0), Show("Opened", 0), Show("Glow", 0)));
        animator.Add(new AnimClip(Treasure.Active, 3f, true,
            Show("Inactive", 0), Show("Active", 1), Show("Opened", 0), Show("Glow", 1),
            new AnimTrack("Active", AnimProperty.RotationZ, (0f, 0f), (0.1f, -9f), (0.2f, 8f), (0.3f, -6f), (0.4f, 5f), (0.5f, 0f), (3f, 0f)),
            new AnimTrack("Active", AnimProperty.Scale, (0f, 1f), (0.25f, 1.1f), (0.5f, 1f), (3f, 1f)),
            new AnimTrack("Glow", AnimProperty.Scale, (0f, 0.9f), (0.5f, 1.06f), (1.1f, 0.9f), (3f, 0.9f)))
        { Ambient = true });
        animator.Add(new AnimClip(Treasure.Opened, 0f, false, Show("Inactive", 0), Show("Active", 0), Show("Opened", 1), Show("Glow", 0)));
        return animator;
    }

    /// <summary>
    /// Lays the road up to <paramref name="to"/> along it: a straight run is one piece, a turn a row of short
    /// pieces; round ends as wide as the road overlap at every joint, so the pieces read as one band.
    /// </summary>
    void LayRoad(Node edge, Node fill, float start, float to)
    {
        float Run = 2 * RunHalfOf(_arrangement);
        const float TurnPiece = TurnLength / 10;
        float laid = start;
        while (laid < to)
        {
            float from = laid;
            float next;
            if (from < 0) next = 0;
            else
            {
                float u = from % Lap;
                bool onRun = u < Run || (u >= Run + TurnLength && u < 2 * Run + TurnLength);
                if (onRun) next = from - u + (u < Run ? Run : 2 * Run + TurnLength);
                else next = from + TurnPiece;
            }
            // Guard against a piece of no length from rounding at a segment's end.
            if (next - from < 1f) next = from + TurnPiece;
            // A lap's last piece ends where the lap does (the next lap lays on from there).
            next = MathF.Min(next, MathF.Max(to, from + 1f));
            var a = At(from);
            var b = At(next - 0.01f);
            Piece(edge, "ui/road_edge", a, b, RoadEdgeWidth);
            Piece(fill, "ui/road", a, b, RoadWidth);
            laid = next;
        }
    }

    static void Piece(Node parent, string picture, Vector2 a, Vector2 b, float width)
    {
        var mid = (a + b) / 2;
        var d = b - a;
        var piece = Kit.Image("Piece", parent, picture, mid.X, mid.Y, d.Length() + width, width);
        piece.SliceScale = width / 64f;
        piece.Node.LocalRotation = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
    }

    /// <summary>
    /// Decorates one lap of the road, the same way every time: a tree or bush in the open ground beside each
    /// turn, and small things (flowers, rocks, mushrooms) wherever they keep clear of the road and the buttons.
    /// </summary>
    void Dress(int lap, Node parent)
    {
        _dressed.Clear();
        float y0 = -(BottomPadOf(_arrangement) + lap * 4 * Turn);
        float runHalf = RunHalfOf(_arrangement), big = runHalf + 160, small = runHalf + 175, spread = runHalf + 200;
        int seed = lap * 32;
        // The ground between two runs is open on the side away from the turn that joins them, and the inside of
        // each turn has room for something small.
        Try(parent, seed++, s_big, -big, y0 - 1.3f * Turn, 200);
        Try(parent, seed++, s_small, -small, y0 - 0.3f * Turn, 110);
        Try(parent, seed++, s_big, big, y0 - 3.3f * Turn, 200);
        Try(parent, seed++, s_small, small, y0 - 2.3f * Turn, 110);
        Try(parent, seed++, s_small, runHalf + 10, y0 - Turn, 90);
        Try(parent, seed++, s_small, -runHalf - 10, y0 - 3 * Turn, 90);
        for (int i = 0; i < 16; i++)
        {
            uint h = Hash((uint)(seed + i));
            float x = -spread + h % (uint)(2 * spread);
            float y = y0 - (h >> 10) % (uint)(4 * Turn);
            Try(parent, seed + i, s_small, x, y, 100);
        }
    }

    /// <summary>Places one of <paramref name="kinds"/> near (x, y) when it keeps clear of the road, the buttons, the chests and the screen's edge.</summary>
    void Try(Node parent, int seed, string[] kinds, float x, float y, float size)
    {
        uint h = Hash((uint)seed * 2654435761u + 7u);
        if (h % 7 == 0) return;
        size *= 0.85f + (h >> 4) % 30 / 100f;
        x += ((h >> 9) % 60) - 30f;
        y += ((h >> 15) % 60) - 30f;
        float r = size / 2;
        float edge = Content.Width / 2 - 10;
        if (x - r < -edge || x + r > edge) x = Math.Clamp(x, -edge + r, edge - r);
        var p = new Vector2(x, y);
        if (NearAPlace(p, r + 88) || DistanceToRoad(p) < r + RoadEdgeWidth / 2 - 6) return;
        foreach (var (other, reach) in _dressed)
            if (Vector2.Distance(p, other) < (r + reach) * 0.8f) return;
        _dressed.Add((p, r));
        var item = Kit.Image("Decor", parent, kinds[(h >> 21) % (uint)kinds.Length], x, y, size, size);
        item.PreserveAspect = true;
        if ((h & 1) != 0) item.Node.LocalScale = new Vector3(-1, 1, 1);
    }

    /// <summary>
    /// Whether a button or a chest stands within <paramref name="reach"/> of <paramref name="p"/>, counting those
    /// the map will hold once it grows, so that a decoration never ends up under a later button.
    /// </summary>
    bool NearAPlace(Vector2 p, float reach)
    {
        int lap = Math.Max(0, (int)((-p.Y - BottomPadOf(_arrangement)) / (4 * Turn)));
        float from = (lap - 1) * Lap, to = (lap + 2) * Lap;
        // Level n stands no further along than (n - 1) whole steps with a chest's share each: start at or just before the first one from there on.
        int first = Math.Max(1, (int)(from / (Spacing + ChestRoom / (float)ChestEvery)) - 1);
        for (int level = first; DistanceOf(level) <= to; level++)
        {
            if (DistanceOf(level) < from) continue;
            // The stars hang below the button, so its footprint sits a little low.
            if (Vector2.Distance(p, At(DistanceOf(level)) + new Vector2(0, 10)) < reach) return true;
            if (level % ChestEvery == 0 && Vector2.Distance(p, At(ChestDistance(level))) < reach + 10) return true;
        }
        return false;
    }

    /// <summary>The distance from <paramref name="p"/> to the road's middle line, from the stretch of road at that height.</summary>
    float DistanceToRoad(Vector2 p)
    {
        int lap = Math.Max(0, (int)((-p.Y - BottomPadOf(_arrangement)) / (4 * Turn)));
        float best = float.MaxValue;
        for (float d = Math.Max(-300, (lap - 1) * Lap); d <= (lap + 1.5f) * Lap; d += 20)
            best = MathF.Min(best, Vector2.Distance(p, At(d)));
        return best;
    }

    static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d;
        x ^= x >> 15; x *= 0x846ca68b;
        x ^= x >> 16;
        return x;
    }

    static Node BuildCurrentMark(Node content)
    {
        var ring = Kit.Image("Current", content, "ui/level_current", 0, 0, 224, 224);
        var pulse = ring.Node.AddComponent(new Animator());
        pulse.Add(new AnimClip("Pulse", 2.4f, true,
            new AnimTrack("", AnimProperty.Scale, (0f, 1f), (0.4f, 1.12f), (0.8f, 1f), (2.4f, 1f)))
        { Ambient = true });
        pulse.Play("Pulse");
        return ring.Node;
    }

    /// <summary>Marks the level to play next with the ring and names it on the way-there button.</summary>
    public void MarkCurrent(int level)
    {
        _currentLevel = Math.Clamp(level, 1, Math.Max(1, LevelCount));
        var at = Place(_currentLevel);
        Current.LocalPosition = new Vector3(at.X, at.Y, 0);
        Words.say(LocateLabel, MainMenu.ProgressFormatKey, _currentLevel);
    }

    /// <summary>Scrolls the map so that the level to play next is in the middle of the screen.</summary>
    public void GlideToCurrent() => Scroll.ScrollTo(PositionOf(_currentLevel), 0.6f);

    /// <summary>Paints every button built from the profile, and reads every chest built again.</summary>
    public void Repaint()
    {
        foreach (var button in _buttons.Values) button.paint();
        foreach (var chest in _chests.Values) chest.Find("Chest")!.GetComponent<Treasure>()!.refresh();
    }
}
