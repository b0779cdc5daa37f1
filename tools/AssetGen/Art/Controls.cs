using PantryPile.AssetGen.Imaging;

namespace PantryPile.AssetGen.Art;

/// <summary>The painting steps that the raised, glossy controls share.</summary>
public static class Controls
{
    /// <summary>A soft warm shadow under a shape.</summary>
    public static void Shadow(Canvas c, Sdf shape, int dy, float sigma, float strength) =>
        c.Fill(c.Shape(shape).DropShadow(0, dy, sigma, strength), Warm.Shadow);

    /// <summary>
    /// A raised rounded body: outline, a darker lip below the face, a face gradient,
    /// a thin top highlight, a soft shade at the face's lower edge and a gloss band.
    /// </summary>
    public static void RaisedRect(Canvas c, float x0, float y0, float x1, float y1, float radius, float lip, ButtonPalette p, bool gloss = true)
    {
        Sdf whole = Shapes.RoundRect(x0, y0, x1, y1, radius);
        Sdf face = Shapes.RoundRect(x0, y0, x1, y1 - lip, radius);
        float faceH = y1 - lip - y0;
        c.Fill(c.Shape(whole.Grow(2.5f)), p.Outline);
        c.Fill(c.Shape(whole), (_, y) => Rgba.Lerp(p.Lip.Shade(1.08f), p.Lip.Shade(0.82f), (y - y0) / (y1 - y0)));
        PaintFace(c, c.Shape(face), y0, faceH, p);
        if (gloss)
        {
            float inset = MathF.Max(6f, radius * 0.28f);
            Sdf band = Shapes.RoundRect(x0 + inset, y0 + inset * 0.55f, x1 - inset, y0 + faceH * 0.5f, MathF.Max(4f, radius - inset));
            Gloss(c, band.Intersect(face), y0 + inset * 0.55f, y0 + faceH * 0.5f);
        }
    }

    /// <summary>A raised round body (a short cylinder seen from the front).</summary>
    public static void RaisedCircle(Canvas c, float cx, float cy, float r, float lip, ButtonPalette p)
    {
        Sdf whole = Shapes.Capsule(cx, cy, cx, cy + lip, r);
        Sdf face = Shapes.Circle(cx, cy, r);
        c.Fill(c.Shape(whole.Grow(2.5f)), p.Outline);
        c.Fill(c.Shape(whole), (_, y) => Rgba.Lerp(p.Lip.Shade(1.08f), p.Lip.Shade(0.82f), (y - (cy - r)) / (2 * r + lip)));
        PaintFace(c, c.Shape(face), cy - r, 2 * r, p);
        Sdf band = Shapes.Ellipse(cx, cy - r * 0.42f, r * 0.68f, r * 0.42f);
        Gloss(c, band.Intersect(face.Grow(-r * 0.1f)), cy - r * 0.86f, cy);
    }

    static void PaintFace(Canvas c, Mask face, float top, float height, ButtonPalette p)
    {
        c.Fill(face, (_, y) => Rgba.Gradient((y - top) / height, p.Top, Rgba.Lerp(p.Top, p.Bottom, 0.55f), p.Bottom));
        c.Fill(face.InnerShadow(0, -5, 4f), p.Lip.Shade(0.9f), 0.45f);
        c.Fill(face.InnerShadow(0, 3, 1.2f), Rgba.White, 0.55f);
    }

    static void Gloss(Canvas c, Sdf band, float top, float bottom)
    {
        c.Fill(c.Shape(band, 1.5f), (_, y) => Rgba.White.WithAlpha(Ease.Lerp(0.5f, 0.06f, (y - top) / (bottom - top))));
    }

    /// <summary>
    /// Wood grain as a function of height only, so that stretched nine-slice centres
    /// continue the borders' grain without a seam.
    /// </summary>
    public static Paint Wood(Noise n, float scale, Rgba light, Rgba mid, Rgba dark) => (x, y) =>
    {
        float yy = y / scale;
        float warp = n.Fbm(0.5f, yy * 0.08f, 3) * 6f;
        float rings = yy * 0.45f + warp;
        float f = rings - MathF.Floor(rings);
        float line = Ease.Smooth(0.80f, 0.93f, f) * (1f - Ease.Smooth(0.93f, 1f, f));
        float tone = n.Fbm(3.3f, yy * 0.21f, 3);
        Rgba baseColor = Rgba.Lerp(mid, light, tone * 0.9f);
        return Rgba.Lerp(baseColor, dark, line * 0.55f);
    };

    /// <summary>
    /// Arc length along a rounded rectangle's edge for the point nearest to (x, y),
    /// measured clockwise from the top-left end of the top edge. Used to space dashes evenly.
    /// </summary>
    public static float RoundRectArc(float x0, float y0, float x1, float y1, float r, float x, float y, out float perimeter)
    {
        float w = x1 - x0 - 2 * r;
        float h = y1 - y0 - 2 * r;
        float q = MathF.PI * r * 0.5f;
        perimeter = 2 * w + 2 * h + 4 * q;
        float ix0 = x0 + r, ix1 = x1 - r, iy0 = y0 + r, iy1 = y1 - r;
        bool inX = x >= ix0 && x <= ix1;
        bool inY = y >= iy0 && y <= iy1;
        if (inX && y < iy0)
        {
            return x - ix0;
        }

        if (inY && x > ix1)
        {
            return w + q + (y - iy0);
        }

        if (inX && y > iy1)
        {
            return w + q + h + q + (ix1 - x);
        }

        if (inY && x < ix0)
        {
            return 2 * w + h + 3 * q + (iy1 - y);
        }

        // Corners: the angle about the corner's centre, turning clockwise.
        float cx = x < ix0 ? ix0 : ix1;
        float cy = y < iy0 ? iy0 : iy1;
        float a = MathF.Atan2(y - cy, x - cx); // -pi..pi, y down so this turns clockwise
        if (cx == ix1 && cy == iy0)
        {
            return w + (a + MathF.PI / 2) / (MathF.PI / 2) * q;
        }

        if (cx == ix1 && cy == iy1)
        {
            return w + q + h + a / (MathF.PI / 2) * q;
        }

        if (cx == ix0 && cy == iy1)
        {
            return 2 * w + h + 2 * q + (a - MathF.PI / 2) / (MathF.PI / 2) * q;
        }

        float t = a < 0 ? a + MathF.PI : a - MathF.PI; // top-left: from pi to 3pi/2
        return 2 * w + 2 * h + 3 * q + t / (MathF.PI / 2) * q;
    }
}
