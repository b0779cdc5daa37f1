/*
 * Composes three looping tracks as note data and writes each one as a WAV file under the content
 * root's music folder. Each track method creates a LoopTrack, walks a table of sixteen chord and
 * bass rows to place the accompaniment, lays text melodies over it, and calls Render last to get
 * the finished samples. Positions are in beats from the loop's start, four to a bar. The track
 * draws its random timing and loudness in call order, so adding, removing or reordering notes also
 * changes the small variations of those placed later.
 */
namespace PantryPile.AssetGen.Audio;

/// <summary>The three looping music tracks: home (relaxed), level (light, for puzzling) and bonus (quick).</summary>
public static class Songs
{
    /// <summary>
    /// Used both to render the tracks and to label the files; if the two differed, playback would
    /// change speed and pitch.
    /// </summary>
    public const int SampleRate = 32000;

    // Music sits below the effects so clicks and chimes stay on top of it.
    const float PeakDb = -4f;

    /// <summary>
    /// Renders and saves one track at a time, so an exception in a later track leaves the earlier
    /// files already written.
    /// </summary>
    public static void Build(string contentRoot)
    {
        Save(contentRoot, "home", Home());
        Save(contentRoot, "level", Level());
        Save(contentRoot, "bonus", Bonus());
    }

    /// <summary>
    /// The printed length comes from the sample count. Home has 20000 samples per beat over 64
    /// beats, which is 1280000 samples or 40.00s.
    /// </summary>
    static void Save(string root, string name, float[] samples)
    {
        Wav.Write(Path.Combine(root, "music", name + ".wav"), samples, SampleRate);
        Console.WriteLine($"music/{name}.wav {samples.Length / (float)SampleRate:0.00}s");
    }

    /// <summary>
    /// Notes must be separated by single spaces, since a doubled space yields an empty name that
    /// Pitch.Midi cannot index. "F3 A3 C4 E4" becomes 53, 57, 60, 64.
    /// </summary>
    static int[] Chord(string notes) => notes.Split(' ').Select(Pitch.Midi).ToArray();

    /// <summary>
    /// Home: an easy-going electric-piano groove in F major with a flute tune, round bass,
    /// brushed shaker and rim clicks, lightly swung. Sixteen bars at 96 beats a minute.
    /// </summary>
    static float[] Home()
    {
        // The track's bar count must match the rows of the table below, because notes past the end
        // wrap round onto the start. Swing of 0.06 beat delays the notes on half beats by 1200
        // samples, or 37.5 ms.
        var t = new LoopTrack(SampleRate, 96f, 16) { Swing = 0.06f };
        (string Chord, string Bass)[] bars =
        [
            ("F3 A3 C4 E4", "F2"), ("F3 A3 C4 D4", "D2"), ("F3 G3 Bb3 D4", "G2"), ("E3 G3 Bb3 C4", "C2"),
            ("F3 A3 C4 E4", "F2"), ("E3 G3 A3 C4", "A2"), ("F3 A3 Bb3 D4", "Bb1"), ("F3 G3 Bb3 C4", "C2"),
            ("F3 A3 Bb3 D4", "Bb1"), ("E3 G3 A3 C4", "A2"), ("F3 G3 Bb3 D4", "G2"), ("E3 G3 Bb3 C4", "C2"),
            ("E3 G3 A3 C4", "A2"), ("F3 A3 C4 D4", "D2"), ("F3 G3 Bb3 D4", "G2"), ("F3 A3 C4 E4", "F2"),
        ];
        for (int bar = 0; bar < bars.Length; bar++)
        {
            // First beat of this bar, counted from zero: bar index 14, the fifteenth bar, starts
            // at beat 56.
            float b0 = bar * 4f;
            int[] chord = Chord(bars[bar].Chord);
            int root = Pitch.Midi(bars[bar].Bass);

            // Bar 15 turns from Gm7 to C7 half-way, leading home to F.
            int[] later = bar == 14 ? Chord("E3 G3 Bb3 C4") : chord;
            // Only the bass notes from beat 2 onward use this root. In bar 15 they are C2 + 7 = G2
            // and C2 + 12 = C3, while the two earlier ones stay on G2.
            int secondRoot = bar == 14 ? Pitch.Midi("C2") : root;

            foreach (int n in chord)
            {
                t.Note(Voices.EPiano, b0, 1.4f, n, 0.55f, 0.13f, 0.3f);
            }

            // These repeats take the later chord, so in bar 15 the harmony already changes at beat
            // 1.5, half a beat ahead of the bass.
            foreach (int n in later)
            {
                t.Note(Voices.EPiano, b0 + 1.5f, 0.45f, n, 0.4f, 0.1f, 0.3f);
                t.Note(Voices.EPiano, b0 + 3f, 0.9f, n, 0.45f, 0.11f, 0.3f);
            }

            // The pad joins for the last eight bars, the same point at which the bell melody
            // enters at beat 32.
            if (bar >= 8)
            {
                foreach (int n in chord)
                {
                    t.Note(Voices.Pad, b0, 3.9f, n + 12, 0.5f, 0.08f, 0.5f);
                }
            }

            t.Note(Voices.Bass, b0, 1.4f, root, 0.8f, 0.26f, 0.05f);
            t.Note(Voices.Bass, b0 + 1.5f, 0.4f, root, 0.6f, 0.22f, 0.05f);
            t.Note(Voices.Bass, b0 + 2f, 0.9f, secondRoot + 7, 0.7f, 0.24f, 0.05f);
            t.Note(Voices.Bass, b0 + 3.5f, 0.4f, secondRoot + 12, 0.55f, 0.2f, 0.05f);

            t.Hit(Voices.Kick, b0, 0.7f, 0.25f);
            t.Hit(Voices.Kick, b0 + 2.5f, 0.5f, 0.2f);
            t.Hit(Voices.Wood, b0 + 1f, 0.5f, 0.12f, 0.2f);
            t.Hit(Voices.Wood, b0 + 3f, 0.5f, 0.12f, 0.2f);
            for (int e = 0; e < 8; e++)
            {
                // Odd steps fall on half beats, so they are both the louder ones and the ones that
                // swing moves.
                t.Hit(Voices.Shaker, b0 + e * 0.5f, e % 2 == 1 ? 0.8f : 0.45f, 0.14f, 0.05f);
            }
        }

        // Each row is one bar and its lengths must add up to 4, or everything after it drifts
        // against the chords. The space ending each row separates it from the next; without it two
        // tokens would fuse and the length would fail to parse.
        const string tune =
            "r:1 C5:0.5 D5:0.5 E5:1 C5:1 " +
            "D5:1.5 C5:0.5 A4:2 " +
            "r:0.5 Bb4:0.5 A4:0.5 G4:0.5 F4:1 G4:1 " +
            "E4:1 G4:1 C5:2 " +
            "r:1 C5:0.5 D5:0.5 E5:1 G5:1 " +
            "E5:1.5 D5:0.5 C5:2 " +
            "D5:1 C5:0.5 Bb4:0.5 A4:1 F4:1 " +
            "G4:3 r:1 " +
            "r:0.5 F5:0.5 F5:0.5 E5:0.5 D5:1 F5:1 " +
            "E5:1.5 C5:0.5 A4:2 " +
            "r:0.5 D5:0.5 D5:0.5 C5:0.5 Bb4:1 D5:1 " +
            "C5:1.5 Bb4:0.5 G4:2 " +
            "r:0.5 C5:0.5 E5:0.5 G5:0.5 A5:1.5 G5:0.5 " +
            "F5:1 E5:0.5 D5:0.5 C5:1 A4:1 " +
            "Bb4:1 A4:0.5 G4:0.5 C5:1 E4:1 " +
            "F4:3 r:1";
        t.Melody(Voices.Flute, 0f, tune, 0.7f, 0.3f, 0.35f, 0.12f);

        // A music-box echo of the tune an octave up in the second half.
        string second = string.Join(' ', tune.Split(' ').Skip(CountTokensForBars(tune, 8)));
        // Beat 32 is the start of the ninth bar, so the bells line up with the flute only because
        // exactly eight bars of tokens were skipped. That skip counts on single spaces in the
        // tune, as the plain Split keeps empty entries while the token counter drops them.
        t.Melody(Voices.Bell, 32f, Transpose(second, 12), 0.5f, 0.1f, 0.4f, 0.2f);
        return t.Render(PeakDb);
    }

    /// <summary>
    /// Level: a light marimba ostinato in C major with pizzicato bass, ticks and a quiet
    /// glockenspiel line that stays out of the way. Sixteen bars at 108 beats a minute.
    /// </summary>
    static float[] Level()
    {
        // At 108 beats a minute a beat rounds to 17778 samples, so the loop lasts about 35.56 s.
        // The echo delay of 0.75 beat is about 0.42 s.
        var t = new LoopTrack(SampleRate, 108f, 16) { Swing = 0.03f, EchoBeats = 0.75f, EchoFeedback = 0.28f };
        (string Chord, string Bass)[] bars =
        [
            ("C4 E4 G4", "C2"), ("A3 C4 E4", "A1"), ("F3 A3 C4", "F2"), ("G3 B3 D4", "G2"),
            ("C4 E4 G4", "C2"), ("B3 E4 G4", "E2"), ("F3 A3 C4", "F2"), ("G3 B3 D4", "G2"),
            ("F3 A3 C4", "F2"), ("G3 B3 D4", "G2"), ("B3 E4 G4", "E2"), ("A3 C4 E4", "A1"),
            ("F3 A3 D4", "D2"), ("G3 B3 F4", "G2"), ("C4 E4 G4", "C2"), ("G3 B3 F4", "G2"),
        ];
        // Indexes into the five tones built for each bar, one entry per eighth note, so values
        // must stay within 0 to 4.
        int[] pattern = [0, 2, 3, 1, 2, 3, 4, 2];
        for (int bar = 0; bar < bars.Length; bar++)
        {
            float b0 = bar * 4f;
            int[] chord = Chord(bars[bar].Chord);
            int root = Pitch.Midi(bars[bar].Bass);
            // Extends the triad with its two lowest notes an octave up, so a row needs at least
            // three notes. For C4 E4 G4 the pattern plays C4 G4 C5 E4 G4 C5 E5 G4.
            int[] tones = [chord[0], chord[1], chord[2], chord[0] + 12, chord[1] + 12];
            for (int e = 0; e < 8; e++)
            {
                float vel = e % 2 == 0 ? 0.62f : 0.45f;
                t.Note(Voices.Marimba, b0 + e * 0.5f, 0.45f, tones[pattern[e]], vel, 0.2f, 0.22f);
            }

            t.Note(Voices.Pizz, b0, 0.9f, root + 12, 0.9f, 0.4f, 0.05f);
            t.Note(Voices.Pizz, b0 + 1.5f, 0.4f, root + 12, 0.6f, 0.3f, 0.05f);
            // Adding 19 is an octave plus a fifth: over C2 (36) the pizzicato plays 48, 48, 55 and
            // 60, while the softer bass below holds 36 and then 43.
            t.Note(Voices.Pizz, b0 + 2f, 0.9f, root + 19, 0.8f, 0.35f, 0.05f);
            t.Note(Voices.Pizz, b0 + 3.5f, 0.4f, root + 24, 0.55f, 0.26f, 0.05f);
            t.Note(Voices.Bass, b0, 1.8f, root, 0.55f, 0.16f, 0.02f);
            t.Note(Voices.Bass, b0 + 2f, 1.8f, root + 7, 0.5f, 0.15f, 0.02f);

            t.Hit(Voices.Kick, b0, 0.5f, 0.2f);
            t.Hit(Voices.Kick, b0 + 2f, 0.4f, 0.16f);
            t.Hit(Voices.Wood, b0 + 1f, 0.5f, 0.07f, 0.15f);
            t.Hit(Voices.Wood, b0 + 3f, 0.5f, 0.07f, 0.15f);
            // A pickup a quarter beat before the next bar. Swing leaves it alone, as it moves only
            // notes whose beat fraction is one half.
            t.Hit(Voices.Wood, b0 + 3.75f, 0.3f, 0.04f, 0.15f);
            for (int e = 0; e < 8; e++)
            {
                t.Hit(Voices.Shaker, b0 + e * 0.5f, e % 2 == 1 ? 0.6f : 0.3f, 0.06f, 0.05f);
            }
        }

        // Sixteen rows of 4 beats fill the 64-beat loop exactly, so a changed length needs
        // balancing within its own row.
        const string tune =
            "E5:1.5 G5:0.5 E5:1 r:1 " +
            "C5:1.5 E5:0.5 A4:1 r:1 " +
            "A4:0.5 C5:0.5 F5:1 E5:1 C5:1 " +
            "D5:3 r:1 " +
            "E5:1.5 G5:0.5 C6:1 r:1 " +
            "B5:1.5 G5:0.5 E5:1 r:1 " +
            "F5:0.5 E5:0.5 D5:0.5 C5:0.5 A4:1 C5:1 " +
            "B4:1 D5:1 G5:1 r:1 " +
            "A5:1.5 G5:0.5 F5:1 C5:1 " +
            "D5:1.5 E5:0.5 D5:1 B4:1 " +
            "G5:1.5 E5:0.5 B4:1 G4:1 " +
            "A4:0.5 C5:0.5 E5:1 A5:2 " +
            "F5:1.5 E5:0.5 D5:1 A4:1 " +
            "B4:1 D5:0.5 F5:0.5 G5:2 " +
            "E5:1 G5:1 C6:1 G5:1 " +
            "F5:1 D5:1 B4:2";
        // Legato shortens only the sounding part: a 1.5-beat note rings for 1.35 beats, yet the
        // next still starts 1.5 beats later.
        t.Melody(Voices.Bell, 0f, tune, 0.55f, 0.25f, 0.35f, 0.25f, legato: 0.9f);
        return t.Render(PeakDb);
    }

    /// <summary>
    /// Bonus: a bright, driving D-major track at 140 beats a minute: four-on-the-floor kick,
    /// claps, hats, octave bass, off-beat stabs and a square-wave hook. Sixteen bars.
    /// </summary>
    static float[] Bonus()
    {
        // Swing keeps its default of 0, so the half-beat stabs and hats stay straight.
        var t = new LoopTrack(SampleRate, 140f, 16) { EchoBeats = 0.75f, EchoFeedback = 0.25f, ReverbLevel = 0.8f };
        (string Chord, string Bass)[] bars =
        [
            ("D4 F#4 A4", "D2"), ("C#4 E4 A4", "A1"), ("D4 F#4 B4", "B1"), ("D4 G4 B4", "G1"),
            ("D4 F#4 A4", "D2"), ("C#4 E4 A4", "A1"), ("D4 F#4 B4", "B1"), ("C#4 E4 A4", "A1"),
            ("D4 G4 B4", "G1"), ("C#4 E4 A4", "A1"), ("C#4 F#4 A4", "F#1"), ("D4 F#4 B4", "B1"),
            ("D4 G4 B4", "G1"), ("C#4 E4 A4", "A1"), ("E4 G4 B4", "E2"), ("C#4 E4 A4", "A1"),
        ];
        for (int bar = 0; bar < bars.Length; bar++)
        {
            float b0 = bar * 4f;
            int[] chord = Chord(bars[bar].Chord);
            int root = Pitch.Midi(bars[bar].Bass);
            for (int beat = 0; beat < 4; beat++)
            {
                foreach (int n in chord)
                {
                    // The half-beat offset puts each stab between two kicks.
                    t.Note(Voices.Stab, b0 + beat + 0.5f, 0.3f, n, 0.6f, 0.1f, 0.25f);
                }
            }

            for (int e = 0; e < 8; e++)
            {
                // The bass jumps between one and two octaves above the written root; D2 (38) gives
                // 50 on the beat and 62 off it.
                int n = e % 2 == 0 ? root + 12 : root + 24;
                t.Note(Voices.Bass, b0 + e * 0.5f, 0.42f, n, e % 2 == 0 ? 0.85f : 0.6f, 0.22f, 0.02f);
            }

            for (int beat = 0; beat < 4; beat++)
            {
                t.Hit(Voices.Kick, b0 + beat, 0.85f, 0.32f, 0.02f);
                // Held is counted in beats and passed on to the voice as seconds; the other hits
                // leave it at zero.
                t.Hit(Voices.Hat, b0 + beat + 0.5f, 0.7f, 0.12f, 0.05f, held: 0.3f);
                t.Hit(Voices.Hat, b0 + beat, 0.5f, 0.07f, 0.05f);
                t.Hit(Voices.Hat, b0 + beat + 0.75f, 0.35f, 0.05f, 0.05f);
            }

            t.Hit(Voices.Clap, b0 + 1f, 0.8f, 0.28f, 0.3f);
            t.Hit(Voices.Clap, b0 + 3f, 0.8f, 0.28f, 0.3f);
            // True for the last bar of each group of four, where two snare hits lead into the next
            // group.
            if (bar % 4 == 3)
            {
                t.Hit(Voices.Snare, b0 + 3.5f, 0.6f, 0.14f, 0.2f);
                t.Hit(Voices.Snare, b0 + 3.75f, 0.75f, 0.16f, 0.2f);
            }
        }

        const string hook =
            "F#5:0.5 A5:0.5 F#5:0.5 D5:0.5 E5:0.5 F#5:0.5 A5:1 " +
            "E5:0.5 C#5:0.5 E5:0.5 A5:0.5 B5:0.5 A5:0.5 E5:1 " +
            "D5:0.5 F#5:0.5 B5:1 A5:0.5 F#5:0.5 D5:1 " +
            "B4:0.5 D5:0.5 G5:1 F#5:1 E5:1 " +
            "F#5:0.5 A5:0.5 F#5:0.5 D5:0.5 E5:0.5 F#5:0.5 A5:1 " +
            "E5:0.5 C#5:0.5 E5:0.5 A5:0.5 B5:0.5 A5:0.5 E5:1 " +
            "D5:0.5 F#5:0.5 B5:1 D6:1 C#6:0.5 B5:0.5 " +
            "A5:2 E5:1 C#5:1 " +
            "B5:1 A5:0.5 G5:0.5 F#5:1 G5:1 " +
            "A5:1.5 E5:0.5 C#5:2 " +
            "F#5:0.5 E5:0.5 F#5:0.5 A5:0.5 C#6:1 A5:1 " +
            "B5:2 r:0.5 F#5:0.5 B5:0.5 D6:0.5 " +
            "D6:1 B5:0.5 G5:0.5 B5:1 D6:1 " +
            "C#6:1 A5:0.5 E5:0.5 A5:1 C#6:1 " +
            "B5:0.5 A5:0.5 G5:0.5 E5:0.5 G5:0.5 B5:0.5 E6:1 " +
            "C#6:1 B5:0.5 A5:0.5 E5:1 r:1";
        t.Melody(Voices.Square, 0f, hook, 0.75f, 0.24f, 0.25f, 0.22f, legato: 0.85f);
        // Doubles the whole hook an octave lower, with the same legato so both voices release
        // together.
        t.Melody(Voices.Bell, 0f, Transpose(hook, -12), 0.45f, 0.1f, 0.3f, 0f, legato: 0.85f);
        return t.Render(PeakDb);
    }

    /// <summary>How many tokens of a melody fill its first <paramref name="bars"/> bars of 4/4.</summary>
    static int CountTokensForBars(string line, int bars)
    {
        float beats = 0f;
        int count = 0;
        foreach (string token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The small tolerance lets a sum that rounding left just short of the bar line still
            // count as full. For the home tune and 8 bars, the loop stops at 32 beats after 32
            // tokens. A note crossing the line is counted whole, and a shorter melody returns all
            // its tokens.
            if (beats >= bars * 4f - 1e-3f)
            {
                break;
            }

            beats += float.Parse(token[(token.IndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            count++;
        }

        return count;
    }

    static string Transpose(string line, int semitones)
    {
        // Ordered by semitone above C, so midi % 12 is the index. Flats come back as sharps, which
        // Pitch.Midi reads as the same number.
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        return string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(token =>
        {
            int colon = token.IndexOf(':');
            string pitch = token[..colon];
            if (pitch == "r")
            {
                return token;
            }

            int midi = Pitch.Midi(pitch) + semitones;
            // Reverses the octave formula in Pitch.Midi and keeps the length text as it was:
            // "Bb4:0.5" up 12 is 82, giving "A#5:0.5". The shifted number must not fall below 0,
            // since a negative remainder cannot index the names.
            return $"{names[midi % 12]}{midi / 12 - 1}{token[colon..]}";
        }));
    }
}
