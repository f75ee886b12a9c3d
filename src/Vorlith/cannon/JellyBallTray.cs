using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Jellies;

namespace Vorlith.Cannon;

/// <summary>
/// The queue of balls waiting beside the cannon: the level's fixed list first, then random balls,
/// never more in all than the move budget, at most <see cref="_slotCount"/> waiting at a time.
/// </summary>
/// <remarks>
/// Balls are jelly templates made inert: kinematic, no collider, marked as shooters, their visual on
/// layer 0. The front of the queue sits in the last slot, next to the cannon.
/// </remarks>
public sealed partial class JellyBallTray : Component
{
    public const string BALL_NAME_FORMAT = "{0}_jellyBullet";
    public const float DEFAULT_INIT_DELAY = 0.3f;
    public const float PLACE_TIME = 0.2f;
    public const float TAKE_TIME = 0.25f;
    /// <summary>Random picks above this type (stones and chains) are replaced by one of the level's colours.</summary>
    public const JellyTypes LAST_RANDOM_PICK = JellyTypes.Random;

    /// <summary>Visible slots, and the balls loaded at initialisation.</summary>
    public int _slotCount = 2;
    int _maxBallCount;
    int _currentBallCount;
    readonly Queue<Transform> _jellyQueue = new();
    /// <summary>Slot positions; the front ball sits in the last one.</summary>
    public Transform[] _jellySlotPos = Array.Empty<Transform>();
    /// <summary>Where balls of the level's fixed list appear.</summary>
    public Transform? _jellySpawnPos;
    Level? _activeLevel;
    int _staticDataLegth;
    /// <summary>The queue as last placed, front first.</summary>
    public readonly List<Transform> transforms = new();
    /// <summary>Anchor of the tray's position on the screen.</summary>
    public RectTransform? _targetPos;

    readonly Action _init;

    public JellyBallTray() => _init = Init;

    /// <summary>Balls the tray may load in all (the moves at initialisation).</summary>
    public int MaxBallCount => _maxBallCount;
    /// <summary>Balls loaded so far, those already taken included.</summary>
    public int CurrentBallCount => _currentBallCount;
    /// <summary>Waiting balls, front first.</summary>
    public IReadOnlyCollection<Transform> Queue => _jellyQueue;

    protected override void Awake()
    {
        if (GameEvents.Instance is not { } hub) return;
        hub.OnGameStarted.AddListener(_init);
        hub.PrepareShootEvent.AddListener(_init);
    }

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is not { IsDestroyed: false } hub) return;
        hub.OnGameStarted.RemoveListener(_init);
        hub.PrepareShootEvent.RemoveListener(_init);
    }

    public void Init() => Init(DEFAULT_INIT_DELAY);

    // The empty rings show from the level's first frame: they wait under the anchor, not in the middle
    // of the field until the balls load.
    bool _placed;

    protected override void Update()
    {
        if (!_placed) _placed = PlaceUnderAnchor();
    }

    bool PlaceUnderAnchor()
    {
        var cam = Camera.Main(Engine);
        if (_targetPos == null || _targetPos.IsDestroyed || cam == null) return false;
        var p = ScreenAnchor.WorldPoint(_targetPos, cam, Transform.Position.Z);
        Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
        return true;
    }

    /// <summary>On the shared host: count from 0 again, wait, move under the anchor, then load and place the balls.</summary>
    public void Init(float delay) => CoroutineManager.Instance?.RunRoutine(InitRoutine(delay));

    IEnumerator InitRoutine(float delay)
    {
        _currentBallCount = 0;
        yield return delay == DEFAULT_INIT_DELAY ? CoroutineWaitDelay.ZeroPointThreeSeconds : new WaitForSeconds(delay);
        if (IsDestroyed) yield break;
        if (_targetPos != null && !_targetPos.IsDestroyed)
        {
            var p = ScreenAnchor.WorldPoint(_targetPos, Camera.Main(Engine), Transform.Position.Z);
            Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
            _placed = true;
        }
        yield return null;
        if (IsDestroyed) yield break;
        _activeLevel ??= GlobalReferences.Instance?.levelManager?.activeLevel;
        _maxBallCount = _activeLevel?.currentMoveCount ?? 0;
        LoadData();
        SetJellyBallPos();
    }

    /// <summary>The level's fixed list length, then the first slots' worth of balls.</summary>
    public void LoadData()
    {
        _activeLevel ??= GlobalReferences.Instance?.levelManager?.activeLevel;
        if (_activeLevel == null) return;
        _staticDataLegth = _activeLevel.jellyTrayOverride.Length;
        LoadJellyInSlot(_slotCount);
    }

    /// <summary>Loads up to value balls, stopping at the budget.</summary>
    public void LoadJellyInSlot(int value)
    {
        if (_currentBallCount >= _maxBallCount) return;
        var level = _activeLevel;
        var spawnData = GlobalReferences.Instance?.jellySpawnData;
        if (level == null || spawnData == null) return;
        for (int n = 0; n < value; n++)
        {
            int k = _currentBallCount;
            var ball = k < _staticDataLegth ? FixedBall(level, spawnData, k) : RandomBall(level, spawnData);
            if (ball != null)
            {
                _jellyQueue.Enqueue(ball.Transform);
                Track(ball.Transform);
            }
            _currentBallCount++;
            if (_currentBallCount >= _maxBallCount) break;
        }
    }

    JellyData? FixedBall(Level level, JellySpawnDataHolder spawnData, int k)
    {
        var entry = level.jellyTrayOverride[k];
        var spawnable = spawnData.GetSpawnableJelly(entry.jellyType);
        var at = _jellySpawnPos != null ? _jellySpawnPos.Position : Transform.Position;
        return MakeBall(spawnable, at, entry.targetAmount);
    }

    JellyData? RandomBall(Level level, JellySpawnDataHolder spawnData)
    {
        var random = Engine.Random;
        int b = random.Range(0, 101);
        JellyTypes type;
        if (level._jellyTrayTargetMatchPercentage >= b && level.levelTargets.Length > 0) type = level.levelTargets.GetRandomItem().jellyType;
        else if (level.availableJelliesInLevel.Length > 0) type = level.availableJelliesInLevel.GetRandomItem();
        else return null;
        if (type > LAST_RANDOM_PICK)
        {
            if (level.availableJelliesInLevel.Length == 0) return null;
            type = level.availableJelliesInLevel.GetRandomItem();
        }
        var spawnable = spawnData.GetSpawnableJelly(type);
        var at = _jellySlotPos.Length > 0 && _jellySlotPos[0] != null ? _jellySlotPos[0].Position : Transform.Position;
        // Drawn only once the template is known, so a missing template costs no draw.
        if (spawnable?.jellyPrefab == null) return null;
        int count = random.Range(spawnData.minJellyNumber, spawnData.maxJellyNumber);
        return MakeBall(spawnable, at, count);
    }

    // Made once: a ball per move would otherwise box its type and format a new name.
    static readonly string[] BallNames = BuildBallNames();

    static string[] BuildBallNames()
    {
        var names = new string[(int)JellyTypes.ChainBall + 1];
        for (int i = 0; i < names.Length; i++)
            names[i] = string.Format(CultureInfo.InvariantCulture, BALL_NAME_FORMAT, (JellyTypes)i);
        return names;
    }

    static string BallName(JellyTypes type) => (uint)type < (uint)BallNames.Length
        ? BallNames[(int)type]
        : string.Format(CultureInfo.InvariantCulture, BALL_NAME_FORMAT, type);

    JellyData? MakeBall(JellySpawnDataHolder.JellySpawnData? spawnable, Vector3 at, int stackCount)
    {
        if (spawnable?.jellyPrefab == null) return null;
        var copy = Engine.Pool.Get(spawnable.jellyPrefab, at, Quaternion.Identity);
        var data = copy.GetComponent<JellyData>();
        var controller = copy.GetComponent<JellyController>();
        if (data == null)
        {
            Destroy(copy);
            return null;
        }
        data.stackCount = stackCount;
        data.jellyType = spawnable.jellyType;
        copy.Name = BallName(spawnable.jellyType);
        data.InitializeJelly();
        if (controller != null)
        {
            controller.shooter = true;
            controller.DisableCompletePhysics();
        }
        if (copy.Transform.ChildCount > 0) Utils.ChangeLayerRecursively(copy.Transform.GetChild(0).GameObject, LayerTable.DEFAULT);
        return data;
    }

    /// <summary>Tweens the waiting balls into the slots, the front ball into the last slot.</summary>
    public void SetJellyBallPos()
    {
        transforms.Clear();
        foreach (var t in _jellyQueue) transforms.Add(t);
        for (int i = 0; i < transforms.Count; i++)
        {
            int slot = _slotCount - 1 - i;
            if (slot < 0 || slot >= _jellySlotPos.Length || _jellySlotPos[slot] == null) continue;
            transforms[i].DOMove(_jellySlotPos[slot].Position, PLACE_TIME);
        }
    }

    /// <summary>Takes the front ball towards pos and loads the next one; none when the tray is empty.</summary>
    public Transform? GetJellyBall(Vector3 pos)
    {
        if (!_jellyQueue.TryDequeue(out var ball)) return null;
        transforms.Remove(ball);
        Untrack(ball);
        ball.DOMove(pos, TAKE_TIME);
        LoadJellyInSlot(1);
        SetJellyBallPos();
        return ball;
    }
}
