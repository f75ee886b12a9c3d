using System.Diagnostics;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// What one save costs as a coin lands: a store in a fresh folder with today's eight entries, the balance set as its
/// text again and again (each a write of the whole file and its backup); bytes and time per write.
/// </summary>
public static class SaveWrites
{
    public static void Run(string[] args)
    {
        int writes = args.Length > 1 ? int.Parse(args[1]) : 200;
        string dir = Path.Combine(Path.GetTempPath(), "vorlith-save-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var store = KeyValueStore.OpenInDirectory(dir);
            store.SetInt("Onboarding", 1);
            store.SetBool("MusicEnabled", true);
            store.SetBool("SfxEnabled", true);
            store.SetNumberText("Coins", 0);
            store.SetBool("HapticEnabled", true);
            store.SetInt("ColorBomb", 1);
            store.SetInt("Magnet", 1);
            store.SetInt("Syringe", 1);
            // The first writes warm the code up.
            for (int i = 1; i <= 20; i++) store.SetNumberText("Coins", i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < writes; i++) store.SetNumberText("Coins", 1000 + i);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{writes} writes of {new FileInfo(Path.Combine(dir, KeyValueStore.FileName)).Length} B: {bytes / (double)writes:F0} B and {sw.Elapsed.TotalMilliseconds * 1000 / writes:F0} us per write");
        }
        finally { Directory.Delete(dir, true); }
    }
}
