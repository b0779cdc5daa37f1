using System.Numerics;

namespace PantryPile.Engine.UI;

/// <summary>
/// The two ways a screen is laid out: for a tall window (on the portrait design canvas) and for a wide one (on
/// the landscape canvas). The window's shape picks one (<see cref="Runtime.SetWindowSize"/>).
/// </summary>
public enum Arrangement { Portrait, Landscape }

/// <summary>The design canvases, in canvas units (y down, origin top-left), and which one a window's shape takes.</summary>
public static class Canvas
{
    public static readonly Vector2 Portrait = new(1080, 1920);
    public static readonly Vector2 Landscape = new(1920, 1080);

    public static Vector2 SizeOf(Arrangement arrangement) => arrangement == Arrangement.Landscape ? Landscape : Portrait;

    /// <summary>A window wider than tall is landscape; a square one keeps the portrait arrangement.</summary>
    public static Arrangement For(int width, int height) => width > height ? Arrangement.Landscape : Arrangement.Portrait;
}

/// <summary>
/// Where a part stands in one arrangement: its local position, its layout size and its local scale (the same
/// both ways for a part that keeps its look; a frame that only carries moving parts across may stretch).
/// </summary>
public readonly record struct Place(Vector2 Position, Vector2 Size, Vector2 Scale)
{
    public Place(Vector2 position, Vector2 size, float scale = 1f) : this(position, size, new Vector2(scale)) { }

    /// <summary>The place a node has now.</summary>
    public static Place Of(Node node) =>
        new(new Vector2(node.LocalPosition.X, node.LocalPosition.Y), node.Size, new Vector2(MathF.Abs(node.LocalScale.X), MathF.Abs(node.LocalScale.Y)));
}

/// <summary>
/// A part that stands elsewhere in the two arrangements: its place in each. Builders lay a screen out for the
/// portrait canvas and give this component only the landscape place of the parts that move; the scene applies the
/// place of its arrangement when the part first goes live and whenever the arrangement changes. Only layout parts
/// carry one: a node that tweens move keeps its own position.
/// </summary>
public sealed class Placement : Component
{
    public Place Portrait;
    public Place Landscape;

    /// <summary>
    /// The arrangement the part stands in: portrait, as it was built, until another is applied. A part already in
    /// the arrangement asked for is left where it is, so that what moved it meanwhile (a test, a scroll) stands.
    /// </summary>
    public Arrangement Applied { get; private set; } = Arrangement.Portrait;

    protected override void OnCreate() => Apply(Scene.Arrangement);

    public Place For(Arrangement arrangement) => arrangement == Arrangement.Landscape ? Landscape : Portrait;

    public void Apply(Arrangement arrangement)
    {
        if (arrangement == Applied) return;
        Applied = arrangement;
        var p = For(arrangement);
        var node = Node;
        node.LocalPosition = new Vector3(p.Position, node.LocalPosition.Z);
        node.Size = p.Size;
        var s = node.LocalScale;
        // A part drawn mirrored (a bar turned upside down) keeps its mirroring.
        node.LocalScale = new Vector3(MathF.CopySign(p.Scale.X, s.X), MathF.CopySign(p.Scale.Y, s.Y), s.Z);
    }
}

/// <summary>
/// A component that rearranges something of its own when the arrangement changes (a curtain that records its
/// closed place, a list whose rows reflow). Told after every <see cref="Placement"/> has moved its part.
/// </summary>
public interface IArrangeHandler
{
    void OnArranged(Arrangement arrangement);
}

/// <summary>Runs an action of the scene data's when the arrangement changes (a map that lays its road out anew).</summary>
public sealed class ArrangeAction : Component, IArrangeHandler
{
    public Action<Arrangement>? Run;

    public void OnArranged(Arrangement arrangement) => Run?.Invoke(arrangement);
}
