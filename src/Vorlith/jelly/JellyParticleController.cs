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
    /// <summary>Puts routine objects for undelayed plays on the thread's shelf until count wait there (at a level's start).</summary>
    public static void StockPlays(int count) => PlayNextFrame.Stock(count);

    public void PlayParticle(ParticleSystem? particle, float delay, bool unparent)
    {
        if (particle == null || particle.IsDestroyed) return;
        var host = CoroutineManager.Instance;
        if (host == null) return;
        host.RunRoutine(delay > 0f ? Play(particle, delay, unparent) : PlayNextFrame.Take(particle, unparent));
    }

    static IEnumerator Play(ParticleSystem particle, float delay, bool unparent)
    {
        yield return new WaitForSeconds(delay);
        if (particle.IsDestroyed) yield break;
        if (unparent) particle.Transform.SetParent(null, true);
        particle.Play();
    }

    /// <summary>
    /// The undelayed play (every splash of a count change), as a routine object kept on the thread's shelf between
    /// plays instead of a new iterator each time. One whose run is cut short (its host stopped) is simply dropped.
    /// </summary>
    sealed class PlayNextFrame : ReusableRoutine
    {
        ParticleSystem? _particle;
        bool _unparent;

        public static void Stock(int count) => Shelf<PlayNextFrame>.Stock(count, static () => new PlayNextFrame());

        public static IEnumerator Take(ParticleSystem particle, bool unparent)
        {
            var routine = Shelf<PlayNextFrame>.Take(static () => new PlayNextFrame());
            routine._particle = particle;
            routine._unparent = unparent;
            return routine.Restart();
        }

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                Current = null;
                return true;
            }
            if (Step != 1) return false;
            Step = 2;
            var particle = _particle!;
            if (!particle.IsDestroyed)
            {
                if (_unparent) particle.Transform.SetParent(null, true);
                particle.Play();
            }
            // Back on the shelf only once it is done with: playing may ask for another play at once.
            _particle = null;
            Shelf<PlayNextFrame>.Return(this);
            return false;
        }
    }
}
