using System.Collections;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Feedback;

namespace Vorlith.Jellies;

// The settle and outline routines run once per shot for every jelly in the cloud. As iterator methods
// each run would be a new object; these are written out by hand, one object per jelly, and restarted.
// Each is restarted only when its previous run has ended or been stopped.
public sealed partial class JellyController
{
    StopMotionRoutine? _stopMotion;
    OutlineStateRoutine? _outline;
    readonly ParentToCloudRoutine _parentToCloud;
    RoutineHandle _parentToCloudRun;
    readonly ObstacleRoutine _obstacle;
    RoutineHandle _obstacleRun;
    readonly ColliderOffRoutine _colliderOff;
    RoutineHandle _colliderOffRun;
    readonly ImpulseRoutine _impulse;
    RoutineHandle _impulseRun;

    /// <summary>The obstacle reaction on the jelly's own routine object; a second hit while one runs gets its own.</summary>
    void StartObstacleBehavior()
    {
        if (_obstacleRun.IsRunning) StartCoroutine(new ObstacleRoutine(this).Restart());
        else _obstacleRun = StartCoroutine(_obstacle.Restart());
    }

    /// <summary>The settle routine: after the cool-down the jelly freezes where it is.</summary>
    IEnumerator StopMotion() => (_stopMotion ??= new StopMotionRoutine(this)).Restart();

    IEnumerator OutlineRoutine() => (_outline ??= new OutlineStateRoutine(this)).Restart();

    sealed class StopMotionRoutine(JellyController jelly) : ReusableRoutine
    {
        public override bool MoveNext()
        {
            var j = jelly;
            if (Step == 0)
            {
                float cooldown = j.jellyMotionData?.physicsCooldownTime ?? 3f;
                Current = CoroutineWaitDelay.Of(cooldown);
                Step = 1;
                return true;
            }
            if (Step != 1) return false;
            // A new jelly still on its way in keeps coming until it is close enough to be hit: it never
            // freezes out in the field without a collider.
            if (j.isSpawnedJelly && j._beginAttractingJelly && j._jellyCollider is { Enabled: false } && !j._isMergingInJelly)
            {
                Current = null;
                return true;
            }
            Step = 2;
            Current = null;
            if (j._isMergingInJelly) return false;
            j.Freeze();
            return false;
        }
    }

    /// <summary>The outline wish sampled two frames after the request (on) and one frame after that (off).</summary>
    sealed class OutlineStateRoutine(JellyController jelly) : ReusableRoutine
    {
        JellyRenderer? _renderer;

        protected override void OnRestart() => _renderer = null;

        public override bool MoveNext()
        {
            var j = jelly;
            switch (Step++)
            {
                case 0:
                case 1:
                    return true;
                case 2:
                    _renderer = j._jellyRenderer;
                    if (j._currentOutlineState && _renderer != null && !_renderer.Outline)
                    {
                        _renderer.Outline = true;
                        _renderer.OutlineWidth = OUTLINE_WIDTH * OUTLINE_UNIT;
                    }
                    return true;
                case 3:
                    if (!j._currentOutlineState && _renderer != null)
                    {
                        _renderer.Outline = false;
                        _renderer.OutlineWidth = 0f;
                    }
                    _renderer = null;
                    j._outlineRoutine = default;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Waits the delay, then switches the jelly's collider off.</summary>
    sealed class ColliderOffRoutine(JellyController jelly) : ReusableRoutine
    {
        float _seconds;

        public IEnumerator Begin(float seconds)
        {
            _seconds = seconds;
            return Restart();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Current = CoroutineWaitDelay.Of(_seconds);
                    Step = 1;
                    return true;
                case 1:
                    Step = 2;
                    Current = null;
                    if (jelly._jellyCollider != null) jelly._jellyCollider.Enabled = false;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>A frame after a followed path ends, the push along its last segment; a frame later the path is over.</summary>
    sealed class ImpulseRoutine(JellyController jelly) : ReusableRoutine
    {
        System.Numerics.Vector3 _direction;

        public IEnumerator Begin(System.Numerics.Vector3 direction)
        {
            _direction = direction;
            return Restart();
        }

        public override bool MoveNext()
        {
            var j = jelly;
            switch (Step)
            {
                case 0:
                    Current = null;
                    Step = 1;
                    return true;
                case 1:
                    if (j.IsDestroyed) return End();
                    j._rigidBody?.AddForce(j._force * _direction, ForceMode.Impulse);
                    Current = null;
                    Step = 2;
                    return true;
                case 2:
                    j._havePath = false;
                    return End();
                default:
                    return false;
            }
        }

        bool End()
        {
            Step = 3;
            Current = null;
            return false;
        }
    }

    /// <summary>Waits the delay (0: a frame), then makes the jelly's wrapper a child of the cloud.</summary>
    sealed class ParentToCloudRoutine(JellyController jelly) : ReusableRoutine
    {
        float _delay;

        public IEnumerator Begin(float delay)
        {
            _delay = delay;
            return Restart();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    if (_delay > 0f)
                    {
                        Current = CoroutineWaitDelay.Of(_delay);
                    }
                    else Current = null;
                    Step = 1;
                    return true;
                case 1:
                    Step = 2;
                    Current = null;
                    jelly.ParentToCloudNow();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>A stone blows up and is collected; a lock of the centre's colour loses a chain.</summary>
    sealed class ObstacleRoutine(JellyController jelly) : ReusableRoutine
    {
        Level? _level;
        GameObject? _chain;

        protected override void OnRestart()
        {
            _level = null;
            _chain = null;
        }

        bool End()
        {
            Step = 4;
            Current = null;
            _level = null;
            _chain = null;
            return false;
        }

        public override bool MoveNext()
        {
            var j = jelly;
            switch (Step)
            {
                case 0:
                {
                    if (j.isStoneBall)
                    {
                        j._isMergingInJelly = false;
                        j._beginAttractingJelly = true;
                        j.EnterPhase(JellyPhase.Attracted);
                    }
                    float delay = j.jellyMergeData?.obstacleActivationDelay ?? 0f;
                    if (delay > 0f)
                    {
                        Current = CoroutineWaitDelay.Of(delay);
                    }
                    else Current = null;
                    Step = 1;
                    return true;
                }
                case 1:
                {
                    var level = _level = ActiveLevel;
                    if (j.isStoneBall)
                    {
                        j.EnabledCompletePhysics();
                        j.jellyParticle?.StoneExplosion();
                        j.jellyParticle?.ChainBreak();
                        if (j.isOnboardingJelly)
                        {
                            j.GameObject.SetActive(false);
                            level?.RemoveMatchedJelliesFromList(j);
                        }
                        else
                        {
                            level?.KillShooterJelly(j);
                            AudioManager.Instance?.PlayAudio(AudioType.StoneBlast);
                        }
                    }
                    if (!j.isLockedJelly) return End();

                    // Every qualifying merge rattles the chains; only a merge of the lock's own colour breaks one.
                    if (!j.isOnboardingJelly) AudioManager.Instance?.PlayAudio(AudioType.ChainBreak);
                    // A tutorial's lock loses a chain at every merge beside it: the level's centre is not its business.
                    var centre = level?.centerJellyController?.getJellyData;
                    if (!j.isOnboardingJelly && (j._jellyData == null || centre == null || j._jellyData.jellyType != centre.jellyType)) return End();

                    j._lockStrength--;
                    int k = j._lockStrength;
                    var chain = _chain = k >= 0 && k < j._lockChains.Length ? j._lockChains[k] : null;
                    if (k > 0)
                    {
                        j.jellyParticle?.ChainBreak();
                        DropChain(chain);
                        Current = CoroutineWaitDelay.OneSecond;
                        Step = 2;
                        return true;
                    }
                    j.jellyParticle?.LockChainBreak();
                    j.isLockedJelly = false;
                    DropChain(chain);
                    if (!j.isOnboardingJelly) level?.OnMatched((int)JellyTypes.ChainBall, 1);
                    Current = CoroutineWaitDelay.OneSecond;
                    Step = 3;
                    return true;
                }
                case 2:
                    _chain?.SetActive(false);
                    if (!j.isOnboardingJelly) _level?.OnMatched((int)JellyTypes.ChainBall, 1);
                    return End();
                case 3:
                    foreach (var v in j._lockVisual) v?.SetActive(false);
                    return End();
                default:
                    return false;
            }
        }
    }
}
