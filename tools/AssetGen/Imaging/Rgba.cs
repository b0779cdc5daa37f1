/*
 * Straight colours that are parsed, mixed and adjusted here, then premultiplied by Canvas when
 * painted. Tint and Gradient both end in Lerp, which clamps its position.
 */
using System.Globalization;

namespace PantryPile.AssetGen.Imaging;

/// <summary>A straight (not premultiplied) colour with components in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    /// <summary>
    /// Black with zero alpha, so a blend from here to white passes through grey.
    /// </summary>
    public static readonly Rgba Transparent = new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex, float alpha = 1f)
    {
        string s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
        {
            throw new FormatException($"colour '{hex}' is not #rrggbb or #rrggbbaa");
        }

        // Reads the two digits of channel i: "80" gives 128 / 255, about 0.502. Non-hex digits
        // throw a FormatException.
        float Channel(int i) => int.Parse(s.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        float a = s.Length == 8 ? Channel(3) : 1f;
        // An alpha in the text and the argument multiply, so neither overrides the other.
        return new Rgba(Channel(0), Channel(1), Channel(2), a * alpha);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(
            a.R + (b.R - a.R) * t,
            a.G + (b.G - a.G) * t,
            a.B + (b.B - a.B) * t,
            a.A + (b.A - a.A) * t);
    }

    /// <summary>Interpolates through evenly spaced stops.</summary>
    public static Rgba Gradient(float t, params Rgba[] stops)
    {
        if (stops.Length == 1)
        {
            return stops[0];
        }

        t = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        // Three stops at t = 0.75 give 1.5: segment 1, halfway. The cap keeps t = 1 in the last
        // segment, where i + 1 still exists.
        int i = Math.Min((int)t, stops.Length - 2);
        return Lerp(stops[i], stops[i + 1], t - i);
    }

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Multiplies the colour channels: below 1 darkens, above 1 lightens (clamped).</summary>
    public Rgba Shade(float k) => new(Math.Clamp(R * k, 0f, 1f), Math.Clamp(G * k, 0f, 1f), Math.Clamp(B * k, 0f, 1f), A);

    /// <summary>Moves the colour towards white by t.</summary>
    public Rgba Tint(float t) => Lerp(this, White.WithAlpha(A), t);
}
