/*
 * Checks that FilePreferenceStore keeps string values in one JSON object on disk and copes with
 * damaged, oddly formatted, blocked or half-written files. A typical test puts something at File_,
 * opens a store there, changes a value, then reads the result through a second store on the same
 * path, since only the disk links the two. Tests that care about reports open the store with Open,
 * which feeds _log, and Copies finds what was put aside. The folder is not created up front, so a
 * test that plants a file must create it first; Dispose removes it afterwards.
 */
using System.Text;
using System.Text.Json;

namespace PantryPile.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case a path of its own
    /// and cases cannot see each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pantry-pile-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "preferences.json");
    /// <summary>
    /// Tests either plant a half-written file here or check that nothing is left here once a write
    /// has returned.
    /// </summary>
    string Temp => File_ + ".tmp";

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and the folder may never have been created,
        // for instance when a test returns early.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Values that strain JSON escaping: quotes, characters outside the basic plane, line breaks,
    /// tabs and markup, an empty value, an empty key and a value of 100,000 characters. The keys
    /// are distinct, so a test can copy them into a dictionary and compare.
    /// </summary>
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
        // Deleting a key that was never set must not throw or disturb the others.
        store.DeleteKey("never set");

        var again = new FilePreferenceStore(File_);

        // "level" and "empty" were changed after the loop, so they are left out here and checked
        // on their own below.
        foreach (var (k, v) in Samples.Where(s => s.Key is not ("level" or "empty")))
            Assert.Equal(v, again.GetString(k));
        Assert.Equal("13", again.GetString("level"));
        // A deleted key must differ from a key holding an empty text: it is absent, and reading it
        // gives null rather than "".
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
        // A deletion must reach the disk at once too, with no further call.
        store.DeleteKey("name");
        expected.Remove("name");
        Assert.Equal(expected, ReadFile());
    }

    /// <summary>
    /// Reads the file with JsonDocument instead of a store, so the bytes on disk are judged
    /// independently. It is also a check of form: Parse throws on an incomplete document, and
    /// ToDictionary throws if a key was written twice.
    /// </summary>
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

        // The temporary name is still taken or has been cleared by now; either way this write must
        // succeed, keep the untouched "coins" and leave no temporary file.
        store.SetString("level", "8");
        Assert.Equal("8", new FilePreferenceStore(File_).GetString("level"));
        Assert.Equal("250", new FilePreferenceStore(File_).GetString("coins"));
        Assert.False(File.Exists(Temp));
    }

    /// <summary>
    /// Filled only by stores made through Open. Stores made with the path alone do not report here,
    /// so they do not disturb the line counts.
    /// </summary>
    readonly List<string> _log = new();

    /// <summary>
    /// Opening reads the file at once, so the log handler is attached before the store is made;
    /// otherwise lines about a damaged file would be missed.
    /// </summary>
    FilePreferenceStore Open()
    {
        var log = new Log(toStandardOutput: false);
        log.Line += _log.Add;
        return new FilePreferenceStore(File_, log);
    }

    /// <summary>The copies kept aside beside the store file, oldest name first.</summary>
    string[] Copies() =>
        Directory.Exists(_dir) ? Directory.GetFileSystemEntries(_dir, "preferences.json.broken-*").Order().ToArray() : [];

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        // This object is 40 bytes long, so the "truncated" case keeps 20 and ends right after the
        // "coins" key. "level" is already complete at that point, yet the test expects the store
        // to start without it: such a file is rejected as a whole.
        var good = Encoding.UTF8.GetBytes("{\"level\":\"7\",\"coins\":\"250\",\"name\":\"Ann\"}");
        return new()
        {
            { "truncated", good[..(good.Length / 2)] },
            { "empty", [] },
            { "garbage", [0xFF, 0xFE, 0x00, 0x41, 0x7B] },
            { "array", Encoding.UTF8.GetBytes("[\"level\",\"7\"]") },
            { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 5000)) },
            { "two objects", Encoding.UTF8.GetBytes("{\"level\":\"7\"}{\"level\":\"8\"}") },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileStartsEmptyKeepsACopyAndIsReplacedOnTheNextWrite(string what, byte[] contents)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(File_, contents);

        var store = Open();

        Assert.False(store.HasKey("level"), what);
        // Assert.Single both demands exactly one copy and returns its path. The copy must match
        // byte for byte, so that nothing of the damaged file is lost when the next write replaces
        // it.
        Assert.Equal(contents, File.ReadAllBytes(Assert.Single(Copies())));
        // One line only, and it must name the copy so that it can be found.
        Assert.Contains(Copies()[0], Assert.Single(_log));
        store.SetString("level", "1");
        Assert.Equal("1", new FilePreferenceStore(File_).GetString("level"));
    }

    [Fact]
    public void EachUnreadableFileGetsACopyOfItsOwn()
    {
        Directory.CreateDirectory(_dir);
        var seen = new HashSet<string>();
        // Each pass plants a different text and opens a store. The passes follow each other
        // quickly, so a copy name that repeated would leave the count behind i + 1 or overwrite an
        // earlier text.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(File_, "{broken " + i);
            Open();
            Assert.Equal(i + 1, Copies().Length);
            Assert.Contains("{broken " + i, Copies().Select(File.ReadAllText));
        }
    }

    /// <summary>
    /// Files that strict JSON parsing would refuse but whose values must still be read. The last
    /// case nests 300 closed arrays, beyond the default depth limit of 64 in System.Text.Json, and
    /// places "name" after them, so the reader has to get past the deep value to find it.
    /// </summary>
    public static TheoryData<string, string> LenientFiles() => new()
    {
        { "byte-order mark", "\uFEFF{\"level\":\"7\",\"name\":\"Ann\"}" },
        { "trailing commas", "{\"level\":\"7\",\"name\":\"Ann\",}" },
        { "comments", "// saved\n{\"level\":\"7\", /* the player */ \"name\":\"Ann\"}\n" },
        { "zeros after the object", "{\"level\":\"7\",\"name\":\"Ann\"}\0\0\0\0" },
        { "a deep value of another kind", "{\"level\":\"7\",\"deep\":" + new string('[', 300) + new string(']', 300) + ",\"name\":\"Ann\"}" },
    };

    [Theory]
    [MemberData(nameof(LenientFiles))]
    public void ReadableFilesWithOddFormattingKeepTheirValues(string what, string contents)
    {
        Directory.CreateDirectory(_dir);
        // This encoding adds no byte-order mark, so the only one written is the one in that case's
        // own text.
        File.WriteAllText(File_, contents, new UTF8Encoding(false));
        var store = Open();
        Assert.Equal("7", store.GetString("level"));
        Assert.Equal("Ann", store.GetString("name"));
        // Only the deep value of another kind is dropped, and that file is copied aside whole.
        Assert.Equal(what == "a deep value of another kind" ? 1 : 0, Copies().Length);
    }

    /// <summary>
    /// Files whose structure is sound but where one key or value cannot become a valid string. The
    /// last two are joined from bytes because Encoding.UTF8 would replace invalid content instead
    /// of writing it. "level" is intact in each of them and must be kept.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableFiles()
    {
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        return new()
        {
            { "lone surrogate escape in a value", Utf8("{\"level\":\"7\",\"Other\":\"\\ud800\"}") },
            { "lone surrogate escape in a key", Utf8("{\"level\":\"7\",\"\\udc00x\":\"1\"}") },
            { "invalid byte in a value", [.. Utf8("{\"level\":\"7\",\"Other\":\""), 0xFF, .. Utf8("\"}")] },
            { "encoded surrogate in a key", [.. Utf8("{\"level\":\"7\",\""), 0xED, 0xA0, 0x80, .. Utf8("\":\"1\"}")] },
        };
    }

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void UndecodableValuesAreLeftOutAndTheFileIsCopiedAside(string what, byte[] contents)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(File_, contents);

        var store = Open();

        Assert.True(store.GetString("level") == "7", what);
        Assert.Equal(contents, File.ReadAllBytes(Assert.Single(Copies())));
        Assert.Single(_log);
        // The first write after the damage must save the surviving "level" along with the new
        // value. The file is then clean, so opening it again adds no second copy.
        store.SetString("coins", "5");
        var again = new FilePreferenceStore(File_);
        Assert.Equal(("7", "5"), (again.GetString("level"), again.GetString("coins")));
        Assert.Single(Copies());
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsMovedAsideWithWhatItHolds()
    {
        // Creates the data folder too, and puts a folder where the store expects its file.
        Directory.CreateDirectory(File_);
        File.WriteAllText(Path.Combine(File_, "inside"), "kept");

        var store = Open();
        store.SetString("level", "2");

        // The copy is the folder itself with its content. Copies lists file system entries rather
        // than files, which is why it is found.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Assert.Single(Copies()), "inside")));
        Assert.Equal("2", new FilePreferenceStore(File_).GetString("level"));
        Assert.True(store.IsWritten);
    }

    /// <summary>
    /// The open runs on another thread with a limit of 30 seconds, so a store that blocks on the
    /// pipe fails the test with a timeout instead of hanging the run.
    /// </summary>
    [Fact]
    public async Task ANamedPipeInPlaceOfTheFileIsNeverOpened()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", File_)) mkfifo.WaitForExit();
        // Confirms the setup: if mkfifo had not made a pipe, the rest would pass without testing
        // anything.
        Assert.Equal(FileKind.Other, FileKinds.Of(File_));

        // Opening a pipe for reading would wait for a writer for ever; the store must not even try.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(30));
        store.SetString("level", "3");

        // Only the kind is checked, since reading the pipe that was moved aside would block.
        Assert.Equal(FileKind.Other, FileKinds.Of(Assert.Single(Copies())));
        Assert.Equal("3", new FilePreferenceStore(File_).GetString("level"));
    }

    [Fact]
    public void AFailedWriteKeepsTheValuesLogsOnceAndIsRetriedOnTheNextChange()
    {
        // With a file at the folder's path the folder cannot be created, so each write fails until
        // the file is deleted.
        File.WriteAllText(_dir, "the data folder is a file");
        try
        {
            var store = Open();
            store.SetString("level", "4");
            store.SetString("coins", "9");

            Assert.Equal(("4", "9"), (store.GetString("level"), store.GetString("coins")));
            Assert.False(store.IsWritten);
            // Both changes tried to write and were counted, but only the first failure is logged.
            Assert.Equal(2, store.FailedWrites);
            Assert.Single(_log);
            // Nor does a copy kept aside throw when it cannot be made.
            store.KeepAside("Profile", "{}");
            Assert.Contains("no copy", _log[^1]);
            _log.Clear();

            File.Delete(_dir);
            store.SetString("coins", "9");   // the same value: still written, the file did not hold it

            Assert.True(store.IsWritten);
            var again = new FilePreferenceStore(File_);
            Assert.Equal(("4", "9"), (again.GetString("level"), again.GetString("coins")));
            Assert.Single(_log);   // one line to say it is written again
        }
        finally
        {
            // If an assertion fails before the file is deleted above, Dispose would not remove it,
            // because it only looks for a folder.
            if (File.Exists(_dir)) File.Delete(_dir);
        }
    }

    [Fact]
    public void TemporaryFilesOfEarlierWritesAreRemovedAndNeverInTheWay()
    {
        Directory.CreateDirectory(_dir);
        // What a crash in the middle of a write leaves, under the old name and under per-write names.
        File.WriteAllText(Temp, "{\"le");
        File.WriteAllText(File_ + ".1234-1.tmp", "{\"le");
        File.WriteAllText(Path.Combine(_dir, "other.tmp"), "not ours");

        var store = Open();
        // Opening alone clears both leftovers, before any write. The unrelated file stays, and the
        // marker file is there as well.
        Assert.Equal(["other.tmp", "preferences.json.marker"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        // A folder that took a temporary name is left alone and does not stop a write.
        Directory.CreateDirectory(File_ + $".{Environment.ProcessId}-1.tmp");
        store.SetString("level", "5");
        Assert.True(store.IsWritten);
        Assert.Equal("5", new FilePreferenceStore(File_).GetString("level"));
    }

    [Fact]
    public void AValueKeptAsideLandsBesideTheStoreWithoutReplacingAnEarlierOne()
    {
        var store = Open();
        store.KeepAside("Profile", "{\"version\":4}");
        store.KeepAside("Profile", "{\"version\":3}");

        // Sorted by content, because the test makes no claim about the order of the names. Two
        // different texts prove that the second call did not overwrite the first.
        var kept = Directory.GetFiles(_dir, "Profile-*.json").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{\"version\":3}", "{\"version\":4}"], kept);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void ValuesThatAreNotTextAreSkipped()
    {
        Directory.CreateDirectory(_dir);
        // A number, an array and a null. They count as absent and are not turned into text, so
        // "coins" does not read as "250".
        File.WriteAllText(File_, "{\"level\":\"7\",\"coins\":250,\"flags\":[1],\"none\":null}");
        var store = new FilePreferenceStore(File_);
        Assert.Equal("7", store.GetString("level"));
        Assert.False(store.HasKey("coins"));
        Assert.False(store.HasKey("none"));
    }

    [Fact]
    public void ABatchReachesTheFileInOneWriteWhenTheOutermostBatchEnds()
    {
        var store = Open();
        store.SetString("coins", "10");
        using (store.Batch())
        {
            store.SetString("coins", "25");
            // The end of the inner batch must not write. The second store below proves it by still
            // finding "10" and no "level".
            using (store.Batch()) store.SetString("level", "3");
            // Inside the batch the store reads its own changes; the file still holds the last whole save.
            Assert.Equal(("25", "3"), (store.GetString("coins"), store.GetString("level")));
            var meanwhile = new FilePreferenceStore(File_);
            Assert.Equal(("10", null), (meanwhile.GetString("coins"), meanwhile.GetString("level")));
            // A delete and a set of the same key within one batch: the later one decides, so the
            // file ends with "40".
            store.DeleteKey("coins");
            store.SetString("coins", "40");
        }
        var after = new FilePreferenceStore(File_);
        Assert.Equal(("40", "3"), (after.GetString("coins"), after.GetString("level")));

        var memory = new MemoryPreferenceStore();
        using (memory.Batch())
        {
            memory.SetString("coins", "1");
            memory.SetString("level", "2");
        }
        using (memory.Batch()) { }   // a batch that changed nothing writes nothing
        // Two changes in one batch make one write, and the empty batch adds none.
        Assert.Equal(1, memory.Writes);
    }

    [Fact]
    public void TheLastAttemptWritesAnOpenBatchAndTellsWhatItCouldNotWrite()
    {
        var store = Open();
        // Held without a using, so that the batch is still open when WriteUnsaved is called.
        var batch = store.Batch();
        store.SetString("level", "8");
        Assert.True(store.WriteUnsaved());
        Assert.Equal("8", new FilePreferenceStore(File_).GetString("level"));
        batch.Dispose();   // ending it afterwards writes nothing more and throws nothing

        // The store's file replaced by a folder with something in it: no rename can go over it.
        File.Delete(File_);
        Directory.CreateDirectory(Path.Combine(File_, "in the way"));
        store.SetString("coins", "30");
        store.SetString("name", "Zoë");
        Assert.False(store.WriteUnsaved());
        // Lists just the keys whose changes have not reached the disk. "level" was written earlier
        // and must not appear.
        Assert.Contains("not written: coins, name", _log[^1]);
    }

    [Fact]
    public void TheNextStartKnowsWhenTheLastRunEndedWithValuesUnwritten()
    {
        var store = Open();
        store.SetString("level", "1");
        Assert.False(store.LostAtLastRun);
        // The non-empty folder makes the next write fail. It is deleted again afterwards, so the
        // next store finds no obstacle and can learn of the loss from the marker alone.
        File.Delete(File_);
        Directory.CreateDirectory(Path.Combine(File_, "in the way"));
        store.SetString("level", "2");
        Assert.False(store.WriteUnsaved());
        Directory.Delete(File_, recursive: true);

        // The run ended there; the marker tells the next one, until a write of its own goes through.
        Assert.StartsWith("unsaved ", File.ReadAllText(store.MarkerPath));
        // The marker has the same length with values unsaved as after a good write, which is
        // checked again at the end.
        Assert.Equal(SaveMarker.Size, new FileInfo(store.MarkerPath).Length);
        var next = Open();
        Assert.True(next.LostAtLastRun);
        Assert.Contains("could not write", _log[^1]);
        // Opening a store does not clear the mark, so a second one still sees it. Only the
        // successful write below does.
        Assert.True(new FilePreferenceStore(File_).LostAtLastRun);
        next.SetString("level", "3");
        Assert.False(new FilePreferenceStore(File_).LostAtLastRun);
        Assert.Equal(SaveMarker.Size, new FileInfo(store.MarkerPath).Length);
    }
}
