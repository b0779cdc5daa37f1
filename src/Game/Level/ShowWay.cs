using System.Numerics;

namespace PantryPile.Game.Level;

/// <summary>
/// "Show me a way" after a loss. The solver, off the main thread, finds the last position of the attempt that
/// could still be won and a winning line from it; the board is put back to that position, and the line plays
/// itself at a readable pace, each tile lit a moment before it flies. Space pauses and resumes, → steps one
/// pick, Escape or "Stop" ends it; then the player is offered to try again. The line goes through the real
/// tray, so clears and the extra slot look as in play, but it spends no booster, pays nothing, records no win
/// and saves nothing.
/// </summary>
public sealed class ShowWay : Singleton<ShowWay>
{
    // The catalogue's keys of the bar's caption and of the pause button's word.
    public const string SearchingKey = "showway.searching", PlayingKey = "showway.playing", PausedKey = "showway.paused", DoneKey = "showway.done",
        NoneFoundKey = "showway.none_found", PauseWordKey = "showway.pause", ResumeWordKey = "showway.resume";
    public static string Searching => Words.text(SearchingKey);
    public static string Playing => Words.text(PlayingKey);
    public static string Paused => Words.text(PausedKey);
    public static string Done => Words.text(DoneKey);
    public static string NoneFound => Words.text(NoneFoundKey);
    public static string PauseWord => Words.text(PauseWordKey);
    public static string ResumeWord => Words.text(ResumeWordKey);

    /// <summary>Seconds from one pick to the next.</summary>
    public float pace = 0.6f;
    /// <summary>Seconds a tile is lit before it flies.</summary>
    public float lead = 0.3f;
    /// <summary>Seconds the put-back board is shown before the first pick.</summary>
    public float startDelay = 1.0f;
    /// <summary>Seconds between the last landing and the offer to try again.</summary>
    public float endDelay = 1.0f;

    /// <summary>Lies over the level screen while a way shows: it takes every press but its own buttons'.</summary>
    public Node? overlay;
    public Text? caption;
    public Text? pauseLabel;
    /// <summary>The light behind a tile about to fly.</summary>
    public Picture? glowPicture;
    /// <summary>Nodes the solver may visit for each position of the attempt.</summary>
    public long nodeBudget = Levels.LiveCheck.DefaultBudget;
    /// <summary>Gives the winning order of the level (or the date's daily puzzle) on the board, or null; runs off the main thread.</summary>
    public Func<int, DateOnly?, int[]?>? levelOrder;

    /// <summary>From the press of "Show me a way" until the show ends.</summary>
    public bool isShowing { get; private set; }
    public bool isPaused { get; private set; }
    /// <summary>Whether the line is being looked for.</summary>
    public bool isSearching { get; private set; }
    /// <summary>The answer the show plays (the tests read it).</summary>
    public WayAnswer? answer { get; private set; }
    /// <summary>Picks of the line made so far.</summary>
    public int picksMade => _next;
    public int picksInLine => _line.Count;
    /// <summary>Whether a tile of the line is lit, about to fly.</summary>
    public bool isLit => _lit != null;

    /// <summary>True while a way shows (false where there is no level screen).</summary>
    public static bool isShowingNow => exists && instance.isShowing;

    readonly List<Item> _line = new();
    int _next;
    float _t;
    Item? _lit;
    Node? _glow;
    bool _stepOnce, _ending;
    int _ticket;

    protected override void Start() => overlay?.SetActive(false);

    protected override double SecondsUntilUpdate => isShowing && !isSearching && !_ending && (!isPaused || _stepOnce) ? 0 : double.PositiveInfinity;

    /// <summary>The press of "Show me a way": the solver is asked about the attempt on the board.</summary>
    public void begin()
    {
        if (isShowing || !TrayMgr.exists) return;
        var tray = TrayMgr.instance;
        isShowing = true;
        isSearching = true;
        isPaused = false;
        _ending = false;
        answer = null;
        showOverlay(SearchingKey);
        if (Tutorial.exists) Tutorial.instance.hideGameover();
        int level = GameMgr.instance.curentLevel;
        var daily = GameMgr.instance.daily;
        var order = levelOrder;
        var search = new WaySearch { steps = [.. tray.attempt], levelOrder = order == null ? null : () => order(level, daily), nodeBudget = nodeBudget };
        int ticket = ++_ticket;
        Scene.Jobs.Run(search.run, found => answered(ticket, level, found));
    }

    void answered(int ticket, int level, WayAnswer? found)
    {
        // A show stopped while the solver thought has no use for its answer.
        if (IsDestroyed || ticket != _ticket || !isShowing) return;
        isSearching = false;
        if (found == null || GameMgr.instance.curentLevel != level)
        {
            Words.say(caption, NoneFoundKey);
            if (Note.exists) Note.instance.show(NoneFoundKey);
            finish();
            return;
        }
        answer = found;
        putBack(TrayMgr.instance.attempt[found.Step], found.Order);
        Words.say(caption, PlayingKey);
        _t = -startDelay;
    }

    /// <summary>
    /// The board as it stood at <paramref name="step"/>: the level laid afresh, its tiles that had gone cleared
    /// away, the tray's tiles in their slots, the others at their places in their stacking order, and the extra
    /// slot and the booster allowance as they were.
    /// </summary>
    void putBack(AttemptStep step, int[] order)
    {
        var game = GameMgr.instance;
        var tray = TrayMgr.instance;
        // The attempt is the player's: the put-back board is no attempt of its own.
        var kept = tray.attempt.ToList();
        game.reload();
        var board = tray.boardItem;
        _line.Clear();
        _next = 0;
        if (board == null) { finish(); return; }
        var byName = new Dictionary<string, Item>();
        for (int i = 0; i < board.ChildCount; i++)
            if (board.GetChild(i).GetComponent<Item>() is { } item) byName[item.Node.Name] = item;

        foreach (var name in step.Tray)
            if (byName.Remove(name, out var item)) tray.putInTray(item);
        var onBoard = new Item[step.Board.Length];
        for (int i = 0; i < step.Board.Length; i++)
        {
            if (!byName.Remove(step.Board[i], out var item)) { finish(); return; }
            onBoard[i] = item;
            var box = step.Position.Board[i];
            // Made the last child in turn, the tiles end in the step's stacking order.
            item.Node.SetParent(board, keepWorldPosition: false);
            item.Node.LocalPosition = new Vector3(box.X, box.Y, 0);
        }
        foreach (var gone in byName.Values) gone.destroy();

        if (step.Position.TraySize > 7 && tray.isHasExtraSlot()) tray.addSlot();
        tray.skillValues = (int[])step.SkillValues.Clone();
        setLive(tray.btnUndo, tray.skillValues[(int)Skills.retry]);
        setLive(tray.btnShuffle, tray.skillValues[(int)Skills.shuffle]);
        setLive(tray.btnRemove, tray.skillValues[(int)Skills.remove]);
        if (MainGame.exists) MainGame.instance.updateKill();
        game.sortItem();
        tray.attempt.Clear();
        tray.attempt.AddRange(kept);

        foreach (int index in order) _line.Add(onBoard[index]);
    }

    static void setLive(Button? button, int allowance)
    {
        if (button != null) button.Interactable = allowance > 0;
    }

    protected override void Update()
    {
        if (!isShowing || isSearching) return;
        // Paused, the line waits where it is, a lit tile still lit; a step runs one pick and pauses again.
        if (_ending || (isPaused && !_stepOnce)) return;
        _t += Scene.Clock.UnscaledDeltaTime;
        if (_lit == null && _t >= 0 && _next < _line.Count) light(_line[_next]);
        if (_lit != null && _t >= lead) fly();
    }

    void light(Item item)
    {
        _lit = item;
        if (glowPicture != null)
        {
            var node = item.Node;
            float pad = node.Width * 0.45f;
            _glow = new Node("Glow") { Size = new Vector2(node.Width + 2 * pad, node.Height + 2 * pad), Pivot = new Vector2(0.5f, 0.5f) };
            _glow.AddComponent(new Image { Picture = glowPicture, RaycastTarget = false, Color = new Color(255, 214, 90) });
            node.AddChild(_glow);
            _glow.LocalPosition = new Vector3(node.Width / 2, node.Height / 2, 0);
            // Behind the tile's own pictures.
            _glow.SetSiblingIndex(0);
        }
        Motion.punchScale(item.Node, new Vector3(0.12f, 0.12f, 0), lead, vibrato: 2);
    }

    void fly()
    {
        var item = _lit!;
        _lit = null;
        dropGlow();
        Motion.kill(item.Node);
        item.Node.LocalScale = Vector3.One;
        // The line was found on the position put back; a tile it names that is covered here (or gone) means the
        // board is not that position, and the show ends rather than fly a tile no player could pick.
        if (item.IsDestroyed || !item.active || item.isSelected)
        {
            stop();
            return;
        }
        TrayMgr.instance.add(item);
        _next++;
        _t -= pace;
        if (_stepOnce) { _stepOnce = false; isPaused = true; showPaused(); }
    }

    void dropGlow()
    {
        _glow?.DestroyImmediate();
        _glow = null;
    }

    /// <summary>Space: the line stops where it is, or goes on.</summary>
    public void togglePause()
    {
        if (!isShowing || isSearching || _ending) return;
        isPaused = !isPaused;
        _stepOnce = false;
        showPaused();
    }

    /// <summary>→: one pick of the line, then a pause.</summary>
    public void step()
    {
        if (!isShowing || isSearching || _ending || _next >= _line.Count) return;
        isPaused = true;
        _stepOnce = true;
        if (_lit == null) _t = Math.Max(_t, 0);
        showPaused();
    }

    void showPaused()
    {
        Words.say(pauseLabel, isPaused ? ResumeWordKey : PauseWordKey);
        if (!_ending) Words.say(caption, isPaused ? PausedKey : PlayingKey);
    }

    /// <summary>The line has cleared the board: a moment to see it, then the offer to try again.</summary>
    public void wayWon()
    {
        if (!isShowing) return;
        _ending = true;
        Words.say(caption, DoneKey);
        Later.call(endDelay, finish, Node);
    }

    /// <summary>Escape or "Stop": the show ends where it is.</summary>
    public void stop()
    {
        if (!isShowing) return;
        _ticket++;
        finish();
    }

    void finish()
    {
        if (!isShowing) return;
        isShowing = false;
        isSearching = false;
        _ending = false;
        _stepOnce = false;
        if (_lit != null) { Motion.kill(_lit.Node); _lit.Node.LocalScale = Vector3.One; _lit = null; }
        dropGlow();
        overlay?.SetActive(false);
        Popups.show(PopupNames.WayShown);
    }

    void showOverlay(string line)
    {
        Words.say(caption, line);
        Words.say(pauseLabel, PauseWordKey);
        overlay?.SetActive(true);
    }
}
