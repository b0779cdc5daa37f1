/*
 * Holds the PNG decoder to the pixels StbImageSharp gives, and checks what the picture decoder
 * makes of them. Test files come from an image writer for ordinary layouts, from the game's
 * content folder, or from a small PNG builder at the end that can make palettes, interlacing flags
 * and 16-bit headers. The decoder's own output is compared with straight alpha; only the later
 * picture step multiplies colour by alpha and adds smaller levels. Pixel buffers handed back by
 * the decoders are disposed by the test that asked for them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using StbImageWriteSharp;

namespace PantryPile.Desktop.Tests;

/// <summary>The fast PNG path must give exactly the pixels of the reference decoder.</summary>
public sealed class PngDecoderTests
{
    /// <summary>
    /// Forces four channels whatever the file holds, so grey and palette files compare byte for
    /// byte with RGBA output.
    /// </summary>
    static byte[] Reference(byte[] png) => ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;

    [Theory]
    [InlineData(StbImageWriteSharp.ColorComponents.Grey)]
    [InlineData(StbImageWriteSharp.ColorComponents.GreyAlpha)]
    [InlineData(StbImageWriteSharp.ColorComponents.RedGreenBlue)]
    [InlineData(StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha)]
    public void EachChannelLayoutDecodesLikeTheReference(StbImageWriteSharp.ColorComponents layout)
    {
        // Gradients and noise make the encoder use every row filter.
        const int w = 61, h = 37;
        // The enum's value is its channel count, 1 for Grey up to 4 for RedGreenBlueAlpha.
        int channels = (int)layout;
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(3);
        var data = new byte[w * h * channels];
        // Rows take turns: a slope across, noise, then a slope that also runs down. The cast
        // wraps, so y = 2, x = 60 gives 14 - 60 = -46, stored as 210.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++)
                    data[(y * w + x) * channels + c] = (byte)((y % 3) switch { 0 => x * 4 + c * 50, 1 => random.Next(256), _ => y * 7 - x });
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, w, h, layout, ms);
        var png = ms.ToArray();

        // Asserting true matters: a refusal here would mean the layout is no longer handled by the
        // fast path.
        Assert.True(PngDecoder.TryDecodeFast(png, out int dw, out int dh, out var pixels));
        using var owned = pixels;
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(Reference(png), pixels!.ToArray());
    }

    [Fact]
    public void PaletteWithTransparencyDecodesToItsColours()
    {
        // 3 × 2, indices 0 1 2 / 2 1 0; entry 1 is half transparent.
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255];
        // Shorter than the palette on purpose: entry 2 has no alpha of its own and must come out
        // as 255.
        byte[] alpha = [255, 128];
        // Each row begins with its filter byte, 0 for none, followed by three indices.
        byte[] rows = [0, 0, 1, 2, 0, 2, 1, 0];
        var png = Png(3, 2, colorType: 3, rows, [("PLTE", palette), ("tRNS", alpha)]);
        Assert.True(PngDecoder.TryDecodeFast(png, out _, out _, out var buffer));
        using var owned = buffer;
        var pixels = buffer!.ToArray();
        byte[] expected = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 0, 0, 255, 255, 0, 255, 0, 128, 255, 0, 0, 255];
        // Green stays 255 beside alpha 128: at this stage colour is not yet multiplied by alpha.
        Assert.Equal(expected, pixels);
        Assert.Equal(Reference(png), pixels);
    }

    [Fact]
    public void LayoutsOutsideTheFastPathAreLeftToTheReference()
    {
        var interlaced = Png(1, 1, colorType: 6, [0, 1, 2, 3, 4], interlace: 1);
        Assert.False(PngDecoder.TryDecodeFast(interlaced, out _, out _, out _));
        // Seven bytes make one row: the filter byte and three channels of two bytes.
        var sixteenBit = Png(1, 1, colorType: 2, [0, 0, 0, 0, 0, 0, 0], bitDepth: 16);
        Assert.False(PngDecoder.TryDecodeFast(sixteenBit, out _, out _, out _));
    }

    [Theory]
    [InlineData("not a png at all, just text")]
    [InlineData("truncated")]
    public void BrokenFilesAreReportedNotDrawn(string kind)
    {
        // Forty bytes keep the signature (8) and the whole header chunk (25), then break off 7
        // bytes into the image data's chunk, so the size is readable but no pixels are.
        byte[] file = kind == "truncated" ? Png(4, 4, 6, new byte[4 * 17])[..40] : System.Text.Encoding.ASCII.GetBytes(kind.PadRight(64));
        var path = Path.Combine(Path.GetTempPath(), $"pantry-pile-broken-{Environment.ProcessId}-{kind.Length}.png");
        File.WriteAllBytes(path, file);
        try
        {
            // Decode must return normally here; the failure is carried in the result.
            var d = PictureDecoder.Decode(new Picture("broken", path, 4, 4));
            Assert.Null(d.Pixels);
            Assert.False(string.IsNullOrEmpty(d.Error));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void EveryContentPictureDecodesLikeTheReference()
    {
        var root = HostSetup.FindContentRoot();
        Assert.NotNull(root);
        var files = Directory.GetFiles(root!, "*.png", SearchOption.AllDirectories);
        foreach (var f in files)
        {
            var png = File.ReadAllBytes(f);
            using var pixels = PngDecoder.Decode(png, out _, out _);
            // Comparing spans gives one true or false, so the message can name the file.
            Assert.True(Reference(png).AsSpan().SequenceEqual(pixels.Span), $"{f} decodes differently");
        }
    }

    [Fact]
    public void DecodedPixelsArePremultiplied()
    {
        var png = Png(2, 1, colorType: 6, [0, 200, 100, 50, 128, 10, 20, 30, 0]);
        var path = Path.Combine(Path.GetTempPath(), $"pantry-pile-premultiplied-{Environment.ProcessId}.png");
        File.WriteAllBytes(path, png);
        try
        {
            var d = PictureDecoder.Decode(new Picture("p", path, 2, 1));
            Assert.Equal(2, d.Levels);
            // 200 × 128 / 255 rounds to 100, and alpha 0 clears the second pixel whatever its
            // colour. The last four bytes are the 1 × 1 level, the mean of both: 25 and 0 give
            // 12.5, rounded up to 13.
            Assert.Equal(new byte[] { 100, 50, 25, 128, 0, 0, 0, 0, 50, 25, 13, 64 }, d.Pixels!.ToArray());
            d.Pixels.Dispose();

            // A nine-slice picture is drawn at its borders' own size and gets no smaller levels.
            var sliced = PictureDecoder.Decode(new Picture("p", path, 2, 1, new Slice(1, 0, 0, 0)));
            Assert.Equal(1, sliced.Levels);
            // Just the top level: 2 × 1 pixels of four bytes.
            Assert.Equal(8, sliced.Pixels!.Length);
            sliced.Pixels.Dispose();
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(4, 2, new[] { 4, 2, 2, 1, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 4, new[] { 1, 4, 1, 2, 1, 1 })]
    [InlineData(256, 256, new[] { 256, 256, 128, 128, 64, 64, 32, 32, 16, 16, 8, 8, 4, 4, 2, 2, 1, 1 })]
    public void MipLevelsHalveDownToOnePixelAndAverageTheirBlocks(int w, int h, int[] sizes)
    {
        // Column x, row y holds 40 x + 10 y in red, at full opacity; green is 255 where x + y is odd.
        var top = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                top[i] = (byte)(40 * x + 10 * y);
                top[i + 1] = (byte)((x + y) % 2 * 255);
                top[i + 3] = 255;
            }
        using var buffer = PictureDecoder.MipChain(top, w, h, out int levels);
        var chain = buffer.ToArray();

        // Sizes lists width and height in pairs, each halved rounding down but never below 1: 5 ×
        // 3, 2 × 1, 1 × 1 is three levels.
        Assert.Equal(sizes.Length / 2, levels);
        // Levels lie end to end without padding: 4 × 2 takes (8 + 2 + 1) × 4 = 44 bytes.
        Assert.Equal(Enumerable.Range(0, levels).Sum(l => sizes[2 * l] * sizes[2 * l + 1] * 4), chain.Length);
        Assert.True(chain.AsSpan(0, top.Length).SequenceEqual(top));
        if (w < 2 || h < 2 || w > 8) return;
        // The first smaller pixel is the mean of the top-left 2 × 2 block: red 0, 40, 10, 50; green half on.
        Assert.Equal(new byte[] { 25, 128, 0, 255 }, chain[top.Length..(top.Length + 4)]);
    }

    /// <summary>A PNG made by hand, one filter-0 row after another in <paramref name="rows"/>.</summary>
    static byte[] Png(int w, int h, int colorType, byte[] rows, (string Type, byte[] Body)[]? extra = null, int interlace = 0, int bitDepth = 8)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG
        // defines.
        header[8] = (byte)bitDepth; header[9] = (byte)colorType; header[12] = (byte)interlace;
        Chunk(ms, "IHDR", header);
        // Extra chunks go before the image data because a palette and its transparency must be
        // known by then.
        foreach (var (type, body) in extra ?? []) Chunk(ms, type, body);
        using (var z = new MemoryStream())
        {
            // The inner using ends the zlib stream, writing its last block and checksum, before
            // the bytes are taken; leaveOpen keeps the memory stream usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(rows);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum, numbers big-endian. The length counts the body
    /// alone, while the checksum covers type and body, so even the empty IEND has one.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head[4..], .. body]));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the lowest: it starts with all bits set and
    /// is inverted at the end. A decoder that verifies checksums would refuse the handmade files if
    /// this were wrong.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
