/*
 * Encodes a pixel buffer as a PNG and puts it in place only once it is complete. Write emits the
 * signature, then the header, one data chunk and the end chunk, each framed by WriteChunk. Pixels
 * pass through Filter before Compress, the reverse of a decoder, which inflates first and then
 * undoes the filters. WriteChunk relies on Crc, which reads the table built once when the type is
 * initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PantryPile.AssetGen.Imaging;

/// <summary>
/// A small PNG encoder: 8-bit RGB or RGBA, per-row adaptive filtering and the strongest deflate
/// level. Choosing the filter per row keeps large smooth backgrounds compact.
/// </summary>
public static class Png
{
    static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, int width, int height, byte[] pixels, bool alpha)
    {
        int channels = alpha ? 4 : 3;
        if (pixels.Length != width * height * channels)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }

        // The full path is taken first so that a bare file name still yields a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Writing beside the target means a failure midway leaves any earlier picture at path
        // untouched.
        using var file = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero: deflate, the standard filter set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = (byte)(alpha ? 6 : 2); // colour type: RGBA or RGB
        WriteChunk(file, "IHDR", header);

        WriteChunk(file, "IDAT", Compress(Filter(width, height, pixels, channels)));
        WriteChunk(file, "IEND", []);
        // Closing flushes the data and releases the handle; Windows would refuse to rename a file
        // that is still open this way.
        file.Close();
        File.Move(path + ".tmp", path, overwrite: true);
    }

    static byte[] Filter(int width, int height, byte[] pixels, int bpp)
    {
        int stride = width * bpp;
        // Each row gets one extra leading byte for its filter type: 2 RGB pixels take 7 bytes.
        var output = new byte[(stride + 1) * height];
        Parallel.For(0, height, y =>
        {
            ReadOnlySpan<byte> row = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as zeros. Prediction reads the unfiltered pixels, so
            // rows do not depend on each other's output and can run in parallel.
            ReadOnlySpan<byte> prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            byte[] candidate = new byte[stride];
            byte[] bestRow = new byte[stride];
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Looking back bpp bytes compares a channel with the same channel of the pixel
                    // to the left.
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int b = prev[i];
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    int predictor = type switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256: 5 - 10 is stored as 251 and scores 5, and a
                    // decoder gets 251 + 10 = 5 back.
                    byte v = (byte)(row[i] - predictor);
                    candidate[i] = v;
                    score += v < 128 ? v : 256 - v; // sum of absolute signed residuals
                }

                // A strict comparison keeps the lower filter type on a tie.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    Array.Copy(candidate, bestRow, stride);
                }
            }

            int o = y * (stride + 1);
            output[o] = bestType;
            Array.Copy(bestRow, 0, output, o + 1, stride);
        });
        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c: for 50, 60, 50 the estimate is 60, so b wins.
    /// Decoders break ties in this same order (a, b, c), so changing it corrupts pictures.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static byte[] Compress(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner stream must be disposed before ToArray, since that writes the last block and
        // the checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(data);
        }

        return ms.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The two calls carry one running
        // value, so the starting ones and the final inversion are applied here, once.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        s.Write(crcBytes);
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>
    /// Each entry is the result of eight single-bit CRC-32 steps, lowest bit first, which lets Crc
    /// take a whole byte at a time.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
