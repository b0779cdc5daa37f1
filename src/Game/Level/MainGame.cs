using System.Globalization;

namespace PantryPile.Game.Level;

/// <summary>
/// The level screen's controller: starts a level's run, holds its score and stars, opens the booster and
/// settings popups, and leads out of the level to the next one or home, each behind the curtain.
/// </summary>
public sealed class MainGame : Singleton<MainGame>
{
    /// <summary>Seconds the curtain stays shut over a new level before it opens.</summary>
    public const float NextLevelReveal = 2f;
    /// <summary>The line a press on a spent booster brings up.</summary>
    public const string NoUsesLeftKey = "level.no_uses_left";
    public static string NoUsesLeft => Words.text(NoUsesLeftKey);

    /// <summary>The number on the level screen: the score after <see cref="init"/>, the bean balance after a win.</summary>
    public Text? scoreText;
    /// <summary>Music of the level screen.</summary>
    public AudioClip? bgMusic;
    /// <summary>The booster counters of the level screen.</summary>
    public ItemSkill[] skills = [];
    /// <summary>Score of the level in play; 0 at <see cref="init"/>.</summary>
    public int score;
    /// <summary>Stars earned by the level in play, 1 to 3; 3 at <see cref="init"/>.</summary>
    public int star = 3;
    /// <summary>Boosters the player has chosen that have not yet run and settled.</summary>
    public int boostersPending;
    /// <summary>
    /// Whether <see cref="scoreText"/> shows the bean balance (since a win) rather than the run's score, so that
    /// what stands beside it can say which.
    /// </summary>
    public bool scoreShowsBeans;

    /// <summary>Starts a level's run: the tray re-armed, the music, full stars, a zero score and fresh counters.</summary>
    public void init()
    {
        TrayMgr.instance.init();
        bgMusic?.PlayMusic(true, 1f);
        score = 0;
        star = 3;
        addScore(0);
        foreach (var skill in skills) skill.updateUI();
    }

    /// <summary>The level screen closes: its music fades out.</summary>
    public void hide() => bgMusic?.StopMusic();

    /// <summary>Leaves the level for the home screen, behind the curtain.</summary>
    public void quit() => Vfx.instance.close(() => Signals.send(FlowSignal.Home));

    /// <summary>
    /// Goes on to the level after the one on the board. The curtain closes; behind it the run is re-armed and
    /// the next layout placed, and the curtain opens again a little later, once the new board has settled.
    /// </summary>
    public void nextLevel()
    {
        // A next level still being made holds the curtain shut from now, so that its closing does not open
        // again on an empty board.
        int next = GameMgr.instance.curentLevel + 1;
        GameMgr.instance.prepare(next);
        Vfx.instance.close(() =>
        {
            init();
            GameMgr.instance.load(next);
            Signals.send(FlowSignal.Play);
            Later.call(NextLevelReveal, () => Vfx.instance.open());
        });
    }

    public void addScore(int value)
    {
        score += value;
        scoreShowsBeans = false;
        if (scoreText != null) scoreText.Content = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The score text shows the player's bean balance.</summary>
    public void updateScoreUI()
    {
        scoreShowsBeans = true;
        if (scoreText != null) scoreText.Content = Counts.Text(Profile.instance.coin);
    }

    /// <summary>The score of the level when won now, which is also the beans it pays.</summary>
    public int getScore() => star * 5 + 10;

    /// <summary>Takes one star away; the stars never fall below one.</summary>
    public void removeStart() => star = Math.Max(star - 1, 1);

    /// <summary>Refreshes every booster counter.</summary>
    public void updateKill()
    {
        foreach (var skill in skills) skill.updateUI();
    }

    public void onSettingClick()
    {
        AudioManager.instance.onClick();
        Popups.show(PopupNames.Setting);
    }

    public void addSLot() => booster(PopupNames.AddSlot);

    public void removeCard() => booster(PopupNames.RemoveCard);

    public void shuffle() => booster(PopupNames.Shuffle);

    public void undo() => booster(PopupNames.Return);

    /// <summary>A booster button: the click, the booster's offer, and the game-over hint out of the way.</summary>
    void booster(string popup)
    {
        // A won level has nothing left for a booster to work on: no offer (and no ad) between the last three
        // clearing and the result, which would spend a use and a star of a run already over.
        if (TrayMgr.instance.isCleared()) return;
        AudioManager.instance.onClick();
        Popups.show(popup);
        Tutorial.instance.hideGameover();
    }

    /// <summary>A press on a spent booster's button: the button shakes, and a line says why nothing happens.</summary>
    public void boosterRefused(Button button)
    {
        var node = button.Node;
        // A shake already under way goes on; starting another would take its displaced place as the rest.
        if (!Motion.isMoving(node)) Motion.punchPosition(node, new System.Numerics.Vector3(16, 0, 0), 0.45f, vibrato: 6);
        Note.instance.show(NoUsesLeftKey);
    }

    /// <summary>A booster is on its way: a use waiting out its pause, or the extra slot about to open.</summary>
    public void boosterChosen() => boostersPending++;

    /// <summary>
    /// A chosen booster has run: it costs the run a star, never the last one. Once its tiles have settled, the
    /// game-over hint follows the tray: back when the tray is still stuck (a shuffle frees no slot), away when
    /// the booster made room.
    /// </summary>
    public void boosterUsed()
    {
        removeStart();
        Later.call(TrayMgr.LossDelay, () =>
        {
            boostersPending = Math.Max(0, boostersPending - 1);
            followTray();
        });
    }

    /// <summary>
    /// An offer closed without a booster: refused, or its ad was not shown. A tray that is still stuck brings
    /// the game-over hint back, so that the loss is never left hanging over a board that takes no more picks.
    /// </summary>
    public void offerDeclined() => followTray();

    void followTray()
    {
        // A booster still on its way, or an ad still being asked for, decides when it is done; without the level
        // screen's overlay (an offer shown elsewhere) there is no hint to follow the tray.
        if (boostersPending > 0 || (PleaseWait.exists && PleaseWait.instance.Node.ActiveSelf) || !Tutorial.exists) return;
        if (TrayMgr.instance.isStuck()) Tutorial.instance.gameover();
        else Tutorial.instance.hideGameover();
    }
}
