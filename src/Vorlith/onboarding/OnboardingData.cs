using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.PowerUps;
using Vorlith.UI;
namespace Vorlith.Onboarding;

/// <summary>
/// The in-run gate of the tutorials: survives reloads, is cleared when a tutorial starts and set again
/// whenever a level is won, so a retry after a failure does not replay the tutorial it has just seen.
/// </summary>
public sealed class OnboardingData : PersistentSingleton<OnboardingData>
{
    public bool ShowOnboarding = true;
}
