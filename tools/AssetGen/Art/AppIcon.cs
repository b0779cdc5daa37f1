using PantryPile.AssetGen.Imaging;

namespace PantryPile.AssetGen.Art;

/// <summary>
/// The game's icon, for the window and the desktop's menus and docks: two of the board's tiles on a wooden
/// square, the apple on the one in front, at every size a desktop asks for (content/app/pantry-pile-N.png).
/// The smallest sizes show one tile, larger, so that it still reads as a tile with an apple.
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static void Build(Output o)
    {
        var apple = PngRead.Read(Path.Combine(o.ContentRoot, "tiles", "apple.png"));
        var banana = PngRead.Read(Path.Combine(o.ContentRoot, "tiles", "banana.png"));
        foreach (int size in Sizes)
        {
            // Drawn large and reduced: the shapes' edges stay smooth at every size.
            int factor = size <= 64 ? 8 : 4;
            o.Save(Draw(size * factor, size <= 24, apple, banana).Downsample(factor), $"app/pantry-pile-{size}");
        }
    }

    static Canvas Draw(int n, bool small, Canvas apple, Canvas banana)
    {
        var c = new Canvas(n, n);
        float k = n / 512f;
        // The square: the panels' warm wood, a darker rim, a soft lift at the top.
        Sdf square = Shapes.RoundRect(16 * k, 16 * k, 496 * k, 496 * k, 104 * k);
        c.Fill(c.Shape(square), Rgba.Hex("#a8692f"));
        Sdf inner = Shapes.RoundRect(30 * k, 28 * k, 482 * k, 480 * k, 92 * k);
        c.Fill(c.Shape(inner), (_, y) => Rgba.Gradient(y / n, Rgba.Hex("#f6c27c"), Rgba.Hex("#e8a35a"), Rgba.Hex("#d98c44")));
        c.Fill(c.Shape(inner).InnerShadow(0, (int)(6 * k), 4 * k), Rgba.White, 0.35f);
        if (small)
        {
            Tile(c, 86 * k, 64 * k, 340 * k, apple);
        }
        else
        {
            Tile(c, 200 * k, 54 * k, 250 * k, banana);
            Tile(c, 70 * k, 150 * k, 280 * k, apple);
        }

        return c;
    }

    /// <summary>A tile <paramref name="width"/> wide with its top left at (x, y), its face showing <paramref name="face"/>.</summary>
    static void Tile(Canvas c, float x, float y, float width, Canvas face)
    {
        // The board's tile proportions: 240 x 268 with a 20 deep bottom edge.
        float s = width / 240f;
        int w = (int)MathF.Round(240 * s), h = (int)MathF.Round(268 * s);
        Controls.Shadow(c, Shapes.RoundRect(x, y, x + w, y + h, 36 * s), (int)MathF.Max(1, 8 * s), 8 * s, 0.45f);
        var tile = new Canvas(w, h);
        UiArt.DrawTileLike(tile, 36f * s, 20f * s, Rgba.Hex("#fffefb"), Rgba.Hex("#f6eddc"), Rgba.Hex("#dcc19a"), Rgba.Hex("#b8966a"));
        // The face picture fills most of the face (the part above the bottom edge), as on the board.
        float faceH = h - 20f * s, side = MathF.Min(w, faceH) * 0.86f;
        float fx = (w - side) / 2f, fy = (faceH - side) / 2f;
        tile.Fill(tile.Full(), (px, py) => Sample(face, (px - fx) / side, (py - fy) / side));
        c.Draw(tile, (int)MathF.Round(x), (int)MathF.Round(y));
    }

    /// <summary>The picture at (u, v) in 0..1, bilinear; clear outside.</summary>
    static Rgba Sample(Canvas p, float u, float v)
    {
        if (u < 0f || v < 0f || u >= 1f || v >= 1f)
        {
            return Rgba.Transparent;
        }

        float fx = u * p.Width - 0.5f, fy = v * p.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float r = 0, g = 0, b = 0, a = 0;
        for (int j = 0; j < 2; j++)
        {
            for (int i = 0; i < 2; i++)
            {
                int sx = Math.Clamp(x0 + i, 0, p.Width - 1), sy = Math.Clamp(y0 + j, 0, p.Height - 1);
                float wgt = (i == 0 ? 1 - tx : tx) * (j == 0 ? 1 - ty : ty);
                int o = (sy * p.Width + sx) * 4;
                r += p.Data[o] * wgt;
                g += p.Data[o + 1] * wgt;
                b += p.Data[o + 2] * wgt;
                a += p.Data[o + 3] * wgt;
            }
        }

        // Back to straight colour for the canvas's paint.
        return a > 1e-6f ? new Rgba(r / a, g / a, b / a, a) : Rgba.Transparent;
    }
}
