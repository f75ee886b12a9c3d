using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Vorlith.Platform;

namespace Vorlith.Tests.Economy;

/// <summary>
/// A whole run of play through the shipped levels, driven only by pointer presses on what the dump
/// shows: win level 1 and see its coins, use the free colour bomb on level 2 through its button,
/// buy another in the shop on the next level still in play and use it, then throw the moves away
/// and revive. The presses are written as an input file (the --input form); replaying that one
/// file on a fresh game, and in the executable with --input, gives the same end.
/// </summary>
[Collection(nameof(Vorlith.Tests.Desktop.GameDiagnosticsCollection))]
public class WholeRunTests
{
    /// <summary>Records what the finger does as --input lines, one change per frame at most, in whole pixels.</summary>
    sealed class RecordingPointer : IPointerSource
    {
        public readonly StringBuilder Lines = new();
        bool _down, _wasDown;
        Vector2 _pos, _lastPos;

        public void Set(bool down, Vector2 window)
        {
            _down = down;
            _pos = new Vector2(MathF.Round(window.X), MathF.Round(window.Y));
        }

        public PointerSample Sample(long frame)
        {
            string? kind = _down && !_wasDown ? "down" : !_down && _wasDown ? "up" : _down && _pos != _lastPos ? "move" : null;
            if (kind != null)
                Lines.Append(CultureInfo.InvariantCulture, $"{frame} {kind} {_pos.X} {_pos.Y}\n");
            _wasDown = _down;
            _lastPos = _pos;
            return new PointerSample(_down, _pos);
        }
    }

    sealed class Player(GameHarness h, RecordingPointer finger)
    {
        public JsonObject Dump => h.Dump();

        public void Press(Vector2 window)
        {
            finger.Set(true, window);
            h.RunFrames(2);
            finger.Set(false, window);
            h.RunFrames(2);
        }

        public bool Has(string button) => FindButton(button) != null;

        JsonNode? FindButton(string name) => Dump["buttons"]!.AsArray().FirstOrDefault(b => (string)b!["name"]! == name);

        /// <summary>Presses a button at the middle of its rectangle and lets its press animation play.</summary>
        public void Press(string button)
        {
            var b = FindButton(button) ?? throw new Xunit.Sdk.XunitException($"no {button} on screen: {Dump["buttons"]!.ToJsonString()}");
            var r = b["rect"]!.AsArray().Select(v => (float)(double)v!).ToArray();
            Press(new Vector2(r[0] + r[2] / 2f, r[1] + r[3] / 2f));
            h.RunFrames(8);
        }

        /// <summary>Presses until the button leaves the screen: the level menu takes a press only once its unlock has played.</summary>
        public void PressUntilGone(string button)
        {
            for (int i = 0; i < 20 && Has(button); i++)
            {
                Press(button);
                h.RunFrames(20);
            }
        }

        public void Until(Func<JsonObject, bool> condition, int maxFrames, string what)
        {
            for (int i = 0; i < maxFrames; i += 5)
            {
                if (condition(Dump)) return;
                h.RunFrames(5);
            }
            throw new Xunit.Sdk.XunitException($"not {what} within {maxFrames} frames: {Dump.ToJsonString()}");
        }

        static Vector2 Screen(JsonNode jelly) => new((float)(double)jelly["screen"]![0]!, (float)(double)jelly["screen"]![1]!);

        /// <summary>Shoots the loaded ball at the biggest jelly of its colour, from a press on the line to it inside the aiming area.</summary>
        public void ShootAtOwnColour()
        {
            var d = Dump;
            string colour = (string)d["loadedBall"]!["jellyType"]!;
            var cloud = d["cloud"]!.AsArray();
            var target = cloud.Where(j => (string)j!["jellyType"]! == colour && !(bool)j["isLockedJelly"]!)
                .OrderByDescending(j => (int)j!["stackCount"]!).FirstOrDefault()
                ?? cloud.OrderByDescending(j => (double)j!["screen"]![1]!).First();
            var cannon = new Vector2((float)(double)d["cannonScreen"]![0]!, (float)(double)d["cannonScreen"]![1]!);
            var area = d["aimArea"]!.AsArray().Select(v => (float)(double)v!).ToArray();
            var to = Screen(target!);
            float y = area[1] + area[3] - 10f;
            float k = (cannon.Y - y) / (cannon.Y - to.Y);
            var start = cannon + (to - cannon) * k;
            finger.Set(true, start);
            h.RunFrames(2);
            finger.Set(true, Vector2.Lerp(start, to, 0.5f));
            h.RunFrames(2);
            finger.Set(true, to);
            h.RunFrames(2);
            finger.Set(false, to);
            h.RunFrames(2);
        }

        /// <summary>Plays shots until the level is won; a refused aim is followed by a discard.</summary>
        public void WinLevel(int maxShots)
        {
            for (int shot = 0; shot < maxShots; shot++)
            {
                Until(x => (string)x["gameState"]! != "Started" || (bool)x["cannonActive"]! && x["loadedBall"] != null, 1800, "ready to shoot");
                if ((string)Dump["gameState"]! != "Started") break;
                int moves = (int)Dump["movesLeft"]!;
                ShootAtOwnColour();
                h.RunFrames(10);
                if ((int)Dump["movesLeft"]! == moves) Press(UiScene.DiscardButtonName);
            }
            Until(x => (string)x["gameState"]! == "Win", 900, "won");
        }

        /// <summary>Taps the ordinary jelly farthest out of the cloud: the bomb there takes few neighbours.</summary>
        public void TapOuterJelly()
        {
            var cloud = Dump["cloud"]!.AsArray();
            var centre = cloud.Aggregate(Vector2.Zero, (a, j) => a + Screen(j!)) / cloud.Count;
            var target = cloud.Where(j => !(bool)j!["isLockedJelly"]! && !(bool)j["isStoneBall"]!)
                .OrderByDescending(j => Vector2.Distance(Screen(j!), centre)).First();
            Press(Screen(target!));
        }

        public void UseBomb()
        {
            Press(nameof(PowerupTypes.ColorBomb));
            Until(x => (string?)x["powerupInUse"] == "ColorBomb", 60, "equipped");
            h.RunFrames(40);
            TapOuterJelly();
            Until(x => x["powerupInUse"] == null && ((bool)x["cannonActive"]! || (string)x["gameState"]! != "Started"), 1200, "settled after the bomb");
        }
    }

    /// <summary>The shipped tables' first colour bomb and first revive, by level index.</summary>
    static readonly int[] BombPrices = [25, 25, 25, 30, 30, 30], RevivePrices = [20, 20, 20, 25, 25, 25];
    const int BombPrice = 25;

    /// <summary>From the win page into the next level, through Continue and the level menu's Play.</summary>
    static int NextLevel(Player p, int level)
    {
        p.Until(x => p.Has(UiScene.ContinueButtonName), 600, "on the win page");
        p.Press(UiScene.ContinueButtonName);
        p.Until(x => p.Has(UiScene.PlayButtonName), 900, "on the level menu");
        p.PressUntilGone(UiScene.PlayButtonName);
        p.Until(x => (int)x["levelIndex"]! == level + 1 && (bool)x["cannonActive"]! && x["loadedBall"] != null, 900, $"playing level {level + 2}");
        return level + 1;
    }

    static string PlayAndRecord(GameHarness h)
    {
        var finger = new RecordingPointer();
        h.Engine.Input.Source = finger;
        var p = new Player(h, finger);

        // Level 1 opens straight into play.
        p.Until(x => (string?)x["uiState"] == "GameplayUI" && (bool)x["cannonActive"]!, 900, "playing level 1");
        Assert.Equal(0, (long)p.Dump["coins"]!);
        p.WinLevel(20);
        p.Until(x => x["buttons"]!.AsArray().Any(b => (string)b!["name"]! == UiScene.ContinueButtonName), 600, "on the win page");
        long afterLevel1 = (long)p.Dump["coins"]!;
        Assert.True(afterLevel1 >= BombPrice, $"level 1 paid {afterLevel1}");

        NextLevel(p, 0);

        // The free bomb first; it may well clear the level.
        Assert.Equal(1, (int)p.Dump["powerups"]!["ColorBomb"]!);
        p.UseBomb();
        Assert.Equal(0, (int)p.Dump["powerups"]!["ColorBomb"]!);
        int level = 1;
        if ((string)p.Dump["gameState"]! == "Started") p.WinLevel(20);
        else p.Until(x => (string)x["gameState"]! == "Win", 900, "won");
        level = NextLevel(p, level);

        // The empty stock shows the plus badge; the shop sells another, which is used at once.
        long before = (long)p.Dump["coins"]!;
        int price = BombPrices[level];
        Assert.True(before >= price, $"only {before} coins on level {level + 1}");
        p.Press(EconomyScene.ColorBombPlus);
        Assert.Equal(PowerupPopupManager.POPUP_NAME, (string?)p.Dump["popup"]);
        p.Press(EconomyScene.BuyButtonName);
        Assert.Equal(before - price, (long)p.Dump["coins"]!);
        Assert.Equal(1, (int)p.Dump["powerups"]!["ColorBomb"]!);
        p.Press(EconomyScene.CloseButtonName);
        Assert.Null((string?)p.Dump["popup"]);
        p.Until(x => (bool)x["cannonActive"]!, 120, "ready after the shop");
        p.UseBomb();
        if ((string)p.Dump["gameState"]! != "Started")
        {
            p.Until(x => (string)x["gameState"]! == "Win", 900, "won");
            level = NextLevel(p, level);
        }

        // Every move thrown away, then the second chance.
        long beforeRevive = (long)p.Dump["coins"]!;
        Assert.True(beforeRevive >= RevivePrices[level], $"only {beforeRevive} coins for the revive");
        for (int i = 0; i < 40 && p.Dump["popup"] == null && (string)p.Dump["gameState"]! == "Started"; i++)
        {
            p.Until(x => (string?)x["popup"] != null || p.Has(UiScene.DiscardButtonName) && (bool)x["cannonActive"]!, 300, "able to discard");
            if (p.Dump["popup"] != null) break;
            p.Press(UiScene.DiscardButtonName);
            h.RunFrames(60);
        }
        p.Until(x => (string?)x["popup"] == RevivePopupManager.POPUP_NAME, 300, "offered the revive");
        Assert.Equal(0, (int)p.Dump["movesLeft"]!);
        p.Press(EconomyScene.BuyButtonName);
        p.Until(x => x["popup"] == null && (int)x["movesLeft"]! == 5, 120, "revived");
        Assert.Equal(beforeRevive - RevivePrices[level], (long)p.Dump["coins"]!);
        p.Until(x => (bool)x["cannonActive"]! && x["loadedBall"] != null, 600, "playing on");
        Assert.Equal("Started", (string)p.Dump["gameState"]!);
        return finger.Lines.ToString();
    }

    static JsonObject Outcome(JsonObject dump) => new()
    {
        ["levelIndex"] = dump["levelIndex"]!.DeepClone(),
        ["coins"] = dump["coins"]!.DeepClone(),
        ["movesLeft"] = dump["movesLeft"]!.DeepClone(),
        ["powerups"] = dump["powerups"]!.DeepClone(),
        ["gameState"] = dump["gameState"]!.DeepClone(),
    };

    [Fact]
    public void One_input_file_wins_level_1_buys_and_uses_a_bomb_on_level_2_and_revives_on_level_3()
    {
        string input;
        JsonObject played;
        long frames;
        using (var h = GameHarness.Boot(11))
        {
            input = PlayAndRecord(h);
            played = Outcome(h.Dump());
            frames = h.Engine.Time.FrameCount;
            Assert.Contains(h.Events, e => e == "ReviveBought");
            Assert.Contains(h.Events, e => e == "PowerupBought");
            Assert.Equal(2, h.Events.Count(e => e == "PowerupUsed"));
        }

        using (var replay = GameHarness.Boot(11, input: input))
        {
            replay.RunFrames((int)frames);
            Assert.Equal(played.ToJsonString(), Outcome(replay.Dump()).ToJsonString());
        }

        // And the executable, given the same file with --input.
        string dir = Path.Combine(Path.GetTempPath(), "vorlith-wholerun-" + Path.GetRandomFileName());
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "run.input"), dump = Path.Combine(dir, "dump.json");
            File.WriteAllText(file, input);
            int code = Vorlith.Desktop.Program.Run(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "11",
                "--input", file, "--data-dir", Onboarding.TutorialsOffSave.Prepare(Path.Combine(dir, "data")), "--dump", dump], new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            Assert.Equal(played.ToJsonString(), Outcome(JsonNode.Parse(File.ReadAllText(dump))!.AsObject()).ToJsonString());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
