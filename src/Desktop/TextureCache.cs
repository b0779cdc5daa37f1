using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;

namespace PantryPile.Desktop;

/// <summary>
/// Where a picture is drawn from: a texture and the rectangle of it that holds the picture (all of a texture
/// of its own, or its cell in the atlas). <see cref="Scale"/> is the texture's pixels per picture pixel: below 1
/// for a large picture decoded at the smaller size it is drawn at.
/// </summary>
public sealed class TextureRegion(Texture2D texture, Rectangle rect, float scale = 1f, bool inAtlas = false)
{
    public readonly Texture2D Texture = texture;
    public readonly Rectangle Rect = rect;
    public readonly float Scale = scale;
    /// <summary>A cell of the atlas, whose texture other pictures share.</summary>
    public readonly bool InAtlas = inAtlas;
    public int Width => Rect.Width;
    public int Height => Rect.Height;
    /// <summary>When it was last drawn (a <see cref="Stopwatch"/> time stamp).</summary>
    public long LastDrawn;
}

/// <summary>
/// Textures of pictures, made on first draw and kept on the picture itself (<see cref="Picture.HostTexture"/>),
/// with premultiplied alpha as the sprite batch expects. The tile faces, their backing and the icons come from
/// one atlas (<see cref="PictureAtlas"/>); every other picture has a texture of its own. The dimmed look of a
/// picture is made once and kept beside it.
/// <para>
/// A large picture's texture (a background, a curtain panel, a thumbnail) that has not been drawn for
/// <see cref="ReleaseAfterSeconds"/> is freed, and made again if it shows again: the backgrounds the player
/// is not looking at, and the shop's thumbnails once the shop is closed, cost no memory.
/// </para>
/// </summary>
public sealed class TextureCache : IDisposable, SceneRenderer.ICoverNotes
{
    /// <summary>
    /// Brightness of the dimmed look, a share of the picture's own. Only darkened, never greyed: a covered red
    /// pepper must still read as a pepper, not an eggplant.
    /// </summary>
    public const float DimBrightness = 0.62f;

    public const double ReleaseAfterSeconds = 20;

    // Marks a picture whose file could not be read, so that it is tried (and reported) once.
    static readonly object s_unreadable = new();

    readonly GraphicsDevice _device;
    readonly Log _log;
    // Every texture made, with its bytes (all levels); the atlas's is one of them.
    readonly Dictionary<Texture2D, long> _made = new();
    // The pictures given a texture of their own, to free their large textures once out of sight.
    readonly List<Picture> _pictures = new();
    // Pictures drawn from the atlas (their texture is the atlas's, never freed alone).
    readonly List<Picture> _inAtlas = new();
    // Textures of their own by file, with the pictures drawing from each: two pictures of one file (the backdrop's
    // first picture and the same background chosen by its number) share a texture rather than hold two.
    readonly Dictionary<(string File, Slice Slice), TextureRegion> _byFile = new();
    readonly Dictionary<TextureRegion, int> _users = new();

    /// <summary>A white pixel for flat rectangles.</summary>
    public readonly TextureRegion White;
    /// <summary>The white pixel's dimmed look.</summary>
    public readonly TextureRegion WhiteDimmed;

    readonly PictureDecoder _decoder;
    readonly PictureAtlas? _atlas;
    PictureAtlas.Packed? _packed;
    Texture2D? _atlasTexture;

    // Uploads go through this small buffer in strips: the decoded pixels stay in native memory until freed.
    readonly byte[] _staging = new byte[256 * 1024];

    long _now = Stopwatch.GetTimestamp(), _lastSweep;

    public TextureCache(GraphicsDevice device, Log log, PictureDecoder? decoder = null, PictureAtlas? atlas = null)
    {
        _device = device;
        _log = log;
        _decoder = decoder ?? new PictureDecoder();
        _atlas = atlas;
        White = Solid(XColor.White);
        var grey = (byte)MathF.Round(255 * DimBrightness);
        WhiteDimmed = Solid(new XColor(grey, grey, grey, (byte)255));
    }

    /// <summary>Textures alive now, and their bytes on the graphics device (every level counted).</summary>
    public int Count => _made.Count;
    public long Bytes { get; private set; }

    /// <summary>The canvas's scale in the window: large pictures are decoded no larger than that (see <see cref="PictureDecoder"/>).</summary>
    public float ViewScale
    {
        get => _decoder.ViewScale;
        set
        {
            _decoder.ViewScale = value;
            // The window grew well past the atlas's scale: packed again, so that the tiles keep their pixels to spare.
            if (_packed != null && _repacking == null && value > _packed.Scale * 1.25f && _packed.Scale < 1f) Repack(value);
        }
    }

    /// <summary>The window's size in pixels, that pictures covering it are decoded for.</summary>
    public void SetWindow(int width, int height) => _decoder.SetWindow(width, height);

    /// <summary>The picture is drawn over the whole window: it is decoded as large as that asks.</summary>
    public void CoversWindow(Picture picture) => _decoder.CoversWindow(picture);

    TextureRegion Solid(XColor c)
    {
        var t = new Texture2D(_device, 1, 1);
        t.SetData(new[] { c });
        Made(t, 4);
        return new TextureRegion(t, new Rectangle(0, 0, 1, 1));
    }

    void Made(Texture2D t, long bytes)
    {
        _made[t] = bytes;
        Bytes += bytes;
    }

    void Free(Texture2D t)
    {
        if (_made.Remove(t, out var bytes)) Bytes -= bytes;
        t.Dispose();
    }

    /// <summary>Whether the picture's texture still has to be made (it has a file and was not tried yet).</summary>
    public static bool NeedsLoading(Picture picture) => picture.HostTexture == null && picture.FilePath != null;

    /// <summary>
    /// While set, frames change no texture: no atlas packed anew is taken, no picture drawn larger is decoded
    /// again and nothing out of sight is freed. A frame drawn again to compare it with the last one draws from
    /// the very textures that one did.
    /// </summary>
    public bool Hold;

    /// <summary>Starts a frame: the time its draws are stamped with; now and then frees what has long been out of sight.</summary>
    public void BeginFrame()
    {
        _now = Stopwatch.GetTimestamp();
        if (Hold) return;
        if (_repacking is { IsCompleted: true } repacked)
        {
            _repacking = null;
            SwapAtlas(repacked.GetAwaiter().GetResult());
        }
        if (_grown.Count > 0)
        {
            foreach (var p in _grown) { Release(p); _pictures.Remove(p); }
            _grown.Clear();
        }
        if (_now - _lastSweep < Stopwatch.Frequency) return;
        _lastSweep = _now;
        long before = Math.Max(_now - (long)(ReleaseAfterSeconds * Stopwatch.Frequency), _sceneStart);
        _sceneStart = 0;
        for (int i = _pictures.Count - 1; i >= 0; i--)
        {
            var p = _pictures[i];
            if (p.HostTexture is not TextureRegion r || r.LastDrawn >= before || !IsLarge(p)) continue;
            Release(p);
            _pictures.RemoveAt(i);
        }
    }

    /// <summary>
    /// A new scene is drawn from this frame on: a second later, the large pictures it has not drawn (the loading
    /// screen's backdrop) are freed without waiting the usual time.
    /// </summary>
    public void SceneChanged()
    {
        _sceneStart = Stopwatch.GetTimestamp();
        _lastSweep = _sceneStart;
    }

    long _sceneStart;

    /// <summary>One picture fewer draws from the region; true when it was the last.</summary>
    bool Unshare(TextureRegion r)
    {
        if (!_users.TryGetValue(r, out int n)) return true;
        if (n > 1)
        {
            _users[r] = n - 1;
            return false;
        }
        _users.Remove(r);
        foreach (var (key, shared) in _byFile)
            if (shared == r) { _byFile.Remove(key); break; }
        return true;
    }

    /// <summary>
    /// The texture another picture of the same file already has, when it is as large as this picture is decoded
    /// at; null when there is none. A decode already queued for this picture is dropped.
    /// </summary>
    TextureRegion? Shared(Picture picture)
    {
        if (!_byFile.TryGetValue((picture.FilePath!, picture.Slice), out var region) || region.Scale < _decoder.ScaleFor(picture) - 1e-4f) return null;
        _decoder.Forget(picture);
        _users[region]++;
        picture.HostTexture = region;
        _pictures.Add(picture);
        return region;
    }

    static bool IsLarge(Picture p) => (long)p.PixelWidth * p.PixelHeight >= PictureDecoder.ReduceFrom;

    /// <summary>Frees a picture's own textures (its texture once no other picture draws from it); it is made again when next drawn.</summary>
    void Release(Picture p)
    {
        if (p.HostTexture is TextureRegion r && Unshare(r)) Free(r.Texture);
        if (p.HostDimmedTexture is TextureRegion d) Free(d.Texture);
        p.HostTexture = null;
        p.HostDimmedTexture = null;
    }

    /// <summary>
    /// The region the picture (or its dimmed look) is drawn from; null when the picture has no readable file.
    /// </summary>
    public TextureRegion? Get(Picture picture, bool dimmed)
    {
        if (picture.HostTexture is not TextureRegion region)
        {
            if (!NeedsLoading(picture)) return null;
            var loaded = _atlas != null && _atlas.Holds(picture) ? FromAtlas(picture) : Shared(picture) ?? Install(picture, _decoder.Take(picture));
            if (loaded == null) return null;
            region = loaded;
        }
        region.LastDrawn = _now;
        if (!dimmed) return region;
        if (picture.HostDimmedTexture is not TextureRegion dim)
        {
            dim = MakeDimmed(region);
            picture.HostDimmedTexture = dim;
        }
        dim.LastDrawn = _now;
        return dim;
    }

    /// <summary>
    /// The picture is drawn at <paramref name="scale"/> of its pixels, more than its texture holds (the window
    /// grew, or it covers a window wider than the canvas): it is decoded again, that large, for its next draw.
    /// </summary>
    public void DrawnLarger(Picture picture, float scale)
    {
        if (Hold) return;
        if (picture.HostTexture is TextureRegion { InAtlas: true })
        {
            // The atlas is packed again that large on a worker; until then its pictures draw from the one they have.
            if (_repacking == null && _packed != null && scale > _packed.Scale) Repack(scale);
            return;
        }
        _decoder.DrawnAtLeast(picture, scale);
        // The frame being drawn may still use the texture: it is freed before the next, which is drawn anew.
        if (!_grown.Contains(picture)) _grown.Add(picture);
        Changes.Mark();
    }

    readonly List<Picture> _grown = new();
    Task<PictureAtlas.Packed>? _repacking;

    // The frame after the packing ends takes the new atlas: a change, so that a window at rest shows it.
    void Repack(float scale) => _repacking = _atlas!.Repack(scale).ContinueWith(t => { Changes.Mark(); return t.GetAwaiter().GetResult(); });

    /// <summary>
    /// Makes the textures of several pictures at once: their files are decoded in parallel, then uploaded here
    /// (the graphics device takes uploads on its own thread only). A frame with several new large pictures
    /// (backgrounds, curtains) waits for the slowest one instead of their sum.
    /// </summary>
    public void LoadMany(List<Picture> pictures)
    {
        for (int i = 0; i < pictures.Count; i++) _decoder.Start(pictures[i]);
        for (int i = 0; i < pictures.Count; i++)
            if (NeedsLoading(pictures[i])) Get(pictures[i], false);
    }

    TextureRegion? FromAtlas(Picture picture)
    {
        if (_packed == null) UseAtlas(_atlas!.Take());
        if (!_packed!.Places.TryGetValue(picture.FilePath!, out var place))
        {
            // Packed without it (its file could not be read): the picture is made on its own, and reported there.
            return Install(picture, _decoder.Take(picture));
        }
        _inAtlas.Add(picture);
        return Place(picture, place);
    }

    void UseAtlas(PictureAtlas.Packed packed)
    {
        if (_packed == null) StartupTimes.Stage("atlas packed");
        _packed = packed;
        bool first = _packed == packed && _atlasTexture == null;
        _atlasTexture = Upload(packed.Pixels!, packed.Width, packed.Height, packed.Levels);
        packed.Pixels!.Dispose();
        if (first) StartupTimes.Stage("atlas uploaded");
        packed.Pixels = null;
    }

    TextureRegion Place(Picture picture, PictureAtlas.Place place)
    {
        var region = new TextureRegion(_atlasTexture!, new Rectangle(place.X, place.Y, place.Width, place.Height), _packed!.Scale, inAtlas: true);
        picture.HostTexture = region;
        picture.HostDimmedTexture = place.Dimmed is var (dx, dy)
            ? new TextureRegion(_atlasTexture!, new Rectangle(dx, dy, place.Width, place.Height), _packed.Scale, inAtlas: true)
            : null;
        return region;
    }

    /// <summary>Moves every picture drawn from the atlas to the atlas packed anew, and frees the old one.</summary>
    void SwapAtlas(PictureAtlas.Packed packed)
    {
        var old = _atlasTexture;
        UseAtlas(packed);
        foreach (var p in _inAtlas)
        {
            // A dimmed look made on its own (a picture packed without a dimmed copy) was made from the old atlas.
            if (p.HostDimmedTexture is TextureRegion { InAtlas: false } own) Free(own.Texture);
            if (packed.Places.TryGetValue(p.FilePath!, out var place)) Place(p, place);
        }
        if (old != null) Free(old);
        _log.Info($"Pictures: the atlas is packed again at {packed.Scale:0.##} of the pictures' size, {packed.Width}x{packed.Height}");
        Changes.Mark();
    }

    TextureRegion? Install(Picture picture, PictureDecoder.Decoded d)
    {
        if (d.Pixels == null || d.Width <= 0 || d.Height <= 0)
        {
            _log.Warning($"Picture {picture.Name}: cannot read {picture.FilePath} ({d.Error ?? "empty image"})");
            picture.HostTexture = s_unreadable;
            d.Pixels?.Dispose();
            return null;
        }
        Texture2D t;
        try { t = Upload(d.Pixels, d.Width, d.Height, d.Levels); }
        finally { d.Pixels.Dispose(); }
        float scale = picture.PixelWidth > 0 ? MathF.Min(1f, d.Width / (float)picture.PixelWidth) : 1f;
        var region = new TextureRegion(t, new Rectangle(0, 0, d.Width, d.Height), scale);
        picture.HostTexture = region;
        _pictures.Add(picture);
        _users[region] = 1;
        // The newest texture of a file is the one shared: an older, smaller one goes with its last picture.
        _byFile[(picture.FilePath!, picture.Slice)] = region;
        return region;
    }

    /// <summary>
    /// A texture of <paramref name="levels"/> levels, one after another in <paramref name="pixels"/>. With smaller
    /// levels the sprite batch's linear sampling blends between the two nearest (trilinear), so a tile face is
    /// smooth at every window size.
    /// </summary>
    Texture2D Upload(PixelBuffer pixels, int width, int height, int levels)
    {
        var t = new Texture2D(_device, width, height, levels > 1, SurfaceFormat.Color);
        var all = pixels.Span;
        int offset = 0;
        long bytes = 0;
        for (int level = 0, w = width, h = height; level < Math.Min(t.LevelCount, levels); level++)
        {
            int size = w * h * 4;
            UploadLevel(t, level, all.Slice(offset, size), w, h);
            offset += size;
            bytes += size;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        Made(t, bytes);
        return t;
    }

    /// <summary>Uploads one level in strips of rows through the staging buffer.</summary>
    void UploadLevel(Texture2D t, int level, ReadOnlySpan<byte> pixels, int w, int h)
    {
        int rows = Math.Max(1, _staging.Length / (w * 4));
        for (int y = 0; y < h; y += rows)
        {
            int n = Math.Min(rows, h - y), bytes = n * w * 4;
            pixels.Slice(y * w * 4, bytes).CopyTo(_staging);
            t.SetData(level, new Rectangle(0, y, w, n), _staging, 0, bytes);
        }
    }

    /// <summary>The dimmed look of a picture of its own, level by level (dimming is linear, so it commutes with the levels' means).</summary>
    TextureRegion MakeDimmed(TextureRegion source)
    {
        // A cell of the atlas is copied out on its own, with its smaller levels made anew.
        var s = source.Texture;
        var r = source.Rect;
        var pixels = new XColor[r.Width * r.Height];
        s.GetData(0, r, pixels, 0, pixels.Length);
        Dim(pixels);
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());
        using var chain = PictureDecoder.MipChain(bytes, r.Width, r.Height, out int levels);
        var t = Upload(chain, r.Width, r.Height, source.Texture.LevelCount > 1 ? levels : 1);
        return new TextureRegion(t, new Rectangle(0, 0, r.Width, r.Height), source.Scale);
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

    public static byte Darken(byte channel) => (byte)MathF.Round(channel * DimBrightness);

    /// <summary>Frees every texture made and forgets them on their pictures, which a later device would remake.</summary>
    public void Dispose()
    {
        foreach (var p in _pictures) { p.HostTexture = null; p.HostDimmedTexture = null; }
        foreach (var p in _inAtlas) { p.HostTexture = null; p.HostDimmedTexture = null; }
        _pictures.Clear();
        _inAtlas.Clear();
        _byFile.Clear();
        _users.Clear();
        foreach (var t in _made.Keys) t.Dispose();
        _made.Clear();
        Bytes = 0;
        _packed = null;
        _atlasTexture = null;
    }
}
