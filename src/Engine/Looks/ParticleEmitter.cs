using System.Numerics;

namespace Engine;

/// <summary>One live particle: a coloured billboard that rises out of its emitter and fades.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => lifetime <= 0f ? 1f : Mathf.Clamp01(age / lifetime);
}

/// <summary>
/// A small particle system: emits for <see cref="duration"/> seconds (again and again when it loops), each
/// particle living <see cref="startLifetime"/> seconds. Showing the object restarts it when it plays on awake.
/// Runs on scaled time, in world space.
/// </summary>
[RegisteredComponent("ParticleEmitter")]
public sealed class ParticleEmitter : Renderer
{
    private readonly List<Particle> _particles = new();
    // A small generator of its own: a restart reseeds it without allocating (effects restart on every reuse).
    private uint _random = 1;
    private float _elapsed;
    private float _emitDebt;
    private bool _emitting;
    private bool _burstDone;

    public float duration = 1f;
    public float startLifetime = 1f;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 20f;
    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int burst;
    public float startSpeed = 2f;
    public float startSize = 0.25f;
    /// <summary>Half angle in degrees of the cone around the object's up axis that particles leave along.</summary>
    public float spread = 25f;
    public float gravity;
    public Color startColor = new(1f, 0.8f, 0.3f);
    public Color endColor = new(1f, 0.3f, 0.1f, 0f);
    public int maxParticles = 200;
    /// <summary>Radius of the flat disc (world units, round the object) particles are born on; 0 is the centre.</summary>
    public float shapeRadius;
    public int seed = 1;

    /// <summary>Playing from Play until Stop, or until a one-shot cycle has ended and its last particle died.</summary>
    public bool isPlaying { get; private set; }
    public bool isEmitting => _emitting;
    public int particleCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _elapsed;

    public bool IsAlive() => isPlaying || _particles.Count > 0;

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        isPlaying = false;
        _emitting = false;
        _particles.Clear();
    }

    /// <summary>Start from the beginning, dropping live particles.</summary>
    public void Play()
    {
        _random = Mix((uint)seed);
        _particles.Clear();
        // A fresh emitter sizes its list once for what one cycle can hold, instead of growing it step by step.
        if (_particles.Capacity == 0)
        {
            float perCycle = Math.Max(0, burst) + MathF.Max(0f, emissionRate) * MathF.Max(startLifetime, 0.01f);
            _particles.Capacity = (int)Math.Clamp(MathF.Ceiling(perCycle), 1f, Math.Max(1, maxParticles));
        }
        _elapsed = 0f;
        _emitDebt = 0f;
        _burstDone = false;
        _emitting = true;
        isPlaying = true;
    }

    /// <summary>Stop emitting; particles already out live their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        isPlaying = false;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advance by <paramref name="dt"/> seconds (the frame does this; tests may call it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!_emitting) return;
        var origin = transform.position;
        var up = transform.up.Normalized();
        if (!_burstDone)
        {
            _burstDone = true;
            for (int i = 0; i < burst; i++) Spawn(origin, up);
        }
        _emitDebt += MathF.Max(0f, emissionRate) * dt;
        while (_emitDebt >= 1f) { _emitDebt -= 1f; Spawn(origin, up); }
        _elapsed += dt;
        if (_elapsed < duration) return;
        if (loop)
        {
            _elapsed -= MathF.Max(duration, 1e-3f) * MathF.Floor(_elapsed / MathF.Max(duration, 1e-3f));
            _burstDone = false;
        }
        else _emitting = false;
    }

    private void Age(float dt)
    {
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { _particles.RemoveAt(i); continue; }
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
        if (isPlaying && !_emitting && _particles.Count == 0) isPlaying = false;
    }

    private void Spawn(Vector3 origin, Vector3 up)
    {
        if (_particles.Count >= maxParticles) return;
        if (shapeRadius > 0f)
        {
            float a = NextUnit() * MathF.PI * 2f;
            float r = shapeRadius * MathF.Sqrt(NextUnit());
            origin += new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        }
        _particles.Add(new Particle
        {
            position = origin,
            velocity = RandomInCone(up) * startSpeed,
            lifetime = MathF.Max(0.01f, startLifetime),
            size = startSize,
        });
    }

    private Vector3 RandomInCone(Vector3 axis)
    {
        float half = spread * Mathf.Deg2Rad;
        float cosT = 1f - NextUnit() * (1f - MathF.Cos(half));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = NextUnit() * MathF.PI * 2f;
        var local = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
        if (axis == Vector3.Zero) return local;
        var rot = Vector3.Dot(axis, Vector3.UnitY) < -0.9999f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)
            : FromTo(Vector3.UnitY, axis);
        return Vector3.Transform(local, rot);
    }

    private static uint Mix(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x == 0 ? 1u : x;
    }

    /// <summary>Uniform in [0, 1), by xorshift.</summary>
    private float NextUnit()
    {
        uint x = _random;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + Vector3.Dot(a, b)));
    }
}
