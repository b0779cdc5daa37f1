/*
 * Checks how Profile loads, mends and saves the player's progress, kept as one JSON text under
 * Profile.PrefsKey. Most tests seed a MemoryPreferenceStore through PrefsWith, start the main
 * scene with GameHarness.StartMain, then compare Profile.instance with the stored text and with
 * the store's write count. Profile.instance is shared static state, so a test reads it after
 * starting the scene it belongs to. Whole documents are compared as exact strings, which makes
 * member order and number formatting part of what is checked.
 */
using System.Text.Json;
using PantryPile.Platform;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

public class ProfileTests
{
    /// <summary>
    /// The exact text a new player's profile is saved as. Played lists its members in this same
    /// order, so a change to what Profile writes has to be made in both.
    /// </summary>
    const string Fresh =
        "{\"name\":\"Player\",\"coin\":0,\"tutorial\":0,\"levels\":[],\"treasure\":[],\"skills\":[0,0,0],\"bgId\":1,\"version\":5," +
        "\"setting\":{\"sound\":true,\"music\":true,\"vibrate\":true},\"shop\":{\"backgrounds\":[1]},\"skinBonus\":0}";

    /// <summary>
    /// Reads the raw text rather than going through Profile, so a test sees what was saved and not
    /// what is held in memory.
    /// </summary>
    static string Stored(Harness h) => h.Prefs.Values[Profile.PrefsKey];

    /// <summary>
    /// Parses the stored text afresh on each call and copies the numbers out before the document is
    /// disposed. GetInt32 throws on an entry that isn't a whole int, so a badly written array fails
    /// the test here.
    /// </summary>
    static int[] StoredInts(Harness h, string member)
    {
        using var doc = JsonDocument.Parse(Stored(h));
        return doc.RootElement.GetProperty(member).EnumerateArray().Select(e => e.GetInt32()).ToArray();
    }

    /// <summary>
    /// Puts the text straight into Values, which does not raise the write count. A test can
    /// therefore expect exactly 0 or 1 writes after the start, all of them made by the game.
    /// </summary>
    static MemoryPreferenceStore PrefsWith(string text)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.Values[Profile.PrefsKey] = text;
        return prefs;
    }

    /// <summary>
    /// With an empty store the defaults are saved at once, in a single write. Level 0 is open even
    /// though the levels array is empty, and its star count reads as 0.
    /// </summary>
    [Fact]
    public void FirstStartWritesTheFreshDocument()
    {
        var h = GameHarness.StartMain();
        var p = Profile.instance;

        Assert.Equal(Fresh, Stored(h));
        Assert.Equal(1, h.Prefs.Writes);
        Assert.Equal(0, p.currentLevel);
        Assert.True(p.isLevelUnlock(0));
        Assert.False(p.isLevelUnlock(1));
        Assert.Equal(0, p.getUnlockStar(0));
        Assert.Equal("Player", p.username);
        Assert.True(p.sound && p.music && p.vibrate);
        Assert.True(p.isBgUnlocked(1));
        Assert.False(p.isBgUnlocked(2));
    }

    [Theory]
    [InlineData("{\"version\":4,\"coin\":900}")]                 // an older version is not migrated
    [InlineData("{\"coin\":900,\"levels\":[3,-1]}")]              // no version reads as version 0
    [InlineData("{\"version\":\"5\",\"coin\":900}")]              // version as text
    [InlineData("{\"version\":5.5,\"coin\":900}")]
    [InlineData("{\"version\":null,\"coin\":900}")]
    [InlineData("not a profile")]
    [InlineData("{\"version\":5,\"coin\":900")]                   // cut short
    [InlineData("[5,900]")]
    [InlineData("null")]
    [InlineData("\"5\"")]
    [InlineData("{\"version\":5,\"coin\":900}\ud800")]           // a lone surrogate: text that cannot be encoded
    public void AnUnusableStoredDocumentIsReplacedByTheFreshOneAtOnce(string stored)
    {
        var h = GameHarness.StartMain(PrefsWith(stored));

        // Nothing is salvaged from these texts: the cases that carry 900 beans still end with the
        // fresh document and a balance of 0.
        Assert.Equal(Fresh, Stored(h));
        Assert.Equal(1, h.Prefs.Writes);
        Assert.Equal(0, Profile.instance.coin);
        Assert.Equal(0, Profile.instance.currentLevel);
        // The old text was kept aside before it was replaced.
        Assert.Equal((Profile.PrefsKey, stored), Assert.Single(h.Prefs.KeptAside));
    }

    /// <summary>
    /// Documents with a valid version 5 profile plus something a strict reader would refuse; 500
    /// and 200 levels of nesting are far beyond the 64 that System.Text.Json allows by default.
    /// TrimEnd('}') strips every closing brace at the end, which works because Played ends with a
    /// plain number, "skinBonus":0. If an object became the last member, its own brace would be
    /// lost too.
    /// </summary>
    public static TheoryData<string, string> ReadableOddities() => new()
    {
        { "unknown member nested deep", Played().TrimEnd('}') + ",\"later\":" + new string('[', 500) + new string(']', 500) + "}" },
        { "unknown object nested deep", Played().TrimEnd('}') + ",\"later\":" + string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 200) + "}" },
        { "trailing comma", Played().TrimEnd('}') + ",}" },
        { "comment", "/* saved */" + Played() },
        { "undecodable unknown key", Played().TrimEnd('}') + ",\"\\ud800\":1}" },
    };

    [Theory]
    [MemberData(nameof(ReadableOddities))]
    public void ProgressInAReadableDocumentIsKeptWhateverElseItHolds(string what, string stored)
    {
        var h = GameHarness.StartMain(PrefsWith(stored));
        var p = Profile.instance;
        // The case's description is the failure message, since the stored text itself can be very
        // long.
        Assert.True(p.coin == 900, what);
        // These follow from Played: three entries in levels [3,2,-1] give current level 3, entry 1
        // holds 2 stars, and remove is the last of the skills [1,2,3].
        Assert.Equal((3, 2, 3), (p.currentLevel, p.getUnlockStar(1), p.getSkillValue(Skills.remove)));
        Assert.Equal("Mara", p.username);
    }

    /// <summary>
    /// In the second case the broken member name no longer matches "backgrounds", so the list falls
    /// back to its default and background 3 is lost from the profile. That loss is why the old text
    /// must be kept aside.
    /// </summary>
    [Theory]
    [InlineData("name", "\"\\udc00\"", "\"Player\"")]                 // the player's name, undecodable
    [InlineData("shop", "{\"\\udc00backgrounds\":[1,3]}", "{\"backgrounds\":[1]}")]   // a member's name, undecodable
    public void UndecodableTextIsMendedAndTheRestKeptWithACopyOfTheOldText(string member, string odd, string mended)
    {
        string stored = Played(member, odd);
        var h = GameHarness.StartMain(PrefsWith(stored));

        Assert.Equal((900, 3), (Profile.instance.coin, Profile.instance.currentLevel));
        Assert.Equal(Played(member, mended), Stored(h));
        Assert.Equal((Profile.PrefsKey, stored), Assert.Single(h.Prefs.KeptAside));
    }

    /// <summary>
    /// The setter is given half of a surrogate pair, which UTF-8 cannot express. The save must
    /// still succeed, with the escaped replacement character standing in its place.
    /// </summary>
    [Fact]
    public void ANameThatCannotBeEncodedIsSavedWithTheReplacementCharacter()
    {
        var h = GameHarness.StartMain();
        Profile.instance.username = "Ann\ud800";
        Assert.Contains("\"name\":\"Ann\\uFFFD\"", Stored(h));
    }

    [Fact]
    public void CountsNearTheTopSaturateInsteadOfWrapping()
    {
        // The balance starts 7 below int.MaxValue, so adding 100 would wrap to a negative number
        // in plain int arithmetic.
        var h = GameHarness.StartMain(PrefsWith(Played("coin", "2147483640")));
        var p = Profile.instance;

        p.addCoin(100);
        Assert.Equal(int.MaxValue, p.coin);
        p.addCoin(p.coin);   // a chest doubling a full balance
        Assert.Equal(int.MaxValue, p.coin);
        // The 5L makes this a long, -2147483652, which lies below the int range. Applied to the
        // full balance it gives -5, which is held at 0.
        p.addCoin(-int.MaxValue - 5L);
        Assert.Equal(0, p.coin);
        p.addSkillValue(Skills.remove, int.MaxValue);
        Assert.Equal(int.MaxValue, p.getSkillValue(Skills.remove));
        Assert.Equal(new[] { 1, 2, int.MaxValue }, StoredInts(h, "skills"));
    }

    /// <summary>
    /// The sum is what gets clamped, not the starting count: -7 + 2 is -5 and gives 0, whereas
    /// clamping -7 to 0 first would give 2. The long cases show that an amount outside the int
    /// range is not cut down to int before it is added.
    /// </summary>
    [Theory]
    [InlineData(5, 7L, 12)]
    [InlineData(int.MaxValue - 1, 5L, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(3, -5L, 0)]
    [InlineData(0, long.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, long.MinValue, 0)]
    [InlineData(-7, 2L, 0)]                       // a count that was somehow below 0 comes back into range
    public void ACountSumStaysWithinZeroAndTheMostAnIntHolds(int count, long value, int sum) =>
        Assert.Equal(sum, Counts.Add(count, value));

    /// <summary>
    /// A played profile, with one member's written value replaced when asked. It has no background bonus left:
    /// the home screen's first showing would use one showing of it, a write of its own.
    /// </summary>
    static string Played(string? member = null, string? value = null)
    {
        (string Key, string Value)[] members =
        [
            ("name", "\"Mara\""), ("coin", "900"), ("tutorial", "4"), ("levels", "[3,2,-1]"), ("treasure", "[10,12]"),
            ("skills", "[1,2,3]"), ("bgId", "3"), ("version", "5"), ("setting", "{\"sound\":true,\"music\":false,\"vibrate\":true}"),
            ("shop", "{\"backgrounds\":[1,3]}"), ("skinBonus", "0"),
        ];
        // Without this check a misspelled member would leave the document unchanged, and the test
        // would run on a sound profile without noticing.
        Assert.True(member == null || members.Any(m => m.Key == member), $"no member {member}");
        // The replacement goes in as raw JSON, so a text value has to bring its own quotes and a
        // malformed value makes the whole document malformed.
        return "{" + string.Join(",", members.Select(m => $"\"{m.Key}\":{(m.Key == member ? value : m.Value)}")) + "}";
    }

    /// <summary>
    /// Each case damages one member of an otherwise sound profile. Levels show the rules for
    /// entries: in [3,7,0,-4] the 7 is cut to 3 stars, while 0 and -4 become -1, the mark of a
    /// level that is open but not won. Positions there stand for level numbers, so an odd entry is
    /// replaced; treasure is a plain list of ids, so an odd one can be dropped.
    /// </summary>
    [Theory]
    [InlineData("bgId", "3.0", "3")]                                   // a whole number written as a fraction
    [InlineData("bgId", "\"3\"", "1")]                                 // text where a number belongs: the default
    [InlineData("bgId", "null", "1")]
    [InlineData("bgId", "0", "1")]                                     // backgrounds count from 1
    [InlineData("coin", "-50", "0")]                                   // a negative count
    [InlineData("coin", "\"900\"", "0")]
    [InlineData("coin", "true", "0")]
    [InlineData("coin", "99999999999", "2147483647")]                  // more than a count holds: the most it holds
    [InlineData("tutorial", "-3", "0")]
    [InlineData("skinBonus", "1.5", "0")]
    [InlineData("skills", "[1,2,3,4]", "[1,2,3]")]                     // too long: cut to three
    [InlineData("skills", "[7]", "[7,0,0]")]                           // too short: filled with 0
    [InlineData("skills", "[1,-2,\"x\"]", "[1,0,0]")]
    [InlineData("skills", "null", "[0,0,0]")]
    [InlineData("levels", "[3,\"x\",-1]", "[3,-1,-1]")]               // an odd entry keeps its place
    [InlineData("levels", "[3,7,0,-4]", "[3,3,-1,-1]")]
    [InlineData("levels", "{\"0\":3}", "[]")]
    [InlineData("treasure", "[10,\"a\",null,12]", "[10,12]")]          // an odd id is left out
    [InlineData("treasure", "null", "[]")]
    [InlineData("name", "null", "\"Player\"")]
    [InlineData("name", "42", "\"Player\"")]
    [InlineData("name", "\"  \"", "\"Player\"")]
    [InlineData("setting", "{\"sound\":1,\"music\":false,\"vibrate\":true}", "{\"sound\":true,\"music\":false,\"vibrate\":true}")]
    [InlineData("setting", "null", "{\"sound\":true,\"music\":true,\"vibrate\":true}")]
    [InlineData("shop", "{\"backgrounds\":[3,\"x\"]}", "{\"backgrounds\":[1,3]}")]   // the first background is always owned
    [InlineData("shop", "{\"backgrounds\":null}", "{\"backgrounds\":[1]}")]
    [InlineData("shop", "null", "{\"backgrounds\":[1]}")]
    [InlineData("version", "5.0", "5")]
    public void AnOddMemberIsMendedAndEveryOtherMemberKeptAndWrittenBackAtOnce(string member, string odd, string mended)
    {
        var h = GameHarness.StartMain(PrefsWith(Played(member, odd)));

        // Comparing the whole text proves two things at once: the member was mended as expected,
        // and the others came through untouched.
        Assert.Equal(Played(member, mended), Stored(h));
        Assert.Equal(1, h.Prefs.Writes);
        // When coin is the damaged member its mended value is expected in memory as well;
        // otherwise the balance must still be Played's 900.
        Assert.Equal(member == "coin" ? JsonSerializer.Deserialize<int>(mended) : 900, Profile.instance.coin);
    }

    /// <summary>
    /// Guards against a load that saves needlessly. Played leaves skinBonus at 0 for this reason,
    /// as the home screen would otherwise use up a showing and write.
    /// </summary>
    [Fact]
    public void ASoundPlayedProfileIsReadAsStoredAndNotRewritten()
    {
        var h = GameHarness.StartMain(PrefsWith(Played()));
        var p = Profile.instance;

        Assert.Equal(0, h.Prefs.Writes);
        Assert.Equal("Mara", p.username);
        Assert.Equal(2, p.getUnlockStar(1));
        Assert.Equal(3, p.getSkillValue(Skills.remove));
        Assert.True(p.isBgUnlocked(3) && p.isTreasureUnlock(12));
    }

    [Fact]
    public void AVersion5DocumentIsKeptAsStoredMissingMembersDefaultAndUnknownOnesAreIgnored()
    {
        // "Coin" differs from "coin" only in case and must not override the 900, so member names
        // are matched exactly. The repeated 4 among the backgrounds is tolerated too: neither it
        // nor the missing members cause a rewrite.
        var prefs = PrefsWith("{\"extra\":[1,2],\"version\":5,\"coin\":900,\"levels\":[3,2,-1],\"Coin\":7," +
                              "\"setting\":{\"music\":false},\"shop\":{\"backgrounds\":[1,4,4]}}");
        var h = GameHarness.StartMain(prefs);
        var p = Profile.instance;

        Assert.Equal(0, h.Prefs.Writes);
        Assert.Equal(900, p.coin);
        Assert.Equal(3, p.currentLevel);
        Assert.Equal(2, p.getUnlockStar(1));
        Assert.False(p.music);
        Assert.True(p.sound);
        Assert.True(p.isBgUnlocked(4));
        Assert.Equal("Player", p.username);
        Assert.Equal(1, p.bgId);
        Assert.Equal(0, p.getSkillValue(Skills.remove));
    }

    [Fact]
    public void ProgressSurvivesARestart()
    {
        var h = GameHarness.StartMain();
        var p = Profile.instance;
        // Quotes, angle brackets and a non-ASCII letter all have to survive being escaped on save
        // and read back.
        p.username = "Zoë \"Z\" <3>";
        p.coin = 320;
        p.winLevel(0, 2);
        p.openTreasure(10);
        p.addSkillValue(Skills.shuffle, 2);
        p.unlockBg(3, 150);
        p.vibrate = false;
        var saved = Stored(h);

        // The second start gets the same store, so all it knows of the first run is the saved
        // text.
        var again = GameHarness.StartMain(h.Prefs);
        var q = Profile.instance;

        Assert.Equal(saved, Stored(again));
        Assert.Equal("Zoë \"Z\" <3>", q.username);
        // 320 beans less the 150 paid for background 3.
        Assert.Equal(170, q.coin);
        Assert.Equal(2, q.getUnlockStar(0));
        Assert.True(q.isTreasureUnlock(10));
        Assert.Equal(2, q.getSkillValue(Skills.shuffle));
        Assert.True(q.isBgUnlocked(3));
        Assert.False(q.vibrate);
    }

    /// <summary>
    /// Every value differs from the fresh profile's, so the expected text can't be there before the
    /// setter runs. A property name missing from the switch would set nothing and fail on the write
    /// count.
    /// </summary>
    [Theory]
    [InlineData("coin", "\"coin\":42")]
    [InlineData("bgId", "\"bgId\":3")]
    [InlineData("skinBonus", "\"skinBonus\":2")]
    [InlineData("tutorialStep", "\"tutorial\":4")]
    [InlineData("username", "\"name\":\"Ann\"")]
    [InlineData("sound", "\"sound\":false")]
    [InlineData("music", "\"music\":false")]
    [InlineData("vibrate", "\"vibrate\":false")]
    public void EverySetterSavesBeforeItReturns(string property, string expected)
    {
        var h = GameHarness.StartMain();
        var p = Profile.instance;
        int writes = h.Prefs.Writes;

        switch (property)
        {
            case "coin": p.coin = 42; break;
            case "bgId": p.bgId = 3; break;
            case "skinBonus": p.skinBonus = 2; break;
            case "tutorialStep": p.tutorialStep = 4; break;
            case "username": p.username = "Ann"; break;
            case "sound": p.sound = false; break;
            case "music": p.music = false; break;
            case "vibrate": p.vibrate = false; break;
        }

        Assert.Equal(writes + 1, h.Prefs.Writes);
        Assert.Contains(expected, Stored(h));
    }

    /// <summary>
    /// Level numbers count from 0, and the entry after the last won level is -1. Winning that last
    /// open level appends a new -1, while replaying an earlier one can only raise its own entry.
    /// </summary>
    [Fact]
    public void WinningLevelsRecordsBestStarsAndUnlocksTheNextLevel()
    {
        var h = GameHarness.StartMain();
        var p = Profile.instance;

        p.winLevel(0, 3);
        Assert.Equal(new[] { 3, -1 }, StoredInts(h, "levels"));
        Assert.Equal(2, p.currentLevel);
        Assert.True(p.isLevelUnlock(1));
        // An open level without a win reads as -1, whereas a level with no entry reads as 0, as
        // the last assertion shows for level 5. Callers can't treat the two alike.
        Assert.Equal(-1, p.getUnlockStar(1));
        Assert.False(p.isLevelUnlock(2));

        p.winLevel(0, 2);                       // a worse replay keeps the best
        Assert.Equal(new[] { 3, -1 }, StoredInts(h, "levels"));

        p.winLevel(1, 1);                       // the last unlocked level opens the next
        Assert.Equal(new[] { 3, 1, -1 }, StoredInts(h, "levels"));

        p.winLevel(1, 3);                       // a better replay raises the entry only
        Assert.Equal(new[] { 3, 3, -1 }, StoredInts(h, "levels"));

        int writes = h.Prefs.Writes;
        p.winLevel(5, 3);                       // a level with no entry is ignored and nothing is written
        Assert.Equal(writes, h.Prefs.Writes);
        Assert.Equal(new[] { 3, 3, -1 }, StoredInts(h, "levels"));
        Assert.Equal(0, p.getUnlockStar(5));
    }

    [Fact]
    public void BoosterCountsNeverGoBelowZero()
    {
        var h = GameHarness.StartMain();
        var p = Profile.instance;

        // Spending from an empty count leaves it at 0, so a later gain isn't swallowed by a debt.
        p.addSkillValue(Skills.retry, -1);
        Assert.Equal(0, p.getSkillValue(Skills.retry));

        p.addSkillValue(Skills.remove, 7);
        p.addSkillValue(Skills.remove, 1);
        Assert.Equal(8, p.getSkillValue(Skills.remove));
        Assert.Equal(new[] { 0, 0, 8 }, StoredInts(h, "skills"));

        p.addSkillValue(Skills.remove, -20);
        Assert.Equal(0, p.getSkillValue(Skills.remove));

        p.addSkillValue(Skills.shuffle, int.MaxValue);
        p.addSkillValue(Skills.shuffle, 1);     // saturates rather than wrapping round to a negative count
        Assert.Equal(int.MaxValue, p.getSkillValue(Skills.shuffle));
    }

    /// <summary>
    /// The price is 150: a balance of 150 is just enough and leaves 0, 149 is refused and stays
    /// whole, and 400 leaves 250.
    /// </summary>
    [Theory]
    [InlineData(150, true, 0)]
    [InlineData(149, false, 149)]
    [InlineData(400, true, 250)]
    public void BuyingABackgroundNeedsABalanceOfAtLeastThePrice(int coins, bool bought, int left)
    {
        var h = GameHarness.StartMain();
        var p = Profile.instance;
        p.coin = coins;
        // Counted after the balance is set, because that setter makes a write of its own.
        int writes = h.Prefs.Writes;

        p.unlockBg(4, 150);

        Assert.Equal(bought, p.isBgUnlocked(4));
        Assert.Equal(left, p.coin);
        // Payment and ownership share one write, and a refused purchase makes none.
        Assert.Equal(bought ? writes + 1 : writes, h.Prefs.Writes);
        Assert.Equal(bought ? new[] { 1, 4 } : new[] { 1 }, StoredInts(h, "shop", "backgrounds"));
    }

    /// <summary>
    /// The same reading for an array one object deeper, such as shop.backgrounds.
    /// </summary>
    static int[] StoredInts(Harness h, string outer, string member)
    {
        using var doc = JsonDocument.Parse(Stored(h));
        return doc.RootElement.GetProperty(outer).GetProperty(member).EnumerateArray().Select(e => e.GetInt32()).ToArray();
    }

    /// <summary>
    /// Background 1 belongs to a fresh profile, so with 500 beans it is ownership, not the balance,
    /// that stops the purchase.
    /// </summary>
    [Fact]
    public void AnOwnedBackgroundIsNotBoughtAgain()
    {
        var h = GameHarness.StartMain();
        var p = Profile.instance;
        p.coin = 500;
        int writes = h.Prefs.Writes;

        p.unlockBg(1, 150);

        Assert.Equal(500, p.coin);
        Assert.Equal(writes, h.Prefs.Writes);
    }

    [Fact]
    public void AChestIsRecordedOnce()
    {
        var h = GameHarness.StartMain();
        var p = Profile.instance;
        Assert.False(p.isTreasureUnlock(10));

        p.openTreasure(10);
        // Taken between the two calls, so it shows that opening the same chest again neither adds
        // a second id nor saves.
        int writes = h.Prefs.Writes;
        p.openTreasure(10);

        Assert.True(p.isTreasureUnlock(10));
        Assert.Equal(writes, h.Prefs.Writes);
        Assert.Equal(new[] { 10 }, StoredInts(h, "treasure"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AVibrationIsRequestedOnlyWithVibrationOn(bool on, int requests)
    {
        var motor = new RecordingVibration();
        // The recording motor is registered through the harness's services, which is where
        // triggerVibrate's request ends up.
        GameHarness.StartMain(services: r => r.SetService<IVibration>(motor));
        Profile.instance.vibrate = on;

        Profile.instance.triggerVibrate();

        Assert.Equal(requests, motor.Requests);
    }

    /// <summary>
    /// The call must return without throwing. The final assertion shows the setting was on, so the
    /// request was not simply skipped because vibration was off.
    /// </summary>
    [Fact]
    public void WithoutAVibrationServiceARequestDoesNothing()
    {
        GameHarness.StartMain();
        Profile.instance.triggerVibrate();
        Assert.True(Profile.instance.vibrate);
    }

    /// <summary>
    /// Copies the balance during its own Start. The initial -1 matches neither the saved 77 nor a
    /// fresh profile's 0, so the test can tell a Start that never ran from one that read too early.
    /// </summary>
    sealed class EarlyReader : Component
    {
        public int Coins = -1;
        protected override void Start() => Coins = Profile.instance.coin;
    }

    [Fact]
    public void AComponentStartingBeforeTheProfileReadsTheSavedState()
    {
        var h = new Harness(prefs: PrefsWith("{\"version\":5,\"coin\":77}"));
        EarlyReader reader = null!;
        h.NewScene(s =>
        {
            var root = new Node("Root");
            // The reader is added to the root ahead of the profile. Reading 77 from there requires
            // the saved state to be loaded before the profile's turn to start comes.
            reader = new Node("Reader", root).AddComponent(new EarlyReader());
            new Node("Profile", root).AddComponent<Profile>();
            s.Add(root);
        });
        h.Frame();

        Assert.Equal(77, reader.Coins);
        // The stored text has just a version and a balance, and filling in the rest with defaults
        // must not cause a save.
        Assert.Equal(0, h.Prefs.Writes);
    }
}
