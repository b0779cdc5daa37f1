using PantryPile.Levels;
using Xunit.Abstractions;

namespace PantryPile.Fuzz.Tests;

/// <summary>Damaged level files from fixed seeds: every fault ends in the loader's own error naming the file.</summary>
public sealed class LevelFuzzTests(ITestOutputHelper output)
{
    const string Name = "levels/7.json";

    [Fact]
    public void ADamagedLevelFileIsReadOrRefusedWithItsNameNeverAnotherFault()
    {
        var good = System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(LevelLibrary.Generate(7)));
        int cases = Budget.Cases(300), seed = Budget.Seed, read = 0, refused = 0;
        var mutator = new Mutator(seed + 2000);
        for (int i = 0; i < cases; i++)
        {
            var bytes = mutator.Mutate(good);
            Samples.Check(i, seed, bytes, () =>
            {
                LevelData level;
                try
                {
                    level = LevelFile.Parse(Name, bytes);
                }
                catch (LevelFormatException e)
                {
                    Assert.Equal(Name, e.FileName);
                    Assert.StartsWith(Name + ": ", e.Message);
                    refused++;
                    return;
                }
                // A file that reads is a level the writer writes back the same.
                Assert.Equal(level.Tiles, LevelFile.Parse(Name, LevelFile.Write(level)).Tiles);
                read++;
            });
        }
        output.WriteLine($"levels: {cases} damaged files from seed {seed}: {read} read, {refused} refused with the file's name");
    }
}
