/*
 * Checks that JsonlAnalyticsSink writes each progression event as one JSON object per line,
 * stamped with the frame number its callback returns. Each test writes to a temporary directory,
 * disposes the sink and then reads the whole file back.
 */
using System.Text.Json;

namespace Vorlith.Platform.Tests.Services;

public sealed class JsonlAnalyticsSinkTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Each_event_is_one_json_line_with_the_frame_it_happened_on()
    {
        string path = Path.Combine(_dir.Path, "data", "analytics.jsonl");
        // The lambda captures the variable itself, so changing it between events shows that the
        // sink asks for the frame at each event.
        long frame = 240;
        using (var sink = new JsonlAnalyticsSink(path, () => frame))
        {
            // Creating the sink makes no file; the first event does, along with the missing data
            // directory.
            Assert.False(File.Exists(path));
            sink.Progression("start", "Level_001");
            frame = 1800;
            sink.Progression("complete", "Level_001");
            sink.Progression("fail", "odd \"name\" \\ é\n");
        }

        // The newline inside the third name must be escaped, or it would add a piece here. Three
        // lines that each end in a newline split into four pieces, the last one empty.
        string[] lines = File.ReadAllText(path).Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[3]);
        Assert.Equal("""{"frame": 240, "status": "start", "name": "Level_001"}""", lines[0]);
        Assert.Equal("""{"frame": 1800, "status": "complete", "name": "Level_001"}""", lines[1]);
        using var doc = JsonDocument.Parse(lines[2]);
        Assert.Equal(1800, doc.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal("fail", doc.RootElement.GetProperty("status").GetString());
        Assert.Equal("odd \"name\" \\ é\n", doc.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void A_later_run_appends()
    {
        string path = _dir.File("analytics.jsonl");
        using (var first = new JsonlAnalyticsSink(path, () => 1)) first.Progression("start", "A");
        // A lone surrogate has no UTF-8 form, so it reads back as U+FFFD and the event is still
        // recorded.
        using (var second = new JsonlAnalyticsSink(path, () => 2)) second.Progression("start", "B\uD800");

        Assert.Equal(
            "{\"frame\": 1, \"status\": \"start\", \"name\": \"A\"}\n{\"frame\": 2, \"status\": \"start\", \"name\": \"B\uFFFD\"}\n",
            File.ReadAllText(path));
    }
}
