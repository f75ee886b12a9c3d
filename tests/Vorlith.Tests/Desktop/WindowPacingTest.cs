using System.Globalization;
using Xunit.Abstractions;

namespace Vorlith.Tests.Desktop;

/// <summary>The window holds the game's 60 Hz on its own (a virtual screen has no vertical sync) and logs every frame.</summary>
public class WindowPacingTest
{
    readonly ITestOutputHelper _output;

    public WindowPacingTest(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public async Task The_window_paces_its_frames_and_writes_their_times()
    {
        using var temp = new TempDir();
        string times = temp.File("out/times.txt");
        await WindowRun.Run(_output, ["--frames", "150", "--frame-times", times, "--data-dir", temp.File("data"), "--seed", "3"]);

        string[] lines = File.ReadAllLines(times);
        _output.WriteLine(lines[1]);
        Assert.Matches(@"^# 150 frames; after the first second \d+, of them \d+ over 20 ms, the slowest \d+\.\d\d ms \(frame \d+\)$", lines[1]);
        var frames = lines.Where(l => !l.StartsWith('#')).Select(l => l.Split('\t')).ToList();
        Assert.Equal(150, frames.Count);
        Assert.Equal(Enumerable.Range(1, 150).Select(i => i.ToString(CultureInfo.InvariantCulture)), frames.Select(f => f[0]));

        // Unpaced, a virtual screen shows a frame every few milliseconds; paced, a sixtieth of a second.
        // Only the lower bound is the pacer's: on a loaded test machine frames may run long, which is the
        // machine's doing and is measured by the benchmarks, not here.
        var settled = frames.Skip(60).Select(f => double.Parse(f[2], CultureInfo.InvariantCulture)).Order().ToList();
        double median = settled[settled.Count / 2];
        Assert.True(median >= 15.5, $"median frame {median} ms: the frames are not held to 60 Hz");
    }
}
