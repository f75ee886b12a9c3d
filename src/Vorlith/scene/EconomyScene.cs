/*
 * Builds the game scene's economy in code and hands the main objects back in an EconomySceneRefs.
 * Build runs the helpers in order of need: the usage manager and the shop popup come before the
 * buttons, because each button is wired to both. The Powerups table drives the world objects and
 * the buttons alike, and its row index ties a button, its start point, its object and its effects
 * together. Two small components work each frame once the scene runs: FollowCanvasPoint keeps
 * world points under canvas points, and GroupTintedSprite copies a group's alpha onto a sprite.
 */
using System.Numerics;
using Vorlith.Cannon;
using Vorlith.Economy;
using Vorlith.Platform;
using Vorlith.PowerUps;
using Vorlith.UI;
using static Vorlith.Scenes.UiScene;

namespace Vorlith.Scenes;

/// <summary>What the scene registers after the economy is built.</summary>
public sealed class EconomySceneRefs
{
    public required CurrencyManager currencyManager;
    public required PowerupUsageManager powerupUsageManager;
    public required PowerupPopupManager powerupPopup;
    public required RevivePopupManager revivePopup;
    /// <summary>
    /// In the order of the rows in EconomyScene.Powerups, one button per row.
    /// </summary>
    public required PowerupButton[] powerupButtons;
}

/// <summary>
/// The economy of the game scene, built in code: the coin counter's manager and its flying coins, the
/// three power-up buttons with their badges, the shop popup, the revive popup, the power-up objects in
/// the world with their glows and impacts, the dark overlay behind them, and the advert facade.
/// Every value here is designer data.
/// </summary>
/// <remarks>
/// The buttons sit in a row above the tray, left of the cannon, below the aiming area (whose bottom edge
/// is raised above them in the cannon side), so a press on them never starts an aim.
/// </remarks>
public static class EconomyScene
{
    /// <summary>
    /// Must equal the name BuildButtons gives the bomb's plus badge, which is the enum name
    /// followed by "Plus". Renaming the enum member or the suffix there breaks the match without a
    /// compile error.
    /// </summary>
    public const string ColorBombPlus = "ColorBombPlus";
    public const string BuyButtonName = "Buy";
    public const string CloseButtonName = "Close";

    /// <summary>Button row, from the bottom middle of the canvas: the centre of the first button and the step to the next.</summary>
    public static readonly Vector2 ButtonRowStart = new(-455f, 420f);
    /// <summary>
    /// Centres fall at x = -455, -320 and -185. With buttons 120 wide, a step of 135 leaves a gap
    /// of 15 between neighbours.
    /// </summary>
    public const float ButtonStep = 135f;
    public const float ButtonSize = 120f;
    public const float BadgeSize = 54f;
    public const float PlusBadgeSize = 64f;
    /// <summary>Where an equipped power-up waits, from the bottom middle of the canvas.</summary>
    public static readonly Vector2 LoadSpot = new(0f, 700f);
    /// <summary>The power-up objects fly in front of the cloud.</summary>
    public const float ObjectDepthZ = -2.5f;
    public const float ObjectSize = 1.7f;
    /// <summary>The overlay lies behind the cloud and its backdrop, so the jellies stay bright.</summary>
    public const float OverlayZ = 4f;
    /// <summary>
    /// The alpha of 0.72 is the overlay's strength at full fade; GroupTintedSprite scales it by the
    /// group's alpha.
    /// </summary>
    public static readonly Color OverlayColor = new(0.01f, 0.01f, 0.06f, 0.72f);

    /// <summary>
    /// Row order matters: BuildPowerupObjects hands rows 0, 1 and 2 to the bomb, magnet and syringe
    /// fields by position. A fourth row would get a button and an object, but the usage manager
    /// would not be given that object; with fewer than three rows the build fails on an index out
    /// of range.
    /// </summary>
    public static readonly (PowerupTypes Type, int UnlockLevel, int StartingStock, Sprite Icon, Color Glow)[] Powerups =
    {
        (PowerupTypes.ColorBomb, 1, 1, Sprite.Bomb, Color.FromBytes(0xFF, 0x9F, 0x1C)),
        (PowerupTypes.Magnet, 2, 1, Sprite.Magnet, Color.FromBytes(0xFF, 0x4D, 0x6D)),
        (PowerupTypes.Syringe, 3, 1, Sprite.Syringe, Color.FromBytes(0x4C, 0xD9, 0x64)),
    };

    // Radii in world units: a bomb takes the jellies touching the tapped one and their neighbours.
    public const float ColorBombRadius = 1.3f;
    public const float SyringeRadius = 1.25f;
    public const float MagnetScale = 0.5f;
    /// <summary>The object stops a little in front of its jelly, towards the camera.</summary>
    public static readonly Vector3 TargetOffset = new(0f, 0f, -1.2f);
    public static readonly Vector3 MagnetOffset = new(0f, 0.7f, 0f);
    public static readonly Vector3 SyringeOffset = new(0.45f, 0.45f, 0f);
    public static readonly Vector3 ParticleOffset = new(0f, 0f, -1f);

    public static readonly Color BadgeColor = Color.FromBytes(0xE6, 0x39, 0x46);
    public static readonly Color ButtonFace = Color.FromBytes(0xFF, 0xF6, 0xEC);
    /// <summary>
    /// The alpha 0xE6 is about 0.9, so a locked button's face still shows faintly through the
    /// shade.
    /// </summary>
    public static readonly Color LockShade = Color.FromBytes(0x23, 0x28, 0x5A, 0xE6);
    public static readonly Color CoinFlightColor = Color.White;
    public const float CoinIconSize = 64f;
    public const float CoinFlightSize = 60f;

    /// <summary>
    /// Expects the screens in ui to be built already, since the coin panel, the game-play panel and
    /// the screens' buttons are read from it. It also writes the two coin prefabs into
    /// economy.Currency, so that data object is changed by the call.
    /// </summary>
    public static EconomySceneRefs Build(Engine engine, UiSceneRefs ui, EconomyAssets economy)
    {
        var currency = BuildCurrency(engine, ui, economy.Currency);
        var usage = BuildPowerupObjects(engine, ui.canvas);
        var popup = BuildPowerupPopup(engine, ui.canvas.RectTransform);
        var buttons = BuildButtons(engine, ui.gamePlay, popup, usage);
        var revive = BuildRevivePopup(engine, ui.canvas.RectTransform);
        // The advert manager is not among the returned references; it exists only as a component
        // on its own scene object.
        engine.CreateObject("AdsManager").AddComponent<AdsManager>();
        AnimateLandedButtons(ui);
        return new EconomySceneRefs
        {
            currencyManager = currency,
            powerupUsageManager = usage,
            powerupPopup = popup,
            revivePopup = revive,
            powerupButtons = buttons,
        };
    }

    /// <summary>
    /// The screens' own buttons squash when pressed like the new ones. Their clicks stay wired to the
    /// button itself, so they still act on the press; only the new buttons wait for the squash.
    /// </summary>
    static void AnimateLandedButtons(UiSceneRefs ui)
    {
        // An entry may be null when a screen has no such button; the loop skips it.
        Button?[] landed =
        {
            ui.startPage._startButton, ui.gamePlay._trashButton, ui.winPage._interactionButton,
            ui.failPage._interactionButton, ui.winPage._menuButton, ui.levelSelection._playButton,
        };
        // The check for an existing animator keeps a button from getting two, which also makes a
        // repeated call harmless to buttons already done.
        foreach (var button in landed)
            if (button != null && button.GetComponent<ButtonAnimator>() == null) button.GameObject.AddComponent<ButtonAnimator>();
    }

    // ---- coins --------------------------------------------------------------------------------

    static CurrencyManager BuildCurrency(Engine engine, UiSceneRefs ui, CurrencyData data)
    {
        // The coin panel has to exist by now; without it there is nowhere to look for the icon or
        // to hang the flying coins.
        var panel = ui.uIManager.coinCanvasGroup!.Transform;
        var icon = panel.Find("Coin");
        // The lookup goes by child name. If there is no "Amount" child, or it carries no label,
        // the result is null and is passed on to the manager as it is.
        var amount = panel.Find("Amount")?.GameObject.GetComponent<TextLabel>();
        // The prefab holds a build function instead of a finished object, so each coin made from
        // it is put together by this code under the parent it is given.
        data.currencySpawnData2D.currencyPrefab = new Prefab(engine, "Coin2D", (e, parent) =>
        {
            var coin = e.CreateObject("Coin2D", parent).AddComponent<Image>(i =>
            {
                i.Sprite = Sprite.Coin;
                i.Color = CoinFlightColor;
                i.PreserveAspect = true;
                // A coin in flight must not take presses meant for the buttons it passes over.
                i.RaycastTarget = false;
            });
            coin.RectTransform.SizeDelta = new Vector2(CoinFlightSize);
            coin.GameObject.AddComponent<Move2DObjectToUI>(m => m._burstRange = 120f);
            return coin.GameObject;
        });
        data.currencySpawnData3D.currencyPrefab = new Prefab(engine, "Coin3D", (e, parent) =>
        {
            var coin = e.CreateObject("Coin3D", parent);
            // Drawn by the flight camera, over the screens, on its way to the counter.
            coin.Layer = Core.LayerTable.FLYING_JELLY;
            coin.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = Sprite.Coin;
                // World units here, unlike the interface coin's size, which is in canvas units.
                s.Size = new Vector2(0.8f);
                s.SortingOrder = 40;
            });
            coin.AddComponent<Move3DObjectToUI>(m =>
            {
                m._speed = 18f;
                m._cameraDepthOffset = 0f;
            });
            return coin;
        });
        return engine.CreateObject("CurrencyManager").AddComponent<CurrencyManager>(c =>
        {
            c._currencyData = data;
            c._currencyText = amount;
            // The same child is both the counter's icon and the place the coins fly to, so moving
            // the icon moves the landing point with it.
            c._currencyIcon = icon;
            c._currencyTarget = icon;
            c._2DObjectParent = FlightLayerScene.BuildCoinFlights(engine, panel);
        });
    }

    // ---- the power-ups in the world -----------------------------------------------------------

    static PowerupUsageManager BuildPowerupObjects(Engine engine, Canvas canvas)
    {
        // Parent of the overlay, the start points, the objects and the impacts. The manager is
        // added to this same object at the end, so switching it off would stop the manager as
        // well.
        var root = engine.CreateObject("Powerups");
        // Holds the canvas half of every ScreenPoint. It is stretched over the canvas so that its
        // bottom middle is the canvas's bottom middle, which the offsets are counted from.
        var anchors = RectTransform.Create(engine, "PowerupAnchors", canvas.Transform);
        anchors.StretchToParent();

        var overlay = engine.CreateObject("PowerupOverlay", root.Transform);
        overlay.Transform.Position = new Vector3(0f, 0f, OverlayZ);
        var overlaySprite = overlay.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Square;
            // Starts fully clear, so no dark flash shows before GroupTintedSprite has run for the
            // first time.
            s.Color = OverlayColor with { A = 0f };
            s.Size = new Vector2(80f);
            s.Billboard = false;
            s.SortingOrder = -30;
        });
        // On a world object the group draws nothing itself; it only carries the alpha. The manager
        // receives this group, and GroupTintedSprite turns its value into the sprite's tint.
        var overlayGroup = overlay.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        overlay.AddComponent<GroupTintedSprite>(t =>
        {
            t._group = overlayGroup;
            t._sprite = overlaySprite;
            t._color = OverlayColor;
        });

        var load = ScreenPoint(engine, root.Transform, anchors, "PowerupLoadPos", LoadSpot);
        // These four arrays run parallel to Powerups: index i is the same power-up in each.
        var objects = new GameObject[Powerups.Length];
        var starts = new Transform[Powerups.Length];
        var glows = new ParticleSystem[Powerups.Length];
        var impacts = new ParticleSystem[Powerups.Length];
        for (int i = 0; i < Powerups.Length; i++)
        {
            var p = Powerups[i];
            // Uses the same formula as the button's position in BuildButtons, so the object sets
            // out from its button. For i = 2 both give x = -455 + 2 * 135 = -185. A change to the
            // layout has to reach both places.
            starts[i] = ScreenPoint(engine, root.Transform, anchors, p.Type + "Start", ButtonRowStart + new Vector2(i * ButtonStep, 0f));
            var obj = engine.CreateObject(p.Type + "Object", root.Transform);
            var halo = engine.CreateObject("Halo", obj.Transform);
            // Slightly farther from the camera than the picture, since the camera looks along
            // positive z.
            halo.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
            halo.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = Sprite.Glow;
                s.Color = p.Glow with { A = 0.55f };
                s.Size = new Vector2(ObjectSize * 1.5f);
                s.Blend = BlendMode.Additive;
                // The sorting orders stack each power-up from back to front: glow 29, halo 30,
                // picture 31, impact 32.
                s.SortingOrder = 30;
            });
            var picture = engine.CreateObject("Picture", obj.Transform);
            picture.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = p.Icon;
                s.Size = new Vector2(ObjectSize);
                s.SortingOrder = 31;
            });
            var glow = engine.CreateObject("Glow", obj.Transform).AddComponent<ParticleSystem>(ps => ps.Main.PlayOnAwake = false);
            ParticlePresets.Glow(glow, p.Glow);
            // Set after the preset so that the preset cannot overwrite it. With an object size of
            // 1.7 the range is 2.04 to 2.38, a little wider than the picture, so the glow shows
            // around its edge.
            glow.Main.StartSize = new FloatRange(ObjectSize * 1.2f, ObjectSize * 1.4f);
            glow.SortingOrder = 29;
            glows[i] = glow;
            // Hides the halo, the picture and the glow together, as they are its children.
            obj.SetActive(false);
            objects[i] = obj;

            // Hung on the root and not on the object, so hiding the object when it strikes does
            // not cut its impact short.
            var impact = engine.CreateObject(p.Type + "Impact", root.Transform).AddComponent<ParticleSystem>(ps => ps.Main.PlayOnAwake = false);
            ParticlePresets.BurstInPlace(impact, p.Glow);
            // Bigger than a jelly's pop: the power-up's blow should read as one.
            impact.Main.StartSize = new FloatRange(0.5f, 0.8f);
            impact.Main.StartSpeed = new FloatRange(4f, 6.5f);
            impact.Emission.SetBursts(new ParticleBurst(0f, 22));
            // Only enlarges the flash if the preset made a child of that name; otherwise the
            // impact goes without it.
            if (impact.Transform.Find("Flash")?.GameObject.GetComponent<ParticleSystem>() is { } flash) flash.Main.StartSize = 3.6f;
            impact.SortingOrder = 32;
            impacts[i] = impact;
        }

        return root.AddComponent<PowerupUsageManager>(m =>
        {
            // The indices are the row numbers in Powerups. Swapping two rows still compiles, but
            // would put one power-up's object, start point and effects into another's fields.
            m._bombPowerupObj = objects[0];
            m._magnetPowerupObj = objects[1];
            m._syringePowerupObj = objects[2];
            m._bombPos = starts[0];
            m._magnetPos = starts[1];
            m._syringPos = starts[2];
            m._powerupLoadPos = load;
            m._powerupOverlayGroup = overlayGroup;
            m._colorBombRadius = ColorBombRadius;
            m._syringeRadius = SyringeRadius;
            m._magnetScale = MagnetScale;
            m._bombGlow = glows[0];
            m._magnetGlow = glows[1];
            m._syringeGlow = glows[2];
            m._colorBombImpact = impacts[0];
            m._magnetImpact = impacts[1];
            m._syringeImpact = impacts[2];
            m._targetOffset = TargetOffset;
            m._magnetOffset = MagnetOffset;
            m._syringeOffset = SyringeOffset;
            m._particleOffset = ParticleOffset;
        });
    }

    /// <summary>A world point kept under a point of the canvas (from its bottom middle), in front of the cloud.</summary>
    static Transform ScreenPoint(Engine engine, Transform parent, RectTransform anchors, string name, Vector2 fromBottomMiddle)
    {
        // Each point is a pair: an invisible anchor in the canvas, which follows the layout at any
        // screen shape, and a world object that FollowCanvasPoint keeps beneath it.
        var rect = RectTransform.Create(engine, name + "Anchor", anchors.Transform);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = fromBottomMiddle;
        // With no size the rectangle is a single point, so its pivot has no effect on where it
        // lies.
        rect.SizeDelta = Vector2.Zero;
        var point = engine.CreateObject(name, parent);
        // The world position is first worked out when the component starts, so the returned
        // transform must not be read for its position while the scene is still being built.
        point.AddComponent<FollowCanvasPoint>(f =>
        {
            f._anchor = rect;
            f._worldZ = ObjectDepthZ;
        });
        return point.Transform;
    }

    // ---- buttons ------------------------------------------------------------------------------

    static PowerupButton[] BuildButtons(Engine engine, UiGamePlay gamePlay, PowerupPopupManager popup, PowerupUsageManager usage)
    {
        var panel = gamePlay._baseData.panel!.Transform;
        // A child of the game-play panel, so the whole row shows and hides with that screen.
        var row = RectTransform.Create(engine, "PowerupButtons", panel);
        row.StretchToParent();
        var result = new PowerupButton[Powerups.Length];
        for (int i = 0; i < Powerups.Length; i++)
        {
            var p = Powerups[i];
            var face = Panel(engine, p.Type.ToString(), row.Transform, ButtonFace, ButtonSize * 0.3f, ButtonShadow);
            face.RectTransform.AnchorMin = face.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
            // The centred pivot makes the anchored position the button's centre, which is what the
            // row start and step are measured to.
            face.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            face.RectTransform.AnchoredPosition = ButtonRowStart + new Vector2(i * ButtonStep, 0f);
            face.RectTransform.SizeDelta = new Vector2(ButtonSize);
            var button = face.GameObject.AddComponent<Button>(b => b.TargetGraphic = face);
            face.GameObject.AddComponent<ButtonAnimator>();

            var icon = engine.CreateObject("Icon", face.Transform).AddComponent<Image>(img =>
            {
                img.Sprite = p.Icon;
                img.PreserveAspect = true;
                // The icon, the amount badge and the lock shade let presses through, so they reach
                // the button's face beneath them.
                img.RaycastTarget = false;
            });
            icon.RectTransform.StretchToParent(12f);

            // A corner radius of half the size turns the square panel into a circle; the plus
            // badge does the same.
            var count = Panel(engine, "Amount", face.Transform, BadgeColor, BadgeSize * 0.5f, null);
            Place(count.RectTransform, new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(BadgeSize));
            count.RaycastTarget = false;
            var countText = Label(engine, "Count", count.Transform, "0", 36f, White);
            countText.RectTransform.StretchToParent();

            // Shares the top right corner with the amount badge and is larger, 64 against 54, so
            // it covers the badge if both are on. It has a Button of its own, separate from the
            // one on the face.
            var plus = Panel(engine, p.Type + "Plus", face.Transform, PlayGreen, PlusBadgeSize * 0.5f, ButtonShadow);
            Place(plus.RectTransform, new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(PlusBadgeSize));
            var plusButton = plus.GameObject.AddComponent<Button>(b => b.TargetGraphic = plus);
            plus.GameObject.AddComponent<ButtonAnimator>();
            var plusText = Label(engine, "Glyph", plus.Transform, "+", 54f, White);
            plusText.RectTransform.StretchToParent();
            plus.GameObject.SetActive(false);

            // Created after the icon and the badges so that it is drawn over them, with the same
            // corner radius as the face so that no edge sticks out.
            var lockShade = Panel(engine, "Lock", face.Transform, LockShade, ButtonSize * 0.3f, null);
            lockShade.RectTransform.StretchToParent();
            lockShade.RaycastTarget = false;
            // The padlock is made of three stacked panels. The shackle spans y -1 to 45 and the
            // body -22 to 18, so the body, created later, hides the shackle's lower part and
            // leaves an arch.
            var shackle = Panel(engine, "Shackle", lockShade.Transform, Cream, 16f, null);
            Place(shackle.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 22f), new Vector2(40f, 46f));
            // Painted in the shade's colour to look like an opening, but fully opaque, because at
            // the shade's own alpha the cream shackle would show through. It is 20 wide in a
            // shackle of 40, which leaves 10 on each side.
            var hole = Panel(engine, "Hole", shackle.Transform, LockShade with { A = 1f }, 9f, null);
            Place(hole.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), new Vector2(20f, 30f));
            var body = Panel(engine, "Body", lockShade.Transform, Cream, 8f, null);
            Place(body.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -2f), new Vector2(58f, 40f));
            // The text is one above the stored value: an UnlockLevel of 1 reads "Lv 2". The button
            // itself receives the stored value, so the two must not be compared directly.
            var levelText = Label(engine, "Level", lockShade.Transform, "Lv " + (p.UnlockLevel + 1), 30f, Cream);
            Place(levelText.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(ButtonSize, 36f));
            lockShade.GameObject.SetActive(false);

            // Added last, since it is wired to parts that must all exist first.
            result[i] = face.GameObject.AddComponent<PowerupButton>(b =>
            {
                b._powerupType = p.Type;
                b._displayIconImage = icon;
                b._powerupPopup = popup;
                b._plusUIObj = plus.GameObject;
                b._amountUIObj = count.GameObject;
                b._lockUIObj = lockShade.GameObject;
                b._unlockedIcon = icon.GameObject;
                b._ammountCountText = countText;
                b._powerupButton = button;
                b._plusButton = plusButton;
                b._unlockLevel = p.UnlockLevel;
                // The stock the button begins with; the label's "0" is only its text at build
                // time.
                b._currentAmount = p.StartingStock;
                b._powerupUsageManager = usage;
            });
        }
        return result;
    }

    // ---- popups -------------------------------------------------------------------------------

    /// <summary>A full-screen dim and a card on it; the root stays active, the returned panel is what shows and hides.</summary>
    static (RectTransform panel, Image card) PopupCard(Engine engine, RectTransform canvas, string name, string header, Color ribbonColour, Vector2 size)
    {
        // Callers put their manager on this root, which they reach as the panel's parent. Another
        // level between the two would land the manager on the wrong object.
        var root = Stretch(engine, name, canvas.Transform);
        var panel = Stretch(engine, "Panel", root.Transform);
        // Created before the card so that it lies beneath it.
        var dim = engine.CreateObject("Dim", panel.Transform).AddComponent<Image>(i => i.Color = Dim);
        dim.RectTransform.StretchToParent();
        var card = Panel(engine, "Card", panel.Transform, Cream, CardRadius, PanelShadow);
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var ribbon = Panel(engine, "Header", card.Transform, ribbonColour, 56f, ButtonShadow);
        Place(ribbon.RectTransform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X - 100f, 170f));
        var title = Label(engine, "HeaderText", ribbon.Transform, header, 70f, White);
        title.RectTransform.StretchToParent(10f);
        title.Shadow = TextShadow;
        return (panel, card);
    }

    /// <summary>
    /// Position counts from the parent's centre. The coin spans x -135 to -45 and the amount -30 to
    /// 210, which leaves 15 between them and ends at the edge of the 420 wide row.
    /// </summary>
    static (RectTransform row, TextLabel amount) CostRow(Engine engine, Transform parent, Vector2 position)
    {
        var row = RectTransform.Create(engine, "Cost", parent);
        Place(row, new Vector2(0.5f, 0.5f), position, new Vector2(420f, 110f));
        var coin = Panel(engine, "Coin", row.Transform, White, 40f, null);
        // Replaces the panel's own picture; the white tint leaves the coin's colours as they are.
        coin.Sprite = Sprite.Coin;
        coin.RaycastTarget = false;
        Place(coin.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-90f, 0f), new Vector2(90f, 90f));
        var amount = Label(engine, "Amount", row.Transform, "0", 84f, Ink);
        Place(amount.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(90f, 0f), new Vector2(240f, 110f));
        // Aligned left so that the number starts beside the coin however many digits it has.
        amount.Alignment = TextAlignment.MiddleLeft;
        return (row, amount);
    }

    /// <summary>
    /// The header, picture, description and cost hold neutral content here and are handed to the
    /// manager by reference, so one card can serve each power-up.
    /// </summary>
    static PowerupPopupManager BuildPowerupPopup(Engine engine, RectTransform canvas)
    {
        var (panel, card) = PopupCard(engine, canvas, PowerupPopupManager.POPUP_NAME, "Power-up", WinGold, new Vector2(880f, 1060f));
        // The path repeats the names PopupCard gives its ribbon and title. Renaming either there
        // still compiles but fails here when the scene is built.
        var header = card.Transform.Find("Header/HeaderText")!.GameObject.GetComponent<TextLabel>();

        var picture = engine.CreateObject("Picture", card.Transform).AddComponent<Image>(i =>
        {
            i.Sprite = Sprite.Bomb;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        Place(picture.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(300f, 300f));
        var description = Label(engine, "Description", card.Transform, "", 46f, Ink with { A = 0.8f });
        description.WordWrap = true;
        description.Bold = false;
        Place(description.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(720f, 200f));
        var (_, cost) = CostRow(engine, card.Transform, new Vector2(0f, -220f));
        var buy = RoundButton(engine, BuyButtonName, card.Transform, "Buy", PlayGreen, 70f, 72f);
        Place(buy.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(460f, 150f));
        buy.GameObject.AddComponent<ButtonAnimator>();
        var close = RoundButton(engine, CloseButtonName, card.Transform, CrossGlyph, CrossRed, 55f, 60f);
        Place(close.GetComponent<RectTransform>()!, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(110f, 110f));
        close.GameObject.AddComponent<ButtonAnimator>();
        // Only the panel is switched off. The manager added below sits on the active root, so it
        // can run while the popup is hidden.
        panel.GameObject.SetActive(false);

        return panel.Transform.Parent!.GameObject.AddComponent<PowerupPopupManager>(m =>
        {
            m._previewSprite = picture;
            m._headerText = header;
            m._descriptionText = description;
            m._costText = cost;
            m._buyButton = buy;
            m._closeButton = close;
            m._popupPanel = panel.GameObject;
        });
    }

    /// <summary>
    /// Length of the single step in the revive popup's entry tween.
    /// </summary>
    public const float ReviveFadeTime = 0.25f;

    /// <summary>
    /// Unlike the shop popup, this one leaves its panel active and hides it through a CanvasGroup,
    /// because it enters by fading that group in.
    /// </summary>
    static RevivePopupManager BuildRevivePopup(Engine engine, RectTransform canvas)
    {
        var (panel, card) = PopupCard(engine, canvas, RevivePopupManager.POPUP_NAME, "Out of moves!", DiscardCoral, new Vector2(880f, 1000f));
        // Alpha alone would leave an unseen full-screen panel taking presses, so interaction and
        // raycasts are off as well.
        var group = panel.GameObject.AddComponent<CanvasGroup>(g =>
        {
            g.Alpha = 0f;
            g.Interactable = false;
            g.BlocksRaycasts = false;
        });
        var moves = Label(engine, "MovesToAdd", card.Transform, "+5", 190f, Ink);
        Place(moves.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 215f), new Vector2(600f, 220f));
        var caption = Label(engine, "Caption", card.Transform, "MOVES", 52f, Ink with { A = 0.6f });
        Place(caption.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(600f, 70f));
        var question = Label(engine, "Question", card.Transform, "Keep playing?", 50f, Ink with { A = 0.8f });
        question.Bold = false;
        Place(question.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(700f, 70f));
        var (_, cost) = CostRow(engine, card.Transform, new Vector2(0f, -95f));
        var buy = RoundButton(engine, BuyButtonName, card.Transform, "Play on", PlayGreen, 70f, 72f);
        Place(buy.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(500f, 150f));
        buy.GameObject.AddComponent<ButtonAnimator>();
        var close = RoundButton(engine, CloseButtonName, card.Transform, "No thanks", FailSlate, 50f, 50f);
        Place(close.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 100f));
        close.GameObject.AddComponent<ButtonAnimator>();

        // The step raises only the group's alpha, from 0 to 1, quickly at first and then slower.
        // The interaction and raycast flags are not part of it; the manager gets the same group
        // and can set them.
        var entry = panel.GameObject.AddComponent<TweenAnimationManager>(t =>
        {
            t.targetCanvasGroup = group;
            t.tweenSequenceList.Add(new TweenDataHolder
            {
                type = TweenAnimationTypes.Fade,
                tweenTime = ReviveFadeTime,
                targetValue = 1f,
                easeType = Ease.OutQuad,
            });
        });
        return panel.Transform.Parent!.GameObject.AddComponent<RevivePopupManager>(m =>
        {
            m._entryTween = entry;
            m._buyButton = buy;
            m._closeButton = close;
            m._movesToAddText = moves;
            m._costText = cost;
            m._reviveGroup = group;
        });
    }
}

/// <summary>Keeps its object's world position under an interface point, on the plane z = _worldZ.</summary>
public sealed class FollowCanvasPoint : Component
{
    /// <summary>
    /// While this is null or destroyed, the object stays where it last was.
    /// </summary>
    public RectTransform? _anchor;
    public float _worldZ;

    /// <summary>
    /// Kept between frames and looked up again when it is missing or destroyed.
    /// </summary>
    Camera? _camera;
    PositionHold _hold;
    // The last world point and what it was worked out from: the anchor and the view seldom move.
    ViewPoint _last;
    Vector3 _lastWorld;
    /// <summary>
    /// Needed because a default ViewPoint equals a real one with no camera, screen point zero and
    /// depth zero; without the flag that case would never be worked out.
    /// </summary>
    bool _hasLast;

    protected override void Start() => Place();
    /// <summary>
    /// Runs late in the frame so that it sees where the anchor and the camera ended up in that
    /// frame.
    /// </summary>
    protected override void LateUpdate() => Place();

    /// <summary>
    /// Gathers all the inputs of the projection into a ViewPoint and projects again only if one of
    /// them differs from the last time. The position is still set on each call, from the stored
    /// point if nothing changed.
    /// </summary>
    void Place()
    {
        if (_anchor == null || _anchor.IsDestroyed) return;
        if (_camera == null || _camera.IsDestroyed) _camera = Camera.Main(Engine);
        var screen = ScreenAnchor.ScreenPoint(_anchor);
        var camera = _camera;
        // Without a camera the remaining fields keep their defaults and HasCamera is false, so the
        // arrival of a camera counts as a change and forces a new projection.
        var now = camera == null ? new ViewPoint(screen, _worldZ) : new ViewPoint(screen, _worldZ, camera.Transform.Position, camera.Transform.Rotation,
            camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, camera.PixelWidth, camera.PixelHeight, true);
        if (!_hasLast || !now.Same(_last))
        {
            _lastWorld = ScreenAnchor.WorldPoint(screen, camera, _worldZ);
            _last = now;
            _hasLast = true;
        }
        _hold.Set(Transform, _lastWorld);
    }

    /// <summary>Everything the world point under a screen point is worked out from.</summary>
    readonly record struct ViewPoint(Vector2 Screen, float WorldZ, Vector3 Eye = default, Quaternion Turn = default, float FieldOfView = 0f,
        float Near = 0f, float Far = 0f, int Width = 0, int Height = 0, bool HasCamera = false)
    {
        /// <summary>
        /// Has to compare each field of the record: one that is added above but left out here could
        /// change without the point being moved.
        /// </summary>
        public bool Same(in ViewPoint o) => HasCamera == o.HasCamera && Bits.Same(Screen, o.Screen) && Bits.Same(WorldZ, o.WorldZ)
            && Bits.Same(Eye, o.Eye) && Bits.Same(Turn, o.Turn) && Bits.Same(FieldOfView, o.FieldOfView) && Bits.Same(Near, o.Near)
            && Bits.Same(Far, o.Far) && Width == o.Width && Height == o.Height;
    }
}

/// <summary>Tints a world sprite by a group's alpha, so a world overlay fades like an interface group.</summary>
public sealed class GroupTintedSprite : Component
{
    public CanvasGroup? _group;
    public SpriteRenderer? _sprite;
    public Color _color = Color.Black;

    /// <summary>
    /// Works late in the frame so that a fade made during the frame's updates shows in that same
    /// frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_group == null || _sprite == null) return;
        // The colour's own alpha is the ceiling: 0.72 with the group half faded gives 0.36.
        float a = _color.A * _group.Alpha;
        _sprite.Color = _color with { A = a };
        // A fully clear sprite is switched off, so a large overlay costs no drawing while it is
        // hidden.
        _sprite.Enabled = a > 0f;
    }
}
