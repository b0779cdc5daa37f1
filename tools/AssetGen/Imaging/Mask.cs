namespace PantryPile.AssetGen.Imaging;

/// <summary>A coverage map (0..1 per pixel): the alpha of a shape before it is painted.</summary>
public sealed class Mask
{
    public Mask(int width, int height)
    {
        Width = width;
        Height = height;
        Values = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public float[] Values { get; }

    public float this[int x, int y] => (uint)x < (uint)Width && (uint)y < (uint)Height ? Values[y * Width + x] : 0f;

    /// <summary>
    /// Rasterises a distance shape with a one-pixel anti-aliased edge, sampled at pixel centres.
    /// A larger <paramref name="softness"/> widens the edge into a feather.
    /// </summary>
    public static Mask From(int width, int height, Sdf shape, float softness = 1f)
    {
        var mask = new Mask(width, height);
        float inv = 1f / softness;
        Parallel.For(0, height, y =>
        {
            int row = y * width;
            float py = y + 0.5f;
            for (int x = 0; x < width; x++)
            {
                float d = shape(x + 0.5f, py);
                mask.Values[row + x] = Math.Clamp(0.5f - d * inv, 0f, 1f);
            }
        });
        return mask;
    }

    /// <summary>A mask computed per pixel centre by any function.</summary>
    public static Mask From(int width, int height, Func<float, float, float> coverage)
    {
        var mask = new Mask(width, height);
        Parallel.For(0, height, y =>
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                mask.Values[row + x] = Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f);
            }
        });
        return mask;
    }

    public static Mask Full(int width, int height)
    {
        var mask = new Mask(width, height);
        Array.Fill(mask.Values, 1f);
        return mask;
    }

    public Mask Map(Func<float, float> f)
    {
        var r = new Mask(Width, Height);
        for (int i = 0; i < Values.Length; i++)
        {
            r.Values[i] = Math.Clamp(f(Values[i]), 0f, 1f);
        }

        return r;
    }

    public Mask Times(float k) => Map(v => v * k);

    public Mask Invert() => Map(v => 1f - v);

    public Mask Intersect(Mask other) => Combine(other, (a, b) => a * b);

    public Mask Subtract(Mask other) => Combine(other, (a, b) => a * (1f - b));

    public Mask Union(Mask other) => Combine(other, (a, b) => a + b - a * b);

    Mask Combine(Mask other, Func<float, float, float> f)
    {
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException("masks differ in size", nameof(other));
        }

        var r = new Mask(Width, Height);
        for (int i = 0; i < Values.Length; i++)
        {
            r.Values[i] = f(Values[i], other.Values[i]);
        }

        return r;
    }

    /// <summary>Moves the mask by whole pixels; what enters from outside is empty (or full when <paramref name="fill"/> is 1).</summary>
    public Mask Shift(int dx, int dy, float fill = 0f)
    {
        var r = new Mask(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            int sy = y - dy;
            for (int x = 0; x < Width; x++)
            {
                int sx = x - dx;
                bool inside = (uint)sx < (uint)Width && (uint)sy < (uint)Height;
                r.Values[y * Width + x] = inside ? Values[sy * Width + sx] : fill;
            }
        }

        return r;
    }

    /// <summary>
    /// Gaussian blur approximated by three box passes each way. Outside the picture counts as
    /// <paramref name="outside"/> (0 for drop shadows; 1 when blurring an inverted shape for inner shadows).
    /// </summary>
    public Mask Blur(float sigma, float outside = 0f)
    {
        if (sigma <= 0.01f)
        {
            return Map(v => v);
        }

        int[] boxes = BoxSizes(sigma, 3);
        float[] a = (float[])Values.Clone();
        float[] b = new float[a.Length];
        foreach (int box in boxes)
        {
            int radius = (box - 1) / 2;
            BoxHorizontal(a, b, radius, outside);
            BoxVertical(b, a, radius, outside);
        }

        var r = new Mask(Width, Height);
        Array.Copy(a, r.Values, a.Length);
        return r;
    }

    static int[] BoxSizes(float sigma, int n)
    {
        // Box widths whose repeated application has the variance of the requested gaussian.
        double ideal = Math.Sqrt(12 * sigma * sigma / n + 1);
        int wl = (int)Math.Floor(ideal);
        if (wl % 2 == 0)
        {
            wl--;
        }

        int wu = wl + 2;
        double mIdeal = (12 * sigma * sigma - n * wl * wl - 4 * n * wl - 3 * n) / (-4.0 * wl - 4);
        int m = (int)Math.Round(mIdeal);
        var sizes = new int[n];
        for (int i = 0; i < n; i++)
        {
            sizes[i] = i < m ? wl : wu;
        }

        return sizes;
    }

    void BoxHorizontal(float[] src, float[] dst, int r, float outside)
    {
        int w = Width;
        float inv = 1f / (2 * r + 1);
        Parallel.For(0, Height, y =>
        {
            int row = y * w;
            float acc = 0f;
            for (int k = -r; k <= r; k++)
            {
                acc += k < 0 || k >= w ? outside : src[row + k];
            }

            for (int x = 0; x < w; x++)
            {
                dst[row + x] = acc * inv;
                int add = x + r + 1;
                int sub = x - r;
                acc += (add < w ? src[row + add] : outside) - (sub >= 0 ? src[row + sub] : outside);
            }
        });
    }

    void BoxVertical(float[] src, float[] dst, int r, float outside)
    {
        int w = Width;
        int h = Height;
        float inv = 1f / (2 * r + 1);
        Parallel.For(0, w, x =>
        {
            float acc = 0f;
            for (int k = -r; k <= r; k++)
            {
                acc += k < 0 || k >= h ? outside : src[k * w + x];
            }

            for (int y = 0; y < h; y++)
            {
                dst[y * w + x] = acc * inv;
                int add = y + r + 1;
                int sub = y - r;
                acc += (add < h ? src[add * w + x] : outside) - (sub >= 0 ? src[sub * w + x] : outside);
            }
        });
    }

    /// <summary>The soft shadow that a shape casts inward from its edges, offset by (dx, dy).</summary>
    public Mask InnerShadow(int dx, int dy, float sigma)
    {
        Mask outside = Invert().Shift(dx, dy, 1f).Blur(sigma, 1f);
        return Intersect(outside);
    }

    /// <summary>A soft shadow cast below the shape, offset by (dx, dy).</summary>
    public Mask DropShadow(int dx, int dy, float sigma, float strength) => Shift(dx, dy).Blur(sigma).Times(strength);
}
