using Vorlith.Onboarding;
using System.Diagnostics;
using System.Text;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// A played level, headless, the way the command line runs it: the real game booted on a seed and a
/// level, a shot every 4 s (aimed across the field in turn), 1/60 s per frame. Used to measure headless
/// speed, allocation over play and where the frame's time goes.
/// </summary>
public static class PlayedLevel
{
    public const float FrameTime = 1f / 60f;
    public const int ShotEvery = 240;
    /// <summary>Where the steady part of a played level starts: after the play press, the level's build and its first shot's effects.</summary>
    public const int SteadyFrom = 600;

    /// <summary>
    /// The shots as --input lines: press on the play button, then every 4 s a press on a point of the
    /// field (in turn across it), a nudge and the release, which aims there and fires. (A drag that
    /// starts low over the cannon, as this script once did, no longer fires: such runs played no move.)
    /// </summary>
    public static string Script(int shots)
    {
        int[] xs = { 150, 390, 220, 320, 100, 440, 270, 180, 360, 240 };
        var sb = new StringBuilder("130 down 270 845\n131 up 270 845\n");
        int f = 300;
        for (int i = 0; i < shots; i++, f += ShotEvery)
        {
            int x = xs[i % xs.Length];
            sb.Append($"{f} down {x} 450\n{f + 5} move {x + 1} 450\n{f + 10} up {x + 1} 450\n");
        }
        return sb.ToString();
    }

    public static Engine Boot(int level, int seed, int shots = 60)
    {
        // Tutorials off, as for a player who has seen them: a tutorial's card would hold the shots.
        var runner = GameRunner.Create(new RunSettings
        {
            Seed = seed, Level = level,
            PrepareSave = store => store.SetInt(OnboardingManager.KEY_ONBOARDING, 1),
        });
        runner.Engine.Input.Source = ScriptedPointerSource.Parse(Script(shots));
        runner.Boot();
        return runner.Engine;
    }

    /// <summary>Jellies and stack units the pool had to build because its stock had none waiting.</summary>
    static int BuiltOnDemand(Engine engine)
    {
        var data = GlobalReferences.Instance?.jellySpawnData;
        if (data == null) return 0;
        var pool = engine.Pool;
        int n = 0;
        foreach (var s in data._spawnablesAvailable) if (s.jellyPrefab is { } p) n += pool.CountBuiltOnDemand(p);
        foreach (var p in data._distributionJelly) if (p != null) n += pool.CountBuiltOnDemand(p);
        return n;
    }

    /// <summary>
    /// Runs a played level several times and prints, per run: seconds of game per second of wall time,
    /// bytes allocated per frame on average after the first second, the slowest frame after it, the frame that
    /// builds the level (its bytes and time) and the jellies the pool had to build in play.
    /// </summary>
    public static void Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1]) : 15;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 6000;
        int runs = args.Length > 3 ? int.Parse(args[3]) : 5;
        var speeds = new List<double>();
        var bytes = new List<double>();
        var playing = new List<double>();
        Console.WriteLine($"level {level}, {frames} frames ({frames / 60.0:F0} s of play, a shot every {ShotEvery / 60} s), {runs} runs, seeds 3..{2 + runs}");
        for (int r = 0; r < runs; r++)
        {
            var engine = Boot(level, 3 + r);
            for (int i = 0; i < 60; i++) engine.RunFrame(FrameTime);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int gcs = GC.CollectionCount(0);
            var sw = Stopwatch.StartNew();
            double worst = 0;
            long last = 0;
            long steadyBytes = 0; int lastAllocating = 0;
            // The part of the steady stretch the level is in play (shots, merges, stacks), before its result screen.
            long playingBytes = 0; int playingFrames = 0;
            long spawnBytes = 0, otherBytes = 0, before = GC.GetAllocatedBytesForCurrentThread();
            int spawnFrames = 0, otherFrames = 0, live = engine.Lifecycle.LiveCount;
            var moveController = engine.Scenes.FindFirstObjectByType<MoveController>();
            int MovesLeft() => moveController?.TotalMove ?? 0;
            long shotBytes = 0; int shotFrames = 0, moves = MovesLeft();
            // The frame that allocates most is the play press building the level and its stock.
            long buildBytes = 0; int buildFrame = 0; double buildMs = 0;
            int builtBefore = 0;
            // The frames after the build up to the steady part: the level's intro (where its reserve is built).
            long introBytes = 0; double introWorst = 0; int introGcs = 0;
            for (int i = 60; i < frames; i++)
            {
                long frameStart = Stopwatch.GetTimestamp();
                engine.RunFrame(FrameTime);
                double frameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                if (i == SteadyFrom) builtBefore = BuiltOnDemand(engine);
                // Which frames allocate: those that made components (a spawn) against all the others.
                long after = GC.GetAllocatedBytesForCurrentThread();
                int nowLive = engine.Lifecycle.LiveCount;
                int nowMoves = MovesLeft();
                if (after > before) { lastAllocating = i; if (i >= SteadyFrom) steadyBytes += after - before; }
                if (after - before > buildBytes) { buildBytes = after - before; buildFrame = i; buildMs = frameMs; }
                if (i == SteadyFrom - 1)
                {
                    // Everything from the build's frame to here, less the build's own frame.
                    introBytes = GC.GetAllocatedBytesForCurrentThread() - allocated - buildBytes;
                    introGcs = GC.CollectionCount(0) - gcs;
                }
                else if (i < SteadyFrom && buildFrame > 0 && i > buildFrame) introWorst = Math.Max(introWorst, frameMs);
                if (i >= SteadyFrom && Vorlith.Core.GameState.Instance?.CurrentGameState == global::EGameState.Started)
                {
                    playingBytes += after - before;
                    playingFrames++;
                }
                if (nowLive > live) { spawnBytes += after - before; spawnFrames++; }
                else if (nowMoves != moves) { shotBytes += after - before; shotFrames++; }
                else if (after > before) { otherBytes += after - before; otherFrames++; }
                live = nowLive;
                moves = nowMoves;
                before = GC.GetAllocatedBytesForCurrentThread();
                long now = sw.ElapsedTicks;
                worst = Math.Max(worst, (now - last) * 1000.0 / Stopwatch.Frequency);
                last = now;
            }
            double wall = sw.Elapsed.TotalSeconds;
            double perFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / (frames - 60);
            double speed = (frames - 60) * FrameTime / wall;
            speeds.Add(speed);
            bytes.Add(perFrame);
            Console.WriteLine($"    from frame {SteadyFrom} on (the level started at about frame 150): {steadyBytes:N0} B in {frames - SteadyFrom} frames; the last allocating frame {lastAllocating}");
            Console.WriteLine($"    of which in play (state Started): {playingBytes:N0} B in {playingFrames} frames, {(playingFrames > 0 ? playingBytes / (double)playingFrames : 0):F1} B/frame");
            playing.Add(playingFrames > 0 ? playingBytes / (double)playingFrames : 0);
            Console.WriteLine($"    the level's build: frame {buildFrame}, {buildBytes / 1024.0:N0} KB, {buildMs:F2} ms; jellies and stack units built on demand from frame {SteadyFrom} on: {BuiltOnDemand(engine) - builtBefore}");
            Console.WriteLine($"    frames 60 to {SteadyFrom} besides the build: {introBytes / 1024.0:N0} KB, the slowest after the build {introWorst:F2} ms, gen0 GCs to there {introGcs}");
            Console.WriteLine($"    allocating frames: {spawnFrames} that made components, {spawnBytes:N0} B; {shotFrames} that used a move, {shotBytes:N0} B; {otherFrames} others, {otherBytes:N0} B");
            Console.WriteLine($"  run {r + 1}: {speed,6:F0} x real time, {wall * 1e6 / (frames - 60),6:F0} us/frame, {perFrame,7:F1} B/frame, gen0 GCs {GC.CollectionCount(0) - gcs}, slowest frame {worst:F2} ms, moves left {MovesLeft()} of {GlobalReferences.Instance?.levelManager?.activeLevel?.moveCount}");
            engine.Quit();
        }
        speeds.Sort();
        bytes.Sort();
        Console.WriteLine($"speed x real time min/median/max: {speeds[0]:F0} / {speeds[speeds.Count / 2]:F0} / {speeds[^1]:F0}");
        Console.WriteLine($"B/frame min/median/max: {bytes[0]:F1} / {bytes[bytes.Count / 2]:F1} / {bytes[^1]:F1}");
        playing.Sort();
        Console.WriteLine($"B/frame in play from frame {SteadyFrom} min/median/max: {playing[0]:F1} / {playing[playing.Count / 2]:F1} / {playing[^1]:F1}");
    }
}
