using System.Numerics;

namespace Vorlith.Platform;

/// <summary>A number drawn between two ends each time it is used; one value when both ends agree.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public bool IsConstant => Min == Max;

    internal float Draw(SharedRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A colour drawn for each particle: one colour, a blend between two, or one of a palette.</summary>
public readonly struct ColorRange
{
    readonly Color _a, _b;
    readonly Color[]? _palette;

    public ColorRange(Color color) { _a = color; _b = color; _palette = null; }

    ColorRange(Color a, Color b, Color[]? palette) { _a = a; _b = b; _palette = palette; }

    public static implicit operator ColorRange(Color color) => new(color);

    /// <summary>A random blend of the two colours.</summary>
    public static ColorRange Between(Color a, Color b) => new(a, b, null);

    /// <summary>One of the colours, each as likely.</summary>
    public static ColorRange OneOf(params Color[] palette)
    {
        if (palette.Length == 0) throw new ArgumentException("A colour palette needs at least one colour.", nameof(palette));
        return new(palette[0], palette[0], (Color[])palette.Clone());
    }

    public Color Min => _a;
    public Color Max => _b;
    public ReadOnlySpan<Color> Palette => _palette;

    internal Color Draw(SharedRandom random)
    {
        if (_palette != null) return _palette.Length == 1 ? _palette[0] : _palette[random.Range(0, _palette.Length)];
        return _a == _b ? _a : Color.LerpUnclamped(_a, _b, random.Value);
    }
}

/// <summary>Where live particles are kept: moving with the system's object, or left where they were emitted.</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}

/// <summary>The volume new particles start in, and which way they set off.</summary>
public enum ParticleShapeType
{
    /// <summary>At the centre, in every direction.</summary>
    Point,
    /// <summary>Inside the sphere (or on it, from the edge), outwards.</summary>
    Sphere,
    /// <summary>From a disc across the local x-y plane, along local +z, spreading by the cone's angle towards its rim.</summary>
    Cone,
    /// <summary>Inside a disc in the local x-y plane (or on its rim), outwards within the plane.</summary>
    Circle,
}

/// <summary>What happens once a system has stopped and its last particle has died.</summary>
public enum ParticleStopAction
{
    None,
    /// <summary>The object is deactivated (a pooled effect goes back quietly).</summary>
    Disable,
    /// <summary>The object is destroyed.</summary>
    Destroy,
}

/// <summary>A burst of particles at a time of the system's cycle, repeated Cycles times Interval apart.</summary>
public readonly record struct ParticleBurst(float Time, int MinCount, int MaxCount, int Cycles = 1, float Interval = 0.1f)
{
    public ParticleBurst(float time, int count) : this(time, count, count) { }
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Degrees in the screen plane, counter-clockwise.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    // Refreshed after every step, for drawing:
    public Vector3 WorldPosition;
    public float Size;
    public Color Color;

    public readonly float NormalizedAge => Lifetime > 0f ? MathX.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>Timing and the values every new particle starts with.</summary>
public sealed class ParticleMainModule
{
    public const int MaxCapacity = 100_000;
    /// <summary>Shortest cycle; a zero duration would make a looping system spin.</summary>
    public const float MinDuration = 0.05f;

    float _duration = 5f;
    int _maxParticles = 1000;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get => _duration; set => _duration = float.IsFinite(value) ? MathF.Max(MinDuration, value) : MinDuration; }
    public bool Looping { get; set; } = true;
    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    public ColorRange StartColor { get; set; } = Color.White;
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;
    /// <summary>Multiplies standard gravity (9.81 down); 0 floats, 1 falls like a stone.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Velocity lost per second, as a fraction: 0 keeps going, 3 stops quickly.</summary>
    public float Drag { get; set; }
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Clamp(value, 1, MaxCapacity); }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    /// <summary>Runs on real time: effects that must move while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Multiplies the time step.</summary>
    public float SimulationSpeed { get; set; } = 1f;
}

/// <summary>How many particles are made: a steady rate and bursts.</summary>
public sealed class ParticleEmissionModule
{
    ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();

    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;
    public ReadOnlySpan<ParticleBurst> Bursts => _bursts;

    /// <summary>Replaces the bursts. Counts below 0, cycles below 1 and intervals not above 0 are raised to the smallest sensible value.</summary>
    public void SetBursts(params ParticleBurst[] bursts)
    {
        var copy = new ParticleBurst[bursts.Length];
        for (int i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            int min = Math.Max(0, b.MinCount), max = Math.Max(min, b.MaxCount);
            copy[i] = new ParticleBurst(float.IsFinite(b.Time) ? MathF.Max(0f, b.Time) : 0f, min, max,
                Math.Max(1, b.Cycles), b.Interval > 0f ? b.Interval : 0.01f);
        }
        _bursts = copy;
        // The system's count of cycles fired per burst, made with the bursts (when a template is built), not at the first play.
        if (CyclesFired.Length != copy.Length) CyclesFired = new int[copy.Length];
    }

    internal int[] CyclesFired { get; private set; } = Array.Empty<int>();
}

/// <summary>Where particles start and which way they go, relative to the system's object.</summary>
public sealed class ParticleShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;
    public float Radius { get; set; } = 1f;
    /// <summary>Cone half-angle in degrees, 0 to 89.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>Start on the sphere's surface or the circle's rim instead of inside.</summary>
    public bool EmitFromEdge { get; set; }
    /// <summary>Offset of the shape from the object, in its local space.</summary>
    public Vector3 Position { get; set; }
    /// <summary>Turn of the shape in Euler degrees: (-90, 0, 0) points a cone up.</summary>
    public Vector3 Rotation { get; set; }
}

/// <summary>Multiplies each particle's start colour by a gradient over its life.</summary>
public sealed class ParticleColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public Gradient Color { get; set; } = new();
}

/// <summary>Multiplies each particle's start size over its life: Start + (End - Start) x age^Exponent.</summary>
public sealed class ParticleSizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public float Start { get; set; } = 1f;
    public float End { get; set; } = 1f;
    /// <summary>1 is linear; above 1 holds the start size longer, below 1 changes early.</summary>
    public float Exponent { get; set; } = 1f;

    public float Evaluate(float t)
    {
        t = MathX.Clamp01(t);
        float k = Exponent == 1f ? t : MathF.Pow(t, MathF.Max(0.01f, Exponent));
        return Start + (End - Start) * k;
    }
}

/// <summary>
/// A CPU particle system: a main module, emission (rate and bursts), a shape, colour and size over
/// lifetime. It simulates in LateUpdate with the frame's time step and draws as camera-facing sprites.
/// </summary>
/// <remarks>
/// Particles live in a fixed array sized by <see cref="ParticleMainModule.MaxParticles"/>; a full
/// system drops new particles. Nothing is allocated per frame. All random draws go through
/// <see cref="Engine.EffectsRandom"/>, so a run with the same seed makes the same particles.
/// Deactivating the object stops and clears the system; with play on awake it starts again
/// when the object is next activated.
/// </remarks>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Standard gravity the gravity modifier scales.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    Particle[] _particles = Array.Empty<Particle>();
    int[] _burstCyclesFired => Emission.CyclesFired;
    int _count;
    float _time;
    float _rateAccumulator;
    bool _playing;
    bool _emitting;
    bool _stopActionPending;
    bool _playOnEnablePending;

    public ParticleMainModule Main { get; } = new();
    public ParticleEmissionModule Emission { get; } = new();
    public ParticleShapeModule Shape { get; } = new();
    public ParticleColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public ParticleSizeOverLifetimeModule SizeOverLifetime { get; } = new();

    /// <summary>What each particle looks like.</summary>
    public Sprite Sprite { get; set; } = Sprite.Circle;
    public BlendMode Blend { get; set; } = BlendMode.Alpha;
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;

    /// <summary>Shortcut for <see cref="ParticleEmissionModule.Enabled"/>.</summary>
    public bool EmissionEnabled { get => Emission.Enabled; set => Emission.Enabled = value; }

    /// <summary>From Play until Stop, or until a non-looping cycle has ended and its last particle died.</summary>
    public bool IsPlaying => _playing;
    /// <summary>Playing and still inside its emission cycle.</summary>
    public bool IsEmitting => _playing && _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;
    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    internal override bool WantsUpdate => true;

    /// <summary>Playing or holding particles; with children, any system below counts too.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        return withChildren && AnyChild(Transform, static ps => ps.IsAlive(false));
    }

    /// <summary>
    /// Starts the cycle from the beginning, unless it is still emitting; particles alive stay. A
    /// one-shot system whose cycle is over plays again even while its last particles fly.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForEachChild(Transform, static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting; the particles alive finish their lives unless cleared.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren)
        {
            if (clear) ForEachChild(Transform, static ps => ps.StopSelf(true));
            else ForEachChild(Transform, static ps => ps.StopSelf(false));
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForEachChild(Transform, static ps => ps._count = 0);
    }

    /// <summary>Makes particles now, playing or not (up to the capacity).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        Wake();
        EnsureCapacity();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
        RefreshDerived(0, _count);
    }

    void PlaySelf()
    {
        Wake();
        _playOnEnablePending = false;
        _stopActionPending = false;
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateAccumulator = 0f;
        Array.Clear(_burstCyclesFired);
    }

    void StopSelf(bool clear)
    {
        _playOnEnablePending = false;
        if (_playing) _stopActionPending = true;
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    protected internal override void OnEnable()
    {
        _playOnEnablePending = Main.PlayOnAwake;
        Wake();
    }

    protected internal override void OnDisable()
    {
        _playOnEnablePending = false;
        _stopActionPending = false;
        _playing = false;
        _emitting = false;
        _count = 0;
        ReturnBuffer();
    }

    protected internal override void OnDestroy() => ReturnBuffer();

    /// <summary>
    /// Makes sure the engine's shelf holds at least count free buffers of this system's size, built now rather than
    /// when the effects first play together (a scene calls it while it loads).
    /// </summary>
    public void StockBuffers(int count) => Engine.ParticleBuffers.Stock(Main.MaxParticles, count);

    /// <summary>
    /// A system with nothing alive hands its buffer back to the engine's shelf, where the next system to play takes
    /// it: the buffers in use follow the effects playing at once, not the systems that exist.
    /// </summary>
    void ReturnBuffer()
    {
        if (_particles.Length == 0) return;
        _count = 0;
        Engine.ParticleBuffers.Return(_particles);
        _particles = Array.Empty<Particle>();
    }

    protected internal override void LateUpdate()
    {
        // Play on awake waits for the first late update, so settings made right after AddComponent count.
        if (_playOnEnablePending)
        {
            _playOnEnablePending = false;
            if (Main.PlayOnAwake && !_playing) PlaySelf();
        }
        float dt = (Main.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Main.SimulationSpeed;
        Simulate(dt);
        // Nothing alive and nothing to start: out of the frame until played or emitted.
        if (!_playing && _count == 0 && !_stopActionPending && !_playOnEnablePending)
        {
            ReturnBuffer();
            Sleep();
        }
    }

    /// <summary>Advances the system by dt seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        // The buffers wait for the first particle: most effects of a jelly never play.
        if (_playing || _count > 0) EnsureCapacity();
        Integrate(dt);
        if (_playing && _emitting) EmitOverStep(dt);
        RefreshDerived(0, _count);
        if (_playing && !_emitting && _count == 0)
        {
            // A finished cycle ends with its last particle.
            _playing = false;
            _stopActionPending = true;
        }
        if (!_playing && _count == 0 && _stopActionPending)
        {
            _stopActionPending = false;
            RunStopAction();
        }
    }

    void EnsureCapacity()
    {
        int capacity = Main.MaxParticles;
        if (_particles.Length != capacity)
        {
            var next = Engine.ParticleBuffers.Rent(capacity);
            _count = Math.Min(_count, capacity);
            Array.Copy(_particles, next, _count);
            if (_particles.Length > 0) Engine.ParticleBuffers.Return(_particles);
            _particles = next;
        }
    }

    void Integrate(float dt)
    {
        if (_count == 0) return;
        var main = Main;
        Vector3 gravity = Gravity * main.GravityModifier * dt;
        if (main.SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        float damping = main.Drag > 0f ? 1f / (1f + main.Drag * dt) : 1f;

        // Stable compaction keeps the oldest first, so the draw order does not flicker.
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (kept != i) _particles[kept] = p;
            kept++;
        }
        _count = kept;
    }

    void EmitOverStep(float dt)
    {
        float duration = Main.Duration;
        float start = _time, end = _time + dt;
        while (true)
        {
            float segmentEnd = MathF.Min(end, duration);
            EmitSegment(start, segmentEnd);
            if (end < duration) { _time = end; return; }
            if (!Main.Looping)
            {
                _time = duration;
                _emitting = false;
                return;
            }
            // Wrap into the next cycle; a step longer than a whole cycle runs the cycle once more at most.
            end -= duration;
            start = 0f;
            Array.Clear(_burstCyclesFired);
            if (end >= duration) end = duration * 0.999f;
        }
    }

    void EmitSegment(float from, float to)
    {
        if (!Emission.Enabled || to <= from) return;
        var random = Engine.EffectsRandom;
        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            while (_burstCyclesFired[b] < burst.Cycles)
            {
                float at = burst.Time + _burstCyclesFired[b] * burst.Interval;
                if (at >= to || at >= Main.Duration) break;
                _burstCyclesFired[b]++;
                int n = burst.MinCount == burst.MaxCount ? burst.MinCount : random.Range(burst.MinCount, burst.MaxCount + 1);
                n = Thinned(n);
                for (int i = 0; i < n && _count < _particles.Length; i++) Spawn();
            }
        }
        float rate = Emission.RateOverTime;
        if (rate > 0f && float.IsFinite(rate))
        {
            _rateAccumulator += rate * Engine.Settings.ParticleDensity * (to - from);
            int n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            for (int i = 0; i < n && _count < _particles.Length; i++) Spawn();
        }
    }

    /// <summary>A burst at the quality's particle density: fewer, but never none when some were asked for.</summary>
    int Thinned(int n)
    {
        float density = Engine.Settings.ParticleDensity;
        if (density >= 1f || n <= 0) return n;
        return Math.Max(1, (int)MathF.Round(n * density));
    }

    void Spawn()
    {
        var main = Main;
        var random = Engine.EffectsRandom;
        var (localPos, localDir) = SampleShape(random);
        var t = Transform;
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float speed = main.StartSpeed.Draw(random) * scale;

        ref var p = ref _particles[_count++];
        if (main.SimulationSpace == ParticleSimulationSpace.World)
        {
            var rot = t.Rotation;
            p.Position = t.Position + Vector3.Transform(localPos * scale, rot);
            p.Velocity = Vector3.Transform(localDir, rot) * speed;
        }
        else
        {
            p.Position = localPos * scale;
            p.Velocity = localDir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.001f, main.StartLifetime.Draw(random));
        p.StartSize = MathF.Max(0f, main.StartSize.Draw(random)) * scale;
        p.StartColor = main.StartColor.Draw(random);
        p.Rotation = main.StartRotation.Draw(random);
        p.AngularVelocity = main.RotationSpeed.Draw(random);
    }

    (Vector3 Position, Vector3 Direction) SampleShape(SharedRandom random)
    {
        var shape = Shape;
        if (!shape.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        float radius = MathF.Max(0f, shape.Radius);
        Vector3 pos, dir;
        switch (shape.ShapeType)
        {
            case ParticleShapeType.Sphere:
            {
                dir = RandomUnitVector(random);
                float r = shape.EmitFromEdge ? radius : radius * MathF.Cbrt(random.Value);
                pos = dir * r;
                break;
            }
            case ParticleShapeType.Circle:
            {
                float a = random.Range(0f, MathF.Tau);
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                float r = shape.EmitFromEdge ? radius : radius * MathF.Sqrt(random.Value);
                pos = dir * r;
                break;
            }
            case ParticleShapeType.Cone:
            {
                float a = random.Range(0f, MathF.Tau);
                float f = MathF.Sqrt(random.Value);
                float spread = MathF.Tan(Math.Clamp(shape.Angle, 0f, 89f) * MathX.Deg2Rad) * f;
                var across = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = across * (radius * f);
                dir = Vector3.Normalize(across * spread + Vector3.UnitZ);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = RandomUnitVector(random);
                break;
        }
        if (shape.Rotation != Vector3.Zero)
        {
            var q = MathX.Euler(shape.Rotation);
            pos = Vector3.Transform(pos, q);
            dir = Vector3.Transform(dir, q);
        }
        return (pos + shape.Position, dir);
    }

    static Vector3 RandomUnitVector(SharedRandom random)
    {
        float z = random.Range(-1f, 1f);
        float a = random.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    void RefreshDerived(int from, int to)
    {
        bool local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var t = Transform;
        Vector3 origin = local ? t.Position : Vector3.Zero;
        Quaternion rot = local ? t.Rotation : Quaternion.Identity;
        bool turn = local && rot != Quaternion.Identity;
        var colors = ColorOverLifetime.Enabled ? ColorOverLifetime.Color : null;
        var sizes = SizeOverLifetime.Enabled ? SizeOverLifetime : null;
        for (int i = from; i < to; i++)
        {
            ref var p = ref _particles[i];
            float age = p.NormalizedAge;
            p.WorldPosition = local ? origin + (turn ? Vector3.Transform(p.Position, rot) : p.Position) : p.Position;
            p.Size = sizes == null ? p.StartSize : p.StartSize * MathF.Max(0f, sizes.Evaluate(age));
            p.Color = colors == null ? p.StartColor : p.StartColor * colors.Evaluate(age);
        }
    }

    void RunStopAction()
    {
        switch (StopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(GameObject); break;
        }
    }

    static void ForEachChild(Transform t, Action<ParticleSystem> action)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.IsDestroyed) continue;
            var ps = child.GameObject.GetComponent<ParticleSystem>();
            if (ps != null) action(ps);
            ForEachChild(child, action);
        }
    }

    static bool AnyChild(Transform t, Func<ParticleSystem, bool> test)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.IsDestroyed) continue;
            var ps = child.GameObject.GetComponent<ParticleSystem>();
            if (ps != null && test(ps)) return true;
            if (AnyChild(child, test)) return true;
        }
        return false;
    }
}
