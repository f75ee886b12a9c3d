using System.Diagnostics;
using System.Text.Json.Serialization;
using Vorlith.Autoplay;
using Vorlith.Board;
using Vorlith.Boot;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.Desktop;

/// <summary>One game the built-in player played: how it ended and what it cost.</summary>
internal sealed record GameResult
{
    public int Level { get; init; }
    public int Seed { get; init; }
    public bool Won { get; init; }
    /// <summary>The level ended neither way within the frame cap (a stuck turn).</summary>
    public bool Unfinished { get; init; }
    public int MovesGiven { get; init; }
    public int MovesLeft { get; init; }
    public int Shots { get; init; }
    public int Discards { get; init; }
    public int RefusedReleases { get; init; }
    public int AllRefusedTurns { get; init; }
    public int FirstTurnTried { get; init; }
    public int FirstTurnAllowed { get; init; }
    public long Frames { get; init; }
    public double GameSeconds { get; init; }
    public double WallSeconds { get; init; }
    public double PlanSeconds { get; init; }
    public int Plans { get; init; }
    public int Warnings { get; init; }
    public float[] ShotSeconds { get; init; } = [];
    public float[] MergeShotSeconds { get; init; } = [];
    /// <summary>Set when the game could not run at all (bad content, a crash); the rest is then empty.</summary>
    public string? Error { get; init; }

    [JsonIgnore] public int Turns => Shots + Discards;
    [JsonIgnore] public int MovesUsed => MovesGiven - MovesLeft;
}

[JsonSerializable(typeof(GameResult))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class ValidationJson : JsonSerializerContext;

/// <summary>Plays one level headless with the built-in player, in this process.</summary>
internal static class ValidationGame
{
    /// <summary>Game time after which a level that has not ended counts as stuck: twenty minutes.</summary>
    public const int MaxFrames = 60 * 60 * 20;

    public static GameResult Play(int level, int seed, string? contentDirectory) =>
        Play(level, seed, GameBootstrap.LoadContent(contentDirectory, sounds: false));

    /// <summary>One game on content already loaded and checked (a worker loads it once for all its games).</summary>
    public static GameResult Play(int level, int seed, GameContent content)
    {
        var clock = Stopwatch.StartNew();
        var log = new WarningCounter();
        // No data directory: the save lives in memory and starts empty, so every game starts alike.
        using var runner = GameRunner.Create(new RunSettings { Seed = seed, Level = level, Content = content, Log = log, Silent = true });
        var engine = runner.Engine;
        var player = new AutoPlayer(engine) { Clock = Stopwatch.GetTimestamp };
        engine.Input.Source = player;
        try
        {
            runner.Boot();
            int movesGiven = 0;
            bool ended = false;
            for (int i = 0; i < MaxFrames && !engine.QuitRequested; i++)
            {
                runner.RunFrame();
                if (movesGiven == 0 && GlobalReferences.Instance?.levelManager?.activeLevel is { } active) movesGiven = active.moveCount;
                if (GameState.Instance?.CurrentGameState is EGameState.Win or EGameState.Fail)
                {
                    ended = true;
                    break;
                }
            }
            var stats = player.Stats;
            bool won = GameState.Instance?.CurrentGameState == EGameState.Win;
            return new GameResult
            {
                Level = level,
                Seed = seed,
                Won = won,
                Unfinished = !ended,
                MovesGiven = movesGiven,
                // A win pays out the moves left and counts them down; the shots tell what was used.
                MovesLeft = won ? Math.Max(0, movesGiven - stats.Turns) : 0,
                Shots = stats.Shots,
                Discards = stats.Discards,
                RefusedReleases = stats.RefusedReleases,
                AllRefusedTurns = stats.AllRefusedTurns,
                FirstTurnTried = stats.FirstTurnTried,
                FirstTurnAllowed = stats.FirstTurnAllowed,
                Frames = engine.Time.FrameCount,
                GameSeconds = engine.Time.Time,
                WallSeconds = clock.Elapsed.TotalSeconds,
                PlanSeconds = stats.PlanTicks / (double)Stopwatch.Frequency,
                Plans = stats.Plans,
                Warnings = log.Warnings,
                ShotSeconds = stats.ShotSeconds.ToArray(),
                MergeShotSeconds = stats.MergeShotSeconds.ToArray(),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new GameResult { Level = level, Seed = seed, Error = e.GetType().Name + ": " + e.Message, WallSeconds = clock.Elapsed.TotalSeconds };
        }
        finally
        {
            runner.Quit();
        }
    }

    /// <summary>Keeps the game's log out of the report, counting what it warns about.</summary>
    sealed class WarningCounter : ILogSink
    {
        public int Warnings;
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) Warnings++;
        }
    }
}
