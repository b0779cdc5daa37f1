namespace PantryPile.Engine.Core;

/// <summary>How much a log line matters: an event, something that works less well than it should, a failure.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>Where a host sends the log's lines when it keeps them itself (with their time and level, to a file).</summary>
public interface ILogOutput
{
    /// <summary>Writes one line; called from any thread.</summary>
    void Write(LogLevel level, string message);
}

/// <summary>
/// The information log: one line per event, to standard output unless told otherwise, or to an
/// <see cref="ILogOutput"/> of the host's. The message is the line's text as the game words it; a host's output
/// adds the time and level before it.
/// </summary>
public sealed class Log
{
    readonly TextWriter? _out;
    readonly ILogOutput? _output;
    /// <summary>Raised for every line with its message; the test harness keeps them.</summary>
    public event Action<string>? Line;

    public Log(TextWriter? output = null, bool toStandardOutput = true)
    {
        _out = output ?? (toStandardOutput ? Console.Out : null);
    }

    public Log(ILogOutput output)
    {
        _output = output;
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (_output != null) _output.Write(level, message);
        else _out?.WriteLine(message);
        Line?.Invoke(message);
    }
}
