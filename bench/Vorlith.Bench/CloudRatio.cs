using System.Diagnostics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorlith.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vorlith.Bench;

/// <summary>
/// The game frame against the bare Jitter2 step of the same world, in one process, interleaved: the
/// real game scene with a cloud of N jellies (as <see cref="CloudBench"/> builds it), settled or pulled,
/// and a <see cref="BareMirror"/> of its physics world taken at that moment, stepped with the jellies'
/// own pull. Rounds alternate a block of game frames and a block of bare steps, so the machine's load
/// falls on both alike; each round gives a ratio, and min / median / max are printed.
/// </summary>
public static class CloudRatio
{
    const float Step = 0.02f;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 15;
        var sizes = args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : new[] { 50, 200, 1000 };
        // A fourth word keeps one kind of cloud only ("settled" or "pulled"), e.g. to profile it alone.
        string only = args.Length > 3 ? args[3] : "";
        Console.WriteLine($"{rounds} rounds per case; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (int n in sizes)
        {
            if (only != "pulled") Measure(n, pulled: false, rounds);
            if (only != "settled") Measure(n, pulled: true, rounds);
        }
    }

    static void Measure(int n, bool pulled, int rounds)
    {
        var bench = new CloudBench { N = n };
        if (pulled) bench.SetupAttracted(); else bench.SetupSettled();
        var game = bench.Game;
        var level = game.Scenes.FindFirstObjectByType<LevelManager>()!.activeLevel!;
        JVector centre = level.cloudPivotTrans!.Position;
        using var bare = new BareMirror(game);
        var pulledBodies = new List<JBody>();
        if (pulled)
            foreach (var jelly in level.spawnedJellies)
                if (jelly.GetComponent<Vorlith.Platform.RigidBody>() is { Body: { } pb } && bare.CopyOf.TryGetValue(pb.Body, out var copy)
                    && copy.MotionType == MotionType.Dynamic) pulledBodies.Add(copy);
        for (int i = 0; i < 60; i++) BareStep(bare, pulledBodies, centre);

        int block = n >= 1000 ? 10 : n >= 200 ? 40 : 150;
        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        var ratios = new List<double>();
        long gameBytes = 0, bareBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < block; i++) game.RunFrame(Step);
            double g = sw.Elapsed.TotalMilliseconds / block;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < block; i++) BareStep(bare, pulledBodies, centre);
            double b = sw.Elapsed.TotalMilliseconds / block;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            if (r == 0) continue;   // the first round warms both up
            gameBytes += a1 - a0;
            bareBytes += a2 - a1;
            gameTimes.Add(g);
            bareTimes.Add(b);
            ratios.Add(g / b);
        }
        int frames = (rounds - 1) * block;
        Console.WriteLine($"N={n} {(pulled ? "pulled" : "settled")}:");
        Console.WriteLine($"  game world: {BareMirror.Census(game.Physics.JitterWorld)}");
        Console.WriteLine($"  bare world: {BareMirror.Census(bare.World)}, {pulledBodies.Count} pulled");
        Console.WriteLine($"  game frame ms {Stats(gameTimes, "F4")}   bare step ms {Stats(bareTimes, "F4")}   ratio {Stats(ratios, "F2")}");
        Console.WriteLine($"  game frame per jelly us {Stats(gameTimes.Select(t => t * 1000 / n).ToList(), "F3")}; allocated per frame: game {gameBytes / (double)frames:F1} B, bare {bareBytes / (double)frames:F1} B");
        bench.Cleanup();
    }

    static string Stats(List<double> v, string f)
    {
        var s = v.OrderBy(x => x).ToList();
        return $"{s[0].ToString(f)} / {s[s.Count / 2].ToString(f)} / {s[^1].ToString(f)}";
    }

    /// <summary>The jellies' pull (strength 4 D capped at 2, each axis held within it), then one step.</summary>
    static void BareStep(BareMirror bare, List<JBody> pulled, JVector centre)
    {
        for (int i = 0; i < pulled.Count; i++)
        {
            var b = pulled[i];
            JVector offset = centre - b.Position;
            float s = Math.Clamp(4f * offset.Length(), 0f, 2f);
            JVector v = b.Velocity + s * offset;
            b.Velocity = new JVector(Math.Clamp(v.X, -s, s), Math.Clamp(v.Y, -s, s), Math.Clamp(v.Z, -s, s));
        }
        bare.World.Step(Step, false);
    }
}
