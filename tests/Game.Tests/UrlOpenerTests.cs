/*
 * Checks which addresses the desktop opener accepts and how it hands them to the operating system.
 * No browser is launched: each opener gets a delegate in place of the process start, which records
 * or flags the call and returns the success value that the test wants. Validate is tested alone
 * for the normalised text or null, then through Open, whose result depends on the address, the
 * platform and the delegate.
 */
using System.Diagnostics;
using PantryPile.Platform;

namespace PantryPile.Game.Tests;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///C:/Windows/System32/calc.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(document.cookie)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("/etc/passwd")]
    [InlineData("privacy.html")]
    [InlineData("//example.com/privacy")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" https://example.com/")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("https://exa\0mple.com/")]
    [InlineData("https://")]
    [InlineData("http:///only/a/path")]
    [InlineData(null)]
    public void AnythingButAnAbsoluteWebAddressIsRefusedAndStartsNothing(string? url)
    {
        Assert.Null(DesktopUrlOpener.Validate(url));
        foreach (var os in new[] { RuntimePlatform.Linux, RuntimePlatform.Windows, RuntimePlatform.MacOS })
        {
            // A fresh list for each system keeps the counts apart. The delegate reports success,
            // so a false from Open must come from the refusal itself.
            var started = new List<ProcessStartInfo>();
            var opener = new DesktopUrlOpener(info => { started.Add(info); return true; }, os);
            Assert.False(opener.Open(url!));
            Assert.Empty(started);
        }
    }

    [Fact]
    public void AnOverlongAddressIsRefused()
    {
        // The prefix has 20 characters, so this address of 1020 must pass, while the next is 20
        // over MaxLength.
        Assert.NotNull(DesktopUrlOpener.Validate("https://example.com/" + new string('a', 1000)));
        Assert.Null(DesktopUrlOpener.Validate("https://example.com/" + new string('a', DesktopUrlOpener.MaxLength)));
    }

    /// <summary>
    /// Scheme and host become lower case but the path keeps its case. A space turns into %20 and a
    /// backtick into %60, while ; $ ( ) stay as they are.
    /// </summary>
    [Theory]
    [InlineData("https://pantrypile.example/privacy", "https://pantrypile.example/privacy")]
    [InlineData("HTTP://Example.COM/Path?q=1#top", "http://example.com/Path?q=1#top")]
    [InlineData("https://example.com/a page;rm -rf ~", "https://example.com/a%20page;rm%20-rf%20~")]
    [InlineData("https://example.com/$(reboot)`id`", "https://example.com/$(reboot)%60id%60")]
    public void AWebAddressIsKeptInItsNormalEscapedForm(string url, string expected) =>
        Assert.Equal(expected, DesktopUrlOpener.Validate(url));

    [Theory]
    [InlineData(RuntimePlatform.Linux, "xdg-open", new string[0])]
    [InlineData(RuntimePlatform.MacOS, "open", new string[0])]
    [InlineData(RuntimePlatform.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler" })]
    public void TheAddressGoesToTheSystemOpenerAsOneArgumentWithoutAShell(RuntimePlatform os, string program, string[] before)
    {
        const string url = "https://example.com/a b?x=1&y=\"2\"";
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopUrlOpener(info => { started.Add(info); return true; }, os);

        Assert.True(opener.Open(url));

        var info = Assert.Single(started);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        // ArgumentList hands over each entry separately, so the & in the address splits nothing.
        // On Windows the handler name must come first, giving two entries.
        Assert.Equal([.. before, DesktopUrlOpener.Validate(url)!], info.ArgumentList);
    }

    [Fact]
    public void ABrowserThatDoesNotStartIsReportedAndAPhoneHasNoDesktopOpener()
    {
        Assert.False(new DesktopUrlOpener(_ => false, RuntimePlatform.Linux).Open("https://example.com/"));

        bool called = false;
        // The assignment also returns true, so a launch would both set the flag and report
        // success.
        Assert.False(new DesktopUrlOpener(_ => called = true, RuntimePlatform.Android).Open("https://example.com/"));
        Assert.False(called);
    }
}
