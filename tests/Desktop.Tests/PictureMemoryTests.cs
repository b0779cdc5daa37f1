using StbImageWriteSharp;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// How pictures are made small: resampled to the size they are drawn at, decoded at the window's scale when they
/// are large, and packed into the atlas without two cells ever bleeding into each other.
/// </summary>
public sealed class PictureMemoryTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"pantry-pile-pictures-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public PictureMemoryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Writes an opaque RGBA PNG whose pixel (x, y) is <paramref name="colour"/>(x, y).</summary>
    string Png(string name, int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> colour)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = colour(x, y);
                int i = (y * w + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = (r, g, b, a);
            }
        var path = Path.Combine(_dir, name + ".png");
        using var f = File.Create(path);
        new ImageWriter().WritePng(data, w, h, ColorComponents.RedGreenBlueAlpha, f);
        return path;
    }

    static byte[] Grey(params byte[] values) => values.SelectMany(v => new[] { v, v, v, (byte)255 }).ToArray();

    public static TheoryData<int, int, byte[], int, int, byte[]> Resamplings() => new()
    {
        // Whole pixels: each new pixel the mean of two.
        { 4, 1, Grey(10, 30, 50, 70), 2, 1, Grey(20, 60) },
        // A third fewer: the middle pixel is shared half and half, (0 + 90/2) / 1.5 and (90/2 + 180) / 1.5.
        { 3, 1, Grey(0, 90, 180), 2, 1, Grey(30, 150) },
        // Down as well as across: one pixel, the mean of the four.
        { 2, 2, Grey(0, 100, 100, 200), 1, 1, Grey(100) },
        // Only down.
        { 1, 4, Grey(0, 40, 80, 120), 1, 2, Grey(20, 100) },
    };

    [Theory]
    [MemberData(nameof(Resamplings))]
    public void ResamplingTakesTheMeanOfTheAreaEachNewPixelCovers(int sw, int sh, byte[] source, int dw, int dh, byte[] expected)
    {
        using var done = PictureDecoder.Resample(source, sw, sh, dw, dh);
        Assert.Equal(expected, done.ToArray());
    }

    [Fact]
    public void LargePicturesAreDecodedAtTheScaleTheWindowDrawsThem()
    {
        var decoder = new PictureDecoder { ViewScale = 0.5f };
        var large = new Picture("large", Png("large", 400, 300, (x, y) => ((byte)(x % 2 * 200), 80, 0, 255)), 400, 300);
        var sliced = new Picture("sliced", large.FilePath, 400, 300, new Slice(8, 8, 8, 8));
        var small = new Picture("small", Png("small", 64, 64, (_, _) => (0, 0, 200, 255)), 64, 64);

        Assert.Equal(0.5f, decoder.ScaleFor(large));
        // A nine-slice picture keeps its borders' pixels; a small one is not worth it.
        Assert.Equal(1f, decoder.ScaleFor(sliced));
        Assert.Equal(1f, decoder.ScaleFor(small));

        var d = PictureDecoder.Decode(large, decoder.ScaleFor(large));
        using (d.Pixels)
        {
            Assert.Equal((200, 150), (d.Width, d.Height));
            Assert.Equal(8, d.Levels);   // 200, 100, 50, 25, 12, 6, 3, 1 across
            // Columns of 0 and 200 red average out: no column is dropped and none counted twice.
            var px = d.Pixels!.Span;
            for (int i = 0; i < 200 * 150 * 4; i += 4) Assert.Equal((100, 80, 0, 255), (px[i], px[i + 1], px[i + 2], px[i + 3]));
        }

        // Drawn larger than the window's scale (covering a wide window): decoded that large from then on, and a
        // scale close to 1 is not worth a resampling.
        decoder.DrawnAtLeast(large, 0.7f);
        Assert.Equal(0.7f, decoder.ScaleFor(large));
        decoder.DrawnAtLeast(large, 0.95f);
        Assert.Equal(1f, decoder.ScaleFor(large));
    }

    // A picture that covers the window is decoded at the cover's scale from its first decode: a tall background
    // behind a wide window is drawn wider than the canvas's scale alone says.
    [Theory]
    // Tall picture, wide window: the width decides (1152 / 1080 = 1.07, no larger than its own size).
    [InlineData(1080, 1920, 1152, 648, 0.6f, 1f)]
    // Its own shape: the canvas's scale already covers it.
    [InlineData(1080, 1920, 648, 1152, 0.6f, 0.6f)]
    // Wide picture, tall window: the height decides, 1152 / 1080 again.
    [InlineData(1920, 1080, 648, 1152, 0.6f, 1f)]
    // A window not quite the picture's shape: 700 / 1000 = 0.7 across, 0.6 down.
    [InlineData(1000, 1000, 700, 600, 0.6f, 0.7f)]
    public void APictureThatCoversTheWindowIsDecodedAtTheCoversScale(int pw, int ph, int ww, int wh, float view, float expected)
    {
        var decoder = new PictureDecoder { ViewScale = view };
        decoder.SetWindow(ww, wh);
        var picture = new Picture("cover", Path.Combine(_dir, "cover.png"), pw, ph);
        Assert.Equal(view, decoder.ScaleFor(picture));
        decoder.CoversWindow(picture);
        Assert.Equal(expected, decoder.ScaleFor(picture), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TheAtlasHoldsEachPictureInACellOfItsOwnWithItsEdgeRepeatedRound(float scale)
    {
        var files = new Dictionary<string, bool>
        {
            [Png("stripes", 40, 24, (x, y) => ((byte)(x * 6), (byte)(y * 10), 90, 255))] = true,
            [Png("tall", 10, 80, (_, y) => (200, 30, (byte)y, 255))] = false,
            [Png("wide", 66, 14, (x, _) => (10, (byte)(x * 3), 250, 255))] = true,
            [Png("soft", 30, 30, (_, _) => (120, 120, 120, 128))] = false,
        };
        var packed = PictureAtlas.Pack(files, scale);
        using var pixels = packed.Pixels;
        var atlas = pixels!.ToArray();
        Assert.Equal(scale, packed.Scale);
        Assert.Equal(0, packed.Width % PictureAtlas.Align);
        Assert.Equal(0, packed.Height % PictureAtlas.Align);

        (int R, int G, int B, int A) At(int x, int y)
        {
            int i = (y * packed.Width + x) * 4;
            return (atlas[i], atlas[i + 1], atlas[i + 2], atlas[i + 3]);
        }

        var cells = new List<(int X, int Y, int W, int H)>();
        foreach (var (file, dimmed) in files)
        {
            var place = packed.Places[file];
            var d = PictureDecoder.DecodeTop(file);
            using var own = d.Pixels;
            using var drawn = scale < 1f ? PictureDecoder.Resample(own!.Span, d.Width, d.Height, place.Width, place.Height) : PixelBuffer.From(own!.Span);
            Assert.Equal(((int)MathF.Ceiling(d.Width * scale), (int)MathF.Ceiling(d.Height * scale)), (place.Width, place.Height));
            var src = drawn.ToArray();
            (int, int, int, int) Src(int x, int y)
            {
                int i = (Math.Clamp(y, 0, place.Height - 1) * place.Width + Math.Clamp(x, 0, place.Width - 1)) * 4;
                return (src[i], src[i + 1], src[i + 2], src[i + 3]);
            }

            var copies = new List<(int X, int Y, bool Dim)> { (place.X, place.Y, false) };
            if (dimmed) copies.Add((place.Dimmed!.Value.X, place.Dimmed.Value.Y, true));
            else Assert.Null(place.Dimmed);
            foreach (var (cx, cy, dim) in copies)
            {
                // The picture and its border: every pixel of the border is the nearest edge pixel.
                for (int y = -PictureAtlas.Pad; y < place.Height + PictureAtlas.Pad; y++)
                    for (int x = -PictureAtlas.Pad; x < place.Width + PictureAtlas.Pad; x++)
                    {
                        var (r, g, b, a) = Src(x, y);
                        var want = dim ? (TextureCache.Darken((byte)r), TextureCache.Darken((byte)g), TextureCache.Darken((byte)b), a) : (r, g, b, a);
                        Assert.Equal(((int, int, int, int))want, At(cx + x, cy + y));
                    }
                cells.Add((cx - PictureAtlas.Pad, cy - PictureAtlas.Pad, place.Width + 2 * PictureAtlas.Pad, place.Height + 2 * PictureAtlas.Pad));
            }
        }

        // Cells start on the grid and, grown to it, overlap nowhere: a pixel of the first four smaller levels
        // (16 × 16 of the top one) never holds two pictures.
        foreach (var c in cells) Assert.Equal((0, 0), (c.X % PictureAtlas.Align, c.Y % PictureAtlas.Align));
        static int Up(int v) => (v + PictureAtlas.Align - 1) / PictureAtlas.Align * PictureAtlas.Align;
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                bool apart = a.X + Up(a.W) <= b.X || b.X + Up(b.W) <= a.X || a.Y + Up(a.H) <= b.Y || b.Y + Up(b.H) <= a.Y;
                Assert.True(apart, $"cells {a} and {b} overlap");
            }
    }
}
