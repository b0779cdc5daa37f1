namespace PantryPile.Game.Menu;

/// <summary>
/// The overlay on the level screen. It walks a new player through the guiding steps one at a time, the
/// position kept in the profile so that a passed step never shows again; and it shows the game-over hint
/// whenever the tray fills up, before the game-over popup.
/// </summary>
public class Tutorial : Singleton<Tutorial>
{
    public const string HintName = "gameover";

    /// <summary>The guiding steps in the order they are shown; each a direct child of this object.</summary>
    public Node[] steps = [];
    /// <summary>The add-slot button inside the game-over hint.</summary>
    public Node? btnAddSlot;

    protected override void OnEnable() => showCurrent();

    /// <summary>Hides every step and the hint, then shows the step the profile is at, if any is left.</summary>
    void showCurrent()
    {
        if (!Profile.exists) return;
        foreach (var child in Node.Children) child.SetActive(false);
        int step = Profile.instance.tutorialStep;
        // A step index outside the list (all passed, or a damaged save) shows nothing.
        if ((uint)step < (uint)steps.Length) steps[step].SetActive(true);
    }

    /// <summary>Passes the current step and shows the next one.</summary>
    public void onNext()
    {
        Profile.instance.tutorialStep = Counts.Add(Profile.instance.tutorialStep, 1);
        showCurrent();
    }

    /// <summary>
    /// Shows the game-over hint, offering the extra slot only while it has not been taken. A hint with nothing to
    /// offer (the extra slot taken and every counted booster spent for the level) would be a step that asks
    /// nothing of the player: the loss goes straight on to the game-over popup, as the hint's close would.
    /// </summary>
    public void gameover()
    {
        var tray = TrayMgr.instance;
        bool slotOffered = tray.traySize < 8;
        if (!slotOffered && !anyBoosterLeft(tray))
        {
            hideGameover();
            onHintClose();
            return;
        }
        btnAddSlot?.SetActive(slotOffered);
        Node.Find(HintName)?.SetActive(true);
    }

    /// <summary>Whether a counted booster can still be pressed in this level: a saved use, the allowance or its ad.</summary>
    static bool anyBoosterLeft(TrayMgr tray) =>
        tray.btnUndo is { Interactable: true } || tray.btnShuffle is { Interactable: true } || tray.btnRemove is { Interactable: true };

    public void hideGameover() => Node.Find(HintName)?.SetActive(false);

    /// <summary>The hint's close: on to the game-over popup.</summary>
    public void onHintClose() => Popups.show(PopupNames.GameOver);
}
