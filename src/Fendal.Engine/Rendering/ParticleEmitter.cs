using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// A small particle effect (sparkles, puffs): particles leave the object's origin in a spread of directions,
/// fall with gravity and shrink or fade from their start to their end size and colour. Stepped once per frame
/// in game time; positions are in the object's own space, so the effect moves with it. Draws at its sorting order.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = [];
    private float _time;
    private float _emitDebt;
    private bool _burstDone;

    public Sprite? Sprite { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle after each one until stopped.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int Burst { get; set; }

    public float Lifetime { get; set; } = 1f;

    public float Speed { get; set; } = 1f;

    /// <summary>The centre of the directions particles leave in, degrees counter-clockwise from +x.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>The width of the spread of directions, degrees (360: all around).</summary>
    public float SpreadAngle { get; set; } = 360f;

    public Vector2 Gravity { get; set; }

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public int MaxParticles { get; set; } = 200;

    /// <summary>Emitting: from <see cref="Play"/> until <see cref="Stop"/> or, without loop, the end of the cycle.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsStopped => !IsPlaying;

    public int ParticleCount { get; private set; }

    /// <summary>Playing, or particles still on their way.</summary>
    public bool IsAlive => IsPlaying || ParticleCount > 0;

    public void Play()
    {
        IsPlaying = true;
        _time = 0f;
        _emitDebt = 0f;
        _burstDone = false;
    }

    /// <summary>Stops emitting; the particles already out live their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every particle.</summary>
    public void Clear() => ParticleCount = 0;

    public void Step(float elapseSeconds, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (elapseSeconds < 0 || !float.IsFinite(elapseSeconds))
        {
            return;
        }

        Age(elapseSeconds);
        if (!IsPlaying)
        {
            return;
        }

        if (!_burstDone)
        {
            _burstDone = true;
            for (var i = 0; i < Burst; i++)
            {
                Emit(random);
            }
        }

        _emitDebt += EmissionRate * elapseSeconds;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit(random);
        }

        _time += elapseSeconds;
        if (_time >= Duration)
        {
            if (Loop && Duration > 0)
            {
                _time %= Duration;
                _burstDone = false;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    /// <summary>Adds the particles' quads in the object's own space.</summary>
    public void PopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var (uvMin, uvMax) = Image.SpriteUV(Sprite);
        for (var i = 0; i < ParticleCount; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
            var half = (StartSize + ((EndSize - StartSize) * t)) * 0.5f;
            if (half <= 0)
            {
                continue;
            }

            var color = new Color(
                StartColor.R + ((EndColor.R - StartColor.R) * t),
                StartColor.G + ((EndColor.G - StartColor.G) * t),
                StartColor.B + ((EndColor.B - StartColor.B) * t),
                StartColor.A + ((EndColor.A - StartColor.A) * t));
            mesh.AddQuad(p.Position - new Vector2(half), p.Position + new Vector2(half), uvMin, uvMax, color);
        }
    }

    private void Age(float dt)
    {
        var kept = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                continue;
            }

            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }

        ParticleCount = kept;
    }

    private void Emit(GameRandom random)
    {
        if (ParticleCount >= MaxParticles)
        {
            return;
        }

        if (_particles.Length <= ParticleCount)
        {
            Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(16, _particles.Length * 2)));
        }

        var half = SpreadAngle * 0.5f;
        var angle = (Direction + random.Range(-half, half)) * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(angle);
        _particles[ParticleCount++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = new Vector2(cos, sin) * Speed,
            Life = Lifetime,
        };
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }
}
