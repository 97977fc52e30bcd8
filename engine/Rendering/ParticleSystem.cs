using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// Short-lived coloured bits for hits, merges, coins and sparkles: a pooled, capped set of
/// particles simulated every frame with the game's scaled time (so it pauses with the game and
/// runs headless; only the window host draws it). <see cref="Play"/> starts a cycle that emits
/// <see cref="BurstCount"/> particles at the next update plus <see cref="EmissionRate"/> per
/// second for <see cref="Duration"/> seconds; <see cref="Emit"/> adds particles at once. Particles
/// live in world space, so they stay behind when the object moves. Main thread only.
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] particles = new Particle[16];
    int count;
    int maxParticles = 100;
    bool playing, burstPending, started, touched;
    float cycleTime, emitCarry;
    readonly Rng.Stream rng = new(Engine.CurrentOrNull?.NextParticleSeed() ?? 7919);

    /// <summary>The most particles alive at once; emitting beyond it drops the extra ones.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "the particle cap cannot be negative");
            maxParticles = value;
            if (count > value) count = value;
        }
    }

    /// <summary>Play when the object first starts and every time it is activated again.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Start a new cycle (with a new burst) every <see cref="Duration"/> seconds until stopped.</summary>
    public bool Looping { get; set; }
    /// <summary>Seconds one cycle emits for.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles emitted at the start of each cycle.</summary>
    public int BurstCount { get; set; } = 12;
    /// <summary>Particles per second during a cycle.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 0.8f;
    /// <summary>Units per second at birth.</summary>
    public float StartSpeed { get; set; } = 4f;
    /// <summary>Edge length at birth, in world units.</summary>
    public float StartSize { get; set; } = 0.15f;
    /// <summary>Random spread of lifetime, speed and size, as a fraction (0.3 = ±30 %).</summary>
    public float Variation { get; set; } = 0.3f;
    /// <summary>Colour of new particles; particles already alive keep theirs.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Random brightness spread of new particles (0..1), so a burst of one colour still reads as many bits.</summary>
    public float ColorJitter { get; set; } = 0.12f;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 9.81f;
    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag { get; set; } = 0.5f;
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    /// <summary>Radius of the sphere or of the cone's base disc, in the object's units.</summary>
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle { get; set; } = 30f;
    public Vector3 BoxSize { get; set; } = Vector3.One;
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Cube;
    /// <summary>Shrink particles to nothing as they age.</summary>
    public bool ShrinkOverLifetime { get; set; } = true;
    /// <summary>Fade particles out as they age.</summary>
    public bool FadeOverLifetime { get; set; }
    /// <summary>Draw particles in their plain colour, ignoring the light (sparkles, coins that glow).</summary>
    public bool Unlit { get; set; }

    /// <summary>A cycle is running (emitting or about to).</summary>
    public bool IsPlaying => playing;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => playing || burstPending || count > 0;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Starts a new cycle; particles already alive go on. The burst is emitted at the next update, with the settings of that moment.</summary>
    public void Play()
    {
        touched = true;
        playing = true;
        burstPending = BurstCount > 0;
        cycleTime = 0f;
        emitCarry = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        touched = true;
        playing = false;
        burstPending = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="amount"/> particles now (up to the cap), playing or not.</summary>
    public void Emit(int amount)
    {
        if (amount <= 0 || IsDestroyed) return;
        int room = Math.Min(amount, maxParticles - count);
        if (room <= 0) return;
        EnsureCapacity(count + room);
        var world = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        for (int i = 0; i < room; i++) particles[count++] = Spawn(world, rotation);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the engine does it every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f) throw new ArgumentOutOfRangeException(nameof(dt));
        if (burstPending)
        {
            burstPending = false;
            Emit(BurstCount);
        }
        if (playing && dt > 0f)
        {
            if (EmissionRate > 0f)
            {
                emitCarry += EmissionRate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
            cycleTime += dt;
            if (cycleTime >= Duration)
            {
                if (Looping) { cycleTime -= Math.Max(Duration, 1e-3f); burstPending = BurstCount > 0; }
                else playing = false;
            }
        }
        if (dt <= 0f) return;

        float keep = MathF.Max(0f, 1f - Drag * dt);
        var fall = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove keeps the pool dense.
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + fall) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.SpinSpeed * dt;
            i++;
        }
    }

    /// <summary>Size of a particle now, after shrinking.</summary>
    public float SizeOf(in Particle p)
    {
        if (!ShrinkOverLifetime) return p.StartSize;
        float t = p.NormalizedAge;
        return p.StartSize * (1f - t * t);
    }

    /// <summary>Colour of a particle now, after fading.</summary>
    public Color ColorOf(in Particle p) => FadeOverLifetime ? p.Color.WithAlpha(p.Color.A * (1f - p.NormalizedAge)) : p.Color;

    Particle Spawn(Matrix4x4 world, Quaternion rotation)
    {
        Vector3 localPos, localDir;
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float angle = rng.Range(0f, 2f * MathF.PI);
                float r = MathF.Sqrt(rng.NextFloatInclusive());
                var onDisc = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                localPos = onDisc * r * ShapeRadius;
                float tilt = ConeAngle * MathF.PI / 180f * r;
                localDir = Vector3.UnitY * MathF.Cos(tilt) + onDisc * MathF.Sin(tilt);
                break;
            }
            case ParticleShape.Box:
                localPos = new Vector3(rng.Range(-0.5f, 0.5f), rng.Range(-0.5f, 0.5f), rng.Range(-0.5f, 0.5f)) * BoxSize;
                localDir = Vector3.UnitY;
                break;
            default:
            {
                var p = rng.InsideUnitSphere();
                float len = p.Length();
                localDir = len > 1e-4f ? p / len : Vector3.UnitY;
                localPos = p * ShapeRadius;
                break;
            }
        }
        float Vary(float v) => v * MathF.Max(0.05f, 1f + Variation * rng.Range(-1f, 1f));
        float shade = 1f + ColorJitter * rng.Range(-1f, 1f);
        var c = StartColor;
        var axis = rng.InsideUnitSphere();
        return new Particle
        {
            Position = Vector3.Transform(localPos, world),
            Velocity = Vector3.Transform(localDir, rotation) * Vary(StartSpeed),
            Color = new Color(Math.Clamp(c.R * shade, 0f, 1f), Math.Clamp(c.G * shade, 0f, 1f), Math.Clamp(c.B * shade, 0f, 1f), c.A),
            StartSize = Vary(StartSize),
            Lifetime = Vary(Lifetime),
            SpinAxis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.UnitY,
            Angle = rng.Range(0f, 2f * MathF.PI),
            SpinSpeed = rng.Range(-8f, 8f),
        };
    }

    void EnsureCapacity(int needed)
    {
        if (particles.Length >= needed) return;
        Array.Resize(ref particles, Math.Min(Math.Max(needed, particles.Length * 2), Math.Max(needed, maxParticles)));
    }

    protected internal override void Start()
    {
        started = true;
        if (PlayOnAwake && !touched) Play();
    }

    protected internal override void OnEnable()
    {
        RenderWorld.Add(RenderWorld.Of(this).ParticleSystems, this);
        if (started && PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(this).ParticleSystems.Remove(this);
        // A hidden effect shows nothing when it comes back, unless it plays again.
        playing = false;
        burstPending = false;
        count = 0;
    }

    protected internal override void OnDestroy() => RenderWorld.Of(this).ParticleSystems.Remove(this);

    protected internal override void Update() => Simulate(Time.DeltaTime);
}
