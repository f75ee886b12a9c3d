using Vorlith.Desktop;
using Vorlith.Tests.Desktop;

namespace Vorlith.Tests.Hardening;

/// <summary>A data folder that takes no files: the player is told, on stderr and once on screen, and plays on.</summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class UnsavableProgressTests
{
    [Fact]
    public void The_run_warns_once_on_stderr_and_plays_on()
    {
        // Nothing can be created in /proc/self, not even by root.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--frames", "60", "--data-dir", "/proc/self", "--seed", "3"], stdout, stderr);

        Assert.Equal(Program.ExitOk, code);
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vorlith: progress cannot be saved: ", line);
    }

    [Fact]
    public void The_banner_shows_once_a_run_even_across_reloads()
    {
        using var h = GameHarness.Boot();
        h.RunUntil(() => h.State == EGameState.Started);
        SaveProblemNotice Notice() => h.Engine.Scenes.FindFirstObjectByType<SaveProblemNotice>()!;
        h.RunFrames(30);
        Assert.False(Notice().IsShowing);

        // The folder turns into a file: every save from now on fails.
        Directory.Delete(h.DataDir, recursive: true);
        File.WriteAllText(h.DataDir, "in the way");
        try
        {
            h.LevelManager.LevelComplete();
            h.RunUntil(() => h.UI._winPage!.IsShown, 120);
            h.Press("Continue");
            h.RunFrames(2);
            Assert.True(Notice().IsShowing);
            Assert.NotNull(h.Engine.Store.WriteProblem);

            // The reloaded scene builds a new banner; it stays quiet.
            h.RunUntil(() => h.StateChanges.Count(s => s == "Loaded") == 2, 600);
            h.RunFrames(20);
            Assert.False(Notice().IsShowing);
            // Progress is kept in memory: the won level counts.
            Assert.True(h.Engine.Store.TryGetInt("LevelIndex", out int index) && index == 1);
        }
        finally
        {
            File.Delete(h.DataDir);
            Directory.CreateDirectory(h.DataDir);
        }
    }
}
