using System.Collections;
using Vorlith.Platform;

namespace Vorlith.Jellies;

// The settle and outline routines run once per shot for every jelly in the cloud. As iterator methods
// each run would be a new object; these are written out by hand, one object per jelly, and restarted.
// Each is restarted only when its previous run has ended or been stopped.
public sealed partial class JellyController
{
    StopMotionRoutine? _stopMotion;
    OutlineStateRoutine? _outline;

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
                if (j._cooldownWait == null || j._cooldownWait.Seconds != cooldown) j._cooldownWait = new WaitForSeconds(cooldown);
                Current = j._cooldownWait;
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
}
