using System.Diagnostics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorlith.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vorlith.Bench;

/// <summary>
/// Jitter's own step inside the game frame against the bare mirror's step of the same world, stage by
/// stage (Jitter's <see cref="World.DebugTimings"/>), in one process, interleaved. Variants of the mirror
/// tell the suspects apart (contact events subscribed as the engine does, the caches swept between steps,
/// objects spread over the heap, other orders of the body list, the cloud put to sleep and woken), and
/// the game's own world is also stepped alone, with none of the frame's other work between two steps.
/// Args: rounds, N, sweep size in KB, filler between a scattered mirror's objects in bytes.
/// </summary>
public static class StepGap
{
    const float Step = 0.02f;
    static readonly string[] Stages = Enum.GetNames<World.Timings>()[..(int)World.Timings.Last];

    public static void Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 20;
        int n = args.Length > 2 ? int.Parse(args[2]) : 1000;
        int sweepKb = args.Length > 3 ? int.Parse(args[3]) : 16384;
        Console.WriteLine($"{rounds} rounds, N={n} pulled; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        var bench = new CloudBench { N = n };
        bench.SetupAttracted();
        var game = bench.Game;
        var level = game.Scenes.FindFirstObjectByType<LevelManager>()!.activeLevel!;
        JVector centre = level.cloudPivotTrans!.Position;
        var gameWorld = game.Physics.JitterWorld;

        int scatter = args.Length > 4 ? int.Parse(args[4]) : 16384;
        var sweep = new long[sweepKb * 1024 / 8];
        var counter = new EventWork();
        // Each variant of the mirror changes one thing the game's world has and the plain mirror has not.
        var variants = new List<Variant>
        {
            new("mirror", new BareMirror(game), null),
            new("mirror + events", new BareMirror(game), null),
            new($"mirror + sweep {sweepKb / 1024} MB", new BareMirror(game), sweep),
            new($"mirror, scattered {scatter / 1024} KB", new BareMirror(game, scatter), null),
            new("mirror, scattered + sweep", new BareMirror(game, scatter), sweep),
            new("mirror, Jitter's order", new BareMirror(game, 0, BareMirror.Order.Jitter), null),
            new("mirror, shuffled", new BareMirror(game, 0, BareMirror.Order.Shuffled), null),
        };
        var woken = new Variant("mirror, woken again", new BareMirror(game), null);
        var scatteredWoken = new Variant("mirror, scattered, woken", new BareMirror(game, scatter), null);
        variants.Add(woken);
        variants.Add(scatteredWoken);
        foreach (var v in variants) v.Pulled.AddRange(Pulled(level, v.Mirror));
        WakeAgain(woken.Mirror, centre, woken.Pulled);
        WakeAgain(scatteredWoken.Mirror, centre, scatteredWoken.Pulled);
        foreach (var b in variants[1].Mirror.World.RigidBodies)
        {
            b.BeginCollide += counter.OnBegin;
            b.EndCollide += counter.OnEnd;
        }
        for (int i = 0; i < 60; i++)
            foreach (var v in variants) BareStep(v.Mirror.World, v.Pulled, centre);

        int block = n >= 1000 ? 10 : n >= 200 ? 40 : 150;
        // The game's own world stepped by itself, block after block, with the same pull on its own bodies:
        // the game's objects where they lie and its tracker subscribed, but none of the frame's other work
        // between two steps. (The engine writes the moved bodies back at its next frame.)
        var own = new List<JBody>();
        foreach (var jelly in level.spawnedJellies)
            if (jelly.GetComponent<Vorlith.Platform.RigidBody>() is { Body: { } pb } && pb.Body.MotionType == MotionType.Dynamic) own.Add(pb.Body);
        var kinds = new[] { "game (inside frame)" }.Concat(variants.Select(v => v.Name)).Append("game's world, alone").ToArray();
        var totals = new List<double>[kinds.Length];
        var stageSums = new double[kinds.Length, Stages.Length];
        for (int k = 0; k < kinds.Length; k++) totals[k] = new List<double>();
        long mark = 0;
        double inside = 0;
        var sw = Stopwatch.StartNew();
        World.WorldStep pre = _ => mark = sw.ElapsedTicks, post = _ => inside += sw.ElapsedTicks - mark;
        gameWorld.PreStep += pre;
        gameWorld.PostStep += post;
        int measured = 0;
        for (int r = 0; r < rounds; r++)
        {
            bool keep = r > 0;
            inside = 0;
            for (int i = 0; i < block; i++)
            {
                game.RunFrame(Step);
                if (keep) Add(stageSums, 0, gameWorld);
            }
            if (keep) totals[0].Add(inside * 1e3 / Stopwatch.Frequency / block);
            for (int k = 0; k < variants.Count; k++)
                Time(variants[k].Mirror.World, variants[k].Pulled, centre, block, keep, stageSums, totals, k + 1, variants[k].Sweep);
            gameWorld.PreStep -= pre;
            gameWorld.PostStep -= post;
            Time(gameWorld, own, centre, block, keep, stageSums, totals, kinds.Length - 1, null);
            gameWorld.PreStep += pre;
            gameWorld.PostStep += post;
            if (keep) measured += block;
        }
        gameWorld.PreStep -= pre;
        gameWorld.PostStep -= post;

        // Events per step, counted after the timed rounds: a second subscriber on each game body, only while counting.
        var gameCounter = new EventWork();
        foreach (var pb in game.Physics.Bodies) { pb.Body.BeginCollide += gameCounter.OnBegin; pb.Body.EndCollide += gameCounter.OnEnd; }
        for (int i = 0; i < 100; i++) game.RunFrame(Step);
        foreach (var pb in game.Physics.Bodies) { pb.Body.BeginCollide -= gameCounter.OnBegin; pb.Body.EndCollide -= gameCounter.OnEnd; }

        var plain = variants[0].Mirror;
        FilterCost(gameWorld, plain.World, null);
        FilterCost(gameWorld, plain.World, sweep);
        Console.WriteLine($"  game world: {BareMirror.Census(gameWorld)}");
        Console.WriteLine($"  mirror:     {BareMirror.Census(plain.World)}");
        Console.WriteLine($"  bodies listed in creation order: game {BareMirror.InOrder(gameWorld):P0}, mirror {BareMirror.InOrder(plain.World):P0}, mirror woken again {BareMirror.InOrder(woken.Mirror.World):P0}");
        Console.WriteLine($"  tree: game {TreeInfo(gameWorld)}; mirror {TreeInfo(plain.World)}");
        Console.WriteLine($"  events per step: game {gameCounter.Begins / 100.0:F1} begin, {gameCounter.Ends / 100.0:F1} end (both bodies' calls); mirror + events {counter.Begins / (double)(60 + rounds * block):F1} begin");
        Console.WriteLine($"  {"",-28}{"step ms min / median / max",-30}" + string.Join("", Stages.Select(s => $"{s,14}")));
        for (int k = 0; k < kinds.Length; k++)
        {
            var s = totals[k].OrderBy(x => x).ToList();
            string stats = $"{s[0]:F3} / {s[s.Count / 2]:F3} / {s[^1]:F3}";
            Console.WriteLine($"  {kinds[k],-28}{stats,-30}" + string.Join("", Enumerable.Range(0, Stages.Length).Select(i => $"{stageSums[k, i] / measured,14:F3}")));
        }
        Console.WriteLine($"  median ratio to the mirror: " + string.Join(", ", Enumerable.Range(0, kinds.Length).Select(k => $"{kinds[k]} {Median(totals[k]) / Median(totals[1]):F3}")));
        TrackerCost(game, block);
        foreach (var v in variants) v.Mirror.Dispose();
        bench.Cleanup();
    }

    /// <summary>The broad-phase filter alone: every potential pair of each world enumerated with the world's filter and without.</summary>
    static void FilterCost(World game, World mirror, long[]? sweep)
    {
        var results = new List<string>();
        foreach (var (name, w) in new[] { ("game", game), ("mirror", mirror) })
        {
            var filter = w.BroadPhaseFilter!;
            int pairs = 0, passed = 0;
            Action<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy> bare = (a, b) => pairs++;
            Action<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy> filtered = (a, b) => { if (filter.Filter(a, b)) passed++; };
            double tBare = double.MaxValue, tFiltered = double.MaxValue;
            for (int r = 0; r < 30; r++)
            {
                if (sweep != null) Sweep(sweep);
                long t0 = Stopwatch.GetTimestamp();
                w.DynamicTree.EnumerateOverlaps(bare, false);
                long t1 = Stopwatch.GetTimestamp();
                if (sweep != null) Sweep(sweep);
                long t2 = Stopwatch.GetTimestamp();
                w.DynamicTree.EnumerateOverlaps(filtered, false);
                long t3 = Stopwatch.GetTimestamp();
                tBare = Math.Min(tBare, (t1 - t0) * 1e3 / Stopwatch.Frequency);
                tFiltered = Math.Min(tFiltered, (t3 - t2) * 1e3 / Stopwatch.Frequency);
            }
            results.Add($"{name} {pairs / 30} pairs ({passed / 30} pass): enumerate {tBare:F3} ms, with the filter {tFiltered:F3} ms");
        }
        Console.WriteLine($"  filter (best of 30{(sweep != null ? ", each after the sweep" : "")}): " + string.Join("; ", results));
    }

    static string TreeInfo(World w)
    {
        var t = w.DynamicTree;
        int shapes = 0;
        foreach (var b in w.RigidBodies) shapes += b.Shapes.Count;
        var islands = new HashSet<object>();
        foreach (var b in w.RigidBodies) islands.Add(b.Island);
        return $"{w.Islands.Count} islands ({islands.Count} distinct on bodies, {w.Islands.ActiveCount} active), {shapes} shapes, {t.Proxies.Count} proxies, pair set {t.HashSetInfo}, cost {t.CalculateCost():F1}";
    }

    /// <summary>
    /// The engine's contact tracker in place, against a handler that only keeps a table of live arbiters,
    /// on the game's own world: blocks of frames alternating, the begin and end stages (AddArbiter,
    /// RemoveArbiter) summed. Run last, as the game's contact events are lost while the stand-in listens.
    /// </summary>
    static void TrackerCost(Engine game, int block)
    {
        var world = game.Physics.JitterWorld;
        var tracker = game.Physics.Contacts;
        var standIn = new EventWork();
        var withTracker = new List<double>();
        var withStandIn = new List<double>();
        for (int r = 0; r < 12; r++)
        {
            bool swap = (r & 1) == 1;
            if (swap)
                foreach (var pb in game.Physics.Bodies)
                {
                    pb.Body.BeginCollide -= tracker.OnBegin; pb.Body.EndCollide -= tracker.OnEnd;
                    pb.Body.BeginCollide += standIn.OnBegin; pb.Body.EndCollide += standIn.OnEnd;
                }
            double sum = 0;
            for (int i = 0; i < block; i++)
            {
                game.RunFrame(Step);
                sum += world.DebugTimings[(int)World.Timings.AddArbiter] + world.DebugTimings[(int)World.Timings.RemoveArbiter];
            }
            if (swap)
                foreach (var pb in game.Physics.Bodies)
                {
                    pb.Body.BeginCollide -= standIn.OnBegin; pb.Body.EndCollide -= standIn.OnEnd;
                    pb.Body.BeginCollide += tracker.OnBegin; pb.Body.EndCollide += tracker.OnEnd;
                }
            if (r >= 2) (swap ? withStandIn : withTracker).Add(sum / block);
        }
        Console.WriteLine($"  begin + end stages of the game's own step, ms: with the engine's tracker {Median(withTracker):F3} (of {string.Join(", ", withTracker.Select(x => x.ToString("F3")))}), with a stand-in table {Median(withStandIn):F3} (of {string.Join(", ", withStandIn.Select(x => x.ToString("F3")))})");
    }

    /// <summary>
    /// The cloud put to sleep and woken: Jitter wakes an island's bodies in the order of its own set of
    /// them, so the list no longer follows the order the bodies were made (and lie) in, as a level's does not.
    /// </summary>
    static void WakeAgain(BareMirror mirror, JVector centre, List<JBody> pulled)
    {
        BareStep(mirror.World, pulled, centre);
        var islands = new HashSet<Jitter2.Collision.Island>();
        foreach (var b in pulled) islands.Add(b.Island);
        foreach (var island in islands) mirror.World.ForceSleepIsland(island);
        foreach (var b in pulled) b.SetActivationState(true);
    }

    sealed record Variant(string Name, BareMirror Mirror, long[]? Sweep)
    {
        public List<JBody> Pulled { get; } = new();
    }

    static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

    static void Add(double[,] sums, int k, World w)
    {
        var t = w.DebugTimings;
        for (int i = 0; i < Stages.Length; i++) sums[k, i] += t[i];
    }

    static void Time(World w, List<JBody> pulled, JVector centre, int block, bool keep, double[,] sums, List<double>[] totals, int k, long[]? sweep)
    {
        double ticks = 0;
        for (int i = 0; i < block; i++)
        {
            if (sweep != null) Sweep(sweep);
            long t0 = Stopwatch.GetTimestamp();
            BareStep(w, pulled, centre);
            ticks += Stopwatch.GetTimestamp() - t0;
            if (keep) Add(sums, k, w);
        }
        if (keep) totals[k].Add(ticks * 1e3 / Stopwatch.Frequency / block);
    }

    static long _sink;

    /// <summary>Reads and writes every cache line of the buffer, as other work between two steps would.</summary>
    static void Sweep(long[] buffer)
    {
        long s = 0;
        for (int i = 0; i < buffer.Length; i += 8) { s += buffer[i]; buffer[i] = s; }
        _sink += s;
    }

    static List<JBody> Pulled(Level level, BareMirror mirror)
    {
        var list = new List<JBody>();
        foreach (var jelly in level.spawnedJellies)
            if (jelly.GetComponent<Vorlith.Platform.RigidBody>() is { Body: { } pb } && mirror.CopyOf.TryGetValue(pb.Body, out var copy)
                && copy.MotionType == MotionType.Dynamic) list.Add(copy);
        return list;
    }

    static void BareStep(World w, List<JBody> pulled, JVector centre)
    {
        for (int i = 0; i < pulled.Count; i++)
        {
            var b = pulled[i];
            JVector offset = centre - b.Position;
            float s = Math.Clamp(4f * offset.Length(), 0f, 2f);
            JVector v = b.Velocity + s * offset;
            b.Velocity = new JVector(Math.Clamp(v.X, -s, s), Math.Clamp(v.Y, -s, s), Math.Clamp(v.Z, -s, s));
        }
        w.Step(Step, false);
    }

    /// <summary>Roughly the engine tracker's work per event: a table of live arbiters, added and removed.</summary>
    sealed class EventWork
    {
        readonly Dictionary<Arbiter, long> _live = new();
        public long Begins, Ends;
        public readonly Action<Arbiter> OnBegin, OnEnd;

        public EventWork()
        {
            OnBegin = a => { Begins++; _live.TryAdd(a, Begins); };
            OnEnd = a => { Ends++; _live.Remove(a); };
        }
    }
}
