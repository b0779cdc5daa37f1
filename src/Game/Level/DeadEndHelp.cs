using System.Numerics;
using PantryPile.Levels;

namespace PantryPile.Game.Level;

/// <summary>
/// Honest help on the level screen. After every change of the position, once the tiles have come to rest, the
/// solver is asked off the main thread whether the level can still be won without boosters. When it cannot, a
/// small note says so above the boosters, and the boosters that would turn it round pulse gently. The note
/// goes with the next change of the position and comes at most once per dead end: after a lost position
/// only a booster can help, so nothing more is asked until one is used. When the tray has filled up, the
/// answer goes to the game-over hint instead. An answer that arrives after the position changed is dropped,
/// and a search that gave up says nothing. The guiding steps and the first levels go without it, and the
/// player can switch it off.
/// </summary>
public sealed class DeadEndHelp : Component, IArrangeHandler
{
    public const string Opening = "deadend.opening";
    public const string NothingHelps = "deadend.nothing_helps";
    /// <summary>The levels that go without the note, with the guiding steps.</summary>
    public const int QuietLevels = 3;
    public const float PulsePeriod = 1.1f;
    public const float FadeIn = 0.25f;

    /// <summary>The note; it takes no presses.</summary>
    public Node? note;
    public Text? noteText;
    /// <summary>Where the note may stand on the canvas, in order of preference: the first that covers no tile on the board.</summary>
    public Vector2[] noteSpots = [];
    /// <summary>The same in the landscape arrangement.</summary>
    public Vector2[] wideNoteSpots = [];
    /// <summary>The glow behind each booster button, by <see cref="Booster"/>.</summary>
    public Node[] glows = [];
    /// <summary>The line of the game-over hint that names the boosters that would still save the level.</summary>
    public Text? hintLine;
    /// <summary>Nodes one solver check may visit.</summary>
    public long nodeBudget = LiveCheck.DefaultBudget;

    int _stamp = -1, _boosterStamp = -1;
    bool _pending;
    bool _deadEnd;
    readonly List<Booster> _pulsing = new();
    float _pulse;
    readonly AmbientMotion _glowing = new();

    /// <summary>The last answer taken, stale ones aside (the benchmark and the tests read it).</summary>
    public DeadEndAnswer? lastAnswer { get; private set; }
    public bool isNoteShown => note != null && note.ActiveSelf;

    protected override void Start() => hideNote();

    // A shown note's glows pulse every frame until they rest; a new position is asked about as soon as the tray settles.
    protected override double SecondsUntilUpdate => isNoteShown && !_glowing.IsResting || _pending ? 0 : double.PositiveInfinity;

    protected override void Update()
    {
        if (!TrayMgr.exists) return;
        var tray = TrayMgr.instance;
        if (tray.positionStamp != _stamp)
        {
            _stamp = tray.positionStamp;
            hideNote();
            if (hintLine != null) hintLine.Content = "";
            // A booster (or a new level) leaves the dead end: the new position is asked about afresh.
            if (tray.boosterStamp != _boosterStamp) { _boosterStamp = tray.boosterStamp; _deadEnd = false; }
            _pending = true;
        }
        if (_pending && tray.isSettled())
        {
            _pending = false;
            ask(tray);
        }
        if (isNoteShown && !HelpPreference.enabled) hideNote();
        if (isNoteShown) pulse();
    }

    void ask(TrayMgr tray)
    {
        // A way being shown needs no help.
        if (!HelpPreference.enabled || ShowWay.isShowingNow) return;
        var check = question(tray);
        bool full = check.position.TrayTotal >= check.position.TraySize;
        // In a dead end every pick leads to another; only the game-over hint still wants to know.
        if (_deadEnd && !full) return;
        int stamp = _stamp;
        Scene.Jobs.Run(check.run, answer => answered(stamp, full, answer));
    }

    /// <summary>
    /// The question about the position now, with the boosters on offer: all that runs on the main thread for a
    /// check (the search itself runs off it).
    /// </summary>
    public DeadEndCheck question(TrayMgr tray) => new()
    {
        position = tray.readPosition(),
        undo = usable(tray.btnUndo) ? tray.undoTile() : null,
        remove = usable(tray.btnRemove) ? tray.removeTiles() : [],
        canShuffle = usable(tray.btnShuffle),
        canAddSlot = usable(tray.btnAddSlot) && tray.isHasExtraSlot(),
        nodeBudget = nodeBudget,
    };

    static bool usable(Button? button) => button != null && button.Node.ActiveInHierarchy && button.Interactable;

    void answered(int stamp, bool full, DeadEndAnswer answer)
    {
        // The position moved on while the solver thought: the answer is about a position that is gone.
        if (IsDestroyed || !TrayMgr.exists || stamp != TrayMgr.instance.positionStamp) return;
        lastAnswer = answer;
        if (answer.Verdict != LiveVerdict.Lost) return;
        _deadEnd = true;
        if (full)
        {
            if (answer.Rescues.Count > 0) Words.say(hintLine, hintPhrase(answer.Rescues));
            return;
        }
        if (quiet() || !HelpPreference.enabled) return;
        showNote(answer.Rescues);
    }

    /// <summary>The guiding steps and the first levels go without the note.</summary>
    static bool quiet() =>
        GameMgr.instance.curentLevel <= QuietLevels ||
        (Tutorial.exists && Profile.instance.tutorialStep < Tutorial.instance.steps.Length);

    // ---- the note ----------------------------------------------------------------------

    void showNote(IReadOnlyList<Booster> rescues)
    {
        if (note == null) return;
        Words.say(noteText, notePhrase(rescues));
        place();
        note.SetActive(true);
        note.Alpha = 0;
        Motion.fade(note, 1f, FadeIn);
        _pulsing.Clear();
        _pulsing.AddRange(rescues);
        _pulse = 0;
        _glowing.Wake();
        for (int i = 0; i < glows.Length; i++) glows[i].SetActive(_pulsing.Contains((Booster)i));
    }

    void hideNote()
    {
        if (note != null && note.ActiveSelf)
        {
            Motion.kill(note);
            note.SetActive(false);
        }
        foreach (var glow in glows) glow.SetActive(false);
        _pulsing.Clear();
    }

    /// <summary>The first spot where the note covers no tile (remove three lays tiles just above the tray).</summary>
    void place()
    {
        var spots = Scene.Arrangement == Arrangement.Landscape && wideNoteSpots.Length > 0 ? wideNoteSpots : noteSpots;
        if (note == null || spots.Length == 0) return;
        var board = TrayMgr.instance.boardItem;
        foreach (var spot in spots)
        {
            if (board == null || !coversTile(board, spot)) { note.LocalPosition = new Vector3(spot, 0); return; }
        }
        note.LocalPosition = new Vector3(spots[0], 0);
    }

    public void OnArranged(Arrangement arrangement)
    {
        if (TrayMgr.exists) place();
    }

    bool coversTile(Node board, Vector2 spot)
    {
        float halfW = note!.Width / 2, halfH = note.Height / 2;
        for (int i = 0; i < board.ChildCount; i++)
        {
            var tile = board.GetChild(i);
            var corner = tile.WorldPosition;
            if (corner.X < spot.X + halfW && spot.X - halfW < corner.X + tile.Width &&
                corner.Y < spot.Y + halfH && spot.Y - halfH < corner.Y + tile.Height) return true;
        }
        return false;
    }

    /// <summary>
    /// The rescuing boosters' glows breathe: their opacity and size rise and fall together, for a few breaths after
    /// the note shows or the player's last input.
    /// </summary>
    void pulse()
    {
        if (!_glowing.Advance(Scene.Input, ref _pulse, Scene.Clock.UnscaledDeltaTime, PulsePeriod)) return;
        float wave = 0.5f - 0.5f * MathF.Cos(_pulse / PulsePeriod * MathF.Tau);
        foreach (var booster in _pulsing)
        {
            var glow = glows[(int)booster];
            glow.Alpha = 0.55f + 0.45f * wave;
            float s = 1f + 0.1f * wave;
            glow.LocalScale = new Vector3(s, s, 1);
        }
    }

    // ---- words -------------------------------------------------------------------------

    /// <summary>"No way through from here — an undo or a shuffle can help".</summary>
    public static string noteLine(IReadOnlyList<Booster> rescues) => Words.say(notePhrase(rescues));

    public static Phrase notePhrase(IReadOnlyList<Booster> rescues) =>
        new("deadend.note", new Phrase(Opening), rescues.Count == 0 ? new Phrase(NothingHelps) : new Phrase("deadend.can_help", either(rescues)));

    /// <summary>"An undo or the extra slot would still save this level."</summary>
    public static string hintText(IReadOnlyList<Booster> rescues) => Words.say(hintPhrase(rescues));

    public static Phrase hintPhrase(IReadOnlyList<Booster> rescues) => new("deadend.would_save", either(rescues)) { Capitalised = true };

    /// <summary>The boosters as one phrase: "a, b or c".</summary>
    static Phrase either(IReadOnlyList<Booster> rescues)
    {
        if (rescues.Count == 1) return name(rescues[0]);
        var list = name(rescues[0]);
        for (int i = 1; i < rescues.Count - 1; i++) list = new Phrase("deadend.list", list, name(rescues[i]));
        return new Phrase("deadend.or", list, name(rescues[^1]));
    }

    static Phrase name(Booster b) => new(b switch
    {
        Booster.Undo => "deadend.undo",
        Booster.Shuffle => "deadend.shuffle",
        Booster.Remove => "deadend.remove",
        _ => "deadend.add_slot",
    });
}
