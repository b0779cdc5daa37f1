using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>The ads manager with its ads component, and the wait overlay shown while an ad request is open.</summary>
public static class AdsScene
{
    // The game's ids with the ads network. These are neutral placeholders until the game is registered with
    // a network; the desktop service accepts any id that is not empty.
    public const string AndroidGameId = "0000000";
    public const string IOSGameId = "0000001";

    static readonly Color Dim = new(20, 12, 6, 170);

    /// <summary>The "AdsMgr" object under the managers; its ad units keep their defaults.</summary>
    public static AdsMgr BuildManager(Node managers)
    {
        var node = Kit.Node("AdsMgr", managers, 0, 0);
        var mgr = node.AddComponent(new AdsMgr { _androidGameId = AndroidGameId, _iOSGameId = IOSGameId });
        node.AddComponent(new InterstitialAds());
        return mgr;
    }

    /// <summary>
    /// The wait overlay in the overlays layer: a dim over the whole canvas that takes every press, with a card
    /// holding a turning ring of dots and "Please wait…". It is built active and hides itself when it starts.
    /// </summary>
    public static PleaseWait BuildOverlay(Node overlays)
    {
        var dim = Kit.Rect("PleaseWait", overlays, 0, 0, Kit.Canvas.X, Kit.Canvas.Y, Dim, raycast: true, pivot: Kit.TopLeft);
        dim.CoversWindow = true;
        var root = Kit.Landscape(dim.Node, 0, 0, Kit.Wide);

        var card = Kit.Landscape(Kit.Image("Card", root, "ui/panel", Kit.Canvas.X / 2, Kit.Canvas.Y / 2, 620, 440).Node, Kit.Wide.X / 2, Kit.Wide.Y / 2);

        var spinner = Kit.Node("Spinner", card, 0, -60, 180, 180);
        const int dots = 8;
        const float radius = 66;
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            var dot = Kit.Image("Dot", spinner, "ui/circle", MathF.Sin(a) * radius, -MathF.Cos(a) * radius, 34, 34, Palette.Wood).Node;
            // Fading from the leading dot backwards gives the ring its sense of turning.
            dot.Alpha = 1f - i * (0.8f / dots);
        }
        Kit.Image("Face", card, "tiles/cheri", 0, -60, 72, 72).PreserveAspect = true;
        var turning = spinner.AddComponent(new Animator());
        var spin = new AnimTrack("", AnimProperty.RotationZ, (0f, 0f), (1.2f, -360f)) { Ease = Ease.Linear };
        turning.Add(new AnimClip("Spin", 1.2f, loop: true, spin));
        turning.Play("Spin");

        Kit.Say("Label", card, "common.please_wait", 0, 120, 560, 90, fontSize: 56, color: Palette.Ink);
        return root.AddComponent<PleaseWait>();
    }
}
