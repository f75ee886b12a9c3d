using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.Board;

/// <summary>
/// The running copy of the level's targets: counts every collected stack, stone and broken chain against
/// them, tells the target display what changed, and knows when all are met.
/// </summary>
/// <remarks>
/// A target of a colour counts that colour while its amount is above 0; a Random target counts any type,
/// even at 0. Amounts only fall, and stay between 0 and 100. A level without targets never completes.
/// The display keeps the array it is handed at load, so it always sees the current amounts.
/// </remarks>
public sealed class LevelTargetDataController : Component
{
    /// <summary>Highest amount a target can hold after a match.</summary>
    public const int MAX_TARGET_AMOUNT = 100;
    /// <summary>Depth in front of the camera of the point collected jellies fly to without a target display.</summary>
    public const float FALLBACK_TARGET_DEPTH = 7.8f;

    /// <summary>The running targets; empty until loaded.</summary>
    public Jelly[] levelTargetJellies = Array.Empty<Jelly>();
    /// <summary>Every target's amount is 0.</summary>
    public bool levelTargetCompleted;

    /// <summary>Raised once, when the targets are loaded, with the running array.</summary>
    public event Action<Jelly[]>? OnLevelTargetUpdateInitEvent;
    /// <summary>Raised with (target index, new amount) each time a target's amount changes.</summary>
    public event Action<int, int>? OnLevelTargetUpdateEvent;

    readonly Action<int, int> _onMatchUpdateData;

    public LevelTargetDataController() => _onMatchUpdateData = OnMatchUpdateData;

    protected override void Start() => GameEvents.Instance?.OnMatched.AddListener(_onMatchUpdateData);

    protected override void OnDisable()
    {
        if (GameEvents.Instance is { IsDestroyed: false } hub) hub.OnMatched.RemoveListener(_onMatchUpdateData);
    }

    /// <summary>Loads the active level's targets after the level has set up, delay seconds later.</summary>
    public void Init(float delay) => CoroutineManager.Instance?.RunRoutine(LoadJellyTargetData(delay));

    public IEnumerator LoadJellyTargetData(float delay)
    {
        yield return null;
        yield return null;
        yield return null;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        var level = GlobalReferences.Instance?.levelManager?.activeLevel;
        if (level == null || level.IsDestroyed) yield break;
        levelTargetJellies = level.levelTargets.ToArray();
        OnLevelTargetUpdateInitEvent?.Invoke(levelTargetJellies);
    }

    /// <summary>Counts count collected jellies of the type (the first argument carries a type, not an index).</summary>
    public void OnMatchUpdateData(int targetIndex, int target)
    {
        int i = AcceptingTarget((JellyTypes)targetIndex);
        if (i < 0) return;
        int amount = Math.Clamp(levelTargetJellies[i].targetAmount - target, 0, MAX_TARGET_AMOUNT);
        levelTargetJellies[i].targetAmount = amount;
        OnLevelTargetUpdateEvent?.Invoke(i, amount);
        CheckTargets();
    }

    /// <summary>The first target, in order, that counts a jelly of the type; -1 when none does.</summary>
    public int AcceptingTarget(JellyTypes type)
    {
        var targets = levelTargetJellies;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.jellyType == type ? type == JellyTypes.Random || t.targetAmount != 0 : t.jellyType == JellyTypes.Random)
                return i;
        }
        return -1;
    }

    /// <summary>Stores and returns whether every amount is 0.</summary>
    public bool CheckTargets()
    {
        int done = 0;
        foreach (var t in levelTargetJellies)
            if (t.targetAmount == 0) done++;
        levelTargetCompleted = done == levelTargetJellies.Length;
        return levelTargetCompleted;
    }

    /// <summary>
    /// Where a collected jelly of the type flies when the scene has no target display: the top middle of the
    /// view, 7.8 in front of the camera, while a target takes the type; the zero vector otherwise.
    /// </summary>
    public Vector3 GetFallbackTargetPos(JellyTypes type)
    {
        if (levelTargetCompleted || AcceptingTarget(type) < 0) return Vector3.Zero;
        var camera = Camera.Main(Engine);
        if (camera == null) return Vector3.Zero;
        return camera.ViewportToWorldPoint(new Vector3(0.5f, 0.95f, FALLBACK_TARGET_DEPTH));
    }
}
