/*
 * Supplies the numeric building blocks for synthesised sound: seeded noise, a tunable filter,
 * envelope curves and pitch conversion. Envelopes and pitch are pure functions, while the noise
 * source and the filter carry state from sample to sample, so their output depends on how often
 * and in what order they are called.
 */
namespace PantryPile.AssetGen.Audio;

/// <summary>A seeded noise source, so every build renders the same sound.</summary>
public sealed class Rng(uint seed)
{
    /// <summary>
    /// Zero is swapped for a fixed constant because shifts and XORs of zero give zero, and the
    /// generator would then never move.
    /// </summary>
    uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in -1..1.</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        // The low 24 bits fit a float exactly. Dividing by 2^23 gives 0 up to just under 2, so the
        // result includes -1 but stays below 1.
        return (_state & 0xFFFFFF) / (float)0x800000 - 1f;
    }
}

/// <summary>A second-order filter (the well-known audio-cookbook forms).</summary>
public struct Biquad
{
    /// <summary>
    /// Biquad is a mutable struct: copying one forks its history, and a readonly field would make
    /// Process update a temporary copy.
    /// </summary>
    float _b0, _b1, _b2, _a1, _a2;
    float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float sampleRate, float cutoff, float q = 0.707f) => Make(sampleRate, cutoff, q, 0);

    public static Biquad HighPass(float sampleRate, float cutoff, float q = 0.707f) => Make(sampleRate, cutoff, q, 1);

    public static Biquad BandPass(float sampleRate, float centre, float q = 1f) => Make(sampleRate, centre, q, 2);

    static Biquad Make(float sampleRate, float f, float q, int kind)
    {
        // Keeps the frequency below half the sample rate; at 32000 the ceiling is 14400 Hz.
        f = Math.Clamp(f, 10f, sampleRate * 0.45f);
        float w = 2f * MathF.PI * f / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float b0, b1, b2;
        switch (kind)
        {
            case 0:
                b0 = (1f - cos) / 2f; b1 = 1f - cos; b2 = b0;
                break;
            case 1:
                b0 = (1f + cos) / 2f; b1 = -(1f + cos); b2 = b0;
                break;
            default:
                b0 = alpha; b1 = 0f; b2 = -alpha;
                break;
        }

        // Dividing by a0 here spares Process a division per sample.
        float a0 = 1f + alpha;
        return new Biquad
        {
            _b0 = b0 / a0,
            _b1 = b1 / a0,
            _b2 = b2 / a0,
            _a1 = -2f * cos / a0,
            _a2 = (1f - alpha) / a0,
        };
    }

    /// <summary>Changes the cut-off while keeping the filter's state (for sweeps).</summary>
    public void Retune(float sampleRate, float f, float q, int kind)
    {
        Biquad n = Make(sampleRate, f, q, kind);
        _b0 = n._b0; _b1 = n._b1; _b2 = n._b2; _a1 = n._a1; _a2 = n._a2;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>Envelope shapes as functions of time in seconds.</summary>
public static class Env
{
    /// <summary>Attack, decay to sustain while held, release after <paramref name="held"/> seconds.</summary>
    public static float Adsr(float t, float held, float attack, float decay, float sustain, float release)
    {
        float level;
        if (t < attack)
        {
            level = t / attack;
        }
        else
        {
            float td = t - attack;
            level = sustain + (1f - sustain) * MathF.Exp(-td / MathF.Max(decay, 1e-4f));
        }

        if (t > held)
        {
            // Passing float.MaxValue as held keeps this call out of the release branch, so it
            // recurses once. The Min then stops a note released mid-attack from rising: attack
            // 0.1, held 0.05, t 0.08 gives min(0.8, 0.5).
            float atRelease = Adsr(held, float.MaxValue, attack, decay, sustain, release);
            float tr = t - held;
            // The linear factor reaches exactly zero at held + release, which the exponential
            // alone would not.
            return MathF.Min(level, atRelease) * MathF.Max(0f, 1f - tr / release) * MathF.Exp(-tr / (release * 0.35f));
        }

        return level;
    }

    /// <summary>A percussive shape: linear attack, exponential fall.</summary>
    public static float Perc(float t, float attack, float tau) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);
}

/// <summary>Pitch helpers.</summary>
public static class Pitch
{
    static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Parses note names such as "C4", "F#3", "Bb5" to MIDI numbers (C4 = 60).</summary>
    public static int Midi(string name)
    {
        int i = 0;
        int step = Steps[char.ToUpperInvariant(name[i++])];
        // The letter is already consumed, so a 'b' here is a flat: "Bb5" is 11 - 1 + 72 = 82.
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            step += name[i] == '#' ? 1 : -1;
            i++;
        }

        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + step;
    }
}
