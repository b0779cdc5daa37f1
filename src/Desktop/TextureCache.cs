using Microsoft.Xna.Framework.Graphics;
using PantryPile.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace PantryPile.Desktop;

/// <summary>
/// Textures of pictures, made on first draw and kept on the picture itself (<see cref="Picture.HostTexture"/>),
/// with premultiplied alpha as the sprite batch expects. The dimmed look of a picture is made once from its
/// pixels and kept beside it.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Brightness of the dimmed look, a share of the picture's own. Only darkened, never greyed: a covered red
    /// pepper must still read as a pepper, not an eggplant.
    /// </summary>
    public const float DimBrightness = 0.62f;

    // Marks a picture whose file could not be read, so that it is tried (and reported) once.
    static readonly object s_unreadable = new();

    readonly GraphicsDevice _device;
    readonly Log _log;
    readonly List<Texture2D> _made = new();
    readonly List<Picture> _pictures = new();

    /// <summary>A white pixel for flat rectangles.</summary>
    public readonly Texture2D White;
    /// <summary>The white pixel's dimmed look.</summary>
    public readonly Texture2D WhiteDimmed;

    readonly PictureDecoder _decoder;
    // Decoded pixels uploaded since the last collection; they are garbage on the large-object heap once uploaded.
    long _uploadedBytes;
    /// <summary>Uploads that leave this much garbage are followed by a collection (see <see cref="ReleaseUploadGarbage"/>).</summary>
    const long CollectAfterBytes = 16L * 1024 * 1024;

    public TextureCache(GraphicsDevice device, Log log, PictureDecoder? decoder = null)
    {
        _device = device;
        _log = log;
        _decoder = decoder ?? new PictureDecoder();
        White = Solid(XColor.White);
        var grey = (byte)MathF.Round(255 * DimBrightness);
        WhiteDimmed = Solid(new XColor(grey, grey, grey, (byte)255));
    }

    Texture2D Solid(XColor c)
    {
        var t = new Texture2D(_device, 1, 1);
        t.SetData(new[] { c });
        _made.Add(t);
        return t;
    }

    /// <summary>Whether the picture's texture still has to be made (it has a file and was not tried yet).</summary>
    public static bool NeedsLoading(Picture picture) => picture.HostTexture == null && picture.FilePath != null;

    /// <summary>The picture's texture (or its dimmed look); null when the picture has no readable file.</summary>
    public Texture2D? Get(Picture picture, bool dimmed)
    {
        if (picture.HostTexture is not Texture2D texture)
        {
            if (!NeedsLoading(picture)) return null;
            var loaded = Install(picture, _decoder.Take(picture));
            if (loaded == null) return null;
            texture = loaded;
        }
        if (!dimmed) return texture;
        if (picture.HostDimmedTexture is not Texture2D dim)
        {
            dim = MakeDimmed(texture);
            picture.HostDimmedTexture = dim;
        }
        return dim;
    }

    /// <summary>
    /// Makes the textures of several pictures at once: their files are decoded in parallel, then uploaded here
    /// (the graphics device takes uploads on its own thread only). A frame with several new large pictures
    /// (backgrounds, curtains) waits for the slowest one instead of their sum.
    /// </summary>
    public void LoadMany(List<Picture> pictures)
    {
        for (int i = 0; i < pictures.Count; i++) _decoder.Start(pictures[i]);
        for (int i = 0; i < pictures.Count; i++)
            if (NeedsLoading(pictures[i])) Install(pictures[i], _decoder.Take(pictures[i]));
    }

    Texture2D? Install(Picture picture, PictureDecoder.Decoded d)
    {
        _pictures.Add(picture);
        if (d.Pixels == null || d.Width <= 0 || d.Height <= 0)
        {
            _log.Info($"Picture {picture.Name}: cannot read {picture.FilePath} ({d.Error ?? "empty image"})");
            picture.HostTexture = s_unreadable;
            return null;
        }
        // With smaller levels the sprite batch's linear sampling blends between the two nearest (trilinear), so
        // a tile face is smooth at every window size.
        var t = new Texture2D(_device, d.Width, d.Height, d.Levels > 1, SurfaceFormat.Color);
        int offset = 0;
        for (int level = 0, w = d.Width, h = d.Height; level < Math.Min(t.LevelCount, d.Levels); level++)
        {
            int bytes = w * h * 4;
            t.SetData(level, null, d.Pixels, offset, bytes);
            offset += bytes;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        _uploadedBytes += d.Pixels.Length;
        _made.Add(t);
        picture.HostTexture = t;
        return t;
    }

    /// <summary>The dimmed look of a texture, level by level (dimming is linear, so it commutes with the levels' means).</summary>
    Texture2D MakeDimmed(Texture2D source)
    {
        var t = new Texture2D(_device, source.Width, source.Height, source.LevelCount > 1, SurfaceFormat.Color);
        var pixels = new XColor[source.Width * source.Height];
        for (int level = 0, w = source.Width, h = source.Height; level < source.LevelCount; level++)
        {
            int count = w * h;
            source.GetData(level, null, pixels, 0, count);
            Dim(pixels.AsSpan(0, count));
            t.SetData(level, null, pixels, 0, count);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        _made.Add(t);
        return t;
    }

    /// <summary>
    /// The dimmed look: every colour channel scaled by <see cref="DimBrightness"/>, so each pixel keeps its hue and
    /// saturation and its alpha (a tile's soft shadow stays a shadow). Works on premultiplied pixels as well as
    /// straight ones, since the scaling is linear.
    /// </summary>
    public static void Dim(Span<XColor> pixels)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            pixels[i] = new XColor(Darken(p.R), Darken(p.G), Darken(p.B), p.A);
        }
    }

    static byte Darken(byte channel) => (byte)MathF.Round(channel * DimBrightness);

    /// <summary>
    /// After large uploads (a scene's backgrounds and curtains), collects the decoded pixel buffers they leave
    /// behind. A game that allocates almost nothing would otherwise keep them for a long time, tens of megabytes.
    /// Runs between frames in which loading already took a while; a quiet frame never pays for it.
    /// </summary>
    public void ReleaseUploadGarbage()
    {
        if (_uploadedBytes < CollectAfterBytes) return;
        _uploadedBytes = 0;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Frees every texture made and forgets them on their pictures, which a later device would remake.</summary>
    public void Dispose()
    {
        foreach (var p in _pictures) { p.HostTexture = null; p.HostDimmedTexture = null; }
        _pictures.Clear();
        foreach (var t in _made) t.Dispose();
        _made.Clear();
    }
}
