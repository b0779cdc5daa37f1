using System.Globalization;

namespace PantryPile.AssetGen.Audio;

/// <summary>
/// A looping arrangement rendered into a buffer of an exact number of bars. Notes that ring past
/// the end wrap round to the start, and the effects run circularly, so the last sample flows
/// into the first.
/// </summary>
public sealed class LoopTrack
{
    readonly float[] _dry;
    readonly float[] _reverbSend;
    readonly float[] _echoSend;
    readonly Rng _humanise = new(2024u);

    public LoopTrack(int sampleRate, float bpm, int bars, int beatsPerBar = 4)
    {
        SampleRate = sampleRate;

        // A whole number of samples per beat keeps every bar, and so the loop, an exact length.
        SamplesPerBeat = (int)MathF.Round(sampleRate * 60f / bpm);
        BeatsPerBar = beatsPerBar;
        Bars = bars;
        Length = SamplesPerBeat * beatsPerBar * bars;
        _dry = new float[Length];
        _reverbSend = new float[Length];
        _echoSend = new float[Length];
    }

    public int SampleRate { get; }

    public int SamplesPerBeat { get; }

    public int BeatsPerBar { get; }

    public int Bars { get; }

    public int Length { get; }

    public float SecondsPerBeat => SamplesPerBeat / (float)SampleRate;

    /// <summary>Delay of off-beat eighths, as a share of a beat (0 = straight).</summary>
    public float Swing { get; set; }

    public float ReverbLevel { get; set; } = 1f;

    public float EchoBeats { get; set; } = 0.75f;

    public float EchoFeedback { get; set; } = 0.3f;

    /// <summary>Places a note at a beat (from the loop's start), <paramref name="beats"/> long.</summary>
    public void Note(Voice voice, float beat, float beats, int midi, float velocity, float gain, float reverb = 0.2f, float echo = 0f)
    {
        float frac = beat - MathF.Floor(beat);
        if (MathF.Abs(frac - 0.5f) < 1e-3f)
        {
            beat += Swing;
        }

        float vel = Math.Clamp(velocity * (1f + _humanise.Next() * 0.06f), 0f, 1f);
        int jitter = (int)(_humanise.Next() * SampleRate * 0.002f);
        float[] rendered = voice(SampleRate, midi < 0 ? 0f : Pitch.Hz(midi), beats * SecondsPerBeat, vel);
        int start = (int)MathF.Round(beat * SamplesPerBeat) + jitter;
        for (int i = 0; i < rendered.Length; i++)
        {
            int at = ((start + i) % Length + Length) % Length;
            float v = rendered[i] * gain;
            _dry[at] += v;
            _reverbSend[at] += v * reverb;
            _echoSend[at] += v * echo;
        }
    }

    public void Note(Voice voice, float beat, float beats, string pitch, float velocity, float gain, float reverb = 0.2f, float echo = 0f) =>
        Note(voice, beat, beats, Pitch.Midi(pitch), velocity, gain, reverb, echo);

    /// <summary>A drum hit (no pitch).</summary>
    public void Hit(Voice voice, float beat, float velocity, float gain, float reverb = 0.1f, float held = 0f) =>
        Note(voice, beat, held, -1, velocity, gain, reverb);

    /// <summary>
    /// Places a melody written as "C5:1 r:0.5 E5:0.5 ..." (pitch or r for rest, then length in beats)
    /// from <paramref name="startBeat"/>; returns the beat after its last note.
    /// </summary>
    public float Melody(Voice voice, float startBeat, string line, float velocity, float gain, float reverb = 0.25f, float echo = 0f, float legato = 0.92f)
    {
        float beat = startBeat;
        foreach (string token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string pitch = token[..colon];
            float beats = float.Parse(token[(colon + 1)..], CultureInfo.InvariantCulture);
            if (pitch != "r")
            {
                Note(voice, beat, beats * legato, pitch, velocity, gain, reverb, echo);
            }

            beat += beats;
        }

        return beat;
    }

    /// <summary>Mixes the dry signal with the circular reverb and echo, then limits and normalises.</summary>
    public float[] Render(float peakDb)
    {
        var reverb = new Reverb(SampleRate);
        float[] wet = Circular.Apply(_reverbSend, reverb.Process);
        var echo = new Echo((int)(EchoBeats * SamplesPerBeat), EchoFeedback, SampleRate);
        float[] echoed = Circular.Apply(_echoSend, echo.Process, passes: 4);
        var mix = new float[Length];
        for (int i = 0; i < Length; i++)
        {
            mix[i] = _dry[i] + wet[i] * ReverbLevel + echoed[i] * 0.5f;
        }

        if (mix.Any(v => !float.IsFinite(v)))
        {
            throw new InvalidOperationException("the arrangement rendered a non-finite sample");
        }

        // Take out any offset (plucked strings can leave a little), circularly like the effects.
        var dcBlock = new DcBlocker(SampleRate);
        mix = Circular.Apply(mix, dcBlock.Process, passes: 2);

        // Gentle peak control: normalise to a working level, then soften the few loudest peaks.
        Wav.Normalise(mix, -1f);
        for (int i = 0; i < Length; i++)
        {
            mix[i] = MathF.Tanh(mix[i] * 1.2f) / MathF.Tanh(1.2f);
        }

        Wav.Normalise(mix, peakDb);
        return mix;
    }
}
