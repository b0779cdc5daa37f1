namespace PantryPile.Engine.Content;

/// <summary>Unstretched borders of a nine-slice picture, in pixels.</summary>
public readonly record struct Slice(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>
/// A picture resource. The engine knows its file, its pixel size and its slice borders; the host decodes
/// and uploads the pixels the first time it draws it.
/// </summary>
public sealed class Picture
{
    public readonly string Name;
    public readonly string? FilePath;
    public readonly int PixelWidth, PixelHeight;
    public Slice Slice;
    /// <summary>The host's texture for this picture, made on first draw.</summary>
    public object? HostTexture;
    /// <summary>The host's dimmed (darkened) texture, made on first dimmed draw.</summary>
    public object? HostDimmedTexture;

    public Picture(string name, string? filePath, int pixelWidth, int pixelHeight, Slice slice = default)
    {
        Name = name; FilePath = filePath; PixelWidth = pixelWidth; PixelHeight = pixelHeight; Slice = slice;
    }

    /// <summary>The longest side of a picture the game draws; a header claiming more is damaged.</summary>
    public const int MaxSide = 16384;

    /// <summary>Reads the size from a PNG file's header without decoding it.</summary>
    public static Picture FromPng(string name, string filePath, Slice slice = default)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(filePath))
            if (f.Read(head) != 24) throw new InvalidDataException($"{filePath}: not a PNG file");
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(sig)) throw new InvalidDataException($"{filePath}: not a PNG file");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new InvalidDataException($"{filePath}: a picture of {w} x {h} pixels (at most {MaxSide} a side)");
        return new Picture(name, filePath, w, h, slice);
    }

    public override string ToString() => Name;
}

/// <summary>
/// The host's side of loading a scene ahead of its start: makes a picture ready to draw (reads and decodes its
/// file) off the main thread, so that the scene's first frame only has to upload it.
/// </summary>
public interface IPicturePreparer
{
    /// <summary>Starts preparing the picture; the task ends when it is ready or cannot be read. Called on the main thread.</summary>
    Task Prepare(Picture picture);

    /// <summary>
    /// Like <see cref="Prepare(Picture)"/>, for a picture drawn over the whole window (a window background, an
    /// image that covers the window), which a host may prepare at the size the window asks of it.
    /// </summary>
    Task Prepare(Picture picture, bool coversWindow) => Prepare(picture);
}
