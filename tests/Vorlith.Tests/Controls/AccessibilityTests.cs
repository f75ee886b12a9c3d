/*
 * Boots the game through a scenario or harness, switches the colour-blind and reduced-motion
 * modes, then looks at what the scene shows and what the store holds. The modes are reached
 * through the static Accessibility.Instance, so a game must be booted before it is used, and one
 * run must end before the next begins. Symbols react as frames run, so their checks come after a
 * switch and at least one RunFrames. The modes are changed in three ways: by direct calls, through
 * the settings popup, which must save them, and from the command line, which must leave the save
 * alone.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Controls;

/// <summary>Colour-blind symbols on jellies, badges and a refused aim; the switches and where they are kept; reduced motion.</summary>
public class AccessibilityTests
{
    /// <summary>
    /// Each read builds a new level. Two target colours make two badges, and Red before Blue is the
    /// order in which the badge test expects their sprites.
    /// </summary>
    static CannonLevel TwoColours => new()
    {
        Cloud = [(4, "Red"), (2, "Blue"), (5, "Red")],
        Targets = [(2, "Red"), (3, "Blue")],
    };

    /// <summary>
    /// Boots first, since Accessibility.Instance is used without a null check, then sets the mode
    /// and the key source, and runs one frame so that the symbols can react before the test looks.
    /// </summary>
    static (CannonScenario S, TestKeys Keys) Ready(bool colourBlind, CannonLevel? level = null)
    {
        var s = CannonScenario.Ready(level ?? TwoColours);
        if (colourBlind) Accessibility.Instance!.SetColorBlind(true);
        var keys = new TestKeys();
        s.Engine.Input.KeySource = keys;
        s.H.RunFrames(1);
        return (s, keys);
    }

    static IEnumerable<JellySymbol> Symbols(CannonScenario s) =>
        s.Level.spawnedJellies.Select(j => j.GetComponentInChildren<JellySymbol>()!);

    [Fact]
    public void Every_jelly_colour_and_every_target_badge_shows_its_own_symbol_in_colour_blind_mode()
    {
        var (s, _) = Ready(colourBlind: true);
        using var __ = s;
        foreach (var j in s.Level.spawnedJellies)
        {
            var symbol = j.GetComponentInChildren<JellySymbol>()!;
            Assert.True(symbol._renderer!.Enabled && symbol._chip!.Enabled);
            // Same compares references, so the jelly must show the palette's own sprite and not an
            // equal copy.
            Assert.Same(JellyPalette.SymbolFor(j.getJellyData!.jellyType), symbol._renderer.Sprite);
            // Above the centre, upright, in front of the sphere.
            Assert.True(symbol.Transform.Position.Y > j.Transform.GetChild(0).Position.Y);
            Assert.Equal(Quaternion.Identity, symbol.Transform.Rotation);
        }
        var badges = s.Engine.Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<BadgeSymbol>())
            .Where(b => b.GameObject.ActiveInHierarchy).ToArray();
        Assert.Equal(2, badges.Length);
        Assert.Equal(new[] { Sprite.Triangle, Sprite.Box }, badges.Select(b => b._symbol!.Sprite));
        Assert.All(badges, b => Assert.True(b._chip!.GameObject.ActiveSelf));

        // Five colours, five different symbols.
        var all = new[] { JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple }.Select(JellyPalette.SymbolFor);
        Assert.Equal(5, all.Distinct().Count());
    }

    [Fact]
    public void Without_the_mode_nothing_is_drawn_over_the_jellies()
    {
        var (s, _) = Ready(colourBlind: false);
        using var __ = s;
        Assert.All(Symbols(s), j => Assert.False(j._renderer!.Enabled || j._chip!.Enabled));
    }

    [Fact]
    public void Symbols_sleep_while_the_mode_is_off_and_show_on_every_jelly_once_it_comes_on()
    {
        var (s, _) = Ready(colourBlind: false);
        using var __ = s;
        var switches = Accessibility.Instance!;
        var spawner = s.Level.jellySpawnersInScene[0];
        // Spawns a Red jelly straight from a spawner, so the test can add one at a chosen moment,
        // before or after the mode comes on.
        JellySymbol Make() => spawner.ForceGenerateJellyObject(3, JellyTypes.Red, -1, false, false, false, false)!
            .GetComponentInChildren<JellySymbol>()!;
        var early = Make();
        s.H.RunFrames(2);
        // Symbols is a lazy query over spawnedJellies; ToArray fixes the set, so the later checks
        // follow these same components. The jelly made by hand is added to it.
        var live = Symbols(s).Append(early).ToArray();
        Assert.All(live, j => Assert.True(j.IsAsleep && !j._renderer!.Enabled));

        // One switched off while asleep, as a jelly put away is, and back after the mode came on.
        var away = live[0];
        away.Enabled = false;
        s.H.RunFrames(1);
        switches.SetColorBlind(true);
        s.H.RunFrames(1);
        // Skips live[0], which is still disabled and so is not expected to have woken.
        Assert.All(live.Skip(1), j => Assert.True(j._renderer!.Enabled && j._chip!.Enabled));
        var late = Make();
        away.Enabled = true;
        s.H.RunFrames(2);
        // These two were not there to react when the mode came on: one was created afterwards, the
        // other was disabled at that moment.
        Assert.All(new[] { late, away }, j => Assert.True(j._renderer!.Enabled && j._chip!.Enabled));
        Assert.Same(JellyPalette.SymbolFor(JellyTypes.Red), late._renderer!.Sprite);

        // Off, then on again: all hidden and asleep, then all shown.
        var all = live.Append(late).ToArray();
        // The array holds the early, the late and the once disabled symbol, so whatever their
        // history they must all follow the same two switches.
        switches.SetColorBlind(false);
        s.H.RunFrames(2);
        Assert.All(all, j => Assert.True(j.IsAsleep && !j._renderer!.Enabled && !j._chip!.Enabled));
        switches.SetColorBlind(true);
        s.H.RunFrames(1);
        Assert.All(all, j => Assert.True(!j.IsAsleep && j._renderer!.Enabled && j._chip!.Enabled));
    }

    [Theory]
    [InlineData("Blue", 1.2f, true)]  // refused: the cross marks the end of the line
    [InlineData("Red", 1.2f, false)]  // allowed: no cross
    public void A_refused_aim_carries_a_cross_where_the_line_ends(string colour, float radius, bool refused)
    {
        // The tray holds only Red, so a Blue jelly is a refused target and a Red one an allowed
        // target. The conditional keeps Red from being listed twice when the jelly itself is Red.
        var level = new CannonLevel
        {
            Cloud = [(4, colour)],
            Positions = [AimingTests.Unturned(0f, -1f)],
            Tray = [(3, "Red"), (2, "Red")],
            Colours = colour == "Red" ? ["Red"] : ["Red", colour],
            CloudRadius = radius,
        };
        var (s, _) = Ready(colourBlind: true, level);
        using var __ = s;
        var jelly = s.Level.spawnedJellies.Single();
        // The pointer goes down and stays down, so the aim is still in progress when the mark is
        // checked.
        s.Press(s.AimAt(jelly.Transform.Position, 500f), 2);
        Assert.Equal(!refused, s.Cannon.IsValidAim);
        var mark = s.Engine.Scenes.FindFirstObjectByType<RefusedAimMark>()!;
        Assert.Equal(refused, mark._renderer!.Enabled);
        if (refused)
        {
            // The last point of the line is where the aim stopped. Only X and Y are compared, so
            // the mark may lie at another depth than the line.
            var end = s.Line.GetPosition(s.Line.PositionCount - 1);
            Assert.Equal(new Vector2(end.X, end.Y), new Vector2(mark.Transform.Position.X, mark.Transform.Position.Y));
        }
        s.Release(2);
        // In the refused case this shows that the cross goes away with the aim and does not stay
        // on the board.
        Assert.False(mark._renderer.Enabled);
    }

    [Fact]
    public void The_settings_popup_opened_from_the_pause_switches_the_modes_and_the_save_keeps_them()
    {
        var (s, keys) = Ready(colourBlind: false);
        using var __ = s;
        keys.Tap(s.H, Key.Escape);
        s.H.RunFrames(15);
        s.H.Press(PauseScene.SettingsButtonName);
        // The overlay closes and the popup opens, holding the cannon as it does from the gear.
        s.H.RunFrames(30);
        Assert.False(s.Engine.Scenes.FindFirstObjectByType<PauseMenu>()!.IsPaused);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        Assert.False(s.Cannon.cannonActive);
        Assert.NotNull(s.H.FindButton(ControlsScene.ColorBlindSwitchName));
        s.H.Press(ControlsScene.ColorBlindSwitchName);
        s.H.RunFrames(20);
        s.H.Press(ControlsScene.ReducedMotionSwitchName);
        s.H.RunFrames(20);
        Assert.True(Accessibility.Instance!.ColorBlind && Accessibility.Instance.ReducedMotion);
        // TryGetBool must find the key and yield true, so a setting that was never written fails
        // here too.
        Assert.True(s.Engine.Store.TryGetBool(Accessibility.COLOR_BLIND_KEY, out var cb) && cb);
        Assert.True(s.Engine.Store.TryGetBool(Accessibility.REDUCED_MOTION_KEY, out var rm) && rm);
        // The symbols show on the board at once.
        Assert.All(Symbols(s), j => Assert.True(j._renderer!.Enabled));
        // Switched off elsewhere, the popup's switch follows.
        Accessibility.Instance.SetColorBlind(false);
        s.H.RunFrames(2);
        // Off again: every symbol hidden, and on once more: shown.
        Assert.All(Symbols(s), j => Assert.False(j._renderer!.Enabled || j._chip!.Enabled));
        Accessibility.Instance.SetColorBlind(true);
        s.H.RunFrames(1);
        Assert.All(Symbols(s), j => Assert.True(j._renderer!.Enabled && j._chip!.Enabled));
        Accessibility.Instance.SetColorBlind(false);
        s.H.RunFrames(1);
        // includeInactive finds the switch whether or not its popup is showing.
        var sw = s.Engine.Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<AccessibilitySwitch>(includeInactive: true))
            .First(a => a._which == AccessibilitySwitch.Which.ColorBlind).GetComponent<SettingButton>()!;
        // A press on the popup turned this switch on, but the last change came through
        // SetColorBlind. Reading off here shows that the button follows the setting and not just
        // its own presses.
        Assert.False(sw.IsSettingOn);
    }

    [Fact]
    public void The_command_line_turns_the_modes_on_for_one_run_without_saving_them()
    {
        var parsed = Vorlith.Desktop.CommandLine.Parse(["--colorblind", "--reduced-motion"], _ => "/tmp").Options!;
        Assert.True(parsed.ColorBlind && parsed.ReducedMotion);
        Assert.False(Vorlith.Desktop.CommandLine.Parse([], _ => "/tmp").Options!.ColorBlind);

        var engine = new Engine(1);
        // One key is saved as off and the other left absent, to check both that an option does not
        // overwrite a saved value and that it does not create a new key.
        engine.Store.SetBool(Accessibility.COLOR_BLIND_KEY, false);
        GameBootstrap.Boot(engine, new GameOptions { ColorBlind = parsed.ColorBlind, ReducedMotion = parsed.ReducedMotion });
        engine.RunFrame(1f / 60f);
        Assert.True(Accessibility.Instance!.ColorBlind && Accessibility.Instance.ReducedMotion);
        Assert.True(engine.Store.TryGetBool(Accessibility.COLOR_BLIND_KEY, out var saved) && !saved);
        Assert.False(engine.Store.HasKey(Accessibility.REDUCED_MOTION_KEY));
        // The first engine ends before the next boot, because both runs are read through the same
        // static Accessibility.Instance.
        engine.Quit();

        // The next run without the options: what the save says.
        using var h = GameHarness.Boot();
        h.RunFrames(1);
        // A mode carried over from the run above would read as true here.
        Assert.False(Accessibility.Instance!.ColorBlind);
    }

    [Fact]
    public void Reduced_motion_throws_fewer_confetti_and_shakes_the_camera_less()
    {
        var (s, _) = Ready(colourBlind: false);
        using var __ = s;
        var burst = s.Engine.Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<ConfettiBurst>(includeInactive: true)).First();
        burst.Burst();
        Assert.Equal(burst._pieces.Length, burst.ThrownPieces);
        Accessibility.Instance!.SetReducedMotion(true);
        burst.Burst();
        // Rounded up: 10 pieces at a factor of 0.25, for example, would give 2.5 and so 3. This
        // formula alone would also hold for a factor of 1, so the next check demands strictly
        // fewer pieces.
        Assert.Equal((int)MathF.Ceiling(burst._pieces.Length * Accessibility.REDUCED_CONFETTI), burst.ThrownPieces);
        Assert.True(burst.ThrownPieces < burst._pieces.Length);
        // Reduced motion is still on from above, so ShakePower scales the power it is given, here
        // 2.
        Assert.Equal(2f * Accessibility.REDUCED_SHAKE, Accessibility.ShakePower(2f));
    }
}
