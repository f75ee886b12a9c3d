using System.Diagnostics;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// Where a played level's frame goes, from the engine's own events: before the first step (input,
/// Start, FixedUpdate, transform and collider sync), Jitter's step, the write-back, and the rest of the
/// frame (contacts, Update, routines, tweens, LateUpdate, destruction).
/// </summary>
public static class FramePhases
{
    public static void Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1]) : 15;
        int seed = args.Length > 2 ? int.Parse(args[2]) : 3;
        int frames = args.Length > 3 ? int.Parse(args[3]) : 6000;
        var engine = PlayedLevel.Boot(level, seed);
        for (int i = 0; i < 60; i++) engine.RunFrame(PlayedLevel.FrameTime);
        var world = engine.Physics.JitterWorld;
        var sw = Stopwatch.StartNew();
        long mark = 0;
        double before = 0, jitter = 0, writeBack = 0, rest = 0;
        // Bytes allocated in each phase too, to tell the physics' own allocations from the game's.
        long byteMark = 0, bytesBefore = 0, bytesJitter = 0, bytesWriteBack = 0, bytesRest = 0;
        void Lap(ref double bucket, ref long bytes)
        {
            long now = sw.ElapsedTicks;
            bucket += now - mark;
            mark = now;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            bytes += allocated - byteMark;
            byteMark = allocated;
        }
        world.PreStep += _ => Lap(ref before, ref bytesBefore);
        world.PostStep += _ => Lap(ref jitter, ref bytesJitter);
        engine.PhysicsStepped += () => Lap(ref writeBack, ref bytesWriteBack);
        engine.FrameEnded += () => Lap(ref rest, ref bytesRest);
        for (int i = 60; i < frames; i++)
        {
            mark = sw.ElapsedTicks;
            byteMark = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame(PlayedLevel.FrameTime);
        }
        double total = before + jitter + writeBack + rest, us = 1e6 / Stopwatch.Frequency / (frames - 60);
        Console.WriteLine($"level {level} seed {seed}: {total * us:F1} us per frame: up to the step {before * us:F1} ({before / total:P0}), Jitter {jitter * us:F1} ({jitter / total:P0}), write-back {writeBack * us:F1} ({writeBack / total:P0}), the rest {rest * us:F1} ({rest / total:P0}); {engine.Physics.BodyCount} bodies");
        int n = frames - 60;
        Console.WriteLine($"  B/frame: up to the step {bytesBefore / (double)n:F1}, Jitter {bytesJitter / (double)n:F1}, write-back {bytesWriteBack / (double)n:F1}, the rest {bytesRest / (double)n:F1}");
        engine.Quit();
    }
}
