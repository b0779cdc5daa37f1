namespace PantryPile.Engine;

/// <summary>The information log: one line per event, to standard output unless told otherwise.</summary>
public sealed class Log
{
    readonly TextWriter? _out;
    /// <summary>Raised for every line; the test harness keeps them.</summary>
    public event Action<string>? Line;

    public Log(TextWriter? output = null, bool toStandardOutput = true)
    {
        _out = output ?? (toStandardOutput ? Console.Out : null);
    }

    public void Info(string message)
    {
        _out?.WriteLine(message);
        Line?.Invoke(message);
    }
}
