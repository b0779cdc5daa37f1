/*
 * Renders a level as character art or as the bytes of a PNG image. Both routes ask Cover.Compute
 * which tiles are free, then paint the tiles in list order, so a later tile overwrites whatever it
 * overlaps. For images, Png and Sheet create a Picture, Draw shades tiles into its pixel buffer,
 * and Encode passes that buffer to EncodePng, which compresses the rows and wraps them in
 * checksummed chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using PantryPile.Levels;

namespace PantryPile.LevelTool;

/// <summary>Quick looks at a level: a text sketch for the terminal, or a small PNG picture.</summary>
static class Drawing
{
    /// <summary>
    /// Board units per character cell: a tile 100 wide and 135 high at the origin becomes a box of
    /// 5 by 3 characters.
    /// </summary>
    const int CharWidth = 20, CharHeight = 45;

    /// <summary>
    /// Draws each tile as a framed box holding its kind's first letters, later tiles over earlier
    /// ones. Free tiles are in capitals, covered ones in small letters.
    /// </summary>
    public static string Text(LevelData level)
    {
        // The extra column and row hold the remainder that integer division drops.
        int columns = BoardArea.Width / CharWidth + 1, rows = BoardArea.Height / CharHeight + 1;
        var grid = new char[rows, columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                grid[r, c] = ' ';

        // Read by tile index below, so Boxes() has to keep the order of level.Tiles.
        var free = new bool[level.Tiles.Count];
        Cover.Compute(level.Boxes(), free);
        for (int i = 0; i < level.Tiles.Count; i++)
        {
            var tile = level.Tiles[i];
            int left = (int)MathF.Round(tile.X / CharWidth), top = (int)MathF.Round(tile.Y / CharHeight);
            // The far edge is rounded from its board position, not from a rounded width, so
            // touching tiles neither overlap nor leave a gap: one ending at 100 stops in column 4,
            // and one starting there begins in column 5.
            int right = (int)MathF.Round((tile.X + tile.Width) / CharWidth) - 1;
            int bottom = (int)MathF.Round((tile.Y + tile.Height) / CharHeight) - 1;
            string name = Kinds.NameOf(tile.Kind);
            // The slice throws if a kind's name has fewer than two characters.
            string label = free[i] ? name[..2].ToUpperInvariant() : name[..2].ToLowerInvariant();
            // The loops are clipped to the grid but the edge tests use the unclipped box, so a
            // tile reaching past the grid shows no frame on the cut side.
            for (int r = Math.Max(0, top); r <= Math.Min(rows - 1, bottom); r++)
            {
                for (int c = Math.Max(0, left); c <= Math.Min(columns - 1, right); c++)
                {
                    bool edgeRow = r == top || r == bottom, edgeColumn = c == left || c == right;
                    char ch = edgeRow && edgeColumn ? '+' : edgeRow ? '-' : edgeColumn ? '|' : ' ';
                    int inner = c - left - 1;
                    // The label sits in the row below the top edge; inner is -1 only in the left
                    // frame column, which the edge test rules out.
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

    // One clearly different colour per kind, so that a picture shows how the kinds are spread.
    static readonly uint[] s_kindColours =
    [
        0xE6194B, 0xFFE119, 0x911EB4, 0xF58231, 0x3CB44B, 0xF0F0F0, 0x4363D8,
        0x42D4F4, 0xF032E6, 0xBFEF45, 0x9A6324, 0x469990, 0x800000,
    ];

    /// <summary>
    /// Colours are 0xRRGGBB throughout.
    /// </summary>
    const uint Background = 0xF3E5C8;

    /// <summary>
    /// A picture of the board at half size: cream background, white rounded tiles with a darker bottom edge
    /// and a disc in the kind's colour; covered tiles are drawn darker.
    /// </summary>
    public static byte[] Png(LevelData level)
    {
        var picture = new Picture(BoardArea.Width / 2, BoardArea.Height / 2);
        // The final argument has to match the divisor that sized the picture.
        Draw(picture, level, 0, 0, 2);
        return picture.Encode();
    }

    /// <summary>
    /// Many levels side by side, each drawn at a fifth of its size under its number, <paramref name="columns"/>
    /// to a row.
    /// </summary>
    public static byte[] Sheet(IReadOnlyList<(int Number, LevelData Level)> levels, int columns)
    {
        const int scale = 5, gap = 8, label = 16;
        int cellWidth = BoardArea.Width / scale + gap, cellHeight = BoardArea.Height / scale + gap + label;
        // Rounds up so that a part-filled last row gets space: 13 levels in 5 columns need 3 rows.
        // Zero columns would divide by zero.
        int rows = (levels.Count + columns - 1) / columns;
        var picture = new Picture(columns * cellWidth + gap, rows * cellHeight + gap, 0xFFFFFF);
        for (int i = 0; i < levels.Count; i++)
        {
            int x = gap + i % columns * cellWidth, y = gap + i / columns * cellHeight;
            // The sheet itself is white, so each board area gets its own background first.
            picture.Fill(x, y + label, BoardArea.Width / scale, BoardArea.Height / scale, Background);
            picture.Text(x + 2, y + 2, levels[i].Number.ToString(System.Globalization.CultureInfo.InvariantCulture), 0x303030, 2);
            Draw(picture, levels[i].Level, x, y + label, scale);
        }
        return picture.Encode();
    }

    /// <summary>
    /// Here scale is a divisor from board units to pixels, and left and top are the board's corner
    /// within the picture.
    /// </summary>
    static void Draw(Picture picture, LevelData level, int left, int top, int scale)
    {
        var free = new bool[level.Tiles.Count];
        Cover.Compute(level.Boxes(), free);
        for (int i = 0; i < level.Tiles.Count; i++)
        {
            var tile = level.Tiles[i];
            int x0 = left + (int)(tile.X / scale), y0 = top + (int)(tile.Y / scale);
            int w = (int)(tile.Width / scale), h = (int)(tile.Height / scale);
            // The kind is a direct index into 13 colours, so it must lie in 0 to 12.
            uint colour = s_kindColours[tile.Kind];
            int edge = Math.Max(1, h / 12);
            // A corner radius of 12 board units: 6 pixels at scale 2, 2 pixels at scale 5.
            int round = Math.Max(1, 12 / scale);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    if (!InsideRounded(x, y, w, h, round))
                        continue;
                    uint c;
                    if (x == 0 || y == 0 || x == w - 1 || y == h - 1)
                        c = 0x8D7B68;
                    else if (y >= h - edge)
                        c = 0xB9AFA3;
                    else
                    {
                        // The disc is centred on the face above the bottom edge. With w 40, h 60
                        // and edge 5, its centre is (20, 27.5) and its radius 12.8.
                        double dx = x - w / 2.0, dy = y - (h - edge) / 2.0;
                        double radius = Math.Min(w, h - edge) * 0.32;
                        c = dx * dx + dy * dy <= radius * radius ? colour : 0xFFFFFF;
                    }
                    if (!free[i])
                        c = Darken(c);
                    picture.Set(x0 + x, y0 + y, c);
                }
            }
        }
    }

    /// <summary>
    /// Measures from the pixel to the nearest corner centre. Away from the corners at least one
    /// difference is zero, so the pixel passes; with r = 2, pixel (0, 0) gives 8 &gt; 4 and is left
    /// out.
    /// </summary>
    static bool InsideRounded(int x, int y, int w, int h, int r)
    {
        int cx = x < r ? r : x >= w - r ? w - r - 1 : x;
        int cy = y < r ? r : y >= h - r ? h - r - 1 : y;
        int dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>
    /// Moves each channel halfway to a weighted grey, then keeps 55 percent: white becomes 0x8C8C8C
    /// and 0xFF0000 becomes 0x5A1414.
    /// </summary>
    static uint Darken(uint c)
    {
        uint r = (c >> 16) & 0xFF, g = (c >> 8) & 0xFF, b = c & 0xFF;
        uint grey = (r * 3 + g * 6 + b) / 10;
        r = (r + grey) / 2 * 55 / 100;
        g = (g + grey) / 2 * 55 / 100;
        b = (b + grey) / 2 * 55 / 100;
        return (r << 16) | (g << 8) | b;
    }

    /// <summary>A plain RGB picture with a few drawing operations and a PNG encoder.</summary>
    sealed class Picture
    {
        /// <summary>
        /// Stored row by row from the top, with pixel (x, y) at y * Width + x.
        /// </summary>
        readonly uint[] _pixels;

        public Picture(int width, int height, uint background = Background)
        {
            Width = width;
            Height = height;
            _pixels = new uint[width * height];
            Array.Fill(_pixels, background);
        }

        public int Width { get; }
        public int Height { get; }

        public void Set(int x, int y, uint colour)
        {
            // Drops pixels outside the picture, so callers need not clip; without the x test they
            // would wrap into a neighbouring row.
            if (x >= 0 && y >= 0 && x < Width && y < Height)
                _pixels[y * Width + x] = colour;
        }

        public void Fill(int x, int y, int width, int height, uint colour)
        {
            for (int v = y; v < y + height; v++)
                for (int u = x; u < x + width; u++)
                    Set(u, v, colour);
        }

        // Digits in a 3 x 5 grid, one row of bits per string, for labelling pictures without a font.
        static readonly string[] s_digits =
        [
            "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
            "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
        ];

        public void Text(int x, int y, string digits, uint colour, int size)
        {
            foreach (char ch in digits)
            {
                if (ch is >= '0' and <= '9')
                {
                    string bits = s_digits[ch - '0'];
                    for (int i = 0; i < bits.Length; i++)
                    {
                        // Bit 7, for example, lands in column 1 of row 2.
                        if (bits[i] == '1')
                            Fill(x + i % 3 * size, y + i / 3 * size, size, size, colour);
                    }
                }
                // Three columns plus a blank one; characters other than digits draw nothing but
                // still advance.
                x += 4 * size;
            }
        }

        public byte[] Encode() => EncodePng(_pixels, Width, Height);
    }

    static byte[] EncodePng(uint[] pixels, int width, int height)
    {
        // Each row has one filter byte before its three bytes per pixel, so a 2 by 2 picture takes
        // 14 bytes.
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
            // Disposing the compressor writes the end of the zlib data, so this has to finish
            // before the buffer is copied.
            using (var zlib = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(raw);
            compressed = buffer.ToArray();
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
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
        // The length counts the data alone, while the checksum covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum starts at all ones, carries over from type to data, and is inverted once at
        // the end.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes the effect of eight single-bit steps for each byte value, so Crc32 needs one
    /// lookup per byte.
    /// </summary>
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

    /// <summary>
    /// Takes and returns the raw running value, which lets a caller chain several pieces.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
