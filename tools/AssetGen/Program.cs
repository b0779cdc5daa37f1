/*
 * Turns the command line into a list of build targets and a content folder, then runs the builders
 * for each target in the order given. Parsing ends before anything is built, but a target's name
 * is checked only when its turn comes, so "icon foo" builds the icon and then returns 2. Exit code
 * 0 means success or help; 2 means no content folder was found or a target is unknown.
 */
using PantryPile.AssetGen.Art;
using PantryPile.AssetGen.Audio;

namespace PantryPile.AssetGen;

/// <summary>
/// Regenerates the game's own art and sound into content/.
/// Usage: dotnet run --project tools/AssetGen -- [ui|backgrounds|icon|sounds|music|all] [--content DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null;
        var targets = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Needs a value after it: as the last argument, "--content" falls through and is kept
            // as a target name.
            if (args[i] == "--content" && i + 1 < args.Length)
            {
                // Stepping i here keeps the folder from being read again as a target; a repeated
                // option replaces the earlier one.
                content = args[++i];
            }
            else if (args[i] is "-h" or "--help")
            {
                Console.WriteLine("usage: AssetGen [ui|backgrounds|icon|sounds|music|all]... [--content DIR]");
                return 0;
            }
            else
            {
                targets.Add(args[i]);
            }
        }

        if (targets.Count == 0)
        {
            targets.Add("all");
        }

        content ??= FindContentRoot();
        if (content is null)
        {
            Console.Error.WriteLine("cannot find the content folder; pass --content DIR");
            return 2;
        }

        var output = new Output(Path.GetFullPath(content));
        foreach (string target in targets)
        {
            switch (target)
            {
                case "ui":
                    UiArt.Build(output);
                    MapArt.Build(output);
                    output.WriteSlices();
                    break;
                case "backgrounds":
                    Backgrounds.Build(output);
                    break;
                case "icon":
                    AppIcon.Build(output);
                    break;
                case "sounds":
                    SoundEffects.Build(output.ContentRoot);
                    break;
                case "music":
                    Songs.Build(output.ContentRoot);
                    break;
                // Repeats the calls of the cases above, so a builder added there must be added
                // here too. "all ui" builds the interface art twice.
                case "all":
                    UiArt.Build(output);
                    MapArt.Build(output);
                    output.WriteSlices();
                    Backgrounds.Build(output);
                    AppIcon.Build(output);
                    SoundEffects.Build(output.ContentRoot);
                    Songs.Build(output.ContentRoot);
                    break;
                default:
                    Console.Error.WriteLine($"unknown target '{target}'");
                    return 2;
            }
        }

        return 0;
    }

    /// <summary>The checkout's content folder: the nearest ancestor of the working folder or of this program that has one.</summary>
    static string? FindContentRoot()
    {
        // The working folder is searched first, so a run started inside another checkout writes to
        // that one.
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                // Both folders must be present: an ancestor that has only "content" is passed over
                // and the climb goes on.
                if (Directory.Exists(Path.Combine(dir.FullName, "content")) && Directory.Exists(Path.Combine(dir.FullName, "tools", "AssetGen")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }
        }

        return null;
    }
}
