/*
 * Builds the game's interface as a tree of objects made in code, with no layout asset behind it.
 * Build makes the screens canvas, then the manager, then the pages through one builder each, and
 * lastly hands the pages to the manager, connects the buttons and events, and returns the parts as
 * UiSceneRefs. The builders share a pattern: create rects and images with the small helpers at the
 * end, place them, then add the controlling component and fill its fields with what was built.
 * Pages are left switched off, so showing them is the work of the components wired here.
 * BuildSceneLoader stands apart and makes its own root and canvas, sharing only the palette, the
 * reference resolution and the helpers.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>What the scene wires after the interface is built.</summary>
public sealed class UiSceneRefs
{
    /// <summary>
    /// Because the members are required, the compiler rejects an initializer that leaves one out. A
    /// member added here must therefore also be filled in the return statement of UiScene.Build.
    /// </summary>
    public required Canvas canvas;
    public required UIManager uIManager;
    public required UiStartPage startPage;
    public required UiGamePlay gamePlay;
    public required UiEndScreen winPage;
    public required UiEndScreen failPage;
    public required LevelSelectionUIManager levelSelection;
    public required LevelProgressBar progressBar;
    /// <summary>The bar along the top of the play field: the ceiling of the field sits at its bottom edge.</summary>
    public required RectTransform topBar;
}

/// <summary>
/// The interface of the game scene, built in code on a portrait 1080 x 1920 canvas: the screens, the
/// level menu, the coin panel and, on its own persistent canvas, the scene loader's cover.
/// Every value here is designer data.
/// </summary>
public static class UiScene
{
    /// <summary>
    /// Both canvases use this value, so a size such as 640 units means the same on the screens and
    /// on the loader's cover. The anchors, offsets and font sizes below were chosen against it, and
    /// changing it shifts them all together.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);
    /// <summary>
    /// The gap between the two sort orders leaves room for further canvases: one that must show
    /// over the screens and still vanish under the cover needs a value from 1 to 99.
    /// </summary>
    public const int ScreensSortOrder = 0;
    public const int CoverSortOrder = 100;

    // Palette: cream cards and bright candy buttons over the night-blue play field.
    public static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
    public static readonly Color Cream = Color.FromBytes(0xFF, 0xF6, 0xEC);
    public static readonly Color White = Color.White;
    /// <summary>
    /// The fourth byte is the opacity: 0xD9 is 217 of 255, about 0.85, so the field shows faintly
    /// through the bar. HudSlot uses 0x26, about 0.15, which lightens whatever panel it lies on
    /// instead of hiding it.
    /// </summary>
    public static readonly Color HudPanel = Color.FromBytes(0x14, 0x18, 0x3E, 0xD9);
    public static readonly Color HudSlot = Color.FromBytes(0xFF, 0xFF, 0xFF, 0x26);
    public static readonly Color PlayGreen = Color.FromBytes(0x3D, 0xD6, 0x7A);
    public static readonly Color DiscardCoral = Color.FromBytes(0xFF, 0x6B, 0x6B);
    public static readonly Color WinGold = Color.FromBytes(0xFF, 0xB7, 0x03);
    public static readonly Color FailSlate = Color.FromBytes(0x6C, 0x75, 0x9C);
    public static readonly Color Coin = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public static readonly Color Dim = new(0.03f, 0.04f, 0.12f, 0.6f);
    public static readonly Color MenuBackground = Color.FromBytes(0x23, 0x28, 0x5A);
    public static readonly Color IconFace = Color.FromBytes(0x8E, 0x5C, 0xF7);
    public static readonly Color IconLocked = Color.FromBytes(0x4A, 0x4F, 0x7A);
    /// <summary>
    /// At 0xB0 this is about 0.69 opaque, which suits the glow behind a level icon. The "NEW" tag
    /// in LevelIcon reuses the colour with its opacity raised to 1, so a change here recolours
    /// both.
    /// </summary>
    public static readonly Color Highlight = Color.FromBytes(0xFF, 0xE0, 0x66, 0xB0);
    public static readonly Color TickGreen = Color.FromBytes(0x2E, 0xC4, 0x6B);
    public static readonly Color CrossRed = Color.FromBytes(0xE6, 0x39, 0x46);
    /// <summary>
    /// Equal in value to CrossRed but held separately, so the "HARD" tag and the missed-target
    /// cross can be recoloured independently.
    /// </summary>
    public static readonly Color HardRed = Color.FromBytes(0xE6, 0x39, 0x46);
    public static readonly Color CoverColor = Color.FromBytes(0x0A, 0x0E, 0x2A);

    /// <summary>Icon colour per jelly type number: Red, Blue, Yellow, Green, Purple, Random, stone, chain.</summary>
    public static readonly Color[] TargetColors =
    {
        Color.FromBytes(0xF2, 0x4B, 0x5B), Color.FromBytes(0x3F, 0x9C, 0xFF), Color.FromBytes(0xFF, 0xD1, 0x3B),
        Color.FromBytes(0x4C, 0xD9, 0x64), Color.FromBytes(0xB0, 0x6C, 0xFF), Color.FromBytes(0xF0, 0xF0, 0xF0),
        Color.FromBytes(0x8D, 0x8D, 0x99), Color.FromBytes(0xC0, 0x9A, 0x6B),
    };

    /// <summary>
    /// BuildConfetti picks from this list with a remainder by its length, so entries may be added
    /// or removed freely as long as at least one stays; an empty list would make that remainder
    /// divide by zero.
    /// </summary>
    public static readonly Color[] ConfettiColors =
    {
        Color.FromBytes(0xFF, 0x4D, 0x6D), Color.FromBytes(0xFF, 0xD1, 0x3B), Color.FromBytes(0x3F, 0x9C, 0xFF),
        Color.FromBytes(0x4C, 0xD9, 0x64), Color.FromBytes(0xB0, 0x6C, 0xFF), Color.FromBytes(0xFF, 0x9F, 0x1C),
    };

    /// <summary>
    /// Height grows upward in this layout (anchor 1 is the top edge), so a negative second offset
    /// drops the shadow below its shape. The drop shrinks from 14 for panels to 10 for buttons and
    /// 5 for text.
    /// </summary>
    public static readonly DropShadow PanelShadow = new(new Vector2(0f, -14f), new Color(0f, 0f, 0f, 0.35f), 28f);
    public static readonly DropShadow ButtonShadow = new(new Vector2(0f, -10f), new Color(0f, 0f, 0f, 0.3f), 16f);
    public static readonly DropShadow TextShadow = new(new Vector2(0f, -5f), new Color(0f, 0f, 0f, 0.35f), 4f);

    public const float BigButtonWidth = 640f;
    public const float BigButtonHeight = 190f;
    public const float BigButtonText = 84f;
    public const float CardRadius = 72f;

    /// <summary>
    /// These are object names, not captions. The fail page's button reads "Try Again" yet is still
    /// named "Continue", and the win and fail pages each hold a "Continue" and a "Menu", so a
    /// search by name has to start from the right page.
    /// </summary>
    public const string StartButtonName = "Start";
    public const string DiscardButtonName = "Discard";
    public const string ContinueButtonName = "Continue";
    public const string PlayButtonName = "Play";
    public const string MenuButtonName = "Menu";
    /// <summary>End pages: Continue above a smaller Menu button at the foot of the card.</summary>
    public const float EndContinueY = 230f;
    /// <summary>
    /// Measured, like EndContinueY, from the card's bottom edge to the button's centre. Menu is 120
    /// high and so spans 10 to 130; Continue is 190 high and spans 135 to 325. Only 5 units
    /// separate them, so a taller button or closer centres would make them overlap.
    /// </summary>
    public const float EndMenuY = 70f;
    public static readonly Vector2 EndMenuSize = new(380f, 120f);
    public const float EndMenuText = 60f;
    public const string TickGlyph = "\u2713";
    public const string CrossGlyph = "X";
    public const int EndScreenBadges = 4;
    /// <summary>
    /// Three full rounds of the six confetti colours, so each colour appears equally often in a
    /// burst. Another count works too, but an uneven one favours the colours that come first.
    /// </summary>
    public const int ConfettiPiecesPerBurst = 18;

    /// <summary>Builds the screens and the level menu under one canvas.</summary>
    public static UiSceneRefs Build(Engine engine)
    {
        var canvasObj = engine.CreateObject("UI");
        var canvas = canvasObj.AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = ReferenceResolution;
            c.SortOrder = ScreensSortOrder;
        });
        // The column limits go on the canvas before anything is placed under it. The pages are
        // children of this canvas's rect, so they take on the column's shape without any handling
        // of their own.
        InFieldColumn(canvas);
        var root = canvas.RectTransform;

        // The manager before the level menu: both start on Loaded, and pressing start needs the page entered.
        var manager = engine.CreateObject("UIManager", canvasObj.Transform).AddComponent<UIManager>(m =>
        {
            m._startDelay = 0f;
            m._autoStart = true;
        });

        // Creation order is also drawing order among the children of root: play page, coin panel,
        // start page, win page, fail page, level menu, then the save notice. Moving one of these
        // calls changes what covers what, so a new page belongs before the save notice.
        var gamePlay = BuildGamePlay(engine, root, out var progressBar, out var topBar);
        // Under the pages: it fades out half a second after the level ends, while the end page already shows.
        var coinGroup = BuildCoinPanel(engine, root);
        var startPage = BuildStartPage(engine, root);
        var winPage = BuildEndScreen(engine, root, isFail: false);
        var failPage = BuildEndScreen(engine, root, isFail: true);
        var levelSelection = BuildLevelMenu(engine, root);
        // Last, so it shows over every page.
        SaveNoticeScene.Build(engine, root);

        // The manager was created ahead of the pages, so it can receive them only now. Nothing
        // earlier in this method may rely on these fields, and a page added to the manager has to
        // be assigned here as well.
        manager._startPage = startPage;
        manager._gamePlayUi = gamePlay;
        manager._winPage = winPage;
        manager._failedPage = failPage;
        manager.coinCanvasGroup = coinGroup;

        // After play the menu leaves, and the start page is pressed for the player.
        levelSelection.onMenuClosed.AddListener(startPage.LeaveUnseen);
        // The page builder creates the button but leaves it without a handler; the press is
        // connected here, once both ends exist. The null check goes with the field's type, since
        // BuildStartPage sets it on each call.
        if (startPage._startButton != null) startPage._startButton.onClick.AddListener(startPage.OnStartClick);
        if (winPage._menuButton != null) winPage._menuButton.onClick.AddListener(winPage.StartMenu);

        return new UiSceneRefs
        {
            canvas = canvas,
            uIManager = manager,
            startPage = startPage,
            gamePlay = gamePlay,
            winPage = winPage,
            failPage = failPage,
            levelSelection = levelSelection,
            progressBar = progressBar,
            topBar = topBar,
        };
    }

    // ---- screens ------------------------------------------------------------------------------

    /// <summary>A screen: its component on an always-active full-screen object, the panel below it.</summary>
    static T Screen<T>(Engine engine, RectTransform parent, string name, UiState state, out RectTransform panel)
        where T : UiStateBase, new()
    {
        // Two nested rects are needed because the panel gets switched off. The component sits on
        // the outer one, which stays active and can therefore switch its own panel back on.
        var screenRect = Stretch(engine, name, parent.Transform);
        var panelRect = Stretch(engine, "Panel", screenRect.Transform);
        // The panel starts fully transparent, and the page builders also deactivate it once it is
        // filled. Showing a page thus takes two things: activating the panel and raising this
        // group's alpha.
        var group = panelRect.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        panel = panelRect;
        var screen = screenRect.GameObject.AddComponent<T>(s => s._baseData = new BaseData
        {
            panel = panelRect.GameObject,
            canvasGroup = group,
            uiState = state,
        });
        return screen;
    }

    static UiStartPage BuildStartPage(Engine engine, RectTransform parent)
    {
        var page = Screen<UiStartPage>(engine, parent, "StartPage", UiState.StartUI, out var panel);
        // Made first so that the title, the tagline and the button are drawn over it. Being opaque
        // and full-screen, it hides the play page and the coin panel, which were built earlier.
        Fill(engine, "Background", panel.Transform, MenuBackground);
        var title = Label(engine, "Title", panel.Transform, "VORLITH", 150f, White);
        Place(title.RectTransform, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1000f, 220f));
        title.Shadow = TextShadow;
        var tagline = Label(engine, "Tagline", panel.Transform, "Merge the jellies!", 56f, Cream with { A = 0.85f });
        // Shares the title's anchor at 62 percent of the height and sits 150 units lower, so the
        // two keep their distance when the height of the canvas changes. Move both anchors
        // together.
        Place(tagline.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(0f, -150f), new Vector2(1000f, 90f));
        page._startButton = BigButton(engine, StartButtonName, panel.Transform, "Start", PlayGreen,
            new Vector2(0.5f, 0.3f), Vector2.Zero);
        panel.GameObject.SetActive(false);
        return page;
    }

    static UiGamePlay BuildGamePlay(Engine engine, RectTransform parent, out LevelProgressBar progressBar, out RectTransform topBar)
    {
        var page = Screen<UiGamePlay>(engine, parent, "GamePlay", UiState.GameplayUI, out var panel);

        // The frame around the play field: a bar at the top with the level, the moves and the targets.
        var backdrop = Stretch(engine, "Backdrop", panel.Transform);
        // This group fades the top bar with all its contents as one. It starts at 0 and is handed
        // to the page as _backgroundImage, so despite that field's name it is a group and not a
        // picture.
        var backdropGroup = backdrop.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var top = Panel(engine, "TopBar", backdrop.Transform, HudPanel, 60f, PanelShadow);
        // The anchors span the full width and the pivot is the top edge, so the size is relative
        // in x and absolute in y. On a canvas 1080 wide the bar is 1080 - 72 = 1008 wide, with 36
        // free on each side; it starts 36 below the top, is 330 high, and so ends 366 below the
        // top. Place cannot be used here, since it would collapse the anchors to a point.
        top.RectTransform.AnchorMin = new Vector2(0f, 1f);
        top.RectTransform.AnchorMax = new Vector2(1f, 1f);
        top.RectTransform.Pivot = new Vector2(0.5f, 1f);
        top.RectTransform.AnchoredPosition = new Vector2(0f, -36f);
        top.RectTransform.SizeDelta = new Vector2(-72f, 330f);
        topBar = top.RectTransform;

        // The first text comes from the same LevelLabel function that UiGamePlay offers, so the
        // wording lives in one place. The 0 only fills the label until a real level is written to
        // it.
        var levelText = Label(engine, "LevelLabel", top.Transform, UiGamePlay.LevelLabel(0), 64f, White);
        Place(levelText.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(520f, 90f));
        levelText.Shadow = TextShadow;

        progressBar = BuildProgressBar(engine, top.Transform);

        var moves = Panel(engine, "MoveCounterSlot", top.Transform, HudSlot, 44f, null);
        // Centred 150 from the bar's left edge and 210 wide, the slot covers 45 to 255. The target
        // slot begins at 290, which leaves 35 between them; widen one and the other has to give
        // way.
        Place(moves.RectTransform, new Vector2(0f, 0.5f), new Vector2(150f, -8f), new Vector2(210f, 230f));
        var movesCaption = Label(engine, "Caption", moves.Transform, "MOVES", 34f, Cream with { A = 0.8f });
        Place(movesCaption.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(200f, 50f));

        var targets = Panel(engine, "TargetStripSlot", top.Transform, HudSlot, 44f, null);
        targets.RectTransform.AnchorMin = new Vector2(0f, 0f);
        targets.RectTransform.AnchorMax = new Vector2(1f, 0f);
        targets.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // With anchors along the whole bottom edge, the offsets are margins: 290 from the left to
        // clear the move counter, 36 from the right, and a height running from 26 to 176, so 150
        // units. On a bar 1008 wide that gives 1008 - 290 - 36 = 682 units for the targets.
        targets.RectTransform.OffsetMin = new Vector2(290f, 26f);
        targets.RectTransform.OffsetMax = new Vector2(-36f, 176f);

        // Out of the backdrop's group: that group stops taking input once it has faded in.
        var discard = RoundButton(engine, DiscardButtonName, panel.Transform, "Discard", DiscardCoral, 230f, 44f);
        // The button is 230 square with its centre 170 in from the right and bottom edges, so 170
        // - 115 = 55 units stay free on both sides. The lookup cannot come back empty, because
        // RoundButton puts the Button on the object of an Image that already has a rect.
        Place(discard.GetComponent<RectTransform>()!, new Vector2(1f, 0f), new Vector2(-170f, 170f), new Vector2(230f, 230f));

        var outOfMoves = Panel(engine, "OutOfMoves", panel.Transform, Cream, CardRadius, PanelShadow);
        Place(outOfMoves.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 300f));
        // The notice has a group of its own, so it can fade apart from the bar, and it is inactive
        // as well as transparent. Whoever shows it must activate the object as well as raise the
        // alpha.
        var outGroup = outOfMoves.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var outText = Label(engine, "Text", outOfMoves.Transform, "Out of moves!", 80f, Ink);
        outText.RectTransform.StretchToParent(20f);
        outOfMoves.GameObject.SetActive(false);

        // The round backdrop behind the cloud lives in the world, not on the canvas.
        var circle = engine.CreateObject("CircleBackground");
        // Created without a parent and scaled to zero, the circle is invisible until something
        // scales it up. Switching off the play page's panel does not hide it, as it is no child of
        // that panel; the page reaches it only through _circleBackground.
        circle.Transform.LocalScale = Vector3.Zero;

        page._trashButton = discard;
        page._levelText = levelText;
        page._levelTargetSlot = targets.RectTransform;
        page._moveCounterSlot = moves.RectTransform;
        page._outOfMovesView = outGroup;
        page._backgroundImage = backdropGroup;
        page._circleBackground = circle.Transform;
        panel.GameObject.SetActive(false);
        return page;
    }

    static LevelProgressBar BuildProgressBar(Engine engine, Transform parent)
    {
        var barRoot = RectTransform.Create(engine, "LevelProgressBar", parent);
        // The 110 units to the right of centre keep the bar clear of the move counter. In a top
        // bar 1008 wide it covers 354 to 874, while the counter ends at 255.
        Place(barRoot, new Vector2(0.5f, 1f), new Vector2(110f, -135f), new Vector2(520f, 50f));
        var current = Label(engine, "Current", barRoot.Transform, "1", 36f, White);
        Place(current.RectTransform, new Vector2(0f, 0.5f), new Vector2(-10f, 0f), new Vector2(80f, 50f));
        var next = Label(engine, "Next", barRoot.Transform, "2", 36f, White);
        Place(next.RectTransform, new Vector2(1f, 0.5f), new Vector2(10f, 0f), new Vector2(80f, 50f));

        var track = Panel(engine, "Track", barRoot.Transform, HudSlot, 14f, null);
        Place(track.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 28f));
        var fill = Panel(engine, "Fill", track.Transform, PlayGreen, 14f, null);
        // The fill is pinned to the track's left edge at full height and has no width, so the bar
        // begins empty. The slider below receives this rect as its FillRect and is what gives it a
        // length.
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        track.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.RectTransform;
            // The slider only displays progress. Turning off interaction, together with the
            // raycast flags on track and fill, keeps a touch on the bar from changing the value.
            s.Interactable = false;
        });
        return barRoot.GameObject.AddComponent<LevelProgressBar>(b =>
        {
            b._progressSlider = slider;
            b._currentLevelNumber = current;
            b._nextLevelNumber = next;
            b._levelNumberPrefix = "";
        });
    }

    static UiEndScreen BuildEndScreen(Engine engine, RectTransform parent, bool isFail)
    {
        // One builder serves both results, with isFail choosing the name, state, texts, colours
        // and confetti. The layout is common to both pages, so moving something here moves it on
        // the win page and the fail page alike.
        var page = Screen<UiEndScreen>(engine, parent, isFail ? "FailPage" : "WinPage",
            isFail ? UiState.FailUI : UiState.WinUI, out var panel);
        // The confetti stays in the column, off the backdrop of a wide window.
        panel.GameObject.AddComponent<Mask>();
        Fill(engine, "Dim", panel.Transform, Dim);

        var card = Panel(engine, "Card", panel.Transform, Cream, CardRadius, PanelShadow);
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(920f, 1120f));

        var ribbon = Panel(engine, "Header", card.Transform, isFail ? FailSlate : WinGold, 56f, ButtonShadow);
        // Anchored to the middle of the card's top edge with no offset, the ribbon is centred on
        // that edge: of its 190 units of height, 95 stick out above the card and 95 lie on it.
        Place(ribbon.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(820f, 190f));
        var header = Label(engine, "HeaderText", ribbon.Transform, isFail ? "Level Failed" : "Level Complete!", 76f, White);
        header.RectTransform.StretchToParent(10f);
        header.Shadow = TextShadow;

        // The body shows up when the page has become visible.
        var body = Stretch(engine, "Body", card.Transform);
        var reward = Label(engine, "RewardCaption", body.Transform, isFail ? "Reward missed" : "Reward", 48f, Ink with { A = 0.7f });
        Place(reward.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(700f, 70f));

        var coinRow = RectTransform.Create(engine, "MoneyEarned", body.Transform);
        Place(coinRow, new Vector2(0.5f, 1f), new Vector2(0f, -390f), new Vector2(520f, 150f));
        var coin = CoinIcon(engine, coinRow.Transform, 60f, ButtonShadow);
        // The coin covers -140 to -20 around the row's centre and the amount starts at 190 - 170 =
        // 20. With the amount aligned left, the gap of 40 to the coin stays the same however many
        // digits are shown.
        Place(coin.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-80f, 0f), new Vector2(120f, 120f));
        var amount = Label(engine, "Amount", coinRow.Transform, "0", 110f, Ink);
        Place(amount.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(190f, 0f), new Vector2(340f, 150f));
        amount.Alignment = TextAlignment.MiddleLeft;
        if (isFail) amount.Color = Ink with { A = 0.45f };

        var strip = BuildTargetStrip(engine, body.Transform);

        var cont = BigButton(engine, ContinueButtonName, body.Transform, isFail ? "Try Again" : "Continue",
            PlayGreen, new Vector2(0.5f, 0f), new Vector2(0f, EndContinueY));
        var continueAnimator = cont.GameObject.AddComponent<ButtonAnimator>();
        var menu = RoundButton(engine, MenuButtonName, body.Transform, "Menu", IconFace, EndMenuSize.Y * 0.5f, EndMenuText);
        Place(menu.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0f, EndMenuY), EndMenuSize);
        var menuAnimator = menu.GameObject.AddComponent<ButtonAnimator>();

        var endBody = body.GameObject.AddComponent<EndScreenWithTargets>(b =>
        {
            b.endScreenBaseData = new EndScreenBaseData
            {
                confettiArray = isFail ? Array.Empty<GameObject>() : BuildConfetti(engine, panel.Transform),
                isWinScreen = !isFail,
                headerText = header,
                interactionButton = cont,
                moneyEarnedTransform = coinRow,
                moneyEarnedText = amount,
            };
            // One continue button serves screen and body; the reload guard makes one press reload once.
            b._interactionButton = cont;
            b._interactionButtonAnimator = continueAnimator;
            b._targetStrip = strip;
        });
        // Switched off only after its component has been added and filled. The body is a second
        // stage within the page: showing the panel brings up the card and its header, and the rest
        // waits until this object is activated.
        body.GameObject.SetActive(false);

        page._endScreenWithTargets = endBody;
        // Page and body hold the same button and the same animator, not two of each. A change to
        // the button's state made through one is seen by the other.
        page._interactionButton = cont;
        page._interactionButtonAnimator = continueAnimator;
        page._menuButton = menu;
        page._menuButtonAnimator = menuAnimator;
        page._isFailScreen = isFail;
        panel.GameObject.SetActive(false);
        return page;
    }

    static EndScreenTargetStrip BuildTargetStrip(Engine engine, Transform parent)
    {
        var row = RectTransform.Create(engine, "Targets", parent);
        Place(row, new Vector2(0.5f, 1f), new Vector2(0f, -610f), new Vector2(760f, 190f));
        var badges = new EndScreenTargetBadge[EndScreenBadges];
        const float step = 190f;
        for (int i = 0; i < badges.Length; i++)
        {
            var slot = RectTransform.Create(engine, $"Target_{i}", row.Transform);
            // Centres the row of slots around 0 for whatever number there is. With four badges and
            // a step of 190 the positions are -285, -95, 95 and 285; slots 150 wide leave gaps of
            // 40, and the outer edges at 360 either side fit the row's 760.
            Place(slot, new Vector2(0.5f, 0.5f), new Vector2((i - (badges.Length - 1) * 0.5f) * step, 0f), new Vector2(150f, 150f));
            // The radius of 75 is half the slot's 150, which turns the rounded square into a
            // circle. Change the slot size and this number has to follow.
            var icon = Panel(engine, "Icon", slot.Transform, White, 75f, ButtonShadow);
            icon.RectTransform.StretchToParent();
            var tick = Mark(engine, "Tick", slot.Transform, TickGreen, TickGlyph);
            var cross = Mark(engine, "Cross", slot.Transform, CrossRed, CrossGlyph);
            badges[i] = slot.GameObject.AddComponent<EndScreenTargetBadge>(b =>
            {
                b._icon = icon;
                b._tick = tick;
                b._cross = cross;
            });
            // Slots start hidden, and so do the tick and the cross inside them. A badge that
            // nobody fills in therefore leaves no empty white disc behind.
            slot.GameObject.SetActive(false);
        }
        return row.GameObject.AddComponent<EndScreenTargetStrip>(s =>
        {
            s._badges = badges;
            s._targetColors = TargetColors;
            // The strip gets the very step the slots were laid out with, so spacing it works out
            // later agrees with the placement above. Both come from the one constant; keep it that
            // way.
            s._spacing = step;
        });
    }

    static GameObject Mark(Engine engine, string name, Transform parent, Color colour, string glyph)
    {
        var disc = Panel(engine, name, parent, colour, 34f, ButtonShadow);
        // The centre lies 14 inside the badge's lower right corner and the radius is 34, so the
        // mark reaches 20 past both edges. Tick and cross are made by this same call and land on
        // the same spot, so only one of them should be active at a time.
        Place(disc.RectTransform, new Vector2(1f, 0f), new Vector2(-14f, 14f), new Vector2(68f, 68f));
        disc.RaycastTarget = false;
        var text = Label(engine, "Glyph", disc.Transform, glyph, 46f, White);
        text.RectTransform.StretchToParent();
        disc.GameObject.SetActive(false);
        return disc.GameObject;
    }

    static GameObject[] BuildConfetti(Engine engine, Transform parent)
    {
        // The two bursts mirror each other: anchors at 10 and 90 percent of the width, both a
        // quarter of the way up, and angles of 70 and 110, which lie 20 to either side of 90.
        var bursts = new[]
        {
            (name: "ConfettiLeft", anchor: new Vector2(0.1f, 0.25f), angle: 70f),
            (name: "ConfettiRight", anchor: new Vector2(0.9f, 0.25f), angle: 110f),
        };
        var result = new GameObject[bursts.Length];
        for (int b = 0; b < bursts.Length; b++)
        {
            var origin = RectTransform.Create(engine, bursts[b].name, parent);
            Place(origin, bursts[b].anchor, Vector2.Zero, Vector2.Zero);
            var pieces = new RectTransform[ConfettiPiecesPerBurst];
            for (int i = 0; i < pieces.Length; i++)
            {
                var piece = engine.CreateObject($"Piece_{i}", origin.Transform).AddComponent<Image>(img =>
                {
                    // Adding the burst's index shifts the colours by one, so the two sides do not
                    // match piece for piece: piece 0 takes the first colour on the left and the
                    // second on the right, and piece 5 on the right wraps round, (5 + 1) % 6 = 0.
                    img.Color = ConfettiColors[(i + b) % ConfettiColors.Length];
                    img.Type = ImageType.Sliced;
                    img.CornerRadius = 6f;
                    img.RaycastTarget = false;
                });
                // Pieces all start at the burst's origin, which has no size of its own. Even ones
                // are tall (26 by 40) and odd ones wide (34 by 22), so the handful does not look
                // uniform.
                Place(piece.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, i % 2 == 0 ? new Vector2(26f, 40f) : new Vector2(34f, 22f));
                pieces[i] = piece.RectTransform;
            }
            // A copy made anew on each pass. The lambda below captures this variable and not the
            // loop counter b, which is one variable shared by all passes and changes as the loop
            // goes on.
            float angle = bursts[b].angle;
            origin.GameObject.AddComponent<ConfettiBurst>(c =>
            {
                c._pieces = pieces;
                c._angle = angle;
            });
            origin.GameObject.SetActive(false);
            result[b] = origin.GameObject;
        }
        return result;
    }

    static CanvasGroup BuildCoinPanel(Engine engine, RectTransform parent)
    {
        var panel = Panel(engine, "CoinPanel", parent.Transform, HudPanel, 48f, PanelShadow);
        panel.RectTransform.AnchorMin = Vector2.One;
        panel.RectTransform.AnchorMax = Vector2.One;
        panel.RectTransform.Pivot = Vector2.One;
        // Anchors and pivot are all the top right corner, so this is the distance from corner to
        // corner. The top bar ends 366 below the top, so 390 leaves a gap of 24 under it, and 36
        // lines up with the bar's right margin.
        panel.RectTransform.AnchoredPosition = new Vector2(-36f, -390f);
        panel.RectTransform.SizeDelta = new Vector2(280f, 96f);
        panel.RaycastTarget = false;
        var coin = CoinIcon(engine, panel.Transform, 32f, null);
        Place(coin.RectTransform, new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(64f, 64f));
        coin.RaycastTarget = false;
        var amount = Label(engine, "Amount", panel.Transform, "", 50f, White);
        Place(amount.RectTransform, new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(170f, 80f));
        // Aligned right, so the number grows towards the coin while its last digit stays put. The
        // box covers 95 to 265 of the panel's 280 units and the coin ends at 88, so a wider number
        // needs a wider panel.
        amount.Alignment = TextAlignment.MiddleRight;
        return panel.GameObject.AddComponent<CanvasGroup>(g =>
        {
            g.Alpha = 0f;
            // The panel lies over the play field, so it must not swallow touches meant for the
            // jellies, even after it has faded in.
            g.BlocksRaycasts = false;
        });
    }

    static LevelSelectionUIManager BuildLevelMenu(Engine engine, RectTransform parent)
    {
        // Split like the pages from Screen, an active outer object and a panel that is switched
        // off, but without a UiState. The menu is therefore not one of the pages handed to the
        // manager; it opens and closes through its own component and reports back through
        // onMenuClosed.
        var screen = Stretch(engine, "LevelSelection", parent.Transform);
        var panel = Stretch(engine, "Menu", screen.Transform);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        Fill(engine, "Background", panel.Transform, MenuBackground);

        var title = Label(engine, "Title", panel.Transform, "Next Level", 96f, White);
        Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(900f, 140f));
        title.Shadow = TextShadow;

        // A short path of dots from the level just played up to the next one.
        for (int i = 0; i < 4; i++)
        {
            var dot = Panel(engine, $"PathDot_{i}", panel.Transform, White with { A = 0.35f }, 18f, null);
            // The four dots sit at -165, -55, 55 and 165, climbing from the active level's icon at
            // -400 to the next level's icon at 320. Moving either icon means adjusting this start
            // and step.
            Place(dot.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -165f + i * 110f), new Vector2(36f, 36f));
            dot.RaycastTarget = false;
        }

        var active = LevelIcon(engine, "ActiveLevel", panel.Transform, new Vector2(0f, -400f));
        var next = LevelIcon(engine, "NextLevel", panel.Transform, new Vector2(0f, 320f));

        var play = BigButton(engine, PlayButtonName, panel.Transform, "Play", PlayGreen, new Vector2(0.5f, 0f), new Vector2(0f, 230f));

        // The tween component goes on the outer object together with the menu's manager, so
        // neither is switched off with the panel. It is created first because the manager takes a
        // reference to it.
        var unlock = screen.GameObject.AddComponent<TweenAnimationManager>();
        var menu = screen.GameObject.AddComponent<LevelSelectionUIManager>(m =>
        {
            m._activeLevel = active;
            m._nextLevel = next;
            m._unlockTween = unlock;
            m._menuPanel = panel.GameObject;
            m._menuCanvasGroup = group;
            m._playButton = play;
        });
        // Once unlocking has played, the next level's lock gives way to the open mark.
        unlock.OnAllSequencesFinished += () =>
        {
            next.SetLock(false);
            next.SetUnlockIcon(true);
        };
        panel.GameObject.SetActive(false);
        return menu;
    }

    static LevelIconHandler LevelIcon(Engine engine, string name, Transform parent, Vector2 position)
    {
        var icon = RectTransform.Create(engine, name, parent);
        Place(icon, new Vector2(0.5f, 0.5f), position, new Vector2(320f, 320f));

        // Added first so that it lies behind the face. At 400 against the icon's 320, it shows as
        // a glowing rim 40 units wide all round.
        var highlight = Panel(engine, "Highlight", icon.Transform, Highlight, 200f, null);
        Place(highlight.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 400f));
        highlight.RaycastTarget = false;
        highlight.GameObject.SetActive(false);

        var face = Panel(engine, "Face", icon.Transform, IconFace, 160f, PanelShadow);
        face.RectTransform.StretchToParent();
        face.RaycastTarget = false;
        var number = Label(engine, "Number", icon.Transform, "1", 130f, White);
        number.RectTransform.StretchToParent();
        number.Shadow = TextShadow;

        // Drawn over the face and the number, so a locked icon hides its level number. This is the
        // one marker left active here; highlight, clear, unlocked and hard are all switched off,
        // so a fresh icon reads as locked until its handler is told otherwise.
        var lockDisc = Panel(engine, "Lock", icon.Transform, IconLocked, 160f, null);
        lockDisc.RectTransform.StretchToParent();
        lockDisc.RaycastTarget = false;
        var shackle = Panel(engine, "Shackle", lockDisc.Transform, Cream, 42f, null);
        Place(shackle.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(84f, 100f));
        // The hole is no real cut-out but a shape in the disc's own colour, so both must keep
        // using IconLocked. The body comes last and covers the lower end of the shackle and of the
        // hole, which leaves the look of a padlock.
        var hole = Panel(engine, "ShackleHole", shackle.Transform, IconLocked, 22f, null);
        Place(hole.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(44f, 64f));
        var lockBody = Panel(engine, "Body", lockDisc.Transform, Cream, 20f, null);
        Place(lockBody.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(130f, 100f));

        var clear = Panel(engine, "Clear", icon.Transform, TickGreen, 55f, ButtonShadow);
        Place(clear.RectTransform, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(110f, 110f));
        clear.RaycastTarget = false;
        var tick = Label(engine, "Glyph", clear.Transform, TickGlyph, 76f, White);
        tick.RectTransform.StretchToParent();
        clear.GameObject.SetActive(false);

        // Set to full opacity because the tag holds text and lies across the icon's lower edge,
        // where the half-clear highlight colour would let the icon shine through.
        var open = Panel(engine, "Unlocked", icon.Transform, Highlight with { A = 1f }, 40f, ButtonShadow);
        Place(open.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(200f, 70f));
        open.RaycastTarget = false;
        var openText = Label(engine, "Text", open.Transform, "NEW", 44f, Ink);
        openText.RectTransform.StretchToParent();
        open.GameObject.SetActive(false);

        var hard = Panel(engine, "Hard", icon.Transform, HardRed, 36f, ButtonShadow);
        Place(hard.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(200f, 72f));
        hard.RaycastTarget = false;
        var hardText = Label(engine, "Text", hard.Transform, "HARD", 44f, White);
        hardText.RectTransform.StretchToParent();
        hard.GameObject.SetActive(false);

        return icon.GameObject.AddComponent<LevelIconHandler>(h =>
        {
            h._lockIconObj = lockDisc.GameObject;
            h._clearIconObj = clear.GameObject;
            h._activeLevelHighlightObj = highlight.GameObject;
            h._unlockIconObj = open.GameObject;
            h._hardIconObj = hard.GameObject;
            h._levelText = number;
        });
    }

    // ---- the scene loader's cover -------------------------------------------------------------

    /// <summary>
    /// The scene loader with its cover, on a persistent object above every other canvas. It starts
    /// covered, so the first start-up is uncovered like every reload.
    /// </summary>
    public static SceneLoader BuildSceneLoader(Engine engine)
    {
        var root = engine.CreateObject("SceneLoader");
        // This canvas is deliberately given no column limits: InFieldColumn is not called, so the
        // cover is not held to the column's shape and can hide the backdrop at both sides of a
        // wide window too.
        var canvas = engine.CreateObject("TransitionCanvas", root.Transform).AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = ReferenceResolution;
            c.SortOrder = CoverSortOrder;
        });
        var panel = Stretch(engine, "TransitionPanel", canvas.Transform);
        var cover = panel.GameObject.AddComponent<Image>(i => i.Color = CoverColor);

        var loadingGroup = RectTransform.Create(engine, "Loading", panel.Transform);
        Place(loadingGroup, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 300f));

        var circle = RectTransform.Create(engine, "LoadingCircle", loadingGroup.Transform);
        Place(circle, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 160f));
        var ring = circle.GameObject.AddComponent<Image>(i =>
        {
            i.Color = White with { A = 0.2f };
            i.Type = ImageType.Sliced;
            i.CornerRadius = 80f;
        });
        ring.RaycastTarget = false;
        var arc = engine.CreateObject("Arc", circle.Transform).AddComponent<Image>(i =>
        {
            i.Color = White;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 2;
            i.FillAmount = 0.3f;
            i.RaycastTarget = false;
        });
        arc.RectTransform.StretchToParent();
        // Circle and bar occupy the same middle of the screen, so they are alternatives and not
        // companions. Each is switched off on its own and the group around them as well, so
        // showing one takes activating both it and the group.
        circle.GameObject.SetActive(false);

        var bar = RectTransform.Create(engine, "LoadingBar", loadingGroup.Transform);
        bar.StretchToParent();
        // The opening text is produced by the loader's own ProgressText at 0, so it has the same
        // form as the texts that follow it.
        var text = Label(engine, "Text", bar.Transform, SceneLoader.ProgressText(0f), 56f, White);
        Place(text.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(700f, 90f));
        var track = Panel(engine, "Track", bar.Transform, White with { A = 0.2f }, 22f, null);
        Place(track.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(620f, 44f));
        track.RaycastTarget = false;
        var fill = engine.CreateObject("Fill", track.Transform).AddComponent<Image>(i =>
        {
            i.Color = PlayGreen;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.CornerRadius = 22f;
            i.RaycastTarget = false;
        });
        fill.RectTransform.StretchToParent();
        bar.GameObject.SetActive(false);
        loadingGroup.GameObject.SetActive(false);

        // The transition sits on the root and not on the panel it controls, so it survives the
        // panel being switched off. It has to exist before the loader, which is given a reference
        // to it below.
        var transition = root.AddComponent<TransitionScreen>(t =>
        {
            t._type = TransitionType.Fade;
            t._transitionPanel = panel.GameObject;
            t._transitionImage = cover;
        });
        return root.AddComponent<SceneLoader>(s =>
        {
            s._transitionScreen = transition;
            s._showProgress = true;
            s._loadingGroup = loadingGroup.GameObject;
            s._loadingCircle = circle.GameObject;
            s._progressCircle = arc.Transform;
            s._loadingBar = bar.GameObject;
            s._progressBar = fill;
            s._progressText = text;
        });
    }

    // ---- building blocks ----------------------------------------------------------------------

    internal static RectTransform Stretch(Engine engine, string name, Transform parent)
    {
        var rect = RectTransform.Create(engine, name, parent);
        rect.StretchToParent();
        return rect;
    }

    /// <summary>
    /// Fixes a rect of exact size at one point of its parent. With both anchors equal the size is
    /// absolute, and with the pivot in the middle the position is that of the rect's centre: anchor
    /// (1, 0), position (-170, 170) and size 230 cover 55 to 285 in from the right edge. It
    /// overwrites anchors and pivot, so do not call it on a rect that should stay stretched.
    /// </summary>
    internal static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>A full-screen plain colour that also stops the pointer reaching what is below.</summary>
    static Image Fill(Engine engine, string name, Transform parent, Color colour)
    {
        var image = engine.CreateObject(name, parent).AddComponent<Image>(i => i.Color = colour);
        image.RectTransform.StretchToParent();
        return image;
    }

    /// <summary>
    /// Width over height of the play field's column: a window wider than this keeps the portrait field and
    /// its interface whole in a centred column of this shape, with a calm backdrop either side.
    /// </summary>
    public const float ColumnAspect = 0.75f;

    /// <summary>From this width over height of the window the interface scales with the window's height alone.</summary>
    public const float WideAspect = 1f;

    /// <summary>
    /// Lays a canvas out in the play field's column, so a landscape window keeps the portrait interface;
    /// matches it to the window's height in a landscape window, as the camera does the field, so nothing
    /// laid out top to bottom runs into its neighbour; and keeps the reference width across it, so nothing
    /// of the interface leaves a tall, narrow window.
    /// </summary>
    internal static void InFieldColumn(Canvas canvas)
    {
        // In a window of 1600 by 900 the column is 900 * 0.75 = 675 wide, leaving 462.5 on each
        // side. A portrait window of 1080 by 1920 has a ratio of 0.5625, below the limit, and is
        // used in full.
        canvas.MaxAspect = ColumnAspect;
        canvas.KeepsReferenceWidth = true;
        canvas.GameObject.AddComponent<WideWindowFit>(f =>
        {
            // The component gets the two ratios between which the fit changes over. WideAspect has
            // to stay above ColumnAspect, or there is no range left between them.
            f._portraitAspect = ColumnAspect;
            f._wideAspect = WideAspect;
        });
    }

    /// <summary>
    /// The base of cards, slots, discs and button faces; a radius of half the side makes a circle.
    /// A null shadow means none. The raycast flag is left as the Image sets it, so decoration that
    /// must let touches through has to be switched off by the caller. The rect has no useful size
    /// until the caller places or stretches it.
    /// </summary>
    internal static Image Panel(Engine engine, string name, Transform parent, Color colour, float radius, DropShadow? shadow) =>
        engine.CreateObject(name, parent).AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.Type = ImageType.Sliced;
            i.CornerRadius = radius;
            i.Shadow = shadow;
        });

    /// <summary>The gold coin picture, white so the tint keeps its gold; the radius rounds its shadow.</summary>
    static Image CoinIcon(Engine engine, Transform parent, float radius, DropShadow? shadow)
    {
        var coin = Panel(engine, "Coin", parent, White, radius, shadow);
        coin.Sprite = Sprite.Coin;
        return coin;
    }

    /// <summary>
    /// Labels ignore the pointer, so the text on a button does not catch the press meant for the
    /// face beneath it. They do not wrap, so a longer text needs a larger box or a smaller size
    /// from the caller. Like Panel, this leaves the placing to the caller.
    /// </summary>
    internal static TextLabel Label(Engine engine, string name, Transform parent, string text, float size, Color colour) =>
        engine.CreateObject(name, parent).AddComponent<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = colour;
            l.Bold = true;
            l.WordWrap = false;
            l.RaycastTarget = false;
        });

    static Button BigButton(Engine engine, string name, Transform parent, string text, Color colour, Vector2 anchor, Vector2 position)
    {
        // Half the height as radius, 190 / 2 = 95, gives fully round ends, and it follows
        // BigButtonHeight by itself if that changes.
        var button = RoundButton(engine, name, parent, text, colour, BigButtonHeight * 0.5f, BigButtonText);
        Place(button.GetComponent<RectTransform>()!, anchor, position, new Vector2(BigButtonWidth, BigButtonHeight));
        return button;
    }

    /// <summary>
    /// Builds the face, its centred caption and the Button, but neither size nor position, so each
    /// caller must place the result. The caption is stretched over the face with an inset of 12 and
    /// so follows whatever size is set later.
    /// </summary>
    internal static Button RoundButton(Engine engine, string name, Transform parent, string text, Color colour, float radius, float textSize)
    {
        var face = Panel(engine, name, parent, colour, radius, ButtonShadow);
        var label = Label(engine, "Label", face.Transform, text, textSize, White);
        label.RectTransform.StretchToParent(12f);
        label.Shadow = TextShadow;
        // The Button sits on the face's own object and has that image as its target graphic, so
        // the picture shown is also the one the button acts on.
        return face.GameObject.AddComponent<Button>(b => b.TargetGraphic = face);
    }
}
