using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using PantryPile.Platform;

namespace PantryPile.Desktop;

/// <summary>
/// Vibration on a desktop: a short rumble on every connected gamepad, or nothing when none is connected.
/// The host calls <see cref="Update"/> each frame to end the rumble.
/// </summary>
public sealed class GamepadVibration : IVibration
{
    const double RumbleSeconds = 0.25;
    const float Strength = 0.8f;
    long _stopAt;

    public void Vibrate()
    {
        bool any = false;
        for (int i = 0; i < GamePad.MaximumGamePadCount; i++)
            if (GamePad.GetCapabilities(i).IsConnected && GamePad.SetVibration(i, Strength, Strength)) any = true;
        if (any) _stopAt = Stopwatch.GetTimestamp() + (long)(RumbleSeconds * Stopwatch.Frequency);
    }

    public void Update()
    {
        if (_stopAt == 0 || Stopwatch.GetTimestamp() < _stopAt) return;
        _stopAt = 0;
        for (int i = 0; i < GamePad.MaximumGamePadCount; i++)
            if (GamePad.GetCapabilities(i).IsConnected) GamePad.SetVibration(i, 0f, 0f);
    }
}
