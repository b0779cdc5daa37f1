/*
 * Decode tries the fast path first and passes the file to StbImageSharp only when TryDecodeFast
 * returns false; data the fast path finds malformed throws instead of falling back. The fast path
 * walks the chunks once, noting where the image data lies, then inflates it through ImageChunks
 * into a raw buffer. Unfilter restores the samples in that buffer, and only then can Expand turn
 * them into a second buffer of four bytes a pixel, which goes to the caller.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace PantryPile.Desktop;

/// <summary>
/// Decodes PNG files to RGBA pixels in native memory (<see cref="PixelBuffer"/>). The common layouts (8 bits a
/// channel, grey, grey-alpha, RGB, RGBA or palette, not interlaced) are inflated by the runtime's native zlib,
/// several times faster than a managed inflater on a full-screen background, straight from the file's image
/// chunks and into native buffers, so that a large picture leaves nothing on the managed heap; any other layout
/// goes to StbImageSharp.
/// </summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Straight (not premultiplied) RGBA pixels, rows top to bottom; the caller disposes them.</summary>
    public static PixelBuffer Decode(ReadOnlyMemory<byte> file, out int width, out int height)
    {
        if (TryDecodeFast(file, out width, out height, out var pixels)) return pixels!;
        var image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
        width = image.Width;
        height = image.Height;
        return PixelBuffer.From(image.Data);
    }

    /// <summary>The fast path; false for layouts it does not take (the caller decodes those otherwise).</summary>
    public static bool TryDecodeFast(ReadOnlyMemory<byte> file, out int width, out int height, out PixelBuffer? pixels)
    {
        width = height = 0;
        pixels = null;
        var data = file.Span;
        // 33 bytes is the signature (8) plus a whole IHDR chunk: 4 for the length, 4 for the type,
        // 13 of body and 4 of checksum.
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");

        int colorType = -1;
        byte[]? palette = null, transparency = null;
        var chunks = new ImageChunks(file);
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // The sum is made as a long, since a length near int.MaxValue would wrap negative and
            // pass the test; lengths beyond int read as negative and are caught first.
            if (length < 0 || pos + 12 + (long)length > data.Length) throw new InvalidDataException("truncated PNG chunk");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int bitDepth = body[8];
                colorType = body[9];
                int interlace = body[12];
                // Width and height are already set when this gives up; Decode overwrites them with
                // the general decoder's values.
                if (bitDepth != 8 || interlace != 0 || colorType is not (0 or 2 or 3 or 4 or 6)) return false;
                // The limit is 67,108,864 pixels, so the RGBA buffer is at most 268,435,456 bytes
                // and the size sums below fit an int.
                if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException("bad PNG size");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) chunks.Add(pos + 8, length);
            else if (type.SequenceEqual("IEND"u8)) break;
            // Steps over length, type and checksum (4 bytes each) as well as the body.
            pos += 12 + length;
        }
        if (colorType < 0) throw new InvalidDataException("PNG without a header");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG without a palette");
        // A grey or RGB picture with a transparent key colour is rare enough to leave to the general decoder.
        if (colorType is 0 or 2 && transparency != null) return false;

        // At 8 bits a channel this is also the bytes per pixel; a palette picture stores one index
        // byte.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // One filter byte precedes each row: 100 by 50 RGB has a stride of 300 and needs 301 * 50
        // = 15,050 bytes.
        using var raw = new PixelBuffer(checked((stride + 1) * height));
        using (var z = new ZLibStream(chunks, CompressionMode.Decompress))
        {
            var into = raw.Span;
            int read = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full.
            while (read < into.Length)
            {
                int n = z.Read(into[read..]);
                if (n == 0) throw new InvalidDataException("PNG image data ends early");
                read += n;
            }
        }
        Unfilter(raw.Span, stride, height, channels);
        var rgba = new PixelBuffer(checked(width * height * 4));
        try { Expand(raw.Span, rgba.Span, width, height, stride, colorType, palette, transparency); }
        catch { rgba.Dispose(); throw; }
        pixels = rgba;
        return true;
    }

    /// <summary>The image chunks' bodies read one after another, where they lie in the file.</summary>
    sealed class ImageChunks(ReadOnlyMemory<byte> file) : Stream
    {
        readonly List<(int Start, int Length)> _parts = new();
        /// <summary>
        /// The next byte to hand out: an index into _parts and an offset within that part.
        /// </summary>
        int _part, _offset;

        public void Add(int start, int length) { if (length > 0) _parts.Add((start, length)); }

        public override int Read(Span<byte> buffer)
        {
            int done = 0;
            // One read may span several chunks, and a non-empty buffer gets 0 only at the end of
            // the data. With parts of 10 and 5 bytes, a 12-byte read takes 10 and then 2, leaving
            // _part 1 and _offset 2.
            while (done < buffer.Length && _part < _parts.Count)
            {
                var (start, length) = _parts[_part];
                int n = Math.Min(buffer.Length - done, length - _offset);
                file.Span.Slice(start + _offset, n).CopyTo(buffer[done..]);
                done += n;
                _offset += n;
                if (_offset == length) { _part++; _offset = 0; }
            }
            return done;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Undoes the per-row filters in place; each row keeps its leading filter byte.</summary>
    static void Unfilter(Span<byte> raw, int stride, int height, int bpp)
    {
        // The row above the first is all zeros.
        var zeros = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1) + 1;
            int filter = raw[row - 1];
            var cur = raw.Slice(row, stride);
            // The row above has already been restored, which is why rows must be processed from
            // top to bottom.
            ReadOnlySpan<byte> up = y > 0 ? raw.Slice(row - (stride + 1), stride) : zeros;
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // Adds the restored byte one pixel to the left, so it must run left to right;
                    // the first pixel has no left neighbour and stays as it is. The cast wraps
                    // modulo 256: 200 + 100 gives 44.
                    for (int i = bpp; i < cur.Length; i++) cur[i] = (byte)(cur[i] + cur[i - bpp]);
                    break;
                case 2:
                    for (int i = 0; i < cur.Length; i++) cur[i] = (byte)(cur[i] + up[i]);
                    break;
                case 3:
                    for (int i = 0; i < bpp; i++) cur[i] = (byte)(cur[i] + (up[i] >> 1));
                    // The sum is an int, so 255 + 255 halves to 255 without losing the carry.
                    for (int i = bpp; i < cur.Length; i++) cur[i] = (byte)(cur[i] + ((cur[i - bpp] + up[i]) >> 1));
                    break;
                case 4:
                    // With left and upper left taken as zero, the predictor below always comes
                    // down to the byte above.
                    for (int i = 0; i < bpp; i++) cur[i] = (byte)(cur[i] + up[i]);
                    for (int i = bpp; i < cur.Length; i++)
                    {
                        int a = cur[i - bpp], b = up[i], c = up[i - bpp];
                        // Distances of a, b and c from a + b - c; the nearest wins, ties going to
                        // a, then b. For a = 10, b = 20, c = 12 they are 8, 2 and 6, so b is
                        // added.
                        int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - c - c);
                        cur[i] = (byte)(cur[i] + (pa <= pb && pa <= pc ? a : pb <= pc ? b : c));
                    }
                    break;
                default:
                    throw new InvalidDataException($"unknown PNG row filter {filter}");
            }
        }
    }

    static void Expand(ReadOnlySpan<byte> raw, Span<byte> rgba, int width, int height, int stride, int colorType, byte[]? palette, byte[]? transparency)
    {
        for (int y = 0; y < height; y++)
        {
            // Skips the row's filter byte, which Unfilter leaves in place.
            var src = raw.Slice(y * (stride + 1) + 1, stride);
            var dst = rgba.Slice(y * width * 4, width * 4);
            switch (colorType)
            {
                case 6:
                    src.CopyTo(dst);
                    break;
                case 2:
                    for (int x = 0, s = 0, d = 0; x < width; x++, s += 3, d += 4)
                    {
                        dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2]; dst[d + 3] = 255;
                    }
                    break;
                case 0:
                    for (int x = 0, d = 0; x < width; x++, d += 4)
                    {
                        byte g = src[x];
                        dst[d] = g; dst[d + 1] = g; dst[d + 2] = g; dst[d + 3] = 255;
                    }
                    break;
                case 4:
                    for (int x = 0, s = 0, d = 0; x < width; x++, s += 2, d += 4)
                    {
                        byte g = src[s];
                        dst[d] = g; dst[d + 1] = g; dst[d + 2] = g; dst[d + 3] = src[s + 1];
                    }
                    break;
                case 3:
                    for (int x = 0, d = 0; x < width; x++, d += 4)
                    {
                        int i = src[x];
                        // Entries are three bytes, so index 5 reads bytes 15 to 17 and needs a
                        // palette of at least 18 bytes.
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                        dst[d] = palette[i * 3]; dst[d + 1] = palette[i * 3 + 1]; dst[d + 2] = palette[i * 3 + 2];
                        // The transparency table may be shorter than the palette; entries beyond
                        // its end are opaque.
                        dst[d + 3] = transparency != null && i < transparency.Length ? transparency[i] : (byte)255;
                    }
                    break;
            }
        }
    }
}
