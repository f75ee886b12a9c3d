using System.Text;

namespace Vorlith.Tests.Audio;

/// <summary>A run without sounds (what headless runs are) plays the same game and makes no sound at all.</summary>
public class SilentRunTests
{
    // The play button, then a shot every 4 s: a press on a point of the field, a nudge, the release.
    static string Shots(int count)
    {
        int[] xs = { 150, 390, 220, 320 };
        var sb = new StringBuilder("130 down 270 845\n131 up 270 845\n");
        for (int i = 0, f = 300; i < count; i++, f += 240)
            sb.Append($"{f} down {xs[i]} 450\n{f + 5} move {xs[i] + 1} 450\n{f + 10} up {xs[i] + 1} 450\n");
        return sb.ToString();
    }

    [Fact]
    public void A_silent_run_plays_the_same_game_with_no_clip_no_sound_and_no_player()
    {
        const int frames = 1300;
        using var heard = GameHarness.Boot(seed: 3, level: 5, input: Shots(4));
        heard.RunFrames(250);
        int movesBefore = Moves(heard);
        heard.RunFrames(frames - 250);
        string heardDump = heard.Dump().ToJsonString();
        Assert.True(Moves(heard) < movesBefore, "the shots were played");
        // The clips are made in this process already: a silent run must not pick them up either.
        Assert.True(AudioScene.TryGetClips(out _));
        Assert.Contains(heard.Audio.Played, p => !p.Loop);

        using var silent = GameHarness.Boot(seed: 3, level: 5, input: Shots(4), silent: true);
        silent.RunFrames(frames);

        Assert.Equal(heardDump, silent.Dump().ToJsonString());
        Assert.Empty(silent.Audio.Played);
        Assert.All(AudioManager.Instance!._audioData, d => Assert.Null(d.clip));
        Assert.Equal(0, silent.Engine.Pool.CountActive(AudioScene.OneShotTemplate(silent.Engine)));
    }

    static int Moves(GameHarness h) => h.Dump()["movesLeft"]!.GetValue<int>();
}
