namespace PantryPile.AssetGen.Imaging;

/// <summary>Deterministic value noise: the same seed gives the same picture on every machine.</summary>
public sealed class Noise(int seed)
{
    readonly uint _seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    /// <summary>A hash of integer coordinates to 0..1.</summary>
    public float Hash(int x, int y)
    {
        uint h = _seed ^ ((uint)x * 0x85EBCA6Bu) ^ ((uint)y * 0xC2B2AE35u);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    public float Value(float x, float y)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        float sx = fx * fx * (3f - 2f * fx);
        float sy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0);
        float b = Hash(x0 + 1, y0);
        float c = Hash(x0, y0 + 1);
        float d = Hash(x0 + 1, y0 + 1);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, normalised to 0..1.</summary>
    public float Fbm(float x, float y, int octaves = 4, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y) * amp;
            norm += amp;
            amp *= gain;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f - 9.7f;
        }

        return sum / norm;
    }
}

/// <summary>Small maths helpers shared by the painters.</summary>
public static class Ease
{
    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
