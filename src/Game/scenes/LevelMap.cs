using System.Globalization;
using System.Numerics;
using PantryPile.Engine;
using PantryPile.Levels;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The level map: a road winding upwards in long runs across the screen joined by round turns, level 1 at its
/// bottom left, a button on it for every level, a chest on it after every tenth level, and trees, bushes and
/// flowers in the free ground beside it. It is built as far as it is needed and grows upwards as the player
/// gets on; nothing already built moves, since the map hangs from its bottom edge.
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
    // In landscape the runs reach across the wide canvas (WideRunHalf), so that more levels are in view at once.
    // The landscape map is drawn a little smaller, so that three rows show between the bars.
    const float RunHalf = 280, WideRunHalf = 980, Turn = 150, WideScale = 0.75f;
    const float TurnLength = MathF.PI * Turn;
    /// <summary>Road length between two levels, and the extra length around a chest.</summary>
    const float Spacing = 235, ChestRoom = 185;
    const float BottomPad = 420, WideBottomPad = 250, TopPad = 560;
    const float ButtonSize = 150;
    const float RoadEdgeWidth = 112, RoadWidth = 86;

    static readonly string[] s_big = ["ui/map_tree", "ui/map_pine", "ui/map_tree", "ui/map_bush", "ui/map_pine"];
    static readonly string[] s_small = ["ui/map_flowers", "ui/map_rock", "ui/map_mushroom", "ui/map_flowers", "ui/map_bush"];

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

    float _runHalf = RunHalf;          // the arrangement's half run
    float _bottomPad = BottomPad;      // and the room under level 1
    float _roadTo = -RunHalf - 300;   // how far along the road pieces are laid
    int _lapsDressed;                 // laps with their decorations placed
    int _currentLevel = 1;
    readonly List<(Vector2 At, float Reach)> _dressed = new();   // decorations placed, which others keep clear of

    public int LevelCount => Levels.ChildCount;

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
        viewport.AddComponent(new ArrangeAction { Run = map.Arrange });
        map.EnsureLevels(LevelLibrary.ShippedLevels);
        return map;
    }

    /// <summary>How many buttons the map must hold for a player with <paramref name="openLevels"/> open levels.</summary>
    public static int LevelsFor(int openLevels) => Math.Max(LevelLibrary.ShippedLevels, openLevels + Ahead);

    /// <summary>How far along the road level <paramref name="level"/> (from 1) stands.</summary>
    public static float DistanceOf(int level) => (level - 1) * Spacing + (level - 1) / ChestEvery * ChestRoom;

    /// <summary>How far along the road the chest after level <paramref name="level"/> stands: halfway to the next level.</summary>
    public static float ChestDistance(int level) => DistanceOf(level) + (Spacing + ChestRoom) / 2;

    /// <summary>
    /// The point <paramref name="d"/> along the road, in the content, which hangs from its bottom edge (up is
    /// negative y). The road starts at the left end of the lowest run and comes in from the screen's edge before it.
    /// </summary>
    public static Vector2 PointAt(float d, float runHalf = RunHalf, float bottomPad = BottomPad)
    {
        float Run = 2 * runHalf, Lap = LapOf(runHalf);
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

    /// <summary>The road's length once round: two runs and two turns.</summary>
    static float LapOf(float runHalf) => 4 * runHalf + 2 * TurnLength;

    float Lap => LapOf(_runHalf);
    Vector2 At(float d) => PointAt(d, _runHalf, _bottomPad);

    /// <summary>
    /// Lays the map out for the arrangement: the road's runs as wide as the canvas, every button and chest moved
    /// onto it, the road and the decorations laid afresh; the map stays at its bottom, or keeps the level to play
    /// next in the middle.
    /// </summary>
    public void Arrange(Arrangement arrangement)
    {
        float runHalf = arrangement == Arrangement.Landscape ? WideRunHalf : RunHalf;
        if (runHalf == _runHalf) return;
        _runHalf = runHalf;
        _bottomPad = arrangement == Arrangement.Landscape ? WideBottomPad : BottomPad;
        float scale = arrangement == Arrangement.Landscape ? WideScale : 1f;
        Content.LocalScale = new Vector3(scale, scale, 1);
        Content.Width = Viewport.Width / scale;
        foreach (var group in new[] { _roadEdge, _roadFill, _decor })
            foreach (var child in group.Children.ToArray()) child.DestroyImmediate();
        for (int level = 1; level <= Levels.ChildCount; level++)
        {
            var at = At(DistanceOf(level));
            ButtonOf(level).LocalPosition = new Vector3(at, 0);
        }
        foreach (var holder in Chests.Children)
            if (int.TryParse(holder.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                holder.LocalPosition = new Vector3(At(ChestDistance(level)), 0);
        _roadTo = -_runHalf - 300;
        _lapsDressed = 0;
        _dressed.Clear();
        bool atBottom = Scroll.NormalizedPosition <= 0f;
        EnsureLevels(Levels.ChildCount);
        MarkCurrent(_currentLevel);
        Scroll.NormalizedPosition = atBottom ? 0f : Scroll.PositionToCentre(ButtonOf(_currentLevel));
    }

    /// <summary>The button of level <paramref name="level"/>.</summary>
    public Node ButtonOf(int level) => Levels.GetChild(level - 1);

    /// <summary>Adds buttons, chests, road and decorations until the map holds <paramref name="count"/> levels.</summary>
    public void EnsureLevels(int count)
    {
        for (int level = Levels.ChildCount + 1; level <= count; level++)
        {
            AddButton(level);
            if (level % ChestEvery == 0) AddChest(level);
        }
        float end = DistanceOf(Levels.ChildCount);
        // The road runs on past the last button, into the part of the map still to come.
        float roadEnd = end + Spacing * 1.5f;
        LayRoad(roadEnd);
        int laps = (int)(end / Lap);
        for (; _lapsDressed <= laps; _lapsDressed++) Dress(_lapsDressed);
        Content.Height = MathF.Max(-At(end).Y, -At(roadEnd).Y) + TopPad;
    }

    void AddButton(int level)
    {
        var at = At(DistanceOf(level));
        var name = level.ToString(CultureInfo.InvariantCulture);
        var look = Kit.Image("Level" + name, Levels, LockedLook, at.X, at.Y, ButtonSize, ButtonSize * 184f / 176f, raycast: true);
        look.Node.AddComponent(new Button { TargetGraphic = look }).OnClick(() => MainMenu.instance.playGame(level));
        Kit.Label("Number", look.Node, name, 0, -9, ButtonSize, 90, fontSize: level < 100 ? 64 : 54, color: Color.White, outline: true);
        // Three star places hugging the button's lower rim.
        var stars = Kit.Group("star", look.Node);
        for (int k = 0; k < 3; k++)
        {
            var star = Kit.Icon(k.ToString(CultureInfo.InvariantCulture), stars, "star_off", (k - 1) * 44f, k == 1 ? 66 : 57, k == 1 ? 50 : 44);
            star.Node.LocalRotation = new Vector3(0, 0, (k - 1) * 14f);
        }
    }

    void AddChest(int level)
    {
        var at = At(ChestDistance(level));
        var holder = Kit.Node(level.ToString(CultureInfo.InvariantCulture), Chests, at.X, at.Y);
        var chest = Kit.Node("Chest", holder, 0, -12, 210, 190);
        var area = chest.AddComponent(new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = true });
        Kit.Image("Glow", chest, "ui/chest_glow", 0, 0, 320, 320);
        Kit.Image("Inactive", chest, "ui/chest_locked", 0, 0, 200, 180);
        Kit.Image("Active", chest, "ui/chest_ready", 0, 0, 200, 180);
        Kit.Image("Opened", chest, "ui/chest_open", 0, 0, 200, 180);
        var plate = Kit.Image("Plate", holder, "ui/pill", 0, 82, 120, 52);
        Kit.Label("Level", plate.Node, level.ToString(CultureInfo.InvariantCulture), 0, -2, 110, 48, fontSize: 36, color: Color.White, outline: true);
        var animator = chest.AddComponent(ChestLooks());
        var treasure = chest.AddComponent(new Treasure { animator = animator });
        chest.AddComponent(new Button { TargetGraphic = area, PressedScale = 0.95f }).OnClick(treasure.onClick);
        animator.Play(Treasure.Inactive);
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
            new AnimTrack("Glow", AnimProperty.Scale, (0f, 0.9f), (0.5f, 1.06f), (1.1f, 0.9f), (3f, 0.9f))));
        animator.Add(new AnimClip(Treasure.Opened, 0f, false, Show("Inactive", 0), Show("Active", 0), Show("Opened", 1), Show("Glow", 0)));
        return animator;
    }

    /// <summary>
    /// Lays the road up to <paramref name="to"/> along it: a straight run is one piece, a turn a row of short
    /// pieces; round ends as wide as the road overlap at every joint, so the pieces read as one band.
    /// </summary>
    void LayRoad(float to)
    {
        const float TurnPiece = TurnLength / 10;
        while (_roadTo < to)
        {
            float from = _roadTo;
            float next;
            if (from < 0) next = 0;
            else
            {
                float Run = 2 * _runHalf;
                float u = from % Lap;
                bool onRun = u < Run || (u >= Run + TurnLength && u < 2 * Run + TurnLength);
                if (onRun) next = from - u + (u < Run ? Run : 2 * Run + TurnLength);
                else next = from + TurnPiece;
            }
            // Guard against a piece of no length from rounding at a segment's end.
            if (next - from < 1f) next = from + TurnPiece;
            var a = At(from);
            var b = At(next - 0.01f);
            Piece(_roadEdge, "ui/road_edge", a, b, RoadEdgeWidth);
            Piece(_roadFill, "ui/road", a, b, RoadWidth);
            _roadTo = next;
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
    void Dress(int lap)
    {
        float y0 = -(_bottomPad + lap * 4 * Turn);
        int seed = lap * 32;
        // The ground between two runs is open on the side away from the turn that joins them, and the inside of
        // each turn has room for something small.
        float big = _runHalf + 160, small = _runHalf + 175;
        Try(seed++, s_big, -big, y0 - 1.3f * Turn, 200);
        Try(seed++, s_small, -small, y0 - 0.3f * Turn, 110);
        Try(seed++, s_big, big, y0 - 3.3f * Turn, 200);
        Try(seed++, s_small, small, y0 - 2.3f * Turn, 110);
        Try(seed++, s_small, _runHalf + 10, y0 - Turn, 90);
        Try(seed++, s_small, -_runHalf - 10, y0 - 3 * Turn, 90);
        for (int i = 0; i < 16; i++)
        {
            uint h = Hash((uint)(seed + i));
            float spread = _runHalf + 200;
            float x = -spread + h % (uint)(2 * spread);
            float y = y0 - (h >> 10) % (uint)(4 * Turn);
            Try(seed + i, s_small, x, y, 100);
        }
    }

    /// <summary>Places one of <paramref name="kinds"/> near (x, y) when it keeps clear of the road, the buttons, the chests and the screen's edge.</summary>
    void Try(int seed, string[] kinds, float x, float y, float size)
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
        var item = Kit.Image("Decor", _decor, kinds[(h >> 21) % (uint)kinds.Length], x, y, size, size);
        item.PreserveAspect = true;
        if ((h & 1) != 0) item.Node.LocalScale = new Vector3(-1, 1, 1);
    }

    /// <summary>
    /// Whether a button or a chest stands within <paramref name="reach"/> of <paramref name="p"/>, counting those
    /// the map will hold once it grows, so that a decoration never ends up under a later button.
    /// </summary>
    bool NearAPlace(Vector2 p, float reach)
    {
        int lap = Math.Max(0, (int)((-p.Y - _bottomPad) / (4 * Turn)));
        float from = (lap - 1) * Lap, to = (lap + 2) * Lap;
        for (int level = 1; DistanceOf(level) <= to; level++)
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
        int lap = Math.Max(0, (int)((-p.Y - _bottomPad) / (4 * Turn)));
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
            new AnimTrack("", AnimProperty.Scale, (0f, 1f), (0.4f, 1.12f), (0.8f, 1f), (2.4f, 1f))));
        pulse.Play("Pulse");
        return ring.Node;
    }

    /// <summary>Marks the level to play next with the ring and names it on the way-there button.</summary>
    public void MarkCurrent(int level)
    {
        _currentLevel = Math.Clamp(level, 1, LevelCount);
        Current.LocalPosition = ButtonOf(_currentLevel).LocalPosition;
        if (LocateLabel != null) LocateLabel.Content = string.Format(CultureInfo.InvariantCulture, MainMenu.ProgressFormat, _currentLevel);
    }

    /// <summary>Scrolls the map so that the level to play next is in the middle of the screen.</summary>
    public void GlideToCurrent() => Scroll.ScrollTo(Scroll.PositionToCentre(ButtonOf(_currentLevel)), 0.6f);
}
