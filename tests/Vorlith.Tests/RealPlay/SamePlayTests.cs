using System.Numerics;
using System.Text;
using Vorlith.Platform;

namespace Vorlith.Tests.RealPlay;

/// <summary>
/// The same seed and input play the same game to the last bit: every transform's pose and every rigid
/// body's speeds, not the rounded dump. Jitter keeps its bodies and contacts in an order of its own,
/// which follows how its broad phase happened to meet the pairs (a hash seeded per process, and the
/// tree's recycled nodes); nothing the game sees may depend on that order.
/// </summary>
public class SamePlayTests
{
    const int Frames = 1500;
    const int Every = 100;

    // The play button, then a shot every 4 s across the field: merges, stacks and new jellies.
    static string Shots(int count)
    {
        int[] xs = { 150, 390, 220, 320, 100 };
        var sb = new StringBuilder("130 down 270 845\n131 up 270 845\n");
        for (int i = 0, f = 300; i < count; i++, f += 240)
            sb.Append($"{f} down {xs[i % xs.Length]} 450\n{f + 5} move {xs[i % xs.Length] + 1} 450\n{f + 10} up {xs[i % xs.Length] + 1} 450\n");
        return sb.ToString();
    }

    /// <summary>
    /// Plays level 5 and fingerprints the scene at checkpoints. With <paramref name="history"/>, bodies are
    /// made and removed in the menu first: the physics world's tree recycles their nodes, so Jitter meets
    /// the level's pairs in another order and lists its bodies and contacts differently.
    /// </summary>
    static List<ulong> Play(int history = 0)
    {
        using var h = GameHarness.Boot(seed: 3, level: 5, input: Shots(5), silent: true);
        var prints = new List<ulong>();
        int moves = 0;
        for (int i = 1; i <= Frames; i++)
        {
            h.RunFrames(1);
            if (i == 60 && history > 0) MakeAndRemoveBodies(h.Engine, history);
            if (i == 250) moves = h.Dump()["movesLeft"]!.GetValue<int>();
            if (i % Every == 0) prints.Add(Fingerprint(h.Engine));
        }
        Assert.True(h.Dump()["movesLeft"]!.GetValue<int>() <= moves - 4, "the shots were played");
        return prints;
    }

    static void MakeAndRemoveBodies(Engine engine, int count)
    {
        var made = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var o = engine.CreateObject("Scratch");
            o.Transform.Position = new Vector3(100f + 3f * i, 100f, 0f);
            o.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            o.AddComponent<RigidBody>();
            made.Add(o);
        }
        engine.Physics.SyncTransforms();
        foreach (var o in made) Component.Destroy(o);
    }

    /// <summary>Bit for bit: every transform's world and local pose and scale, every rigid body's speeds and sleep, in hierarchy order.</summary>
    static ulong Fingerprint(Engine engine)
    {
        ulong hash = 14695981039346656037UL;
        void Add(float f) => hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        void V(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        void Q(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
        void Walk(Transform t)
        {
            V(t.Position); Q(t.Rotation); V(t.LossyScale);
            V(t.LocalPosition); Q(t.LocalRotation); V(t.LocalScale);
            foreach (var c in t.GameObject.Components)
                if (c is RigidBody rb) { V(rb.Velocity); V(rb.AngularVelocity); Add(rb.IsSleeping ? 1f : 0f); }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (var scene in new[] { engine.Scenes.Active, engine.Scenes.Persistent })
            foreach (var root in scene.Roots) Walk(root.Transform);
        return hash;
    }

    [Fact]
    public void A_level_played_again_after_another_physics_history_and_two_at_once_moves_alike_to_the_last_bit()
    {
        var first = Play();
        Assert.Equal(first, Play());
        // Another order inside Jitter: nodes recycled from removed bodies.
        Assert.Equal(first, Play(history: 7));
        Assert.Equal(first, Play(history: 2));
        // Two games at once on two threads (as the test runner and the validator run them).
        var both = new[] { Task.Run(() => Play()), Task.Run(() => Play(history: 5)) };
        Task.WaitAll(both);
        Assert.Equal(first, both[0].Result);
        Assert.Equal(first, both[1].Result);
    }
}
