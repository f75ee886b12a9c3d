using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;
using Vorlith.Jellies;

namespace Vorlith.Board;

/// <summary>
/// The root of a level template: its targets, move budget, colours and reward, the cloud's pivot
/// and the spawn points. Builds the cloud, animates it in, keeps the numbers upright, freezes the
/// cloud while a shot flies, attracts it again afterwards and adds new jellies after each shot.
/// </summary>
/// <remarks>
/// A jelly is in <see cref="spawnedJellies"/> at most once when added through <see cref="AddJellyToList"/>;
/// merging and flying jellies leave it. New jellies come only while the game is Started; the intro
/// and the attraction run whatever the state. The hit and the chain (Level.Hit.cs), stacks and their
/// distribution (Level.Stacks.cs) and the finish (Level.Finish.cs) act on the same fields.
/// </remarks>
public sealed partial class Level : Component
{
    public const string FlyingLayerName = "FlyingJelly";
    /// <summary>Scale of the pivot at the start of the grow-in (not zero, so nothing degenerates).</summary>
    public const float CLOUD_START_SCALE = 0.00001f;
    /// <summary>Random spread of a full-stack copy around where it appears.</summary>
    public const float FULL_STACK_SPREAD = 0.3f;
    /// <summary>Delay between new jellies appearing and the cannon being told.</summary>
    public const float NEW_JELLY_NOTICE_DELAY = 0.5f;

    /// <summary>What to collect; also the colour pool of random jellies and tray balls.</summary>
    public Jelly[] levelTargets = Array.Empty<Jelly>();
    /// <summary>Fixed sequence of tray balls.</summary>
    public Jelly[] jellyTrayOverride = Array.Empty<Jelly>();
    public int moneyOnWin;
    /// <summary>The centre the jellies are drawn to and turn around.</summary>
    public Transform? cloudPivotTrans;
    public int moveCount;
    /// <summary>Moves left; written by the move budget.</summary>
    public int currentMoveCount;
    public float cloudRadius = 2f;
    public float _targetColorMatchPercentage = 50f;
    public float _jellyTrayTargetMatchPercentage = 50f;
    /// <summary>Distance from the world origin at which a jelly added after a shot is placed.</summary>
    public float _jellySpawnDist = 4f;
    public int newJellySpawnCount = 1;
    public JellyTypes[] availableJelliesInLevel = Array.Empty<JellyTypes>();
    /// <summary>The spawn points; their order gives each initial jelly its name index.</summary>
    public List<JellySpawner> jellySpawnersInScene = new();
    public bool isHardLevel;
    /// <summary>The cloud's backdrop, scaled to twice the radius.</summary>
    public Transform? cloudVisualTrans;
    /// <summary>The live members of the cloud.</summary>
    public List<JellyController> spawnedJellies = new();
    public Transform? LevelTransform { get; set; }
    /// <summary>The jelly at the centre of the current hit.</summary>
    public JellyController? centerJellyController;
    public bool _distributingStacks;
    /// <summary>The chain found by the current hit.</summary>
    public List<JellyController> jellysChain = new();
    public int _remainingStacks;
    public float _cloudScaleTime = 0.5f;
    public float _cloudRotTime = 1.5f;
    public Vector3 _cloudRotAmount = new(0f, 0f, 45f);
    public Ease _cloudScaleEase = Ease.OutBounce;
    public Ease _cloudRotEase = Ease.OutSine;
    public List<JellyController> _validControllers = new();
    readonly JellyDistributer _jellyDistributer = new();
    readonly List<JellyController> _removeScratch = new();
    readonly List<JellyController> _castScratch = new(), _searchScratch = new();

    /// <summary>The pivot finished its grow-in (the cannon would become usable here).</summary>
    public bool IntroScaleCompleted { get; private set; }

    public JellyDistributer JellyDistributer => _jellyDistributer;

    readonly Action<bool> _stopRotation;
    readonly Action _distributeStackInit;

    public Level()
    {
        _stopRotation = StopRotation;
        _distributeStackInit = DistributeStackInit;
    }

    /// <summary>Builds the cloud: one jelly per spawner, named and sorted, then the intro.</summary>
    public void InitializeLevel()
    {
        GameEvents.Instance?.OnMergeComplete.AddListener(_distributeStackInit);
        GameEvents.Instance?.OnShoot.AddListener(_stopRotation);
        spawnedJellies = new List<JellyController>();
        if (GlobalReferences.Instance is { } refs) refs.cloudOriginPoint = cloudPivotTrans;
        LevelTransform = Transform;
        GlobalReferences.Instance?.cloudHandler?.InitializeCloud();
        Transform.Position = Vector3.Zero;
        Transform.LocalScale = Vector3.One;

        for (int i = 0; i < jellySpawnersInScene.Count; i++)
        {
            var spawner = jellySpawnersInScene[i];
            if (spawner == null) continue;
            var jelly = spawner.InitializeJelly(hasName: i);
            if (jelly == null) continue;
            jelly.isJellyActive = true;
            spawnedJellies.Add(jelly);
        }
        RenameJellyByStackCount();
        spawnedJellies = _jellyDistributer.SortByNumber2(spawnedJellies, JellyTypes.Blue, true);
        if (cloudVisualTrans != null) cloudVisualTrans.LocalScale = new Vector3(2f * cloudRadius);
        StockJellies();
        PresizeJellyLists();
        CoroutineManager.Instance?.RunRoutine(AnimateLevel());
    }

    /// <summary>The intro: the frozen, outlined cloud grows in with a bounce and turns, then the jellies come alive.</summary>
    public IEnumerator AnimateLevel()
    {
        GlobalReferences.Instance?.Cannon?.SetCannonActive(false);
        yield return CoroutineWaitDelay.ZeroPointOneSeconds;
        foreach (var jelly in spawnedJellies)
        {
            if (jelly == null || jelly.IsDestroyed) continue;
            jelly.ParentToCloudDelayed(0f);
            jelly.DisableCompletePhysics();
            jelly.OutLineState(true);
        }
        yield return CoroutineWaitDelay.ZeroPointOneSeconds;
        var pivot = cloudPivotTrans;
        if (pivot == null || pivot.GameObject.IsDestroyed) yield break;
        pivot.DOScale(CLOUD_START_SCALE, 0f);
        yield return CoroutineWaitDelay.ZeroPointOneSeconds;
        if (pivot.GameObject.IsDestroyed) yield break;
        pivot.DOScale(1f, _cloudScaleTime).SetEase(_cloudScaleEase).OnComplete(() =>
        {
            IntroScaleCompleted = true;
            GlobalReferences.Instance?.Cannon?.SetCannonActive(true);
        });
        pivot.DORotate(_cloudRotAmount, _cloudRotTime).SetEase(_cloudRotEase);
        yield return new WaitForSeconds(_cloudScaleTime * 0.3f);
        foreach (var jelly in spawnedJellies)
        {
            if (jelly == null || jelly.IsDestroyed) continue;
            jelly.EnabledCompletePhysics();
            jelly.OutLineState(false);
        }
    }

    /// <summary>Each jelly is named by its count and type: " 4 Red".</summary>
    public void RenameJellyByStackCount()
    {
        foreach (var jelly in spawnedJellies)
        {
            if (jelly?.getJellyData is not { } data) continue;
            jelly.GameObject.Name = string.Format(CultureInfo.InvariantCulture, " {0} {1}", data.stackCount, data.jellyType);
        }
    }

    protected override void Update()
    {
        ResetJellyRotation();
        if (_reserveToBuild > 0 && Engine.Time.FrameCount >= _reserveFromFrame) BuildReserve();
    }

    // Before the jellies' own calls pull them: a big cloud's jellies and their bodies are out of the
    // caches after the last step, and fetched all at once here their waits overlap.
    protected override void FixedUpdate() => JellyController.FetchForPull(spawnedJellies);

    /// <summary>Keeps every number of the cloud and of the chain upright.</summary>
    public void ResetJellyRotation()
    {
        UprightLabels(spawnedJellies);
        UprightLabels(jellysChain);
    }

    // After the physics step a big cloud's jellies are out of the caches: what later jellies of the
    // list read is asked for a few places ahead (JellyController.FetchForLabel), so the waits overlap.
    static void UprightLabels(List<JellyController> jellies)
    {
        int n = jellies.Count;
        int stages = n >= Prefetch.LongLoop ? JellyController.LabelFetchAhead.Length : 0;
        for (int i = 0; i < n; i++)
        {
            for (int stage = 0; stage < stages; stage++)
            {
                int ahead = i + JellyController.LabelFetchAhead[stage];
                if (ahead < n) jellies[ahead]?.FetchForLabel(stage);
            }
            jellies[i]?.RotateText();
        }
    }

    /// <summary>A shot left the cannon: the resting cloud freezes. A discard changes nothing.</summary>
    public void StopRotation(bool shootState)
    {
        if (shootState) return;
        foreach (var jelly in spawnedJellies) jelly?.StopRotation();
    }

    /// <summary>After a shot: every active jelly is pulled again, so the cloud settles around the pivot.</summary>
    public void AttractCloudJellies()
    {
        foreach (var jelly in spawnedJellies)
            if (jelly != null && jelly.GameObject.ActiveInHierarchy) jelly.RestartAttraction(false, false);
    }

    public void ActivateAllCloudJelly()
    {
        RemoveMatchedJelliesFromList(jellysChain);
        foreach (var jelly in spawnedJellies)
        {
            if (jelly == null) continue;
            jelly.isJellyActive = true;
            jelly.shooter = false;
            jelly.OutLineState(false);
        }
    }

    public void DisableOutlines()
    {
        foreach (var jelly in spawnedJellies) jelly?.OutLineState(false);
    }

    /// <summary>The movable members of the list leave the cloud (stones and locked jellies stay), heavier.</summary>
    public void RemoveMatchedJelliesFromList(List<JellyController> list)
    {
        // Copied first: the chain may be the very list being emptied elsewhere. The copy is kept for the
        // next call, since the cannon's aiming asks for this often.
        var members = _removeScratch;
        members.Clear();
        members.AddRange(list);
        foreach (var jelly in members)
        {
            if (jelly == null || !spawnedJellies.Contains(jelly)) continue;
            if (jelly.isLockedJelly || jelly.getJellyData?.jellyType == JellyTypes.StoneBall) continue;
            jelly.IncreseWeight();
            spawnedJellies.Remove(jelly);
        }
        members.Clear();
    }

    public void RemoveMatchedJelliesFromList(JellyController jelly) => spawnedJellies.Remove(jelly);

    public void AddJellyToList(JellyController jellyController)
    {
        if (!spawnedJellies.Contains(jellyController)) spawnedJellies.Add(jellyController);
    }

    /// <summary>The radius of a jelly's visual (pass child 0) plus a margin.</summary>
    public float GetJellySize(Transform t) => t.LocalScale.X * 0.5f + 0.025f;

    /// <summary>After a shot: new jellies, only while the game is Started.</summary>
    public void CheckForNewJellySpawn()
    {
        if (GameState.Instance?.CurrentGameState != EGameState.Started) return;
        SpawnRandomJelly(newJellySpawnCount);
    }

    /// <summary>
    /// Adds jellies from random spawners, placed on the far side of the pivot at the spawn distance from it,
    /// and tells the cannon half a second later.
    /// </summary>
    public void SpawnRandomJelly(int jellyCount)
    {
        if (jellySpawnersInScene.Count == 0) return;
        for (int i = 0; i < jellyCount; i++)
        {
            var spawner = jellySpawnersInScene.GetRandomItem();
            var jelly = spawner?.GenerateRandomJelly(-1, isSpawnedJelly: true, parentToCloud: false, isOnboardingJelly: false);
            if (jelly == null) continue;
            Vector3 pivot = cloudPivotTrans?.Position ?? Vector3.Zero;
            Vector3 d = (pivot - jelly.Transform.Position).Normalized();
            if (d == Vector3.Zero) d = Vector3.UnitY;
            // The spawn distance is measured from the cloud's pivot, which levels place where they like.
            jelly.Transform.Position = pivot + d * _jellySpawnDist;
            spawnedJellies.Add(jelly);
            jelly.SetAttraction(true, false);
        }
        CoroutineManager.Instance?.RunRoutine(NotifyNewJellies());
    }

    IEnumerator NotifyNewJellies()
    {
        var r = _notifyFree.Count > 0 ? _notifyFree.Pop() : new NotifyRoutine(this);
        return r.Restart();
    }

    /// <summary>A full stack's copy that flies to the target display.</summary>
    public JellyController? SpawnRandomJelly(Jelly jelly, Vector3 spawnPos)
    {
        var random = Engine.Random;
        float x = spawnPos.X + random.Range(-FULL_STACK_SPREAD, FULL_STACK_SPREAD);
        float y = spawnPos.Y + random.Range(-FULL_STACK_SPREAD, FULL_STACK_SPREAD);
        var data = GlobalReferences.Instance?.jellySpawnData;
        var prefab = data?.GetSpawnableJelly(jelly.jellyType)?.jellyPrefab;
        if (prefab == null) return null;
        var copy = Engine.Pool.Get(prefab, new Vector3(x, y, spawnPos.Z), Quaternion.Identity);
        var controller = copy.GetComponent<JellyController>();
        if (controller == null) return null;
        controller.DisableCompletePhysics();
        controller.getJellyData?.InitializeJelly(jelly.jellyType, jelly.targetAmount);
        KillShooterJelly(controller);
        return controller;
    }

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is not { IsDestroyed: false } hub) return;
        hub.OnMergeComplete.RemoveListener(_distributeStackInit);
        hub.OnShoot.RemoveListener(_stopRotation);
    }
}
