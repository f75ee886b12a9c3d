using System.Text.Json;
using Vorlith.Core;
using Vorlith.Platform;
using Vorlith.PowerUps;

namespace Vorlith.Economy;

/// <summary>How coins of one kind of flight are flown: the coin template and the most coins flown for one award.</summary>
public sealed class CurrencySpawnData
{
    /// <summary>One coin; copies come from the object pool. Set by the scene.</summary>
    public Prefab? currencyPrefab;
    public int maxObjectCount = 10;
}

/// <summary>The coin currency's designer data (content/economy/currency_data.json; the templates come from the scene).</summary>
public sealed class CurrencyData
{
    public const string FILE_NAME = "currency_data.json";

    /// <summary>Save key of the balance; stored balances are read from it, so it never changes between versions.</summary>
    public string KEY_CURRENCY_OWNED = "Coins";
    /// <summary>Balance of a player with nothing saved.</summary>
    public long defaultValue;
    public Sprite? icon = Sprite.Coin;
    public CurrencySpawnData currencySpawnData2D = new();
    public CurrencySpawnData currencySpawnData3D = new();

    static readonly string[] Fields = { nameof(KEY_CURRENCY_OWNED), nameof(defaultValue), nameof(currencySpawnData2D), nameof(currencySpawnData3D) };
    static readonly string[] SpawnFields = { nameof(CurrencySpawnData.maxObjectCount) };

    /// <summary>Most coins one award may fly; more would only cost frames.</summary>
    public const int MAX_FLOWN_COINS = 100;

    /// <exception cref="ContentException">The file is missing or breaks a rule.</exception>
    public static CurrencyData Load(string path) => DataAssetReader.Load(path, Read);

    public static CurrencyData Parse(string fileName, string json) =>
        DataAssetReader.Parse(fileName, System.Text.Encoding.UTF8.GetBytes(json), Read);

    static CurrencyData Read(DataAssetReader r, JsonElement root)
    {
        var data = new CurrencyData();
        r.ForEachField(root, "", Fields, (name, v, f) =>
        {
            switch (name)
            {
                case nameof(KEY_CURRENCY_OWNED): data.KEY_CURRENCY_OWNED = ReadKey(r, v, f); break;
                case nameof(defaultValue): data.defaultValue = r.ReadInt(v, f, 0); break;
                case nameof(currencySpawnData2D): data.currencySpawnData2D = ReadSpawn(r, v, f); break;
                case nameof(currencySpawnData3D): data.currencySpawnData3D = ReadSpawn(r, v, f); break;
            }
        });
        return data;
    }

    static CurrencySpawnData ReadSpawn(DataAssetReader r, JsonElement v, string path)
    {
        var spawn = new CurrencySpawnData();
        r.ForEachField(v, path, SpawnFields, (_, value, f) => spawn.maxObjectCount = r.ReadInt(value, f, 1, MAX_FLOWN_COINS));
        return spawn;
    }

    static string ReadKey(DataAssetReader r, JsonElement v, string f) =>
        PowerUpDataHolder.ReadNonEmptyText(r, v, f, "a save key", "the save key");
}
