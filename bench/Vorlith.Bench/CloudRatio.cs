using System.Runtime;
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
        // A fifth word splits the rounds in two halves around one skipped round: "halves" only skips it,
        // "pack" packs the heap there (a blocking, compacting collection of every generation), so the
        // halves tell what a packed heap does to the same game in the same minutes.
        string middle = args.Length > 4 ? args[4] : "";
        if (middle is not ("" or "halves" or "pack")) throw new ArgumentException($"The fifth word must be \"halves\" or \"pack\", not \"{middle}\".");
        Console.WriteLine($"{rounds} rounds per case; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (int n in sizes)
        {
            if (only != "pulled") Measure(n, pulled: false, rounds, middle);
            if (only != "settled") Measure(n, pulled: true, rounds, middle);
        }
    }

    static void Measure(int n, bool pulled, int rounds, string middle)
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
        // Jellies the game loses to the kill zone (each one counts as a missed shot and spawns another):
        // work the bare world does not do, so it is counted beside the figure.
        int killed = 0;
        Action onKilled = () => killed++;
        GameEvents.Instance!.OnShootingCompleted.AddListener(onKilled);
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
            if (middle != "" && r == rounds / 2)
            {
                // This round's frames are measured with neither half; the pack, if asked for, comes after it.
                if (middle == "pack") PackHeap();
                continue;
            }
            gameBytes += a1 - a0;
            bareBytes += a2 - a1;
            gameTimes.Add(g);
            bareTimes.Add(b);
            ratios.Add(g / b);
        }
        int frames = (rounds - 1) * block;
        GameEvents.Instance!.OnShootingCompleted.RemoveListener(onKilled);
        Console.WriteLine($"N={n} {(pulled ? "pulled" : "settled")}:");
        Console.WriteLine($"  game world: {BareMirror.Census(game.Physics.JitterWorld)}");
        Console.WriteLine($"  bare world: {BareMirror.Census(bare.World)}, {pulledBodies.Count} pulled");
        Console.WriteLine($"  game frame ms {Stats(gameTimes, "F4")}   bare step ms {Stats(bareTimes, "F4")}   ratio {Stats(ratios, "F2")}");
        if (middle != "")
        {
            int half = ratios.Count / 2;
            double first = Median(ratios.Take(half)), second = Median(ratios.Skip(half));
            Console.WriteLine($"  ratio median, first half {first:F3}, second half {second:F3} ({(middle == "pack" ? "heap packed between" : "nothing done between")}): {second / first:F3} x");
        }
        Console.WriteLine($"  game frame per jelly us {Stats(gameTimes.Select(t => t * 1000 / n).ToList(), "F3")}; allocated per frame: game {gameBytes / (double)frames:F1} B, bare {bareBytes / (double)frames:F1} B; jellies lost to the kill zone: {killed} in {rounds * block} frames");
        Phases(game, pulled ? 60 : 200);
        bench.Cleanup();
    }

    /// <summary>
    /// Where the game frame goes, after the ratio rounds (the timers would weigh on them): up to the step
    /// (input, FixedUpdate, pose and collider sync), Jitter's step, the write-back, and the rest
    /// (contacts, Update, routines, tweens, LateUpdate).
    /// </summary>
    static void Phases(Engine game, int frames)
    {
        var world = game.Physics.JitterWorld;
        var sw = Stopwatch.StartNew();
        long mark = 0;
        long before = 0, jitter = 0, writeBack = 0, rest = 0;
        void Lap(ref long bucket) { long now = sw.ElapsedTicks; bucket += now - mark; mark = now; }
        Jitter2.World.WorldStep pre = _ => Lap(ref before), post = _ => Lap(ref jitter);
        Action stepped = () => Lap(ref writeBack), ended = () => Lap(ref rest);
        world.PreStep += pre;
        world.PostStep += post;
        game.PhysicsStepped += stepped;
        game.FrameEnded += ended;
        for (int i = 0; i < frames; i++)
        {
            mark = sw.ElapsedTicks;
            game.RunFrame(Step);
        }
        world.PreStep -= pre;
        world.PostStep -= post;
        game.PhysicsStepped -= stepped;
        game.FrameEnded -= ended;
        double ms = 1e3 / Stopwatch.Frequency / frames;
        Console.WriteLine($"  phases, ms per frame over {frames} frames: up to the step {before * ms:F3}, Jitter {jitter * ms:F3}, write-back {writeBack * ms:F3}, the rest {rest * ms:F3}");
    }

    static double Median(IEnumerable<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    static void PackHeap()
    {
        long before = GC.GetTotalMemory(false);
        var paused = GC.GetTotalPauseDuration();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Console.WriteLine($"  heap packed: {before / 1e6:F1} MB -> {GC.GetTotalMemory(false) / 1e6:F1} MB, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F1} ms");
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
