using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A simple particle effect: while playing and emitting, particles leave the object at
/// <see cref="EmissionRate"/> per scaled second (plus <see cref="Burst"/> at each start) in seeded
/// random directions, live <see cref="StartLifetime"/> seconds and take their colour from
/// <see cref="StartColor"/>, times <see cref="ColorOverLifetime"/> when set. The state is what
/// matters to the game; the renderer draws each particle as a small square. With
/// <see cref="PlayOnAwake"/> it starts whenever its object comes on.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    private readonly List<Particle> particles = new();
    private Random random = new(1);
    private float emitDebt;
    private float playedFor;

    [Serialized]
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the start colour over each particle's life (0 born, 1 dying); none keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    [Serialized]
    public bool EmissionEnabled { get; set; } = true;

    [Serialized]
    public float EmissionRate { get; set; } = 10;

    [Serialized]
    public int Burst { get; set; }

    [Serialized]
    public float Duration { get; set; } = 1;

    [Serialized]
    public bool Loop { get; set; }

    [Serialized]
    public float StartLifetime { get; set; } = 1;

    [Serialized]
    public float StartSpeed { get; set; } = 2;

    [Serialized]
    public float StartSize { get; set; } = 0.2f;

    [Serialized]
    public int MaxParticles { get; set; } = 200;

    [Serialized]
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seed of the directions, so effects repeat exactly.</summary>
    [Serialized]
    public int Seed { get; set; } = 1;

    public bool IsPlaying { get; private set; }

    public int ParticleCount => particles.Count;

    public IReadOnlyList<Particle> Particles => particles;

    public void Play()
    {
        random = new Random(Seed);
        IsPlaying = true;
        playedFor = 0;
        emitDebt = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; living particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            particles.Clear();
        }
    }

    public void Clear() => particles.Clear();

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime is null ? p.Color : p.Color * ColorOverLifetime.Evaluate(p.Age / p.Lifetime);

    /// <summary>
    /// An effect that plays on awake plays each time its object comes on, so an effect kept and shown
    /// again (a pool, a trap's puff) bursts again; switched off it stops and its particles go.
    /// </summary>
    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop(clear: true);

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!IsPlaying)
        {
            return;
        }
        playedFor += dt;
        if (EmissionEnabled)
        {
            emitDebt += EmissionRate * dt;
            var n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
        }
        if (playedFor >= Duration)
        {
            if (Loop)
            {
                playedFor -= Duration;
                Emit(Burst);
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    private void Emit(int count)
    {
        if (!EmissionEnabled || StartLifetime <= 0)
        {
            return;
        }
        var origin = Transform.Position;
        for (var i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
            particles.Add(new Particle(origin, dir * StartSpeed, StartColor, StartSize, StartLifetime));
        }
    }

    /// <summary>One particle in world space.</summary>
    public struct Particle(Vector3 position, Vector3 velocity, Color color, float size, float lifetime)
    {
        public Vector3 Position { get; set; } = position;
        public Vector3 Velocity { get; set; } = velocity;
        public Color Color { get; } = color;
        public float Size { get; } = size;
        public float Lifetime { get; } = lifetime;
        public float Age { get; set; }
    }
}
