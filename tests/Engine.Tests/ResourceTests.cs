/*
 * Checks how Resources finds, caches, releases and reports content by type and path. The
 * constructor lays out a small content folder with one level file, plus a file outside it that
 * must stay out of reach. Resources come from three places here: files under the content root,
 * providers registered for a path prefix, and objects added directly. Tests count provider calls
 * or log lines to tell a cached answer from a fresh one.
 */
namespace PantryPile.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "pantry-pile-content-" + Guid.NewGuid().ToString("N"));
    readonly string _content;

    public ResourceTests()
    {
        _content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(_content, "levels"));
        File.WriteAllText(Path.Combine(_content, "levels", "1"), "{\"tiles\":[]}");
        // Lies beside the content folder, so a path with ".." could really reach it. Without it
        // the path test would get null just because nothing was there.
        File.WriteAllText(Path.Combine(_root, "secret"), "outside the content folder");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void LoadsAreCachedAndAMissingResourceIsNullAndStaysNull()
    {
        var resources = new Resources(_content);
        int asked = 0;
        resources.AddProvider<Template>("popups/", p => { asked++; return p == "popups/Retry" ? new Template("Retry", () => new Node()) : null; });

        Assert.Same(resources.Load<string>("levels/1"), resources.Load<string>("levels/1"));
        Assert.Null(resources.Load<string>("levels/2"));
        // The file appears only after the first miss, so a null from now on can only come from the
        // cache.
        File.WriteAllText(Path.Combine(_content, "levels", "2"), "{}");
        Assert.Null(resources.Load<string>("levels/2"));   // the miss is remembered

        var retry = resources.Load<Template>("popups/Retry");
        Assert.NotNull(retry);
        Assert.Same(retry, resources.Load<Template>("popups/Retry"));
        Assert.Null(resources.Load<Template>("popups/Nope"));
        Assert.Null(resources.Load<Template>("popups/Nope"));
        // Four loads through the provider but two calls: one for "popups/Retry" and one for
        // "popups/Nope". A null answer is cached like a found one.
        Assert.Equal(2, asked);
    }

    [Fact]
    public void ReleasedResourcesAreDroppedAndMadeAfreshWhenLoadedAgain()
    {
        var resources = new Resources(_content);
        int made = 0;
        resources.AddProvider<Template>("popups/", p => { made++; return new Template(p, () => new Node()); });
        var a = resources.Load<Template>("popups/A");
        resources.Load<Template>("popups/B");
        var text = resources.Load<string>("levels/1");

        // Only the templates the test picks go; a resource of another type under a matching path stays.
        resources.Release<Template>(p => p != "popups/B");
        Assert.False(resources.IsCached<Template>("popups/A"));
        Assert.True(resources.IsCached<Template>("popups/B"));
        Assert.True(resources.IsCached<string>("levels/1"));
        Assert.Same(text, resources.Load<string>("levels/1"));

        var again = resources.Load<Template>("popups/A");
        Assert.NotSame(a, again);
        // One call for A, one for B and one more for A after its release.
        Assert.Equal(3, made);
    }

    [Fact]
    public void AddedResourceIsFoundByTypeAndPath()
    {
        // Without a content root only added resources and providers can answer.
        var resources = new Resources(null);
        var picture = new Picture("tiles/apple", null, 120, 134);
        resources.Add("tiles/apple", picture);
        Assert.Same(picture, resources.Load<Picture>("tiles/apple"));
        // The type is part of the lookup: the same path asked for as a sound finds nothing, and
        // does not throw.
        Assert.Null(resources.Load<AudioClip>("tiles/apple"));
        Assert.Null(resources.Load<Picture>("tiles/pear"));
    }

    /// <summary>
    /// Two paths resolve to the file outside, one to the content folder itself, and one is
    /// absolute. Each must give null from the path lookup and from both loaders.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("levels/../../secret")]
    [InlineData("levels/..")]
    [InlineData("/etc/passwd")]
    public void PathsCannotLeaveTheContentFolder(string path)
    {
        var resources = new Resources(_content);
        Assert.Null(resources.ContentFile(path, ""));
        Assert.Null(resources.Load<string>(path));
        Assert.Null(resources.Load<byte[]>(path));
    }

    [Fact]
    public void ContentRootIsFoundAboveAFolder()
    {
        // Three levels below the root, so the search has to climb from net10.0 up to the folder
        // that holds "content".
        var deep = Directory.CreateDirectory(Path.Combine(_root, "bin", "Debug", "net10.0")).FullName;
        Assert.Equal(_content, Resources.FindContentRoot(deep));
    }

    /// <summary>
    /// The third column is a piece of the message expected in the log, enough to tell which check
    /// refused the file.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles() => new()
    {
        { "tiles/apple.png", "garbage"u8.ToArray(), "not a PNG file" },
        { "tiles/huge.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0x7F, 0xFF, 0xFF, 0xFF, 0, 0, 0, 1], "pixels" },
        { "sounds/click.wav", "RIFF"u8.ToArray(), "not a WAV file" },
        { "sounds/odd.wav", "RIFF\xff\xff\xff\x7fWAVEfmt "u8.ToArray(), "WAV" },
        { "ui/slices.json", "{\"panel\":[1,2"u8.ToArray(), "not JSON" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedContentFileIsLeftOutWithTheLoadersMessageNamingIt(string file, byte[] contents, string fault)
    {
        var path = Path.Combine(_content, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, contents);
        var lines = new List<string>();
        var log = new Log(toStandardOutput: false);
        log.Line += lines.Add;

        var resources = new Resources(_content);
        resources.ReportTo(log);
        // Resources are asked for without their extension, so "tiles/apple.png" becomes
        // "tiles/apple".
        var name = file[..file.LastIndexOf('.')];
        // Nothing is loaded for the JSON case, so its single log line must already have been sent
        // by the time ReportTo returns.
        object? loaded = file.EndsWith(".png") ? resources.Load<Picture>(name) : file.EndsWith(".wav") ? resources.Load<AudioClip>(name) : null;
        if (file.EndsWith(".wav")) Assert.Null(resources.Load<AudioClip>(name));   // asked again: told once

        Assert.Null(loaded);
        var line = Assert.Single(lines);
        Assert.Contains(path, line);
        Assert.Contains(fault, line);
    }
}
