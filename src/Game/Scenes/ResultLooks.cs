using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// Stages the result popup once it has filled itself in: the lit stars pop in one after another, each with
/// the star sound, and then the beans the win paid count up with the coin sound. Which stars are lit and
/// what the texts say is the result's own business; this only decides how they appear.
/// </summary>
public sealed class StarsReveal : Component
{
    /// <summary>Seconds from the popup's start to the first star: it has scaled in by then.</summary>
    public const float FirstStar = 0.3f;
    /// <summary>Seconds between two stars.</summary>
    public const float StarGap = 0.4f;
    public const float PopTime = 0.35f;

    /// <summary>The lit stars, in order; each is shown or hidden by the result.</summary>
    public Node? stars;
    public AudioClip? sound;
    /// <summary>Counts the beans paid, once the stars are in.</summary>
    public CoinCounter? beans;

    protected override void Start()
    {
        beans?.set(0);
        int lit = 0;
        if (stars != null)
        {
            foreach (var star in stars.Children)
            {
                if (!star.ActiveSelf) continue;
                var node = star;
                var rest = node.LocalScale;
                node.LocalScale = Vector3.Zero;
                Later.call(FirstStar + lit * StarGap, () =>
                {
                    sound?.PlaySfx();
                    Motion.scale(node, rest, PopTime).SetEase(Ease.OutBack);
                }, node);
                lit++;
            }
        }
        if (beans != null && MainGame.exists)
        {
            int paid = MainGame.instance.getScore();
            var counter = beans;
            Later.call(FirstStar + lit * StarGap, () => counter.countTo(paid), Node);
        }
    }
}

/// <summary>
/// The game-over popup's picture of the tray: the player's own tiles, in their slots' order, as the tray
/// held them when the popup came up.
/// </summary>
public sealed class TrayPicture : Component
{
    const float TileWidth = 92, TileHeight = 103, FaceSize = 66, Pitch = 100;

    protected override void Start()
    {
        if (!TrayMgr.exists) return;
        var tiles = TrayMgr.instance.tiles;
        int n = tiles.Count;
        // Eight tiles still fit the picture's bar: the pitch closes up a little past seven.
        float pitch = n <= 7 ? Pitch : Math.Min(Pitch, (Node.Width - 60 - TileWidth) / (n - 1));
        for (int k = 0; k < n; k++)
        {
            var tile = Kit.Image("Tile" + k, Node, "ui/tile_back", (k - (n - 1) / 2f) * pitch, -4, TileWidth, TileHeight);
            var face = tiles[k].image?.GetComponent<Image>()?.Picture;
            var faceImage = Kit.Image("Face", tile.Node, null, 0, -6, FaceSize, FaceSize);
            faceImage.Picture = face;
            faceImage.PreserveAspect = true;
        }
    }
}
