using System.Buffers.Binary;

namespace PantryPile.Desktop;

/// <summary>
/// Checks a TrueType or OpenType font file before the rasteriser sees it. The rasteriser reads the file's tables
/// through raw offsets and trusts them: a cut or damaged file makes it read outside the file and ends the
/// process, which no handler can catch. So a file is taken only when its table directory is whole, every table
/// lies inside the file, the tables a font needs are there, and every table's checksum is right (which a damaged
/// byte anywhere in a table breaks).
/// </summary>
public static class FontCheck
{
    const uint TrueType = 0x00010000, AppleTrueType = 0x74727565 /* true */, OpenTypeCff = 0x4F54544F /* OTTO */;
    const int MaxTables = 200;

    /// <summary>What is wrong with the font in <paramref name="data"/>; null when it is sound.</summary>
    public static string? Fault(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (TrueType or AppleTrueType or OpenTypeCff)) return "not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || tables > MaxTables) return $"{tables} tables";
        if (12 + 16L * tables > data.Length) return "the table directory is cut short";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            string tag = string.Create(4, record[..4].ToArray(), (chars, bytes) => { for (int k = 0; k < 4; k++) chars[k] = (char)bytes[k]; });
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return $"the table \"{tag}\" runs past the end of the file";
            if (Sum(data.Slice((int)offset, (int)length), tag == "head") != checksum) return $"the table \"{tag}\" is damaged (its checksum is wrong)";
            seen.Add(tag);
        }
        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!seen.Contains(needed)) return $"no \"{needed}\" table";
        if (!(seen.Contains("glyf") && seen.Contains("loca")) && !seen.Contains("CFF ")) return "no glyph outlines";
        return null;
    }

    /// <summary>A table's checksum: its big-endian 32-bit words summed, the last padded with zeros; the head table's adjustment word counts as zero.</summary>
    static uint Sum(ReadOnlySpan<byte> table, bool head)
    {
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            if (head && i == 8) continue;
            uint word = 0;
            for (int k = 0; k < 4; k++) word = word << 8 | (i + k < table.Length ? table[i + k] : 0u);
            sum += word;
        }
        return sum;
    }
}
