using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace PantryPile.Fuzz.Tests;

/// <summary>Damaged preference files from fixed seeds: the store starts, keeps every unusable file aside and saves again.</summary>
public sealed class StoreFuzzTests(ITestOutputHelper output) : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pantry-fuzz-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    static byte[] GoodFile()
    {
        using var text = new MemoryStream();
        using (var w = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("Profile", Samples.Profile);
            w.WriteString("DeadEndHelp", "off");
            w.WriteString("Name", "Zoë ⭐ 😀");
            w.WriteEndObject();
        }
        return text.ToArray();
    }

    [Fact]
    public void ADamagedStoreFileNeverStopsTheGameAndIsNeverLostWithoutACopy()
    {
        var good = GoodFile();
        int cases = Budget.Cases(200), seed = Budget.Seed, keptAside = 0, readWhole = 0;
        var mutator = new Mutator(seed);
        for (int i = 0; i < cases; i++)
        {
            var bytes = mutator.Mutate(good);
            var folder = Path.Combine(_dir, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "preferences.json");
            File.WriteAllBytes(file, bytes);
            Samples.Check(i, seed, bytes, () =>
            {
                var lines = new List<string>();
                var log = new Log(toStandardOutput: false);
                log.Line += lines.Add;

                var store = new FilePreferenceStore(file, log);

                var copies = Directory.GetFileSystemEntries(folder, "preferences.json.broken-*");
                if (copies.Length == 0)
                {
                    Assert.Empty(lines);
                    readWhole++;
                }
                else
                {
                    // Whatever could not be used is there byte for byte, and the log says where.
                    Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(copies)));
                    Assert.Contains(copies[0], Assert.Single(lines));
                    keptAside++;
                }

                store.SetString("After", "1");
                Assert.True(store.IsWritten);
                var again = new FilePreferenceStore(file);
                foreach (var key in new[] { "Profile", "DeadEndHelp", "Name", "After" })
                    Assert.Equal(store.GetString(key), again.GetString(key));
                Assert.Equal("1", again.GetString("After"));
            });
            Directory.Delete(folder, recursive: true);
        }
        output.WriteLine($"store: {cases} damaged files from seed {seed}: {readWhole} read whole, {keptAside} kept aside, 0 failures");
    }
}

/// <summary>The good documents the fuzz tests damage, and the report of a failing case.</summary>
static class Samples
{
    /// <summary>A played profile: progress, boosters, chests, settings and a name beyond ASCII.</summary>
    public const string Profile =
        "{\"name\":\"Mara ✿\",\"coin\":900,\"tutorial\":4,\"levels\":[3,2,1,-1],\"treasure\":[10,12],\"skills\":[1,2,3],\"bgId\":3," +
        "\"version\":5,\"setting\":{\"sound\":true,\"music\":false,\"vibrate\":true},\"shop\":{\"backgrounds\":[1,3]},\"skinBonus\":2}";

    /// <summary>Runs one case; a failure names the case, its seed and its bytes so that it can be replayed.</summary>
    public static void Check(int index, int seed, byte[] bytes, Action check)
    {
        try { check(); }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException(
                $"case {index} of seed {seed} failed; its bytes (base64): {Convert.ToBase64String(bytes)}\n{e}");
        }
    }

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
