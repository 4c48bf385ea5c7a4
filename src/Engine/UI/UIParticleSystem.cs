using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A small particle emitter drawn in the canvas: particles leave the rectangle's centre within a cone around
/// "up", fall with gravity, and fade from the start to the end colour; one quad each, with the sprite's image
/// or plain colour. Emits for <see cref="duration"/> seconds (again and again when looping). Scaled time.
/// </summary>
[RegisteredComponent("UIParticleSystem")]
public sealed class UIParticleSystem : Graphic
{
    private struct P
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size;
    }

    private readonly List<P> _particles = new();
    private Random _random = new(1);
    private float _elapsed;
    private float _emitDebt;
    private bool _emitting;
    private bool _burstDone;
    private UITexture? _texture;
    private string _texturePath = "";

    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    public float emissionRate = 20f;
    public int burst;
    /// <summary>Canvas units per second.</summary>
    public float startSpeed = 100f;
    public float startSize = 16f;
    public float endSize = 4f;
    /// <summary>Half angle in degrees of the cone around up.</summary>
    public float spread = 30f;
    /// <summary>Canvas units per second squared, downwards.</summary>
    public float gravity;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public int maxParticles = 200;
    public int seed = 1;

    [SerializeField]
    public string texturePath
    {
        get => _texturePath;
        set { _texturePath = value ?? ""; _texture = _texturePath.Length == 0 ? null : UITexture.FromPath(_texturePath); }
    }

    public override UITexture mainTexture => _texture ?? UITexture.White;

    public bool isPlaying { get; private set; }
    public bool isEmitting => _emitting;
    public int particleCount => _particles.Count;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop(clear: true);

    public void Play()
    {
        _random = new Random(seed);
        _elapsed = 0;
        _emitDebt = 0;
        _burstDone = false;
        _emitting = true;
        isPlaying = true;
    }

    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_particles.Count == 0) isPlaying = false;
    }

    public void Clear()
    {
        _particles.Clear();
        SetVerticesDirty();
    }

    /// <summary>Advance the simulation (the frame's Update does this with the scaled delta).</summary>
    public void Simulate(float dt)
    {
        if (!isPlaying || dt <= 0) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity.Y -= gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (_emitting)
        {
            if (!_burstDone) { for (int i = 0; i < burst; i++) Emit(); _burstDone = true; }
            _emitDebt += emissionRate * dt;
            while (_emitDebt >= 1) { Emit(); _emitDebt -= 1; }
            _elapsed += dt;
            if (_elapsed >= duration)
            {
                if (loop) { _elapsed -= duration; _burstDone = false; }
                else _emitting = false;
            }
        }
        if (!_emitting && _particles.Count == 0) isPlaying = false;
        SetVerticesDirty();
    }

    private void Emit()
    {
        if (_particles.Count >= maxParticles) return;
        float angle = (90f + ((float)_random.NextDouble() * 2 - 1) * spread) * Mathf.Deg2Rad;
        _particles.Add(new P
        {
            Position = rectTransform.rect.center,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * startSpeed,
            Lifetime = MathF.Max(0.01f, startLifetime),
            Size = startSize,
        });
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        foreach (var p in _particles)
        {
            float t = p.Age / p.Lifetime;
            float half = (startSize + (endSize - startSize) * t) * 0.5f;
            var c = Color.Lerp(startColor, endColor, t) * color;
            AddQuad(vh, p.Position - new Vector2(half), p.Position + new Vector2(half), c, Vector2.Zero, Vector2.One);
        }
    }
}
