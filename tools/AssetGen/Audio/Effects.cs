namespace PantryPile.AssetGen.Audio;

/// <summary>
/// A small room reverb: parallel damped combs into series all-passes (the classic Schroeder/Moorer
/// arrangement), delay lengths scaled to the sample rate.
/// </summary>
public sealed class Reverb
{
    readonly Comb[] _combs;
    readonly AllPass[] _allPasses;

    public Reverb(int sampleRate, float roomSize = 0.8f, float damping = 0.35f)
    {
        float scale = sampleRate / 44100f;
        int[] combLengths = [1116, 1188, 1277, 1356, 1422, 1491];
        int[] allPassLengths = [556, 441, 341];
        _combs = combLengths.Select(l => new Comb((int)(l * scale), roomSize, damping)).ToArray();
        _allPasses = allPassLengths.Select(l => new AllPass((int)(l * scale))).ToArray();
    }

    public float Process(float x)
    {
        float input = x * 0.12f;
        float sum = 0f;
        foreach (Comb c in _combs)
        {
            sum += c.Process(input);
        }

        foreach (AllPass a in _allPasses)
        {
            sum = a.Process(sum);
        }

        return sum;
    }

    sealed class Comb(int length, float feedback, float damping)
    {
        readonly float[] _buffer = new float[length];
        int _index;
        float _store;

        public float Process(float x)
        {
            float y = _buffer[_index];
            _store = y * (1f - damping) + _store * damping;
            _buffer[_index] = x + _store * feedback;
            _index = (_index + 1) % _buffer.Length;
            return y;
        }
    }

    sealed class AllPass(int length)
    {
        readonly float[] _buffer = new float[length];
        int _index;

        public float Process(float x)
        {
            float b = _buffer[_index];
            float y = b - x;
            _buffer[_index] = x + b * 0.5f;
            _index = (_index + 1) % _buffer.Length;
            return y;
        }
    }
}

/// <summary>A feedback echo with a darkening loop.</summary>
public sealed class Echo(int delaySamples, float feedback, float sampleRate)
{
    readonly float[] _buffer = new float[Math.Max(1, delaySamples)];
    Biquad _tone = Biquad.LowPass(sampleRate, 2800f);
    int _index;

    public float Process(float x)
    {
        float y = _buffer[_index];
        _buffer[_index] = x + _tone.Process(y) * feedback;
        _index = (_index + 1) % _buffer.Length;
        return y;
    }
}

public static class Circular
{
    /// <summary>
    /// Runs a stateful effect over a looping signal several times in a row and keeps the last
    /// pass, so that the tail from the end of the loop is already present at its start: the
    /// result joins itself without a seam.
    /// </summary>
    public static float[] Apply(float[] loop, Func<float, float> effect, int passes = 3)
    {
        var output = new float[loop.Length];
        for (int pass = 0; pass < passes; pass++)
        {
            bool keep = pass == passes - 1;
            for (int i = 0; i < loop.Length; i++)
            {
                float y = effect(loop[i]);
                if (keep)
                {
                    output[i] = y;
                }
            }
        }

        return output;
    }
}

/// <summary>A one-pole high-pass at about 15 Hz: removes offset without touching the bass.</summary>
public sealed class DcBlocker(int sampleRate)
{
    readonly float _r = 1f - 2f * MathF.PI * 15f / sampleRate;
    float _x1;
    float _y1;

    public float Process(float x)
    {
        float y = x - _x1 + _r * _y1;
        _x1 = x;
        _y1 = y;
        return y;
    }
}
