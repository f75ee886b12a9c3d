using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vorlith.Board;
using Vorlith.Scenes;
using Vorlith.Platform;
using Vorlith.Platform.Raylib;

// Drawing benchmark: a window under a virtual screen, no frame cap, frames per second and bytes
// allocated per frame after a warm-up. BenchmarkDotNet cannot drive a GL window, hence this tool.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Vorlith.DrawBench -- [options]
//   --scene drawbench|showcase|empty   what to draw (default drawbench: 300 jellies, ten outlined, with labels;
//                                      empty: a camera only, the cost of the background, the diagnostics and the swap)
//   --frames N                   measured frames after the warm-up (default 300)
//   --warmup N                   frames before measuring (default 120)
//   --size WxH                   window size (default 540x960)
//   --screenshot FILE            save the last frame

var options = DrawBenchOptions.Parse(args);
if (options == null) return 2;

var engine = new Engine(7);
engine.Settings.TargetFrameRate = 100_000; // as fast as it goes: no frame cap, no vertical sync
engine.Settings.VSyncCount = 0;
RaylibHost host;
try { host = new RaylibHost(engine, options.Width, options.Height); }
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine("drawbench: " + e.Message);
    return 1;
}
using var hostScope = host;
engine.Scenes.Register(new SceneDefinition("DrawBench", DrawBenchScene.Build));
engine.Scenes.Register(new SceneDefinition(ShowcaseScene.Name, ShowcaseScene.Build));
engine.Scenes.Register(new SceneDefinition("Empty", e => e.CreateObject("Main Camera").AddComponent<Camera>()));
engine.Scenes.LoadScene(options.Scene);

long startBytes = 0, endBytes = 0;
TimeSpan startCpu = default, endCpu = default;
var process = Process.GetCurrentProcess();
int startGen0 = 0, endGen0 = 0;
var clock = new Stopwatch();
var frameTimes = new double[options.Frames];
double lastTick = 0;
int measured = 0;
engine.FrameEnded += () =>
{
    long frame = engine.Time.FrameCount;
    if (frame == options.Warmup)
    {
        startGen0 = GC.CollectionCount(0);
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        process.Refresh();
        startCpu = process.TotalProcessorTime;
        clock.Start();
        lastTick = 0;
    }
    else if (frame > options.Warmup && measured < frameTimes.Length)
    {
        double now = clock.Elapsed.TotalMilliseconds;
        frameTimes[measured++] = now - lastTick;
        lastTick = now;
        if (measured == frameTimes.Length)
        {
            clock.Stop();
            endBytes = GC.GetAllocatedBytesForCurrentThread();
            process.Refresh();
            endCpu = process.TotalProcessorTime;
            endGen0 = GC.CollectionCount(0);
        }
    }
};
host.Run(options.Warmup + options.Frames, options.Screenshot);

var list = host.Renderer.LastFrame;
Array.Sort(frameTimes);
double total = clock.Elapsed.TotalSeconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"scene {options.Scene}, {options.Width}x{options.Height}, {list.Jellies.Count} jellies, {list.Labels.Count} labels, {list.ParticleSystems.Count} particle systems"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{options.Frames} frames in {total:F2} s: {options.Frames / total:F1} fps, median frame {frameTimes[frameTimes.Length / 2]:F2} ms, p95 {frameTimes[(int)(frameTimes.Length * 0.95)]:F2} ms"));
// Processor time of every thread (the rasteriser's included): the work a frame takes, whatever else the machine runs.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"processor time {(endCpu - startCpu).TotalMilliseconds / options.Frames:F1} ms per frame on {Environment.ProcessorCount} cores"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"allocated {(endBytes - startBytes) / (double)options.Frames:F1} bytes per frame ({endBytes - startBytes} in total), gen0 collections {endGen0 - startGen0}"));
return 0;

sealed record DrawBenchOptions(string Scene, int Frames, int Warmup, int Width, int Height, string? Screenshot)
{
    public static DrawBenchOptions? Parse(string[] args)
    {
        string scene = "DrawBench";
        int frames = 300, warmup = 120, width = 540, height = 960;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--scene":
                    scene = value.ToLowerInvariant() switch { "showcase" => ShowcaseScene.Name, "empty" => "Empty", "drawbench" => "DrawBench", _ => "" };
                    if (scene.Length == 0) return Fail($"--scene must be drawbench, showcase or empty (got \"{value}\")");
                    i++;
                    break;
                case "--frames" when int.TryParse(value, out frames) && frames > 0: i++; break;
                case "--warmup" when int.TryParse(value, out warmup) && warmup > 0: i++; break;
                case "--screenshot": shot = value; i++; break;
                case "--size":
                    var parts = value.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height)) return Fail($"--size needs WxH, got \"{value}\"");
                    i++;
                    break;
                default: return Fail($"unknown or bad option \"{args[i]}\"");
            }
        }
        return new DrawBenchOptions(scene, frames, warmup, width, height, shot);
    }

    static DrawBenchOptions? Fail(string message)
    {
        Console.Error.WriteLine("drawbench: " + message);
        return null;
    }
}

/// <summary>300 jellies at play sizes in a packed cloud, counts 1 to 10 as labels, ten of them outlined, all breathing.</summary>
static class DrawBenchScene
{
    public const int Jellies = 300;

    public static void Build(Engine engine)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = GameScene.CameraPosition;
        camera.AddComponent<Camera>(c => c.FieldOfView = GameScene.CameraFieldOfView);

        var random = engine.Random;
        const int columns = 15;
        const float spacing = 0.6f;
        var cloud = engine.CreateObject("Cloud");
        for (int i = 0; i < Jellies; i++)
        {
            int row = i / columns, col = i % columns;
            var pos = new Vector3((col - (columns - 1) / 2f + (row % 2) * 0.5f) * spacing, (row - 9.5f) * spacing * 0.87f * 1.25f, 0f);
            pos += new Vector3(random.Range(-0.06f, 0.06f), random.Range(-0.06f, 0.06f), random.Range(-0.3f, 0.3f));
            int count = 1 + i % 10;
            var type = i % 23 == 7 ? JellyTypes.StoneBall : (JellyTypes)(i % 5);
            var obj = engine.CreateObject($"Jelly_{i}", cloud.Transform);
            obj.Transform.Position = pos;
            obj.Transform.LocalScale = new Vector3(0.6f + 0.025f * count);
            obj.AddComponent<JellyRenderer>(j =>
            {
                j.Color = JellyPalette.For(type);
                j.Material = JellyPalette.MaterialFor(type);
                j.Outline = i % 30 == 0;
                j.OutlineColor = Color.White;
            });
            if (type != JellyTypes.StoneBall)
                obj.AddComponent<WorldLabel>(l =>
                {
                    l.Text = count.ToString(CultureInfo.InvariantCulture);
                    l.FontSize = 56f;
                    l.OutlineWidth = 7f;
                    l.OutlineColor = JellyPalette.LabelOutline;
                });
            obj.AddComponent<ShowcaseWobble>(w => { w.Phase = i * 0.37f; w.Strength = 0.4f; });
        }
    }
}
