/*
 * Runs the physics tests on a real engine, advanced only when a test asks for it. A test builds a
 * scene, adds bodies and static boxes, calls Frames to step the simulation, then reads transforms
 * or rigid bodies. ContactLog is a component to put on an object whose collisions matter: the
 * engine calls its enter and exit callbacks, and both go through Record into one list in arrival
 * order. Disposing the scene quits the engine.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Physics;

/// <summary>A real engine with helpers to build bodies; each frame runs exactly one 0.02 s physics step.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Step = GameTime.BaseFixedDeltaTime;

    public PhysicsScene(Vector3? gravity = null)
    {
        Engine = new Engine(seed: 1);
        Physics.Gravity = gravity ?? new Vector3(0f, -9.81f, 0f);
    }

    public Engine Engine { get; }
    public PhysicsWorld Physics => Engine.Physics;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(Step);
    }

    /// <summary>
    /// The configure callback runs after IsKinematic is assigned, so it can override the kinematic
    /// argument as well as set mass, drag or constraints. The position is written before the body
    /// and collider are added, so both are created at the starting place.
    /// </summary>
    public GameObject Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, int layer = 0,
        Transform? parent = null, Action<RigidBody>? configure = null)
    {
        var obj = Engine.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<RigidBody>(rb =>
        {
            rb.IsKinematic = kinematic;
            configure?.Invoke(rb);
        });
        obj.AddComponent<SphereCollider>(c => c.Radius = radius);
        return obj;
    }

    /// <summary>A collider without a rigid body: a static box.</summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var obj = Engine.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>(c => c.Size = size);
        return obj;
    }

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public GameObject Floor(int layer = 0) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), layer);

    public void Dispose() => Engine.Quit();
}

/// <summary>Records the contact callbacks its object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Entry> Entries = new();

    public readonly record struct Entry(bool Enter, GameObject Other, string ColliderTag, Collider? Collider,
        RigidBody? RigidBody, ContactPoint[] Contacts, Vector3 RelativeVelocity, long Step);

    public int Enters => Entries.Count(e => e.Enter);
    public int Exits => Entries.Count(e => !e.Enter);

    protected internal override void OnCollisionEnter(Collision collision) => Record(true, collision);
    protected internal override void OnCollisionExit(Collision collision) => Record(false, collision);

    /// <summary>
    /// Contacts are copied into an array and the step number is stored with them, so an entry still
    /// describes its own moment when the test reads it many steps later.
    /// </summary>
    void Record(bool enter, Collision c) => Entries.Add(new Entry(enter, c.GameObject, c.ColliderTag, c.Collider,
        c.RigidBody, c.Contacts.ToArray(), c.RelativeVelocity, Engine.Physics.StepCount));
}
