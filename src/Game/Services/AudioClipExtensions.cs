namespace PantryPile.Game.Services;

/// <summary>Routes that hand a clip to the scene's one <see cref="AudioManager"/>: <c>clip.PlaySfx()</c>, <c>track.PlayMusic(true, 1f)</c>.</summary>
public static class AudioClipExtensions
{
    public static void PlaySfx(this AudioClip? audioClip) => AudioManager.instance.PlaySfx(audioClip);

    /// <summary>Stops every effect in progress; the clip is not consulted.</summary>
    public static void StopSfx(this AudioClip? audioClip) => AudioManager.instance.StopSfx(audioClip);

    public static void PlayMusic(this AudioClip? audioClip, bool loop, float volume) => AudioManager.instance.PlayMusic(audioClip, loop, volume);

    public static void StopMusic(this AudioClip? audioClip) => AudioManager.instance.StopMusic(audioClip);
}
