using System.Globalization;
using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// What a counted booster's next press costs, on its corner: the count badge while a saved use pays for it, the
/// film mark in the badge's place while it is had only for an ad (no saved use left, the button still live), the
/// way its offer popup decides between "Use" and the ad. A spent button keeps its count badge, at 0 or with the
/// uses saved for later levels. The counter's own ad marker stays hidden as the counter keeps it; this mark reads
/// the state every frame, so it is right whatever changed it.
/// </summary>
public sealed class AdMark : Component
{
    public Node? mark;
    /// <summary>The count badge the mark stands in for.</summary>
    public Node? badge;
    public Button? button;
    public Skills skill;

    /// <summary>Whether the next press of the booster is had for an ad.</summary>
    public bool needsAd => button != null && button.Interactable && Profile.exists && Profile.instance.getSkillValue(skill) <= 0;

    protected override void Update()
    {
        if (mark == null || button == null || !Profile.exists) return;
        bool ad = needsAd;
        if (mark.ActiveSelf != ad) mark.SetActive(ad);
        if (badge != null && badge.ActiveSelf == ad) badge.SetActive(!ad);
    }
}

/// <summary>
/// The score pill shows while its number is the run's score. From a win on, the level screen's number is the
/// bean balance, which the beans pill beside it already shows and counts up: under the caption "SCORE" it would
/// read as a score the result popup contradicts, so the pill stands aside until the next run starts.
/// </summary>
public sealed class ScorePill : Component
{
    public Node? pill;

    protected override void Update()
    {
        if (pill == null || !MainGame.exists) return;
        bool score = !MainGame.instance.scoreShowsBeans;
        if (pill.ActiveSelf != score) pill.SetActive(score);
    }
}

/// <summary>
/// The run's stars on the top bar: star k is lit while k is below the run's stars. A star that goes out gives
/// a little jolt as it dims, so that the player sees what the booster cost.
/// </summary>
public sealed class StarRow : Component
{
    public Image[] stars = [];
    public Picture? lit;
    public Picture? unlit;
    /// <summary>The tint of a star that has gone out, on top of its grey picture.</summary>
    public Color dimTint = new(235, 220, 200, 200);

    int _shown = -1;

    protected override void Update()
    {
        if (!MainGame.exists) return;
        int star = MainGame.instance.star;
        if (star == _shown) return;
        for (int k = 0; k < stars.Length; k++)
        {
            bool on = k < star;
            var image = stars[k];
            // Only a star that was lit and goes out now jolts; the first showing and a fresh run just set them.
            if (!on && _shown > k) Motion.punchScale(image.Node, new Vector3(0.35f, 0.35f, 0), 0.45f, vibrato: 4);
            image.Picture = on ? lit : unlit;
            image.Color = on ? Color.White : dimTint;
        }
        _shown = star;
    }
}

/// <summary>
/// A number that counts up to a new value with the coin sound ticking along, and drops to a lower one at
/// once. The bean balance of the top bar and the beans a win pays on the result popup use it.
/// </summary>
public sealed class CoinCounter : Component
{
    /// <summary>Seconds a count-up takes, whatever its size.</summary>
    public const float CountTime = 0.7f;
    /// <summary>The coin sound sounds at most this often while counting.</summary>
    public const float TickGap = 0.1f;

    public Text? text;
    /// <summary>The catalogue's key of the text around the number, with one "{0}"; null for the number alone.</summary>
    public string? format;
    public AudioClip? sound;

    /// <summary>The number the counter is at, or heading for.</summary>
    public int value { get; private set; }
    /// <summary>True while counting up.</summary>
    public bool counting { get; private set; }

    double _lastTick = double.NegativeInfinity;

    /// <summary>Shows <paramref name="v"/> at once.</summary>
    public void set(int v)
    {
        Motion.kill(this);
        counting = false;
        value = v;
        write(v);
    }

    /// <summary>Counts from the number shown up to <paramref name="v"/>; a lower number is shown at once.</summary>
    public void countTo(int v)
    {
        if (v <= value) { set(v); return; }
        Motion.kill(this);
        int from = value;
        value = v;
        counting = true;
        Motion.count(this, from, v, CountTime, n =>
        {
            write(n);
            double now = Scene.Clock.RealTime;
            if (now - _lastTick >= TickGap)
            {
                _lastTick = now;
                sound?.PlaySfx();
            }
        }).OnComplete(() => counting = false);
    }

    void write(int v)
    {
        if (format == null) { if (text != null) text.Content = Counts.Text(v); }
        else Words.say(text, format, Counts.Text(v));
    }
}

/// <summary>
/// The bean balance on the top bar: always the player's balance. It counts up when beans come in (a win, a
/// chest) and shows a spent balance at once.
/// </summary>
public sealed class BeanBalance : Component
{
    public CoinCounter? counter;
    /// <summary>
    /// While set the balance keeps showing the number it showed, whatever was written there meanwhile: beans on
    /// their way to it (a chest's) count up when they land.
    /// </summary>
    public bool held;
    bool _first = true;

    protected override void Update()
    {
        if (counter == null || !Profile.exists) return;
        if (held && !_first)
        {
            if (counter.text != null && !counter.counting) counter.set(counter.value);
            return;
        }
        int coin = Profile.instance.coin;
        if (_first) { _first = false; counter.set(coin); return; }
        if (coin == counter.value) return;
        // A balance its screen has painted already (the home screen paints it as it shows) is taken as it is.
        if (counter.text != null && !counter.counting && counter.text.Content == Counts.Text(coin)) counter.set(coin);
        else counter.countTo(coin);
    }
}

/// <summary>
/// The line of a booster offer that says what it costs: one of the run's stars, or nothing once only the last
/// star is left, which no booster takes.
/// </summary>
public sealed class StarCost : Component
{
    public const string CostsAStar = "booster.costs_a_star";
    public const string LastStarKept = "booster.last_star_kept";

    public Text? text;

    protected override void Start()
    {
        if (MainGame.exists) Words.say(text, MainGame.instance.star > 1 ? CostsAStar : LastStarKept);
    }
}
