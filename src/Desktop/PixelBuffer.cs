using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// Pixels in native memory: a decoded picture waits here for its upload and is freed the moment it is uploaded,
/// instead of lying on the managed heap until a collection (a full-screen picture with its smaller levels is
/// over ten megabytes).
/// </summary>
public sealed unsafe class PixelBuffer : IDisposable
{
    byte* _data;
    public readonly int Length;

    public PixelBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
    }

    /// <summary>A copy of managed pixels.</summary>
    public static PixelBuffer From(ReadOnlySpan<byte> pixels)
    {
        var b = new PixelBuffer(pixels.Length);
        pixels.CopyTo(b.Span);
        return b;
    }

    public Span<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_data == null, this);
            return new Span<byte>(_data, Length);
        }
    }

    public byte[] ToArray() => Span.ToArray();

    public void Dispose()
    {
        if (_data != null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
        GC.SuppressFinalize(this);
    }

    ~PixelBuffer() => Dispose();
}
