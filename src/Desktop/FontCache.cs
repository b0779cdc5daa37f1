using FontStashSharp;

namespace PantryPile.Desktop;

/// <summary>
/// The game's fonts: fonts/main.ttf for regular text and fonts/bold.ttf, when present, for bold text. Glyphs
/// are rasterised on demand at a set of pixel sizes about 8 % apart, so that texts growing and shrinking in
/// a tween reuse a few sizes instead of filling the glyph atlas with every fraction of a pixel.
/// </summary>
public sealed class FontCache : IDisposable
{
    // System fonts used only when the content folder has no font (a broken checkout), so that text stays readable.
    static readonly string[] s_fallbackRegular = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf"];
    static readonly string[] s_fallbackBold = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"];

    static readonly float[] s_sizes = MakeSizes();

    readonly FontSystem? _regular, _bold;
    readonly DynamicSpriteFont?[] _regularBySize = new DynamicSpriteFont?[s_sizes.Length];
    readonly DynamicSpriteFont?[] _boldBySize = new DynamicSpriteFont?[s_sizes.Length];

    public FontCache(string? contentRoot, Log log)
    {
        var main = contentRoot == null ? null : Read(Path.Combine(contentRoot, "fonts", "main.ttf"), log);
        var bold = contentRoot == null ? null : Read(Path.Combine(contentRoot, "fonts", "bold.ttf"), log);
        if (main == null)
        {
            main = FirstUsable(s_fallbackRegular, log);
            bold ??= FirstUsable(s_fallbackBold, log);
            log.Warning(main == null ? "Fonts: no usable fonts/main.ttf and no system font; texts are not drawn"
                                     : $"Fonts: no usable fonts/main.ttf in the content folder; using {main.Value.File}");
        }
        if (main == null) return;
        _regular = Load(main.Value.Data);
        _bold = bold == null ? _regular : Load(bold.Value.Data);
    }

    // A glyph page of 512 × 512 (1 MiB) holds every letter a screen uses at the window's sizes; another page is
    // made only when one fills, so a page four times larger would mostly hold nothing.
    const int GlyphPage = 512;

    static FontSystem Load(byte[] data)
    {
        var fs = new FontSystem(new FontSystemSettings { TextureWidth = GlyphPage, TextureHeight = GlyphPage, PremultiplyAlpha = true });
        fs.AddFont(data);
        return fs;
    }

    /// <summary>A font file's bytes when it is there and sound (see <see cref="FontCheck"/>); a damaged one is logged by name.</summary>
    static (string File, byte[] Data)? Read(string file, Log log)
    {
        if (!File.Exists(file)) return null;
        try
        {
            var data = File.ReadAllBytes(file);
            if (FontCheck.Fault(data) is { } fault)
            {
                log.Info($"Fonts: {file}: {fault}; it is not used");
                return null;
            }
            return (file, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"Fonts: {file} cannot be read ({e.Message}); it is not used");
            return null;
        }
    }

    static (string File, byte[] Data)? FirstUsable(string[] files, Log log)
    {
        foreach (var f in files)
            if (Read(f, log) is { } font) return font;
        return null;
    }

    public bool HasFont => _regular != null;

    /// <summary>The font at exactly <paramref name="size"/> pixels, for measuring layouts in canvas units.</summary>
    public DynamicSpriteFont? Exact(bool bold, float size) => (bold ? _bold : _regular)?.GetFont(MathF.Max(1f, size));

    /// <summary>
    /// The font for drawing at about <paramref name="pixelSize"/> pixels: the nearest rasterised size at or
    /// above it (drawn slightly scaled down, which stays sharp).
    /// </summary>
    public DynamicSpriteFont? ForPixels(bool bold, float pixelSize, out float actualSize)
    {
        int i = SizeIndex(pixelSize);
        actualSize = s_sizes[i];
        var cache = bold ? _boldBySize : _regularBySize;
        var font = cache[i];
        if (font == null)
        {
            var system = bold ? _bold : _regular;
            if (system == null) return null;
            font = cache[i] = system.GetFont(actualSize);
        }
        return font;
    }

    static int SizeIndex(float px)
    {
        int lo = 0, hi = s_sizes.Length - 1;
        if (px >= s_sizes[hi]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (s_sizes[mid] >= px) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    static float[] MakeSizes()
    {
        var sizes = new List<float>();
        for (float s = 4; s <= 400; s = MathF.Max(s + 1, s * 1.08f))
        {
            float r = MathF.Round(s);
            if (sizes.Count == 0 || sizes[^1] != r) sizes.Add(r);
        }
        return sizes.ToArray();
    }

    public void Dispose()
    {
        _regular?.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
    }
}
