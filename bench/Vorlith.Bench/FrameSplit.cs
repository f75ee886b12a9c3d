using System.Diagnostics;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// Where the cloud's frame goes, part by part (pulled, or settled with a fifth word "settled"): the frame of <see cref="Engine.RunFrame"/> for
/// one physics step (the cloud's frame is exactly one), with a lap after each part, and the solver's
/// own step timed by its events. Rounds alternate with the engine's fetching ahead switched off and
/// on (<see cref="Prefetch"/>), in one process, so the machine's load falls on both alike.
/// </summary>
public static class FrameSplit
{
    const float Step = 0.02f;

    static readonly string[] Parts =
        ["input", "FixedUpdate", "sync", "Jitter", "write-back", "contacts", "Update", "routines+tweens", "LateUpdate", "end"];

    public static void Run(string[] args)
    {
        int n = args.Length > 1 ? int.Parse(args[1]) : 1000;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 200;
        int rounds = args.Length > 3 ? int.Parse(args[3]) : 10;
        bool settled = args.Length > 4 && args[4] == "settled";
        var bench = new CloudBench { N = n };
        if (settled) bench.SetupSettled(); else bench.SetupAttracted();
        var game = bench.Game;
        var calls = game.Lifecycle;
        Console.WriteLine($"N={n} {(settled ? "settled" : "pulled")}, {frames} frames a round; live components {calls.LiveCount}, called: FixedUpdate {calls.CalledCount(FrameCalls.FixedUpdate)}, Update {calls.CalledCount(FrameCalls.Update)}, LateUpdate {calls.CalledCount(FrameCalls.LateUpdate)}");
        // The interface's pointer dispatch hangs on the engine's event; read once (its listeners stay).
        var inputPolled = (Action?)typeof(Engine).GetField(nameof(Engine.InputPolled),
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(game);
        var world = game.Physics.JitterWorld;
        var sw = Stopwatch.StartNew();
        var laps = new long[Parts.Length];
        long mark = 0;
        void Lap(int part) { long now = sw.ElapsedTicks; laps[part] += now - mark; mark = now; }
        // Jitter's own last stage (sleep marks, damping, forces over its list of awake bodies), summed apart.
        double bodyStage = 0;
        Jitter2.World.WorldStep pre = _ => Lap(2), post = _ => { Lap(3); bodyStage += world.DebugTimings[(int)Jitter2.World.Timings.UpdateBodies]; };
        world.PreStep += pre;
        world.PostStep += post;
        var own = new List<double>[2] { new(), new() };
        for (int r = 0; r < rounds + 2; r++)
        {
            bool on = r % 2 == 1;
            Prefetch.Enabled = on;
            Array.Clear(laps);
            bodyStage = 0;
            for (int f = 0; f < frames; f++)
            {
                mark = sw.ElapsedTicks;
                Frame(game, inputPolled, Lap);
            }
            if (r < 2) continue;   // the first two rounds warm both up
            double us = 1e6 / Stopwatch.Frequency / frames;
            double jitter = laps[3] * us, total = laps.Sum() * us;
            own[on ? 1 : 0].Add((total - jitter) / jitter);
            Console.WriteLine($"  fetching {(on ? "on " : "off")}, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, us per frame: "
                + string.Join(", ", Parts.Select((p, k) => $"{p} {laps[k] * us:F0}")) + $"; all but Jitter {total - jitter:F0} ({(total - jitter) / jitter:P0} of Jitter); Jitter's bodies stage {bodyStage * 1e3 / frames:F0}");
        }
        world.PreStep -= pre;
        world.PostStep -= post;
        Prefetch.Enabled = true;
        foreach (var (name, list) in new[] { ("off", own[0]), ("on", own[1]) })
        {
            var s = list.OrderBy(x => x).ToList();
            Console.WriteLine($"  all but Jitter over Jitter, fetching {name}: {s[0]:P0} / {s[s.Count / 2]:P0} / {s[^1]:P0}");
        }
        bench.Cleanup();
    }

    /// <summary>The engine's frame for one physics step, in its order, with a lap after each part.</summary>
    static void Frame(Engine e, Action? inputPolled, Action<int> lap)
    {
        var t = e.Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = Step;
        t.UnscaledTime += Step;
        e.Input.Poll();
        inputPolled?.Invoke();
        e.Lifecycle.RunStarts();
        lap(0);
        t.InFixedStep = true;
        t.DeltaTime = Step;
        e.Lifecycle.RunFixedUpdate();
        lap(1);
        e.Physics.Step(Step);
        lap(4);
        e.Physics.DispatchContacts();
        e.Routines.AfterFixedStep();
        lap(5);
        t.InFixedStep = false;
        t.DeltaTime = Step;
        t.Time += Step;
        t.TimeSinceLevelLoad += Step;
        e.Lifecycle.RunUpdate();
        lap(6);
        e.Routines.Tick();
        e.Tweens.Update(Step, Step);
        lap(7);
        e.Lifecycle.RunLateUpdate();
        lap(8);
        e.Audio.Update();
        e.Lifecycle.FlushDestroyed();
        e.Scenes.AdvanceLoad();
        lap(9);
    }
}
