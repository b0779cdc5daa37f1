using System.Diagnostics;

namespace PantryPile.Platform;

/// <summary>Opens a web page in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false when the address was refused or no browser could be started.</summary>
    bool Open(string url);
}

/// <summary>
/// Opens web pages on a desktop. Only absolute http and https addresses are accepted: anything else (a file,
/// a script address, a relative path, an empty text) could make the system opener run or show something that is
/// not a web page. The address goes to the system's opener program as one argument, and never through a
/// shell, so no part of it is ever read as a command.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>Longest address accepted; longer ones are no address the game would ever open.</summary>
    public const int MaxLength = 2048;

    readonly Func<ProcessStartInfo, bool> _start;
    readonly RuntimePlatform _os;

    /// <param name="start">Starts a prepared process and tells whether it started; the default starts it for real.</param>
    /// <param name="os">The platform whose opener is used; by default the running one.</param>
    public DesktopUrlOpener(Func<ProcessStartInfo, bool>? start = null, RuntimePlatform? os = null)
    {
        _start = start ?? StartProcess;
        _os = os ?? Runtime.DetectPlatform();
    }

    public bool Open(string url)
    {
        var info = StartInfoFor(url, _os);
        return info != null && _start(info);
    }

    /// <summary>
    /// The address in its normalised form when it is an absolute http or https address with a host, else null.
    /// The normalised form escapes spaces and other characters that have no place in an address, and always
    /// begins with the scheme, so an opener program can never take it for one of its options.
    /// </summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return null;
        // Control characters (line breaks, NUL, tabs) are never part of an address the game means to open,
        // and some openers would cut the text there; surrounding blanks would be silently trimmed away.
        foreach (char c in url)
            if (char.IsControl(c)) return null;
        if (url.Trim().Length != url.Length) return null;
        // On Unix a rooted path such as "/etc/passwd" parses as an absolute file address: the scheme test
        // below is what refuses it.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>
    /// How the address would be opened on <paramref name="os"/>, or null when it is refused or the platform has
    /// no desktop opener (phones open pages through their own services).
    /// </summary>
    public static ProcessStartInfo? StartInfoFor(string? url, RuntimePlatform os)
    {
        var address = Validate(url);
        if (address == null) return null;
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        switch (os)
        {
            case RuntimePlatform.Windows:
                // The system's URL handler opens the default browser without a command interpreter.
                info.FileName = "rundll32.exe";
                info.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case RuntimePlatform.MacOS:
                info.FileName = "open";
                break;
            case RuntimePlatform.Linux:
                info.FileName = "xdg-open";
                break;
            default:
                return null;
        }
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>Starts the opener and lets it run on its own; a missing opener program is a refusal, not a crash.</summary>
    static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
