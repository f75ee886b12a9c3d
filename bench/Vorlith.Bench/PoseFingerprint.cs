using Jitter2.LinearMath;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// A fingerprint of everything that moves, bit for bit: every physics body's pose and speeds, and
/// with them every transform's world and local pose and scale, hashed at checkpoints of a run. Two builds that give the
/// same lines simulate alike to the last bit, which rounded dumps cannot show. Runs a played level (the
/// scripted shots of <see cref="PlayedLevel"/>) or the pulled benchmark cloud.
/// </summary>
public static class PoseFingerprint
{
    public static void Run(string[] args)
    {
        // poses LEVEL SEED FRAMES | poses cloud N FRAMES
        bool cloud = args.Length > 1 && args[1] == "cloud";
        int a = args.Length > 2 ? int.Parse(args[2]) : cloud ? 200 : 3;
        int frames = args.Length > 3 ? int.Parse(args[3]) : 4000;
        int level = !cloud && args.Length > 1 ? int.Parse(args[1]) : 15;
        CloudBench? bench = null;
        Engine engine;
        float step;
        if (cloud)
        {
            bench = new CloudBench { N = a };
            bench.SetupAttracted();
            engine = bench.Game;
            step = 0.02f;
        }
        else
        {
            // The clips are made on a worker thread; a run that got them a frame later would pool its first
            // sound players later, and the transforms would differ though the game does not.
            _ = AudioScene.Clips;
            engine = PlayedLevel.Boot(level, a);
            step = PlayedLevel.FrameTime;
        }
        int every = Math.Max(1, frames / 8);
        for (int i = 1; i <= frames; i++)
        {
            engine.RunFrame(step);
            if (i % every == 0 || i == frames) Console.WriteLine($"frame {i,6}: bodies {Hash(engine, false):X16}, transforms too {Hash(engine, true):X16}, without the pool's waiting copies {Hash(engine, true, false):X16}");
        }
        if (bench != null) bench.Cleanup(); else engine.Quit();
    }

    /// <summary>
    /// The physics bodies' state, and with <paramref name="transforms"/> every transform's as well; without
    /// <paramref name="waiting"/>, those of the copies waiting unwoken in the pool's holder are left out (how many
    /// wait is the stock's choice, not play's).
    /// </summary>
    static ulong Hash(Engine engine, bool transforms, bool waiting = true)
    {
        ulong h = 14695981039346656037UL;
        void Add(float f) { h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL; }
        void V(System.Numerics.Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        void Q(System.Numerics.Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
        void Walk(Transform t)
        {
            V(t.Position); Q(t.Rotation); V(t.LossyScale);
            V(t.LocalPosition); Q(t.LocalRotation); V(t.LocalScale);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        if (transforms)
            foreach (var scene in new[] { engine.Scenes.Active, engine.Scenes.Persistent })
                foreach (var root in scene.Roots)
                    if (waiting || root.ActiveSelf || root.Name != "Pool") Walk(root.Transform);
        // In the engine's creation order: Jitter's own list is ordered by how its broad phase happened to
        // meet the pairs, which differs from process to process while the poses do not.
        var bodies = engine.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var j = bodies[i].Body;
            h = (h ^ (ulong)bodies[i].Id ^ (j.IsActive ? 1UL << 63 : 0UL)) * 1099511628211UL;
            JVector p = j.Position, v = j.Velocity, w = j.AngularVelocity;
            JQuaternion q = j.Orientation;
            Add(p.X); Add(p.Y); Add(p.Z); Add(v.X); Add(v.Y); Add(v.Z); Add(w.X); Add(w.Y); Add(w.Z);
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
        }
        return h;
    }
}
