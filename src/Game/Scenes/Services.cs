using PantryPile.Platform;

namespace PantryPile.Game.Scenes;

/// <summary>The profile, the player's record, the daily puzzle and the audio manager, first among the managers so that they are ready before any screen starts.</summary>
public static class Services
{
    public static void Build(Node managers)
    {
        var profile = Kit.Node("Profile", managers, 0, 0);
        profile.AddComponent<Profile>();
        Kit.Node("Stats", managers, 0, 0).AddComponent<Stats>();
        Kit.Node("Daily", managers, 0, 0).AddComponent<Daily>();

        // The audio manager's object carries the effects source, the listener and, as children, one source per music track.
        var audio = Kit.Node("AudioManager", managers, 0, 0);
        audio.AddComponent(new AudioSource { PlayOnStart = false, Label = "Sfx" });
        audio.AddComponent<AudioListener>();
        audio.AddComponent(new AudioManager { soundClick = Kit.Clip("sounds/click") });
    }

    /// <summary>
    /// The local-notification component with the device's notifications manager and its settings, and the store
    /// connection. A device without one of them gets the component all the same; it then does nothing.
    /// </summary>
    public static void BuildDeviceServices(Node managers)
    {
        var manager = World.runtime.GetService<INotificationsManager>();
        if (manager != null)
        {
            // Coming back to the game clears what it showed; a notification marked so waits for its time again.
            manager.Mode = NotificationsMode.QueueClearAndReschedule;
            manager.AutoBadging = true;
        }
        Kit.Node("NotiMgr", managers, 0, 0).AddComponent(new NotiMgr { manager = manager });
        Kit.Node("IAP", managers, 0, 0).AddComponent(new IAP());
    }
}
