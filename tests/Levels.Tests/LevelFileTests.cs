/*
 * Pins down the JSON level format that LevelFile reads and writes, including the exact wording of
 * its faults. Small helpers build JSON text with one part changed, and LevelFile.Parse receives it
 * as a string or as bytes together with a file name. Accepted input is compared tile by tile,
 * while refused input must raise LevelFormatException. The last tests run LevelFile.Write and feed
 * its text back to Parse, so reader and writer must change together.
 */
using System.Text;

namespace PantryPile.Levels.Tests;

public class LevelFileTests
{
    /// <summary>
    /// Only a label for error messages: the content is passed to Parse separately, so no such file
    /// has to exist on disk.
    /// </summary>
    const string File = "levels/12.json";

    /// <summary>
    /// Takes the fields without their braces, so a case can drop, repeat or mistype one. The
    /// default tile is 55 bytes long, which the byte positions in Faults depend on.
    /// </summary>
    static string Tile(string body = "\"kind\":\"Apple\",\"x\":10,\"y\":20,\"width\":120,\"height\":134") => "{" + body + "}";

    /// <summary>
    /// Tiles go in as raw text, so a case can pass a stray comma or a bare number. A null solution
    /// leaves the field out; the string "null" writes a JSON null.
    /// </summary>
    static string Level(string tiles, string? solution = null) =>
        "{\"tiles\":[" + tiles + "]" + (solution is null ? "" : ",\"solution\":" + solution) + "}";

    [Fact]
    public void ReadsTilesInOrderAndTheSolution()
    {
        string json = """
            {
              "tiles": [
                {"kind":"Apple","x":10,"y":20,"width":120,"height":134},
                {"kind":"Cheri","x":70.5,"y":-3,"width":120,"height":134, "note":"ignored"},
                {"kind":"Strawberry","x":0,"y":0,"width":1,"height":2e0}
              ],
              "solution": [2, 0, 1]
            }
            """;
        var level = LevelFile.Parse(File, json);

        // Kinds are stored as numbers: Apple is 0, Cheri 2, Strawberry 12. The unknown field
        // "note" is skipped, and 2e0 reads as 2.
        Assert.Equal(
            [new LevelTile(0, 10, 20, 120, 134), new LevelTile(2, 70.5f, -3, 120, 134), new LevelTile(12, 0, 0, 1, 2)],
            level.Tiles);
        Assert.Equal([2, 0, 1], level.Solution!);
    }

    [Fact]
    public void TheSolutionIsOptionalAndAByteOrderMarkIsAccepted()
    {
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Level(Tile()))];
        var level = LevelFile.Parse(File, bytes);
        Assert.Single(level.Tiles);
        Assert.Null(level.Solution);
        // A solution that is present but null counts the same as a missing one.
        Assert.Null(LevelFile.Parse(File, Level(Tile(), "null")).Solution);
    }

    /// <summary>
    /// Pairs of JSON text and the fault expected after the file name. Byte positions count from 1:
    /// with a trailing comma, 10 bytes of opening, 55 of tile and 1 of comma put the unexpected
    /// bracket at byte 67. Tiles and solution steps count from 0. Some cases also fix which fault
    /// wins: two empty "tiles" arrays are reported as a repeated field, not as a level without
    /// tiles. The 1e39 case is valid JSON but too large for a float, hence "not a finite number".
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "", "is not valid JSON at line 1, byte 1" },
        { "{\"tiles\":[", "is not valid JSON at line 1, byte 11" },
        { "{\"tiles\":[]} // note", "is not valid JSON at line 1, byte 14" },
        { Level(Tile() + ","), "is not valid JSON at line 1, byte 67" },
        { "[]", "is not a JSON object" },
        { "{}", "has no field \"tiles\"" },
        { "{\"tiles\":{}}", "field \"tiles\" is not an array" },
        { "{\"tiles\":[],\"tiles\":[]}", "has field \"tiles\" twice" },
        { Level(""), "has no tiles" },
        { Level("7"), "tile 0 is not an object" },
        { Level(Tile() + "," + Tile("\"kind\":\"Kiwi\",\"x\":1,\"y\":2,\"width\":3,\"height\":4")), "tile 1 has unknown kind \"Kiwi\"" },
        { Level(Tile("\"kind\":\"Cherry\",\"x\":1,\"y\":2,\"width\":3,\"height\":4")), "tile 0 has unknown kind \"Cherry\"" },
        { Level(Tile("\"kind\":\"apple\",\"x\":1,\"y\":2,\"width\":3,\"height\":4")), "tile 0 has unknown kind \"apple\"" },
        { Level(Tile("\"kind\":0,\"x\":1,\"y\":2,\"width\":3,\"height\":4")), "tile 0 has a kind that is not a name" },
        { Level(Tile("\"x\":1,\"y\":2,\"width\":3,\"height\":4")), "tile 0 has no field \"kind\"" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":1,\"y\":2,\"width\":3")), "tile 0 has no field \"height\"" },
        { Level(Tile("\"kind\":\"Egg\",\"y\":2,\"width\":3,\"height\":4")), "tile 0 has no field \"x\"" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":1,\"x\":2,\"y\":2,\"width\":3,\"height\":4")), "tile 0 has field \"x\" twice" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":\"1\",\"y\":2,\"width\":3,\"height\":4")), "tile 0 field \"x\" is not a number" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":null,\"y\":2,\"width\":3,\"height\":4")), "tile 0 field \"x\" is not a number" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":1,\"y\":1e39,\"width\":3,\"height\":4")), "tile 0 field \"y\" is not a finite number" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":1,\"y\":2,\"width\":-120,\"height\":134")), "tile 0 has size -120 x 134, outside 0 < size <= 1060" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":1,\"y\":2,\"width\":120,\"height\":0")), "tile 0 has size 120 x 0, outside 0 < size <= 1060" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":1,\"y\":2,\"width\":50000,\"height\":134")), "tile 0 has size 50000 x 134, outside 0 < size <= 1060" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":1000000,\"y\":2,\"width\":120,\"height\":134")), "tile 0 at (1000000, 2) lies far outside the 1020 x 1060 board" },
        { Level(Tile("\"kind\":\"Egg\",\"x\":1,\"y\":-1061,\"width\":120,\"height\":134")), "tile 0 at (1, -1061) lies far outside the 1020 x 1060 board" },
        { Level(Tile(), "{}"), "field \"solution\" is not an array" },
        { Level(Tile(), "[0,1]"), "solution has 2 picks for 1 tiles" },
        { Level(Tile() + "," + Tile(), "[0,2]"), "solution step 1 names tile 2, outside 0..1" },
        { Level(Tile() + "," + Tile(), "[-1]"), "solution step 0 names tile -1, outside 0..1" },
        { Level(Tile() + "," + Tile(), "[1,1]"), "solution step 1 repeats tile 1" },
        { Level(Tile() + "," + Tile(), "[0.5]"), "solution step 0 is not a whole number" },
        { Level(Tile() + "," + Tile(), "[\"0\"]"), "solution step 0 is not a whole number" },
        { "{\"tiles\":[" + Tile() + "],\"solution\":[0],\"solution\":[0]}", "has field \"solution\" twice" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void RefusesAFaultyFileNamingTheFileAndTheFault(string json, string fault)
    {
        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(File, json));
        Assert.Equal($"{File}: {fault}", error.Message);
        // The name and the fault are also exposed separately, so callers need not split the
        // message.
        Assert.Equal(File, error.FileName);
        Assert.Equal(fault, error.Fault);
    }

    /// <summary>
    /// Cases built as bytes, since a C# string cannot carry malformed UTF-8: Encoding.UTF8 would
    /// replace a lone surrogate while encoding it.
    /// </summary>
    public static TheoryData<byte[], string> UndecodableFiles()
    {
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        // Puts raw bytes between the quotes of an otherwise complete tile, so the kind is the only
        // thing wrong.
        byte[] Kind(params byte[] kind) =>
            [.. Utf8("{\"tiles\":[{\"kind\":\""), .. kind, .. Utf8("\",\"x\":1,\"y\":2,\"width\":3,\"height\":4}]}")];
        // The first case is plain ASCII whose JSON escape names half a surrogate pair. 0xFF never
        // occurs in UTF-8, 0xC3 needs a second byte but meets the closing quote, and ED A0 80
        // would encode a surrogate. The last two cases break a field name instead of a kind, and
        // expect the general fault without a tile number.
        return new()
        {
            { Utf8(Level(Tile("\"kind\":\"\\ud800\",\"x\":1,\"y\":2,\"width\":3,\"height\":4"))), "tile 0 has a kind that is not valid UTF-8" },
            { Kind(0xFF), "tile 0 has a kind that is not valid UTF-8" },
            { Kind(0xC3), "tile 0 has a kind that is not valid UTF-8" },
            { Kind(0xED, 0xA0, 0x80), "tile 0 has a kind that is not valid UTF-8" },
            { [.. Utf8("{\"tiles\":[{\""), 0xFF, .. Utf8("\":1}]}")], "holds text that is not valid UTF-8" },
            { Utf8("{\"\\udc00\":1,\"tiles\":[]}"), "holds text that is not valid UTF-8" },
        };
    }

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void RefusesUndecodableTextWithItsOwnFault(byte[] bytes, string fault)
    {
        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(File, bytes));
        Assert.Equal($"{File}: {fault}", error.Message);
    }

    [Fact]
    public void RefusesMoreThanAThousandTiles()
    {
        // 1001 default tiles take about 56 KB, far below the size limit, so the tile count alone
        // causes the refusal. The copies are identical, which Parse accepts.
        string many = string.Join(",", Enumerable.Repeat(Tile(), LevelFile.MaxTiles + 1));
        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(File, Level(many)));
        Assert.Equal($"{File}: has 1001 tiles, more than 1000", error.Message);

        string enough = string.Join(",", Enumerable.Repeat(Tile(), LevelFile.MaxTiles));
        // The limit is inclusive: exactly 1000 tiles still parse.
        Assert.Equal(LevelFile.MaxTiles, LevelFile.Parse(File, Level(enough)).Tiles.Count);
    }

    [Fact]
    public void RefusesAFileOverOneMebibyteBeforeReadingIt()
    {
        // Valid JSON padded with spaces: only the size is wrong with it.
        string padded = Level(Tile()) + new string(' ', LevelFile.MaxFileBytes);
        var fromText = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(File, padded));
        // The level itself is 67 bytes, so the padded file is 67 bytes over the limit. Both
        // overloads must refuse it with the same message.
        var fromBytes = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(File, Encoding.UTF8.GetBytes(padded)));
        Assert.Equal($"{File}: is larger than 1048576 bytes", fromText.Message);
        Assert.Equal(fromText.Message, fromBytes.Message);

        // Multi-byte characters count as the bytes they take.
        string wide = Level(Tile()) + new string('é', LevelFile.MaxFileBytes / 2);
        Assert.Throws<LevelFormatException>(() => LevelFile.Parse(File, wide));
    }

    [Fact]
    public void WriteThenParseGivesTheSameLevel()
    {
        var level = LevelLibrary.Generate(37);
        // Values that are awkward to print: fractions with no exact float form, very small sizes,
        // a negative zero, and a width exactly at the 1060 limit. The solution has no picks for
        // these two added tiles, so Parse must accept one that leaves tiles out.
        level.Tiles.Add(new LevelTile(2, 10.5f, 0.1f, 120.25f, 1e-3f));
        level.Tiles.Add(new LevelTile(12, -0f, 1059.999f, 1060, 3.4e-7f));

        string text = LevelFile.Write(level);
        var back = LevelFile.Parse(File, text);

        Assert.Equal(level.Tiles, back.Tiles);
        Assert.Equal(level.Solution, back.Solution);
        // Comparing the text as well catches values that compare equal but print differently, such
        // as -0 and 0.
        Assert.Equal(text, LevelFile.Write(back));
    }

    [Fact]
    public void WritePutsOneTileOnALineAndWholeNumbersWithoutAFraction()
    {
        var level = new LevelData([new LevelTile(5, 60, 67, 120, 134), new LevelTile(1, 0.5f, 2, 120, 134)], [1, 0]);
        // The blank line before the closing quotes makes the expected text end in a newline. Line
        // endings are normalised because a raw string takes them from the source file, which may
        // use CRLF.
        string expected = """
            {
              "tiles": [
                {"kind":"Egg","x":60,"y":67,"width":120,"height":134},
                {"kind":"Banana","x":0.5,"y":2,"width":120,"height":134}
              ],
              "solution": [1,0]
            }

            """.ReplaceLineEndings("\n");
        Assert.Equal(expected, LevelFile.Write(level));
        // Kind 13 is one past Strawberry, the highest kind named here; Write must throw rather
        // than put out a tile that has no name.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelFile.Write(new LevelData([new LevelTile(13, 0, 0, 1, 1)])));
    }
}
