namespace PantryPile.Desktop;

/// <summary>What the command line asks of the game.</summary>
public sealed class CommandLineOptions
{
    public bool Help;
    public bool Version;
    /// <summary>The folder of the player's saved progress, in place of the user's own.</summary>
    public string? DataDir;
    /// <summary>True for fullscreen, false for a window; null leaves it as the player left it.</summary>
    public bool? Fullscreen;
}

/// <summary>
/// The game's command line: a handful of long options (GNU style, "--data-dir DIR" or "--data-dir=DIR"), each
/// with its short form where it has one. Anything else is refused with a message that names it.
/// </summary>
public static class CommandLine
{
    public const string ProgramName = "pantry-pile";
    /// <summary>The exit code of a command line that could not be understood.</summary>
    public const int UsageError = 2;

    public static string Usage => $"""
        Usage: {ProgramName} [OPTION]...
        Pantry Pile, a cosy triple-match puzzle: clear the pile through a seven-slot tray.

          -h, --help            show this help and exit
          -v, --version         show the version and exit
              --data-dir DIR    keep the saved progress in DIR instead of the user's data folder
              --fullscreen      start fullscreen
              --windowed        start in a window

        The log goes to standard error and to {LogFile.FileName} in {ShownStateFolder}.
        """;

    static string ShownStateFolder => OperatingSystem.IsLinux() ? "$XDG_STATE_HOME/pantry-pile (by default ~/.local/state/pantry-pile)" : LogFile.StateFolder();

    /// <summary>The options, or null and the message that says what is wrong.</summary>
    public static CommandLineOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLineOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) (name, value) = (arg[..eq], arg[(eq + 1)..]);
            switch (name)
            {
                case "-h" or "--help" when value == null: o.Help = true; break;
                case "-v" or "--version" when value == null: o.Version = true; break;
                case "--fullscreen" when value == null: o.Fullscreen = true; break;
                case "--windowed" when value == null: o.Fullscreen = false; break;
                case "--data-dir":
                    if (value == null)
                    {
                        if (i + 1 >= args.Count) { error = "option '--data-dir' needs a folder"; return null; }
                        value = args[++i];
                    }
                    if (value.Length == 0) { error = "option '--data-dir' needs a folder"; return null; }
                    o.DataDir = value;
                    break;
                case "-h" or "--help" or "-v" or "--version" or "--fullscreen" or "--windowed":
                    error = $"option '{name}' takes no value";
                    return null;
                default:
                    error = arg.StartsWith('-') && arg != "-" ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>The lines shown for a command line that could not be understood.</summary>
    public static string ErrorText(string error) => $"{ProgramName}: {error}\nTry '{ProgramName} --help' for more information.";
}
