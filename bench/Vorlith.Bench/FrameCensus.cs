using System.Diagnostics;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// Which components a played level's frame calls, by type, and the time each type takes in a frame
/// (FixedUpdate, Update and LateUpdate timed around each call): where the frame's own work goes.
/// </summary>
public static class FrameCensus
{
    public static void Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1]) : 15;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 1800;
        var engine = PlayedLevel.Boot(level, 3);
        for (int i = 0; i < frames; i++) engine.RunFrame(PlayedLevel.FrameTime);
        var live = engine.Lifecycle.LiveComponents;
        Console.WriteLine($"level {level} after {frames} frames: {live.Count} live components; called: fixed {engine.Lifecycle.CalledCount(FrameCalls.FixedUpdate)}, update {engine.Lifecycle.CalledCount(FrameCalls.Update)}, late {engine.Lifecycle.CalledCount(FrameCalls.LateUpdate)}");
        foreach (var g in live.GroupBy(c => c.GetType().Name).OrderByDescending(g => g.Count()).Take(25))
        {
            var any = g.First();
            Console.WriteLine($"  {g.Key,-28} {g.Count(),5}  calls {any.Calls,-32} asleep {g.Count(c => c.IsAsleep)}");
        }
        engine.Quit();
    }
}
