using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.PowerUps;
using Vorlith.UI;
namespace Vorlith.Onboarding;

/// <summary>The obstacle tutorial: the aim demonstration over a cloud that shows stones and locked jellies.</summary>
public sealed class ObstacleOnboardingActions : AimDemonstrationLevel
{
    public override void DisableOnboarding() => base.DisableOnboarding();
}
