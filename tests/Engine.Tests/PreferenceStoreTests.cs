using System.Text;
using System.Text.Json;

namespace PantryPile.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pantry-pile-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "preferences.json");
    string Temp => File_ + ".tmp";

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    static readonly (string Key, string Value)[] Samples =
    [
        ("level", "12"),
        ("name", "Zoë \"the\" ⭐ 😀"),
        ("multi", "line one\nline two\t<color=#FF0000>x</color>"),
        ("empty", ""),
        ("", "empty key"),
        ("big", new string('x', 100_000)),
    ];

    [Fact]
    public void ValuesSurviveANewStore()
    {
        var store = new FilePreferenceStore(File_);   // the folder does not exist yet
        foreach (var (k, v) in Samples) store.SetString(k, v);
        store.SetString("level", "13");
        store.DeleteKey("empty");
        store.DeleteKey("never set");

        var again = new FilePreferenceStore(File_);

        foreach (var (k, v) in Samples.Where(s => s.Key is not ("level" or "empty")))
            Assert.Equal(v, again.GetString(k));
        Assert.Equal("13", again.GetString("level"));
        Assert.False(again.HasKey("empty"));
        Assert.Null(again.GetString("empty"));
    }

    [Fact]
    public void EveryChangeIsWrittenThroughAsAWholeFile()
    {
        var store = new FilePreferenceStore(File_);
        var expected = new Dictionary<string, string>();
        foreach (var (k, v) in Samples)
        {
            store.SetString(k, v);
            expected[k] = v;
            // After each change the file on disk is complete and holds every value so far.
            Assert.Equal(expected, ReadFile());
            Assert.False(File.Exists(Temp));
        }
        store.DeleteKey("name");
        expected.Remove("name");
        Assert.Equal(expected, ReadFile());
    }

    Dictionary<string, string> ReadFile()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(File_));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    [Fact]
    public void LeftoverTemporaryFileDoesNotHideTheLastGoodFile()
    {
        var first = new FilePreferenceStore(File_);
        first.SetString("level", "7");
        first.SetString("coins", "250");
        File.WriteAllBytes(Temp, [0x7B, 0x22, 0x6C, 0xFF, 0x00, 0x13]);   // a write cut short by a crash

        var store = new FilePreferenceStore(File_);
        Assert.Equal("7", store.GetString("level"));
        Assert.Equal("250", store.GetString("coins"));

        store.SetString("level", "8");
        Assert.Equal("8", new FilePreferenceStore(File_).GetString("level"));
        Assert.Equal("250", new FilePreferenceStore(File_).GetString("coins"));
        Assert.False(File.Exists(Temp));
    }

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var good = Encoding.UTF8.GetBytes("{\"level\":\"7\",\"coins\":\"250\",\"name\":\"Ann\"}");
        return new()
        {
            { "truncated", good[..(good.Length / 2)] },
            { "empty", [] },
            { "garbage", [0xFF, 0xFE, 0x00, 0x41, 0x7B] },
            { "array", Encoding.UTF8.GetBytes("[\"level\",\"7\"]") },
            { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 5000)) },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileStartsEmptyKeepsACopyAndIsReplacedOnTheNextWrite(string what, byte[] contents)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(File_, contents);

        var store = new FilePreferenceStore(File_);

        Assert.False(store.HasKey("level"), what);
        Assert.Equal(contents, File.ReadAllBytes(File_ + ".broken"));
        store.SetString("level", "1");
        Assert.Equal("1", new FilePreferenceStore(File_).GetString("level"));
    }

    [Fact]
    public void ValuesThatAreNotTextAreSkipped()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, "{\"level\":\"7\",\"coins\":250,\"flags\":[1],\"none\":null}");
        var store = new FilePreferenceStore(File_);
        Assert.Equal("7", store.GetString("level"));
        Assert.False(store.HasKey("coins"));
        Assert.False(store.HasKey("none"));
    }
}
