using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;
using Vorlith.Jellies;

namespace Vorlith.Board;

/// <summary>
/// The hit: a shot's first contact with the cloud becomes a chain (the connected jellies of its type
/// plus the obstacles touching them), which is merged into the shot; the shot is then completed. Also
/// the aiming preview's gentler search and the collection of one jelly.
/// </summary>
/// <remarks>
/// isJellyActive doubles as the search's visited mark: a search deactivates what it collects and
/// <see cref="ActivateAllCloudJelly"/> undoes that before the next one.
/// </remarks>
public sealed partial class Level
{
    /// <summary>A contact without a chain is searched once more this long after.</summary>
    public const float RECHECK_DELAY = 0.3f;

    /// <summary>A shot touched the cloud: search the chain; merge it, or look again a moment later.</summary>
    public void OnJellyHit(JellyTypes jellyTypes, Transform center, JellyController bulletJellyController, Transform collisionTransfrom, bool reCheck)
    {
        ActivateAllCloudJelly();
        if (GlobalReferences.Instance?.levelTargetDataController is { levelTargetCompleted: true }) return;
        if (center == null || bulletJellyController == null || bulletJellyController.IsDestroyed) return;

        var bullet = bulletJellyController;
        var origin = GlobalReferences.Instance?.cloudOriginPoint;
        int direction = origin == null || bullet.Transform.Position.X >= origin.Position.X ? 1 : -1;
        GlobalReferences.Instance?.cloudHandler?.RotateCloudDelayed(direction, bullet.ParentToCloudWhenAlive);

        _distributingStacks = false;
        AddJellyToList(bullet);
        centerJellyController = bullet;

        var visual = center.ChildCount > 0 ? center.GetChild(0) : center;
        float r = GetJellySize(visual);
        if (bullet.BallRB is { } body)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
        }

        // Into kept lists: a hit would otherwise make two lists.
        _castScratch.Clear();
        _jellyDistributer.CastInto(visual.Position, jellyTypes, r, true, _castScratch);
        _searchScratch.Clear();
        _jellyDistributer.SearchInto(jellyTypes, _castScratch, true, _searchScratch);
        jellysChain.AddRange(_searchScratch);
        _searchScratch.Clear();
        _castScratch.Clear();

        if (jellysChain.Count > 1)
        {
            MergeJellies(jellyTypes, bullet, false);
            return;
        }
        GlobalReferences.Instance?.jellyMergeManager?.ApplyImpact(bullet.Transform);
        if (reCheck) ShootComplete();
        else CoroutineManager.Instance?.RunRoutine(OnJellyHitCheck(jellyTypes, center, bullet, collisionTransfrom, reCheck));
    }

    public IEnumerator OnJellyHitCheck(JellyTypes jellyTypes, Transform center, JellyController bulletJellyController, Transform collisionTransfrom, bool reCheck)
    {
        var r = _hitCheckFree.Count > 0 ? _hitCheckFree.Pop() : new HitCheckRoutine(this);
        return r.Begin(jellyTypes, center, bulletJellyController, collisionTransfrom);
    }

    /// <summary>
    /// The active jellies the chain sphere at center touches: those of the type (locked ones too) and
    /// stones of any colour. Each one collected is marked visited.
    /// </summary>
    public List<JellyController> GetShpereCastObj(Vector3 center, JellyTypes jellyTypes, float size) =>
        _jellyDistributer.GetShpereCastObj(center, jellyTypes, size, true);

    /// <summary>The chain, depth first, each member after those found from it; stones and locks end a branch.</summary>
    public List<JellyController> RecursiveSearch(JellyTypes jellyTypes, List<JellyController> jellies) =>
        _jellyDistributer.RecursiveSearch(jellyTypes, jellies, true);

    /// <summary>
    /// The chain leaves the cloud and goes to the merge manager, which pulls every member into bullet.
    /// Power-ups set the chain and the centre themselves first.
    /// </summary>
    public void MergeJellies(JellyTypes jellyTypes, JellyController bulletJellyController, bool isMagnetPowerup)
    {
        RemoveMatchedJelliesFromList(jellysChain);
        centerJellyController = bulletJellyController;
        _distributingStacks = false;
        _jellyDistributer.SortByNumber(spawnedJellies, jellyTypes, true);
        GameEvents.Instance?.OnJellyListInitialized.Invoke(jellysChain, isMagnetPowerup);
    }

    /// <summary>
    /// The end of a shot: a centre of 9 or less rejoins the cloud, the cloud settles again, new jellies
    /// come and the finish check starts. Nothing happens outside Started.
    /// </summary>
    public void ShootComplete()
    {
        if (GameState.Instance?.CurrentGameState != EGameState.Started) return;
        var centre = centerJellyController;
        if (centre != null && !centre.IsDestroyed && centre.getJellyData is { stackCount: <= 9 })
        {
            centre.EnabledCompletePhysics();
            centre.isJellyActive = true;
            centre.shooter = false;
            AddJellyToList(centre);
            jellysChain.Clear();
        }
        else RemoveMatchedJelliesFromList(jellysChain);

        ActivateAllCloudJelly();
        jellysChain.Clear();
        AttractCloudJellies();
        CheckForNewJellySpawn();
        _distributingStacks = false;
        CoroutineManager.Instance?.RunRoutine(IsLevelFinished());
        Logger.Log("ShootCompleted");
    }

    /// <summary>Sends the jelly to the target display (it counts one target there) and out of the cloud.</summary>
    public void KillShooterJelly(JellyController jellyStackCompleted)
    {
        if (jellyStackCompleted == null || jellyStackCompleted.IsDestroyed) return;
        int type = (int)(jellyStackCompleted.getJellyData?.jellyType ?? JellyTypes.None);
        _jellyDistributer.KillShooterJelly(jellyStackCompleted, FlyingLayerName, MatchedCallback(type));
        RemoveMatchedJelliesFromList(jellyStackCompleted);
    }

    public void OnMatched(int jellyType, int targetCount) => GameEvents.Instance?.OnMatched.Invoke(jellyType, targetCount);

    /// <summary>
    /// The aiming preview: outlines the unlocked jellies of the type that a ball landing at centerPos would
    /// join, and returns the sum of their counts (the cannon adds the ball's own).
    /// </summary>
    public int OnRayHit(JellyTypes jellyTypes, Transform hitJelly, Vector3 centerPos)
    {
        if (hitJelly == null) return 0;
        var visual = hitJelly.ChildCount > 0 ? hitJelly.GetChild(0) : hitJelly;
        float r = GetJellySize(visual);
        // Scratch lists: the cannon asks on every aiming move.
        _rayCast.Clear();
        _rayFound.Clear();
        _jellyDistributer.CastInto(centerPos, jellyTypes, r, false, _rayCast);
        _jellyDistributer.SearchInto(jellyTypes, _rayCast, false, _rayFound);
        ActivateAllCloudJelly();
        DisableOutlines();
        int sum = 0;
        foreach (var jelly in _rayFound)
        {
            jelly.OutLineState(true);
            sum += jelly.getJellyData?.stackCount ?? 0;
        }
        _rayCast.Clear();
        _rayFound.Clear();
        return sum;
    }

    readonly List<JellyController> _rayCast = new();
    readonly List<JellyController> _rayFound = new();
}
