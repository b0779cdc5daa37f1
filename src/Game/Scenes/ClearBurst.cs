using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The little burst where three alike leave the tray: a soft ring puffs out, and sparkles and small copies of
/// the cleared face fly apart, spin and fade. The pieces are kept and used again, so a long level makes no new
/// objects after its first clears. Nothing in it takes a press.
/// </summary>
public sealed class ClearBurst : Component
{
    public const float Duration = 0.55f;
    public const int Pieces = 8;
    const float FaceSize = 64;
    const float SparkSize = 84;
    const float RingSize = 110;
    const float Reach = 130;

    readonly List<Image> _free = new();
    // Its own generator, so that the bursts never change what the shared one deals out to the board.
    readonly Random _random = new(17);

    protected override void Start()
    {
        if (TrayMgr.exists) TrayMgr.instance.onCleared += burst;
    }

    protected override void OnDestroy()
    {
        if (TrayMgr.exists) TrayMgr.instance.onCleared -= burst;
    }

    /// <summary>The pieces flying right now.</summary>
    public int flying
    {
        get
        {
            int n = 0;
            foreach (var child in Node.Children) if (child.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>Plays the burst centred on <paramref name="at"/> (world units) with faces of <paramref name="kind"/>.</summary>
    public void burst(Vector3 at, ItemType kind)
    {
        var centre = at - Node.WorldPosition;
        var ring = take(Kit.Pic("ui/burst_ring"), RingSize);
        ring.Node.LocalPosition = centre;
        fly(ring, centre, Vector3.One * 2.6f);

        var face = Kit.Pic("tiles/" + PantryPile.Levels.Kinds.NameOf((int)kind).ToLowerInvariant());
        var spark = Kit.Pic("ui/spark");
        for (int i = 0; i < Pieces; i++)
        {
            // Evenly round the circle, each a little off its line so that no two bursts look alike.
            float angle = (i + (float)_random.NextDouble() * 0.6f) * MathF.Tau / Pieces;
            float reach = Reach * (0.75f + 0.5f * (float)_random.NextDouble());
            bool isFace = i % 2 == 0;
            var piece = take(isFace ? face : spark, isFace ? FaceSize : SparkSize);
            piece.Node.LocalPosition = centre;
            piece.Node.LocalRotation = Vector3.Zero;
            Motion.rotate(piece.Node, new Vector3(0, 0, (_random.Next(2) * 2 - 1) * 200), Duration);
            fly(piece, centre + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * reach, Vector3.One * (isFace ? 0.6f : 0.8f));
        }
    }

    /// <summary>A piece from the store (or a new one), shown at full strength.</summary>
    Image take(Picture? picture, float size)
    {
        Image image;
        if (_free.Count > 0)
        {
            image = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else
        {
            image = Kit.Image("Piece", Node, null, 0, 0, size, size);
            image.PreserveAspect = true;
        }
        image.Picture = picture;
        image.Node.Size = new Vector2(size, size);
        image.Node.LocalScale = Vector3.One;
        image.Node.Alpha = 1f;
        image.Node.SetActive(true);
        return image;
    }

    /// <summary>Sends a piece to <paramref name="to"/> (local units) while it scales and fades, then puts it back in the store.</summary>
    void fly(Image piece, Vector3 to, Vector3 scale)
    {
        var node = piece.Node;
        Motion.moveLocal(node, to, Duration).SetEase(Ease.OutCubic);
        Motion.scale(node, scale, Duration);
        Motion.fade(node, 0f, Duration).SetEase(Ease.InQuad).OnComplete(() =>
        {
            node.SetActive(false);
            _free.Add(piece);
        });
    }
}
