/*
 * Drives the audio manager through booted games and compares what the recording device heard with
 * what was asked for. Each test requests sounds directly or plays a shot, runs frames so that the
 * requests are carried out, then reads the Played list, where looping entries are music and the
 * rest are effects. Time is counted in frames at 60 to the second, so the frame counts around
 * fades, delays and clip lengths matter. Other checks read the saved switches and the pool of
 * one-shot players.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Audio;

/// <summary>The game's sounds on the real scene, heard through the recording device.</summary>
public class AudioScenarioTests
{
    /// <summary>
    /// Evaluated afresh at each use, over everything played since boot, so expected lists grow
    /// through a test.
    /// </summary>
    static IEnumerable<string> Effects(GameHarness h) => h.Audio.Played.Where(p => !p.Loop).Select(p => p.Clip);

    /// <summary>Aims the loaded ball at the jelly and lets go, as a player's finger would.</summary>
    static void ShootAt(CannonScenario s, JellyController target)
    {
        var from = s.CannonWindow;
        var to = s.WindowOf(target.Transform.Position);
        // The finger rests 60% of the way to the target, then moves one unit aside and back, so
        // the release happens exactly on the line of aim.
        var finger = Vector2.Lerp(from, to, 0.6f);
        s.Press(finger, 4);
        s.Move(finger + new Vector2(1f, 0f), 4);
        s.Move(finger, 6);
        s.Release();
    }

    [Fact]
    public void A_shot_that_merges_into_a_ten_sounds_the_shot_the_plop_and_the_chime_in_that_order()
    {
        // The loaded red 3 meets the red 7, and 7 + 3 makes the ten that the chime needs.
        using var s = CannonScenario.Ready(new CannonLevel
        {
            Cloud = [(7, "Red"), (3, "Blue"), (2, "Blue")],
            Tray = [(3, "Red"), (2, "Blue")],
            Targets = [(2, "Red")],
            Positions = [new(0f, -1.2f), new(-1f, 0.6f), new(1f, 0.6f)],
        });
        var seven = s.Jelly(7, JellyTypes.Red);
        // Sounds made before the shot are skipped by position, so index 0 below is the first sound
        // after it.
        int before = s.H.Audio.Played.Count;
        ShootAt(s, seven);
        s.H.RunUntil(() => s.H.Trace.Any(t => t.Record.Event == "OnMatched"), 600);
        // A few more frames let sounds requested at the match reach the device.
        s.H.RunFrames(5);

        var heard = s.H.Audio.Played.Skip(before).Where(p => !p.Loop).ToList();
        var names = heard.Select(p => p.Clip).ToList();
        Assert.Equal(nameof(AudioType.JellyShoot), names[0]);
        int plop = names.IndexOf(nameof(AudioType.BubbleMerge));
        int chime = names.IndexOf(nameof(AudioType.TenCollect));
        // IndexOf gives -1 for a missing sound, so these comparisons also fail when the plop or
        // the chime was not heard.
        Assert.True(plop > 0 && chime > plop, string.Join(", ", names));
        // At the designer's volume and, for the first jelly of the merge, at its own pitch.
        Assert.Equal(AudioScene.Volumes[AudioType.JellyShoot], heard[0].Volume);
        Assert.Equal(AudioManager.Instance!.MergePitch(0), heard[plop].Pitch);
        // The second jelly of a merge sounds one step higher than the first.
        Assert.Equal(1f + AudioScene.MergePitchStep, AudioManager.Instance.MergePitch(1));
        Assert.Equal(1f, heard[chime].Pitch);
        // The music plays under it all.
        Assert.True(s.H.Audio.IsLooping(AudioScene.MusicClipName));
    }

    [Fact]
    public void Sound_effects_off_silences_every_request_takes_no_player_and_survives_a_restart()
    {
        // A fresh directory keeps this save apart from tests running at the same time; both boots
        // share it, and the first game is disposed before the second opens it.
        var dir = Path.Combine(Path.GetTempPath(), "vorlith-test-" + Guid.NewGuid().ToString("N"));
        using (var h = GameHarness.Boot(dataDir: dir))
        {
            h.RunFrames(3);
            var audio = AudioManager.Instance!;
            Assert.True(audio.SfxEnabled && audio.MusicEnabled);
            Assert.True(h.Engine.Store.HasKey(AudioManager.KEY_SFX_ENABLED) && h.Engine.Store.HasKey(AudioManager.KEY_MUSIC_ENABLED));

            audio.PlayAudio(AudioType.CoinCollect);
            h.RunFrames(2);
            Assert.Equal(new[] { nameof(AudioType.CoinCollect) }, Effects(h));

            audio.ToggleSfxStatus(false);
            // The coin's player may still be active, so the count is compared with this baseline
            // and not with zero.
            int pooled = h.Engine.Pool.CountActive(AudioScene.OneShotTemplate(h.Engine));
            foreach (var type in Enum.GetValues<AudioType>()) audio.PlayAudio(type);
            // Nothing is pending even before a frame runs, so the requests are refused at once and
            // not filtered out later.
            Assert.Equal(0, audio.PendingCount);
            h.RunFrames(5);
            Assert.Single(Effects(h));
            Assert.Equal(pooled, h.Engine.Pool.CountActive(AudioScene.OneShotTemplate(h.Engine)));
        }
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // its directory.
            using var again = GameHarness.Boot(dataDir: dir);
            again.RunFrames(3);
            Assert.False(AudioManager.Instance!.SfxEnabled);
            AudioManager.Instance.PlayAudio(AudioType.LevelWin);
            again.RunFrames(3);
            Assert.Empty(Effects(again));

            // Switching back on shows that the silence above came from the saved switch.
            AudioManager.Instance.ToggleSfxStatus(true);
            AudioManager.Instance.PlayAudio(AudioType.LevelWin);
            again.RunFrames(2);
            Assert.Equal(new[] { nameof(AudioType.LevelWin) }, Effects(again));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Music_follows_its_switch_and_switching_it_on_while_it_plays_does_not_restart_it()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(3);
        var audio = AudioManager.Instance!;
        // Counts every start of the music since boot, so a restart shows even when the music is
        // looping before and after.
        int Starts() => h.Audio.Played.Count(p => p.Loop && p.Clip == AudioScene.MusicClipName);
        Assert.True(h.Audio.IsLooping(AudioScene.MusicClipName));
        Assert.Equal(1, Starts());
        // It rises from silence to its volume over the fade-in.
        var music = audio._backgroundMusicSource!;
        Assert.InRange(music.Volume, 0f, 0.1f);
        // The fade in seconds becomes frames, with two spare for rounding.
        h.RunFrames((int)(audio._musicFadeIn * 60f) + 2);
        Assert.Equal(AudioScene.MusicVolume, music.Volume, 3);

        audio.ToggleMusicStatus(true);
        Assert.Equal(1, Starts());

        audio.ToggleMusicStatus(false);
        Assert.False(h.Audio.IsLooping(AudioScene.MusicClipName));
        // Passes if the key is absent or holds false; only a saved true fails.
        Assert.False(h.Engine.Store.TryGetBool(AudioManager.KEY_MUSIC_ENABLED, out var saved) && saved);

        audio.ToggleMusicStatus(true);
        Assert.True(h.Audio.IsLooping(AudioScene.MusicClipName));
        // Off and on again is a real second start, unlike the repeated switch-on above.
        Assert.Equal(2, Starts());
    }

    [Fact]
    public void Music_saved_off_stays_off_after_a_restart()
    {
        using var h = GameHarness.Boot(prepareSave: store => store.SetBool(AudioManager.KEY_MUSIC_ENABLED, false));
        h.RunFrames(5);
        Assert.False(AudioManager.Instance!.MusicEnabled);
        // Looks at the whole history, so even a brief start during boot would fail.
        Assert.DoesNotContain(h.Audio.Played, p => p.Loop);
    }

    [Fact]
    public void A_checked_sound_within_a_tenth_of_a_second_of_the_last_is_dropped_an_unchecked_one_always_plays()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(3);
        var audio = AudioManager.Instance!;
        audio.PlayAudio(AudioType.WallBounce);
        h.RunFrames(1);
        // One frame is about 0.017 s, inside the tenth of a second, so this checked request is
        // dropped while the unchecked one after it plays.
        audio.PlayAudio(AudioType.WallBounce, true);
        audio.PlayAudio(AudioType.JellySpread);
        h.RunFrames(1);
        Assert.Equal(new[] { "WallBounce", "JellySpread" }, Effects(h));

        // With the frame already run, the next request comes 7 frames, about 0.117 s, after the
        // last sound was requested, which is past the limit.
        h.RunFrames(6);
        audio.PlayAudio(AudioType.WallBounce, true);
        h.RunFrames(1);
        Assert.Equal(new[] { "WallBounce", "JellySpread", "WallBounce" }, Effects(h));
    }

    [Fact]
    public void A_delayed_sound_waits_its_time_and_its_player_goes_back_to_the_pool_after_the_clip()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(3);
        var audio = AudioManager.Instance!;
        var template = AudioScene.OneShotTemplate(h.Engine);
        audio.PlayAudio(AudioType.TenCollect, false, 0.5f, 1.2f);
        // 29 frames are 0.483 s, just short of the 0.5 s delay; two more make 0.517 s.
        h.RunFrames(29);
        Assert.Empty(Effects(h));
        h.RunFrames(2);
        // The voice is copied from the heard sound itself, so only clip, volume, pitch and the
        // loop flag are really compared.
        Assert.Equal(new PlayedSound(h.Audio.Played[^1].Voice, "TenCollect", AudioScene.Volumes[AudioType.TenCollect], 1.2f, false),
            h.Audio.Played[^1]);
        Assert.Equal(1, h.Engine.Pool.CountActive(template));

        // A higher pitch plays the clip faster, so its length is divided by the pitch: 1.2 s of
        // samples would last 1 s.
        float life = AudioScene.Clips.Effects[AudioType.TenCollect].Length / 1.2f + OneShotAudioPlayer.RELEASE_MARGIN;
        h.RunFrames((int)(life * 60f) + 2);
        Assert.Equal(0, h.Engine.Pool.CountActive(template));
    }

    [Fact]
    public void Clips_that_arrive_after_the_start_are_filled_in_and_start_the_music()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(3);
        var audio = AudioManager.Instance!;
        audio.ToggleMusicStatus(false);
        // Recreates a start without clips: the music is stopped first, then switched on again with
        // nothing to play.
        foreach (var d in audio._audioData) d.clip = null;
        audio._backgroundMusicSource!.Clip = null;
        audio.ToggleMusicStatus(true);
        audio.PlayAudio(AudioType.LevelWin);
        h.RunFrames(2);
        Assert.Empty(Effects(h));
        Assert.False(h.Audio.IsLooping(AudioScene.MusicClipName));

        audio.GameObject.AddComponent<SynthesisedClipsLoader>(l => l._manager = audio);
        h.RunFrames(2);
        // The switch was left on, so the music starts without another toggle once its clip
        // arrives.
        Assert.True(h.Audio.IsLooping(AudioScene.MusicClipName));
        Assert.All(audio._audioData, d => Assert.NotNull(d.clip));
        // The loader removes itself once its work is done.
        Assert.Null(audio.GetComponent<SynthesisedClipsLoader>());
        audio.PlayAudio(AudioType.LevelWin);
        h.RunFrames(2);
        // One entry only: the request made while the clip was missing is not replayed later.
        Assert.Equal(new[] { nameof(AudioType.LevelWin) }, Effects(h));
    }
}
