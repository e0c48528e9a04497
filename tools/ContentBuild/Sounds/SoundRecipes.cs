/*
 * Builds each sound as a fresh Synth, which SoundGenerator.Render then scales to the recipe's
 * peak, so amplitudes here matter only relative to one another within a sound. Render also trims
 * and edge-fades one-shots but leaves loops alone, so the music methods must cut themselves to
 * length with FoldLoop. Starts and durations are in seconds, and pitches are hertz, usually
 * converted from MIDI numbers by Synth.Hz. Echo and Room process only what the buffer already
 * holds, so they come after the notes. The methods share no mutable state, which lets
 * SoundGenerator run them in parallel.
 */
namespace Moxaro.ContentBuild.Sounds;

/// <summary>The recipes behind the game's sounds: short effects and music loops of four bars, each a function of nothing but its own seed.</summary>
public static class SoundRecipes
{
    /// <summary>A recipe: how to render it and how loud its peak ends up (below full scale).</summary>
    public readonly record struct Recipe(Func<Synth> Render, float Peak, bool Loop);

    /// <summary>Every recipe by name.</summary>
    public static IReadOnlyDictionary<string, Recipe> All { get; } = new Dictionary<string, Recipe>(StringComparer.Ordinal)
    {
        ["click"] = new(Click, 0.55f, false),
        ["close"] = new(Close, 0.6f, false),
        ["win"] = new(Win, 0.85f, false),
        ["timeout"] = new(Timeout, 0.8f, false),
        ["match"] = new(Match, 0.75f, false),
        ["star"] = new(Star, 0.75f, false),
        ["count"] = new(Count, 0.5f, false),
        ["reward"] = new(Reward, 0.8f, false),
        ["coin"] = new(Coin, 0.7f, false),
        ["energy"] = new(Energy, 0.75f, false),
        ["pop"] = new(Pop, 0.6f, false),
        ["whoosh"] = new(Whoosh, 0.6f, false),
        ["eject"] = new(Eject, 0.8f, false),
        ["piggy_fill"] = new(PiggyFill, 0.7f, false),
        ["piggy_break"] = new(PiggyBreak, 0.85f, false),
        ["combo"] = new(Combo, 0.8f, false),
        ["music_home"] = new(HomeMusic, 0.7f, true),
        ["music_level"] = new(LevelMusic, 0.7f, true),
        ["music_challenge"] = new(ChallengeMusic, 0.7f, true),
    };

    private static Synth Click()
    {
        var s = new Synth(0.06, 11);
        // The struck envelope would ring for 0.001 + 0.012 × 6.3 ≈ 0.077 s, longer than the 0.06 s
        // buffer. The buffer's end cuts it, and the closing fade in SoundGenerator.Render smooths
        // that cut.
        s.Note(0, 0.04, 1500, 0.8f, Timbre.Sine, Envelope.Perc(0.001f, 0.012f), glideTo: 950);
        s.Noise(0, 0.01, 0.15f, Envelope.Perc(0.0005f, 0.003f), 9000, 4000);
        return s;
    }

    private static Synth Close()
    {
        var s = new Synth(0.2, 12);
        s.Note(0, 0.06, Synth.Hz(81), 0.6f, Timbre.Triangle, Envelope.Perc(0.002f, 0.03f));
        // Starts as the first note's nominal length ends, five semitones lower (880 Hz to about
        // 659 Hz). The first note still rings underneath, because a struck envelope ignores the
        // duration.
        s.Note(0.06, 0.1, Synth.Hz(76), 0.6f, Timbre.Triangle, Envelope.Perc(0.002f, 0.04f));
        return s;
    }

    private static Synth Win()
    {
        var s = new Synth(2.0, 13);
        double[] rise = { 72, 76, 79, 84 };
        for (var i = 0; i < rise.Length; i++) s.Note(i * 0.09, 0.4, Synth.Hz(rise[i]), 0.4f, Timbre.Bell, Envelope.Perc(0.002f, 0.25f));
        // The chord enters at 0.38 s, after the last rising note at 3 × 0.09 = 0.27 s. It ends at
        // 0.38 + 1.1 + 0.35 = 1.83 s, so its release fits the 2 s buffer.
        foreach (var m in new double[] { 72, 76, 79, 84, 88 }) s.Note(0.38, 1.1, Synth.Hz(m), 0.16f, Timbre.Triangle, new Envelope(0.01f, 0.5f, 0.35f, 0.35f));
        s.Note(0.38, 0.9, Synth.Hz(96), 0.12f, Timbre.Bell, Envelope.Perc(0.002f, 0.45f));
        s.Note(0.38, 1.1, Synth.Hz(48), 0.3f, Timbre.Sine, new Envelope(0.01f, 0.4f, 0.3f, 0.3f));
        s.Room(0.25f);
        return s;
    }

    private static Synth Timeout()
    {
        var s = new Synth(1.6, 14);
        double[] fall = { 67, 66, 65 };
        // For a square tone, brightness sets how many of the eight partials stay: 8 × 0.5 = 4,
        // which leaves harmonics 1 and 3 because the even ones are zero anyway.
        for (var i = 0; i < fall.Length; i++) s.Note(i * 0.28, 0.24, Synth.Hz(fall[i]), 0.45f, Timbre.Square, new Envelope(0.01f, 0.15f, 0.5f, 0.06f), brightness: 0.5);
        // 0.84 is 3 × 0.28, so this held note takes the next step of the falling line; change both
        // if the spacing changes. Its vibrato grows to full depth over the first 0.15 s.
        s.Note(0.84, 0.55, Synth.Hz(64), 0.45f, Timbre.Square, new Envelope(0.01f, 0.3f, 0.6f, 0.2f), vibratoHz: 6, vibratoCents: 35, brightness: 0.5);
        s.Note(0.84, 0.6, Synth.Hz(40), 0.3f, Timbre.Sine, new Envelope(0.01f, 0.3f, 0.5f, 0.2f));
        s.Room(0.15f);
        return s;
    }

    private static Synth Match()
    {
        var s = new Synth(0.6, 15);
        s.Note(0, 0.3, Synth.Hz(88), 0.5f, Timbre.Bell, Envelope.Perc(0.001f, 0.12f));
        // Synth.Note lowers the modulation index of high bells to avoid aliasing. At note 95
        // (about 1976 Hz) the limit is (17640 - 1976) / (1976 × 3.5) - 1 ≈ 1.27 instead of 2.2, so
        // this bell is purer than the one at 88.
        s.Note(0.06, 0.4, Synth.Hz(95), 0.45f, Timbre.Bell, Envelope.Perc(0.001f, 0.16f));
        s.Note(0, 0.05, Synth.Hz(76), 0.25f, Timbre.Mallet, Envelope.Perc(0.001f, 0.05f));
        s.Room(0.12f);
        return s;
    }

    private static Synth Star()
    {
        var s = new Synth(0.8, 16);
        s.Note(0, 0.5, Synth.Hz(93), 0.45f, Timbre.Bell, Envelope.Perc(0.001f, 0.2f));
        double[] sparkle = { 100, 103, 105, 108 };
        for (var i = 0; i < sparkle.Length; i++) s.Note(0.04 + i * 0.035, 0.15, Synth.Hz(sparkle[i]), 0.12f, Timbre.Sine, Envelope.Perc(0.001f, 0.05f));
        // Runs after the sparkles, which start between 0.04 and 0.145 s, so the repeats 0.09 s
        // later include them as well as the main bell.
        s.Echo(0.09, 0.3f, 0.3f);
        return s;
    }

    private static Synth Count()
    {
        var s = new Synth(0.08, 17);
        // With a struck envelope and no glide the 0.05 s duration has no audible effect; the 0.018
        // s decay and the 0.08 s buffer set the length.
        s.Note(0, 0.05, Synth.Hz(84), 0.7f, Timbre.Mallet, Envelope.Perc(0.001f, 0.018f));
        return s;
    }

    private static Synth Reward()
    {
        var s = new Synth(1.2, 18);
        // The noise sweep and the octave glide below both reach their top at 0.3 s, exactly when
        // the first bell strikes. Move the three together.
        s.Noise(0, 0.3, 0.25f, new Envelope(0.2f, 0f, 1f, 0.05f), 800, 9000, highPass: 400);
        s.Note(0, 0.3, Synth.Hz(60), 0.2f, Timbre.Triangle, Envelope.Pad(0.25f, 0.05f), glideTo: Synth.Hz(72));
        foreach (var (m, i) in new[] { (79.0, 0), (84.0, 1), (88.0, 2), (91.0, 3) }) s.Note(0.3 + i * 0.03, 0.6, Synth.Hz(m), 0.25f, Timbre.Bell, Envelope.Perc(0.002f, 0.28f));
        s.Room(0.2f);
        return s;
    }

    private static Synth Coin()
    {
        var s = new Synth(0.5, 19);
        // The 0.01 s release overlaps the second note's start at 0.07 s, so there is no gap
        // between the two pitches. Brightness 0.6 rounds 4.8 up to 5 partials, keeping harmonics
        // 1, 3 and 5.
        s.Note(0, 0.07, Synth.Hz(83), 0.4f, Timbre.Square, new Envelope(0.002f, 0.05f, 0.6f, 0.01f), brightness: 0.6);
        s.Note(0.07, 0.3, Synth.Hz(88), 0.4f, Timbre.Square, Envelope.Perc(0.002f, 0.1f), brightness: 0.6);
        s.Note(0.07, 0.3, Synth.Hz(100), 0.12f, Timbre.Bell, Envelope.Perc(0.001f, 0.08f));
        return s;
    }

    private static Synth Energy()
    {
        var s = new Synth(0.7, 20);
        // The glide is even in pitch, so 280 to 1150 Hz climbs about two octaves at a steady rate
        // and arrives at 0.28 s, where the bells take over.
        s.Note(0, 0.28, 280, 0.45f, Timbre.Triangle, Envelope.Pad(0.02f, 0.03f), glideTo: 1150, vibratoHz: 18, vibratoCents: 40);
        s.Note(0.28, 0.35, Synth.Hz(86), 0.35f, Timbre.Bell, Envelope.Perc(0.001f, 0.14f));
        s.Note(0.28, 0.35, Synth.Hz(93), 0.2f, Timbre.Bell, Envelope.Perc(0.001f, 0.12f));
        s.Echo(0.07, 0.25f, 0.25f);
        return s;
    }

    private static Synth Pop()
    {
        var s = new Synth(0.14, 21);
        // The pitch rises only during the 0.07 s duration, then stays at 950 Hz while the decay
        // rings on to the end of the buffer.
        s.Note(0, 0.07, 380, 0.8f, Timbre.Sine, Envelope.Perc(0.001f, 0.03f), glideTo: 950);
        return s;
    }

    private static Synth Whoosh()
    {
        var s = new Synth(0.45, 22);
        // Loudness peaks at 0.12 s while the cutoff keeps rising until 0.36 s, so the sound
        // brightens as it fades. The release ends at 0.41 s, inside the buffer.
        s.Noise(0, 0.36, 0.8f, new Envelope(0.12f, 0.2f, 0.3f, 0.05f), 500, 4500, highPass: 250);
        return s;
    }

    private static Synth Eject()
    {
        var s = new Synth(0.4, 23);
        s.Note(0, 0.12, 170, 0.7f, Timbre.Sine, Envelope.Perc(0.002f, 0.06f), glideTo: 60);
        s.Note(0.02, 0.22, 720, 0.3f, Timbre.Triangle, Envelope.Perc(0.003f, 0.09f), glideTo: 240);
        // Both tones fall in pitch, and this short burst of noise supplies the attack on top of
        // them.
        s.Noise(0, 0.05, 0.2f, Envelope.Perc(0.001f, 0.015f), 3000, 800);
        return s;
    }

    private static Synth PiggyFill()
    {
        var s = new Synth(0.7, 24);
        double[] run = { 72, 74, 76, 79, 81, 84 };
        for (var i = 0; i < run.Length; i++) s.Note(i * 0.045, 0.12, Synth.Hz(run[i]), 0.35f, Timbre.Mallet, Envelope.Perc(0.001f, 0.06f));
        // Multiplying by run.Length puts the bell on the step after the last run note, at 6 ×
        // 0.045 = 0.27 s, even if notes are added to the run.
        s.Note(run.Length * 0.045, 0.3, Synth.Hz(88), 0.25f, Timbre.Bell, Envelope.Perc(0.001f, 0.12f));
        s.Room(0.12f);
        return s;
    }

    private static Synth PiggyBreak()
    {
        var s = new Synth(1.3, 25);
        // This burst draws one random number per sample from the same generator as the coins
        // below, so changing its envelope, or moving it after the loop, changes their times and
        // pitches.
        s.Noise(0, 0.4, 0.6f, Envelope.Perc(0.001f, 0.09f), 6000, 1200);
        s.Note(0, 0.2, 110, 0.5f, Timbre.Sine, Envelope.Perc(0.001f, 0.07f), glideTo: 55);
        // Coins scattering: bright dings at jittered times and pitches from the buffer's own seed.
        for (var i = 0; i < 9; i++)
        {
            // The jitter is at most 0.02 s either way against a 0.07 s step, so the coins keep
            // their order. The time is drawn before the pitch, and swapping the two draws changes
            // the sound.
            var t = 0.08 + i * 0.07 + s.Random() * 0.02;
            // The rounded value runs from -4 to 4, so the pitch is an even note number from 80 to
            // 96.
            var m = 88 + Math.Round(s.Random() * 4) * 2;
            s.Note(t, 0.25, Synth.Hz(m), 0.18f * (1 - i / 12f), Timbre.Bell, Envelope.Perc(0.001f, 0.09f));
        }
        s.Room(0.18f);
        return s;
    }

    private static Synth Combo()
    {
        var s = new Synth(0.8, 26);
        double[] up = { 76, 80, 83, 88 };
        for (var i = 0; i < up.Length; i++) s.Note(i * 0.05, 0.3, Synth.Hz(up[i]), 0.35f, Timbre.Bell, Envelope.Perc(0.001f, 0.14f));
        // Lands with the last bell, at 3 × 0.05 = 0.15 s, two octaves below it.
        s.Note(0.15, 0.35, Synth.Hz(64), 0.2f, Timbre.Pluck, Envelope.Perc(0.002f, 0.2f));
        s.Echo(0.1, 0.25f, 0.25f);
        return s;
    }

    // ---- music: four bars each, rendered with a tail that is folded onto the start ----

    private readonly record struct Chord(double Root, double[] Tones);

    private static Synth HomeMusic()
    {
        const double bpm = 96;
        var beat = 60 / bpm;
        var loop = 16 * beat;
        // One chord per bar: the bass note, then the chord tones, as MIDI numbers. The loops below
        // index tones 0 to 2 and bars 0 to 3, so four chords of three tones are required.
        Chord[] chords =
        {
            new(41, new double[] { 65, 69, 72 }),
            new(38, new double[] { 62, 65, 69 }),
            new(46, new double[] { 58, 62, 65 }),
            new(36, new double[] { 60, 64, 67 }),
        };
        // At 96 bpm a beat is 0.625 s and the loop 10 s. The extra 3 s catch releases, echo and
        // room sound that run past the loop point, for FoldLoop to add back at the start.
        var bed = new Synth(loop + 3, 101);
        var lead = new Synth(loop + 3, 102);
        for (var bar = 0; bar < 4; bar++)
        {
            var c = chords[bar];
            var t0 = bar * 4 * beat;
            // The last bar's pad starts at 7.5 s and fades out at 7.5 + 2.4 + 0.7 = 10.6 s, so 0.6
            // s of it overlaps the opening after folding.
            foreach (var m in c.Tones) bed.Note(t0, 4 * beat - 0.1, Synth.Hz(m), 0.07f, Timbre.Triangle, Envelope.Pad(0.5f, 0.7f));
            bed.Note(t0, 1.6 * beat, Synth.Hz(c.Root), 0.32f, Timbre.Sine, new Envelope(0.01f, 0.4f, 0.5f, 0.15f));
            bed.Note(t0 + 2 * beat, 1.6 * beat, Synth.Hz(c.Root + 7), 0.24f, Timbre.Sine, new Envelope(0.01f, 0.4f, 0.5f, 0.15f));
            int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
            for (var i = 0; i < 8; i++)
            {
                // The sixth eighth note jumps an octave: in the first bar pattern[5] picks 72,
                // which becomes 84.
                var m = c.Tones[pattern[i]] + (i == 5 ? 12 : 0);
                lead.Note(t0 + i * beat / 2, beat / 2, Synth.Hz(m), 0.13f, Timbre.Pluck, Envelope.Perc(0.003f, 0.3f), brightness: 0.8);
            }
            for (var i = 0; i < 4; i++) bed.Hat(t0 + (i + 0.5) * beat, 0.05f);
        }
        (double Beat, double Midi, double Length)[] melody =
        {
            (0, 81, 1.5), (1.5, 79, 0.5), (2, 77, 2),
            (4, 77, 1), (5, 74, 1), (6, 77, 1), (7, 81, 1),
            (8, 82, 1.5), (9.5, 81, 0.5), (10, 77, 2),
            (12, 79, 1), (13, 76, 1), (14, 72, 2),
        };
        // Melody beats count from the start of the loop, not of the bar, so each chord change
        // falls on a multiple of 4.
        foreach (var (b, m, len) in melody) lead.Note(b * beat, len * beat, Synth.Hz(m), 0.16f, Timbre.Bell, new Envelope(0.005f, 0.5f, 0.15f, 0.2f), brightness: 0.6);
        // The lead has its own buffer so that the echo repeats it alone; the room is applied after
        // mixing and covers both.
        lead.Echo(beat * 0.75, 0.3f, 0.3f);
        bed.Mix(lead);
        bed.Room(0.15f);
        // Must come last, because it cuts off the tail that earlier effects still need to write
        // into.
        bed.FoldLoop(loop);
        return bed;
    }

    private static Synth LevelMusic()
    {
        const double bpm = 116;
        var beat = 60 / bpm;
        var loop = 16 * beat;
        Chord[] chords =
        {
            new(36, new double[] { 60, 64, 67 }),
            new(45, new double[] { 57, 60, 64 }),
            new(41, new double[] { 57, 60, 65 }),
            new(43, new double[] { 59, 62, 67 }),
        };
        var s = new Synth(loop + 2.5, 201);
        var lead = new Synth(loop + 2.5, 202);
        for (var bar = 0; bar < 4; bar++)
        {
            var c = chords[bar];
            var t0 = bar * 4 * beat;
            for (var i = 0; i < 4; i++)
            {
                var t = t0 + i * beat;
                if (i % 2 == 0) s.Kick(t, 0.5f);
                else s.Clap(t, 0.18f);
                s.Hat(t + beat / 2, 0.07f);
                s.Hat(t, 0.03f);
                foreach (var m in c.Tones) s.Note(t + beat / 2, beat * 0.3, Synth.Hz(m), 0.045f, Timbre.Square, Envelope.Perc(0.004f, 0.1f), brightness: 0.5);
            }
            double[] bass = { 0, 0, 12, 0, 7, 0, 12, 7 };
            for (var i = 0; i < 8; i++) s.Note(t0 + i * beat / 2, beat * 0.45, Synth.Hz(c.Root + bass[i]), 0.26f, Timbre.Triangle, Envelope.Perc(0.004f, 0.16f));
            // Tones are raised one or two octaves above the chords: in the first bar 60, 64, 67
            // give 76, 79, 84, 79.
            double[] line = { c.Tones[1] + 12, c.Tones[2] + 12, c.Tones[0] + 24, c.Tones[2] + 12 };
            for (var i = 0; i < 4; i++)
            {
                lead.Note(t0 + i * beat, beat * 0.8, Synth.Hz(line[i]), 0.2f, Timbre.Mallet, Envelope.Perc(0.002f, 0.22f));
                // Adds a quieter pickup on the last half beat, leading into the next bar.
                if (i == 3) lead.Note(t0 + (i + 0.5) * beat, beat * 0.4, Synth.Hz(line[1]), 0.14f, Timbre.Mallet, Envelope.Perc(0.002f, 0.15f));
            }
        }
        lead.Echo(beat * 0.5, 0.25f, 0.22f);
        s.Mix(lead);
        s.Room(0.1f);
        s.FoldLoop(loop);
        return s;
    }

    private static Synth ChallengeMusic()
    {
        const double bpm = 128;
        var beat = 60 / bpm;
        var loop = 16 * beat;
        Chord[] chords =
        {
            new(45, new double[] { 69, 72, 76 }),
            new(41, new double[] { 65, 69, 72 }),
            new(36, new double[] { 67, 72, 76 }),
            new(43, new double[] { 67, 71, 74 }),
        };
        var s = new Synth(loop + 2.5, 301);
        var arp = new Synth(loop + 2.5, 302);
        for (var bar = 0; bar < 4; bar++)
        {
            var c = chords[bar];
            var t0 = bar * 4 * beat;
            foreach (var m in c.Tones) s.Note(t0, 4 * beat - 0.05, Synth.Hz(m - 12), 0.03f, Timbre.Saw, Envelope.Pad(0.3f, 0.4f), brightness: 0.3);
            for (var i = 0; i < 4; i++)
            {
                var t = t0 + i * beat;
                s.Kick(t, 0.45f);
                if (i % 2 == 1) s.Clap(t, 0.16f);
                // Four hats per beat, with the louder one at k == 2, halfway between kicks.
                for (var k = 0; k < 4; k++) s.Hat(t + k * beat / 4, k == 2 ? 0.06f : 0.025f);
            }
            double[] bass = { 0, 12, 0, 12, 0, 12, 7, 12 };
            for (var i = 0; i < 8; i++) s.Note(t0 + i * beat / 2, beat * 0.4, Synth.Hz(c.Root + bass[i]), 0.2f, Timbre.Square, Envelope.Perc(0.003f, 0.12f), brightness: 0.4);
            int[] up = { 0, 1, 2, 1 };
            for (var i = 0; i < 16; i++)
            {
                // i / 4 is the beat, so the second and fourth beats play an octave higher: i = 5
                // in the first bar gives 72 + 12 = 84.
                var m = c.Tones[up[i % 4]] + (i / 4 % 2 == 1 ? 12 : 0);
                // For a pluck, brightness multiplies the rate at which partials die, so 1.2 makes
                // these notes fade faster than 0.8 would.
                arp.Note(t0 + i * beat / 4, beat / 4, Synth.Hz(m), 0.1f, Timbre.Pluck, Envelope.Perc(0.002f, 0.12f), brightness: 1.2);
            }
        }
        // The delay is three sixteenth notes, about 0.35 s, so repeats fall on the arpeggio's own
        // grid.
        arp.Echo(beat * 0.75, 0.3f, 0.25f);
        s.Mix(arp);
        s.Room(0.08f);
        s.FoldLoop(loop);
        return s;
    }
}
