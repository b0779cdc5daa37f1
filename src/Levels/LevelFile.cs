/*
 * Converts level JSON to a LevelData and back. The string overload of Parse encodes to UTF-8 and
 * calls the byte overload, which checks the size, parses the JSON and hands the root to Read. Read
 * collects the top-level fields, then has ReadTile and ReadSolution check the elements one by one.
 * A level is returned only after the last check has passed, so a caller gets a complete level or
 * an exception. Write builds its text by hand and shares the number formatting with the error
 * messages.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PantryPile.Levels;

/// <summary>
/// Reads and writes level files:
/// <c>{"tiles":[{"kind":"Apple","x":10,"y":20,"width":120,"height":134}, ...], "solution":[...]}</c>.
/// Files are treated as untrusted: anything that is not a sane level is refused with a
/// <see cref="LevelFormatException"/> naming the file and the fault.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// 1,048,576 bytes, inclusive. A leading byte order mark counts towards it.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>
    /// Inclusive: 1000 tiles pass, 1001 are refused. It also bounds the arrays ReadSolution
    /// allocates, since a solution may not be longer than the tile list.
    /// </summary>
    public const int MaxTiles = 1000;

    /// <summary>
    /// Largest accepted tile side. A tile larger than the whole board cannot be meant.
    /// </summary>
    public const float MaxTileSide = BoardArea.Height;

    // Positions are accepted up to one area-size beyond each edge: a little slack for hand-made
    // layouts, while coordinates far away are refused as garbage.
    const float MinX = -BoardArea.Width, MaxX = 2 * BoardArea.Width;
    const float MinY = -BoardArea.Height, MaxY = 2 * BoardArea.Height;

    /// <summary>
    /// Strict JSON only. A level itself nests three deep (root, tile array, tile), so the depth
    /// limit leaves room for nested unknown fields. Deeper nesting fails in the parser and is
    /// reported as invalid JSON.
    /// </summary>
    static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 16,
    };

    public static LevelData Parse(string fileName, string json)
    {
        // A char encodes to at least one byte, so a string with too many chars is certainly too
        // large, and the cheap length test settles that before any bytes are counted.
        ArgumentNullException.ThrowIfNull(json);
        // Measure before encoding so that a huge string is refused without copying it.
        if (json.Length > MaxFileBytes || Encoding.UTF8.GetByteCount(json) > MaxFileBytes)
            throw TooLarge(fileName);
        return Parse(fileName, Encoding.UTF8.GetBytes(json));
    }

    public static LevelData Parse(string fileName, ReadOnlySpan<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (utf8.Length > MaxFileBytes)
            throw TooLarge(fileName);
        // The parser rejects a byte order mark when given bytes, so its three bytes are cut off
        // first. Positions in error messages therefore count from after the mark.
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];

        JsonDocument document;
        try
        {
            // The document keeps reading from its buffer until disposed, and a span cannot be held
            // that long, hence the copy.
            document = JsonDocument.Parse(utf8.ToArray(), s_options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line
                ? $" at line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}"
                : "";
            throw new LevelFormatException(fileName, $"is not valid JSON{where}", e);
        }

        using (document)
        {
            // JsonElement also throws InvalidOperationException when an accessor meets the wrong
            // value kind. The readers below must check ValueKind before each such access, or the
            // catch here would report a wrong type as bad text.
            try
            {
                return Read(fileName, document.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // The reader checks a string's text only when it is decoded: a lone surrogate escape or bytes
                // that are no UTF-8 in a field's name.
                throw new LevelFormatException(fileName, "holds text that is not valid UTF-8", e);
            }
        }
    }

    static LevelFormatException TooLarge(string fileName) =>
        new(fileName, $"is larger than {MaxFileBytes} bytes");

    static LevelData Read(string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new LevelFormatException(file, "is not a JSON object");

        // The fields are only remembered in this loop and read after it, because the solution is
        // checked against the tile count and may stand before the tiles in the file.
        JsonElement tiles = default, solution = default;
        bool hasTiles = false, hasSolution = false;
        foreach (var property in root.EnumerateObject())
        {
            // Enumeration yields repeated names one by one, so without the flags a second "tiles"
            // would silently replace the first. Other names are ignored.
            switch (property.Name)
            {
                case "tiles":
                    if (hasTiles)
                        throw new LevelFormatException(file, "has field \"tiles\" twice");
                    tiles = property.Value;
                    hasTiles = true;
                    break;
                case "solution":
                    if (hasSolution)
                        throw new LevelFormatException(file, "has field \"solution\" twice");
                    solution = property.Value;
                    hasSolution = true;
                    break;
            }
        }

        if (!hasTiles)
            throw new LevelFormatException(file, "has no field \"tiles\"");
        if (tiles.ValueKind != JsonValueKind.Array)
            throw new LevelFormatException(file, "field \"tiles\" is not an array");
        // The count is checked before any tile is read, so an oversized list costs no per-tile
        // work.
        int count = tiles.GetArrayLength();
        if (count == 0)
            throw new LevelFormatException(file, "has no tiles");
        if (count > MaxTiles)
            throw new LevelFormatException(file, $"has {count} tiles, more than {MaxTiles}");

        var level = new LevelData();
        int index = 0;
        foreach (var tile in tiles.EnumerateArray())
            level.Tiles.Add(ReadTile(file, index++, tile));

        // An explicit null is treated like a missing field and leaves Solution null. An empty
        // array gives an empty solution instead.
        if (hasSolution && solution.ValueKind != JsonValueKind.Null)
            level.Solution = ReadSolution(file, solution, count);
        return level;
    }

    static LevelTile ReadTile(string file, int index, JsonElement tile)
    {
        if (tile.ValueKind != JsonValueKind.Object)
            throw new LevelFormatException(file, $"tile {index} is not an object");

        string? kindName = null;
        bool hasKind = false;
        // Zero is a legal position, so a value of 0 cannot mean "missing"; the second span records
        // which fields were seen.
        Span<float> numbers = stackalloc float[4];
        Span<bool> present = stackalloc bool[4];

        foreach (var property in tile.EnumerateObject())
        {
            // Slots 0 to 3 index both spans. Their order must match the field names listed further
            // down and the unpacking into x, y, width and height: "width" gives 2 and ends up in
            // numbers[2].
            int slot = property.Name switch
            {
                "kind" => -1,
                "x" => 0,
                "y" => 1,
                "width" => 2,
                "height" => 3,
                _ => -2,
            };
            if (slot == -2)
                continue; // unknown fields are left for other readers

            // The kind has its own flag because its slot of -1 would be out of range in the span.
            if (slot == -1 ? hasKind : present[slot])
                throw new LevelFormatException(file, $"tile {index} has field \"{property.Name}\" twice");

            if (slot == -1)
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new LevelFormatException(file, $"tile {index} has a kind that is not a name");
                if (!TryGetText(property.Value, out kindName))
                    throw new LevelFormatException(file, $"tile {index} has a kind that is not valid UTF-8");
                hasKind = true;
                continue;
            }

            if (property.Value.ValueKind != JsonValueKind.Number)
                throw new LevelFormatException(file, $"tile {index} field \"{property.Name}\" is not a number");
            // A literal too large for a float reads as infinity or fails; either way it is refused.
            if (!property.Value.TryGetSingle(out float value) || !float.IsFinite(value))
                throw new LevelFormatException(file, $"tile {index} field \"{property.Name}\" is not a finite number");
            numbers[slot] = value;
            present[slot] = true;
        }

        if (!hasKind)
            throw new LevelFormatException(file, $"tile {index} has no field \"kind\"");
        ReadOnlySpan<string> fields = ["x", "y", "width", "height"];
        for (int i = 0; i < 4; i++)
        {
            if (!present[i])
                throw new LevelFormatException(file, $"tile {index} has no field \"{fields[i]}\"");
        }

        // The lookup is case-sensitive: "Apple" gives 0, "apple" is refused.
        if (!Kinds.TryParse(kindName, out int kind))
            throw new LevelFormatException(file, $"tile {index} has unknown kind \"{kindName}\"");

        float x = numbers[0], y = numbers[1], width = numbers[2], height = numbers[3];
        if (!(width > 0 && width <= MaxTileSide) || !(height > 0 && height <= MaxTileSide))
            throw new LevelFormatException(file,
                $"tile {index} has size {Format(width)} x {Format(height)}, outside 0 < size <= {Format(MaxTileSide)}");
        if (!(x >= MinX && x <= MaxX) || !(y >= MinY && y <= MaxY))
            throw new LevelFormatException(file,
                $"tile {index} at ({Format(x)}, {Format(y)}) lies far outside the {BoardArea.Width} x {BoardArea.Height} board");

        return new LevelTile(kind, x, y, width, height);
    }

    /// <summary>
    /// Catches the decoding failure here so that the message can name the tile; left to Parse, it
    /// would name only the file.
    /// </summary>
    static bool TryGetText(JsonElement value, out string? text)
    {
        try
        {
            text = value.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    /// <summary>
    /// Checks that the picks are distinct indices of existing tiles, not that they are legal or
    /// win. A shorter list passes: for 9 tiles, [0,4] is accepted.
    /// </summary>
    static int[] ReadSolution(string file, JsonElement solution, int tileCount)
    {
        if (solution.ValueKind != JsonValueKind.Array)
            throw new LevelFormatException(file, "field \"solution\" is not an array");
        int length = solution.GetArrayLength();
        if (length > tileCount)
            throw new LevelFormatException(file, $"solution has {length} picks for {tileCount} tiles");

        var order = new int[length];
        var seen = new bool[tileCount];
        int step = 0;
        foreach (var item in solution.EnumerateArray())
        {
            // Fractions such as 1.5 and numbers beyond 32 bits such as 3000000000 fail here too.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int tile))
                throw new LevelFormatException(file, $"solution step {step} is not a whole number");
            if (tile < 0 || tile >= tileCount)
                throw new LevelFormatException(file, $"solution step {step} names tile {tile}, outside 0..{tileCount - 1}");
            if (seen[tile])
                throw new LevelFormatException(file, $"solution step {step} repeats tile {tile}");
            seen[tile] = true;
            order[step++] = tile;
        }
        return order;
    }

    /// <summary>
    /// Writes a level with one tile per line, so that a change to a layout reads well in a diff.
    /// Whole numbers are written without a fraction.
    /// </summary>
    public static string Write(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var text = new StringBuilder(64 + level.Tiles.Count * 72);
        text.Append("{\n  \"tiles\": [");
        for (int i = 0; i < level.Tiles.Count; i++)
        {
            var tile = level.Tiles[i];
            text.Append(i == 0 ? "\n" : ",\n");
            // The name goes in unescaped, so kind names must need no JSON escaping. NameOf throws
            // for a kind outside 0..12.
            text.Append("    {\"kind\":\"").Append(Kinds.NameOf(tile.Kind))
                .Append("\",\"x\":").Append(Format(tile.X))
                .Append(",\"y\":").Append(Format(tile.Y))
                .Append(",\"width\":").Append(Format(tile.Width))
                .Append(",\"height\":").Append(Format(tile.Height))
                .Append('}');
        }
        text.Append(level.Tiles.Count == 0 ? "]" : "\n  ]");

        if (level.Solution is { } solution)
        {
            text.Append(",\n  \"solution\": [");
            for (int i = 0; i < solution.Length; i++)
            {
                // Breaks the line before every twentieth pick after the first: 45 picks come out
                // as rows of 20, 20 and 5.
                if (i > 0)
                    text.Append(i % 20 == 0 ? ",\n    " : ",");
                text.Append(solution[i].ToString(CultureInfo.InvariantCulture));
            }
            text.Append(']');
        }
        text.Append("\n}\n");
        return text.ToString();
    }

    /// <summary>
    /// Uses the invariant culture because a decimal comma would break the JSON. For example, 120
    /// gives "120" and 10.5 gives "10.5". The bound of 1e9 keeps the cast to long well within
    /// range; larger whole numbers take the general path and may carry an exponent, which JSON
    /// allows. ReadTile has already refused non-finite values, so the exception concerns levels
    /// passed to Write.
    /// </summary>
    static string Format(float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"A level cannot hold the number {value}.", nameof(value));
        // Shortest text that reads back to the same float; integral values come out without
        // a fraction or exponent.
        if (value == MathF.Round(value) && Math.Abs(value) < 1e9f)
            return ((long)value).ToString(CultureInfo.InvariantCulture);
        return value.ToString("R", CultureInfo.InvariantCulture);
    }
}
