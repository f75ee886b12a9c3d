using System.Collections;
using System.Numerics;
using Vorlith.Feedback;
using Vorlith.Platform;

namespace Vorlith.Economy;

/// <summary>
/// Scatters pooled interface icons around a point and pulls them to a target, optionally crediting
/// the balance as they land. A screen effect for any screen; the game's own coin flights use the
/// currency manager.
/// </summary>
public sealed class UIMagnetEffect : Component
{
    public const float BURST_RANGE = 200f;
    public const float MIN_LEG_TIME = 0.3f;
    public const float MAX_LEG_TIME = 0.6f;
    public const float HAPTIC_GAP = 0.05f;

    public Transform? _objectParent;
    /// <summary>Icons fly to its local position.</summary>
    public Transform? _objectTarget;
    public int _maxObjectCount = 20;
    public bool _canPlayHaptic = true;

    /// <summary>Spawns the icons; with isCoin, each credits its share on arrival and the remainder is credited at once.</summary>
    public void SpawnObjects(int quantityToSpawn, Vector3 spawnPos, Prefab objectId, bool isCoin, CurrencyManager? manager)
    {
        int perObject = 1, remainder = 0;
        if (_maxObjectCount < quantityToSpawn)
        {
            perObject = _maxObjectCount > 0 ? quantityToSpawn / _maxObjectCount : 0;
            remainder = _maxObjectCount > 0 ? quantityToSpawn % _maxObjectCount : quantityToSpawn;
            quantityToSpawn = Math.Max(0, _maxObjectCount);
        }
        var random = Engine.Random;
        for (int i = 0; i < quantityToSpawn; i++)
        {
            var copy = Engine.Pool.Get(objectId, Transform.Position, Quaternion.Identity, _objectParent);
            var t = copy.Transform;
            t.LocalPosition = spawnPos;
            t.LocalScale = Vector3.One;
            t.LocalEulerAngles = new Vector3(0f, 0f, random.Range(0, 360));
            var p = t.LocalPosition;
            var burst = new Vector3(random.Range(p.X - BURST_RANGE, p.X + BURST_RANGE), random.Range(p.Y - BURST_RANGE, p.Y + BURST_RANGE), 0f);
            var target = _objectTarget?.LocalPosition ?? p;
            Engine.Tweens.Sequence()
                .Append(t.DOLocalMove(burst, random.Range(MIN_LEG_TIME, MAX_LEG_TIME)).SetEase(Ease.OutBack))
                .Append(t.DOLocalMove(target, random.Range(MIN_LEG_TIME, MAX_LEG_TIME)).SetEase(Ease.Linear))
                .SetTarget(t)
                .OnComplete(() => Arrived(copy, isCoin, manager, perObject));
        }
        if (isCoin && manager != null) manager.UpdateCurrency(remainder, true, false);
    }

    void Arrived(GameObject copy, bool isCoin, CurrencyManager? manager, int perObject)
    {
        if (_canPlayHaptic)
        {
            // Straight to the device: this effect's taps ignore the haptics switch.
            Engine.Haptics.Play(nameof(HapticsHandler.HapticTypes.LightImpact));
            _canPlayHaptic = false;
            StartCoroutine(HapticAgain());
        }
        if (!copy.IsDestroyed) Engine.Pool.Release(copy);
        if (isCoin && manager != null) manager.UpdateCurrency(perObject, true, false);
    }

    IEnumerator HapticAgain()
    {
        yield return new WaitForSeconds(HAPTIC_GAP);
        _canPlayHaptic = true;
    }
}
