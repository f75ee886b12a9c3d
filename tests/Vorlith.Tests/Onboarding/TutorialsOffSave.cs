namespace Vorlith.Tests.Onboarding;

/// <summary>A data directory whose save has tutorials switched off, for runs of the executable that play level 1 for other things.</summary>
internal static class TutorialsOffSave
{
    public static string Prepare(string dataDir, int? levelIndex = null)
    {
        Directory.CreateDirectory(dataDir);
        string level = levelIndex is { } i ? "\"LevelIndex\": {\"int\": " + i + "}, " : "";
        File.WriteAllText(Path.Combine(dataDir, "save.json"), "{\"format\": 1, \"entries\": {" + level + "\"Onboarding\": {\"int\": 1}}}");
        return dataDir;
    }
}
