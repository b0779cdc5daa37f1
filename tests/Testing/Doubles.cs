using PantryPile.Platform;

namespace PantryPile.Testing;

/// <summary>A vibration motor that counts the requests it gets.</summary>
public sealed class RecordingVibration : IVibration
{
    public int Requests { get; private set; }
    public void Vibrate() => Requests++;
}

/// <summary>A browser that records the addresses it is asked to open and opens none; it answers as told.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Answer { get; set; } = true;

    public bool Open(string url)
    {
        Opened.Add(url);
        return Answer;
    }
}
