/*
 * Turns single notes into sample arrays, one method per instrument. Every public method matches
 * the Voice delegate, so callers can swap instruments freely. Each call allocates its own buffer,
 * walks it with t as the time in seconds, shapes an oscillator or noise with an envelope and
 * scales by velocity. Steady pitches are computed straight from t, while vibrato and sweeps sum a
 * running phase. Filters, phases and noise generators live only for one call, so notes do not
 * affect each other.
 */
namespace PantryPile.AssetGen.Audio;

/// <summary>Renders one note: frequency in Hz, held time in seconds, velocity 0..1. The result includes the release tail.</summary>
public delegate float[] Voice(int sampleRate, float freq, float held, float velocity);

/// <summary>The synthesiser's instruments: additive and FM voices with envelopes, plucked strings and drums.</summary>
public static class Voices
{
    const float Tau = MathF.PI * 2f;

    /// <summary>Electric piano: a soft FM tone whose brightness fades as it rings, with a small bell-like tine at the strike.</summary>
    public static float[] EPiano(int sr, float f, float held, float vel)
    {
        float release = 0.35f;
        // The buffer holds the note plus its release, so the result is longer than held: 0.5 s
        // held gives 0.85 s.
        int n = (int)((held + release) * sr);
        var o = new float[n];
        float brightness = 0.6f + 0.6f * vel;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            // Modulation depth sets the brightness. At full velocity it falls from 2.22 at the
            // strike towards 0.3, so hard notes start bright and mellow as they ring.
            float index = brightness * (0.25f + 1.6f * MathF.Exp(-t / 0.35f));
            // The modulator has the same frequency as the carrier, so the added tones fall on
            // exact harmonics of the note.
            float mod = MathF.Sin(Tau * f * t) * index;
            float body = MathF.Sin(Tau * f * t + mod);
            // The ratio 7.02 is slightly off a whole number, which gives a metallic touch. It
            // fades with a 50 ms time constant.
            float tine = MathF.Sin(Tau * f * 7.02f * t) * 0.12f * MathF.Exp(-t / 0.05f);
            float tremolo = 1f + 0.05f * MathF.Sin(Tau * 4.6f * t);
            float env = Env.Adsr(t, held, 0.004f, 1.4f, 0.35f, release) * tremolo;
            o[i] = (body + tine) * env * vel;
        }

        return o;
    }

    /// <summary>Marimba: a fundamental with its characteristic fourth partial, both dying quickly.</summary>
    public static float[] Marimba(int sr, float f, float held, float vel)
    {
        // Short notes are treated as 0.25 s long, so the result lasts at least 0.85 s and the bar
        // can ring out.
        float len = MathF.Max(held, 0.25f) + 0.6f;
        int n = (int)(len * sr);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float fundamental = MathF.Sin(Tau * f * t) * Env.Perc(t, 0.002f, 0.32f);
            // The overtones get much shorter envelopes than the fundamental, so only the strike is
            // bright.
            float fourth = MathF.Sin(Tau * f * 3.93f * t) * 0.28f * Env.Perc(t, 0.001f, 0.06f);
            float click = MathF.Sin(Tau * f * 9.2f * t) * 0.06f * Env.Perc(t, 0.0005f, 0.012f);
            // Fade brings the last 10 ms to zero. Voices with a percussive envelope need it
            // because their decay may still be above zero when the buffer ends.
            o[i] = (fundamental + fourth + click) * vel * Fade(t, len);
        }

        return o;
    }

    /// <summary>Glockenspiel / music box: bright inharmonic bell partials with a long ring.</summary>
    public static float[] Bell(int sr, float f, float held, float vel)
    {
        // A fixed length, whatever held is; the caller cuts or fades the ring if it needs less.
        float len = 1.6f;
        int n = (int)(len * sr);
        var o = new float[n];
        float[] ratios = [1f, 2.76f, 5.4f, 8.93f];
        float[] amps = [1f, 0.45f, 0.22f, 0.1f];
        // Higher partials get shorter times, so the tone becomes purer as it rings.
        float[] taus = [0.7f, 0.3f, 0.12f, 0.06f];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float s = 0f;
            for (int k = 0; k < ratios.Length; k++)
            {
                // Leaves out partials that would fold back as false tones. At 44.1 kHz the limit
                // is 19845 Hz: for a 3136 Hz bell the third partial, about 16934 Hz, stays and the
                // fourth, about 28004 Hz, is skipped.
                if (f * ratios[k] < sr * 0.45f)
                {
                    s += MathF.Sin(Tau * f * ratios[k] * t) * amps[k] * Env.Perc(t, 0.001f, taus[k]);
                }
            }

            // The amplitudes add up to 1.77, so 0.6 keeps a full-velocity bell to about 1.06 at
            // most.
            o[i] = s * vel * 0.6f * Fade(t, len);
        }

        return o;
    }

    /// <summary>Plucked string (Karplus–Strong with a soft, filtered excitation).</summary>
    public static float[] Pluck(int sr, float f, float held, float vel) => PluckCore(sr, f, held, vel, 0.996f, 0.5f, 17u);

    /// <summary>A short, muted pluck for pizzicato figures.</summary>
    public static float[] Pizz(int sr, float f, float held, float vel) => PluckCore(sr, f, MathF.Min(held, 0.25f), vel, 0.985f, 0.22f, 29u);

    /// <summary>
    /// Sends a noise burst round a delay line one period long, so that it repeats as a pitched
    /// tone. The decay is the gain kept on each pass, and brightness (0..1) is how much of the raw
    /// noise gets into the burst. Pizz lowers both for a duller, shorter pluck.
    /// </summary>
    static float[] PluckCore(int sr, float f, float held, float vel, float decay, float brightness, uint seed)
    {
        float len = held + 0.5f;
        int n = (int)(len * sr);
        var o = new float[n];
        // The line holds a whole number of samples: 440 Hz at 44.1 kHz needs 100.2 and gets 100.
        // Rounding therefore shifts high notes more than low ones. The minimum of 2 keeps the line
        // usable for very high pitches.
        int period = Math.Max(2, (int)MathF.Round(sr / f));
        var line = new float[period];
        // The seed depends on the period, so the same note starts from the same seed and notes
        // with other periods from different ones.
        var rng = new Rng(seed + (uint)period);
        float prev = 0f;
        for (int i = 0; i < period; i++)
        {
            // Low-passed noise burst: a rounder, less buzzy attack.
            prev += (rng.Next() - prev) * brightness;
            line[i] = prev;
        }

        int p = 0;
        float last = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float cur = line[p];
            // Averaging neighbouring samples takes away some treble on each pass, so the tone
            // darkens as it fades. The old value of last must be used before it is replaced on the
            // next line.
            float next = 0.5f * (cur + last) * decay;
            last = cur;
            line[p] = next;
            p = (p + 1) % period;
            // After the held time the string is damped with a 60 ms time constant, which makes it
            // almost silent within the extra 0.5 s.
            float damp = t > held ? MathF.Exp(-(t - held) / 0.06f) : 1f;
            o[i] = cur * vel * damp * Fade(t, len);
        }

        return o;
    }

    /// <summary>Round bass: sine with a touch of second harmonic and gentle saturation.</summary>
    public static float[] Bass(int sr, float f, float held, float vel)
    {
        float release = 0.08f;
        int n = (int)((held + release) * sr);
        var o = new float[n];
        var lp = Biquad.LowPass(sr, 900f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            // The fundamental starts 2 % sharp and settles within some tens of milliseconds, which
            // gives the note a firmer start.
            float drop = 1f + 0.02f * MathF.Exp(-t / 0.02f);
            float s = MathF.Sin(Tau * f * drop * t) + 0.35f * MathF.Sin(Tau * 2f * f * t) + 0.12f * MathF.Sin(Tau * 3f * f * t);
            // Tanh keeps the sum within -1..1 and adds harmonics; the low-pass below then softens
            // them.
            s = MathF.Tanh(s * 1.3f);
            float env = Env.Adsr(t, held, 0.006f, 0.35f, 0.7f, release);
            o[i] = lp.Process(s) * env * vel;
        }

        return o;
    }

    /// <summary>Warm pad: three detuned band-limited saws, slow attack, low-passed.</summary>
    public static float[] Pad(int sr, float f, float held, float vel)
    {
        float release = 0.9f;
        int n = (int)((held + release) * sr);
        var o = new float[n];
        // The outer saws lie about 7 cents either side of the note. The slow beating between the
        // three gives the pad its movement.
        float[] detune = [0.9958f, 1f, 1.0042f];
        // Below 400 Hz the cutoff follows the note at six times its frequency; above that it stays
        // at 2400 Hz. A 200 Hz note gets 1200 Hz.
        var lp = Biquad.LowPass(sr, MathF.Min(2400f, f * 6f), 0.6f);
        // Keeps harmonics below 0.4 of the sample rate, with 1 % to spare for the sharp saw, and
        // at most 14 to limit the work. At 44.1 kHz a 2000 Hz note gets 8; very high notes still
        // get one.
        int harmonics = Math.Max(1, Math.Min(14, (int)(sr * 0.4f / (f * 1.01f))));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float s = 0f;
            foreach (float d in detune)
            {
                // The offset differs with the detuning, so the three saws do not start exactly in
                // step.
                float ph = Tau * f * d * t + d * 40f;
                for (int k = 1; k <= harmonics; k++)
                {
                    s += MathF.Sin(ph * k) / k;
                }
            }

            float env = Env.Adsr(t, held, 0.35f, 1.2f, 0.8f, release);
            o[i] = lp.Process(s * 0.3f) * env * vel;
        }

        return o;
    }

    /// <summary>Soft flute-like lead: near-sine tone, delayed vibrato and a little breath.</summary>
    public static float[] Flute(int sr, float f, float held, float vel)
    {
        float release = 0.18f;
        int n = (int)((held + release) * sr);
        var o = new float[n];
        var rng = new Rng(41u + (uint)f);
        // The breath noise is centred an octave above the note, so it follows the pitch.
        var breath = Biquad.BandPass(sr, f * 2f, 2.5f);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            // Vibrato of 0.4 % that begins after 0.15 s and is full at 0.65 s, so short notes stay
            // plain.
            float vib = 1f + 0.004f * MathF.Sin(Tau * 5.2f * t) * Ease(t, 0.15f, 0.5f);
            phase += Tau * f * vib / sr;
            // The overtones use multiples of the same phase, so they stay in tune with the
            // fundamental through the vibrato.
            float s = MathF.Sin(phase) + 0.18f * MathF.Sin(2f * phase) + 0.06f * MathF.Sin(3f * phase);
            // Breath is strongest at the start, 0.85, and settles to 0.25.
            float air = breath.Process(rng.Next()) * (0.25f + 0.6f * MathF.Exp(-t / 0.05f));
            float env = Env.Adsr(t, held, 0.045f, 0.4f, 0.85f, release);
            o[i] = (s + air * 0.5f) * env * vel;
        }

        return o;
    }

    /// <summary>Bright square-ish lead (band-limited odd harmonics) with vibrato, for the quick track.</summary>
    public static float[] Square(int sr, float f, float held, float vel)
    {
        float release = 0.1f;
        int n = (int)((held + release) * sr);
        var o = new float[n];
        int harmonics = Math.Max(1, (int)(sr * 0.42f / f));
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float vib = 1f + 0.005f * MathF.Sin(Tau * 5.8f * t) * Ease(t, 0.12f, 0.3f);
            phase += Tau * f * vib / sr;
            float s = 0f;
            // Takes odd harmonics up to 13, or fewer for high notes: at 44.1 kHz a 3000 Hz note
            // allows 6, so only 1, 3 and 5 sound.
            for (int k = 1; k <= harmonics && k <= 13; k += 2)
            {
                // A true square wave uses 1/k; the power 1.35 weakens the upper harmonics and
                // softens the tone.
                s += MathF.Sin(phase * k) / MathF.Pow(k, 1.35f);
            }

            // An even harmonic, which a pure square wave lacks, adds some body.
            s += 0.25f * MathF.Sin(phase * 2f);
            float env = Env.Adsr(t, held, 0.008f, 0.25f, 0.65f, release);
            o[i] = s * 0.8f * env * vel;
        }

        return o;
    }

    /// <summary>Short chord stab: detuned saws through a closing low-pass.</summary>
    public static float[] Stab(int sr, float f, float held, float vel)
    {
        float release = 0.12f;
        int n = (int)((held + release) * sr);
        var o = new float[n];
        var lp = Biquad.LowPass(sr, 3000f, 0.9f);
        int harmonics = Math.Max(1, Math.Min(16, (int)(sr * 0.4f / (f * 1.01f))));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            if ((i & 31) == 0)
            {
                // Closes the filter from 3700 Hz towards 500 Hz, passing about 1677 Hz at 80 ms.
                // Updating every 32 samples is enough for so smooth a curve and avoids new
                // coefficients on each sample.
                lp.Retune(sr, 500f + 3200f * MathF.Exp(-t / 0.08f), 0.9f, 0);
            }

            float s = 0f;
            foreach (float d in new[] { 0.995f, 1.005f })
            {
                float ph = Tau * f * d * t;
                for (int k = 1; k <= harmonics; k++)
                {
                    s += MathF.Sin(ph * k) / k;
                }
            }

            float env = Env.Adsr(t, held, 0.003f, 0.12f, 0.45f, release);
            o[i] = lp.Process(s * 0.35f) * env * vel;
        }

        return o;
    }

    /// <summary>Brass: band-limited saw whose low-pass opens on the attack, as a horn's tone does.</summary>
    public static float[] Brass(int sr, float f, float held, float vel)
    {
        float release = 0.15f;
        int n = (int)((held + release) * sr);
        var o = new float[n];
        var lp = Biquad.LowPass(sr, 600f, 0.8f);
        // The same limit as in the detuned voices, but without the 1 % margin, as there is a
        // single saw. At 44.1 kHz a 1000 Hz note gets 17 harmonics.
        int harmonics = Math.Max(1, Math.Min(20, (int)(sr * 0.4f / f)));
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            if ((i & 31) == 0)
            {
                float open = 1f - MathF.Exp(-t / 0.05f);
                // The cutoff starts at 500 Hz and opens within about 0.1 s, then eases back a
                // little. Velocity scales the opening, so loud notes are also brighter: at full
                // velocity it settles at 2450 Hz.
                lp.Retune(sr, 500f + (2600f * vel) * open * (0.75f + 0.25f * MathF.Exp(-t / 0.4f)), 0.8f, 0);
            }

            float vib = 1f + 0.004f * MathF.Sin(Tau * 5.5f * t) * Ease(t, 0.2f, 0.3f);
            phase += Tau * f * vib / sr;
            float s = 0f;
            for (int k = 1; k <= harmonics; k++)
            {
                s += MathF.Sin(phase * k) / k;
            }

            float env = Env.Adsr(t, held, 0.025f, 0.3f, 0.8f, release);
            o[i] = lp.Process(s * 0.5f) * env * vel;
        }

        return o;
    }

    // ---- drums: the frequency argument is ignored ----

    public static float[] Kick(int sr, float f, float held, float vel)
    {
        float len = 0.45f;
        int n = (int)(len * sr);
        var o = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            // The pitch drops from 158 Hz to 48 Hz, which makes the thump. It is summed into a
            // phase because it changes all the time.
            float freq = 48f + 110f * MathF.Exp(-t / 0.035f);
            phase += Tau * freq / sr;
            float s = MathF.Sin(phase) * Env.Perc(t, 0.002f, 0.16f);
            s += MathF.Sin(Tau * 1200f * t) * 0.05f * Env.Perc(t, 0.0005f, 0.004f);
            // Velocity is applied after the saturation, so a soft kick has the same tone as a loud
            // one.
            o[i] = MathF.Tanh(s * 1.4f) * vel * Fade(t, len);
        }

        return o;
    }

    /// <summary>
    /// Band-passed noise for the wires over a short 190 Hz tone for the drum skin. The seed is
    /// constant, so velocity alone sets hits apart at a given sample rate.
    /// </summary>
    public static float[] Snare(int sr, float f, float held, float vel)
    {
        float len = 0.3f;
        int n = (int)(len * sr);
        var o = new float[n];
        var rng = new Rng(7u);
        var bp = Biquad.BandPass(sr, 2200f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float noise = bp.Process(rng.Next()) * Env.Perc(t, 0.001f, 0.07f);
            float tone = MathF.Sin(Tau * 190f * t) * 0.5f * Env.Perc(t, 0.001f, 0.04f);
            o[i] = (noise * 1.6f + tone) * vel * Fade(t, len);
        }

        return o;
    }

    /// <summary>A hand clap: three quick noise bursts and a short room tail.</summary>
    public static float[] Clap(int sr, float f, float held, float vel)
    {
        float len = 0.35f;
        int n = (int)(len * sr);
        var o = new float[n];
        var rng = new Rng(13u);
        var bp = Biquad.BandPass(sr, 1400f, 0.9f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float env = 0f;
            foreach (float start in new[] { 0f, 0.011f, 0.022f })
            {
                if (t >= start)
                {
                    // The first two bursts are short; the third, at 22 ms, gets the long time and
                    // forms the tail. Taking the maximum instead of the sum keeps overlapping
                    // bursts from growing louder.
                    env = MathF.Max(env, Env.Perc(t - start, 0.0008f, start < 0.02f ? 0.006f : 0.09f));
                }
            }

            o[i] = bp.Process(rng.Next()) * env * 2.2f * vel * Fade(t, len);
        }

        return o;
    }

    /// <summary>
    /// Here held chooses the sound rather than the exact length: above 0.2 s gives a long open hat
    /// of 0.3 s, and 0.2 s or less a closed one of 0.09 s.
    /// </summary>
    public static float[] Hat(int sr, float f, float held, float vel)
    {
        float len = held > 0.2f ? 0.3f : 0.09f;
        float tau = held > 0.2f ? 0.12f : 0.025f;
        int n = (int)(len * sr);
        var o = new float[n];
        var rng = new Rng(99u);
        var hp = Biquad.HighPass(sr, 7000f, 0.8f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            o[i] = hp.Process(rng.Next()) * Env.Perc(t, 0.0008f, tau) * vel * Fade(t, len);
        }

        return o;
    }

    /// <summary>
    /// Uses a slower attack than the other noise drums, 12 ms, so it swishes instead of clicking.
    /// </summary>
    public static float[] Shaker(int sr, float f, float held, float vel)
    {
        float len = 0.12f;
        int n = (int)(len * sr);
        var o = new float[n];
        var rng = new Rng(123u);
        var bp = Biquad.BandPass(sr, 6500f, 1.2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            o[i] = bp.Process(rng.Next()) * Env.Perc(t, 0.012f, 0.03f) * vel * Fade(t, len);
        }

        return o;
    }

    /// <summary>Woodblock / rim tick: two damped resonances.</summary>
    public static float[] Wood(int sr, float f, float held, float vel)
    {
        float len = 0.12f;
        int n = (int)(len * sr);
        var o = new float[n];
        // Unlike the other drums this one uses the frequency; zero or less selects 900 Hz.
        float pitch = f > 0 ? f : 900f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            // The second resonance, at 2.37 times the pitch, is not a harmonic and dies sooner,
            // which gives a woody knock.
            float s = MathF.Sin(Tau * pitch * t) * Env.Perc(t, 0.0006f, 0.022f) + 0.4f * MathF.Sin(Tau * pitch * 2.37f * t) * Env.Perc(t, 0.0004f, 0.01f);
            o[i] = s * vel * Fade(t, len);
        }

        return o;
    }

    /// <summary>
    /// A straight ramp from 0 to 1 that starts after the delay and takes rise seconds; rise must
    /// not be zero.
    /// </summary>
    static float Ease(float t, float delay, float rise) => Math.Clamp((t - delay) / rise, 0f, 1f);

    /// <summary>A short fade at the very end of a rendered note so nothing is cut off with a click.</summary>
    static float Fade(float t, float len) => Math.Clamp((len - t) / 0.01f, 0f, 1f);
}
