/*
 * Renders the looping background sounds, one clip for each recipe called from the two name tables.
 * A recipe builds a SeededRandom from its own name, mixes tones and noise into a SynthBuffer
 * slightly longer than the loop, and ends with ToLoop, which folds the surplus over the start and
 * cuts it off. Within a recipe all random draws come from one sequence, so adding, removing or
 * reordering a draw changes the sounds after it.
 */
using Pimbarello.ContentBuilder.Audio;

namespace Pimbarello.ContentBuilder.Synth;

/// <summary>The menu music and one ambiance per world; all loop without a seam.</summary>
internal static class LoopRecipes
{
    /// <summary>
    /// Also the seed for the hi-hat noise, so a new name changes the rendered samples as well as
    /// the key.
    /// </summary>
    public const string MENU_MUSIC = "music_menu";

    /// <summary>
    /// The values are methods, so nothing is rendered until an entry is invoked, and each call
    /// renders afresh.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<PcmClip>> Music { get; } = new Dictionary<string, Func<PcmClip>>(StringComparer.Ordinal)
    {
        [MENU_MUSIC] = MenuMusic,
    };

    /// <summary>World ambiances by name, "amb_" + world in map order.</summary>
    public static IReadOnlyDictionary<string, Func<PcmClip>> Ambiances { get; } = new Dictionary<string, Func<PcmClip>>(StringComparer.Ordinal)
    {
        ["amb_forest"] = Forest,
        ["amb_ocean"] = Ocean,
        ["amb_cavern"] = Cavern,
        ["amb_volcano"] = Volcano,
        ["amb_sky"] = Sky,
        ["amb_space"] = Space,
    };

    private const double Beat = 0.5; // 120 beats a minute

    /// <summary>Four bars, C – A minor – F – G, with a bouncy bass, off-beat chords, a hum-along tune and a light hi-hat.</summary>
    private static PcmClip MenuMusic()
    {
        // Renders 4 × 4 × 0.5 + 0.4 = 8.4 s, of which ToLoop returns 8 s.
        const double bars = 4, tail = 0.4;
        var r = new SeededRandom(SeededRandom.SeedOf(MENU_MUSIC));
        var b = new SynthBuffer(bars * 4 * Beat + tail);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        // One entry per half beat, eight to a bar; a negative entry is a rest. More bars need more
        // entries here and in chords, or the indexing overruns.
        int[] tune = [76, 74, 72, 74, 76, 76, 76, -1, 72, 74, 76, 79, 77, 76, 74, -1,
                      72, 72, 74, 76, 77, 76, 74, 72, 74, 76, 74, 71, 74, -1, -1, -1];
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar];
            double barStart = bar * 4 * Beat;
            for (int beat = 0; beat < 4; beat++)
            {
                double t = barStart + beat * Beat;
                // Two octaves below the chord's first note, with a fifth added on odd beats: the C
                // bar alternates 36 and 43.
                int bass = chord[0] - 24 + (beat % 2 == 1 ? 7 : 0);
                b.Tone(t, Beat * 0.9, SynthBuffer.Note(bass), SynthBuffer.Note(bass), Wave.Triangle, 0.45, 0.005, 0.15);
                if (beat % 2 == 1)
                    foreach (int n in chord)
                        b.Tone(t, Beat * 0.6, SynthBuffer.Note(n), SynthBuffer.Note(n), Wave.Square, 0.06, 0.004, 0.2);
                if (beat % 2 == 0)
                    b.Tone(t, 0.12, 120, 45, Wave.Sine, 0.5, 0.001, 0.08);
                b.Noise(t + Beat / 2, 0.04, 0.12, r, 5000, 10000, 0, 0.001, 0.03);
            }
            for (int step = 0; step < 8; step++)
            {
                // Bar 2, step 3 reads entry 19, note 76, and starts it at 4 + 3 × 0.25 = 4.75 s.
                int n = tune[bar * 8 + step];
                if (n < 0) continue;
                double t = barStart + step * Beat / 2;
                // Lasts 0.225 s of a 0.25 s step, so repeated notes stay separate.
                b.Tone(t, Beat * 0.45, SynthBuffer.Note(n), SynthBuffer.Note(n), Wave.Triangle, 0.3, 0.01, 0.12, 5, 0.003);
            }
        }
        return b.ToLoop(tail, 0.7f);
    }

    private static PcmClip Forest()
    {
        const double length = 10, fade = 1;
        var r = new SeededRandom(SeededRandom.SeedOf("amb_forest"));
        // Swell scales the whole buffer, so it runs before the birds are added to leave their
        // level alone. Its 5 s period fits the loop twice, so the gain at 10 s matches that at 0.
        var b = new SynthBuffer(length + fade).Noise(0, length + fade, 0.25, r, 80, 700, 0, 0.5, 0.5).Swell(5, 0.4);
        // Birds: short trills of falling and rising chirps at random moments.
        for (double t = 0.3; t < length - 0.5; t += r.Range(0.8, 2.2))
        {
            double f = r.Range(2200, 3800);
            // Gives 2 to 5, as the upper bound is excluded. Five chirps end 0.43 s after t, still
            // inside the 10 s loop.
            int chirps = r.Range(2, 6);
            for (int c = 0; c < chirps; c++)
                b.Tone(t + c * 0.09, 0.07, f * 1.15, f * (c % 2 == 0 ? 0.8 : 1.2), Wave.Sine, 0.18, 0.005, 0.03);
        }
        return b.ToLoop(fade, 0.6f);
    }

    private static PcmClip Ocean()
    {
        const double length = 10, fade = 1;
        var r = new SeededRandom(SeededRandom.SeedOf("amb_ocean"));
        // Two wave beds out of step with each other; each swell is one wave rolling in, two waves a loop.
        var b = new SynthBuffer(length + fade);
        // Bed and spray need separate buffers because a second Swell on a shared one would scale
        // both layers. The spray's offset of 0.15 of a period makes it crest 0.75 s before the
        // bed.
        var bed = new SynthBuffer(length + fade).Noise(0, length + fade, 0.6, r, 60, 700, 0, 0.5, 0.5).Swell(5, 0.85);
        var spray = new SynthBuffer(length + fade).Noise(0, length + fade, 0.2, r, 1200, 3500, 0, 0.5, 0.5).Swell(5, 0.95, 0.15);
        for (int i = 0; i < b.Samples.Length; i++) b.Samples[i] = bed.Samples[i] + spray.Samples[i];
        return b.ToLoop(fade, 0.6f);
    }

    private static PcmClip Cavern()
    {
        const double length = 10, fade = 1;
        var r = new SeededRandom(SeededRandom.SeedOf("amb_cavern"));
        // Both drones complete whole cycles in 10 s (550 and 824), so the folded tail meets the
        // start in step; keep that when changing pitch or length.
        var b = new SynthBuffer(length + fade)
            .Tone(0, length + fade, 55, 55, Wave.Sine, 0.12, 0.5, 0.5)
            .Tone(0, length + fade, 82.4, 82.4, Wave.Sine, 0.06, 0.5, 0.5, 0.1, 0.01)
            .Noise(0, length + fade, 0.08, r, 40, 300, 0, 0.5, 0.5);
        // Water drips: a quick falling "plip", echoed by the walls.
        for (double t = 0.4; t < length - 1; t += r.Range(0.9, 2.4))
        {
            double f = r.Range(900, 1600);
            b.Tone(t, 0.06, f, f * 0.45, Wave.Sine, 0.45, 0.001, 0.04);
        }
        // Echo comes before ToLoop so that repeats ringing past 10 s are carried into the start.
        return b.Echo(0.23, 0.4).ToLoop(fade, 0.6f);
    }

    private static PcmClip Volcano()
    {
        const double length = 10, fade = 1;
        var r = new SeededRandom(SeededRandom.SeedOf("amb_volcano"));
        var b = new SynthBuffer(length + fade).Noise(0, length + fade, 0.9, r, 20, 140, 0, 0.5, 0.5).Swell(length / 3, 0.5);
        // Noise takes one draw per sample from the same generator, so changing a rumble's length
        // also moves the later rumbles and bubbles.
        for (double t = 0.8; t < length - 1.5; t += r.Range(1.5, 3.5))
            b.Noise(t, 1.0, 0.7, r, 20, 90, 0, 0.1, 0.8);
        // The odd bubbling of lava.
        for (double t = 0.5; t < length - 0.5; t += r.Range(0.6, 1.8))
            b.Tone(t, 0.09, r.Range(120, 200), r.Range(220, 320), Wave.Sine, 0.25, 0.005, 0.05);
        return b.ToLoop(fade, 0.65f);
    }

    private static PcmClip Sky()
    {
        const double length = 10, fade = 1;
        var r = new SeededRandom(SeededRandom.SeedOf("amb_sky"));
        // The gusts below start every 2.2 s and last 3.4 s, so neighbours overlap by 1.2 s. The
        // one at 8.8 s outruns the 11 s buffer; Noise stops at its end, where ToLoop has faded the
        // tail to almost nothing.
        var b = new SynthBuffer(length + fade);
        // Gusts: noise whose brightness swells and fades, overlapping.
        for (double t = 0; t < length; t += 2.2)
            b.Noise(t, 3.4, 0.5, r, 200, 400, r.Range(1200, 2200), 1.4, 1.6);
        b.Noise(0, length + fade, 0.15, r, 100, 500, 0, 0.5, 0.5);
        // Starting before 8 s and lasting 1.5 s, these whistles finish ahead of the folded second.
        for (double t = 1.5; t < length - 2; t += r.Range(2.5, 4))
            b.Tone(t, 1.5, r.Range(700, 900), r.Range(1000, 1300), Wave.Sine, 0.04, 0.6, 0.8);
        return b.ToLoop(fade, 0.55f);
    }

    private static PcmClip Space()
    {
        // The 55 and 55.5 Hz tones beat once every 2 s, five times a loop.
        const double length = 10, fade = 1;
        var r = new SeededRandom(SeededRandom.SeedOf("amb_space"));
        // A hum of close pitches beating slowly against each other, with a faint twinkle now and then.
        var b = new SynthBuffer(length + fade)
            .Tone(0, length + fade, 55, 55, Wave.Sine, 0.3, 0.5, 0.5)
            .Tone(0, length + fade, 55.5, 55.5, Wave.Sine, 0.25, 0.5, 0.5)
            .Tone(0, length + fade, 110.2, 110.2, Wave.Triangle, 0.08, 0.5, 0.5)
            .Tone(0, length + fade, 164.8, 164.8, Wave.Sine, 0.05, 0.5, 0.5, 0.2, 0.005);
        for (double t = 0.7; t < length - 1; t += r.Range(1.2, 2.8))
        {
            // Picks one of twelve semitones, notes 84 to 95, about 1047 to 1976 Hz.
            double f = SynthBuffer.Note(84 + r.Range(0, 12));
            b.Tone(t, 0.6, f, f, Wave.Sine, 0.06, 0.01, 0.55);
        }
        return b.Echo(0.31, 0.35).ToLoop(fade, 0.55f);
    }
}
