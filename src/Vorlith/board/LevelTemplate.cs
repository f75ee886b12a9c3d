using System.Collections.Immutable;
using System.Numerics;

namespace Vorlith.Board;

/// <summary>
/// One designer-made level, as read from content/levels/. The property names are those of the
/// <c>Level</c> component's designer-set fields, so a level component can take them over one to one.
/// </summary>
/// <remarks>
/// Immutable and shared: the level component keeps a reference and copies what it changes
/// (the running targets, the moves left). Built and checked by <see cref="LevelTemplateLoader"/>.
/// </remarks>
public sealed record LevelTemplate
{
    public const float DEFAULT_CLOUD_RADIUS = 2f;
    public const float DEFAULT_TARGET_COLOR_MATCH_PERCENTAGE = 50f;
    public const float DEFAULT_JELLY_TRAY_TARGET_MATCH_PERCENTAGE = 50f;
    public const float DEFAULT_JELLY_SPAWN_DIST = 4f;
    public const int DEFAULT_NEW_JELLY_SPAWN_COUNT = 1;

    /// <summary>Name of the file the template came from, for messages and logs.</summary>
    public string FileName { get; init; } = "";

    /// <summary>What to collect: per entry a type and an amount. Also the colour pool of random jellies and tray balls.</summary>
    public required ImmutableArray<Jelly> levelTargets { get; init; }

    /// <summary>Fixed sequence of tray balls (stack count and type) dealt before random ones; may be empty.</summary>
    public ImmutableArray<Jelly> jellyTrayOverride { get; init; } = ImmutableArray<Jelly>.Empty;

    /// <summary>Coins paid when the level is won.</summary>
    public required int moneyOnWin { get; init; }

    /// <summary>Position of the cloud's pivot in the level (the level stands at the world origin), on the z = 0 plane.</summary>
    public required Vector3 cloudPivotTrans { get; init; }

    /// <summary>The move budget.</summary>
    public required int moveCount { get; init; }

    /// <summary>The cloud's radius in world units; the cloud visual is scaled to twice this.</summary>
    public float cloudRadius { get; init; } = DEFAULT_CLOUD_RADIUS;

    /// <summary>Percent chance (0 to 100) that a generated cloud jelly takes a target's colour.</summary>
    public float _targetColorMatchPercentage { get; init; } = DEFAULT_TARGET_COLOR_MATCH_PERCENTAGE;

    /// <summary>Percent chance (0 to 100) that a random tray ball takes a target's colour.</summary>
    public float _jellyTrayTargetMatchPercentage { get; init; } = DEFAULT_JELLY_TRAY_TARGET_MATCH_PERCENTAGE;

    /// <summary>Distance from the world origin at which a jelly spawned after a shot is placed.</summary>
    public float _jellySpawnDist { get; init; } = DEFAULT_JELLY_SPAWN_DIST;

    /// <summary>Jellies spawned after each shot.</summary>
    public int newJellySpawnCount { get; init; } = DEFAULT_NEW_JELLY_SPAWN_COUNT;

    /// <summary>The colours of this level (Red to Purple, each at most once).</summary>
    public required ImmutableArray<JellyTypes> availableJelliesInLevel { get; init; }

    /// <summary>The spawn points; their order gives each initial jelly its name index.</summary>
    public required ImmutableArray<JellySpawnerTemplate> jellySpawnersInScene { get; init; }

    /// <summary>Shown as a hard level in the level menu.</summary>
    public bool isHardLevel { get; init; }

    /// <summary>Where spawner <paramref name="index"/> stands in the world, the level being at the origin.</summary>
    public Vector3 SpawnerWorldPosition(int index) => cloudPivotTrans + jellySpawnersInScene[index].position;
}

/// <summary>One spawn point of a level template: makes one jelly when the level is set up.</summary>
public readonly record struct JellySpawnerTemplate
{
    public JellySpawnerTemplate() { }

    /// <summary>Offset from the cloud pivot (not turned with it), on the z = 0 plane, within the cloud radius.</summary>
    public required Vector3 position { get; init; }

    /// <summary>Make exactly <see cref="_overrideValues"/> instead of a random jelly.</summary>
    public bool _overrideJellyData { get; init; }

    /// <summary>The jelly is a locked (chained) obstacle; needs an override.</summary>
    public bool _isLockedJelly { get; init; }

    /// <summary>A locked jelly with one chain instead of two.</summary>
    public bool _isSingleLock { get; init; }

    /// <summary>Count and type to make when overriding; (0, None) otherwise.</summary>
    public Jelly _overrideValues { get; init; } = new(0, JellyTypes.None);

    /// <summary>The spawner makes a stone.</summary>
    public bool MakesStone => _overrideJellyData && _overrideValues.jellyType == JellyTypes.StoneBall;

    /// <summary>Chains on the jelly this spawner makes: 0, 1 or 2.</summary>
    public int ChainCount => _isLockedJelly ? (_isSingleLock ? 1 : 2) : 0;
}
