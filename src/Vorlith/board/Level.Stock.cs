using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.Board;

// Jellies made during play (a new cloud member and a tray ball per move, a copy per full stack) come from the
// engine's pool, built at the level's start and not yet woken, so a shot does not build object trees.
public sealed partial class Level
{
    /// <summary>
    /// Unwoken copies kept ready per colour, as a share of the copies the level's moves may make: a new jelly and a tray
    /// ball per move, spread over the colours, with this much to spare. Set by the scene.
    /// </summary>
    public float _stockSpare = 1.5f;
    /// <summary>Copies kept ready per colour on top of the share.</summary>
    public int _stockExtra = 2;
    /// <summary>Particle buffers kept on the engine's shelf per size of the jellies' effects: the splashes and bursts playing at once.</summary>
    public int _particleBufferStock = 12;
    /// <summary>Tweens kept ready per kind on the engine's pools.</summary>
    public int _tweenStock = 64;
    /// <summary>Routine slots kept ready on the engine's scheduler.</summary>
    public int _routineStock = 64;
    /// <summary>Flying units of a stack (the small distribution jellies) kept ready per colour; they come back after each flight.</summary>
    public int _distributionStock = 10;
    /// <summary>Copies of the reserve built per frame during the level's intro (each about a tenth of a millisecond).</summary>
    public int _reservePerFrame = 8;
    /// <summary>Copies held behind the stock per colour at most.</summary>
    public int _reserveCap = 6;

    // The reserve still to build, per colour of the level (its template and how many are left).
    Prefab?[] _reserveTemplates = Array.Empty<Prefab?>();
    int[] _reserveLeft = Array.Empty<int>();
    int _reserveToBuild;
    // The build's own frame is long enough: the reserve starts on the next one.
    long _reserveFromFrame;

    /// <summary>The copies one colour gets: its share of the moves' jellies with the spare, never more than all of them.</summary>
    public static int StockPerColour(int moves, int jelliesPerMove, int colours, float spare, int extra)
    {
        if (moves <= 0 || colours <= 0) return 0;
        int all = moves * jelliesPerMove + extra;
        int share = (int)MathF.Ceiling(moves * jelliesPerMove * spare / colours) + extra;
        return Math.Min(all, share);
    }

    /// <summary>
    /// Copies held behind one colour's stock: what that colour can still need past its share (every jelly of every move,
    /// with the extra), up to the cap. The whole worst case would be megabytes on a long level, and copying them out of
    /// the young generation at the next collection a frame of 20 ms or more.
    /// </summary>
    public static int ReservePerColour(int moves, int jelliesPerMove, int extra, int stocked, int cap)
    {
        if (moves <= 0) return 0;
        return Math.Clamp(moves * jelliesPerMove + extra - stocked, 0, Math.Max(0, cap));
    }

    /// <summary>Fills the pool for the colours play can make; copies already waiting count.</summary>
    void StockJellies()
    {
        StockParticleBuffers();
        Engine.Tweens.Stock(_tweenStock);
        Engine.Routines.Reserve(_routineStock);
        // Moves left at the end turn into reward units, each paying its coins.
        if (GlobalReferences.Instance?.RewardCoins is { IsDestroyed: false } coins) coins.StockCoins2D(moveCount * REWARD_COINS);
        var data = GlobalReferences.Instance?.jellySpawnData;
        if (data == null) return;
        int n = availableJelliesInLevel.Length + levelTargets.Length, colours = 0;
        for (int i = 0; i < n; i++)
            if (IsNewColour(i)) colours++;
        int perColour = StockPerColour(moveCount, newJellySpawnCount + 1, colours, _stockSpare, _stockExtra);
        int reserve = ReservePerColour(moveCount, newJellySpawnCount + 1, _stockExtra, perColour, _reserveCap);
        var pool = Engine.Pool;
        if (_reserveTemplates.Length < n)
        {
            _reserveTemplates = new Prefab?[n];
            _reserveLeft = new int[n];
        }
        _reserveToBuild = 0;
        _reserveFromFrame = Engine.Time.FrameCount + 1;
        for (int i = 0; i < n; i++)
        {
            _reserveTemplates[i] = null;
            _reserveLeft[i] = 0;
            if (!IsNewColour(i)) continue;
            var prefab = data.GetSpawnableJelly(ColourAt(i))?.jellyPrefab;
            if (prefab == null) continue;
            int missing = perColour - pool.CountInactive(prefab);
            if (missing > 0) pool.PrewarmAsleep(prefab, missing);
            _reserveTemplates[i] = prefab;
            _reserveLeft[i] = Math.Max(0, reserve - pool.CountReserved(prefab));
            _reserveToBuild += _reserveLeft[i];
            var unit = data.GetDistributionJelly(ColourAt(i));
            if (unit == null) continue;
            missing = _distributionStock - pool.CountInactive(unit);
            if (missing > 0) pool.PrewarmAsleep(unit, missing);
        }
    }

    /// <summary>
    /// A few copies of the reserve a frame, from the level's build on: the intro (the cloud growing in, the cannon not
    /// yet live) and the first moves, which the stock covers, give it time to be ready before a colour runs out.
    /// </summary>
    void BuildReserve()
    {
        int budget = _reservePerFrame;
        var pool = Engine.Pool;
        for (int i = 0; i < _reserveTemplates.Length && budget > 0; i++)
        {
            if (_reserveTemplates[i] is not { } prefab || _reserveLeft[i] <= 0) continue;
            int k = Math.Min(budget, _reserveLeft[i]);
            pool.ReserveAsleep(prefab, k);
            _reserveLeft[i] -= k;
            _reserveToBuild -= k;
            budget -= k;
        }
    }

    // The level's colours, then its targets' (play draws from both).
    JellyTypes ColourAt(int i) => i < availableJelliesInLevel.Length
        ? availableJelliesInLevel[i]
        : levelTargets[i - availableJelliesInLevel.Length].jellyType;

    bool IsNewColour(int i)
    {
        var type = ColourAt(i);
        if (type.IsObstacle() || type == JellyTypes.Random || type == JellyTypes.None) return false;
        for (int k = 0; k < i; k++) if (ColourAt(k) == type) return false;
        return true;
    }

    /// <summary>The jellies' effects share the engine's particle buffers; enough of each size are made now.</summary>
    void StockParticleBuffers()
    {
        for (int i = 0; i < spawnedJellies.Count; i++)
        {
            if (spawnedJellies[i] == null) continue;
            foreach (var effect in spawnedJellies[i].GetComponentsInChildren<ParticleSystem>(true)) effect.StockBuffers(_particleBufferStock);
            return;
        }
    }
}
