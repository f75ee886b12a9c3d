using System.Numerics;
using Vorlith.Core;
using Vorlith.Feedback;
using Vorlith.Platform;

namespace Vorlith.Cannon;

// A refused aim, released: the ball shakes its head and a short text says why nothing happened.
public sealed partial class CannonHandler
{
    public const string REFUSED_AIM_TEXT = "Can't place here";
    public const float REFUSED_SHAKE_TIME = 0.3f;
    public const float REFUSED_SHAKE_STRENGTH = 0.12f;
    public const int REFUSED_SHAKE_VIBRATO = 18;
    /// <summary>The text starts this many screen pixels above the muzzle.</summary>
    public const float REFUSED_TEXT_RISE = 60f;

    /// <summary>How many refused releases have been answered (read by tests and the dump's tools).</summary>
    public int RefusedReleases { get; private set; }

    void RefusedAimFeedback()
    {
        var ball = _cannonBall;
        if (ball == null || ball.GameObject.IsDestroyed) return;
        RefusedReleases++;
        var visual = ball.ChildCount > 0 ? ball.GetChild(0) : ball;
        Engine.Tweens.Kill(visual, true);
        visual.DOShakePosition(REFUSED_SHAKE_TIME, new Vector3(Accessibility.ShakePower(REFUSED_SHAKE_STRENGTH), 0f, 0f), REFUSED_SHAKE_VIBRATO).SetTarget(visual);
        HapticsHandler.SoftImpactHaptic();
        var texts = GlobalReferences.Instance?.FloatingMessages;
        var camera = MainCamera();
        if (texts == null || texts.IsDestroyed || camera == null) return;
        var from = _trajactoryStartTrans != null ? _trajactoryStartTrans.Position : Transform.Position;
        var p = camera.WorldToScreenPoint(from);
        texts.ShowMessage(new Vector3(p.X, p.Y + REFUSED_TEXT_RISE, 0f), REFUSED_AIM_TEXT);
    }
}
