using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>
/// The game's only door to the save store. Keys in use: "LevelIndex" (int), "Onboarding" (int),
/// "ColorBomb"/"Magnet"/"Syringe" (int), the currency key (string), "MusicEnabled", "SfxEnabled",
/// "HapticEnabled" (bool), "FirstRV", "FirstSessionRV", "TotalNumberOfRvsWatched",
/// "TotalNumberOfInterstitialWatched" (int). Every save is written at once.
/// </summary>
public static class SaveManager
{
    static KeyValueStore Store => GameContext.Engine.Store;

    public static bool KeyExists(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static int LoadInt(string key, int defaultValue) => Store.TryGetInt(key, out var v) ? v : defaultValue;
    public static long LoadLong(string key, long defaultValue) => Store.TryGetLong(key, out var v) ? v : defaultValue;
    public static bool LoadBool(string key, bool defaultValue) => Store.TryGetBool(key, out var v) ? v : defaultValue;
    public static double LoadDouble(string key, double defaultvalue) => Store.TryGetDouble(key, out var v) ? v : defaultvalue;
    public static string LoadString(string key, string defaultValue) => Store.TryGetString(key, out var v) ? v! : defaultValue;
    public static DateTime LoadDate(string key, DateTime defaultValue) => Store.TryGetDate(key, out var v) ? v : defaultValue;

    public static List<int> LoadList(string key, List<int>? defaultValue)
    {
        defaultValue ??= new List<int>();
        return Store.TryGetIntList(key, out var v) ? v! : defaultValue;
    }

    public static List<int> LoadList(string key) => LoadList(key, null);

    /// <summary>The stored PNG bytes; empty when nothing is stored.</summary>
    public static byte[] LoadImage(string key) => Store.TryGetImage(key, out var v) ? v! : Array.Empty<byte>();

    public static void SaveInt(string key, int value) => Store.SetInt(key, value);
    public static void SaveLong(string key, long value) => Store.SetLong(key, value);
    public static void SaveBool(string key, bool value) => Store.SetBool(key, value);
    public static void SaveDouble(string key, double value) => Store.SetDouble(key, value);
    public static void SaveString(string key, string value) => Store.SetString(key, value);
    public static void SaveDate(string key, DateTime value) => Store.SetDate(key, value);
    public static void SaveList(string key, List<int> value) => Store.SetIntList(key, value);
    public static void SaveImage(string key, byte[] value) => Store.SetImage(key, value);
}
