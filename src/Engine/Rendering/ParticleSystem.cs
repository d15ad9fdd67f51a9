using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>One living particle. Positions are relative to the emitter, y up, in the emitter's units.</summary>
public readonly record struct Particle(Vector2 Position, Vector2 Velocity, float Age, float Lifetime)
{
    /// <summary>How far through its life, from 0 (born) to 1 (gone).</summary>
    public float Progress => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0, 1);
}

/// <summary>
/// A small particle effect (sparkles round a won object, a potion's glitter): particles born at the emitter,
/// flying out in a cone, pulled by gravity, shrinking and fading over their life. Units are canvas units on a
/// UI object and world units elsewhere; directions are in degrees counter-clockwise from the right, y up in
/// both. The simulation runs with game time, so it behaves the same with or without a window, and it draws
/// its chances from its own seeded generator so an effect never changes the game's random choices.
/// </summary>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> _particles = new();
    private System.Random _random = new(0);
    private float _elapsed;
    private float _owed;

    public bool playOnAwake { get; set; } = true;
    public bool loop { get; set; } = true;
    /// <summary>Seconds of emission when not looping.</summary>
    public float duration { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate { get; set; } = 20f;
    /// <summary>Particles born at once when playing starts.</summary>
    public int burst { get; set; }
    public int maxParticles { get; set; } = 400;
    public float lifetime { get; set; } = 1f;
    public float speedMin { get; set; } = 1f;
    public float speedMax { get; set; } = 3f;
    public float direction { get; set; } = 90f;
    /// <summary>Width of the cone particles leave in, in degrees (360: every way).</summary>
    public float spread { get; set; } = 360f;
    public Vector2 gravity { get; set; }
    public float startSize { get; set; } = 0.2f;
    public float endSize { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0);
    /// <summary>The particle's picture; round dots without one.</summary>
    public Sprite? sprite { get; set; }
    /// <summary>Drawing order among world pictures (UI effects draw in their place in the tree).</summary>
    public int sortingOrder { get; set; }
    public int seed { get; set; }

    public bool isPlaying { get; private set; }
    public bool isEmitting => isPlaying;
    public IReadOnlyList<Particle> particles => _particles;
    public int particleCount => _particles.Count;
    public bool IsAlive() => isPlaying || _particles.Count > 0;

    public override void Start()
    {
        if (playOnAwake && !isPlaying) Play();
    }

    public void Play()
    {
        if (!isPlaying) _random = new System.Random(seed);
        isPlaying = true;
        _elapsed = 0;
        _owed = 0;
        for (var i = 0; i < burst; i++) Emit();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go too, otherwise they live out their life.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            var age = p.Age + dt;
            if (age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            var velocity = p.Velocity + gravity * dt;
            _particles[i] = p with { Age = age, Velocity = velocity, Position = p.Position + velocity * dt };
        }
        if (!isPlaying) return;
        _owed += emissionRate * dt;
        while (_owed >= 1) { Emit(); _owed -= 1; }
        _elapsed += dt;
        if (!loop && _elapsed >= duration) isPlaying = false;
    }

    public Color ColorOf(Particle p) => Color.Lerp(startColor, endColor, p.Progress);
    public float SizeOf(Particle p) => startSize + (endSize - startSize) * p.Progress;

    private void Emit()
    {
        if (_particles.Count >= maxParticles) return;
        var angle = (direction + ((float)_random.NextDouble() - 0.5f) * spread) * MathF.PI / 180f;
        var speed = speedMin + (float)_random.NextDouble() * (speedMax - speedMin);
        _particles.Add(new Particle(Vector2.Zero, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, 0, lifetime));
    }
}
