/*
 * Checks particle effects on a headless host that advances by a set time per step, so counts, ages
 * and speeds can be worked out by hand. The timing tests build a host, make an effect through
 * Effect, call Play and step before reading the particles. The last test plays nothing and
 * compares only the order in which the two draw lists return their components.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class ParticleTests
{
    /// <summary>
    /// Automatic play is turned off before the first step, so nothing is emitted until Play. The
    /// step counts in the tests rely on the one-second lifetime.
    /// </summary>
    private static ParticleSystem Effect(GameObject? parent = null, bool ui = false)
    {
        var go = ui ? GameObject.CreateUI("Effect", parent) : new GameObject("Effect", parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.lifetime = 1f;
        return ps;
    }

    [Fact]
    public void A_burst_is_born_at_play_then_particles_come_at_the_emission_rate_and_go_at_the_end_of_their_life()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Effect();
        ps.burst = 5;
        ps.emissionRate = 10;
        host.Step();
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        Assert.Equal(5, ps.particleCount);
        host.Steps(5);                            // half a second: five more
        Assert.Equal(10, ps.particleCount);
        host.Steps(5);                            // the burst's life is over; one second of emission lives
        Assert.Equal(10, ps.particleCount);
        Assert.All(ps.particles, p => Assert.True(p.Age < p.Lifetime));

        // Without clear, Stop ends only the emission: IsAlive stays true until the last particle
        // has aged out, which 11 steps of 0.1 s outlast.
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.True(ps.IsAlive());
        host.Steps(11);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void A_single_shot_stops_emitting_after_its_duration_and_stop_can_clear_at_once()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Effect();
        ps.loop = false;
        ps.duration = 0.3f;
        ps.emissionRate = 10;
        ps.Play();
        // Emission lasts 0.3 s at 10 a second, so 3 particles. At 0.6 s they are still within
        // their one-second life, which leaves something for the clear to remove.
        host.Steps(6);
        Assert.False(ps.isPlaying);
        Assert.Equal(3, ps.particleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Particles_leave_inside_their_cone_and_fall_under_gravity()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var ps = Effect();
        ps.burst = 50;
        ps.emissionRate = 0;
        ps.direction = 90;
        ps.spread = 60;
        ps.speedMin = 2;
        ps.speedMax = 4;
        ps.gravity = new Vector2(0, -10);
        ps.Play();
        host.Step();
        foreach (var p in ps.particles)
        {
            // Takes back what gravity has added since birth, because the cone and the speed range
            // bound the launch velocity only. The cone is centred on direction: 90 ± 60 / 2 gives
            // 60 to 120 degrees.
            var startVelocity = p.Velocity - ps.gravity * p.Age;
            var heading = MathF.Atan2(startVelocity.Y, startVelocity.X) * 180 / MathF.PI;
            Assert.InRange(heading, 60 - 0.01f, 120 + 0.01f);
            Assert.InRange(startVelocity.Length(), 2 - 0.01f, 4 + 0.01f);
        }
        host.Steps(15);                            // 0.8 s: even the fastest has come back down
        Assert.All(ps.particles, p => Assert.True(p.Velocity.Y < 0));
    }

    [Fact]
    public void An_effect_repeats_itself_from_its_seed_and_leaves_the_game_s_chances_alone()
    {
        IReadOnlyList<Particle> Run(int seed, out int gameDraw)
        {
            using var host = new HeadlessHost(options: new RuntimeOptions { RandomSeed = 7 });
            var ps = Effect();
            ps.seed = seed;
            ps.burst = 20;
            ps.Play();
            host.Steps(3);
            // Drawn after the effect has run, so particles that used the game's generator would
            // shift this number away from the one the effect-free host draws below.
            gameDraw = Engine.Random.Range(0, 1_000_000);
            return ps.particles.ToArray();
        }

        var a = Run(1, out var drawA);
        var b = Run(1, out var drawB);
        var c = Run(2, out var drawC);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(drawA, drawB);
        Assert.Equal(drawA, drawC);
        using var plain = new HeadlessHost(options: new RuntimeOptions { RandomSeed = 7 });
        plain.Steps(3);
        Assert.Equal(Engine.Random.Range(0, 1_000_000), drawA);
    }

    [Fact]
    public void UI_effects_paint_in_their_place_in_the_tree_and_world_effects_among_the_pictures()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("Panel", canvas).AddComponent<Image>();
        var sparkles = Effect(panel.gameObject, ui: true);
        var label = GameObject.CreateUI("Label", canvas).AddComponent<Text>();
        var picture = new GameObject("Picture").AddComponent<SpriteRenderer>();
        picture.sprite = new Sprite(new Texture2D("p", 1, 1, new byte[4]));
        picture.sortingOrder = 2;
        var smoke = Effect();
        smoke.sortingOrder = 1;
        host.Step();

        // As a child of panel, sparkles comes after it and before the next sibling, label.
        Assert.Equal(new Component[] { panel, sparkles, label }, DrawList.Build(host.Runtime).Select(i => i.Item));
        // Here sortingOrder decides, 1 before 2, although picture was created first.
        Assert.Equal(new Component[] { smoke, picture }, WorldDrawList.Build(host.Runtime));
    }
}
