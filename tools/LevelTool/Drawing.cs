using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using PantryPile.Levels;

namespace PantryPile.LevelTool;

/// <summary>Quick looks at a level: a text sketch for the terminal, or a small PNG picture.</summary>
static class Drawing
{
    const int CharWidth = 20, CharHeight = 45;

    /// <summary>
    /// Draws each tile as a framed box holding its kind's first letters, later tiles over earlier
    /// ones. Free tiles are in capitals, covered ones in small letters.
    /// </summary>
    public static string Text(LevelData level)
    {
        int columns = BoardArea.Width / CharWidth + 1, rows = BoardArea.Height / CharHeight + 1;
        var grid = new char[rows, columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                grid[r, c] = ' ';

        var free = new bool[level.Tiles.Count];
        Cover.Compute(level.Boxes(), free);
        for (int i = 0; i < level.Tiles.Count; i++)
        {
            var tile = level.Tiles[i];
            int left = (int)MathF.Round(tile.X / CharWidth), top = (int)MathF.Round(tile.Y / CharHeight);
            int right = (int)MathF.Round((tile.X + tile.Width) / CharWidth) - 1;
            int bottom = (int)MathF.Round((tile.Y + tile.Height) / CharHeight) - 1;
            string name = Kinds.NameOf(tile.Kind);
            string label = free[i] ? name[..2].ToUpperInvariant() : name[..2].ToLowerInvariant();
            for (int r = Math.Max(0, top); r <= Math.Min(rows - 1, bottom); r++)
            {
                for (int c = Math.Max(0, left); c <= Math.Min(columns - 1, right); c++)
                {
                    bool edgeRow = r == top || r == bottom, edgeColumn = c == left || c == right;
                    char ch = edgeRow && edgeColumn ? '+' : edgeRow ? '-' : edgeColumn ? '|' : ' ';
                    int inner = c - left - 1;
                    if (r == top + 1 && !edgeColumn && inner < label.Length)
                        ch = label[inner];
                    grid[r, c] = ch;
                }
            }
        }

        var text = new StringBuilder();
        for (int r = 0; r < rows; r++)
        {
            var line = new StringBuilder();
            for (int c = 0; c < columns; c++)
                line.Append(grid[r, c]);
            text.Append(line.ToString().TrimEnd()).Append('\n');
        }
        return text.ToString();
    }

    static readonly uint[] s_kindColours =
    [
        0xE53935, 0xFDD835, 0xC2185B, 0xD84315, 0xFFB300, 0xF5F5F5, 0x7B1FA2,
        0x1E88E5, 0x8E24AA, 0x7CB342, 0xB3E5FC, 0xFB8C00, 0xE91E63,
    ];

    /// <summary>
    /// A picture of the board at half size: cream background, white rounded tiles with a darker
    /// bottom edge and a disc in the kind's colour; covered tiles are drawn darker.
    /// </summary>
    public static byte[] Png(LevelData level)
    {
        const int scale = 2;
        int width = BoardArea.Width / scale, height = BoardArea.Height / scale;
        var pixels = new uint[width * height];
        Array.Fill(pixels, 0xF3E5C8u);

        var free = new bool[level.Tiles.Count];
        Cover.Compute(level.Boxes(), free);
        for (int i = 0; i < level.Tiles.Count; i++)
        {
            var tile = level.Tiles[i];
            int x0 = (int)(tile.X / scale), y0 = (int)(tile.Y / scale);
            int w = (int)(tile.Width / scale), h = (int)(tile.Height / scale);
            uint colour = s_kindColours[tile.Kind];
            int edge = Math.Max(2, h / 12);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    if (!InsideRounded(x, y, w, h, 6))
                        continue;
                    uint c;
                    if (x == 0 || y == 0 || x == w - 1 || y == h - 1)
                        c = 0x8D7B68;
                    else if (y >= h - edge)
                        c = 0xB9AFA3;
                    else
                    {
                        double dx = x - w / 2.0, dy = y - (h - edge) / 2.0;
                        double radius = Math.Min(w, h - edge) * 0.32;
                        c = dx * dx + dy * dy <= radius * radius ? colour : 0xFFFFFF;
                    }
                    if (!free[i])
                        c = Darken(c);
                    int px = x0 + x, py = y0 + y;
                    if (px >= 0 && py >= 0 && px < width && py < height)
                        pixels[py * width + px] = c;
                }
            }
        }
        return EncodePng(pixels, width, height);
    }

    static bool InsideRounded(int x, int y, int w, int h, int r)
    {
        int cx = x < r ? r : x >= w - r ? w - r - 1 : x;
        int cy = y < r ? r : y >= h - r ? h - r - 1 : y;
        int dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    static uint Darken(uint c)
    {
        uint r = (c >> 16) & 0xFF, g = (c >> 8) & 0xFF, b = c & 0xFF;
        uint grey = (r * 3 + g * 6 + b) / 10;
        r = (r + grey) / 2 * 55 / 100;
        g = (g + grey) / 2 * 55 / 100;
        b = (b + grey) / 2 * 55 / 100;
        return (r << 16) | (g << 8) | b;
    }

    static byte[] EncodePng(uint[] pixels, int width, int height)
    {
        var raw = new byte[height * (1 + width * 3)];
        int at = 0;
        for (int y = 0; y < height; y++)
        {
            raw[at++] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                uint p = pixels[y * width + x];
                raw[at++] = (byte)(p >> 16);
                raw[at++] = (byte)(p >> 8);
                raw[at++] = (byte)p;
            }
        }

        byte[] compressed;
        using (var buffer = new MemoryStream())
        {
            using (var zlib = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(raw);
            compressed = buffer.ToArray();
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed);
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    static readonly uint[] s_crcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
