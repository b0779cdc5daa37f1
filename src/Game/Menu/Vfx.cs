using System.Numerics;

namespace PantryPile.Game.Menu;

/// <summary>
/// The two-panel curtain behind which screens change. <see cref="close"/> draws the panels together with a
/// sound; the moment they meet the curtain starts to open again and the caller's action runs, so whatever the
/// action changes is revealed by the opening. The panels' positions in the scene are the closed positions.
/// </summary>
public sealed class Vfx : Singleton<Vfx>
{
    /// <summary>How far each panel slides out from its closed position, enough to leave the canvas.</summary>
    public const float Travel = 1500f;
    public const float OpenDuration = 5f;
    public const float CloseDuration = 1f;

    public Node left = null!;
    public Node right = null!;
    /// <summary>The sound of the curtain closing.</summary>
    public AudioClip? sound;
    /// <summary>
    /// The closed positions in the curtain's frame: element 0 the left panel's, element 1 the right panel's. The
    /// frame follows the arrangement, so the panels move in it and a curtain half drawn stays half drawn.
    /// </summary>
    public Vector3[] savePos = new Vector3[2];

    bool recorded;
    /// <summary>How many things behind the curtain are not ready yet; while any is, the curtain stays shut.</summary>
    int holds;
    /// <summary>An opening asked for while the curtain was held, to run when the last hold goes.</summary>
    bool openWaiting;

    /// <summary>Whether something behind the curtain keeps it from opening.</summary>
    public bool isHeld => holds > 0;

    /// <summary>
    /// Whether the curtain stands over the screens: closing, shut (held or not), or opening while either panel
    /// still overlaps the half it covers when shut. A panel that has slid its own width outwards shows the whole
    /// of its half; the rest of its opening move is off the canvas. While the curtain covers, the scene takes no
    /// input, so nothing pressed during a screen change acts on the screen left behind or the one coming.
    /// </summary>
    public bool isCovering => closing || holds > 0 || stillCovers(left, savePos[0]) || stillCovers(right, savePos[1]);

    bool closing;

    /// <summary>Whether the panels are on their way in, their meeting still to come.</summary>
    public bool isClosing => closing;

    bool stillCovers(Node panel, Vector3 closed)
    {
        if (!panel.ActiveInHierarchy) return false;
        // Before the first frame the panels stand where the scene put them: shut.
        if (!recorded) return true;
        // In the curtain's frame, where the closed places are kept: it stretches with the arrangement.
        float width = panel.Width * MathF.Abs(panel.LocalScale.X);
        return MathF.Abs(panel.LocalPosition.X - closed.X) < width;
    }

    // The scene comes up behind the shut curtain: from the first frame on, input waits for it to open.
    protected override void OnCreate()
    {
        base.OnCreate();
        Scene.InputHolds.Add(() => isCovering);
    }

    /// <summary>
    /// Something behind the curtain is not ready (a level still being made): an opening asked for from now on
    /// waits, the panels staying shut, until every hold is released. The game goes on drawing meanwhile.
    /// </summary>
    public void hold() => holds++;

    /// <summary>Releases a hold; the last one lets a waiting opening run.</summary>
    public void release()
    {
        if (holds == 0) return;
        holds--;
        if (holds > 0 || !openWaiting) return;
        openWaiting = false;
        open();
    }

    protected override void Start() => record();

    /// <summary>Takes the panels' scene positions as the closed positions, once; a call before the first frame takes them then.</summary>
    void record()
    {
        if (recorded) return;
        recorded = true;
        savePos[0] = left.LocalPosition;
        savePos[1] = right.LocalPosition;
    }

    /// <summary>
    /// Shows both panels and slides them apart over 5 s, hiding each when it is off the screen. Takes over from
    /// any move in progress. While the curtain is held the opening waits for the last release.
    /// </summary>
    public void open()
    {
        record();
        if (holds > 0)
        {
            openWaiting = true;
            return;
        }
        // An opening takes over from a close still under way, and its completion with it.
        closing = false;
        slideOut(left, savePos[0] + new Vector3(-Travel, 0, 0));
        slideOut(right, savePos[1] + new Vector3(Travel, 0, 0));
    }

    void slideOut(Node panel, Vector3 target)
    {
        Scene.Tweens.Kill(panel);
        panel.SetActive(true);
        // A close started during this opening replaces this move (a panel has one move at a time), and with it
        // this hiding, which would otherwise uncover the screen for the rest of that close.
        Scene.Tweens.MoveLocal(panel, target, OpenDuration).OnComplete(() => panel.SetActive(false));
    }

    /// <summary>
    /// Plays the closing sound and draws the panels together over 1 s, taking over from an opening still under
    /// way. When the right panel arrives the curtain starts to open and then <paramref name="callback"/> runs, in
    /// that frame, while both panels still cover the screen.
    /// </summary>
    public void close(Action? callback)
    {
        record();
        closing = true;
        sound.PlaySfx();
        left.SetActive(true);
        Scene.Tweens.MoveLocal(left, savePos[0], CloseDuration);
        right.SetActive(true);
        Scene.Tweens.MoveLocal(right, savePos[1], CloseDuration).OnComplete(() =>
        {
            closing = false;
            open();
            callback?.Invoke();
        });
    }
}
