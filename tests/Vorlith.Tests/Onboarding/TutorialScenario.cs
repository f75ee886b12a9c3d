using System.Numerics;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Onboarding;

/// <summary>Helpers on a booted game with tutorials on: the manager, the running copy, a real shot.</summary>
internal static class TutorialScenario
{
    public static OnboardingManager Manager => OnboardingManager.Instance!;
    public static CannonHandler TheCannon => GlobalReferences.Instance!.cannonHandler!;

    /// <summary>Boots with tutorials on (unless the save says otherwise) and plays the given level.</summary>
    public static GameHarness BootTutorial(int? level = null, Action<Vorlith.Platform.KeyValueStore>? save = null, string? dataDir = null, int seed = 7)
    {
        var h = GameHarness.Boot(seed, level: level, prepareSave: save, dataDir: dataDir, tutorials: true);
        try
        {
            h.RunUntil(() => h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>() is { } menu
                && (menu.IsMenuShown || GlobalReferences.Instance?.levelManager?.activeLevel != null), 60);
            if (GlobalReferences.Instance!.levelManager!.activeLevel == null)
                h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>()!.Play();
            h.RunUntil(() => h.State == EGameState.Started, 120);
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    /// <summary>Runs until the tutorial panel is fully in.</summary>
    public static void UntilPanelShown(GameHarness h, int maxFrames = 300) =>
        h.RunUntil(() => Manager.Phase == OnboardingManager.PanelPhase.Shown, maxFrames);

    /// <summary>Presses continue and runs until the panel has gone.</summary>
    public static void Continue(GameHarness h)
    {
        h.Press("Continue");
        h.RunUntil(() => Manager.Phase == OnboardingManager.PanelPhase.Hidden, 120);
    }

    /// <summary>
    /// A real shot as a player takes it: press above the cannon on the line to the first cloud jelly
    /// of the ball's colour, drag a little along it, release.
    /// </summary>
    public static void RealShot(GameHarness h)
    {
        var pointer = new TestPointer();
        var previous = h.Engine.Input.Source;
        h.Engine.Input.Source = pointer;
        var level = h.LevelManager.activeLevel!;
        var type = TheCannon.LoadedBallData?.jellyType;
        var target = level.spawnedJellies.FirstOrDefault(j => j.getJellyData?.jellyType == type) ?? level.spawnedJellies[0];
        var cannon = GameDiagnostics.ScreenPoint(h.Engine, TheCannon.Transform.Position);
        var aim = GameDiagnostics.ScreenPoint(h.Engine, target.Transform.Position);
        var start = Vector2.Lerp(cannon, aim, 0.35f);
        pointer.Window = start;
        pointer.Down = true;
        h.RunFrames(2);
        for (int i = 1; i <= 4; i++)
        {
            pointer.Window = Vector2.Lerp(start, Vector2.Lerp(cannon, aim, 0.5f), i / 4f);
            h.RunFrames(1);
        }
        pointer.Down = false;
        h.RunFrames(2);
        h.Engine.Input.Source = previous;
    }
}
