using System.Numerics;

namespace Vorlith.Platform;

/// <summary>The physics world behind rigid bodies and colliders. Stepped by the engine at the fixed step.</summary>
public sealed class PhysicsWorld
{
    readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    internal void Step(float dt) => StepCount++;

    internal void DispatchContacts() { }

    internal Engine Engine => _engine;
}
