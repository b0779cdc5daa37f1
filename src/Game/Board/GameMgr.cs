using PantryPile.Levels;

namespace PantryPile.Game.Board;

/// <summary>
/// The board: loads a level's layout into the level container, dims the tiles that others cover, and pays
/// and reports a win. Holding W wins the level on the board at once.
/// </summary>
public class GameMgr : Singleton<GameMgr>, IArrangeHandler
{
    /// <summary>
    /// In the landscape arrangement the pile is scaled up, by at most this much, to fill the board area it is
    /// given and centred on it; in portrait it lies as its level places it.
    /// </summary>
    public float wideFill = 1.5f;
    /// <summary>The bounds of the pile on the board as it was laid out (x, y, width, height), which the fill keeps to.</summary>
    System.Numerics.Vector4 _pileBounds;
    /// <summary>Number of the level on the board, counted from 1.</summary>
    public int curentLevel = 1;
    /// <summary>The date of the daily puzzle on the board, or null while a level is.</summary>
    public DateOnly? daily;
    /// <summary>The resource path of a date's daily puzzle layout.</summary>
    public Func<DateOnly, string>? dailyPath;
    /// <summary>Parent of the level layout; it holds the layout and nothing else.</summary>
    public Node? levelContainer;
    /// <summary>The full-screen picture behind every screen.</summary>
    public Image? bgImage;
    /// <summary>Copied onto every tile picture at load; "_On" 1 draws dimmed, 0 normally.</summary>
    public Material? grayScale;
    public AudioClip? soundWin;
    /// <summary>Whether level n's layout can be had at once; null when every level can.</summary>
    public Func<int, bool>? isLevelReady;
    /// <summary>Makes level n's layout; runs on a worker thread.</summary>
    public Func<int, Template>? makeLevel;
    /// <summary>Keeps level n's layout made on a worker where the board loads it from.</summary>
    public Action<int, Template>? keepLevel;
    /// <summary>Told the level placed on the board (the caches keep what is near it).</summary>
    public Action<int>? levelInPlay;

    // Buffers of the cover pass, grown to the largest pile seen and reused.
    readonly List<Item> _tiles = new(256);
    Box[] _boxes = new Box[256];
    bool[] _free = new bool[256];

    // The levels being made on a worker, and the level the board waits for (0 when it waits for none).
    readonly List<int> _making = new();
    int _placeWhenMade;

    /// <summary>
    /// Places level <paramref name="level"/> on the board with an empty, re-armed tray. A level the generator
    /// has still to make is made on a worker: the board stays empty and the curtain shut until it is ready,
    /// while the game goes on drawing.
    /// </summary>
    public void load(int level)
    {
        clearBoard();
        daily = null;
        curentLevel = level;
        // A board put back to show a way is no start of the player's.
        if (Stats.exists && !ShowWay.isShowingNow) Stats.instance.attempted();
        prepare(level);
        if (_making.Contains(level)) { _placeWhenMade = level; return; }
        _placeWhenMade = 0;
        place(level);
    }

    /// <summary>
    /// Places the daily puzzle of <paramref name="date"/> on the board with an empty, re-armed tray. The level on
    /// the map stays as it was: the puzzle is played beside the levels, not among them.
    /// </summary>
    public void loadDaily(DateOnly date)
    {
        clearBoard();
        daily = date;
        _placeWhenMade = 0;
        var path = dailyPath?.Invoke(date) ?? throw new InvalidOperationException("GameMgr has no daily puzzles.");
        placeLayout(World.runtime.Resources.Load<Template>(path));
    }

    /// <summary>What is on the board, again from a fresh layout: the daily puzzle, or the level.</summary>
    public void reload()
    {
        if (daily is { } date) loadDaily(date);
        else load(curentLevel);
    }

    /// <summary>An empty, re-armed tray and nothing on the board.</summary>
    void clearBoard()
    {
        var tray = TrayMgr.instance;
        tray.clean();
        tray.init();
        var container = levelContainer ?? throw new InvalidOperationException("GameMgr has no level container.");
        // The container holds the layout alone. Every child still there goes, not only child 0: a second load
        // in the same frame would otherwise keep the layout the first one placed, since destroys wait for the
        // end of the frame.
        for (int i = 0; i < container.ChildCount; i++) container.GetChild(i).Destroy();
        tray.boardItem = null;
    }

    /// <summary>
    /// Starts making level <paramref name="level"/> on a worker when the generator has still to make it, and
    /// holds the curtain shut until it is made; a level that is ready needs nothing.
    /// </summary>
    public void prepare(int level)
    {
        if (_making.Contains(level) || isLevelReady == null || isLevelReady(level) || makeLevel is not { } make) return;
        _making.Add(level);
        bool held = Vfx.exists;
        if (held) Vfx.instance.hold();
        World.scene.Jobs.Run<Template?>(() =>
        {
            // A level that cannot be made fails again, on the main thread, when it is placed below; the curtain
            // is let go first, so that the failure is not hidden behind it.
            try { return make(level); }
            catch (Exception) { return null; }
        }, template =>
        {
            _making.Remove(level);
            // The layout made on the worker is the one the board loads: the main thread never makes a level.
            if (template != null) keepLevel?.Invoke(level, template);
            if (held && Vfx.exists) Vfx.instance.release();
            if (_placeWhenMade != level || curentLevel != level) return;
            _placeWhenMade = 0;
            place(level);
        });
    }

    /// <summary>Whether the board waits for its level to be made.</summary>
    public bool isWaiting => _placeWhenMade != 0;

    void place(int level)
    {
        placeLayout(World.runtime.Resources.Load<Template>("levels/" + level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        levelInPlay?.Invoke(level);
    }

    void placeLayout(Template? layout)
    {
        var container = levelContainer ?? throw new InvalidOperationException("GameMgr has no level container.");
        var root = TrayMgr.instance.boardItem = layout?.Instantiate(container);
        if (root != null)
        {
            _pileBounds = boundsOf(root);
            fit(root);
        }
        Later.call(0.2f, () =>
        {
            initItem();
            sortItem();
        });
    }

    public void loadNext() => load(curentLevel + 1);

    /// <summary>The arrangement changed: the pile takes the fill of the new one, its tiles keeping their places on it.</summary>
    public void OnArranged(Arrangement arrangement)
    {
        if (TrayMgr.exists && TrayMgr.instance.boardItem is { IsDestroying: false } root) fit(root);
    }

    void fit(Node root)
    {
        var area = levelContainer!.Size;
        var b = _pileBounds;
        float f = 1f;
        if (Scene.Arrangement == Arrangement.Landscape && b.Z > 0 && b.W > 0)
            f = Math.Clamp(MathF.Min(area.X / b.Z, area.Y / b.W), 1f, wideFill);
        var at = f == 1f ? System.Numerics.Vector2.Zero : area / 2 - new System.Numerics.Vector2(b.X + b.Z / 2, b.Y + b.W / 2) * f;
        root.LocalPosition = new System.Numerics.Vector3(at, 0);
        root.LocalScale = new System.Numerics.Vector3(f, f, 1);
    }

    static System.Numerics.Vector4 boundsOf(Node root)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var tile in root.Children)
        {
            var p = tile.LocalPosition;
            left = MathF.Min(left, p.X);
            top = MathF.Min(top, p.Y);
            right = MathF.Max(right, p.X + tile.Width);
            bottom = MathF.Max(bottom, p.Y + tile.Height);
        }
        return left > right ? default : new(left, top, right - left, bottom - top);
    }

    /// <summary>The background shown while a bonus lasts, whatever the player has chosen.</summary>
    public const string BonusBackground = "6";

    // The named pictures already made, so that switching back and forth makes each picture's texture once.
    readonly Dictionary<string, Picture> _backgrounds = new();

    /// <summary>
    /// Puts the chosen background behind the screens, or the bonus background while the bonus lasts (each run
    /// uses one of its showings). A picture already showing is left as it is.
    /// </summary>
    public void loadBg()
    {
        var profile = Profile.instance;
        var name = profile.bgId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (profile.skinBonus >= 1)
        {
            profile.skinBonus -= 1;
            name = BonusBackground;
        }
        if (bgImage == null || bgImage.Picture?.Name == name) return;
        if (!_backgrounds.TryGetValue(name, out var picture))
        {
            var file = World.runtime.Resources.Load<Picture>("backgrounds/" + name);
            // A background without a picture cannot be shown; the one showing stays.
            if (file == null) return;
            picture = new Picture(name, file.FilePath, file.PixelWidth, file.PixelHeight, file.Slice);
            _backgrounds[name] = picture;
        }
        bgImage.Picture = picture;
    }

    /// <summary>The same level again, from a fresh layout.</summary>
    public void retry() => load(curentLevel);

    /// <summary>Every tile picture gets its own copy of the dimming material.</summary>
    void initItem()
    {
        if (levelContainer == null || grayScale == null) return;
        _tiles.Clear();
        levelContainer.CollectComponents(_tiles);
        foreach (var tile in _tiles) tile.setMaterial(grayScale);
        _tiles.Clear();
    }

    /// <summary>
    /// The cover pass: every tile under the level container is free unless a tile above it overlaps it. A tile
    /// the tray has taken is no longer under the container and takes no part.
    /// </summary>
    public void sortItem()
    {
        if (levelContainer == null) return;
        _tiles.Clear();
        levelContainer.CollectComponents(_tiles);
        // A layout replaced this frame is still a child until the frame ends; its tiles are gone already.
        int n = 0;
        for (int i = 0; i < _tiles.Count; i++)
            if (!_tiles[i].Node.IsDestroying) _tiles[n++] = _tiles[i];
        _tiles.RemoveRange(n, _tiles.Count - n);
        if (_boxes.Length < n)
        {
            _boxes = new Box[Math.Max(n, _boxes.Length * 2)];
            _free = new bool[_boxes.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var node = _tiles[i].Node;
            var p = node.LocalPosition;
            // The local position is the box's corner whatever the pivot; every tile of a level shares one pivot,
            // so the boxes overlap exactly as the drawn tiles do.
            _boxes[i] = new Box(p.X, p.Y, node.Width, node.Height);
        }
        Cover.Compute(_boxes.AsSpan(0, n), _free.AsSpan(0, n));
        for (int i = 0; i < n; i++) _tiles[i].active = _free[i];
        _tiles.Clear();
    }

    /// <summary>
    /// Pays and records the win in one save (beans, stars, the next level open, the statistics), then shows the
    /// result or, on the first win of every fifth level, the bonus offer.
    /// </summary>
    public void win()
    {
        var profile = Profile.instance;
        if (daily is { } date)
        {
            winDaily(date);
            return;
        }
        int level = curentLevel;
        // The level's record is read before this win is recorded: -1 means unlocked and never won.
        bool offerBonus = profile.getUnlockStar(level - 1) == -1 && level % 5 == 0;
        using (profile.batch())
        {
            profile.addCoin(MainGame.instance.star * 5 + 10);
            profile.winLevel(level - 1, MainGame.instance.star);
            Stats.instance.won();
        }
        MainGame.instance.updateScoreUI();
        Later.call(0.5f, () =>
        {
            soundWin?.PlaySfx();
            if (offerBonus) Vfx.instance.close(() => Popups.show(PopupNames.MinigameStart));
            else Popups.show(PopupNames.Retry);
        });
    }

    /// <summary>
    /// A daily puzzle solved: the calendar marks it and pays its reward once, and after the same half second as a
    /// level's win the calendar comes up with the streak. No level is recorded and no bonus game offered.
    /// </summary>
    void winDaily(DateOnly date)
    {
        int paid = Daily.instance.solved(date);
        MainGame.instance.updateScoreUI();
        Later.call(0.5f, () =>
        {
            soundWin?.PlaySfx();
            Popups.show<DailyCalendar>(PopupNames.DailyCalendar, calendar => calendar.solved(paid));
        });
    }

    protected override void Update()
    {
        // A "w" typed into the name field is a letter, not the shortcut.
        // A way being shown is watched, not won.
        if (levelContainer == null || ShowWay.isShowingNow || !Scene.Input.IsShortcutHeld(Key.W)) return;
        // The layout is destroyed at once below and is gone from the next frame, so holding the key wins once
        // per layout. A layout already on its way out does not count.
        Node? layout = null;
        for (int i = 0; i < levelContainer.ChildCount; i++)
        {
            var child = levelContainer.GetChild(i);
            if (!child.IsDestroying) { layout = child; break; }
        }
        if (layout == null) return;
        win();
        layout.Destroy();
    }
}
