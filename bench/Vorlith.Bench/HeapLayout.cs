using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// Where the objects Jitter's step reads per pair lie on the heap, for the pulled cloud of N jellies: each
/// jelly's Jitter body, its shape and the shape inside it, the collider the layer filter reads, the
/// engine's body record. For each kind, taken in the bodies' creation order: the median distance between
/// neighbours, the share of neighbours at a higher address, and the span of all of them. Read inside a
/// region without collections, so nothing moves while the addresses are taken.
/// Args: N, and "settled" for a settled cloud.
/// </summary>
public static class HeapLayout
{
    public static void Run(string[] args)
    {
        int n = args.Length > 1 ? int.Parse(args[1]) : 1000;
        bool settled = args.Length > 2 && args[2] == "settled";
        var bench = new CloudBench { N = n };
        if (settled) bench.SetupSettled(); else bench.SetupAttracted();
        Print(bench.Game, $"N={n} {(settled ? "settled" : "pulled")}");
        bench.Cleanup();
    }

    public static void Print(Engine game, string title)
    {
        var bodies = game.Physics.Bodies.Where(b => b.Body.MotionType == MotionType.Dynamic && b.Colliders.Count == 1).ToList();
        string[] kinds = ["Jitter body", "shape", "inner shape", "collider", "body record", "owner's transform", "body's data (native)"];
        var addr = new long[kinds.Length, bodies.Count];
        if (!GC.TryStartNoGCRegion(1 << 20)) throw new InvalidOperationException("No region without collections.");
        try
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var pb = bodies[i];
                var shape = pb.Body.Shapes[0];
                addr[0, i] = Address(pb.Body);
                addr[1, i] = Address(shape);
                addr[2, i] = shape is TransformedShape t ? Address(t.OriginalShape) : 0;
                addr[3, i] = Address(pb.Colliders[0]);
                addr[4, i] = Address(pb);
                addr[5, i] = Address(pb.Transform);
                addr[6, i] = DataAddress(pb.Body);
            }
        }
        finally { GC.EndNoGCRegion(); }
        Console.WriteLine($"{title}: {bodies.Count} dynamic one-collider bodies in creation order; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"  {"",-18}{"median gap",12}{"rising",9}{"span MB",10}{"64 B lines",12}{"4 KB pages",12}");
        for (int k = 0; k < kinds.Length; k++)
        {
            if (addr[k, 0] == 0) continue;
            var gaps = new List<long>();
            int rising = 0;
            long min = long.MaxValue, max = long.MinValue;
            var lines = new HashSet<long>();
            var pages = new HashSet<long>();
            for (int i = 0; i < bodies.Count; i++)
            {
                long a = addr[k, i];
                min = Math.Min(min, a);
                max = Math.Max(max, a);
                lines.Add(a >> 6);
                pages.Add(a >> 12);
                if (i == 0) continue;
                gaps.Add(Math.Abs(a - addr[k, i - 1]));
                if (a > addr[k, i - 1]) rising++;
            }
            gaps.Sort();
            Console.WriteLine($"  {kinds[k],-18}{gaps[gaps.Count / 2],12:N0}{rising / (double)(bodies.Count - 1),9:P0}{(max - min) / 1e6,10:F2}{lines.Count,12}{pages.Count,12}");
        }
        // All kinds together: the pages the narrow phase's reads of one pair's objects fall in, over the cloud.
        var all = new HashSet<long>();
        for (int k = 0; k < 4; k++)
            for (int i = 0; i < bodies.Count; i++)
                if (addr[k, i] != 0) all.Add(addr[k, i] >> 12);
        Console.WriteLine($"  bodies, shapes and colliders together: {all.Count} pages of 4 KB");
        // The bodies' stage walks Jitter's list of active bodies: how far that walk follows where the objects lie.
        var world = game.Physics.JitterWorld;
        int n = 0, risingObject = 0, risingData = 0;
        long lastObject = 0, lastData = 0;
        foreach (var b in world.RigidBodies)
        {
            if (!b.IsActive || b.MotionType != MotionType.Dynamic) continue;
            long o = Address(b), d = DataAddress(b);
            if (n++ > 0) { if (o > lastObject) risingObject++; if (d > lastData) risingData++; }
            lastObject = o;
            lastData = d;
        }
        Console.WriteLine($"  Jitter's list of active bodies: {BareMirror.InOrder(world):P0} in creation order; walking it, the next body object lies higher {risingObject / (double)Math.Max(1, n - 1):P0}, its data {risingData / (double)Math.Max(1, n - 1):P0} of the time");
    }

    static unsafe long DataAddress(Jitter2.Dynamics.RigidBody b) => (long)Unsafe.AsPointer(ref b.Data);

    static long Address(object o) => Unsafe.As<object, nint>(ref o);
}
