using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// A scene's particles: a fixed pool of puffs, sparks and debris that fly, fall, grow and fade in
/// game time. Emitting reuses the oldest slot, so steady frames allocate nothing; the desktop
/// draws the live ones as camera-facing puffs. One per scene; <see cref="Of"/> finds it.
/// </summary>
public sealed class ParticlePool : Behaviour
{
    /// <summary>How many particles can live at once.</summary>
    public int Capacity = 1536;

    private Particle[] _particles = [];
    private int _next;

    // The slots that may hold a live particle, each once: every live one is among them, so a
    // frame walks these instead of the whole pool. A slot leaves when its particle dies.
    private int[] _listed = [];
    private bool[] _isListed = [];
    private int _listedCount;

    /// <summary>One particle.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Color Color;
        public float Size;
        public float Growth;
        public float Age;
        public float Life;
        public float Gravity;
        public float Drag;
        public bool Glow;

        public readonly bool Alive => Age < Life;

        /// <summary>0 new, 1 gone.</summary>
        public readonly float Progress => Life > 0 ? Math.Clamp(Age / Life, 0, 1) : 1;
    }

    public ReadOnlySpan<Particle> Particles => _particles;

    public int LiveCount { get; private set; }

    private uint _seed = 0x9E3779B9;

    /// <summary>
    /// A number in [min, max) for scattering particles: the pool's own sequence, so effects never
    /// disturb the game's seeded random numbers.
    /// </summary>
    public float Range(float min, float max)
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return min + (max - min) * ((_seed & 0xFFFFFF) / (float)0x1000000);
    }

    /// <summary>The scene's pool, if it has one.</summary>
    public static ParticlePool? Of(GameRuntime runtime) => runtime.FindComponent<ParticlePool>();

    protected internal override void OnCreate()
    {
        _particles = new Particle[Math.Max(16, Capacity)];
        _listed = new int[_particles.Length];
        _isListed = new bool[_particles.Length];
        _listedCount = 0;
    }

    /// <summary>Starts a particle in the next slot (the oldest one when the pool is full).</summary>
    public void Emit(Vector3 position, Vector3 velocity, Color color, float size, float life, float growth = 0, float gravity = 0, float drag = 0, bool glow = false)
    {
        if (_particles.Length == 0)
        {
            return;
        }
        _particles[_next] = new Particle
        {
            Position = position, Velocity = velocity, Color = color, Size = size, Growth = growth,
            Age = 0, Life = Math.Max(0.01f, life), Gravity = gravity, Drag = drag, Glow = glow,
        };
        if (!_isListed[_next])
        {
            _isListed[_next] = true;
            _listed[_listedCount++] = _next;
        }
        _next = (_next + 1) % _particles.Length;
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (dt <= 0)
        {
            return;
        }
        int live = 0;
        var particles = _particles;
        var listed = _listed;
        int kept = 0;
        for (int k = 0; k < _listedCount; k++)
        {
            int i = listed[k];
            ref var p = ref particles[i];
            if (p.Alive)
            {
                // Worked on in locals and stored whole: writing one component and then reading
                // the vector back stalls the processor on every particle.
                float age = p.Age + dt;
                p.Age = age;
                var velocity = p.Velocity;
                // Most puffs (trails, wingtip vapour, muzzle flashes) neither fall nor slow:
                // their velocity comes out of the sums unchanged, so it is left as it is.
                if (p.Gravity != 0 || p.Drag != 0)
                {
                    velocity.Y -= p.Gravity * dt;
                    velocity *= MathF.Max(0, 1 - p.Drag * dt);
                    p.Velocity = velocity;
                }
                p.Position += velocity * dt;
                p.Size += p.Growth * dt;
                if (age < p.Life)
                {
                    live++;
                    listed[kept++] = i;
                    continue;
                }
            }
            _isListed[i] = false;
        }
        _listedCount = kept;
        LiveCount = live;
    }
}
