/*
 * Runs tools/install.sh as a real child process and checks its exit code, its output and the files
 * it leaves behind. Each test works under its own temporary directory, passed to the script as
 * prefix or output folder, and disposal deletes it. Run starts the script, the validators and the
 * installed launcher alike, and hands back what they printed as one string. The tests do their
 * work only on Linux; elsewhere they return at once and count as passed.
 */
using System.Diagnostics;
using System.Xml.Linq;

namespace PantryPile.Desktop.Tests;

/// <summary>tools/install.sh: what it installs, that the entry and the metadata match the game, and that uninstalling leaves the prefix as it was.</summary>
public sealed class InstallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests never see each other's files.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("pantry-install-").FullName;
    static readonly string Script = Path.Combine(CommandLineTests.RepoRoot(), "tools", "install.sh");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Arguments go through ArgumentList, so one with a space arrives whole without quoting. The
    /// text returned is all of standard output followed by all of standard error, not the order in
    /// which they were written.
    /// </summary>
    static (int Code, string Out) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error.Result);
    }

    static bool Has(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public void TheEntryAndTheMetadataNameTheWindowsClassAndTheBuildsVersionAndPassTheirValidators()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The space in the name is what makes the quoted Exec line below necessary.
        var prefix = Path.Combine(_dir, "a prefix");
        var (code, output) = Run(Script, "--metadata", Path.Combine(_dir, "out"), "--prefix", prefix);
        Assert.True(code == 0, output);
        var entry = File.ReadAllLines(Path.Combine(_dir, "out", WindowIdentity.AppId + ".desktop"));
        Assert.Contains($"StartupWMClass={WindowIdentity.AppId}", entry);
        Assert.Contains($"Icon={WindowIdentity.AppId}", entry);
        // A path with a space is quoted, as the entry's Exec rules ask.
        Assert.Contains($"Exec=\"{prefix}/bin/pantry-pile\"", entry);

        var metainfo = XDocument.Load(Path.Combine(_dir, "out", WindowIdentity.AppId + ".metainfo.xml")).Root!;
        Assert.Equal(WindowIdentity.AppId, metainfo.Element("id")!.Value);
        Assert.Equal(WindowIdentity.AppId + ".desktop", metainfo.Element("launchable")!.Value);
        // First() takes document order, so the release entry for the current build has to stand at
        // the top of the list.
        Assert.Equal(BuildInfo.Version, metainfo.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        // Every shot the metadata names is kept with the installer.
        foreach (var image in metainfo.Descendants("image"))
            Assert.True(File.Exists(Path.Combine(CommandLineTests.RepoRoot(), "tools", "install", "screenshots", Path.GetFileName(image.Value))), image.Value);

        // The validators are optional: where one is not on the PATH, its check is left out and the
        // test can still pass.
        if (Has("desktop-file-validate"))
        {
            var (ok, said) = Run("desktop-file-validate", Path.Combine(_dir, "out", WindowIdentity.AppId + ".desktop"));
            // Any printed text fails this, even with exit code 0, so warnings count too.
            Assert.True(ok == 0 && said.Trim().Length == 0, said);
        }
        if (Has("appstreamcli"))
        {
            var (ok, said) = Run("appstreamcli", "validate", "--no-net", Path.Combine(_dir, "out", WindowIdentity.AppId + ".metainfo.xml"));
            Assert.True(ok == 0, said);
        }
    }

    /// <summary>
    /// Lists files and folders by relative path in ordinal order, so two snapshots compare directly
    /// and an empty folder left behind shows up. Contents are not compared.
    /// </summary>
    static string[] Tree(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void InstallingPutsEveryPieceInPlaceAndUninstallingLeavesThePrefixAsItWas()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A published game stands in for the native build: an executable and its content folder.
        var published = Path.Combine(_dir, "published");
        Directory.CreateDirectory(Path.Combine(published, "content", "levels"));
        File.WriteAllText(Path.Combine(published, "content", "levels", "1.json"), "{}");
        var exe = Path.Combine(published, "PantryPile.Desktop");
        File.WriteAllText(exe, "#!/bin/sh\necho \"game $*\"\n");
        // WriteAllText sets no execute bit, and without one the launcher could not start this
        // script.
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The prefix already holds things of its own, one of them in a folder the install also uses.
        var prefix = Path.Combine(_dir, "prefix");
        Directory.CreateDirectory(Path.Combine(prefix, "bin"));
        File.WriteAllText(Path.Combine(prefix, "bin", "other-tool"), "mine");
        Directory.CreateDirectory(Path.Combine(prefix, "share", "icons"));
        // Taken after the prefix is filled and before the first install, so it holds just what
        // uninstalling must leave.
        var before = Tree(prefix);

        var (code, output) = Run(Script, "--prefix", prefix, "--from", published);
        Assert.True(code == 0, output);
        var id = WindowIdentity.AppId;
        foreach (var piece in new[]
        {
            $"lib/{id}/PantryPile.Desktop", $"lib/{id}/content/levels/1.json", "bin/pantry-pile",
            $"share/applications/{id}.desktop", $"share/metainfo/{id}.metainfo.xml",
            $"share/icons/hicolor/16x16/apps/{id}.png", $"share/icons/hicolor/512x512/apps/{id}.png",
        })
            Assert.True(File.Exists(Path.Combine(prefix, piece)), piece);
        var (ran, said) = Run(Path.Combine(prefix, "bin", "pantry-pile"), "--version", "a b");
        // The fake game echoes its arguments, which shows that the launcher reaches it and passes
        // them on. Run appends standard error, so a stray warning would fail this as well.
        Assert.Equal((0, "game --version a b\n"), (ran, said));
        // Installing again replaces the first install.
        Assert.Equal(0, Run(Script, "--prefix", prefix, "--from", published).Code);

        (code, output) = Run(Script, "--uninstall", "--prefix", prefix);
        Assert.True(code == 0, output);
        Assert.Equal(before, Tree(prefix));
        // Tree sees only names, so the content of the file that was there before is checked
        // separately.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(prefix, "bin", "other-tool")));
        // Nothing left to remove is said, not done.
        (code, output) = Run(Script, "--uninstall", "--prefix", prefix);
        Assert.NotEqual(0, code);
        Assert.Contains("nothing of Pantry Pile is installed", output);
    }

    [Fact]
    public void AnUnknownOptionIsRefused()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, output) = Run(Script, "--prefx", _dir);
        Assert.Equal(2, code);
        Assert.Contains("unknown option '--prefx'", output);
    }
}
