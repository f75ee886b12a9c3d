using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Jellies;

/// <summary>How a jelly pulled by the magnet hops into the tapped jelly: its time, arc and eases.</summary>
/// <remarks>A data asset of the jelly templates; <see cref="Default"/> gives a fresh copy of the code's defaults, so no game can change another's.</remarks>
public sealed class MagnetPowerSO
{
    public static MagnetPowerSO Default => new();

    /// <summary>Seconds a magnet-pulled jelly takes to reach the tapped jelly.</summary>
    public float jumpReachTime = 1f;
    /// <summary>How far the jelly's body bulges out during the jump.</summary>
    public float maxArc = 0.5f;
    /// <summary>Direction of the bulge, in the jelly's local space.</summary>
    public Vector3 arcDirection = new(0f, 0f, -1f);
    public Ease jumpEase = Ease.InOutQuad;
    public Ease arcEase = Ease.InOutSine;
}
