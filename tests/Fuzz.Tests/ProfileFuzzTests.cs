using PantryPile.Testing;
using Xunit.Abstractions;

namespace PantryPile.Fuzz.Tests;

/// <summary>Damaged profile documents from fixed seeds: the profile starts sound and never drops a document without a copy.</summary>
public sealed class ProfileFuzzTests(ITestOutputHelper output)
{
    static (Harness H, Profile P) Load(MemoryPreferenceStore prefs)
    {
        var h = new Harness(prefs: prefs);
        Profile profile = null!;
        h.NewScene(s =>
        {
            var root = new Node("Root");
            profile = new Node("Profile", root).AddComponent<Profile>();
            s.Add(root);
        });
        h.Frame();
        return (h, profile);
    }

    [Fact]
    public void ADamagedProfileLoadsSoundAndIsKeptAsideBeforeItIsReplaced()
    {
        var good = System.Text.Encoding.UTF8.GetBytes(Samples.Profile);
        int cases = Budget.Cases(300), seed = Budget.Seed, kept = 0, rewritten = 0;
        var mutator = new Mutator(seed + 1000);
        for (int i = 0; i < cases; i++)
        {
            var bytes = mutator.Mutate(good);
            var text = Samples.Text(bytes);
            // Now and then a lone surrogate, which only text handed over in memory can hold.
            if (mutator.Next(8) == 0) text = text.Insert(mutator.Next(text.Length + 1), "\ud800");
            Samples.Check(i, seed, bytes, () =>
            {
                var prefs = new MemoryPreferenceStore();
                prefs.Values[Profile.PrefsKey] = text;
                var (_, p) = Load(prefs);

                Assert.True(p.coin >= 0 && p.skinBonus >= 0 && p.tutorialStep >= 0);
                Assert.All(Enum.GetValues<Skills>(), s => Assert.True(p.getSkillValue(s) >= 0));
                Assert.All(Enumerable.Range(0, p.currentLevel), l => Assert.Contains(p.getUnlockStar(l), new[] { -1, 1, 2, 3 }));
                Assert.False(string.IsNullOrWhiteSpace(p.username));
                Assert.True(p.isBgUnlocked(1));

                var stored = prefs.Values[Profile.PrefsKey];
                if (stored == text)
                {
                    kept++;
                    Assert.Empty(prefs.KeptAside);
                }
                else
                {
                    // Replaced or mended: the text the player had is kept first (empty text holds nothing to keep).
                    if (text.Length == 0) Assert.Empty(prefs.KeptAside);
                    else Assert.Equal((Profile.PrefsKey, text), Assert.Single(prefs.KeptAside));
                    rewritten++;
                }

                // What is stored now is a current document that reads back as itself, with nothing to mend or reset
                // (either would write it again).
                var next = new MemoryPreferenceStore();
                next.Values[Profile.PrefsKey] = stored;
                Load(next);
                Assert.Equal(0, next.Writes);
                Assert.Empty(next.KeptAside);
            });
        }
        output.WriteLine($"profile: {cases} damaged documents from seed {seed}: {kept} kept as stored, {rewritten} mended or reset, each copied first");
    }
}
