/*
 * Boots a played level or a pulled jelly cloud, lets it warm up, then measures what the following
 * frames allocate. Two measures run side by side: the current thread's allocation counter gives
 * bytes per frame, and a listener on the runtime's event source adds up sampled bytes by type
 * name. The listener exists before the engine boots, but it drops events until its flag is raised
 * after the warm-up, and again once the flag is lowered.
 */
using Vorlith.Platform;
using System.Diagnostics.Tracing;

namespace Vorlith.Bench;

/// <summary>
/// What a played level allocates, by type: the runtime's allocation sampling (one event per about
/// 100 KB allocated, naming the type that crossed the mark) over the frames after the first second.
/// </summary>
public static class AllocationCensus
{
    sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, long> Bytes = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks are sent only at verbose level under the GC keyword, bit 0x1.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            int k = e.PayloadNames.IndexOf("AllocationAmount64");
            var name = (string)e.Payload[i]!;
            long amount = Convert.ToInt64(e.Payload[k]);
            // Runtime events can arrive on a thread other than the one running the frames, so
            // adding and printing both take this lock.
            lock (Bytes) Bytes[name] = Bytes.GetValueOrDefault(name) + amount;
        }
    }

    public static void Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "cloud") { Cloud(int.Parse(args[2])); return; }
        int level = args.Length > 1 ? int.Parse(args[1]) : 15;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 12000;
        using var sampler = new Sampler();
        var engine = PlayedLevel.Boot(level, 3, shots: 200);
        for (int i = 0; i < 60; i++) engine.RunFrame(PlayedLevel.FrameTime);
        // Counts this thread only, while the sampler hears the whole process, so the percentages
        // printed below are shares of the sampled bytes, not of this total.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sampler.On = true;
        for (int i = 60; i < frames; i++) engine.RunFrame(PlayedLevel.FrameTime);
        sampler.On = false;
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"level {level}, frames 60..{frames}: {total / (double)(frames - 60):F0} B per frame, {total / 1024} KB in all");
        // A type with 300 KB out of 400 KB sampled prints as 75.0 %; Math.Max keeps the divisor
        // above zero.
        lock (sampler.Bytes)
            foreach (var (name, bytes) in sampler.Bytes.OrderByDescending(p => p.Value).Take(20))
                Console.WriteLine($"  {bytes * 100.0 / Math.Max(1, sampler.Bytes.Values.Sum()),5:F1} %  {name}");
        engine.Quit();
    }

    /// <summary>The pulled cloud of <see cref="CloudBench"/>: what its frames allocate.</summary>
    static void Cloud(int n)
    {
        using var sampler = new Sampler();
        var bench = new CloudBench { N = n };
        // Must come before bench.Game is read, since it boots the engine and starts the pull.
        bench.SetupAttracted();
        var engine = bench.Game;
        var log = new MemoryLogSink();
        engine.Log = log;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sampler.On = true;
        for (int i = 0; i < 200; i++) engine.RunFrame(0.02f);
        sampler.On = false;
        Console.WriteLine($"pulled cloud of {n}: {(GC.GetAllocatedBytesForCurrentThread() - before) / 200.0:F0} B per frame; {log.Lines.Count} log lines, first: {log.Lines.FirstOrDefault().Message}");
        lock (sampler.Bytes)
            foreach (var (name, bytes) in sampler.Bytes.OrderByDescending(p => p.Value).Take(12))
                Console.WriteLine($"  {bytes * 100.0 / Math.Max(1, sampler.Bytes.Values.Sum()),5:F1} %  {name}");
        bench.Cleanup();
    }
}
