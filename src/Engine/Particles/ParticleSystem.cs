using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Particles;

/// <summary>
/// The particle engine: after a start delay, emits particles at a rate per second and in bursts over a cycle of
/// <see cref="Duration"/> seconds (looping or once), each with a start lifetime (a constant or a curve over the
/// cycle), size, speed and colour, from a cone, sphere or box (<see cref="Shape"/>). Particles live in the
/// object's local space, so the object's scale (its own, or its own and its parents', <see cref="ScalingMode"/>)
/// scales their spread and size; colour and size may change over each particle's life. The particle renderer on
/// the same object draws them. Steps with the game's frame time times <see cref="SimulationSpeed"/> while playing
/// and not paused (<see cref="Simulate"/> steps by hand). Random draws come from a generator of its own, restarted
/// from <see cref="RandomSeed"/> on every fresh play, so a seeded effect looks the same every time it plays.
/// Play, stop, pause, clear and the alive test act on the systems below it too unless told otherwise.
/// Main thread; stepping allocates nothing once the particle buffer has grown to <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>The most particles any one system may hold.</summary>
    public const int ParticleCap = 1000;

    private static readonly List<ParticleSystem> s_scratch = new();

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time;
    private float _delayLeft;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private bool _startFired;
    private uint _rng = 1;
    private int _seed;
    private int _maxParticles = ParticleCap;
    private float _simulationSpeed = 1f;
    private readonly List<ParticleBurst> _bursts = new();

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>True: cycles repeat; false: emission ends after one cycle.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>True: plays when its object first becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds between a fresh play and the first emission.</summary>
    public float StartDelay { get; set; }

    /// <summary>Seconds each particle lives (when <see cref="StartLifetimeCurve"/> is none).</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>When set, each particle's lifetime is this curve at the cycle's share gone when it is emitted.</summary>
    public ParticleCurve? StartLifetimeCurve { get; set; }

    /// <summary>The longest start lifetime: the constant, or the curve's largest value.</summary>
    public float StartLifetimeMax => StartLifetimeCurve?.Max ?? StartLifetime;

    /// <summary>Starting speed in local units per second.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Starting quad size in local units.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Starting colour.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Factor on the frame time while playing (0 freezes the system; pausing leaves it as it is).</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(SimulationSpeed), value, "PARTICLES: a simulation speed is a finite number, 0 or more.");
            _simulationSpeed = value;
        }
    }

    /// <summary>Which scales the spread and sizes follow.</summary>
    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Hierarchy;

    /// <summary>Particles emitted per second of the cycle.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>The emitter's shape.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle in degrees of the emission cone around local up (0: straight up; 180: every direction).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the cone's base disc and of the sphere, in local units (0: from the centre).</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Edge lengths of the box shape in local units.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>When set, each particle's colour is its start colour times this gradient over its life.</summary>
    public ParticleGradient? ColorOverLifetime { get; set; }

    /// <summary>When set, each particle's size is its start size times this curve over its life.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }

    /// <summary>Most particles alive at once (0 to <see cref="ParticleCap"/>; larger values are held at the cap); further emissions are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(MaxParticles), value, "PARTICLES: a particle maximum is 0 or more.");
            _maxParticles = Math.Min(value, ParticleCap);
        }
    }

    /// <summary>Seed of the random draws; setting it restarts the sequence (so does every fresh play).</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            ResetRandom();
        }
    }

    /// <summary>The bursts of a cycle.</summary>
    public IList<ParticleBurst> Bursts => _bursts;

    /// <summary>True while playing (waiting out the delay, emitting, or letting the last particles live out after a single cycle).</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles are emitted (or the start delay runs).</summary>
    public bool IsEmitting => _playing && _emitting;

    /// <summary>True while paused: the frame loop does not step it.</summary>
    public bool IsPaused => _paused;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Particles alive.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Plays this system and (with <paramref name="withChildren"/>) every active system below it; see <see cref="Play()"/>.</summary>
    public void Play(bool withChildren)
    {
        if (!withChildren)
        {
            Play();
            return;
        }
        ForEach(this, false, static ps => ps.Play());
    }

    /// <summary>
    /// Unpauses a paused system; a stopped one starts a fresh cycle (start delay, random sequence from the seed,
    /// start bursts). A system already emitting goes on as it is.
    /// </summary>
    public void Play()
    {
        _paused = false;
        if (_playing && _emitting)
            return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _startFired = false;
        _delayLeft = MathF.Max(0f, StartDelay);
        ResetRandom();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once, else they live out. This system only.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _paused = false;
        _time = 0f;
        _emitCarry = 0f;
        _startFired = false;
        _delayLeft = 0f;
        if (clear || _count == 0)
        {
            _count = 0;
            _playing = false;
        }
    }

    /// <summary>Stops this system and (with <paramref name="withChildren"/>) every system below it.</summary>
    public void Stop(bool withChildren, bool clear)
    {
        if (!withChildren)
            Stop(clear);
        else if (clear)
            ForEach(this, true, static ps => ps.Stop(true));
        else
            ForEach(this, true, static ps => ps.Stop(false));
    }

    /// <summary>Freezes this system and (with <paramref name="withChildren"/>) every system below it until the next play.</summary>
    public void Pause(bool withChildren = true)
    {
        if (!withChildren)
            _paused = true;
        else
            ForEach(this, true, static ps => ps._paused = true);
    }

    /// <summary>Removes every live particle of this system (this one only).</summary>
    public void Clear() => _count = 0;

    /// <summary>Removes the live particles of this system and (with <paramref name="withChildren"/>) every system below it.</summary>
    public void Clear(bool withChildren)
    {
        if (!withChildren)
            Clear();
        else
            ForEach(this, true, static ps => ps.Clear());
    }

    /// <summary>
    /// True while this system (and, with <paramref name="withChildren"/>, any active system below it) plays or
    /// holds live particles. Allocates nothing.
    /// </summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0)
            return true;
        if (!withChildren)
            return false;
        s_scratch.Clear();
        SceneObject.GetComponentsInChildren(false, s_scratch);
        bool alive = false;
        for (int i = 0; i < s_scratch.Count && !alive; i++)
            alive = s_scratch[i]._playing || s_scratch[i]._count > 0;
        s_scratch.Clear();
        return alive;
    }

    /// <summary>Emits <paramref name="count"/> particles now (within <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
            Spawn();
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds: ages, moves and removes particles, then emits.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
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
        {
            float left = deltaTime;
            if (_delayLeft > 0f)
            {
                float wait = MathF.Min(_delayLeft, left);
                _delayLeft -= wait;
                left -= wait;
            }
            if (left > 0f)
                EmitOver(left);
        }
        if (!_emitting && _count == 0)
            _playing = false;
    }

    /// <summary>The colour of particle <paramref name="p"/> now: its own, times the gradient over its life when set.</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime is { } g ? p.Color * g.Evaluate(p.NormalizedAge) : p.Color;

    /// <summary>The size of particle <paramref name="p"/> now: its own, times the size curve over its life when set.</summary>
    public float SizeOf(in Particle p) => SizeOverLifetime is { } c ? p.Size * c.Evaluate(p.NormalizedAge) : p.Size;

    protected internal override void OnCreate()
    {
        if (PlayOnAwake)
            Play();
    }

    protected internal override void OnUpdate()
    {
        if (_playing && !_paused)
            Simulate(Timing.Time.DeltaTime * _simulationSpeed);
    }

    // Runs the action on the system and every system below it (inactive ones with includeInactive).
    private static void ForEach(ParticleSystem root, bool includeInactive, Action<ParticleSystem> action)
    {
        s_scratch.Clear();
        root.SceneObject.GetComponentsInChildren(includeInactive, s_scratch);
        if (!s_scratch.Contains(root))
            action(root);
        // A copy: an action never changes the tree, but a nested call would reuse the scratch list.
        int n = s_scratch.Count;
        ParticleSystem[] items = System.Buffers.ArrayPool<ParticleSystem>.Shared.Rent(n);
        s_scratch.CopyTo(items);
        s_scratch.Clear();
        try
        {
            for (int i = 0; i < n; i++)
                action(items[i]);
        }
        finally
        {
            Array.Clear(items, 0, n);
            System.Buffers.ArrayPool<ParticleSystem>.Shared.Return(items);
        }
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
                {
                    // Lifetime curves read the cycle time at which the particle is born.
                    _time = at;
                    Emit(_bursts[b].Count);
                }
            }
            _startFired = true;
            _time = to;
            _emitCarry += RateOverTime * step;
            int whole = (int)_emitCarry;
            _emitCarry -= whole;
            Emit(whole);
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
        if (_count >= _maxParticles)
            return;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(_maxParticles, 16)));
        float lifetime = StartLifetimeCurve is { } curve ? curve.Evaluate(_time / MathF.Max(Duration, 0.0001f)) : StartLifetime;
        EmitFrom(out Vector3 position, out Vector3 direction);
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * StartSpeed,
            Age = 0f,
            Lifetime = MathF.Max(lifetime, 0.0001f),
            Size = StartSize,
            Color = StartColor,
        };
    }

    private void EmitFrom(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = RandomOnSphere();
                position = direction * (ShapeRadius * MathF.Cbrt(NextFloat()));
                break;
            case ParticleShape.Box:
                Vector3 size = BoxSize;
                position = new Vector3((NextFloat() - 0.5f) * size.X, (NextFloat() - 0.5f) * size.Y, (NextFloat() - 0.5f) * size.Z);
                direction = Vector3.UnitY;
                break;
            default:
                direction = RandomInCone();
                if (ShapeRadius > 0f)
                {
                    float r = ShapeRadius * MathF.Sqrt(NextFloat());
                    float a = NextFloat() * 2f * MathF.PI;
                    position = new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
                }
                else
                {
                    position = Vector3.Zero;
                }
                break;
        }
    }

    // Uniform over the spherical cap of the cone around +Y.
    private Vector3 RandomInCone()
    {
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - NextFloat() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = NextFloat() * 2f * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    private Vector3 RandomOnSphere()
    {
        float cos = 1f - 2f * NextFloat();
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = NextFloat() * 2f * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    private void ResetRandom()
    {
        // xorshift32 needs a non-zero state; mix the seed so nearby seeds start far apart.
        uint s = (uint)_seed * 2654435761u ^ 0x9E3779B9u;
        _rng = s == 0 ? 1u : s;
    }

    // Uniform in [0, 1).
    private float NextFloat()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
