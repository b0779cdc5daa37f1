namespace PantryPile.Desktop;

/// <summary>
/// The pictures drawn many times a frame — the tile faces, the tiles' backing and the icons — packed into one
/// texture, so that a board of hundreds of tiles is a handful of draw calls instead of a texture switch per
/// picture. The tile faces and backing have a dimmed copy in it too (a covered tile), so that lit and dimmed
/// tiles do not switch textures either.
/// <para>
/// It is packed from the content files on a worker when the window is made, at the canvas's scale in the window
/// (the pictures are drawn from about twice that, so a tile stays crisp), and packed again larger when a
/// picture is drawn larger than it holds (the window grew). Each cell is the picture with a
/// border of <see cref="Pad"/> pixels repeating its edge, on a grid of <see cref="Align"/> pixels: a pixel of the
/// first four smaller levels then never mixes two cells, and filtering at a cell's edge reads the picture's own
/// edge, not its neighbour.
/// </para>
/// </summary>
public sealed class PictureAtlas
{
    public const int Pad = 8, Align = 16;
    const int MaxWidth = 2048;

    /// <summary>A picture's place in the atlas, and its dimmed copy's (null when it has none).</summary>
    public readonly record struct Place(int X, int Y, int Width, int Height, (int X, int Y)? Dimmed);

    /// <summary>
    /// The packed atlas: premultiplied pixels with every smaller level, and where each file lies in it; its
    /// pictures are <see cref="Scale"/> of their own size.
    /// </summary>
    public sealed class Packed(int width, int height, int levels, PixelBuffer? pixels, Dictionary<string, Place> places, float scale)
    {
        public readonly int Width = width, Height = height, Levels = levels;
        public readonly float Scale = scale;
        public PixelBuffer? Pixels = pixels;
        public readonly Dictionary<string, Place> Places = places;
    }

    readonly Dictionary<string, bool> _files;
    readonly Task<Packed> _packing;

    PictureAtlas(Dictionary<string, bool> files, float scale)
    {
        _files = files;
        _packing = Repack(scale);
    }

    /// <summary>Packs the same pictures again on a worker, at <paramref name="scale"/> of their size (at most 1).</summary>
    public Task<Packed> Repack(float scale) => Task.Run(() => Pack(_files, Math.Clamp(scale, 0.05f, 1f)));

    /// <summary>
    /// Starts packing the content's tile faces (with dimmed copies), the tile backing (likewise) and icons; null
    /// without a content folder.
    /// </summary>
    public static PictureAtlas? Start(string? contentRoot, float scale = 1f)
    {
        if (contentRoot == null) return null;
        var files = new Dictionary<string, bool>(StringComparer.Ordinal);
        void Folder(string folder, bool dimmed)
        {
            var dir = Path.Combine(contentRoot, folder);
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal)) files[f] = dimmed;
        }
        Folder("tiles", true);
        Folder("icons", false);
        var back = Path.Combine(contentRoot, "ui", "tile_back.png");
        if (File.Exists(back)) files[back] = true;
        return files.Count == 0 ? null : new PictureAtlas(files, scale);
    }

    /// <summary>Whether the picture is drawn from the atlas (a nine-slice picture never is).</summary>
    public bool Holds(Picture picture) => picture.FilePath != null && picture.Slice.IsEmpty && _files.ContainsKey(picture.FilePath);

    /// <summary>Ends when the atlas is packed.</summary>
    public Task Ready => _packing;

    /// <summary>The packed atlas, waited for if it is still being packed.</summary>
    public Packed Take() => _packing.GetAwaiter().GetResult();

    /// <summary>
    /// Packs the files (path → with a dimmed copy) at <paramref name="scale"/> of their size, on a shelf per row,
    /// tallest first.
    /// </summary>
    public static Packed Pack(IReadOnlyDictionary<string, bool> files, float scale = 1f)
    {
        // Decoded side by side: the atlas is wanted by the first frame that shows a tile or an icon.
        var list = files.ToArray();
        var slots = new (string File, bool Dimmed, int W, int H, PixelBuffer Pixels)?[list.Length];
        var decoded = new List<(string File, bool Dimmed, int W, int H, PixelBuffer Pixels)>();
        try
        {
            Parallel.For(0, list.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, i =>
            {
                var (file, dimmed) = list[i];
                var d = PictureDecoder.DecodeTop(file);
                if (d.Pixels == null) return;
                int w = Math.Max(1, (int)MathF.Ceiling(d.Width * scale)), h = Math.Max(1, (int)MathF.Ceiling(d.Height * scale));
                if (w < d.Width && h < d.Height)
                {
                    slots[i] = (file, dimmed, w, h, PictureDecoder.Resample(d.Pixels.Span, d.Width, d.Height, w, h));
                    d.Pixels.Dispose();
                }
                else slots[i] = (file, dimmed, d.Width, d.Height, d.Pixels);
            });
            foreach (var slot in slots) if (slot is { } one) decoded.Add(one);
            // One cell per picture and per dimmed copy.
            var cells = new List<(int Index, bool Dim, int W, int H)>();
            for (int i = 0; i < decoded.Count; i++)
            {
                int w = Cell(decoded[i].W), h = Cell(decoded[i].H);
                cells.Add((i, false, w, h));
                if (decoded[i].Dimmed) cells.Add((i, true, w, h));
            }
            cells.Sort((a, b) => b.H != a.H ? b.H.CompareTo(a.H) : a.Index.CompareTo(b.Index));

            // The narrower of two widths when it is no larger in area: fewer pixels to halve and upload.
            var (width, height, at) = Shelves(cells, MaxWidth / 2);
            var wide = Shelves(cells, MaxWidth);
            if ((long)wide.Width * wide.Height < (long)width * height) (width, height, at) = wide;

            var places = new Dictionary<string, Place>(StringComparer.Ordinal);
            using var top = new PixelBuffer(checked(width * height * 4));
            top.Span.Clear();
            for (int c = 0; c < cells.Count; c++)
            {
                var (index, dim, _, _) = cells[c];
                var (file, _, w, h, pixels) = decoded[index];
                var (x, y) = at[c];
                Blit(pixels.Span, w, h, top.Span, width, x, y, dim);
                var p = places.GetValueOrDefault(file, new Place(0, 0, w, h, null));
                places[file] = dim ? p with { Dimmed = (x + Pad, y + Pad) } : p with { X = x + Pad, Y = y + Pad };
            }
            var chain = PictureDecoder.MipChain(top.Span, width, height, out int levels);
            return new Packed(width, height, levels, chain, places, scale);
        }
        finally
        {
            foreach (var slot in slots) slot?.Pixels.Dispose();
        }
    }

    static int Cell(int size) => (size + 2 * Pad + Align - 1) / Align * Align;

    static (int Width, int Height, (int X, int Y)[] At) Shelves(List<(int Index, bool Dim, int W, int H)> cells, int width)
    {
        var at = new (int X, int Y)[cells.Count];
        int x = 0, y = 0, shelf = 0, used = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var (_, _, w, h) = cells[i];
            if (x + w > width) { y += shelf; x = 0; shelf = 0; }
            at[i] = (x, y);
            x += w;
            used = Math.Max(used, x);
            shelf = Math.Max(shelf, h);
        }
        return (used, y + shelf, at);
    }

    /// <summary>Copies a picture into its cell with its edge repeated into the border, dimmed if asked.</summary>
    static void Blit(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int stride, int cellX, int cellY, bool dim)
    {
        for (int y = -Pad; y < h + Pad; y++)
        {
            int sy = Math.Clamp(y, 0, h - 1);
            var row = dst.Slice(((cellY + Pad + y) * stride + cellX) * 4, (w + 2 * Pad) * 4);
            for (int x = -Pad; x < w + Pad; x++)
            {
                int s = (sy * w + Math.Clamp(x, 0, w - 1)) * 4, d = (x + Pad) * 4;
                if (dim)
                {
                    row[d] = TextureCache.Darken(src[s]);
                    row[d + 1] = TextureCache.Darken(src[s + 1]);
                    row[d + 2] = TextureCache.Darken(src[s + 2]);
                }
                else
                {
                    row[d] = src[s];
                    row[d + 1] = src[s + 1];
                    row[d + 2] = src[s + 2];
                }
                row[d + 3] = src[s + 3];
            }
        }
    }
}
