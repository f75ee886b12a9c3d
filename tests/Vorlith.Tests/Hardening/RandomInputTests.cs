using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vorlith.Platform;
using Xunit.Abstractions;

namespace Vorlith.Tests.Hardening;

/// <summary>
/// Random pointer input across the whole flow (start page, menu, play, end pages, reloads): presses on
/// every visible button at any moment, aimed shots, stray taps and pauses. Any exception, warning or
/// error line, NaN or infinity in the dump, second start of one level, or level that can no longer end
/// fails the run, naming the seed and the step.
/// </summary>
/// <remarks>
/// A seeded generator of our own rather than a property-testing library: a run is one long stateful
/// game whose failures are reproduced by the seed alone, and shrinking a sequence would replay the game
/// thousands of times. VORLITH_RANDOM_EVENTS sets the number of pointer events per run (default a few
/// hundred, fit for CI); VORLITH_RANDOM_SEEDS the number of runs per saved level.
/// </remarks>
[Collection(nameof(Desktop.GameDiagnosticsCollection))]
public class RandomInputTests(ITestOutputHelper output)
{
    const string EventsVariable = "VORLITH_RANDOM_EVENTS";
    const string SeedsVariable = "VORLITH_RANDOM_SEEDS";
    const int DefaultEvents = 1500;
    const int DefaultSeeds = 1;

    /// <summary>Moves left, no ball loaded and none flying for this long: the level can no longer end.</summary>
    const int StuckFrames = 60 * 25;

    static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    /// <summary>The pointer as the driver sets it before each frame.</summary>
    sealed class Pointer : IPointerSource
    {
        public PointerSample Now;
        public PointerSample Sample(long frame) => Now;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Random_pointer_input_never_breaks_the_game(int savedLevelIndex)
    {
        int events = FromEnvironment(EventsVariable, DefaultEvents);
        int seeds = FromEnvironment(SeedsVariable, DefaultSeeds);
        long total = 0, frames = 0;
        int levels = 0;
        for (int s = 0; s < seeds; s++)
        {
            int seed = 1000 * savedLevelIndex + s + 1;
            var run = new Run(seed, savedLevelIndex);
            try
            {
                run.Play(events);
            }
            finally
            {
                total += run.Events;
                frames += run.Frames;
                levels += run.LevelsPlayed;
                run.Dispose();
            }
        }
        output.WriteLine($"saved level {savedLevelIndex}: {seeds} run(s), {total} pointer events, {frames} frames, {levels} levels played");
        Assert.True(total >= events * seeds);
    }

    sealed class Run : IDisposable
    {
        readonly GameHarness _h;
        readonly Random _random;
        readonly Pointer _pointer = new();
        readonly int _seed;
        int _step;
        int _stuckFor;
        int _tracedUpTo;
        int _startsThisLoad;

        public long Events { get; private set; }
        public long Frames { get; private set; }
        public int LevelsPlayed { get; private set; }

        public Run(int seed, int savedLevelIndex)
        {
            _seed = seed;
            _random = new Random(seed);
            _h = GameHarness.Boot(seed, prepareSave: savedLevelIndex > 0 ? s => s.SetInt(LevelManager.KEY_LEVEL_INDEX, savedLevelIndex) : null);
            _h.Engine.Input.Source = _pointer;
        }

        public void Dispose() => _h.Dispose();

        public void Play(int events)
        {
            while (Events < events)
            {
                _step++;
                int pick = _random.Next(100);
                if (pick < 35) PressAButton();
                else if (pick < 70) AimAndShoot();
                else if (pick < 85) Tap(RandomPoint(0, 0, _h.Engine.Screen.Width, _h.Engine.Screen.Height));
                else Idle(_random.Next(1, 90));
            }
        }

        void PressAButton()
        {
            var buttons = Dump()["buttons"]!.AsArray();
            if (buttons.Count == 0) { Idle(_random.Next(1, 20)); return; }
            var rect = buttons[_random.Next(buttons.Count)]!["rect"]!.AsArray();
            var at = RandomPoint((float)(double)rect[0]!, (float)(double)rect[1]!, (float)(double)rect[2]!, (float)(double)rect[3]!);
            Tap(at);
        }

        void AimAndShoot()
        {
            var dump = Dump();
            if (dump["aimArea"] is not JsonArray area) { Idle(_random.Next(1, 20)); return; }
            var at = RandomPoint((float)(double)area[0]!, (float)(double)area[1]!, (float)(double)area[2]!, (float)(double)area[3]!);
            Send(true, at);
            int moves = _random.Next(0, 8);
            for (int i = 0; i < moves; i++)
            {
                at += new Vector2(_random.Next(-60, 61), _random.Next(-60, 61));
                Send(true, at);
            }
            Send(false, at);
            Idle(_random.Next(0, 40));
        }

        /// <summary>Down, sometimes held, up: the shortest press is down one frame and up the next.</summary>
        void Tap(Vector2 at)
        {
            Send(true, at);
            for (int hold = _random.Next(0, 3); hold > 0; hold--) Frame();
            Send(false, at);
            Idle(_random.Next(0, 6));
        }

        Vector2 RandomPoint(float x, float y, float w, float h) =>
            new(x + (float)_random.NextDouble() * Math.Max(w, 1f), y + (float)_random.NextDouble() * Math.Max(h, 1f));

        void Send(bool down, Vector2 window)
        {
            _pointer.Now = new PointerSample(down, window);
            Events++;
            Frame();
        }

        void Idle(int frames)
        {
            for (int i = 0; i < frames; i++) Frame();
        }

        void Frame()
        {
            try
            {
                _h.Engine.RunFrame(GameHarness.FrameTime);
            }
            catch (Exception e)
            {
                Fail($"threw {e}");
            }
            Frames++;
            Check();
        }

        void Check()
        {
            foreach (var line in _h.Log.Lines)
                if (line.Level != LogLevel.Info) Fail($"logged {line.Level}: {line.Message}");

            // One start per loaded level.
            for (; _tracedUpTo < _h.Trace.Count; _tracedUpTo++)
            {
                var record = _h.Trace[_tracedUpTo].Record;
                if (record.State == "Loaded") _startsThisLoad = 0;
                else if (record.State == null && record.Event == "OnGameStarted")
                {
                    LevelsPlayed++;
                    if (++_startsThisLoad > 1) Fail("the level started a second time");
                }
            }

            var refs = GlobalReferences.Instance;
            bool waiting = _h.State == EGameState.Started
                && refs?.moveController is { TotalMove: > 0 }
                && refs.cannonHandler is { CannonBall: null }
                && refs.levelManager is { levelEnded: false };
            _stuckFor = waiting ? _stuckFor + 1 : 0;
            if (_stuckFor > StuckFrames) Fail("moves are left but no ball has come for 25 s: the level can no longer end");

            if (Frames % 30 == 0) CheckNumbers(Dump(), "dump");
        }

        void CheckNumbers(JsonNode? node, string path)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (key, value) in o) CheckNumbers(value, path + "." + key);
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++) CheckNumbers(a[i], $"{path}[{i}]");
                    break;
                case JsonValue v:
                    if (v.TryGetValue(out double d) && !double.IsFinite(d)) Fail($"{path} is {d}");
                    if (v.TryGetValue(out float f) && !float.IsFinite(f)) Fail($"{path} is {f}");
                    break;
            }
        }

        JsonObject Dump()
        {
            try
            {
                return _h.Dump();
            }
            catch (Exception e)
            {
                Fail($"the dump threw {e}");
                throw;
            }
        }

        void Fail(string what) =>
            throw new Xunit.Sdk.XunitException($"seed {_seed}, step {_step}, frame {_h.Engine.Time.FrameCount}, event {Events}, {_h.Dump()["uiState"]}: {what}");
    }
}
