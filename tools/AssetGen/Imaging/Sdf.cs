namespace PantryPile.AssetGen.Imaging;

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>Builders and combinators of signed distance shapes.</summary>
public static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>Rounded rectangle by its outer corners; the radius is clamped to fit.</summary>
    public static Sdf RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) * 0.5f;
        float cy = (y0 + y1) * 0.5f;
        float hw = (x1 - x0) * 0.5f;
        float hh = (y1 - y0) * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(hw, hh));
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hw + r;
            float qy = MathF.Abs(y - cy) - hh + r;
            float ox = MathF.Max(qx, 0f);
            float oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>Rounded rectangle with separate top and bottom corner radii.</summary>
    public static Sdf RoundRect(float x0, float y0, float x1, float y1, float topRadius, float bottomRadius)
    {
        Sdf top = RoundRect(x0, y0, x1, y1, topRadius);
        Sdf bottom = RoundRect(x0, y0, x1, y1, bottomRadius);
        float mid = (y0 + y1) * 0.5f;
        return (x, y) => y < mid ? top(x, y) : bottom(x, y);
    }

    /// <summary>A regular star with <paramref name="points"/> tips, pointing up.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points, float rounding = 0f)
    {
        // Polygon distance over the 2n vertices; exact enough for anti-aliased edges.
        int n = points * 2;
        var vx = new float[n];
        var vy = new float[n];
        for (int i = 0; i < n; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = (i % 2 == 0 ? outer : inner) - rounding;
            vx[i] = cx + MathF.Cos(a) * r;
            vy[i] = cy + MathF.Sin(a) * r;
        }

        return (x, y) => Polygon(vx, vy, x, y) - rounding;
    }

    /// <summary>Distance to a closed polygon (even-odd inside test).</summary>
    public static float Polygon(float[] vx, float[] vy, float x, float y)
    {
        int n = vx.Length;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float ex = vx[i] - vx[j];
            float ey = vy[i] - vy[j];
            float wx = x - vx[j];
            float wy = y - vy[j];
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float dx = wx - ex * t;
            float dy = wy - ey * t;
            best = MathF.Min(best, dx * dx + dy * dy);
            if ((vy[i] > y) != (vy[j] > y) && x < ex * (y - vy[j]) / ey + vx[j])
            {
                inside = !inside;
            }
        }

        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    /// <summary>A capsule (thick line with round ends) between two points.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        float t = Math.Clamp((px * ex + py * ey) / (ex * ex + ey * ey), 0f, 1f);
        float dx = px - ex * t, dy = py - ey * t;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    /// <summary>An axis-aligned ellipse; the distance is approximate but smooth, which is all an edge needs.</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float nx = (x - cx) / rx;
        float ny = (y - cy) / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        return (k - 1f) * MathF.Min(rx, ry);
    };

    public static Sdf Union(this Sdf a, Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    public static Sdf Intersect(this Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Sdf Subtract(this Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>Grows (positive) or shrinks (negative) the shape.</summary>
    public static Sdf Grow(this Sdf a, float amount) => (x, y) => a(x, y) - amount;

    /// <summary>A band of the given width centred on the shape's edge.</summary>
    public static Sdf Outline(this Sdf a, float width) => (x, y) => MathF.Abs(a(x, y)) - width * 0.5f;

    public static Sdf Translate(this Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);
}
