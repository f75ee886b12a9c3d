/*
 * Gives each tag two forms, a string constant and an enum number, joined only by position:
 * (int)TagEnum.Wall is 10, and Tags.List[10] is "Wall". Adding, removing or moving a tag therefore
 * means the same change in the constants, the list and the enum, or a number looks up another
 * tag's name.
 */
namespace Vorlith.Core;

/// <summary>The project's tags; each constant is its own name.</summary>
public static class Tags
{
    /// <summary>
    /// Constants are copied into the assemblies that use them, so a changed value reaches those
    /// only when they are rebuilt.
    /// </summary>
    public const string Untagged = "Untagged";
    public const string Respawn = "Respawn";
    public const string Finish = "Finish";
    public const string EditorOnly = "EditorOnly";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string GameController = "GameController";
    public const string HierarchySeparator_1 = "HierarchySeparator_1";
    public const string HierarchySeparator_2 = "HierarchySeparator_2";
    public const string HierarchySeparator_3 = "HierarchySeparator_3";
    public const string Wall = "Wall";
    public const string JellyBall = "JellyBall";
    public const string KillZone = "KillZone";
    public const string CenterObject = "CenterObject";

    /// <summary>The fourteen tags in the order of <see cref="TagEnum"/>.</summary>
    public static readonly IReadOnlyList<string> List = new[]
    {
        Untagged, Respawn, Finish, EditorOnly, MainCamera, Player, GameController,
        HierarchySeparator_1, HierarchySeparator_2, HierarchySeparator_3, Wall, JellyBall, KillZone, CenterObject,
    };
}

/// <summary>The tags as numbers, in the order of <see cref="Tags.List"/>.</summary>
public enum TagEnum
{
    /// <summary>
    /// Starts at 0 to match the list's first index, which also makes default(TagEnum) Untagged.
    /// </summary>
    Untagged = 0,
    Respawn = 1,
    Finish = 2,
    EditorOnly = 3,
    MainCamera = 4,
    Player = 5,
    GameController = 6,
    HierarchySeparator_1 = 7,
    HierarchySeparator_2 = 8,
    HierarchySeparator_3 = 9,
    Wall = 10,
    JellyBall = 11,
    KillZone = 12,
    /// <summary>
    /// The highest valid index into the list; a tag appended after it leaves the existing numbers
    /// unchanged.
    /// </summary>
    CenterObject = 13,
}
