using System.Text.Json.Nodes;
using Vorlith.Onboarding;

namespace Vorlith.Diagnostics;

/// <summary>The dump's view of the tutorials: which one runs now, and whether its panel holds the screen.</summary>
public static class OnboardingDiagnostics
{
    public static void AddTo(JsonObject dump)
    {
        var manager = OnboardingManager.Instance;
        if (manager == null || manager.IsDestroyed)
        {
            dump["tutorial"] = null;
            return;
        }
        dump["tutorial"] = manager.ActiveTutorialName;
        dump["tutorialPanel"] = manager.Phase.ToString();
        dump["tutorialsEnabled"] = manager.showOnboarding;
    }
}
