using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The first step's pointer: it picks a free tile of the board near the middle, points the hand at it and cuts
/// the shade open over it, so that the tile is lit and a press on it goes through. When the player taps that
/// tile, it goes to the tray as any pick does and the step is passed. A tile that stops being free or leaves
/// the board (a new layout, the cover pass) is swapped for another.
/// </summary>
public sealed class FreeTilePointer : Component
{
    public PointingHand? hand;
    /// <summary>The step's shade, cut open over the tile.</summary>
    public Image? shade;
    /// <summary>The board: the level's layout lies under it.</summary>
    public Node? board;
    public Tutorial? tutorial;

    /// <summary>The tile pointed at, if any.</summary>
    public Item? tile { get; private set; }

    readonly List<Item> _tiles = new();

    protected override void OnEnable()
    {
        tile = null;
        Update();
    }

    protected override void Update()
    {
        if (tile != null && tile.isSelected)
        {
            // The tap went through: the tile is on its way to the tray.
            tile = null;
            tutorial?.onNext();
            return;
        }
        if (tile == null || !usable(tile)) tile = choose();
        if (shade != null) shade.Cutout = tile?.Node;
        if (hand != null && tile != null && hand.target != tile.Node)
        {
            hand.target = tile.Node;
            hand.place();
        }
    }

    static bool usable(Item t) => t.IsLive && t.active && !t.isSelected && !t.Node.IsDestroying;

    /// <summary>The free tile nearest the middle of the board, or null when none is there yet.</summary>
    Item? choose()
    {
        if (board == null) return null;
        _tiles.Clear();
        board.CollectComponents(_tiles);
        var (bx, by, bw, bh) = board.LocalRect;
        var middle = Vector2.Transform(new Vector2(bx + bw / 2, by + bh / 2), board.WorldMatrix);
        Item? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in _tiles)
        {
            if (!usable(t)) continue;
            var (x, y, w, h) = t.Node.LocalRect;
            float d = Vector2.DistanceSquared(Vector2.Transform(new Vector2(x + w / 2, y + h / 2), t.Node.WorldMatrix), middle);
            if (d < bestDistance) { best = t; bestDistance = d; }
        }
        _tiles.Clear();
        return best;
    }
}

/// <summary>
/// Walks a step's hand along several parts, resting on each in turn, and lights up the part's name in the
/// step's text while the hand is on it.
/// </summary>
public sealed class HandTour : Component
{
    public PointingHand? hand;
    public Node[] targets = [];
    public float dwell = 1.5f;
    public Text? text;
    /// <summary>The step's text, and the names in it, one for each target.</summary>
    public string body = "";
    public string[] names = [];
    /// <summary>The colour of the lit name, as the text's markup writes it.</summary>
    public string highlight = "#D2601A";

    // When the tour began (real time): the hand rests dwell seconds on each target in turn from then.
    double _from;
    int _at = -1;

    /// <summary>The target the hand is on now.</summary>
    public int at => _at;

    protected override void OnEnable()
    {
        _from = Scene.Clock.RealTime;
        _at = -1;
        Update();
    }

    protected override void Update()
    {
        if (targets.Length == 0) return;
        int i = (int)(Elapsed / dwell) % targets.Length;
        if (i == _at) return;
        // The first showing puts the hand straight on its target; later ones glide.
        if (_at < 0 && hand != null)
        {
            hand.target = targets[i];
            hand.place();
        }
        else hand?.retarget(targets[i]);
        _at = i;
        Words.say(text, i < names.Length ? new LitName(body, names[i], highlight) : new Phrase(body));
    }

    double Elapsed => Scene.Clock.RealTime - _from;

    // The hand moves on to the next target when its rest there is over.
    protected override double SecondsUntilUpdate =>
        targets.Length < 2 || dwell <= 0 ? double.PositiveInfinity : dwell - Elapsed % dwell;

    /// <summary>The catalogue's text <paramref name="Body"/> with the first place it says the text <paramref name="Name"/> lit.</summary>
    sealed class LitName(string body, string Name, string Colour) : Phrase(body)
    {
        public override string SayIn(Texts texts)
        {
            var body = texts.Get(Key);
            var name = texts.Get(Name);
            int p = body.IndexOf(name, StringComparison.Ordinal);
            if (p < 0) return body;
            return body[..p] + "<color=" + Colour + ">" + name + "</color>" + body[(p + name.Length)..];
        }
    }
}

/// <summary>
/// The game-over hint's card: it says what is left to try, and stacks its rows under the header, leaving out a
/// row that is hidden (the extra slot once it is taken) or a line with nothing to say, so that no blank block is
/// left where it stood. The card grows or shrinks to fit. A new row is one more entry in <see cref="rows"/>; a
/// row that comes or goes while the hint shows is laid out anew in the next frame.
/// </summary>
public sealed class HintCard : Component
{
    /// <summary>A row of the card: its node and its height; a text row's height follows its text.</summary>
    public readonly record struct Row(Node Node, float Height);

    // The catalogue's keys of the hint's sentences: the first says what happened, one of the others what is left.
    public const string Full = "hint.full";
    public const string UseABooster = "hint.use_a_booster";
    public const string UseABoosterOrSlot = "hint.use_a_booster_or_slot";
    public const string TakeASlot = "hint.take_a_slot";
    public const string NothingLeft = "hint.nothing_left";

    /// <summary>Height of a line of the hint's text.</summary>
    const float LineHeight = 56;
    const float HeaderRoom = 120;
    public const float RowGap = 28;
    public const float BottomRoom = 56;

    public Text? text;
    public Node? addSlot;
    /// <summary>The panel's body picture, header and close button, which follow its height.</summary>
    public Node? body;
    public Node? header;
    public Node? close;
    /// <summary>The counted boosters' buttons; a live one is something left to try.</summary>
    public Button[] boosters = [];
    public Row[] rows = [];

    (bool, bool, int) _laidOutFor;
    bool _laidOut;

    protected override void OnEnable() => layOut(force: true);

    protected override void Update() => layOut(force: false);

    /// <summary>The hint's words for what is left: a live booster, the extra slot, both or neither.</summary>
    public static (Phrase Text, int Lines) words(bool boosterLeft, bool slotOffered) => (boosterLeft, slotOffered) switch
    {
        (true, true) => (Phrase.Join(new(Full), new(UseABoosterOrSlot)), 3),
        (true, false) => (Phrase.Join(new(Full), new(UseABooster)), 2),
        (false, true) => (Phrase.Join(new(Full), new(TakeASlot)), 2),
        (false, false) => (Phrase.Join(new(Full), new(NothingLeft)), 2),
    };

    void layOut(bool force)
    {
        bool slot = addSlot != null && addSlot.ActiveSelf;
        bool booster = false;
        foreach (var b in boosters) booster |= b.Interactable;
        int showing = 0;
        for (int i = 0; i < rows.Length; i++) if (isShown(rows[i])) showing |= 1 << i;
        var state = (booster, slot, showing);
        if (!force && _laidOut && state == _laidOutFor) return;
        _laidOut = true;
        _laidOutFor = state;

        var (advice, lines) = words(booster, slot);
        Words.say(text, advice);

        // Heights first: the card's height is the rows' and the room round them.
        float content = 0;
        int shown = 0;
        foreach (var row in rows)
        {
            if (!isShown(row)) continue;
            content += height(row, lines);
            shown++;
        }
        float cardHeight = HeaderRoom + content + Math.Max(0, shown - 1) * RowGap + BottomRoom;
        resize(cardHeight);

        float y = -cardHeight / 2 + HeaderRoom;
        foreach (var row in rows)
        {
            if (!isShown(row)) continue;
            float h = height(row, lines);
            if (row.Node == text?.Node) row.Node.Height = h;
            row.Node.LocalPosition = new Vector3(row.Node.LocalPosition.X, y + h / 2, 0);
            y += h + RowGap;
        }
    }

    float height(Row row, int lines) => row.Node == text?.Node ? lines * LineHeight : row.Height;

    /// <summary>A row takes room while it shows, and a line only while it has something to say.</summary>
    bool isShown(Row row) => row.Node.ActiveSelf && (row.Node == text?.Node || row.Node.GetComponent<Text>() is not { Content: "" });

    /// <summary>The panel at a new height: its body, its header on the top edge, its close button on the corner.</summary>
    void resize(float h)
    {
        Node.Height = h;
        if (body != null) body.Height = h;
        if (header != null) header.LocalPosition = new Vector3(header.LocalPosition.X, Kit.PanelHeaderY(h), 0);
        if (close != null) close.LocalPosition = new Vector3(close.LocalPosition.X, -h / 2 + 40, 0);
    }
}
