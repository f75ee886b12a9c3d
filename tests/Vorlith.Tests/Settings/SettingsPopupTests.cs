/*
 * Exercises the settings popup against a running level: when it may open, how it takes the cannon
 * and power-ups away, how its switches are saved, and how links in the credits open. Tests that
 * need aiming use CannonScenario, whose finger also presses the buttons; the others boot a plain
 * GameHarness. The handler is reached through the GlobalReferences singleton, so it belongs to the
 * game booted last. The gear works only while power-ups may be used, so a test must have an active
 * cannon before it opens the popup.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Settings;

/// <summary>The settings popup on the real scene: opening, holding the cannon, the switches and the credits.</summary>
public class SettingsPopupTests
{
    /// <summary>
    /// Looked up on each use, so after a second boot it is the new game's handler.
    /// </summary>
    static SettingsHandler Settings => GlobalReferences.Instance!.settingsHandler!;

    /// <summary>Presses a button with the scenario's own finger, so the finger that aims is the one that pressed.</summary>
    static void Press(CannonScenario s, string button)
    {
        // Fails with the button's name when it is not on screen, instead of pressing nowhere and
        // failing later for no clear reason.
        var found = s.H.FindButton(button) ?? throw new Xunit.Sdk.XunitException($"no button \"{button}\" on screen");
        s.Press(found.Rect.Center, 2);
        s.Release(1);
    }

    /// <summary>
    /// Waits out the opening and checks it, so a test that goes on from here can count on the popup
    /// being open.
    /// </summary>
    static void Open(CannonScenario s)
    {
        Press(s, SettingsScene.GearButtonName);
        s.H.RunFrames(25);
        Assert.True(Settings.settingPopupIsActive);
    }

    static void Close(CannonScenario s)
    {
        Press(s, SettingsScene.CloseButtonName);
        s.H.RunFrames(25);
        Assert.False(Settings.settingPopupIsActive);
    }

    /// <summary>
    /// The same drag is made twice, with the popup open and after closing it. The second one
    /// shoots, which shows that the first failed because of the popup and not because of its aim.
    /// </summary>
    [Fact]
    public void While_the_popup_is_open_the_cannon_neither_aims_nor_shoots_and_closing_gives_it_back()
    {
        using var s = CannonScenario.Ready();
        Open(s);
        Assert.Equal("Settings", (string?)s.H.Dump()["popup"]);
        Assert.False(s.Cannon.cannonActive);
        // Anything that tries to switch the cannon on meanwhile is overruled, and power-ups stay off.
        s.Cannon.SetCannonActive(true);
        Assert.False(s.Cannon.cannonActive);
        var powerups = GlobalReferences.Instance!.powerupUsageManager!;
        Assert.False(powerups.canUsePowerups);
        // A direct request while the popup is open: nothing may be equipped, and the popup must
        // stay the one reported.
        powerups.EquipPowerup(PowerupTypes.ColorBomb);
        s.H.RunFrames(5);
        Assert.Null(s.H.Dump()["powerupInUse"]);
        Assert.Equal("Settings", (string?)s.H.Dump()["popup"]);

        var target = s.Level.spawnedJellies[0].Transform.Position;
        s.DragTo(s.AimAt(target, s.CannonWindow.Y - 150f), s.AimAt(target, s.CannonWindow.Y - 300f));
        // Thirty frames after letting go, so a delayed shot would still be counted.
        s.Release(30);
        Assert.Equal(0, s.Count("OnShoot"));
        Assert.False(s.Cannon.IsAiming);

        Close(s);
        Assert.True(s.Cannon.cannonActive);
        Assert.True(powerups.canUsePowerups);
        Assert.Null(s.H.Dump()["popup"]);
        Assert.DoesNotContain(s.H.Dump()["buttons"]!.AsArray(), b => (string)b!["name"]! == SettingsScene.CloseButtonName);
        s.DragTo(s.AimAt(target, s.CannonWindow.Y - 150f), s.AimAt(target, s.CannonWindow.Y - 300f));
        s.Release(2);
        Assert.Equal(1, s.Count("OnShoot"));
    }

    /// <summary>
    /// Switching the cannon off also bars the popup. The refusal is checked twice: at the gear, and
    /// by calling ShowSettingPanel, which must hold without the button's help.
    /// </summary>
    [Fact]
    public void Opening_is_refused_while_power_ups_may_not_be_used_and_closing_always_works()
    {
        using var s = CannonScenario.Ready();
        s.Cannon.SetCannonActive(false);
        s.H.RunFrames(1);
        // The gear wiggles instead: pressing it does nothing.
        Assert.False(Settings._openSettingsButton!.CanBeClicked);
        Press(s, SettingsScene.GearButtonName);
        s.H.RunFrames(25);
        Assert.False(Settings.settingPopupIsActive);
        Settings.ShowSettingPanel(true);
        Assert.False(Settings.settingPopupIsActive);

        s.Cannon.SetCannonActive(true);
        Settings.ShowSettingPanel(true);
        Assert.True(Settings.settingPopupIsActive);
        Settings.ShowSettingPanel(false);
        // The flag drops within the call, while the panel object gets 20 frames before it has to
        // be inactive.
        Assert.False(Settings.settingPopupIsActive);
        s.H.RunFrames(20);
        Assert.False(Settings._panel!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Two games run one after the other on the same data folder. The first must be disposed before
    /// the second boots, so that the second starts from what was saved.
    /// </summary>
    [Fact]
    public void The_switches_show_the_saved_state_save_what_the_player_sets_and_keep_it_after_a_restart()
    {
        // A new name for each run, so neither an earlier run nor a parallel one can leave settings
        // here.
        var dir = Path.Combine(Path.GetTempPath(), "vorlith-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Only vibration is saved, as off; sound and music have no saved value and come up on.
            // One press on each switch therefore covers both directions.
            using (var h = GameHarness.Boot(dataDir: dir, prepareSave: store => store.SetBool(HapticsHandler.KEY_HAPTIC_ENABLED, false)))
            {
                h.RunUntil(() => Settings.IsWired, 60);
                Assert.True(Settings._musicBttn!.IsSettingOn);
                Assert.True(Settings._backgroundMusicBttn!.IsSettingOn);
                Assert.False(Settings._haptic!.IsSettingOn);

                // The gear does nothing until the cannon is active, so the press has to wait for
                // that.
                h.RunUntil(() => GlobalReferences.Instance!.cannonHandler!.cannonActive, 600);
                h.Press(SettingsScene.GearButtonName);
                h.RunFrames(25);
                h.Press(SettingsScene.SoundEffectsButtonName);
                h.Press(SettingsScene.MusicButtonName);
                h.Press(SettingsScene.VibrationButtonName);
                h.RunFrames(10);
                Assert.False(AudioManager.Instance!.SfxEnabled);
                Assert.False(AudioManager.Instance.MusicEnabled);
                Assert.True(HapticsHandler.IsHapticEnabled);
                Assert.False(h.Audio.IsLooping(AudioScene.MusicClipName));
                Assert.Equal("OFF", Settings._musicBttn._stateLabel!.Text);
            }
            using (var again = GameHarness.Boot(dataDir: dir))
            {
                again.RunUntil(() => Settings.IsWired, 60);
                Assert.False(Settings._musicBttn!.IsSettingOn);
                Assert.False(Settings._backgroundMusicBttn!.IsSettingOn);
                Assert.True(Settings._haptic!.IsSettingOn);
                again.RunFrames(30);
                // Looks at everything played since the boot, so music that started and was cut off
                // again would fail as well.
                Assert.DoesNotContain(again.Audio.Played, p => p.Loop);
            }
        }
        finally
        {
            // Both harnesses are disposed inside the try, so their use of the folder has ended,
            // and it is removed even when a check fails.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_credits_list_every_entry_and_a_tap_on_a_link_opens_it()
    {
        using var s = CannonScenario.Ready();
        // The popup is still closed, so inactive children have to be included or the labels would
        // not be found.
        var labels = Settings._scrollContentTransform!.GetComponentsInChildren<AttributionLabel>(true);
        Assert.Equal(SettingsScene.Credits().AllAttributionData.Count, labels.Length);
        Open(s);

        var first = labels[0];
        Assert.Equal("raylib : ", first._headerText!.Text);
        // Searched for after opening, since the tap has to land on the label as it stands on
        // screen.
        var at = FindLink(first._bodyText!, out var link);
        Assert.Equal("https://www.raylib.com", link);
        s.Press(at, 2);
        s.Release(1);
        // The recorder only notes the address, so no browser opens during the test.
        Assert.Equal(new[] { "https://www.raylib.com" }, ((RecordingLinkOpener)s.Engine.Links).Opened);
    }

    [Fact]
    public void A_credit_links_every_occurrence_of_its_phrase_and_a_bad_link_is_refused_and_logged()
    {
        using var h = GameHarness.Boot();
        h.RunUntil(() => Settings.IsWired, 60);
        var label = Settings._scrollContentTransform!.GetComponentsInChildren<AttributionLabel>(true)[0];
        label.Init(new AttributionData("Twice", "jelly and jelly", "https://example.org/j", "jelly"));
        // Counts opening tags: the phrase "jelly" stands twice in "jelly and jelly", so two are
        // expected.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(label._bodyText!.Text, "<link=https://example.org/j>"));

        label.Init(new AttributionData("Bad", "run me", "javascript:alert(1)", "run me"));
        // Links.Open reports the refusal by returning false and does not throw; the opener is not
        // called and a warning goes to the log.
        Assert.False(Links.Open(h.Engine, "javascript:alert(1)"));
        Assert.Empty(((RecordingLinkOpener)h.Engine.Links).Opened);
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused to open a link"));

        // An empty phrase leaves the body as it is.
        label.Init(new AttributionData("Plain", "no link here", "", ""));
        Assert.Equal("no link here", label._bodyText.Text);
    }

    [Fact]
    public void Without_settings_the_gear_is_hidden_and_nothing_is_wired()
    {
        using var h = GameHarness.Boot();
        // Set before any frame has run, because the handler reads it when it wires itself up.
        Settings._enableSettings = false;
        h.RunFrames(40);
        Assert.False(Settings.IsWired);
        Assert.False(Settings._openSettingsButton!.GameObject.ActiveSelf);
        Assert.Null(h.FindButton(SettingsScene.GearButtonName));
    }

    /// <summary>
    /// A landscape window, the reference shape, and one much narrower than the reference, where the
    /// width is what runs short.
    /// </summary>
    [Theory]
    [InlineData(960, 640)]
    [InlineData(540, 960)]
    [InlineData(360, 1000)]
    public void On_any_window_the_whole_popup_with_its_close_button_is_on_screen(int width, int height)
    {
        using var s = CannonScenario.Ready();
        s.Engine.Screen.Width = width;
        s.Engine.Screen.Height = height;
        // The window changes size after the scene is up, so the layout gets two frames to follow
        // before anything is measured.
        s.H.RunFrames(2);
        Open(s);
        var window = new Rect(0f, 0f, width, height);
        var close = s.H.FindButton(SettingsScene.CloseButtonName)!.Value.Rect;
        // All four edges are checked against the window in pixels; the rectangle itself is the
        // failure message.
        Assert.True(close.X >= 0f && close.Y >= 0f && close.XMax <= width && close.YMax <= height, close.ToString());
        var panel = Settings._panel!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(panel.X >= 0f && panel.XMax <= width && panel.Y >= 0f && panel.YMax <= height, panel.ToString());
        Close(s);
    }

    /// <summary>
    /// The listener hears of a change when the handle arrives, not when the button is pressed, so a
    /// press during the slide must neither turn it round nor queue another change.
    /// </summary>
    [Fact]
    public void A_sliding_switch_moves_its_handle_and_tells_the_change_only_when_it_arrives()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(2);
        var handle = RectTransform.Create(h.Engine, "Handle", Settings.Transform);
        // The handle's X stands for the state: -37.5 is off and 37.5 is on.
        handle.AnchoredPosition = new Vector2(-37.5f, 0f);
        var toggle = h.Engine.CreateObject("Toggle", Settings.Transform).AddComponent<SettingsToggle>(t => t._toggleHandleTransform = handle);
        var told = new List<bool>();
        toggle.OnToggled.AddListener(told.Add);

        toggle.ToggleButtonClicked();
        // A second press while it slides is ignored.
        toggle.ToggleButtonClicked();
        // Partway through the slide: the handle has left one end, has not reached the other, and
        // nothing has been told. Eight frames later it has arrived.
        h.RunFrames(6);
        Assert.InRange(handle.AnchoredPosition.X, -37f, 37f);
        Assert.Empty(told);
        h.RunFrames(8);
        Assert.Equal(37.5f, handle.AnchoredPosition.X, 3);
        Assert.Equal(new[] { true }, told);

        toggle.ToggleButtonClicked();
        h.RunFrames(14);
        Assert.Equal(-37.5f, handle.AnchoredPosition.X, 3);
        // The list keeps growing, so the ignored press would show up here as an extra entry.
        Assert.Equal(new[] { true, false }, told);
    }

    /// <summary>A window point (top-left origin) over the label's first link, found by sweeping its rectangle.</summary>
    static Vector2 FindLink(TextLabel label, out string link)
    {
        // TryGetLinkAt takes points with y counted up from the bottom, while presses count down
        // from the top, hence height - y in the result: in a 960-high window, 700 becomes 260.
        var r = label.RectTransform.ScreenRect;
        int height = label.Engine.Screen.Height;
        // Sweeps from the top row down and from left to right in 3-pixel steps, starting 2 pixels
        // inside the edges. The first hit lies near the link's left end, so 4 pixels are added to
        // move the press further onto it.
        for (float y = r.YMax - 2f; y > r.Y; y -= 3f)
            for (float x = r.X + 2f; x < r.XMax; x += 3f)
                if (label.TryGetLinkAt(new Vector2(x, y), out link)) return new Vector2(x + 4f, height - y);
        throw new Xunit.Sdk.XunitException("no link on the label");
    }
}
