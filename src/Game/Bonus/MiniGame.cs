using System.Globalization;
using System.Numerics;

namespace PantryPile.Game.Bonus;

/// <summary>
/// The timed memory game of the bonus screen. Thirty-six cards of the thirteen tile kinds are dealt face up;
/// after a short countdown to memorise them every card turns to its back and the clock starts. Two cards of a
/// kind turned one after the other vanish; two that differ turn back. Clearing the grid before the clock runs
/// out pays five beans for every number of the level just won.
/// </summary>
public sealed class MiniGame : Singleton<MiniGame>
{
    /// <summary>Kinds every deal holds at least one pair of: all of them.</summary>
    public const int KindCount = 13;
    /// <summary>Pairs dealt on top of one of each kind, their kinds drawn at random.</summary>
    public const int ExtraPairs = 5;
    /// <summary>Seconds after a deal before the grid lets go of its cards, so that a found pair leaves a gap.</summary>
    public const float GridHold = 0.5f;
    public const int BeansPerLevel = 5;
    static readonly Vector3 CountDownPunch = new(0.1f, 0.1f, 0.1f);

    /// <summary>The grid of dealt cards; its grid layout places them in child order.</summary>
    public Node items = null!;
    /// <summary>Where new cards are made before the shuffle moves them into <see cref="items"/>.</summary>
    public Node itemsTemp = null!;
    /// <summary>The card templates by kind: entry k makes a card of kind k.</summary>
    public Template[] itemPrefab = [];
    /// <summary>The player's beans.</summary>
    public Text? coinText;
    /// <summary>The reward on offer.</summary>
    public Text? bonusText;
    /// <summary>Whole seconds left.</summary>
    public Text? timeText;
    /// <summary>The opening countdown, shown only while it runs.</summary>
    public Text? countDownText;
    /// <summary>Time left as a share of <see cref="timeLimit"/>, as a fill.</summary>
    public Image? progressBar;
    /// <summary>Seconds on the clock for one game; set anew by every <see cref="init"/>.</summary>
    public int timeLimit = 120;
    /// <summary>Seconds of the opening countdown.</summary>
    public int countDown = 5;
    public AudioClip? soundFlip;
    public AudioClip? bgMusic;
    public AudioClip? soundWin;
    public AudioClip? soundLose;
    /// <summary>The first card of the pair being turned.</summary>
    public PuzzleItem? selectedItem;
    /// <summary>Two for every pair found in this game.</summary>
    public int score;
    /// <summary>Seconds left.</summary>
    public float time;
    /// <summary>While set the clock does not run.</summary>
    public bool isPause = true;

    /// <summary>The opening countdown of the game in progress, until it ends or the screen is put away.</summary>
    Tween? countdownTween;
    /// <summary>The call that lets go of the grid after a deal.</summary>
    DelayedCall? gridHold;
    /// <summary>The whole seconds <see cref="timeText"/> shows.</summary>
    int shownSeconds;

    public bool isGameover => time <= 0;

    /// <summary>Seconds on the clock after level <paramref name="level"/>: five fewer every five levels, never under a minute.</summary>
    public static int TimeLimitFor(int level) => Math.Max(60, 120 - 5 * (level / 5));

    /// <summary>Beans a cleared grid pays after level <paramref name="level"/>.</summary>
    public static int RewardFor(int level) => Counts.Add(0, (long)BeansPerLevel * level);

    /// <summary>
    /// True while the opening countdown runs. The cards lie face up to be memorised then, so they take no
    /// presses, and the clock keeps still whatever happens meanwhile: <see cref="time"/> may still hold the
    /// seconds an earlier won game left.
    /// </summary>
    public bool isCountingDown => countdownTween is { IsDone: false, IsKilled: false };

    /// <summary>Starts a game: the screen's music, a fresh deal face up, and the countdown that ends in the running clock.</summary>
    public void init()
    {
        isPause = true;
        AudioManager.instance.StopMusic();
        bgMusic.PlayMusic(true, 1f);
        timeLimit = TimeLimitFor(GameMgr.instance.curentLevel);
        reset();

        if (countDownText != null)
        {
            countDownText.Content = countDown.ToString(CultureInfo.InvariantCulture);
            countDownText.Node.SetActive(true);
        }
        // The whole-number tween reports each frame in which its number changes. Each report shows the number
        // and pops it: a punch replacing any still running, so that punches never pile up on the text. (A punch
        // restarted on every frame, changed or not, would never get past its first step and never be seen.)
        var tween = Motion.count(this, countDown, 1, countDown, shown =>
        {
            if (countDownText == null) return;
            countDownText.Content = shown.ToString(CultureInfo.InvariantCulture);
            var node = countDownText.Node;
            Motion.kill(node);
            Motion.punchScale(node, CountDownPunch, 0.2f, 10, 1f);
        });
        tween.OnComplete(() =>
        {
            countDownText?.Node.SetActive(false);
            hideAllitem();
            isPause = false;
            time = timeLimit;
        });
        countdownTween = tween;
    }

    /// <summary>
    /// The screen is put away: its music fades out, and the game stops where it is. A countdown left running
    /// would otherwise start the clock behind another screen and end in a time-out there.
    /// </summary>
    public void hide()
    {
        bgMusic.StopMusic();
        if (countdownTween != null) Motion.kill(this);
        countdownTween = null;
        isPause = true;
    }

    /// <summary>
    /// The close button: the clock stops while the player is asked whether to leave. A question asked during the
    /// opening countdown holds the countdown too, so that it cannot end under the question and start the clock.
    /// </summary>
    public void close()
    {
        isPause = true;
        if (countdownTween != null) countdownTween.Paused = true;
        asking = Popups.show<YesNo>(PopupNames.YesNo, yesNo =>
        {
            yesNo.init(
                () =>
                {
                    asking = null;
                    Vfx.instance.close(() => Signals.send(FlowSignal.Home));
                },
                resume);
            yesNo.ask(YesNo.LeaveBonusKey);
        });
    }

    /// <summary>The question to leave, while it is up.</summary>
    YesNo? asking;

    void resume()
    {
        asking = null;
        if (isCountingDown)
        {
            // The countdown goes on from where the question stopped it; its end starts the clock.
            countdownTween!.Paused = false;
            return;
        }
        if (time > 0 && hasCards) isPause = false;
    }

    /// <summary>Deals: the texts and the bar for a new game, the old cards away, and 18 pairs shuffled into the grid.</summary>
    void reset()
    {
        score = 0;
        if (coinText != null) coinText.Content = Counts.Text(Profile.instance.coin);
        if (timeText != null) timeText.Content = timeLimit.ToString(CultureInfo.InvariantCulture);
        shownSeconds = timeLimit;
        if (progressBar != null) progressBar.FillAmount = 1f;
        if (bonusText != null) bonusText.Content = string.Format(CultureInfo.InvariantCulture, "{0}", RewardFor(GameMgr.instance.curentLevel));
        selectedItem = null;

        TrayMgr.destroyAllChild(items);
        var grid = items.GetComponent<GridLayout>();
        if (grid != null) grid.Enabled = true;

        var random = Scene.Runtime.Random;
        var kinds = new List<int>(KindCount + ExtraPairs);
        for (int k = 0; k < KindCount; k++) kinds.Add(k);
        for (int i = 0; i < ExtraPairs; i++) kinds.Add(random.Next(KindCount));
        foreach (int k in kinds)
        {
            itemPrefab[k].Instantiate(itemsTemp);
            itemPrefab[k].Instantiate(itemsTemp);
        }

        int n = itemsTemp.ChildCount;
        for (int i = 0; i < n; i++)
            itemsTemp.GetChild(random.Next(itemsTemp.ChildCount)).SetParent(items, keepWorldPosition: false);
        // Placed now rather than at the grid's next update, so that no card is ever drawn outside its cell.
        grid?.Arrange();

        // A deal made again within the hold keeps its own full hold.
        gridHold?.Cancel();
        gridHold = Later.call(GridHold, () =>
        {
            if (grid != null) grid.Enabled = false;
        }, items);
    }

    /// <summary>Turns every card of the grid to its back.</summary>
    void hideAllitem()
    {
        foreach (var card in cards()) card.selected(false);
    }

    /// <summary>Counts a found pair.</summary>
    void getScore() => score += 2;

    /// <summary>The cards in the grid, in child order; cards of an earlier deal still on their way out are not among them.</summary>
    List<PuzzleItem> cards()
    {
        var list = new List<PuzzleItem>(items.ChildCount);
        foreach (var child in items.Children)
            if (!child.IsDestroying && child.GetComponent<PuzzleItem>() is { } card) list.Add(card);
        return list;
    }

    bool hasCards
    {
        get
        {
            foreach (var child in items.Children)
                if (!child.IsDestroying) return true;
            return false;
        }
    }

    /// <summary>The steps the clock's bar goes down in: finer than the eye follows, far fewer than frames.</summary>
    public const int BarSteps = 400;

    // The game time the clock last read, or below zero when it was stopped since.
    double _clockRead = -1;

    // The clock runs while the game is not paused and the player can see it. It shows a change only when the whole
    // second or the bar's step changes, and the host may sleep till then: the clock reads the game time, so time
    // slept through still counts.
    protected override double SecondsUntilUpdate
    {
        get
        {
            if (isPause || Scene.Runtime.InBackground) return double.PositiveInfinity;
            if (asking != null || Scene.Clock.TimeScale <= 0) return 0;
            // The shown second changes where the time crosses a half (rounding to even), the bar at its next step.
            float half = MathF.Floor(time - 0.5f) + 0.5f;
            float toSecond = half < time ? time - half : 1e-3f;
            float step = timeLimit / (float)BarSteps;
            float toStep = time - (MathF.Ceiling(time / step) - 1f) * step;
            float next = MathF.Min(MathF.Min(toSecond, toStep), time);
            return Math.Max(0, next) / Scene.Clock.TimeScale;
        }
    }

    /// <summary>The clock, on game time.</summary>
    protected override void Update()
    {
        // The question closed without an answer (its close button, Escape) is a "no": the game goes on.
        if (asking != null && (asking.IsDestroyed || asking.Node.IsDestroying)) resume();
        // A window in the background stops the clock: the cards wait for the player's return.
        if (isPause || Scene.Runtime.InBackground)
        {
            _clockRead = -1;
            return;
        }
        double now = Scene.Clock.GameTime;
        time -= _clockRead < 0 ? Scene.Clock.DeltaTime : (float)(now - _clockRead);
        _clockRead = now;
        if (time <= 0)
        {
            isPause = true;
            time = 0;
            soundLose.PlaySfx();
            Popups.show(PopupNames.MinigameOver);
        }
        // Halves go to the even neighbour: 2.5 s shows 2, 3.5 s shows 4. The text is written only when the
        // whole second changes, which keeps the running clock's frames free of new strings.
        int seconds = (int)Math.Round(time, MidpointRounding.ToEven);
        if (timeText != null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            timeText.Content = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (progressBar != null) progressBar.FillAmount = MathF.Ceiling(time / timeLimit * BarSteps) / BarSteps;
    }

    /// <summary>A card has landed face up: it is held as the first of a pair, or judged against the one held.</summary>
    public void onSelectItem(PuzzleItem item)
    {
        if (time <= 0) return;
        soundFlip.PlaySfx();
        // A first card that has left the grid counts as none.
        if (selectedItem == null || selectedItem.Node.IsDestroying || selectedItem.IsDestroyed)
        {
            selectedItem = item;
            return;
        }
        if (item.type == selectedItem.type)
        {
            item.destroy();
            selectedItem.destroy();
            selectedItem = null;
            getScore();
            if (hasCards) return;
            var profile = Profile.instance;
            // The beans and the bonus game counted in the statistics are one save.
            using (profile.batch())
            {
                profile.addCoin(RewardFor(GameMgr.instance.curentLevel));
                Stats.instance.bonusWon();
            }
            // The bean display follows the balance it shows.
            if (coinText != null) coinText.Content = Counts.Text(profile.coin);
            soundWin.PlaySfx();
            Popups.show(PopupNames.MinigameWin);
            isPause = true;
            return;
        }
        // No pause to look: both turn back at once.
        item.selected(false);
        selectedItem.selected(false);
        selectedItem = null;
    }
}
