using Vorlith.Board;

namespace Vorlith.Jellies;

/// <summary>The jelly data assets of content/jelly/, read and checked once at start-up.</summary>
public sealed record JellyAssets(JellySpawnDataHolder SpawnData, JellyPhysicsSO Physics, JellyMergeSO Merge)
{
    public const string FOLDER = "jelly";

    /// <summary>The code's defaults everywhere, with every spawnable type and one white gradient; for tests and tools.</summary>
    public static JellyAssets Defaults { get; } = new(
        JellySpawnDataHolder.Parse("(defaults)", """
            { "_spawnablesAvailable": ["Red", "Blue", "Yellow", "Green", "Purple", "StoneBall"],
              "_colors": [{ "jellyType": "Red", "keys": [{ "time": 0, "color": "#FFFFFF" }] }],
              "_projectionColors": [{ "jellyType": "Red", "color": "#FFFFFF" }] }
            """),
        new JellyPhysicsSO(), new JellyMergeSO());

    /// <summary>Reads the three files of <paramref name="jellyDirectory"/>.</summary>
    /// <exception cref="ContentException">A file is missing or breaks a rule.</exception>
    public static JellyAssets Load(string jellyDirectory) => new(
        JellySpawnDataHolder.Load(Path.Combine(jellyDirectory, JellySpawnDataHolder.FILE_NAME)),
        JellyPhysicsSO.Load(Path.Combine(jellyDirectory, JellyPhysicsSO.FILE_NAME)),
        JellyMergeSO.Load(Path.Combine(jellyDirectory, JellyMergeSO.FILE_NAME)));
}
