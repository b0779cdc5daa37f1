/*
 * Feeds argument arrays to CommandLine.Parse and checks its two outcomes: an options object with a
 * null error, or null with a message that ErrorText then wraps with the program's name and a help
 * hint. The remaining test compares the usage text and the built version with what the checkout
 * declares, which it finds by climbing from the test output folder.
 */
namespace PantryPile.Desktop.Tests;

/// <summary>The command line: what each form asks for, and the message for what cannot be understood.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Fullscreen has three states: null when neither switch is given, so a caller can tell no
    /// choice from an explicit --windowed. In --data-dir=/tmp/x=y only the first equals sign
    /// separates the name from the value.
    /// </summary>
    public static TheoryData<string[], bool, bool, string?, bool?> Accepted() => new()
    {
        // arguments, help, version, data folder, fullscreen
        { [], false, false, null, null },
        { ["--help"], true, false, null, null },
        { ["-h"], true, false, null, null },
        { ["--version"], false, true, null, null },
        { ["-v"], false, true, null, null },
        { ["--data-dir", "/tmp/a b"], false, false, "/tmp/a b", null },
        { ["--data-dir=/tmp/x=y"], false, false, "/tmp/x=y", null },
        { ["--data-dir", "--fullscreen"], false, false, "--fullscreen", null },   // the folder is what follows, whatever it looks like
        { ["--fullscreen"], false, false, null, true },
        { ["--windowed"], false, false, null, false },
        { ["--fullscreen", "--windowed"], false, false, null, false },             // the last one counts
        { ["--windowed", "--data-dir", "d", "--fullscreen", "-v"], false, true, "d", true },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void EachOptionIsTaken(string[] args, bool help, bool version, string? dataDir, bool? fullscreen)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((help, version, dataDir, fullscreen), (o.Help, o.Version, o.DataDir, o.Fullscreen));
    }

    /// <summary>
    /// An empty value after the equals sign counts as missing, just like no value at all. A lone
    /// dash is a plain argument, not an option, and a valid option before it does not save the
    /// parse.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "--help=yes" }, "option '--help' takes no value")]
    [InlineData(new[] { "--data-dir" }, "option '--data-dir' needs a folder")]
    [InlineData(new[] { "--data-dir=" }, "option '--data-dir' needs a folder")]
    [InlineData(new[] { "level5.json" }, "unexpected argument 'level5.json'")]
    [InlineData(new[] { "--windowed", "-" }, "unexpected argument '-'")]
    public void AnythingElseIsRefusedByName(string[] args, string expected)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(expected, error);
        Assert.Equal($"pantry-pile: {expected}\nTry 'pantry-pile --help' for more information.", CommandLine.ErrorText(error!));
    }

    [Fact]
    public void TheUsageNamesEveryOptionAndTheVersionIsTheBuilds()
    {
        foreach (var option in new[] { "--help", "--version", "--data-dir DIR", "--fullscreen", "--windowed" })
            Assert.Contains(option, CommandLine.Usage);
        // The version is matched as literal text, so the props file must hold it in a plain
        // Version element, without attributes or a property reference.
        var props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        Assert.Contains($"<Version>{BuildInfo.Version}</Version>", props);
    }

    public static string RepoRoot()
    {
        // Climbs until a folder holds the solution file; the parent of the root is null, which
        // ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PantryPile.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no checkout above the tests");
    }
}
