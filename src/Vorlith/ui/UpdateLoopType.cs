namespace Vorlith.UI;

/// <summary>When a follower or billboard does its work each frame.</summary>
public enum UpdateLoopType
{
    Update = 0,
    LateUpdate = 1,
    FixedUpdate = 2,
}
