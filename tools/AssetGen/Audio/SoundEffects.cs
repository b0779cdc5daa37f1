/*
 * Renders short game sounds from code and saves them as WAV files. Build calls one recipe method
 * per sound; the recipe fills a fresh float buffer, sample by sample or by mixing in notes from
 * Voices, and returns it. Finish then trims, fades and normalises the result before Wav.Write
 * stores it. Recipes therefore only have to get relative levels right, because the final peak is
 * set last. Noise generators, filters and phases are locals, so one recipe carries nothing over to
 * the next.
 */
namespace PantryPile.AssetGen.Audio;

/// <summary>
/// The short effects: 16-bit mono at 44.1 kHz, sounding from the first sample (no lead-in),
/// with a short fade at each end and peaks at -3 dBFS.
/// </summary>
public static class SoundEffects
{
    public const int SampleRate = 44100;
    const float Tau = MathF.PI * 2f;
    const float PeakDb = -3f;

    /// <summary>
    /// The first item of each pair becomes the file name under contentRoot/sounds. Files are
    /// written one by one, so an exception in a later recipe leaves the earlier files already
    /// replaced.
    /// </summary>
    public static void Build(string contentRoot)
    {
        (string Name, Func<float[]> Make)[] all =
        [
            ("click", Click),
            ("pick", Pick),
            ("clear", Clear),
            ("win", Win),
            ("lose", Lose),
            ("flip", Flip),
            ("curtain", Curtain),
            ("coin", Coin),
            ("star", Star),
        ];
        foreach (var (name, make) in all)
        {
            // Finish returns a trimmed copy, so the length printed below can be shorter than the
            // buffer the recipe asked for.
            float[] samples = Finish(make());
            Wav.Write(Path.Combine(contentRoot, "sounds", name + ".wav"), samples, SampleRate);
            Console.WriteLine($"sounds/{name}.wav {samples.Length / (float)SampleRate:0.000}s");
        }
    }

    /// <summary>
    /// Fractions of a sample are cut off; 0.2 s gives 8820 zeroed samples.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Adds to what is already in the buffer, and drops whatever runs past its end, so a 1.6 s bell
    /// can go into a 0.32 s effect. Only the upper end is checked: atSeconds must not be negative.
    /// </summary>
    static void Mix(float[] into, float[] sound, float atSeconds, float gain)
    {
        int start = (int)(atSeconds * SampleRate);
        for (int i = 0; i < sound.Length && start + i < into.Length; i++)
        {
            into[start + i] += sound[i] * gain;
        }
    }

    /// <summary>Soft UI tick: a quick downward pop with a tiny click on top.</summary>
    static float[] Click()
    {
        var o = Buffer(0.07f);
        var rng = new Rng(3u);
        var bp = Biquad.BandPass(SampleRate, 3500f, 1.5f);
        float phase = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch starts at 1550 Hz and falls towards 650 Hz; after 8 ms it is about 981 Hz.
            float f = 650f + 900f * MathF.Exp(-t / 0.008f);
            // With a moving pitch the phase has to be summed step by step. Sin(Tau * f * t) would
            // also turn the change of f into extra phase and bend the pitch wrongly.
            phase += Tau * f / SampleRate;
            float pop = MathF.Sin(phase) * Env.Perc(t, 0.0008f, 0.014f);
            float tick = bp.Process(rng.Next()) * Env.Perc(t, 0.0003f, 0.002f);
            o[i] = pop + tick * 0.6f;
        }

        return o;
    }

    /// <summary>A light wooden "tok" with a small upward chirp, for picking a tile.</summary>
    static float[] Pick()
    {
        var o = Buffer(0.14f);
        float phase = 0f;
        var rng = new Rng(5u);
        var bp = Biquad.BandPass(SampleRate, 1800f, 2f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Rises from 520 Hz towards 940 Hz, passing about 785 Hz at 12 ms.
            float chirp = 520f + 420f * (1f - MathF.Exp(-t / 0.012f));
            phase += Tau * chirp / SampleRate;
            float body = MathF.Sin(phase) * Env.Perc(t, 0.0006f, 0.035f);
            // This pitch is constant, so it can be computed straight from t without a running
            // phase.
            float knock = MathF.Sin(Tau * 1240f * t) * 0.45f * Env.Perc(t, 0.0004f, 0.012f);
            float grain = bp.Process(rng.Next()) * 0.5f * Env.Perc(t, 0.0003f, 0.006f);
            o[i] = body + knock + grain;
        }

        return o;
    }

    /// <summary>Three rising bell chimes and a shimmer of tiny high pings: a match of three cleared.</summary>
    static float[] Clear()
    {
        var o = Buffer(1.0f);
        string[] notes = ["C6", "E6", "G6"];
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Pitch.Hz(Pitch.Midi(notes[k]));
            // The chimes start at 0, 75 and 150 ms. Each gets a quieter copy an octave up, 4 ms
            // later.
            Mix(o, Voices.Bell(SampleRate, f, 0.3f, 0.9f), k * 0.075f, 0.9f);
            Mix(o, Voices.Bell(SampleRate, f * 2f, 0.2f, 0.5f), k * 0.075f + 0.004f, 0.25f);
        }

        var rng = new Rng(77u);
        for (int k = 0; k < 9; k++)
        {
            // The generator is read twice per ping, first for timing and then for pitch. Swapping
            // or adding a read shifts the later values and changes the shimmer.
            float at = 0.12f + k * 0.045f + rng.Next() * 0.01f;
            // Scaling by 0.5 and adding 0.5 maps a value in -1..1 to 0..1, which gives pitches
            // from 2600 to 5000 Hz.
            float f = 2600f + (rng.Next() * 0.5f + 0.5f) * 2400f;
            // The gain falls in equal steps from 0.12 for the first ping to 0.024 for the ninth.
            Mix(o, Voices.Bell(SampleRate, f, 0.1f, 0.5f), at, 0.12f * (1f - k / 10f));
        }

        // The bells ring for 1.6 s and are cut at the 1 s buffer end, so the fade hides the cut.
        return FadeTail(o, 0.25f);
    }

    /// <summary>A short cheerful fanfare: a brass arpeggio up to a held major chord with sparkles.</summary>
    static float[] Win()
    {
        var o = Buffer(1.55f);
        string[] arpeggio = ["C5", "E5", "G5"];
        for (int k = 0; k < arpeggio.Length; k++)
        {
            float f = Pitch.Hz(Pitch.Midi(arpeggio[k]));
            // Brass adds 0.15 s of release to the 0.1 s held, so each note overlaps the next,
            // which starts 0.11 s later.
            Mix(o, Voices.Brass(SampleRate, f, 0.1f, 0.85f), k * 0.11f, 0.55f);
            Mix(o, Voices.Bell(SampleRate, f * 2f, 0.1f, 0.6f), k * 0.11f, 0.25f);
        }

        foreach (string n in new[] { "C5", "E5", "G5", "C6" })
        {
            float f = Pitch.Hz(Pitch.Midi(n));
            // The chord lands at 0.33 s, which is the fourth step of the 0.11 s arpeggio grid.
            // Move both together. The four notes at 0.4 may sum above 1 here, as Finish rescales
            // the peak.
            Mix(o, Voices.Brass(SampleRate, f, 0.85f, 0.9f), 0.33f, 0.4f);
        }

        Mix(o, Voices.Bass(SampleRate, Pitch.Hz(Pitch.Midi("C3")), 0.8f, 0.8f), 0.33f, 0.5f);
        // Kick sets its own pitch and length, so the two zeros have no effect.
        Mix(o, Voices.Kick(SampleRate, 0f, 0f, 0.8f), 0.33f, 0.35f);
        string[] sparkle = ["G6", "C7", "E7", "G7"];
        for (int k = 0; k < sparkle.Length; k++)
        {
            Mix(o, Voices.Bell(SampleRate, Pitch.Hz(Pitch.Midi(sparkle[k])), 0.1f, 0.6f), 0.36f + k * 0.06f, 0.3f);
        }

        return FadeTail(o, 0.35f);
    }

    /// <summary>A gentle, sighing "aww": a voiced tone through vowel formants that sags down a fourth.</summary>
    static float[] Lose()
    {
        var o = Buffer(1.25f);
        // The first syllable sags only 1.5 %. It ends at 0.28 s, leaving a 20 ms gap before the
        // second.
        Syllable(o, 0f, 0.28f, Pitch.Hz(Pitch.Midi("G4")), Pitch.Hz(Pitch.Midi("G4")) * 0.985f, 0.8f);
        // The second syllable ends at 0.3 + 0.95 = 1.25 s, exactly the buffer length. Its envelope
        // reaches zero there, so no FadeTail is needed.
        Syllable(o, 0.3f, 0.95f, Pitch.Hz(Pitch.Midi("E4")), Pitch.Hz(Pitch.Midi("B3")), 1f);
        return o;
    }

    /// <summary>
    /// Adds one sung syllable to o, starting at the given second. A harmonic-rich source goes
    /// through three parallel band-passes that act as vowel formants. The filters are made anew on
    /// each call, so no ringing carries over from the syllable before.
    /// </summary>
    static void Syllable(float[] o, float at, float length, float fromHz, float toHz, float level)
    {
        int start = (int)(at * SampleRate);
        int n = (int)(length * SampleRate);
        var f1 = Biquad.BandPass(SampleRate, 650f, 3f);
        var f2 = Biquad.BandPass(SampleRate, 1050f, 4f);
        var f3 = Biquad.BandPass(SampleRate, 2500f, 6f);
        float phase = 0f;
        for (int i = 0; i < n && start + i < o.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / length;
            // Holds the first pitch for 15 % of the syllable, then moves steadily to the last one.
            float glide = Ease(u, 0.15f, 0.85f);
            // Interpolates by ratio, so the glide covers equal musical intervals in equal times.
            // Halfway from 329.6 to 246.9 Hz it is at about 285 Hz, not 288.
            float f = fromHz * MathF.Pow(toHz / fromHz, glide);
            // A 5 Hz vibrato of up to 1.2 % that fades in between 0.1 and 0.4 s. The 0.28 s
            // syllable ends with only 60 % of it.
            f *= 1f + 0.012f * MathF.Sin(Tau * 5f * t) * Ease(t, 0.1f, 0.3f);
            phase += Tau * f / SampleRate;
            float src = 0f;
            // Harmonics weighted 1/k make a sawtooth-like source. The limit of 0.45 times the
            // sample rate, 19845 Hz, keeps them below the Nyquist frequency, where they would fold
            // back as false tones.
            for (int k = 1; k <= 24 && k * f < SampleRate * 0.45f; k++)
            {
                src += MathF.Sin(phase * k) / k;
            }

            float voiced = f1.Process(src) * 1.0f + f2.Process(src) * 0.55f + f3.Process(src) * 0.12f + src * 0.05f;
            // A 30 ms attack times a 250 ms release. In the 0.28 s syllable the release begins
            // just as the attack ends, so it has no steady part.
            float env = MathF.Min(t / 0.03f, 1f) * MathF.Min((length - t) / 0.25f, 1f);
            o[start + i] += voiced * MathF.Max(env, 0f) * level;
        }
    }

    /// <summary>Card flip: a quick band-passed swish that rises in pitch, and a soft tap as it lands.</summary>
    static float[] Flip()
    {
        var o = Buffer(0.2f);
        var rng = new Rng(11u);
        var bp = Biquad.BandPass(SampleRate, 1200f, 1.4f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Recomputes the filter every 16 samples, about 0.36 ms, which saves work while the
            // sweep still moves in small steps. It also runs at i = 0, before the first sample is
            // processed.
            if ((i & 15) == 0)
            {
                bp.Retune(SampleRate, 1100f + 3600f * Ease(t, 0f, 0.13f), 1.4f, 2);
            }

            // A linear rise over 35 ms, then an exponential fall. The Max holds the exponential at
            // 1 during the rise, so the two parts join without a jump.
            float env = Ease(t, 0f, 0.035f) * MathF.Exp(-MathF.Max(0f, t - 0.035f) / 0.05f);
            o[i] = bp.Process(rng.Next()) * env * 2.4f;
        }

        // The tap lasts 0.12 s, so Mix cuts its last 25 ms at the end of the buffer.
        Mix(o, Voices.Wood(SampleRate, 1600f, 0f, 0.5f), 0.105f, 0.35f);

        // The swish swells from silence; a tiny tick at the very start makes it speak at once.
        Mix(o, Voices.Wood(SampleRate, 2600f, 0f, 0.4f), 0f, 0.25f);
        return o;
    }

    /// <summary>A soft whoosh of heavy cloth sliding, swelling towards the meeting of the panels.</summary>
    static float[] Curtain()
    {
        var o = Buffer(0.85f);
        var rng = new Rng(21u);
        var lp = Biquad.LowPass(SampleRate, 400f, 0.9f);
        var rustle = Biquad.BandPass(SampleRate, 3000f, 1.2f);
        // A second generator with its own seed keeps the rustle separate from the noise that feeds
        // the body.
        var rustleRng = new Rng(22u);
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Progress from 0 to 1; the 0.85 must match the length given to Buffer.
            float u = t / 0.85f;
            if ((i & 15) == 0)
            {
                // The cutoff goes from 350 Hz up to 1850 Hz and back, and stays at 350 Hz once u
                // passes about 0.87.
                lp.Retune(SampleRate, 350f + 1500f * MathF.Sin(MathF.PI * MathF.Min(u * 1.15f, 1f)), 0.9f, 0);
            }

            // A quiet start that is already audible, so the whoosh speaks from its first sample.
            float swell = MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * MathF.Min(u * 1.1f, 1f))), 1.4f);
            // The inner Max above is needed: the sine of the float value of pi is slightly
            // negative, and raising that to 1.4 gives NaN, which Finish rejects. Here the start is
            // lifted to 0.18, a floor that fades to nothing at u = 0.3.
            swell = MathF.Max(swell, 0.18f * (1f - Ease(u, 0f, 0.3f)));
            // Swings between 0.5 and 1. The inner 3 Hz sine speeds up and slows down the 13 Hz
            // flutter so that it sounds less regular.
            float flutter = 0.75f + 0.25f * MathF.Sin(Tau * 13f * t + 2f * MathF.Sin(Tau * 3f * t));
            float body = lp.Process(rng.Next()) * swell * flutter * 1.6f;
            float cloth = rustle.Process(rustleRng.Next()) * swell * 0.18f * (0.5f + 0.5f * MathF.Sin(Tau * 23f * t));
            o[i] = body + cloth;
        }

        // A soft low bump as the two panels meet.
        var bump = new float[(int)(0.2f * SampleRate)];
        for (int i = 0; i < bump.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The falling frequency is multiplied by t rather than summed, so the heard pitch
            // starts at 110 Hz, crosses 70 Hz at 30 ms, dips a little lower and then settles at 70
            // Hz.
            bump[i] = MathF.Sin(Tau * (70f + 40f * MathF.Exp(-t / 0.03f)) * t) * Env.Perc(t, 0.004f, 0.06f);
        }

        // The bump runs from 0.62 to 0.82 s, so it fits whole inside the buffer.
        Mix(o, bump, 0.62f, 0.45f);

        return FadeTail(o, 0.15f);
    }

    /// <summary>Beans paid: the classic two-step bright blip.</summary>
    static float[] Coin()
    {
        var o = Buffer(0.32f);
        float phase = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The phase runs on through the change of note, so the step causes no jump in the
            // wave.
            float f = t < 0.06f ? Pitch.Hz(Pitch.Midi("B5")) : Pitch.Hz(Pitch.Midi("E6"));
            phase += Tau * f / SampleRate;
            float s = 0f;
            for (int k = 1; k <= 7; k += 2)
            {
                // Odd harmonics only, with weights of 1, 0.17, 0.06 and 0.03 for k = 1, 3, 5 and
                // 7.
                s += MathF.Sin(phase * k) / (k * k * 0.6f + 0.4f);
            }

            // The decay starts from 1 at 0.06 s, the moment of the second note and of the bell
            // below. The 0.06 values belong together.
            float env = t < 0.06f ? 1f : MathF.Exp(-(t - 0.06f) / 0.08f);
            o[i] = s * env * 0.7f;
        }

        Mix(o, Voices.Bell(SampleRate, Pitch.Hz(Pitch.Midi("E7")), 0.1f, 0.5f), 0.06f, 0.2f);
        return FadeTail(o, 0.08f);
    }

    /// <summary>A star appears: a bubbly pop rising into a bright ding with a sparkle.</summary>
    static float[] Star()
    {
        var o = Buffer(0.6f);
        float phase = 0f;
        int popLength = (int)(0.07f * SampleRate);
        // Only the first 70 ms hold the pop; the rest of the buffer stays zero for the bells.
        for (int i = 0; i < popLength; i++)
        {
            float t = i / (float)SampleRate;
            float f = 380f + 1100f * Ease(t, 0f, 0.05f);
            phase += Tau * f / SampleRate;
            o[i] += MathF.Sin(phase) * Env.Perc(t, 0.001f, 0.03f) * 0.8f;
        }

        // This bell enters at 45 ms, while the pop is still sounding, so the two run into each
        // other.
        Mix(o, Voices.Bell(SampleRate, Pitch.Hz(Pitch.Midi("A6")), 0.3f, 0.9f), 0.045f, 0.75f);
        Mix(o, Voices.Bell(SampleRate, Pitch.Hz(Pitch.Midi("E7")), 0.2f, 0.6f), 0.1f, 0.3f);
        Mix(o, Voices.Bell(SampleRate, Pitch.Hz(Pitch.Midi("A7")), 0.1f, 0.5f), 0.15f, 0.15f);
        return FadeTail(o, 0.2f);
    }

    /// <summary>
    /// A straight ramp from 0 to 1, held at the ends: Ease(0.065, 0, 0.13) is 0.5. The length must
    /// not be zero, as 0/0 at the start would give NaN.
    /// </summary>
    static float Ease(float t, float start, float length) => Math.Clamp((t - start) / length, 0f, 1f);

    /// <summary>Fades the last <paramref name="seconds"/> out smoothly.</summary>
    static float[] FadeTail(float[] o, float seconds)
    {
        // Works in place and returns the same array. A fade longer than the sound is cut to its
        // length.
        int n = Math.Min(o.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            // Counts back from the last sample, which becomes 0. The square makes the curve gentle
            // near silence: halfway through, the gain is 0.25.
            o[o.Length - 1 - i] *= k * k;
        }

        return o;
    }

    /// <summary>
    /// Drops any near-silent lead-in and tail, fades 1 ms in and 10 ms out against clicks,
    /// and normalises the peak.
    /// </summary>
    static float[] Finish(float[] o)
    {
        // Checked first because a single NaN would make the peak NaN, and normalising would then
        // spread it to the whole sound.
        if (o.Any(v => !float.IsFinite(v)))
        {
            throw new InvalidOperationException("a sound rendered a non-finite sample");
        }

        // One thousandth of the peak, or -60 dB. For pure silence this is 0, and since nothing is
        // below 0, nothing is trimmed.
        float threshold = 1e-3f * MaxAbs(o);
        int first = 0;
        // Stops at the last sample, so at least one sample is left from a buffer that is not
        // empty.
        while (first < o.Length - 1 && MathF.Abs(o[first]) < threshold)
        {
            first++;
        }

        int last = o.Length - 1;
        while (last > first && MathF.Abs(o[last]) < threshold)
        {
            last--;
        }

        float[] r = o[first..(last + 1)];
        // 44 samples, or a quarter of the sound if that is less, so that the two fades never
        // overlap.
        int fadeIn = Math.Min(r.Length / 4, SampleRate / 1000);
        for (int i = 0; i < fadeIn; i++)
        {
            // The gain runs from 1/45 to 44/45. It does not start at 0, so the first sample still
            // sounds.
            r[i] *= (i + 1f) / (fadeIn + 1f);
        }

        int fadeOut = Math.Min(r.Length / 4, SampleRate / 100);
        for (int i = 0; i < fadeOut; i++)
        {
            // This fade does reach 0, on the last sample.
            r[r.Length - 1 - i] *= i / (float)fadeOut;
        }

        // Comes last, because trimming and fading can lower the peak.
        Wav.Normalise(r, PeakDb);
        return r;
    }

    static float MaxAbs(float[] o)
    {
        float m = 0f;
        foreach (float v in o)
        {
            m = MathF.Max(m, MathF.Abs(v));
        }

        return m;
    }
}
