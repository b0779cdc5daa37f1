using PantryPile.Engine;

namespace PantryPile.Game.Scenes;

/// <summary>The profile and the audio manager, first among the managers so that they are ready before any screen starts.</summary>
public static class Services
{
    public static void Build(Node managers)
    {
        var profile = Kit.Node("Profile", managers, 0, 0);
        profile.AddComponent<Profile>();

        // The audio manager's object carries the effects source, the listener and, as children, one source per music track.
        var audio = Kit.Node("AudioManager", managers, 0, 0);
        audio.AddComponent(new AudioSource { PlayOnStart = false, Label = "Sfx" });
        audio.AddComponent<AudioListener>();
        audio.AddComponent(new AudioManager { soundClick = Kit.Clip("sounds/click") });
    }
}
