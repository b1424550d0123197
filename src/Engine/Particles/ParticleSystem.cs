using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Particles;

/// <summary>
/// The particle engine's core: emits particles at a rate per second and in bursts over a cycle of
/// <see cref="Duration"/> seconds (looping or once), each with a start lifetime, size, speed and colour, moving
/// out of a cone around the object's local up axis; they live in the object's local space, so the object's
/// scale scales their spread and size. The particle renderer on the same object draws them as camera-facing quads. Steps with the game's frame time while playing (<see cref="Simulate"/> steps by hand).
/// Main thread; stepping allocates nothing once the particle buffer has grown to <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _startFired;
    private Random _random = new(0);
    private readonly List<ParticleBurst> _bursts = new();

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>True: cycles repeat; false: emission ends after one cycle.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>True: plays when its object first becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Starting speed in local units per second.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Starting quad size in local units.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Starting colour.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles emitted per second of the cycle.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Half-angle in degrees of the emission cone around local up (0: straight up; 180: every direction).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seed of the random directions; setting it restarts the sequence.</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    private int _seed;

    /// <summary>The bursts of a cycle.</summary>
    public IList<ParticleBurst> Bursts => _bursts;

    /// <summary>True while playing (emitting, or letting the last particles live out after a single cycle).</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles are emitted.</summary>
    public bool IsEmitting => _playing && _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Particles alive.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts (or resumes) playing from the current cycle time.</summary>
    public void Play()
    {
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once, else they live out.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _time = 0f;
        _emitCarry = 0f;
        _startFired = false;
        if (clear)
        {
            _count = 0;
            _playing = false;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (within <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
            Spawn();
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds: ages, moves and removes particles, then emits.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f))
            return;
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * deltaTime;
            i++;
        }
        if (_emitting)
            EmitOver(deltaTime);
        if (!_emitting && _count == 0)
            _playing = false;
    }

    protected internal override void OnCreate()
    {
        if (PlayOnAwake)
            Play();
    }

    protected internal override void OnUpdate()
    {
        if (_playing)
            Simulate(Timing.Time.DeltaTime);
    }

    private void EmitOver(float deltaTime)
    {
        float duration = MathF.Max(Duration, 0.0001f);
        float remaining = deltaTime;
        while (remaining > 0f && _emitting)
        {
            float step = MathF.Min(remaining, duration - _time);
            float from = _time, to = _time + step;
            for (int b = 0; b < _bursts.Count; b++)
            {
                float at = _bursts[b].Time;
                // A burst at the very start of a cycle fires once, on the cycle's first step.
                if ((at > from || (at == from && from == 0f && !_startFired)) && at <= to)
                    Emit(_bursts[b].Count);
            }
            _startFired = true;
            _emitCarry += RateOverTime * step;
            int whole = (int)_emitCarry;
            _emitCarry -= whole;
            Emit(whole);
            _time = to;
            remaining -= step;
            if (_time >= duration)
            {
                if (Looping)
                {
                    _time = 0f;
                    _startFired = false;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void Spawn()
    {
        if (_count >= MaxParticles)
            return;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(MaxParticles, 16)));
        _particles[_count++] = new Particle
        {
            Position = Vector3.Zero,
            Velocity = RandomDirection() * StartSpeed,
            Age = 0f,
            Lifetime = MathF.Max(StartLifetime, 0.0001f),
            Size = StartSize,
            Color = StartColor,
        };
    }

    // Uniform over the spherical cap of the cone around +Y.
    private Vector3 RandomDirection()
    {
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - (float)_random.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = (float)_random.NextDouble() * 2f * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }
}
