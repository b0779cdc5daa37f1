namespace PantryPile.Levels;

/// <summary>
/// A level file that cannot be used. The message names the file and what is wrong with it, for
/// example <c>levels/12.json: tile 7 has unknown kind "Kiwi"</c>.
/// </summary>
public sealed class LevelFormatException : Exception
{
    public string FileName { get; }

    /// <summary>The fault alone, without the file name.</summary>
    public string Fault { get; }

    public LevelFormatException(string fileName, string fault, Exception? inner = null)
        : base($"{fileName}: {fault}", inner)
    {
        FileName = fileName;
        Fault = fault;
    }
}
