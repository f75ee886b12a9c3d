using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;
using Vorlith.Jellies;

namespace Vorlith.Board;

/// <summary>A spawn point of a level template: makes one jelly when the level is set up, and new ones during play.</summary>
/// <remarks>Obstacles come only from overriding spawners at set-up: a random jelly is never a stone or locked.</remarks>
public sealed class JellySpawner : Component
{
    /// <summary>Make exactly <see cref="_overrideValues"/> instead of a random jelly.</summary>
    public bool _overrideJellyData;
    /// <summary>The jelly is a locked (chained) obstacle.</summary>
    public bool _isLockedJelly;
    /// <summary>A locked jelly with one chain instead of two.</summary>
    public bool _isSingleLock;
    public Jelly _overrideValues;
    public JellySpawnDataHolder? _jellySpawnData;
    public LevelManager? _levelManager;
    public Level? _activeLevel;
    /// <summary>The jelly made last.</summary>
    public JellyController? _tempGeneratedJelly;

    void ResolveReferences()
    {
        var refs = GlobalReferences.Instance;
        _jellySpawnData ??= refs?.jellySpawnData;
        _levelManager ??= refs?.levelManager;
        _activeLevel ??= _levelManager?.activeLevel;
    }

    /// <summary>The level's set-up: hasName is this spawner's place in the level's list.</summary>
    public JellyController? InitializeJelly(int hasName)
    {
        ResolveReferences();
        if (_overrideJellyData)
            return ForceGenerateJellyObject(_overrideValues.targetAmount, _overrideValues.jellyType, hasName,
                generatePowerups: true, parentToCloud: false, isSpawnedJelly: true, isOnboardingJelly: false);
        return GenerateRandomJelly(hasName, isSpawnedJelly: false, parentToCloud: true, isOnboardingJelly: false);
    }

    /// <summary>Tutorial levels: an unnamed jelly, pulled into the cloud at once.</summary>
    public JellyController? InitializeJelly(bool isOnboardingJelly)
    {
        ResolveReferences();
        if (_overrideJellyData)
            return ForceGenerateJellyObject(_overrideValues.targetAmount, _overrideValues.jellyType, -1,
                generatePowerups: true, parentToCloud: true, isSpawnedJelly: true, isOnboardingJelly);
        return GenerateRandomJelly(-1, isSpawnedJelly: false, parentToCloud: true, isOnboardingJelly);
    }

    /// <summary>
    /// A jelly of a target's colour (with the level's match chance) or of an available colour, with a
    /// count from the spawn data's range. Draws, in order: the chance, the colour, the count.
    /// </summary>
    public JellyController? GenerateRandomJelly(int hasName, bool isSpawnedJelly, bool parentToCloud, bool isOnboardingJelly)
    {
        ResolveReferences();
        var level = _activeLevel;
        if (level == null || _jellySpawnData == null) return null;
        var random = Engine.Random;
        int a = random.Range(1, 101);
        JellyTypes type;
        bool fromTargets = level._targetColorMatchPercentage >= a && level.levelTargets.Length > 0;
        if (fromTargets) type = level.levelTargets.GetRandomItem().jellyType;
        else if (level.availableJelliesInLevel.Length > 0) type = level.availableJelliesInLevel.GetRandomItem();
        else return null;
        int count = random.Range(_jellySpawnData.minJellyNumber, _jellySpawnData.maxJellyNumber + 1);
        var jelly = ForceGenerateJellyObject(count, type, hasName, generatePowerups: false, parentToCloud: false,
            isSpawnedJelly: false, isOnboardingJelly: fromTargets && isOnboardingJelly);
        if (jelly == null) return null;
        jelly.isSpawnedJelly = isSpawnedJelly;
        if (parentToCloud) jelly.ParentToCloudDelayed(0f);
        return jelly;
    }

    /// <summary>
    /// Makes a jelly of the count and type at this spawner. Stones and chains become a random colour
    /// unless the jelly counts as spawned; Random becomes one of the level's colours.
    /// </summary>
    public JellyController? ForceGenerateJellyObject(int stackCount, JellyTypes jellyType, int hasName, bool generatePowerups,
        bool parentToCloud, bool isSpawnedJelly, bool isOnboardingJelly)
    {
        ResolveReferences();
        var type = jellyType;
        if (type.IsObstacle() && !isSpawnedJelly) type = JellyTypes.Random;
        if (type == JellyTypes.Random)
        {
            var colours = _activeLevel?.availableJelliesInLevel;
            if (colours == null || colours.Length == 0) return null;
            type = colours.GetRandomItem();
        }
        var prefab = _jellySpawnData?.GetSpawnableJelly(type)?.jellyPrefab;
        if (prefab == null) return null;

        var copy = Engine.Pool.Get(prefab, Transform.Position, Quaternion.Identity);
        if (hasName != -1) copy.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}_{2}", type, stackCount, hasName);

        var controller = copy.GetComponent<JellyController>();
        var data = copy.GetComponent<JellyData>();
        if (controller == null || data == null) return null;
        controller.ParentToCloudDelayed(2f);
        controller.isOnboardingJelly = isOnboardingJelly;
        controller.SetAttraction(true, false);
        controller.isJellyActive = true;
        if (_isLockedJelly) controller.useSingleChain = _isSingleLock;
        if (generatePowerups)
        {
            controller.isStoneBall = type == JellyTypes.StoneBall;
            controller.isLockedJelly = _isLockedJelly;
        }
        data.stackCount = stackCount;
        data.jellyType = type;
        _tempGeneratedJelly = controller;
        if (parentToCloud) controller.ParentToCloudDelayed(0f);
        data.InitializeJelly();
        return controller;
    }
}
