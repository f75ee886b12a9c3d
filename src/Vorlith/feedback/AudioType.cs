using Vorlith.Platform;

namespace Vorlith.Feedback;

/// <summary>Every sound effect of the game, by what it is for. The numbers are fixed.</summary>
public enum AudioType
{
    LevelWin = 0,
    LevelFail = 1,
    BubbleMerge = 2,
    TenCollect = 3,
    JellyShoot = 4,
    JellySpread = 5,
    PowerUpBlast = 6,
    PowerUpSelect = 7,
    StoneBlast = 8,
    ChainBreak = 9,
    MagnetPower = 10,
    /// <summary>A flying coin reaches the coin counter.</summary>
    CoinCollect = 11,
    /// <summary>The shot ball bounces off a wall.</summary>
    WallBounce = 12,
}

/// <summary>The clip and volume of one sound effect.</summary>
public sealed class AudioData
{
    public AudioType type;
    public AudioClip? clip;
    /// <summary>Volume scale of the one-shot, 0 to 1.</summary>
    public float volume = 1f;
}
