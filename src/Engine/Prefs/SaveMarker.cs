using System.Globalization;
using System.Text;

namespace PantryPile.Engine.Prefs;

/// <summary>
/// A small file beside the store that says whether the store's file held every value the last time the game
/// knew: "saved", or "unsaved" with the time of the last write that went through and the keys not written. The
/// next start reads it and can tell the player that progress was lost.
/// </summary>
/// <remarks>
/// The file is made at its full size when the store starts (or with its first write, in a folder made then), while
/// the disk is still usable, and from then on only overwritten in place: a disk that has become full, or a folder that has been made read-only, still lets the
/// store change it, because no new block or folder entry is needed. Marking never throws and never logs: the store
/// logs what it could not write.
/// </remarks>
public sealed class SaveMarker
{
    /// <summary>The marker's fixed size: overwriting it never makes the file longer.</summary>
    public const int Size = 256;

    const string Saved = "saved", Unsaved = "unsaved";

    public readonly string FilePath;

    /// <summary>The time of the last write that went through, in the marker's own words (UTC, ISO 8601); null when none is known.</summary>
    public DateTime? LastSaved;

    /// <summary>Whether the last run ended with values it could not write.</summary>
    public bool LostAtLastRun { get; private set; }
    /// <summary>When it did, the time (UTC) of its last write that went through, when known.</summary>
    public DateTime? LostAfter { get; private set; }

    public SaveMarker(string filePath) => FilePath = filePath;

    /// <summary>Whether the marker on disk says "saved" (as far as this run has written it).</summary>
    public bool SaysSaved { get; private set; }

    /// <summary>
    /// Reads what the last run left, which stands until the store's next write goes through; a marker that is not
    /// there yet is made now, while the disk is usable, in a folder that is there already.
    /// </summary>
    public void Start()
    {
        try
        {
            var kind = FileKinds.Of(FilePath);
            if (kind == FileKind.Missing && FileKinds.Of(Path.GetDirectoryName(FilePath) ?? ".") == FileKind.Folder) Mark(saved: true, null);
            else if (kind == FileKind.Regular)
            {
                var text = Encoding.UTF8.GetString(File.ReadAllBytes(FilePath)).Trim('\0', ' ', '\n');
                var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length > 0 && words[0] == Unsaved)
                {
                    LostAtLastRun = true;
                    if (words.Length > 1 && DateTime.TryParse(words[1], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
                        LostAfter = at;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { }
    }

    /// <summary>Overwrites the marker in place; false when it could not be written.</summary>
    public bool Mark(bool saved, IEnumerable<string>? unwritten)
    {
        var line = new StringBuilder(saved ? Saved : Unsaved);
        if (!saved)
        {
            line.Append(' ').Append(LastSaved is DateTime at ? at.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) : "-");
            foreach (var key in unwritten ?? []) line.Append(' ').Append(Uri.EscapeDataString(key));
        }
        var bytes = new byte[Size];
        Array.Fill(bytes, (byte)' ');
        // Escaped keys and the time are plain ASCII, one byte a character.
        int n = Encoding.ASCII.GetBytes(line.ToString(), 0, Math.Min(line.Length, Size - 1), bytes, 0);
        bytes[n] = (byte)'\n';
        try
        {
            if (FileKinds.Of(FilePath) is not (FileKind.Regular or FileKind.Missing)) return false;
            using var f = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
            f.Write(bytes);
            f.Flush(flushToDisk: true);
            SaysSaved = saved;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }
}
