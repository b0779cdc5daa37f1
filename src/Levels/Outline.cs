namespace PantryPile.Levels;

/// <summary>How distances to an outline's parts are measured, which sets how round a pile looks.</summary>
enum Metric
{
    /// <summary>Straight-line distance: round mounds and rings.</summary>
    Round,

    /// <summary>The larger of the two offsets: square blocks and frames.</summary>
    Square,

    /// <summary>The sum of the two offsets: diamonds.</summary>
    Diamond,
}

enum PartKind
{
    Point,
    Segment,
    Ring,
    Polygon,
}

/// <summary>
/// One part of an outline: a point, a segment, a ring (a circle of the metric) or a filled convex polygon, in
/// board units from the pile's centre. A part only shapes the layers between <see cref="FromLayer"/> and
/// <see cref="ToLayer"/> (shares of the pile's height, 0 the bottom layer, 1 the top), and tiles placed by a
/// part that <see cref="Floats"/> need not rest on the layer below (the deck of a bridge).
/// </summary>
sealed class Part
{
    public PartKind Kind;
    public double Ax, Ay, Bx, By, Radius;
    public double[] Polygon = [];

    /// <summary>Subtracted from the distance: a part with a bonus draws tiles from further away, so it is thicker.</summary>
    public double Bonus;

    public double FromLayer;
    public double ToLayer = 1;
    public bool Floats;

    public static Part At(double x, double y, double bonus = 0) => new() { Kind = PartKind.Point, Ax = x, Ay = y, Bonus = bonus };

    public static Part Line(double ax, double ay, double bx, double by, double bonus = 0) =>
        new() { Kind = PartKind.Segment, Ax = ax, Ay = ay, Bx = bx, By = by, Bonus = bonus };

    public static Part Circle(double x, double y, double radius) => new() { Kind = PartKind.Ring, Ax = x, Ay = y, Radius = radius };

    /// <summary>A filled convex polygon; <paramref name="corners"/> are x, y pairs in order round it, either way.</summary>
    public static Part Filled(params double[] corners) => new() { Kind = PartKind.Polygon, Polygon = corners };

    public Part Layers(double from, double to)
    {
        FromLayer = from;
        ToLayer = to;
        return this;
    }

    public Part Floating()
    {
        Floats = true;
        return this;
    }

    public bool Shapes(double layerShare) => layerShare >= FromLayer - 1e-9 && layerShare <= ToLayer + 1e-9;

    public double Distance(double x, double y, Metric metric)
    {
        switch (Kind)
        {
            case PartKind.Point:
                return Measure(x - Ax, y - Ay, metric) - Bonus;
            case PartKind.Segment:
                {
                    double dx = Bx - Ax, dy = By - Ay;
                    double length2 = dx * dx + dy * dy;
                    double t = length2 <= 0 ? 0 : Math.Clamp(((x - Ax) * dx + (y - Ay) * dy) / length2, 0, 1);
                    return Measure(x - (Ax + t * dx), y - (Ay + t * dy), metric) - Bonus;
                }
            case PartKind.Ring:
                return Math.Abs(Measure(x - Ax, y - Ay, metric) - Radius) - Bonus;
            default:
                {
                    // The largest signed distance to the edges' lines: negative inside, the depth below the
                    // nearest edge; outside, a fair stand-in for the distance to the polygon.
                    double worst = double.NegativeInfinity;
                    int corners = Polygon.Length / 2;
                    double area = 0;
                    for (int i = 0; i < corners; i++)
                        area += Polygon[2 * i] * Polygon[2 * ((i + 1) % corners) + 1] - Polygon[2 * ((i + 1) % corners)] * Polygon[2 * i + 1];
                    double turn = area >= 0 ? 1 : -1;
                    for (int i = 0; i < corners; i++)
                    {
                        double px = Polygon[2 * i], py = Polygon[2 * i + 1];
                        double qx = Polygon[2 * ((i + 1) % corners)], qy = Polygon[2 * ((i + 1) % corners) + 1];
                        double ex = qx - px, ey = qy - py;
                        double length = Math.Sqrt(ex * ex + ey * ey);
                        // Signed distance to the edge's line, positive on the outer side whichever way the corners run.
                        double outside = turn * ((x - px) * ey - (y - py) * ex) / length;
                        worst = Math.Max(worst, outside);
                    }
                    return worst - Bonus;
                }
        }
    }

    static double Measure(double dx, double dy, Metric metric) => metric switch
    {
        Metric.Round => Math.Sqrt(dx * dx + dy * dy),
        Metric.Square => Math.Max(Math.Abs(dx), Math.Abs(dy)),
        _ => (Math.Abs(dx) + Math.Abs(dy)) * 0.7071067811865476,
    };
}

/// <summary>
/// The outline a pile is laid out along: a tile's place is ranked by its distance to the nearest part, and
/// each layer takes the places nearest the outline. A quarter turn, flips, stretches and a scale place the
/// outline on the board.
/// </summary>
/// <remarks>
/// Only plain arithmetic and square roots are used: library functions such as the trigonometric ones may
/// differ in the last bit between platforms, and that must never change a generated level.
/// </remarks>
sealed class Outline
{
    public readonly List<Part> Parts = [];

    /// <summary>Parts cut out of the pile: a place inside a hole is taken only when nothing outside is left.</summary>
    public readonly List<Part> Holes = [];

    const double HoleCost = 10000;

    public Metric Metric = Metric.Round;

    /// <summary>Distances across are multiplied by this (above 1 narrows the pile, below 1 widens it).</summary>
    public double StretchX = 1;

    /// <summary>Distances down are multiplied by this (above 1 flattens the pile, below 1 heightens it).</summary>
    public double StretchY = 1;

    /// <summary>How large the outline is drawn: its parts stand <see cref="Scale"/> times as far from its centre.</summary>
    public double Scale = 1;

    /// <summary>Turns the outline a quarter turn, so that across becomes down.</summary>
    public bool QuarterTurn;

    public bool FlipX, FlipY;

    public Outline Add(Part part)
    {
        Parts.Add(part);
        return this;
    }

    public Outline Cut(Part hole)
    {
        Holes.Add(hole);
        return this;
    }

    /// <summary>
    /// The distance from the place (<paramref name="x"/>, <paramref name="y"/>) to the nearest part that
    /// shapes the layer at <paramref name="layerShare"/> of the pile's height, and whether that part floats.
    /// </summary>
    public double Distance(double x, double y, double layerShare, out bool floats)
    {
        double ux = QuarterTurn ? y : x, uy = QuarterTurn ? -x : y;
        if (FlipX)
            ux = -ux;
        if (FlipY)
            uy = -uy;
        ux *= StretchX;
        uy *= StretchY;
        ux /= Scale;
        uy /= Scale;

        double best = double.PositiveInfinity;
        floats = false;
        foreach (var part in Parts)
        {
            if (!part.Shapes(layerShare))
                continue;
            double d = part.Distance(ux, uy, Metric) * Scale;
            if (d < best)
            {
                best = d;
                floats = part.Floats;
            }
        }
        foreach (var hole in Holes)
        {
            if (hole.Shapes(layerShare) && hole.Distance(ux, uy, Metric) < 0)
                best += HoleCost;
        }
        return best;
    }
}
