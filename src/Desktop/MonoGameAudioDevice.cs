using Microsoft.Xna.Framework.Audio;

namespace PantryPile.Desktop;

/// <summary>
/// Plays clips through the framework's sound output. A clip's WAV file is decoded once and kept on the clip; each
/// play is a sound instance of its own, so that any number of sources (two music tracks in a cross-fade) sound at
/// once. Without a sound output the device plays silently and keeps time, so that a voice counts as playing
/// for its clip's length as it would with sound.
/// <para>
/// Silence costs nothing: a voice turned down to nothing is paused where it is (a looping track resumes there
/// when it is turned up again; a clip played once keeps time silently and ends when it would have), and while no
/// voice is heard, or the window is minimised, the output device itself is paused, so that its mixer stops.
/// </para>
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice, IDisposable
{
    public const string SilentLine = "Audio: no output device, playing silently";
    public const string RunsAheadLine = "Audio: the output takes sound faster than it plays it (it keeps no time), playing silently";
    /// <summary>How long the output's clock is watched against real time, and how far ahead it may run meanwhile.</summary>
    const double PacingWindowSeconds = 0.5, PacingTolerance = 3.0;

    // Marks a clip whose file could not be decoded, so that it is tried (and reported) once.
    static readonly object s_undecodable = new();

    readonly Log _log;
    readonly List<Voice> _voices = new();
    readonly List<SoundEffect> _decoded = new();
    readonly List<AudioClip> _clips = new();

    /// <summary>True when there is no sound output and clips only keep time.</summary>
    public bool IsSilent { get; private set; }

    /// <summary>Set while the window is minimised or hidden: nothing is heard, and the output pauses.</summary>
    public bool WindowHidden;

    /// <summary>Whether the output device is paused now (nothing heard); false where it cannot be paused.</summary>
    public bool IsOutputPaused { get; private set; }

    OpenAlOutput? _output;
    // Since when (real time, and the output's clock) the output has run without a pause, while it is watched.
    long _runSince, _clockSince;
    bool _pacingKnown;

    /// <param name="silent">Plays silently without trying the output (scripted captures and benchmarks).</param>
    public MonoGameAudioDevice(Log log, bool silent = false)
    {
        _log = log;
        IsSilent = silent;
        if (silent) return;
        SoundOutputChoice.Apply(log);
        AlsaErrors.Silence();
        if (!TryOpen())
        {
            IsSilent = true;
            _log.Warning(SilentLine);
            return;
        }
        _output = OpenAlOutput.Find();
        _log.Info($"Audio: playing through {_output?.DeviceName ?? "the default output"}");
        // Nothing plays yet.
        SetOutputPaused(true);
    }

    void SetOutputPaused(bool paused)
    {
        if (paused == IsOutputPaused || _output is not { CanPause: true } output) return;
        if (paused) output.Pause(); else output.Resume();
        IsOutputPaused = paused;
        _runSince = 0;
    }

    /// <summary>
    /// Watches the output's clock for its first half second of running: an output that keeps no time (a device
    /// that discards what it is sent as fast as it is mixed) would keep the mixer busy all the while; the device
    /// then pauses it for good and plays silently, keeping time as it does without an output.
    /// </summary>
    void CheckPacing()
    {
        if (_pacingKnown || IsOutputPaused || _output == null) return;
        if (!_output.TryReadClock(out long clock)) { _pacingKnown = true; return; }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_runSince == 0) { (_runSince, _clockSince) = (now, clock); return; }
        double real = (now - _runSince) / (double)System.Diagnostics.Stopwatch.Frequency;
        if (real < PacingWindowSeconds) return;
        _pacingKnown = true;
        double mixed = (clock - _clockSince) / 1e9;
        if (mixed <= real * PacingTolerance) return;
        _log.Warning(RunsAheadLine);
        foreach (var v in _voices) v.Silence();
        SetOutputPaused(true);
        _output = null;
        IsSilent = true;
    }

    static bool TryOpen()
    {
        try
        {
            SoundEffect.Initialize();
            // Creating a buffer proves the output works: some machines open the library but have no device.
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
            return true;
        }
        catch (Exception)
        {
            // Any failure to open the output (no hardware, no library, no server) means silence, not a crash.
            return false;
        }
    }

    /// <summary>The pitch factor as the framework takes it: octaves up or down, between −1 and 1.</summary>
    public static float ToOctaves(float pitch) => pitch <= 0f || !float.IsFinite(pitch) ? -1f : Math.Clamp(MathF.Log2(pitch), -1f, 1f);

    public IVoice? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsSilent)
        {
            var effect = Decode(clip);
            if (effect == null) return null;
            try
            {
                var instance = effect.CreateInstance();
                instance.IsLooped = loop;
                instance.Pitch = ToOctaves(pitch);
                var v = new Voice(instance, clip, loop) { Pitch = pitch };
                // Heard at once: the output wakes before the voice starts, not at the end of the frame.
                if (volume > 0f && !WindowHidden) SetOutputPaused(false);
                v.Volume = volume;
                _voices.Add(v);
                return v;
            }
            catch (InstancePlayLimitException)
            {
                return null;
            }
        }
        var silent = new Voice(null, clip, loop) { Pitch = pitch };
        _voices.Add(silent);
        return silent;
    }

    SoundEffect? Decode(AudioClip clip)
    {
        if (clip.HostData is SoundEffect ready && !ready.IsDisposed) return ready;
        if (ReferenceEquals(clip.HostData, s_undecodable) || clip.FilePath == null) return null;
        try
        {
            var effect = SoundEffect.FromFile(clip.FilePath);
            clip.HostData = effect;
            _decoded.Add(effect);
            _clips.Add(clip);
            return effect;
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or InvalidOperationException or UnauthorizedAccessException)
        {
            clip.HostData = s_undecodable;
            _clips.Add(clip);
            _log.Warning($"Audio: cannot decode {clip.Name} ({e.Message})");
            return null;
        }
    }

    public void Update(float realSeconds)
    {
        bool heard = false;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Advance(realSeconds);
            if (v.IsPlaying) { heard |= v.IsHeard; continue; }
            v.Release();
            _voices.RemoveAt(i);
        }
        SetOutputPaused(!heard || WindowHidden);
        CheckPacing();
    }

    public void Dispose()
    {
        SetOutputPaused(false);
        foreach (var v in _voices) { v.Stop(); v.Release(); }
        _voices.Clear();
        foreach (var c in _clips) c.HostData = null;
        _clips.Clear();
        foreach (var e in _decoded) e.Dispose();
        _decoded.Clear();
    }

    sealed class Voice : IVoice
    {
        SoundEffectInstance? _instance;
        readonly AudioClip _clip;
        readonly bool _loop;
        bool _stopped, _played, _quiet;
        double _position;
        float _pitch = 1f;

        public Voice(SoundEffectInstance? instance, AudioClip clip, bool loop) { _instance = instance; _clip = clip; _loop = loop; }

        /// <summary>
        /// Turned down to nothing, the voice pauses where it is; turned up again, it goes on from there (or
        /// starts, when it began silent).
        /// </summary>
        public float Volume
        {
            set
            {
                if (_instance is not { IsDisposed: false } i || _stopped) return;
                float volume = Math.Clamp(value, 0f, 1f);
                i.Volume = volume;
                _quiet = volume <= 0f;
                if (_quiet) { if (i.State == SoundState.Playing) i.Pause(); }
                else if (!_played) { _played = true; i.Play(); }
                else if (i.State == SoundState.Paused) i.Resume();
            }
        }

        public float Pitch
        {
            set
            {
                _pitch = value;
                if (_instance is { IsDisposed: false } i) i.Pitch = ToOctaves(value);
            }
        }

        public bool IsPlaying
        {
            get
            {
                if (_stopped) return false;
                // Silent (no output, or turned down): a clip played once lasts as long as it would with sound.
                if (_instance == null || _quiet) return _loop || _position < _clip.Length;
                return !_instance.IsDisposed && _instance.State == SoundState.Playing;
            }
        }

        /// <summary>Whether the output is sounding this voice now.</summary>
        public bool IsHeard => !_stopped && !_quiet && _instance is { IsDisposed: false } i && i.State == SoundState.Playing;

        public void Stop()
        {
            _stopped = true;
            if (_instance is { IsDisposed: false } i) i.Stop();
        }

        internal void Advance(float seconds)
        {
            if (!_stopped) _position += seconds * Math.Max(_pitch, 0.01f);
        }

        /// <summary>The output is gone: the voice goes on silently, keeping time.</summary>
        internal void Silence()
        {
            _instance?.Dispose();
            _instance = null;
        }

        internal void Release()
        {
            _instance?.Dispose();
            _instance = null;
            _stopped = true;
        }
    }
}
