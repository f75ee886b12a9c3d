using System.Globalization;
using System.Numerics;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Feedback;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Economy;

/// <summary>
/// The coin balance: saved on every change, shown on the counter (which pulses when coins come in),
/// and fed by coins that fly to the counter from the interface or the world and credit on arrival.
/// </summary>
public sealed class CurrencyManager : Component, IRewardCoins, ICoinBalance
{
    public const float PULSE_SCALE = 1.1f;
    public const float PULSE_STEP = 0.1f;
    public const string LOG_TAG = "Currency";

    public CurrencyData? _currencyData;
    /// <summary>The counter's text.</summary>
    public TextLabel? _currencyText;
    /// <summary>The counter's icon; it pulses when coins are credited.</summary>
    public Transform? _currencyIcon;
    /// <summary>Where flying coins go.</summary>
    public Transform? _currencyTarget;
    /// <summary>Parent of screen-space coins; they fly in its local space, to the target's place in it.</summary>
    public Transform? _2DObjectParent;
    /// <summary>The balance. Read directly by the affordability checks of the shop and the revive offer.</summary>
    public long currencyOwned;
    long ICoinBalance.Balance => currencyOwned;
    readonly int _multiplier = 1;

    public int Multiplier => _multiplier;
    /// <summary>Everything credited as earnings since this manager was made.</summary>
    public long CurrencyEarnedThisLevel { get; private set; }

    /// <summary>Coins on their way now.</summary>
    public int CoinsInFlight { get; private set; }

    /// <summary>Raised after every change of the balance, with the amount (after clamping, so a capped spend reports what it took).</summary>
    public event Action<long>? OnCurrencyChanged;

    string Key => _currencyData?.KEY_CURRENCY_OWNED ?? "Coins";

    // On start rather than on creation: the executable opens the save store after the scene is built.
    protected override void Start()
    {
        currencyOwned = LoadBalance(_currencyData?.defaultValue ?? 0);
        UpdateCurrency(0, false, false);
    }

    /// <summary>
    /// The saved balance. A balance the store cannot give as a whole number of zero or more (hand-edited,
    /// damaged, of another type) is replaced by a sound one with one warning; nothing throws.
    /// </summary>
    long LoadBalance(long defaultValue)
    {
        var store = Engine.Store;
        if (!store.HasKey(Key)) return defaultValue;
        if (store.TryGetString(Key, out var text))
        {
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed))
            {
                if (parsed >= 0) return parsed;
                Logger.LogWarning(LOG_TAG, $"Saved balance \"{text}\" is negative; starting from 0.");
                return 0;
            }
            // A number too large for the balance is capped rather than lost.
            if (System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big))
            {
                Logger.LogWarning(LOG_TAG, $"Saved balance \"{text}\" is out of range; kept as {(big.Sign < 0 ? 0 : long.MaxValue)}.");
                return big.Sign < 0 ? 0 : long.MaxValue;
            }
            Logger.LogWarning(LOG_TAG, $"Saved balance \"{text}\" is not a number; starting from {defaultValue}.");
            return defaultValue;
        }
        // Written by hand as a number instead of text: keep its value.
        long? number = store.TryGetLong(Key, out long asLong) ? asLong : store.TryGetInt(Key, out int asInt) ? asInt : null;
        if (number is long n)
        {
            Logger.LogWarning(LOG_TAG, $"Saved balance is stored as a number, not as text; reading {Math.Max(0, n)}.");
            return Math.Max(0, n);
        }
        Logger.LogWarning(LOG_TAG, $"Saved balance under \"{Key}\" has the wrong type; starting from {defaultValue}.");
        return defaultValue;
    }

    /// <summary>Adds value (negative spends), kept within 0 and the largest balance; saves and shows it. isInit does nothing.</summary>
    public void UpdateCurrency(long value, bool addToLevelEarnings, bool isInit)
    {
        long amount = value * _multiplier;
        long before = currencyOwned;
        long after = amount >= 0
            ? (before > long.MaxValue - amount ? long.MaxValue : before + amount)
            : (before + amount < 0 ? 0 : before + amount);
        currencyOwned = after;
        // Saved as the balance's text, as always; the store makes that text only when it is read.
        Engine.Store.SetNumberText(Key, currencyOwned);
        if (amount > 0) Pulse();
        if (addToLevelEarnings) CurrencyEarnedThisLevel += amount;
        if (_currencyText is { IsDestroyed: false } label) label.Text = CurrencyFormat.FormatNumber(currencyOwned);
        if (after != before)
        {
            if (GameContext.Current is { Tracing: true } game) game.Trace(new TraceRecord("CurrencyChanged", null, new object?[] { after - before, after }));
            OnCurrencyChanged?.Invoke(after - before);
        }
    }

    void Pulse()
    {
        var icon = _currencyIcon;
        if (icon == null || icon.GameObject.IsDestroyed) return;
        Engine.Tweens.Kill(icon);
        icon.DOScale(PULSE_SCALE, PULSE_STEP).SetEase(Ease.Linear);
        icon.DOScale(1f, PULSE_STEP).SetEase(Ease.Linear).SetDelay(PULSE_STEP);
    }

    /// <summary>Coins worth value fly from a screen point (pixels, bottom-left origin) to the counter.</summary>
    public void SpawnCurrency2D(Vector3 spawnPosition, long value, string sourceForAnalytics, bool randomRotation, float startScale, float endScale)
    {
        var data = _currencyData?.currencySpawnData2D;
        if (data?.currencyPrefab == null || _currencyTarget == null) return;
        Split(value, data.maxObjectCount, out int coins, out long perCoin, out long remainder);
        for (int i = 0; i < coins; i++)
        {
            var copy = Engine.Pool.Get(data.currencyPrefab, spawnPosition, Quaternion.Identity, _2DObjectParent);
            copy.Transform.Position = spawnPosition;
            if (copy.GetComponent<Move2DObjectToUI>() is not { } mover) continue;
            long last = i == coins - 1 ? remainder : 0;
            CoinsInFlight++;
            mover.SetTarget(TargetInCoinSpace(), true, sourceForAnalytics, randomRotation, startScale, endScale,
                CoinArrival.Take(this, copy.Transform, perCoin, last).Arrived);
        }
    }

    /// <summary>
    /// Keeps this many screen coins ready, built but not yet woken, so coins paid during play are not built
    /// then; coins already waiting count. They belong to the active scene and go with it.
    /// </summary>
    public void StockCoins2D(int coins)
    {
        var prefab = _currencyData?.currencySpawnData2D?.currencyPrefab;
        if (prefab == null || coins <= 0) return;
        int missing = coins - Engine.Pool.CountInactive(prefab);
        if (missing > 0) Engine.Pool.PrewarmAsleep(prefab, missing);
        CoinArrival.Stock(coins);
    }

    /// <summary>
    /// One screen coin's arrival: what it pays and its callback, made once and kept on the thread's shelf between
    /// coins instead of two closures per coin. Back on the shelf when the coin arrives (a flight killed on the way
    /// is simply dropped).
    /// </summary>
    sealed class CoinArrival
    {
        CurrencyManager _manager = null!;
        Transform _coin = null!;
        long _perCoin, _last;
        public readonly Action Arrived;

        CoinArrival() => Arrived = OnArrived;

        public static void Stock(int count) => Shelf<CoinArrival>.Stock(count, static () => new CoinArrival());

        public static CoinArrival Take(CurrencyManager manager, Transform coin, long perCoin, long last)
        {
            var arrival = Shelf<CoinArrival>.Take(static () => new CoinArrival());
            arrival._manager = manager;
            arrival._coin = coin;
            arrival._perCoin = perCoin;
            arrival._last = last;
            return arrival;
        }

        void OnArrived()
        {
            var (manager, coin, perCoin, last) = (_manager, _coin, _perCoin, _last);
            _manager = null!;
            _coin = null!;
            Shelf<CoinArrival>.Return(this);
            manager.CurrencyReachedUICallback(coin, perCoin, last);
        }
    }

    /// <summary>The target's place in the local space of the screen-space coins' parent.</summary>
    Vector3 TargetInCoinSpace()
    {
        var target = _currencyTarget!;
        var parent = _2DObjectParent;
        if (parent == null || parent == target.Parent) return target.LocalPosition;
        return parent.InverseTransformPoint(target.Position);
    }

    /// <summary>Coins worth value fly from a world point to the counter on the screen.</summary>
    public void SpawnCurrency3D(Vector3 spawnPosition, long value, string sourceForAnalytics, bool randomRotation, float startScale, float endScale)
    {
        var data = _currencyData?.currencySpawnData3D;
        if (data?.currencyPrefab == null || _currencyTarget == null) return;
        Split(value, data.maxObjectCount, out int coins, out long perCoin, out long remainder);
        for (int i = 0; i < coins; i++)
        {
            var copy = Engine.Pool.Get(data.currencyPrefab, spawnPosition, Quaternion.Identity);
            if (copy.GetComponent<Move3DObjectToUI>() is not { } mover) continue;
            long last = i == coins - 1 ? remainder : 0;
            var coin = copy.Transform;
            CoinsInFlight++;
            // The counter is on the screen overlay: the coin chases its screen point.
            mover.SetTarget(_currencyTarget.Position, true, sourceForAnalytics, randomRotation, startScale, endScale,
                () => CurrencyReachedUICallback(coin, perCoin, last), true);
        }
    }

    /// <summary>How value is flown: at most max coins, each worth perCoin, the last one bringing the remainder too.</summary>
    public static void Split(long value, int max, out int coins, out long perCoin, out long remainder)
    {
        perCoin = 1;
        remainder = 0;
        if (value <= 0)
        {
            coins = 0;
            return;
        }
        if (max < value)
        {
            coins = Math.Max(0, max);
            perCoin = coins > 0 ? value / coins : 0;
            remainder = coins > 0 ? value % coins : 0;
            return;
        }
        coins = (int)value;
    }

    /// <summary>One coin has reached the counter: credit it, give the coin back, a light tap on the hand.</summary>
    public void CurrencyReachedUICallback(Transform coin, long amountToAdd, long remainder)
    {
        CoinsInFlight = Math.Max(0, CoinsInFlight - 1);
        UpdateCurrency(amountToAdd, true, false);
        UpdateCurrency(remainder, true, false);
        if (coin != null && !coin.GameObject.IsDestroyed) Engine.Pool.Release(coin.GameObject);
        // Coins land in quick runs: spaced, so a run clinks instead of buzzing.
        AudioManager.Instance?.PlayAudio(AudioType.CoinCollect, true);
        HapticsHandler.LightImpactHaptic();
    }

    // Debug hooks, for a developer's buttons; the game does not call them.
    public void AddTestCoins(int value) => UpdateCurrency(value, true, false);
    public void Spawn3DTestCoins() => SpawnCurrency3D(new Vector3(0f, 0f, 100f), 250, "", true, 0.5f, 0.3f);
    public void Spawn2DTestCoins() => SpawnCurrency2D(new Vector3(1f, 5f, 5f), 250, "", true, 0.85f, 0.85f);
}
