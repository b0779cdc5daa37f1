namespace PantryPile.Game.Services;

/// <summary>
/// The main scene's one audio player. Music tracks each get a source of their own, fading in when they start and
/// fading out before the source is thrown away, so two tracks cross-fade. Effects share one source and vary
/// their pitch slightly. The player's music and sound switches are applied as fades.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const float MusicFadeIn = 2f;
    public const float MusicFadeOut = 1f;
    public const float SettingFade = 1f;

    /// <summary>The button-click effect.</summary>
    public AudioClip? soundClick;
    public Dictionary<string, AudioClip> SfxClips = new();
    /// <summary>Music sources in creation order, at most one per clip.</summary>
    public List<AudioSource> audioSourceMusics = new();
    /// <summary>The one effects source.</summary>
    public AudioSource audioSourceSfx = null!;
    public float masterVolume = 1f;
    public float masterSfxVolume = 1f;

    protected override void awake()
    {
        audioSourceSfx = Node.GetComponent<AudioSource>() ?? Node.AddComponent(new AudioSource());
        audioSourceSfx.PlayOnStart = false;
        if (Node.GetComponent<AudioListener>() == null) Node.AddComponent<AudioListener>();
    }

    protected override void Start()
    {
        // A player who switched sound off expects silence from the first effect of the next run, not only after
        // the settings screen has been opened.
        audioSourceSfx.Volume = soundOn ? masterSfxVolume : 0f;
    }

    static bool soundOn => !Profile.exists || Profile.instance.sound;
    static bool musicOn => !Profile.exists || Profile.instance.music;

    // ---- effects ---------------------------------------------------------------------

    /// <summary>Starts an effect at once, overlapping earlier ones, at a pitch drawn anew between 0.95 and 1.05.</summary>
    public void PlaySfx(AudioClip? clip)
    {
        if (clip == null) return;
        audioSourceSfx.Pitch = 0.95f + (float)(Scene.Runtime.Random.NextDouble() * 0.1);
        audioSourceSfx.PlayOneShot(clip, masterSfxVolume);
    }

    /// <summary>Silences every effect in progress, whatever the clip.</summary>
    public void StopSfx(AudioClip? clip) => audioSourceSfx.Stop();

    public void onClick() => PlaySfx(soundClick);

    // ---- music -----------------------------------------------------------------------

    /// <summary>
    /// Makes the clip's track play (a track already playing, or still fading out, is left as it is) and starts
    /// the fade-out of every other track.
    /// </summary>
    public void PlayMusic(AudioClip? clip, bool loop, float volume)
    {
        var source = GetAudioSource(clip);
        foreach (var other in audioSourceMusics.ToArray())
            if (other != source) StopMusic(other.Clip);
        if (source.IsPlaying) return;
        // Silent and with its loop flag set before it starts: the device takes both when the voice begins.
        source.Volume = 0f;
        source.Loop = loop;
        source.Play();
        // With music switched off the track still runs, silently, so that switching music on fades it in.
        float level = musicOn ? Math.Min(masterVolume * volume, 1f) : 0f;
        Scene.Tweens.Volume(source, level, MusicFadeIn).SetEase(Ease.InCubic);
    }

    /// <summary>Fades the clip's track out over 1 s and then retires its source. A clip without a track gets a silent one that is retired the same way.</summary>
    public void StopMusic(AudioClip? clip)
    {
        var source = GetAudioSource(clip);
        Scene.Tweens.Volume(source, 0f, MusicFadeOut).SetEase(Ease.Linear).OnComplete(() => retire(source));
    }

    /// <summary>Fades every track out over 1 s and then retires each source.</summary>
    public void StopMusic()
    {
        // The list changes only in the fade completions, never during this walk.
        foreach (var source in audioSourceMusics)
        {
            var s = source;
            Scene.Tweens.Volume(s, 0f, MusicFadeOut).OnComplete(() => retire(s));
        }
    }

    /// <summary>The clip's music source, made (silent, not playing) when the clip has none yet.</summary>
    public AudioSource GetAudioSource(AudioClip? clip)
    {
        foreach (var s in audioSourceMusics)
            if (s.Clip == clip) return s;
        // Each track sits on a child object of the manager so that it can be destroyed on its own when retired.
        var label = audioSourceMusics.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var holder = new Node("Music " + label, Node);
        var source = holder.AddComponent(new AudioSource { Clip = clip, Loop = true, PlayOnStart = false, Label = label });
        audioSourceMusics.Add(source);
        return source;
    }

    /// <summary>Stops, destroys and forgets a music source; a second fade-out ending later finds nothing to do.</summary>
    void retire(AudioSource source)
    {
        if (!audioSourceMusics.Remove(source)) return;
        source.Stop();
        source.Node.Destroy();
    }

    // ---- settings --------------------------------------------------------------------

    /// <summary>Fades every track to full level or to silence, as the music switch asks, over 1 s.</summary>
    public void updateMusicVolume()
    {
        float level = musicOn ? masterVolume : 0f;
        foreach (var s in audioSourceMusics) Scene.Tweens.Volume(s, level, SettingFade);
    }

    /// <summary>Fades the effects source to full level or to silence, as the sound switch asks, over 1 s.</summary>
    public void updateSoundVolume()
    {
        float level = soundOn ? masterSfxVolume : 0f;
        Scene.Tweens.Volume(audioSourceSfx, level, SettingFade);
    }
}
