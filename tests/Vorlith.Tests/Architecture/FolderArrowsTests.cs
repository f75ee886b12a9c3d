using System.Text.RegularExpressions;

namespace Vorlith.Tests.Architecture;

/// <summary>
/// The game's folders and the arrows between them (docs/architecture.md): each folder has its own
/// namespace, and a folder's types use only the folders it may reference. Types are read from the
/// built assembly, method bodies included, so a reference written with a full name counts too.
/// </summary>
public class FolderArrowsTests
{
    /// <summary>Folder of src/Vorlith, its namespace, and the namespaces its types may use.</summary>
    public static readonly (string Folder, string Namespace, string[] MayUse)[] Folders =
    [
        // core, board and cannon still reach up into the economy and the power-ups (coins paid out, moves
        // bought, the cannon's power-up in hand): arrows to turn into ports, listed in docs/architecture.md.
        ("core", "Vorlith.Core", ["Vorlith.Board", "Vorlith.Cannon", "Vorlith.Jellies", "Vorlith.UI", "Vorlith.Feedback", "Vorlith.Economy", "Vorlith.PowerUps"]),
        ("feedback", "Vorlith.Feedback", ["Vorlith.Core"]),
        ("board", "Vorlith.Board", ["Vorlith.Core", "Vorlith.Jellies", "Vorlith.Feedback"]),
        ("jelly", "Vorlith.Jellies", ["Vorlith.Core", "Vorlith.Board", "Vorlith.Feedback"]),
        ("cannon", "Vorlith.Cannon", ["Vorlith.Core", "Vorlith.Board", "Vorlith.Jellies", "Vorlith.Feedback", "Corvani"]),
        // The interface reaches the gesture layer too: key aiming reports its gestures there, the pause switches it off.
        ("ui", "Vorlith.UI", ["Vorlith.Core", "Vorlith.Board", "Vorlith.Jellies", "Vorlith.Cannon", "Vorlith.Feedback", "Corvani"]),
        ("economy", "Vorlith.Economy", ["Vorlith.Core", "Vorlith.Board", "Vorlith.Jellies", "Vorlith.Cannon", "Vorlith.UI", "Vorlith.Feedback", "Vorlith.PowerUps"]),
        ("powerups", "Vorlith.PowerUps", ["Vorlith.Core", "Vorlith.Board", "Vorlith.Jellies", "Vorlith.Cannon", "Vorlith.UI", "Vorlith.Feedback", "Vorlith.Economy"]),
        ("onboarding", "Vorlith.Onboarding", ["Vorlith.Core", "Vorlith.Board", "Vorlith.Jellies", "Vorlith.Cannon", "Vorlith.UI", "Vorlith.Feedback", "Vorlith.PowerUps", "Vorlith.Economy"]),
        ("scene", "Vorlith.Scenes", ["Vorlith.Autoplay", "Vorlith.Onboarding", "Vorlith.Core", "Vorlith.Board", "Vorlith.Cannon", "Vorlith.Jellies", "Vorlith.UI", "Vorlith.Feedback", "Vorlith.PowerUps", "Vorlith.Economy", "Corvani"]),
        ("diagnostics", "Vorlith.Diagnostics", ["Vorlith.Onboarding", "Vorlith.Core", "Vorlith.Board", "Vorlith.Cannon", "Vorlith.Jellies", "Vorlith.UI", "Vorlith.Feedback", "Vorlith.PowerUps", "Vorlith.Economy"]),
        // The developer toolkit: the gesture layer's namespace, leaning on the game's log only.
        ("toolkit", "Corvani", ["Vorlith.Core"]),
        ("autoplay", "Vorlith.Autoplay", ["Vorlith.Core", "Vorlith.Board", "Vorlith.Cannon", "Vorlith.Jellies", "Vorlith.UI", "Vorlith.Feedback", "Vorlith.PowerUps", "Vorlith.Economy", "Vorlith.Scenes", "Vorlith.Diagnostics"]),
        ("boot", "Vorlith.Boot", ["Vorlith.Autoplay", "Vorlith.Onboarding", "Vorlith.Core", "Vorlith.Board", "Vorlith.Cannon", "Vorlith.Jellies", "Vorlith.UI", "Vorlith.Feedback", "Vorlith.PowerUps", "Vorlith.Economy", "Vorlith.Scenes", "Vorlith.Diagnostics"]),
    ];

    /// <summary>The input toolkit keeps its own namespace; it leans on the game's log only.</summary>
    const string Toolkit = "Corvani";
    static readonly string[] ToolkitMayUse = ["Vorlith.Core"];

    /// <summary>Files whose types the game names without a namespace, kept there: their path from src/Vorlith.</summary>
    static readonly string[] GlobalNamespaceFiles = ["core/GameState.cs", "jelly/JellyDataAssets.cs", "ui/TweenAnimationManager.cs", "economy/RevivePopupManager.cs"];
    static readonly string[] ToolkitFiles = ["cannon/MobileInputManager.cs"];

    [Fact]
    public void Every_folder_uses_only_the_folders_it_may_reference()
    {
        var allowed = Folders.ToDictionary(f => f.Namespace, f => f.MayUse);
        allowed[Toolkit] = ToolkitMayUse;
        var wrong = Forbidden(TypeReferences.Of(typeof(GameRunner).Assembly), allowed);
        Assert.True(wrong.Count == 0, "references across folders that docs/architecture.md does not allow:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_check_sees_a_forbidden_reference_in_a_method_body_written_with_a_full_name()
    {
        // The board asking the cannon directly, as a reference the check must catch.
        var refs = TypeReferences.Of(typeof(GameRunner).Assembly).ToList();
        var allowed = Folders.ToDictionary(f => f.Namespace, f => f.MayUse);
        allowed[Toolkit] = ToolkitMayUse;
        var planted = refs.Append((From: typeof(Level), To: typeof(CannonHandler), Where: "planted"));
        Assert.Single(Forbidden(planted, allowed), w => w.Contains("Vorlith.Board -> Vorlith.Cannon"));
        // And it reads method bodies: the runner builds the game scene only inside Boot's callee.
        Assert.Contains(refs, r => r.From == typeof(GameBootstrap) && r.To == typeof(GameScene));
    }

    static List<string> Forbidden(IEnumerable<(Type From, Type To, string Where)> refs, Dictionary<string, string[]> allowed)
    {
        var wrong = new List<string>();
        foreach (var (from, to, where) in refs)
        {
            string? a = from.Namespace, b = to.Namespace;
            // Types without a namespace sit in no folder (see GlobalNamespaceFiles).
            if (a == null || b == null || a == b) continue;
            if (!allowed.TryGetValue(a, out var mayUse))
            {
                wrong.Add($"{a}: a namespace of no folder ({from.FullName})");
                continue;
            }
            if (!mayUse.Contains(b)) wrong.Add($"{a} -> {b}: {where} uses {to.FullName}");
        }
        return wrong.Distinct().OrderBy(w => w).ToList();
    }

    [Fact]
    public void Every_source_file_takes_its_folders_namespace()
    {
        string game = Path.Combine(RepositoryRoot(), "src", "Vorlith");
        var declaration = new Regex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline);
        var wrong = new List<string>();
        foreach (var path in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(game, path).Replace('\\', '/');
            if (rel.StartsWith("bin/") || rel.StartsWith("obj/")) continue;
            string folder = rel.Split('/')[0];
            var row = Folders.FirstOrDefault(f => f.Folder == folder);
            if (row.Folder == null)
            {
                wrong.Add($"{rel}: the folder \"{folder}\" has no namespace yet (add it to docs/architecture.md and this test)");
                continue;
            }
            string text = File.ReadAllText(path);
            if (Regex.IsMatch(text, @"^\s*global\s+using\s", RegexOptions.Multiline))
                wrong.Add($"{rel}: global usings hide which folders a file uses");
            var names = declaration.Matches(text).Select(m => m.Groups[1].Value).Distinct().ToList();
            string expected = ToolkitFiles.Contains(rel) ? Toolkit : row.Namespace;
            if (names.Count == 0 && !GlobalNamespaceFiles.Contains(rel)) wrong.Add($"{rel}: no namespace; expected {expected}");
            foreach (var n in names.Where(n => n != expected)) wrong.Add($"{rel}: namespace {n}; expected {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorlith.sln"))) return dir.FullName;
        throw new InvalidOperationException("Vorlith.sln not found above " + AppContext.BaseDirectory);
    }
}
