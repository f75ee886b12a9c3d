namespace Vorlith;

/// <summary>The obstacle tutorial: the aim demonstration over a cloud that shows stones and locked jellies.</summary>
public sealed class ObstacleOnboardingActions : AimDemonstrationLevel
{
    public override void DisableOnboarding() => base.DisableOnboarding();
}
