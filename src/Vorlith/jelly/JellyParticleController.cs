using System.Collections;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.Jellies;

/// <summary>
/// The particle effects a jelly carries (children of the jelly in its template), and the operations
/// that play them on the next frame. A detached effect leaves the jelly's hierarchy first, keeping its
/// world placement, so it plays on where it is when the jelly goes. A missing effect is skipped.
/// </summary>
public sealed class JellyParticleController
{
    public ParticleSystem? _stoneExplosionParticle;
    public ParticleSystem? _chainBreakParticle;
    public ParticleSystem? _lockBreakParticle;
    public ParticleSystem? _splashParticle;
    public ParticleSystem? _nonTargetMatchParticle;

    public void StoneExplosion() => PlayParticle(_stoneExplosionParticle, 0f, true);
    public void ChainBreak() => PlayParticle(_chainBreakParticle, 0f, false);
    public void LockChainBreak() => PlayParticle(_lockBreakParticle, 0f, false);
    public void SplashFx() => PlayParticle(_splashParticle, 0f, false);
    public void NonTargetMatchFx() => PlayParticle(_nonTargetMatchParticle, 0f, false);

    /// <summary>A bigger splash left behind where a ball was discarded.</summary>
    public void DiscardSplash()
    {
        if (_splashParticle == null || _splashParticle.IsDestroyed) return;
        _splashParticle.Transform.LocalScale *= 2f;
        PlayParticle(_splashParticle, 0f, true);
    }

    /// <summary>Waits the delay (0: the next frame) on the shared host, then detaches (when asked) and plays.</summary>
    public void PlayParticle(ParticleSystem? particle, float delay, bool unparent)
    {
        if (particle == null || particle.IsDestroyed) return;
        CoroutineManager.Instance?.RunRoutine(Play(particle, delay, unparent));
    }

    static IEnumerator Play(ParticleSystem particle, float delay, bool unparent)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        if (particle.IsDestroyed) yield break;
        if (unparent) particle.Transform.SetParent(null, true);
        particle.Play();
    }
}
