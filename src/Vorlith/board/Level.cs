using System.Numerics;
using Vorlith.Platform;

namespace Vorlith;

/// <summary>
/// The root of a level template: its targets, move budget, colours and reward, the cloud's pivot
/// and the spawn points. Built by level progression; the cloud's life hangs on it.
/// </summary>
public sealed class Level : Component
{
    public const string FlyingLayerName = "FlyingJelly";

    public Jelly[] levelTargets = Array.Empty<Jelly>();
    public Jelly[] jellyTrayOverride = Array.Empty<Jelly>();
    public int moneyOnWin;
    public Transform? cloudPivotTrans;
    public int moveCount;
    public int currentMoveCount;
    public float cloudRadius = 2f;
    public float _targetColorMatchPercentage = 50f;
    public float _jellyTrayTargetMatchPercentage = 50f;
    public float _jellySpawnDist = 4f;
    public int newJellySpawnCount = 1;
    public JellyTypes[] availableJelliesInLevel = Array.Empty<JellyTypes>();
    public List<JellySpawner> jellySpawnersInScene = new();
    public bool isHardLevel;
    public Transform? cloudVisualTrans;
    public List<JellyController> spawnedJellies = new();
    public JellyController? centerJellyController;
    public List<JellyController> jellysChain = new();
    public float _cloudScaleTime = 0.5f;
    public float _cloudRotTime = 1.5f;
    public Vector3 _cloudRotAmount = new(0f, 0f, 45f);

    public Transform LevelTransform => Transform;

    public void InitializeLevel()
    {
        if (GlobalReferences.Instance is { } refs) refs.cloudOriginPoint = cloudPivotTrans;
        spawnedJellies = new List<JellyController>();
        if (cloudVisualTrans != null) cloudVisualTrans.LocalScale = new Vector3(2f * cloudRadius, 2f * cloudRadius, 1f);
    }
}

/// <summary>A spawn point of a level template; creates one jelly when the level is set up.</summary>
public sealed class JellySpawner : Component
{
    public bool _overrideJellyData;
    public bool _isLockedJelly;
    public bool _isSingleLock;
    public Jelly _overrideValues;
}
