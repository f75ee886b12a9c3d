/*
 * Keeps the example level in docs/content.md loadable. The JSON is cut from the first json fence
 * after the Example heading and parsed by the loader that reads level files, so a rule the example
 * breaks makes the test fail.
 */
namespace Vorlith.Tests.Content;

public class ContentDocTests
{
    [Fact]
    public void The_example_in_the_content_doc_is_a_valid_level()
    {
        string doc = File.ReadAllText(FindUpwards(Path.Combine("docs", "content.md")));
        int start = doc.IndexOf("## Example", StringComparison.Ordinal);
        int open = doc.IndexOf("```json", start, StringComparison.Ordinal) + "```json".Length;
        int close = doc.IndexOf("```", open, StringComparison.Ordinal);

        LevelTemplate t = LevelTemplateLoader.Parse("content.md", System.Text.Encoding.UTF8.GetBytes(doc[open..close]));

        Assert.Equal(3, t.levelTargets.Length);
        Assert.Equal(6, t.jellySpawnersInScene.Length);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and returns the nearest match,
    /// so the test does not depend on the working directory. Reaching the root without a match
    /// throws.
    /// </summary>
    private static string FindUpwards(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException(relative);
    }
}
