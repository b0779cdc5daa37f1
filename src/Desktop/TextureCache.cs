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
    /// <summary>Share of the grey (luminance) in the dimmed look; the rest keeps the picture's colour.</summary>
    public const float DimGrey = 0.7f;
    /// <summary>Brightness of the dimmed look.</summary>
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

    public TextureCache(GraphicsDevice device, Log log)
    {
        _device = device;
        _log = log;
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

    /// <summary>The picture's texture (or its dimmed look); null when the picture has no readable file.</summary>
    public Texture2D? Get(Picture picture, bool dimmed)
    {
        if (picture.HostTexture is not Texture2D texture)
        {
            if (ReferenceEquals(picture.HostTexture, s_unreadable) || picture.FilePath == null) return null;
            var loaded = Load(picture);
            _pictures.Add(picture);
            if (loaded == null) { picture.HostTexture = s_unreadable; return null; }
            picture.HostTexture = texture = loaded;
        }
        if (!dimmed) return texture;
        if (picture.HostDimmedTexture is not Texture2D dim)
        {
            dim = MakeDimmed(texture);
            picture.HostDimmedTexture = dim;
        }
        return dim;
    }

    Texture2D? Load(Picture picture)
    {
        try
        {
            var t = Texture2D.FromFile(_device, picture.FilePath!, DefaultColorProcessors.PremultiplyAlpha);
            _made.Add(t);
            return t;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            _log.Info($"Picture {picture.Name}: cannot read {picture.FilePath} ({e.Message})");
            return null;
        }
    }

    Texture2D MakeDimmed(Texture2D source)
    {
        var pixels = new XColor[source.Width * source.Height];
        source.GetData(pixels);
        Dim(pixels);
        var t = new Texture2D(_device, source.Width, source.Height);
        t.SetData(pixels);
        _made.Add(t);
        return t;
    }

    /// <summary>
    /// The dimmed look: mixes each pixel toward its luminance and darkens it, keeping alpha. Works on
    /// premultiplied pixels as well as straight ones, since both steps scale the colour channels linearly.
    /// </summary>
    public static void Dim(Span<XColor> pixels)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            float lum = 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;
            pixels[i] = new XColor(Mix(p.R, lum), Mix(p.G, lum), Mix(p.B, lum), p.A);
        }
    }

    static byte Mix(byte channel, float lum) =>
        (byte)Math.Clamp(MathF.Round((channel * (1f - DimGrey) + lum * DimGrey) * DimBrightness), 0, 255);

    /// <summary>Frees every texture made and forgets them on their pictures, which a later device would remake.</summary>
    public void Dispose()
    {
        foreach (var p in _pictures) { p.HostTexture = null; p.HostDimmedTexture = null; }
        _pictures.Clear();
        foreach (var t in _made) t.Dispose();
        _made.Clear();
    }
}
