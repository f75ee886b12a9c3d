/*
 * Builds the pause screen as a tree of objects and hands it to a PauseMenu component by reference.
 * Build makes the canvas, the stretched panel with its dim, the menu card and the quit card, and
 * creates PauseMenu last because it needs parts of them all. Passing a SettingsHandler or null
 * picks one of two forms of the menu card: a Settings button, or two accessibility switches in its
 * place. No button is given an action here; PauseMenu receives them unwired.
 */
using System.Numerics;
using Corvani;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.Platform;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>
/// The pause overlay, built in code on its own canvas above the screens and below the loading cover:
/// a dim over the whole game, a card with the choices, and a second card that asks before quitting.
/// Every value here is designer data.
/// </summary>
public static class PauseScene
{
    /// <summary>Above every screen and popup of the game, below the scene loader's cover.</summary>
    public const int SortOrder = 60;
    public static readonly Color DimColor = new(0.03f, 0.04f, 0.12f, 0.72f);
    public static readonly Color CardColor = UiScene.Cream;
    public static readonly Color TitleColor = UiScene.Ink;
    public static readonly Color ResumeColor = UiScene.PlayGreen;
    public static readonly Color ChoiceColor = UiScene.IconFace;
    public static readonly Color ToggleColor = Color.FromBytes(0x3F, 0x9C, 0xFF);
    public static readonly Color QuitColor = UiScene.DiscardCoral;
    public static readonly Color HintColor = UiScene.Ink with { A = 0.6f };

    /// <summary>
    /// The height suits the form with six choices; Build takes one ButtonStep off it when the
    /// Settings button replaces the two switches.
    /// </summary>
    public static readonly Vector2 CardSize = new(860f, 1420f);
    public static readonly Vector2 ConfirmSize = new(860f, 520f);
    public static readonly Vector2 ButtonSize = new(680f, 150f);
    /// <summary>
    /// Distance between button centres: the 150 of a button's height plus a gap of 22. A taller
    /// ButtonSize needs a larger step, or the buttons overlap.
    /// </summary>
    public const float ButtonStep = 172f;
    public const float ButtonText = 60f;
    public const float TitleSize = 110f;
    public const float HintSize = 46f;

    public const string Title = "Paused";
    public const string ConfirmTitle = "Quit Vorlith?";
    public const string ConfirmHint = "Your progress is saved.";
    public const string Hint = "Esc or P to resume";
    public const string ColorBlindText = "Colour symbols";
    public const string ReducedMotionText = "Reduced motion";

    /// <summary>
    /// Object names, kept apart from the captions: the button named "Restart" shows "Restart
    /// level", so a caption can change without breaking a search by name.
    /// </summary>
    public const string ResumeButtonName = "Resume";
    public const string RestartButtonName = "Restart";
    public const string LevelMenuButtonName = "LevelMenu";
    public const string ColorBlindButtonName = "ColorBlind";
    public const string ReducedMotionButtonName = "ReducedMotion";
    public const string QuitButtonName = "Quit";
    /// <summary>Named apart from the gear ("Settings") on the gameplay overlay, which the dim covers.</summary>
    public const string SettingsButtonName = "PauseSettings";
    public const string QuitConfirmButtonName = "QuitConfirm";
    public const string QuitCancelButtonName = "QuitCancel";

    public static string ToggleText(string what, bool on) => PauseMenu.ToggleText(what, on);

    /// <summary>
    /// Both nullable arguments reach PauseMenu as they come. With settings present, the two switch
    /// buttons and their labels stay null; without it, _settingsButton and _settings are null.
    /// PauseMenu has to cope with either set missing.
    /// </summary>
    public static PauseMenu Build(Engine engine, MobileInputManager? gestures, SettingsHandler? settings = null)
    {
        var canvasObj = engine.CreateObject("PauseUI");
        var canvas = canvasObj.AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = UiScene.ReferenceResolution;
            c.SortOrder = SortOrder;
            // The whole card fits any window, a wide fullscreen one too.
            c.ScaleMode = CanvasScaleMode.ShrinkToFit;
        });
        UiScene.InFieldColumn(canvas);
        var panel = UiScene.Stretch(engine, "PausePanel", canvas.Transform);
        // Alpha 0 keeps the new panel invisible although its object is active.
        var group = panel.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        // Created before the two cards, so as the earlier sibling it is drawn beneath them.
        var dim = engine.CreateObject("Dim", panel.Transform).AddComponent<Image>(i => i.Color = DimColor);
        dim.RectTransform.StretchToParent();

        var card = UiScene.Panel(engine, "PauseCard", panel.Transform, CardColor, UiScene.CardRadius, UiScene.PanelShadow);
        // One choice fewer when the switches live in the settings popup.
        var cardSize = settings != null ? CardSize - new Vector2(0f, ButtonStep) : CardSize;
        UiScene.Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        var title = UiScene.Label(engine, "Title", card.Transform, Title, TitleSize, TitleColor);
        UiScene.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(CardSize.X, 160f));

        // Centre of the first button, measured from the card's centre; it lies 330 below the top
        // edge in both forms. With settings, 1248 / 2 - 330 = 294 and five choices end at -394.
        // Without, 1420 / 2 - 330 = 380 and six end at -480. Either way the last button's centre
        // is 230 above the card's bottom edge.
        float y = cardSize.Y * 0.5f - 330f;
        // Places a button at y, then moves the captured y one step down, so the order of the calls
        // is the order on the card.
        Button Choice(string name, string text, Color colour, out TextLabel label)
        {
            var b = UiScene.RoundButton(engine, name, card.Transform, text, colour, ButtonSize.Y * 0.5f, ButtonText);
            UiScene.Place(b.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0f, y), ButtonSize);
            label = b.GetComponentInChildren<TextLabel>()!;
            y -= ButtonStep;
            return b;
        }
        var resume = Choice(ResumeButtonName, "Resume", ResumeColor, out _);
        var restart = Choice(RestartButtonName, "Restart level", ChoiceColor, out _);
        var menu = Choice(LevelMenuButtonName, "Level menu", ChoiceColor, out _);
        var settingsButton = settings != null ? Choice(SettingsButtonName, "Settings", ToggleColor, out _) : null;
        Button? colorBlind = null, motion = null;
        TextLabel? colorBlindLabel = null, motionLabel = null;
        if (settings == null)
        {
            // Without a settings popup the accessibility switches sit here.
            colorBlind = Choice(ColorBlindButtonName, ToggleText(ColorBlindText, false), ToggleColor, out var cb);
            motion = Choice(ReducedMotionButtonName, ToggleText(ReducedMotionText, false), ToggleColor, out var rm);
            colorBlindLabel = cb;
            motionLabel = rm;
        }
        var quit = Choice(QuitButtonName, "Quit game", QuitColor, out _);
        var hint = UiScene.Label(engine, "Hint", card.Transform, Hint, HintSize, HintColor);
        UiScene.Place(hint.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(CardSize.X, 60f));

        var confirm = UiScene.Panel(engine, "QuitCard", panel.Transform, CardColor, UiScene.CardRadius, UiScene.PanelShadow);
        UiScene.Place(confirm.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, ConfirmSize);
        var confirmTitle = UiScene.Label(engine, "Title", confirm.Transform, ConfirmTitle, 96f, TitleColor);
        UiScene.Place(confirmTitle.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(ConfirmSize.X, 140f));
        var confirmHint = UiScene.Label(engine, "Hint", confirm.Transform, ConfirmHint, HintSize + 6f, HintColor);
        UiScene.Place(confirmHint.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(ConfirmSize.X, 60f));
        // Two buttons share the width of a full one: 680 / 2 - 10 = 330 each. With centres at -175
        // and 175 they span -340 to -10 and 10 to 340, which leaves 20 between them.
        var half = new Vector2(ButtonSize.X * 0.5f - 10f, ButtonSize.Y);
        var cancel = UiScene.RoundButton(engine, QuitCancelButtonName, confirm.Transform, "Cancel", ChoiceColor, ButtonSize.Y * 0.5f, ButtonText);
        UiScene.Place(cancel.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(-half.X * 0.5f - 10f, 130f), half);
        var yes = UiScene.RoundButton(engine, QuitConfirmButtonName, confirm.Transform, "Quit", QuitColor, ButtonSize.Y * 0.5f, ButtonText);
        UiScene.Place(yes.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(half.X * 0.5f + 10f, 130f), half);
        // Both cards are centred in the same panel and would overlap, so only the menu card starts
        // active.
        confirm.GameObject.SetActive(false);

        // Sits on an object of its own outside PausePanel, so hiding the panel does not switch off
        // the component that has to show it again.
        return engine.CreateObject("PauseMenu").AddComponent<PauseMenu>(p =>
        {
            p._panel = panel.GameObject;
            p._group = group;
            p._menuCard = card.GameObject;
            p._confirmCard = confirm.GameObject;
            p._resumeButton = resume;
            p._restartButton = restart;
            p._levelMenuButton = menu;
            p._colorBlindButton = colorBlind;
            p._colorBlindLabel = colorBlindLabel;
            p._reducedMotionButton = motion;
            p._reducedMotionLabel = motionLabel;
            p._quitButton = quit;
            p._quitConfirmButton = yes;
            p._quitCancelButton = cancel;
            p._gestures = gestures;
            p._settingsButton = settingsButton;
            p._settings = settings;
            p._colorBlindText = ColorBlindText;
            p._reducedMotionText = ReducedMotionText;
        });
    }
}
