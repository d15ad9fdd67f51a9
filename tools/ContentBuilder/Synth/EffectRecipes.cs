using Pimbarello.ContentBuilder.Audio;

namespace Pimbarello.ContentBuilder.Synth;

/// <summary>
/// Every effect the game plays, made from tones and noise. Each recipe draws from its own seeded generator, so
/// changing one effect leaves the others' bytes alone.
/// </summary>
internal static class EffectRecipes
{
    /// <summary>Worlds in map order; their names make the per-world effect and loop names.</summary>
    public static readonly string[] Worlds = ["forest", "ocean", "cavern", "volcano", "sky", "space"];

    public static IReadOnlyDictionary<string, Func<PcmClip>> All { get; } = Build();

    private static Dictionary<string, Func<PcmClip>> Build()
    {
        var all = new Dictionary<string, Func<PcmClip>>(StringComparer.Ordinal)
        {
            // Menu buttons and most taps: a short bright blip, quiet enough to hear dozens of times.
            ["select3"] = () => new SynthBuffer(0.12)
                .Tone(0, 0.09, 880, 1320, Wave.Sine, 0.6, 0.003, 0.06)
                .Tone(0, 0.05, 1760, 1760, Wave.Triangle, 0.15, 0.002, 0.04).ToClip(0.7f),
            // A right answer: a quick rising major arpeggio.
            ["sfx_success"] = () => Arpeggio([72, 76, 79, 84], 0.075, 0.3, Wave.Triangle),
            // A refused or wrong answer: two soft low "bop"s going down, never harsh.
            ["sfx_error"] = () => new SynthBuffer(0.4)
                .Tone(0, 0.14, 260, 230, Wave.Square, 0.25, 0.005, 0.08)
                .Tone(0.17, 0.2, 200, 160, Wave.Square, 0.25, 0.005, 0.12).ToClip(0.6f),
            // Taking a colour in exercise 3: a balloon-like "bloop" that wobbles upwards.
            ["sfx_ballon_01"] = () => new SynthBuffer(0.3)
                .Tone(0, 0.26, 300, 900, Wave.Sine, 0.8, 0.01, 0.1, vibratoHz: 18, vibratoDepth: 0.06).ToClip(0.75f),
            // Painting a letter: a brush swish, noise whose brightness rises and falls.
            ["paint1"] = () =>
            {
                var r = new SeededRandom(SeededRandom.SeedOf("paint1"));
                return new SynthBuffer(0.32).Noise(0, 0.3, 0.8, r, 400, 1500, 5000, 0.06, 0.15).ToClip(0.55f);
            },
            // The potion flask found: a cork pop followed by a small sparkle.
            ["sfx_flacon_open_01"] = () =>
            {
                var r = new SeededRandom(SeededRandom.SeedOf("sfx_flacon_open_01"));
                var b = new SynthBuffer(0.6)
                    .Noise(0, 0.04, 0.9, r, 300, 6000, 0, 0.001, 0.03)
                    .Tone(0, 0.12, 700, 220, Wave.Sine, 0.8, 0.001, 0.08);
                foreach (var (t, n) in new[] { (0.18, 88), (0.24, 91), (0.3, 96) })
                    b.Tone(t, 0.25, SynthBuffer.Note(n), SynthBuffer.Note(n), Wave.Sine, 0.25, 0.002, 0.22);
                return b.ToClip(0.8f);
            },
            // An item without the potion: the rustle of leaves being searched.
            ["sfx_buisson_01"] = () => Rustle("sfx_buisson_01", 0.55),
            // The potion's magic: a shimmering climb of sparkles over a soft chord.
            ["me_sfx_fiole_anim"] = () =>
            {
                var r = new SeededRandom(SeededRandom.SeedOf("me_sfx_fiole_anim"));
                var b = new SynthBuffer(1.4);
                foreach (int n in new[] { 72, 76, 79 }) b.Tone(0, 1.3, SynthBuffer.Note(n), SynthBuffer.Note(n), Wave.Sine, 0.12, 0.2, 0.6);
                for (int i = 0; i < 14; i++)
                {
                    double f = SynthBuffer.Note(84 + r.Range(0, 15));
                    b.Tone(0.05 + i * 0.08, 0.18, f, f * 1.02, Wave.Sine, 0.25, 0.002, 0.16);
                }
                return b.ToClip(0.8f);
            },
            // The end-of-level panel: a little fanfare ending on a held chord.
            ["sfx_activite_reward"] = () => Fanfare([67, 72, 76, 79], [72, 76, 79, 84], 0.12, 0.9),
            // An exercise closes: a "ta-da".
            ["sfx_activite_success"] = () =>
            {
                var b = new SynthBuffer(1.0)
                    .Tone(0, 0.12, SynthBuffer.Note(79), SynthBuffer.Note(79), Wave.Triangle, 0.5, 0.004, 0.05);
                foreach (int n in new[] { 72, 76, 79, 84 }) b.Tone(0.16, 0.8, SynthBuffer.Note(n), SynthBuffer.Note(n), Wave.Triangle, 0.3, 0.005, 0.5);
                return b.ToClip(0.8f);
            },
            // The evaluation is over: the longest fanfare, rising twice.
            ["success1"] = () => Fanfare([60, 64, 67, 72, 76, 79], [67, 72, 76, 84], 0.11, 1.2),
            // Between two trials of the evaluation: a whoosh into a sparkle.
            ["success1fx"] = () =>
            {
                var r = new SeededRandom(SeededRandom.SeedOf("success1fx"));
                var b = new SynthBuffer(0.9).Noise(0, 0.45, 0.6, r, 300, 800, 6000, 0.2, 0.15);
                foreach (var (t, n) in new[] { (0.4, 84), (0.48, 88), (0.56, 91) })
                    b.Tone(t, 0.3, SynthBuffer.Note(n), SynthBuffer.Note(n), Wave.Sine, 0.3, 0.002, 0.26);
                return b.ToClip(0.8f);
            },
        };
        foreach (var (world, index) in Worlds.Select((w, i) => (w, i)))
        {
            for (int variant = 1; variant <= 3; variant++)
            {
                string name = $"sfx_props_{world}_{variant:00}";
                all[name] = () => PropsSound(world, name, variant);
            }
            // A world's reward card: the same chime, a step higher in each world.
            all[$"sfx_card_{world}"] = () => Arpeggio([67 + 2 * index, 71 + 2 * index, 74 + 2 * index, 79 + 2 * index], 0.09, 0.6, Wave.Sine);
        }
        return all;
    }

    private static PcmClip Arpeggio(int[] notes, double step, double hold, Wave wave)
    {
        var b = new SynthBuffer(step * notes.Length + hold + 0.05);
        for (int i = 0; i < notes.Length; i++)
        {
            double f = SynthBuffer.Note(notes[i]);
            bool last = i == notes.Length - 1;
            b.Tone(i * step, last ? hold + step : step * 1.6, f, f, wave, 0.5, 0.004, last ? hold : step);
        }
        return b.ToClip(0.8f);
    }

    private static PcmClip Fanfare(int[] run, int[] chord, double step, double hold)
    {
        var b = new SynthBuffer(run.Length * step + hold + 0.1);
        for (int i = 0; i < run.Length; i++)
        {
            double f = SynthBuffer.Note(run[i]);
            b.Tone(i * step, step * 1.3, f, f, Wave.Square, 0.18, 0.004, step * 0.6);
            b.Tone(i * step, step * 1.3, f, f, Wave.Triangle, 0.3, 0.004, step * 0.6);
        }
        double at = run.Length * step;
        foreach (int n in chord)
            b.Tone(at, hold, SynthBuffer.Note(n), SynthBuffer.Note(n), Wave.Triangle, 0.22, 0.01, hold * 0.7, vibratoHz: 5, vibratoDepth: 0.004);
        return b.ToClip(0.8f);
    }

    private static PcmClip Rustle(string seedName, double seconds)
    {
        var r = new SeededRandom(SeededRandom.SeedOf(seedName));
        var b = new SynthBuffer(seconds);
        // Many tiny bursts rather than one hiss: leaves crackle.
        for (double t = 0; t < seconds - 0.06; t += r.Range(0.02, 0.07))
            b.Noise(t, r.Range(0.01, 0.04), r.Range(0.3, 0.8) * (1 - t / seconds), r, 600, 3500, 0, 0.002, 0.015);
        return b.ToClip(0.6f);
    }

    /// <summary>The sounds of searching an item, one small family per world.</summary>
    private static PcmClip PropsSound(string world, string name, int variant)
    {
        var r = new SeededRandom(SeededRandom.SeedOf(name));
        switch (world)
        {
            case "forest":
                return Rustle(name, 0.4 + 0.05 * variant);
            case "ocean":
            {
                var b = new SynthBuffer(0.6).Noise(0, 0.25, 0.6, r, 200, 3000, 600, 0.005, 0.2);
                for (int i = 0; i < 3 + variant; i++)
                {
                    double f = r.Range(500, 1200);
                    b.Tone(0.08 + i * 0.08, 0.07, f, f * 1.8, Wave.Sine, 0.35, 0.002, 0.04);
                }
                return b.ToClip(0.7f);
            }
            case "cavern":
            {
                double f = 180 + 40 * variant;
                return new SynthBuffer(0.9).Noise(0, 0.03, 0.8, r, 200, 2500, 0, 0.001, 0.02)
                    .Tone(0, 0.15, f, f * 0.8, Wave.Triangle, 0.6, 0.001, 0.12).Echo(0.17, 0.45).ToClip(0.7f);
            }
            case "volcano":
            {
                var b = new SynthBuffer(0.7).Noise(0, 0.6, 0.8, r, 30, 400, 150, 0.01, 0.3);
                for (int i = 0; i < 4; i++) b.Noise(r.Range(0, 0.4), 0.05, 0.5, r, 300, 2000, 0, 0.001, 0.04);
                return b.ToClip(0.7f);
            }
            case "sky":
                return new SynthBuffer(0.6).Noise(0, 0.55, 0.8, r, 300, 600, 2500 + 500 * variant, 0.15, 0.3).ToClip(0.6f);
            default:
            {
                double top = 1800 + 300 * variant;
                return new SynthBuffer(0.35).Tone(0, 0.3, top, top / 4, Wave.Square, 0.35, 0.002, 0.1)
                    .Tone(0, 0.3, top * 1.01, top / 4.1, Wave.Sine, 0.3, 0.002, 0.1).ToClip(0.6f);
            }
        }
    }
}
