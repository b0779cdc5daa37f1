namespace PantryPile.Platform;

/// <summary>
/// The device's vibration motor. A request is a short pulse whose length the device picks; the game asks for
/// one when three alike clear and when the player switches vibration on.
/// </summary>
public interface IVibration
{
    void Vibrate();
}

/// <summary>For devices without a motor: requests are accepted and nothing happens.</summary>
public sealed class NullVibration : IVibration
{
    public void Vibrate() { }
}
