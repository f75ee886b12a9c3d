using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorlith.Platform;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Vorlith.Platform.RigidBody;

namespace Vorlith.Bench;

/// <summary>
/// A settled cloud of N spheres (radius 0.35 to 0.65, no gravity, held in the xy plane, friction 0.1),
/// every body pulled to the centre each step: one engine frame of 0.02 s (the pull in FixedUpdate,
/// transform sync, the Jitter step, write-back, contact callbacks) against one step of the same bodies
/// in a bare Jitter2 world copied from the engine's after the settling (<see cref="BareMirror"/>: the same
/// solver mode and iterations, sleep states, shapes and layers). The engine frame must allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const float Step = 0.02f;
    const float PullStrength = 12f;
    const float Keep = 0.98f;
    const int SettleSteps = 600;

    [Params(50, 200, 1000)]
    public int N;

    Engine _engine = null!;
    BareMirror _bare = null!;
    List<JBody> _bareBodies = null!;

    /// <summary>The same pull as the bare loop: v = 0.98 v + 12 dt towards the centre.</summary>
    sealed class CloudPull : Component
    {
        RigidBody _rb = null!;
        protected internal override void Awake() => _rb = GetComponent<RigidBody>()!;
        protected internal override void FixedUpdate()
        {
            var p = Transform.Position;
            _rb.Velocity = _rb.Velocity * Keep + (-p).Normalized() * (PullStrength * Time.DeltaTime);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(seed: 1);
        _engine.Physics.Gravity = Vector3.Zero;
        var material = new PhysicsMaterial(friction: 0.1f);
        var random = new SharedRandom(42);
        float spread = MathF.Sqrt(N) * 1.2f;
        for (int i = 0; i < N; i++)
        {
            var position = new Vector3(random.Range(-spread, spread), random.Range(-spread, spread), 0f);
            float radius = random.Range(0.35f, 0.65f);

            var obj = _engine.CreateObject($"Jelly{i}");
            obj.Transform.Position = position;
            obj.AddComponent<RigidBody>(rb => rb.ConstrainToPlaneXY = true);
            obj.AddComponent<SphereCollider>(c => { c.Radius = radius; c.Material = material; });
            obj.AddComponent<CloudPull>();
        }
        for (int i = 0; i < SettleSteps; i++) _engine.RunFrame(Step);
        _bare = new BareMirror(_engine);
        _bareBodies = _bare.Dynamic;
        for (int i = 0; i < 60; i++) BareStep();
        Console.WriteLine($"// engine world: {BareMirror.Census(_engine.Physics.JitterWorld)}; bare world: {BareMirror.Census(_bare.World)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Quit();
        _bare.Dispose();
    }

    void BareStep()
    {
        var bodies = _bareBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            Vector3 p = b.Position;
            Vector3 v = b.Velocity;
            b.Velocity = v * Keep + (-p).Normalized() * (PullStrength * Step);
        }
        _bare.World.Step(Step, false);
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => BareStep();

    [Benchmark]
    public void EngineFrame() => _engine.RunFrame(Step);
}
