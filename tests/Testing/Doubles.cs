using PantryPile.Platform;

namespace PantryPile.Testing;

/// <summary>A vibration motor that counts the requests it gets.</summary>
public sealed class RecordingVibration : IVibration
{
    public int Requests { get; private set; }
    public void Vibrate() => Requests++;
}
