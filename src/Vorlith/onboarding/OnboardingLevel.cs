using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Onboarding;

/// <summary>
/// A tutorial: the template names the level it runs at and builds a copy of itself, which spawns its own
/// small cloud and tray (apart from the level's own jellies), plays its scripted demonstration and ends
/// when the player taps continue.
/// </summary>
/// <remarks>
/// The template is an inactive object holding the designer's values and the factory of its copy; only the
/// copy runs. Every step of a script carries the generation it was started in, so steps still pending
/// when the script moves on or ends do nothing.
/// </remarks>
public class OnboardingLevel : Component
{
    public int activationLevel;
    public JellySpawner?[] spawnPoints = Array.Empty<JellySpawner?>();
    public Vector3 spawnPositionOffset;
    public Transform? centerPivotTrans;
    public string headerText = "";
    public string descriptionText = "";
    public string topHeaderText = "";
    public Transform? handTrans;
    public Transform? loadPosTrans;
    public Transform?[] jellyTraySpawnPositions = Array.Empty<Transform?>();
    public Jelly[] jellyTrayOverrides = Array.Empty<Jelly>();
    public SpriteRenderer? handSpriteRenderer;
    public LineRenderer? onboardingLineRenderer;
    public float _powerupRadius = 0.4f;
    public List<JellyController> spawnedJellies = new();
    public List<JellyController> spawnedShootingBalls = new();
    public OnboardingLevel? _activeInstance;
    public List<JellyController> _tempNeighbors = new();

    /// <summary>Name the dump shows while this tutorial runs.</summary>
    public string tutorialName = "";
    /// <summary>Builds the copy; set on the template.</summary>
    public Prefab? _prefab;

    protected int _generation;
    bool _ended;

    /// <summary>The copy has released the screen and removed its demonstration.</summary>
    public bool HasEnded => _ended;

    public OnboardingLevel OnboardingLevelParent => this;

    protected static OnboardingManager? Manager => OnboardingManager.Instance;

    /// <summary>On the template: makes the copy, starts its cloud and its tray, and returns it.</summary>
    public virtual OnboardingLevel InitializeOnboarding()
    {
        var root = _prefab?.Instantiate() ?? throw new InvalidOperationException($"Tutorial '{tutorialName}' has no template to copy.");
        root.Transform.Position += spawnPositionOffset;
        var copy = root.GetComponent<OnboardingLevel>() ?? throw new InvalidOperationException($"Tutorial '{tutorialName}' copy has no tutorial component.");
        _activeInstance = copy;
        CoroutineManager.Instance?.RunRoutine(copy.SpawnJelliesDelayed());
        copy.GenerateJellyTray();
        return copy;
    }

    public IEnumerator SpawnJelliesDelayed() => SpawnJelliesDelayed(spawnPoints);

    public IEnumerator SpawnJelliesDelayed(JellySpawner?[] overrideSpawners)
    {
        yield return null;
        if (IsDestroyed || _ended) yield break;
        spawnedJellies = new List<JellyController>();
        foreach (var spawner in overrideSpawners)
        {
            var jelly = spawner?.InitializeJelly(isOnboardingJelly: true);
            if (jelly == null) continue;
            // Drawn by the tutorial camera only and kept apart from the level's bodies from the first step.
            jelly.isOnboardingJelly = true;
            jelly._cloudTransForm = centerPivotTrans;
            Utils.ChangeLayerRecursively(jelly.GameObject, JellyController.ONBOARDING_LAYER);
            spawnedJellies.Add(jelly);
        }
    }

    public void GenerateJellyTray()
    {
        spawnedShootingBalls = new List<JellyController>();
        var data = GlobalReferences.Instance?.jellySpawnData;
        for (int i = 0; i < jellyTrayOverrides.Length && i < jellyTraySpawnPositions.Length; i++)
        {
            var record = jellyTrayOverrides[i];
            var at = jellyTraySpawnPositions[i];
            var prefab = data?.GetSpawnableJelly(record.jellyType)?.jellyPrefab;
            if (prefab == null || at == null) continue;
            var copy = prefab.Instantiate(at.Position, Quaternion.Identity);
            var controller = copy.GetComponent<JellyController>();
            var jellyData = copy.GetComponent<JellyData>();
            if (controller == null || jellyData == null) continue;
            controller.DisableCompletePhysics();
            controller.shooter = true;
            controller.isOnboardingJelly = true;
            jellyData.stackCount = record.targetAmount;
            jellyData.jellyType = record.jellyType;
            jellyData.InitializeJelly();
            Utils.ChangeLayerRecursively(copy, JellyController.ONBOARDING_LAYER);
            spawnedShootingBalls.Add(controller);
        }
    }

    public virtual void RestartOnboardingActions()
    {
        RemoveJellies(spawnedJellies);
        RemoveJellies(spawnedShootingBalls);
        CoroutineManager.Instance?.RunRoutine(SpawnJelliesDelayed());
        GenerateJellyTray();
    }

    /// <summary>Stops the jellies' tweens and destroys their holders (the soft body's wrapper, else the jelly itself).</summary>
    protected static void RemoveJellies(List<JellyController> jellies)
    {
        foreach (var jelly in jellies)
        {
            if (jelly == null || jelly.IsDestroyed) continue;
            jelly.Transform.DOKill();
            if (jelly.Transform.ChildCount > 0) jelly.Transform.GetChild(0).DOKill();
            var holder = jelly.SoftBody?.JellyParent;
            Destroy(holder != null && !holder.GameObject.IsDestroyed ? holder.GameObject : jelly.GameObject);
        }
        jellies.Clear();
    }

    public virtual void ShootBall(Vector3 direction, Action? OnMergeComplete)
    {
        if (spawnedShootingBalls.Count == 0) return;
        var ball = spawnedShootingBalls[0];
        if (ball == null || ball.IsDestroyed) return;
        ball.EnabledCompletePhysics();
        ball.OnMergeComplete += () => OnMergeComplete?.Invoke();
        ball.BallRB?.AddForce(direction, ForceMode.Impulse);
    }

    /// <summary>A shot tutorial ball touched the tutorial cloud: its colour and the stones merge towards it.</summary>
    public virtual void OnBallShot(JellyController target)
    {
        target.DisableCompletePhysics();
        int merging = 0;
        int generation = _generation;
        void Countdown()
        {
            merging--;
            if (merging == 0 && generation == _generation && !IsDestroyed) StartCoroutine(FinishShot(target));
        }
        var type = target.getJellyData?.jellyType;
        foreach (var jelly in spawnedJellies)
        {
            if (jelly == null || jelly.IsDestroyed || !jelly.GameObject.ActiveInHierarchy) continue;
            jelly.RestartAttraction(false, false);
            var own = jelly.getJellyData?.jellyType;
            if (own != type && !jelly.isStoneBall) continue;
            if (!jelly.isLockedJelly && !jelly.isStoneBall) merging++;
            jelly.InitializeMerge(target.Transform, Countdown, false, true);
        }
    }

    IEnumerator FinishShot(JellyController target)
    {
        yield return CoroutineWaitDelay.OneSecond;
        if (target == null || target.IsDestroyed) yield break;
        target.DisableJelly();
        target.OnMergeComplete?.Invoke();
    }

    public virtual void CheckNextOnboardingAction() { }

    /// <summary>Continue was tapped and the panel has gone: the screen goes back to the level.</summary>
    public virtual void DisableOnboarding()
    {
        var manager = Manager;
        if (manager != null && manager.isOnboardingActive)
        {
            manager.isOnboardingActive = false;
            StopAllCoroutines();
            RemoveDemonstration();
            GlobalReferences.Instance?.cannonHandler?.SetCannonActive(true);
        }
        else
        {
            StopAllCoroutines();
            RemoveDemonstration();
        }
    }

    /// <summary>Ends the copy: every pending step is void, its jellies and objects go.</summary>
    public void RemoveDemonstration()
    {
        if (_ended) return;
        _ended = true;
        _generation++;
        StopAllCoroutines();
        if (Manager is { } manager) manager.OnHidden -= DisableOnboarding;
        RemoveJellies(spawnedJellies);
        RemoveJellies(spawnedShootingBalls);
        KillTweensBelow(Transform);
        if (onboardingLineRenderer != null && !onboardingLineRenderer.IsDestroyed) Destroy(onboardingLineRenderer.GameObject);
        Destroy(GameObject);
    }

    static void KillTweensBelow(Transform t)
    {
        t.DOKill();
        for (int i = 0; i < t.ChildCount; i++) KillTweensBelow(t.GetChild(i));
    }

    protected override void OnDestroy()
    {
        if (Manager is { } manager) manager.OnHidden -= DisableOnboarding;
    }

    /// <summary>After the delay, the panel comes in and the script starts once it is in.</summary>
    protected IEnumerator ShowPanelDelayed(float delay, string? header, string? description)
    {
        int generation = _generation;
        yield return new WaitForSeconds(delay);
        if (IsDestroyed || generation != _generation) yield break;
        Manager?.ShowOnboardingPanel(CheckNextOnboardingAction, header, description);
    }

    /// <summary>Fades a sprite of the demonstration (the hand, the dark overlay) to an alpha of its colour.</summary>
    protected Tween FadeSprite(SpriteRenderer? sprite, Color colour, float alpha, float duration)
    {
        if (sprite == null) return Engine.Tweens.To(() => 0f, _ => { }, 1f, duration);
        return Engine.Tweens.To(() => sprite.Color.A, a => sprite.Color = colour with { A = a }, alpha, duration).SetTarget(sprite.Transform);
    }

    public JellyController? GetNearestJelly(Transform point)
    {
        JellyController? best = null;
        float bestDistance = float.MaxValue;
        foreach (var jelly in spawnedJellies)
        {
            if (jelly == null || jelly.IsDestroyed) continue;
            float d = Vector3.Distance(jelly.Transform.Position, point.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = jelly;
            }
        }
        return best;
    }

    public void GetNeighbors(JellyController targetJelly, bool useRadius, bool matchSimilarOnly)
    {
        var type = targetJelly.getJellyData?.jellyType;
        foreach (var jelly in spawnedJellies)
        {
            if (jelly == null || jelly.IsDestroyed) continue;
            if (matchSimilarOnly && jelly.getJellyData?.jellyType != type) continue;
            if (useRadius && !(Vector3.Distance(jelly.Transform.Position, targetJelly.Transform.Position) < _powerupRadius)) continue;
            _tempNeighbors.Add(jelly);
        }
    }

    /// <summary>The tutorial's own colour bomb, magnet and syringe: they act on the tutorial cloud only.</summary>
    public void UsePowerup(JellyController targetJelly, PowerupTypes powerupToUse, Action? OnAnimationComplete)
    {
        _tempNeighbors = new List<JellyController>();
        int pending = 0;
        int generation = _generation;
        void Countdown()
        {
            pending--;
            if (pending <= 1 && generation == _generation) OnAnimationComplete?.Invoke();
        }
        var type = targetJelly.getJellyData?.jellyType ?? JellyTypes.None;
        switch (powerupToUse)
        {
            case PowerupTypes.ColorBomb:
                GetNeighbors(targetJelly, true, false);
                pending = _tempNeighbors.Count;
                foreach (var jelly in _tempNeighbors)
                {
                    if (jelly == targetJelly) continue;
                    if (jelly.getJellyData?.jellyType != type) jelly.ChangeJellyColor(type);
                    jelly.InitializeMerge(targetJelly.Transform, Countdown, false, true);
                }
                break;
            case PowerupTypes.Magnet:
                GetNeighbors(targetJelly, false, true);
                pending = _tempNeighbors.Count;
                foreach (var jelly in _tempNeighbors)
                    if (jelly != targetJelly) jelly.InitializeMerge(targetJelly.Transform, Countdown, true, true);
                break;
            case PowerupTypes.Syringe:
                GetNeighbors(targetJelly, true, false);
                foreach (var jelly in _tempNeighbors)
                    if (jelly != targetJelly) jelly.getJellyData?.SetStackCount(3, false, 0.1f, null);
                targetJelly.getJellyData?.SetStackCount(10, true, 0.4f, () =>
                {
                    if (generation == _generation) OnAnimationComplete?.Invoke();
                });
                break;
        }
    }
}
