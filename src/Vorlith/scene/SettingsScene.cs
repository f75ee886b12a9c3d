/*
 * Builds the gear button, the hidden settings popup and its credits section, and connects them to
 * a SettingsHandler. Build creates the switch rows first, then the credits, then the handler that
 * needs both, and returns a Refs. That object carries the layout state: SwitchRow takes the next
 * index from it and PlaceCredits moves the credits below the rows, so rows can also be added after
 * Build. SwitchRow makes only the switch and its look; the caller connects it to a setting. The
 * handler is given the credits data, a line template and the line height.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>
/// The settings popup and its gear button, built in code on the interface's canvas: the switches, the
/// credits list and every value they show. A new switch is one more <see cref="SwitchRow"/>.
/// </summary>
public static class SettingsScene
{
    public const string GearButtonName = "Settings";
    public const string CloseButtonName = "Close";
    public const string SoundEffectsButtonName = "SoundEffects";
    public const string MusicButtonName = "Music";
    public const string VibrationButtonName = "Vibration";
    public const string PopupName = "SettingsPopup";

    public static readonly Vector2 PanelSize = new(940f, 1580f);
    /// <summary>
    /// Centre of the first row, measured down from the card's top edge. Rows are 130 high and 150
    /// apart, which leaves 20 between them: -250, -400, -550.
    /// </summary>
    public const float RowTop = -250f;
    public const float RowStep = 150f;
    public static readonly Vector2 RowSize = new(820f, 130f);
    public static readonly Vector2 SwitchSize = new(210f, 96f);
    public const float KnobSize = 80f;
    public static readonly Color SwitchOn = UiScene.PlayGreen;
    public static readonly Color SwitchOff = Color.FromBytes(0xB9, 0xBC, 0xD0);
    public static readonly Color RowColor = Color.FromBytes(0xF3, 0xE6, 0xD8);
    public static readonly Color HeaderColor = UiScene.IconFace;
    public static readonly Color CreditsBackground = Color.FromBytes(0xF7, 0xEC, 0xE0);
    public const float CreditLineHeight = 190f;
    /// <summary>Link phrases show in this colour (blue, readable on the cream card).</summary>
    public const string LinkColor = "#2F6FE0";

    /// <summary>What the game is built with, and under which licence.</summary>
    public static AttributionDataSO Credits() => new()
    {
        _allAttributionData =
        [
            new("raylib", "Window, drawing and sound: raylib by Ramon Santamaria and contributors, zlib/libpng licence.",
                "https://www.raylib.com", "raylib"),
            new("Raylib-cs", "The C# bindings of raylib by Chris Dill and contributors, zlib licence.",
                "https://github.com/ChrisDill/Raylib-cs", "C# bindings"),
            new("Jitter2", "Physics: Jitter Physics 2 by Thorben Linneweber and contributors, MIT licence.",
                "https://github.com/notgiven688/jitterphysics2", "Jitter Physics 2"),
            new("Font", "Quicksand, by its project authors, under the SIL Open Font License 1.1.",
                "https://github.com/andrew-paglinawan/QuicksandFamily", "Quicksand"),
            new("Colours", "The jelly colours start from the Okabe-Ito palette (Color Universal Design), free to use.",
                "https://jfly.uni-koeln.de/color/", "Okabe-Ito palette"),
            new(".NET", "Runs on .NET, with System.CommandLine, by Microsoft and contributors, MIT licence.",
                "https://dotnet.microsoft.com", ".NET"),
            new("Sound", "Every sound and the music are synthesised in code for Vorlith.", "", ""),
        ],
    };

    /// <summary>
    /// Layout state shared by Build, SwitchRow and PlaceCredits. Add rows with the instance Build
    /// returned: a new one would start at row 0 and put its rows over the existing ones.
    /// </summary>
    public sealed class Refs
    {
        public required SettingsHandler handler;
        public required Button gear;
        /// <summary>Where further switch rows go (see <see cref="SwitchRow"/>); the next free row index.</summary>
        public required RectTransform rows;
        /// <summary>
        /// Also the number of rows, 3 after Build. Raise it through SwitchRow, which moves the
        /// credits too.
        /// </summary>
        public int nextRow;
        /// <summary>The credits, kept just below the last row.</summary>
        public RectTransform? credits;
    }

    /// <summary>Builds the gear on the gameplay overlay and the popup over the whole canvas.</summary>
    public static Refs Build(Engine engine, Canvas canvas, UiGamePlay gamePlay)
    {
        // The gameplay overlay must already have its panel; a null one throws here.
        var gear = BuildGear(engine, gamePlay._baseData.panel!.Transform);

        var screen = UiScene.Stretch(engine, PopupName, canvas.Transform);
        var dim = engine.CreateObject("Dim", screen.Transform).AddComponent<Image>(i => i.Color = UiScene.Dim);
        dim.RectTransform.StretchToParent();

        var panel = UiScene.Panel(engine, "Panel", screen.Transform, UiScene.Cream, UiScene.CardRadius, UiScene.PanelShadow);
        UiScene.Place(panel.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);

        var ribbon = UiScene.Panel(engine, "Header", panel.Transform, HeaderColor, 56f, UiScene.ButtonShadow);
        // Centred on the card's top edge, so half of its 170, that is 85 units, stands above the
        // card.
        UiScene.Place(ribbon.RectTransform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(640f, 170f));
        ribbon.RaycastTarget = false;
        var title = UiScene.Label(engine, "Title", ribbon.Transform, "Settings", 76f, UiScene.White);
        title.RectTransform.StretchToParent(10f);
        title.Shadow = UiScene.TextShadow;

        var close = UiScene.RoundButton(engine, CloseButtonName, panel.Transform, UiScene.CrossGlyph, UiScene.DiscardCoral, 60f, 64f);
        UiScene.Place(close.GetComponent<RectTransform>()!, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(120f, 120f));
        var closeAnim = close.GameObject.AddComponent<ButtonAnimator>();

        var rows = UiScene.Stretch(engine, "Switches", panel.Transform);
        // SwitchRow needs a Refs before the handler exists, and the handler needs the switches
        // SwitchRow returns. So handler is null until the end of Build sets it, and nothing called
        // in between may use it.
        var refs = new Refs { handler = null!, gear = gear, rows = rows };
        var sfx = SwitchRow(engine, refs, SoundEffectsButtonName, "Sound effects");
        var music = SwitchRow(engine, refs, MusicButtonName, "Music");
        var vibration = SwitchRow(engine, refs, VibrationButtonName, "Vibration");

        var (section, content) = BuildCreditsList(engine, panel.Transform);
        refs.credits = section.GetComponent<RectTransform>();
        // The SwitchRow calls above ran while credits was still null and could not place it, so
        // the first placing is done here.
        PlaceCredits(refs);
        var labelTemplate = new Prefab(engine, "AttributionLabel", BuildCreditLine);

        var handler = screen.GameObject.AddComponent<SettingsHandler>(h =>
        {
            h._enableSettings = true;
            h._settingScreen = dim.GameObject;
            h._panel = panel.Transform;
            h._openSettingsButton = gear.GetComponent<ButtonAnimator>();
            h._closeButton = closeAnim;
            // Go by the values here: _musicBttn receives the sound effects switch, and
            // _backgroundMusicBttn the music switch.
            h._musicBttn = sfx;
            h._haptic = vibration;
            h._backgroundMusicBttn = music;
            h._attributionDataSo = Credits();
            h._attributionSection = section;
            h._scrollContentTransform = content;
            h._attributionLabelTemplate = labelTemplate;
            h._attributionLineHeight = CreditLineHeight;
            // The header reaches 85 above the card; the extra 90 covers that with 5 to spare and
            // gives 940 by 1670.
            h._panelSize = PanelSize + new Vector2(0f, 90f); // the header sticks out above the card
        });
        // The handler lives on the popup's object, so it must run while the popup is hidden: hide the children.
        dim.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);
        refs.handler = handler;
        return refs;
    }

    static Button BuildGear(Engine engine, Transform parent)
    {
        var face = UiScene.Panel(engine, GearButtonName, parent, UiScene.HudPanel, 58f, UiScene.ButtonShadow);
        UiScene.Place(face.RectTransform, new Vector2(1f, 1f), new Vector2(-120f, -102f), new Vector2(116f, 116f));
        var cog = engine.CreateObject("Cog", face.Transform).AddComponent<Image>(i =>
        {
            i.Sprite = Sprite.Gear;
            i.Color = UiScene.Cream;
            // The face takes the pointer; the cog lies over it and must not catch a tap meant for
            // the button.
            i.RaycastTarget = false;
        });
        cog.RectTransform.StretchToParent(18f);
        var button = face.GameObject.AddComponent<Button>(b => b.TargetGraphic = face);
        face.GameObject.AddComponent<ButtonAnimator>();
        return button;
    }

    /// <summary>
    /// One more switch row in the popup: the caption on the left, the on/off switch (a button named
    /// name) on the right. It starts off; wire its ButtonAnimator to ToggleButtonClicked and listen to OnToggled.
    /// </summary>
    public static SettingButton SwitchRow(Engine engine, Refs refs, string name, string caption)
    {
        // The index is taken before the counter rises, so the first row gets 0. PlaceCredits then
        // sees the new count and shortens the credits by one RowStep. A fourth row would lie at
        // -250 - 3 * 150 = -700.
        int index = refs.nextRow++;
        PlaceCredits(refs);
        var row = UiScene.Panel(engine, name + "Row", refs.rows.Transform, RowColor, 40f, null);
        UiScene.Place(row.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, RowTop - index * RowStep), RowSize);
        row.RaycastTarget = false;
        var text = UiScene.Label(engine, "Caption", row.Transform, caption, 54f, UiScene.Ink);
        UiScene.Place(text.RectTransform, new Vector2(0f, 0.5f), new Vector2(270f, 0f), new Vector2(480f, 100f));
        text.Alignment = TextAlignment.MiddleLeft;

        var track = UiScene.Panel(engine, name, row.Transform, SwitchOff, SwitchSize.Y * 0.5f, null);
        UiScene.Place(track.RectTransform, new Vector2(1f, 0.5f), new Vector2(-30f - SwitchSize.X * 0.5f, 0f), SwitchSize);
        // How far the knob's centre moves to each side: (210 - 96) / 2 = 57. The knob's edge then
        // reaches 57 + 40 = 97 of the track's 105, the same margin of 8 as above and below it.
        float travel = (SwitchSize.X - SwitchSize.Y) * 0.5f;
        var state = UiScene.Label(engine, "State", track.Transform, "OFF", 34f, UiScene.White);
        UiScene.Place(state.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SwitchSize.X - KnobSize, SwitchSize.Y));
        var knob = UiScene.Panel(engine, "Knob", track.Transform, UiScene.White, KnobSize * 0.5f, UiScene.ButtonShadow);
        UiScene.Place(knob.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-travel, 0f), new Vector2(KnobSize, KnobSize));
        // Lets a press on the knob reach the track, which holds the Button.
        knob.RaycastTarget = false;
        track.GameObject.AddComponent<Button>(b => b.TargetGraphic = track);
        var anim = track.GameObject.AddComponent<ButtonAnimator>();
        return track.GameObject.AddComponent<SettingButton>(s =>
        {
            s.animBttn = anim;
            s.bttnImage = track;
            s._onColor = SwitchOn;
            s._offColor = SwitchOff;
            s._knob = knob.RectTransform;
            s._knobOnX = travel;
            s._knobOffX = -travel;
            s._stateLabel = state;
            // The label moves opposite to the knob, by half the knob's size. Its box is 130 wide,
            // so at -40 it spans -105 to 25, starting at the track's left edge, and at 40 it spans
            // -25 to 105.
            s._labelOnX = -KnobSize * 0.5f;
            s._labelOffX = KnobSize * 0.5f;
            // Agrees with the "OFF" text, the SwitchOff colour and the knob at -travel set above;
            // change them together.
            s._isSettingOn = false;
        });
    }

    /// <summary>Stretches the credits from just below the last switch row down to the card's bottom margin.</summary>
    static void PlaceCredits(Refs refs)
    {
        if (refs.credits is not { } c) return;
        // Half a step below the last row's centre, plus the gap. With 3 rows: -250 - 2.5 * 150 -
        // 20 = -645, which is 30 below that row's edge at -615. The section is then 1580 - 645 -
        // 60 = 875 high. Each further row takes 150 from it, so eight rows leave 125 and a ninth
        // leaves no room.
        float top = RowTop - (refs.nextRow - 0.5f) * RowStep - CreditsGap;
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.OffsetMin = new Vector2(60f, CreditsBottom);
        c.OffsetMax = new Vector2(-60f, top);
    }

    public const float CreditsGap = 20f;
    public const float CreditsBottom = 60f;

    /// <summary>
    /// The section has no position of its own when this returns; PlaceCredits sets its anchors and
    /// offsets. Content is returned separately because the handler needs it as the parent for the
    /// lines.
    /// </summary>
    static (GameObject Section, RectTransform Content) BuildCreditsList(Engine engine, Transform panel)
    {
        var section = RectTransform.Create(engine, "Credits", panel);
        var heading = UiScene.Label(engine, "Heading", section.Transform, "Credits", 56f, UiScene.Ink);
        UiScene.Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(600f, 70f));

        var view = UiScene.Panel(engine, "CreditsList", section.Transform, CreditsBackground, 36f, null);
        view.RectTransform.AnchorMin = Vector2.Zero;
        view.RectTransform.AnchorMax = Vector2.One;
        view.RectTransform.OffsetMin = Vector2.Zero;
        view.RectTransform.OffsetMax = new Vector2(0f, -80f);
        var content = RectTransform.Create(engine, "Content", view.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        // The content starts with no height. Its pivot is at the top, so height given to it later
        // extends downwards and its top edge stays at the top of the list.
        content.SizeDelta = Vector2.Zero;
        view.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.MovementType = ScrollMovementType.Clamped;
        });
        return (section.GameObject, content);
    }

    /// <summary>
    /// The builder behind the labelTemplate prefab: makes one credit line with empty texts and
    /// hands them to an AttributionLabel. The line's own size is not set here, but the insets count
    /// on CreditLineHeight: the header lies 14 to 62 below the top, and the body gets 190 - 66 - 8
    /// = 116.
    /// </summary>
    static GameObject BuildCreditLine(Engine engine, Transform? parent)
    {
        var rect = RectTransform.Create(engine, "AttributionLabel", parent);
        var header = UiScene.Label(engine, "Header", rect.Transform, "", 40f, UiScene.Ink);
        header.RectTransform.AnchorMin = new Vector2(0f, 1f);
        header.RectTransform.AnchorMax = Vector2.One;
        header.RectTransform.Pivot = new Vector2(0.5f, 1f);
        header.RectTransform.OffsetMin = new Vector2(36f, -62f);
        header.RectTransform.OffsetMax = new Vector2(-36f, -14f);
        header.Alignment = TextAlignment.MiddleLeft;
        var body = UiScene.Label(engine, "Body", rect.Transform, "", 34f, UiScene.Ink with { A = 0.85f });
        body.RectTransform.AnchorMin = Vector2.Zero;
        body.RectTransform.AnchorMax = Vector2.One;
        body.RectTransform.OffsetMin = new Vector2(36f, 8f);
        body.RectTransform.OffsetMax = new Vector2(-36f, -66f);
        body.Alignment = TextAlignment.UpperLeft;
        body.Bold = false;
        body.WordWrap = true;
        // The body takes the pointer, so a tap on its link phrase reaches the label.
        body.RaycastTarget = true;
        rect.GameObject.AddComponent<AttributionLabel>(a =>
        {
            a._headerText = header;
            a._bodyText = body;
            a._linkColor = LinkColor;
        });
        return rect.GameObject;
    }
}
