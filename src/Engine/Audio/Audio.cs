namespace PantryPile.Engine.Audio;

/// <summary>A sound being played by an audio device.</summary>
public interface IVoice
{
    /// <summary>Heard level, 0..1; applies at once to what is playing.</summary>
    float Volume { set; }
    float Pitch { set; }
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>The sound output. The host has one over its audio API; tests use <see cref="HeadlessAudioDevice"/>.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip; returns null when the clip cannot be played (no device, unreadable file).</summary>
    IVoice? Play(AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>Called once a frame with the real time that passed.</summary>
    void Update(float realSeconds);
}

/// <summary>A device that plays nothing but keeps time: a voice counts as playing for its clip's length.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    public readonly List<Voice> Voices = new();
    /// <summary>Every clip started, in order (what a listener would have heard).</summary>
    public readonly List<(AudioClip Clip, float Volume, float Pitch, bool Loop)> Started = new();

    public IVoice? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var v = new Voice(clip, loop) { Volume = volume, Pitch = pitch };
        Voices.Add(v);
        Started.Add((clip, volume, pitch, loop));
        return v;
    }

    public void Update(float realSeconds)
    {
        foreach (var v in Voices) v.Advance(realSeconds);
        Voices.RemoveAll(v => !v.IsPlaying);
    }

    public sealed class Voice : IVoice
    {
        public readonly AudioClip Clip;
        public readonly bool Loop;
        public float Volume { get; set; }
        public float Pitch { get; set; } = 1f;
        public double Position { get; private set; }
        bool _stopped;
        public Voice(AudioClip clip, bool loop) { Clip = clip; Loop = loop; }
        public bool IsPlaying => !_stopped && (Loop || Position < Clip.Length);
        public void Stop() => _stopped = true;
        internal void Advance(float dt) { if (!_stopped) Position += dt * Math.Max(Pitch, 0.01f); }
    }
}

/// <summary>The runtime's audio: the device and the listener that makes sources audible.</summary>
public sealed class AudioSystem
{
    public IAudioDevice Device;
    readonly Clock _clock;
    /// <summary>The live listener; without one, sources play silently.</summary>
    public AudioListener? Listener;

    public AudioSystem(IAudioDevice device, Clock clock) { Device = device; _clock = clock; }

    public void Update(float realSeconds) => Device.Update(realSeconds);
}

/// <summary>Makes the scene's audio sources audible.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() { if (Node.Scene != null) Node.Scene.Runtime.Audio.Listener = this; }
    protected override void OnDisable()
    {
        var audio = Node.Scene?.Runtime.Audio;
        if (audio != null && audio.Listener == this) audio.Listener = null;
    }
}

/// <summary>
/// Plays clips: a main clip (<see cref="Play"/>/<see cref="Stop"/>) and overlapping one-shots
/// (<see cref="PlayOneShot"/>). The source's volume and pitch apply to everything it is playing.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnStart = true;
    public string Label = "";
    float _volume = 1f, _pitch = 1f;
    IVoice? _main;
    readonly List<(IVoice Voice, float Scale)> _shots = new();

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_main != null) _main.Volume = Heard(1f);
            foreach (var s in _shots) s.Voice.Volume = Heard(s.Scale);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_main != null) _main.Pitch = value;
            foreach (var s in _shots) s.Voice.Pitch = value;
        }
    }

    float Heard(float scale) => Math.Clamp(_volume * scale, 0f, 1f) * (Node?.Scene?.Runtime.Audio.Listener != null ? 1f : 0f);

    IAudioDevice? Device => Node?.Scene?.Runtime.Audio.Device;

    public bool IsPlaying => _main != null && _main.IsPlaying;

    /// <summary>Whether the main clip or any one-shot is sounding.</summary>
    public bool IsSounding
    {
        get
        {
            if (IsPlaying) return true;
            foreach (var s in _shots) if (s.Voice.IsPlaying) return true;
            return false;
        }
    }

    protected override void Start() { if (PlayOnStart && Clip != null) Play(); }

    public void Play()
    {
        _main?.Stop();
        _main = null;
        if (Clip == null || Device == null) return;
        _main = Device.Play(Clip, Heard(1f), _pitch, Loop);
    }

    /// <summary>Stops the main clip and every one-shot at once.</summary>
    public void Stop()
    {
        _main?.Stop();
        _main = null;
        foreach (var s in _shots) s.Voice.Stop();
        _shots.Clear();
    }

    /// <summary>Plays a clip once, overlapping what the source plays, without changing its clip.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (Device == null) return;
        _shots.RemoveAll(s => !s.Voice.IsPlaying);
        var v = Device.Play(clip, Heard(volumeScale), _pitch, false);
        if (v != null) _shots.Add((v, volumeScale));
    }

    protected override void OnDisable() => Stop();
}
