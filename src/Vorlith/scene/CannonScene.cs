using System.Numerics;
using Corvani;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>What the scene registers after the cannon side is built.</summary>
public sealed class CannonSceneRefs
{
    public required CannonHandler cannonHandler;
    public required JellyBallTray jellyBallTray;
    public required MoveController moveController;
    public required UiLevelTarget uiLevelTarget;
    public required MobileInputManager inputManager;
}

/// <summary>
/// The cannon side of the game scene, built in code: the gesture detector, the cannon with its
/// barrel, muzzle, trajectory line and ghost jelly, and the ball tray in the world; the anchors that
/// place them, the aiming area, the move counter and the live target strip on the interface.
/// Every value here is designer data.
/// </summary>
/// <remarks>
/// Layout at the 1080 x 1920 reference: the cannon sits at the bottom middle, the tray to its left,
/// the discard button (the gameplay overlay's) to its right; the aiming area covers the play field
/// between the top bar and the cannon, and a finger dragged below the cannon's height cancels.
/// </remarks>
public static class CannonScene
{
    /// <summary>Cannon anchor: from the bottom middle of the canvas.</summary>
    public static readonly Vector2 CannonAnchor = new(0f, 240f);
    /// <summary>Tray anchor (its front slot): from the bottom middle of the canvas.</summary>
    public static readonly Vector2 TrayAnchor = new(-282f, 240f);
    /// <summary>Aiming area insets from the canvas edges: bottom (above the cannon and the power-up buttons) and top (below the top bar).</summary>
    public const float AimAreaBottom = 500f;
    public const float AimAreaTop = 370f;

    public const int SlotCount = 2;
    /// <summary>World distance between tray slots, room for the largest ball.</summary>
    public const float SlotSpacing = 1.6f;
    /// <summary>Fixed-list balls appear this far beyond the last slot and slide in.</summary>
    public const float SpawnBeyondSlots = 1.8f;

    public static readonly Vector3 MuzzleOffset = new(0f, 1.5f, 0f);
    /// <summary>The cancel line: this far above the cannon, in world units.</summary>
    public static readonly Vector3 CancelOffset = new(0f, 0.6f, 0f);
    /// <summary>
    /// How far past touching the near-miss sweep looks towards the pointer's side. At 0 it finds only
    /// jellies the ball passes within the detection margin of, so the line ends where the ball really lands.
    /// </summary>
    public const float NearMissReach = 0f;
    /// <summary>Wide enough to read to its far end.</summary>
    public const float LineWidth = 0.22f;
    public const float BaseSize = 1.9f;
    public static readonly Vector2 BarrelSize = new(0.7f, 1.7f);
    /// <summary>The cannon's pieces sit behind the loaded ball.</summary>
    public const float BehindBall = 0.6f;
    public const float GhostSize = 0.9f;
    public const float GhostLabelSize = 66f;

    public static readonly Color BaseColor = Color.FromBytes(0x2B, 0x2D, 0x42);
    public static readonly Color BarrelColor = Color.FromBytes(0x8E, 0x5C, 0xF7);
    public static readonly Color RimColor = Color.FromBytes(0xFF, 0xF6, 0xEC, 0xB0);
    public static readonly Color GhostColor = new(1f, 1f, 1f, 0.38f);
    /// <summary>A refused aim: a pale grey that no jelly colour comes near, opaque to its end.</summary>
    public static readonly Color WarningColor = Color.FromBytes(0xEE, 0xEE, 0xF4);
    public const float WarningEndAlpha = 0.8f;
    /// <summary>The ring at the end of a refused line, in world units.</summary>
    public const float RefusedMarkSize = 0.5f;
    public static readonly Color MoveCountColor = Color.White;
    public static readonly Color BadgeRing = Color.FromBytes(0xFF, 0xFF, 0xFF, 0x40);
    public static readonly Color TickGreen = Color.FromBytes(0x2E, 0xC4, 0x6B);
    public static readonly Color CrossRed = Color.FromBytes(0xE6, 0x39, 0x46);
    public const string TickGlyph = "\u2713";
    public const string CrossGlyph = "X";

    public const int BadgeCount = 4;
    public const float BadgeSize = 124f;
    public const float BadgeStep = 160f;
    public const float BadgeNumberSize = 60f;
    /// <summary>Colour-blind mode's symbol on a light disc at the top-left of a target badge.</summary>
    public const float BadgeSymbolSize = 56f;
    public const float MoveCountSize = 104f;

    /// <summary>Builds the cannon side; the move counter and the target strip go into the gameplay overlay's slots.</summary>
    public static CannonSceneRefs Build(Engine engine, Canvas canvas, RectTransform moveCounterSlot, RectTransform targetStripSlot)
    {
        var input = engine.CreateObject("MobileInputManager").AddComponent<MobileInputManager>();

        var anchors = RectTransform.Create(engine, "CannonAnchors", canvas.Transform);
        anchors.StretchToParent();
        var aimArea = RectTransform.Create(engine, "AimArea", anchors.Transform);
        aimArea.AnchorMin = Vector2.Zero;
        aimArea.AnchorMax = Vector2.One;
        aimArea.OffsetMin = new Vector2(0f, AimAreaBottom);
        aimArea.OffsetMax = new Vector2(0f, -AimAreaTop);
        var cannonAnchor = Anchor(engine, "CannonAnchor", anchors.Transform, CannonAnchor);
        var trayAnchor = Anchor(engine, "TrayAnchor", anchors.Transform, TrayAnchor);

        var tray = BuildTray(engine, trayAnchor);
        var cannon = BuildCannon(engine, aimArea, cannonAnchor, tray);
        engine.CreateObject("AnchorsFollowResize").AddComponent<AnchorsFollowResize>(f =>
        {
            f._cannon = cannon;
            f._tray = tray;
        });
        var moves = BuildMoveCounter(engine, moveCounterSlot);
        var targets = BuildTargetStrip(engine, targetStripSlot);

        return new CannonSceneRefs
        {
            cannonHandler = cannon,
            jellyBallTray = tray,
            moveController = moves,
            uiLevelTarget = targets,
            inputManager = input,
        };
    }

    static RectTransform Anchor(Engine engine, string name, Transform parent, Vector2 position)
    {
        var rect = RectTransform.Create(engine, name, parent);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    static JellyBallTray BuildTray(Engine engine, RectTransform anchor)
    {
        var root = engine.CreateObject("JellyBallTray");
        var slots = new Transform[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = engine.CreateObject($"Slot_{i}", root.Transform);
            // The last slot (the front ball's) is the tray's own position, next to the cannon.
            slot.Transform.LocalPosition = new Vector3(-(SlotCount - 1 - i) * SlotSpacing, 0f, 0f);
            var ring = engine.CreateObject("Ring", slot.Transform);
            ring.Transform.LocalPosition = new Vector3(0f, 0f, BehindBall);
            ring.AddComponent<BehindOnViewRay>(b => b._depth = BehindBall);
            ring.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = Sprite.Ring;
                s.Color = RimColor with { A = 0.35f };
                s.Size = new Vector2(SlotSpacing * 0.92f);
                s.Billboard = false;
                s.SortingOrder = -6;
            });
            slots[i] = slot.Transform;
        }
        var spawn = engine.CreateObject("SpawnPoint", root.Transform);
        spawn.Transform.LocalPosition = new Vector3(-(SlotCount - 1) * SlotSpacing - SpawnBeyondSlots, 0f, 0f);
        return root.AddComponent<JellyBallTray>(t =>
        {
            t._slotCount = SlotCount;
            t._jellySlotPos = slots;
            t._jellySpawnPos = spawn.Transform;
            t._targetPos = anchor;
        });
    }

    static CannonHandler BuildCannon(Engine engine, RectTransform aimArea, RectTransform anchor, JellyBallTray tray)
    {
        var root = engine.CreateObject("CannonRoot");
        var baseDisc = engine.CreateObject("Base", root.Transform);
        baseDisc.Transform.LocalPosition = new Vector3(0f, 0f, BehindBall);
        baseDisc.AddComponent<BehindOnViewRay>(b => b._depth = BehindBall);
        baseDisc.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Circle;
            s.Color = BaseColor;
            s.Size = new Vector2(BaseSize);
            s.Billboard = false;
            s.SortingOrder = -8;
        });
        var rim = engine.CreateObject("Rim", baseDisc.Transform);
        rim.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Ring;
            s.Color = RimColor;
            s.Size = new Vector2(BaseSize);
            s.Billboard = false;
            s.SortingOrder = -7;
        });

        var cannonObject = engine.CreateObject("Cannon", root.Transform);
        var barrel = engine.CreateObject("Barrel", cannonObject.Transform);
        barrel.Transform.LocalPosition = new Vector3(0f, BarrelSize.Y * 0.5f, BehindBall * 0.9f);
        barrel.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Square;
            s.Color = BarrelColor;
            s.Size = BarrelSize;
            s.Billboard = false;
            // Over the base, under the loaded ball.
            s.SortingOrder = -6;
        });
        var muzzle = engine.CreateObject("Muzzle", cannonObject.Transform);
        muzzle.Transform.LocalPosition = MuzzleOffset;

        var lineObject = engine.CreateObject("Trajectory");
        var line = lineObject.AddComponent<LineRenderer>(l =>
        {
            l.Width = LineWidth;
            l.ColorGradient = new Gradient();
            l.SortingOrder = 5;
        });

        var ghost = BuildGhost(engine);
        var refusedMark = engine.CreateObject("RefusedMark");
        refusedMark.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.Ring;
            r.Color = WarningColor;
            r.Size = new Vector2(RefusedMarkSize);
            r.Billboard = false;
            r.SortingOrder = 6;
        });
        refusedMark.SetActive(false);

        return cannonObject.AddComponent<CannonHandler>(c =>
        {
            c._trajactoryLineRenderer = line;
            c._trajactoryLayer = (1 << LayerTable.DEFAULT) | (1 << LayerTable.WALL) | (1 << JellyTemplates.CLOUD_VISUAL_LAYER);
            c._trajactoryStartTrans = muzzle.Transform;
            c._incorrectTrajactoryColor = Gradient.Between(WarningColor, WarningColor with { A = WarningEndAlpha });
            c._validInputRect = aimArea;
            c._cancelationExtraOffset = CancelOffset;
            c._nearMissReach = NearMissReach;
            c._jellyBallTray = tray;
            c._shootPos = anchor;
            c._hitProjection = ghost;
            c._refusedMark = refusedMark;
        });
    }

    /// <summary>The ghost jelly: a translucent sphere with the projected sum, no body, hidden until a landing is previewed.</summary>
    static JellyData BuildGhost(Engine engine)
    {
        var root = engine.CreateObject("HitProjection");
        var visual = engine.CreateObject("Visual", root.Transform);
        visual.Transform.LocalScale = new Vector3(GhostSize);
        var sphere = engine.CreateObject("Sphere", visual.Transform);
        sphere.AddComponent<JellyRenderer>(r =>
        {
            r.Color = GhostColor;
            r.Material = JellyMaterial.Jelly;
        });
        var labelObject = engine.CreateObject("Label", visual.Transform);
        labelObject.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        var label = labelObject.AddComponent<TextLabel>();
        labelObject.AddComponent<WorldLabel>(w =>
        {
            w.FontSize = GhostLabelSize;
            w.SortingOrder = 12;
        });
        var data = root.AddComponent<JellyData>(d => d._textField = label);
        root.SetActive(false);
        return data;
    }

    static MoveController BuildMoveCounter(Engine engine, RectTransform slot)
    {
        var label = engine.CreateObject("MoveCount", slot.Transform).AddComponent<TextLabel>(l =>
        {
            l.Text = "0";
            l.FontSize = MoveCountSize;
            l.Color = MoveCountColor;
            l.Bold = true;
            l.WordWrap = false;
            l.RaycastTarget = false;
        });
        Place(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -28f), new Vector2(200f, 140f));
        // On an object that is always active: the budget must hear the game start even before the overlay shows.
        return engine.CreateObject("MoveController").AddComponent<MoveController>(m => m._moveCountText = label);
    }

    static UiLevelTarget BuildTargetStrip(Engine engine, RectTransform slot)
    {
        var strip = RectTransform.Create(engine, "LevelTargets", slot.Transform);
        strip.StretchToParent();
        var views = new UiLevelTargetView[BadgeCount];
        var tick = new BadgeMark(TickGlyph, TickGreen);
        var cross = new BadgeMark(CrossGlyph, CrossRed);
        for (int i = 0; i < BadgeCount; i++)
        {
            var badge = RectTransform.Create(engine, $"Target_{i}", strip.Transform);
            Place(badge, new Vector2(0.5f, 0.5f), new Vector2((i - (BadgeCount - 1) * 0.5f) * BadgeStep, 0f), new Vector2(BadgeSize, BadgeSize));
            var ring = Disc(engine, "Ring", badge.Transform, BadgeRing, BadgeSize * 0.5f);
            ring.RectTransform.StretchToParent(-6f);
            var icon = Disc(engine, "Icon", badge.Transform, Color.White, BadgeSize * 0.5f);
            icon.RectTransform.StretchToParent();
            var number = engine.CreateObject("Amount", badge.Transform).AddComponent<TextLabel>(l =>
            {
                l.FontSize = BadgeNumberSize;
                l.Color = Color.White;
                l.Bold = true;
                l.WordWrap = false;
                l.RaycastTarget = false;
                l.OutlineWidth = 4f;
                l.OutlineColor = BaseColor;
            });
            number.RectTransform.StretchToParent();
            var mark = Disc(engine, "Mark", badge.Transform, tick.Color, 30f);
            Place(mark.RectTransform, new Vector2(1f, 0f), new Vector2(-10f, 10f), new Vector2(60f, 60f));
            var glyph = engine.CreateObject("Glyph", mark.Transform).AddComponent<TextLabel>(l =>
            {
                l.FontSize = 42f;
                l.Color = Color.White;
                l.Bold = true;
                l.WordWrap = false;
                l.RaycastTarget = false;
            });
            glyph.RectTransform.StretchToParent();
            mark.GameObject.SetActive(false);
            var chip = Disc(engine, "ColourSymbol", badge.Transform, JellyPalette.SymbolChip, BadgeSymbolSize * 0.5f);
            Place(chip.RectTransform, new Vector2(0f, 1f), new Vector2(BadgeSymbolSize * 0.3f, -BadgeSymbolSize * 0.3f), new Vector2(BadgeSymbolSize, BadgeSymbolSize));
            var symbol = engine.CreateObject("Symbol", chip.Transform).AddComponent<Image>(im =>
            {
                im.Color = JellyPalette.SymbolInk;
                im.RaycastTarget = false;
            });
            symbol.RectTransform.StretchToParent(BadgeSymbolSize * 0.18f);
            chip.GameObject.SetActive(false);
            badge.GameObject.AddComponent<BadgeSymbol>(b =>
            {
                b._icon = icon;
                b._chip = chip;
                b._symbol = symbol;
                b._colours = JellyPalette.Colours.ToArray();
                b._symbols = JellyPalette.Symbols;
            });
            views[i] = badge.GameObject.AddComponent<UiLevelTargetView>(v =>
            {
                v._targetImages = icon;
                v._targetTextField = number;
                v._rightImages = tick;
                v._wrongImages = cross;
                v._taskCompleteViewImage = mark;
                v._taskCompleteGlyph = glyph;
            });
            badge.GameObject.SetActive(false);
        }
        var target = strip.GameObject.AddComponent<UiLevelTarget>(t =>
        {
            t._targetColors = TargetColors;
            t.uiLevelTargetViews = views;
            t._autoStart = true;
        });
        BuildBadgeTooltip(engine, strip, target);
        return target;
    }

    public static readonly Color TooltipCard = Color.FromBytes(0x1C, 0x14, 0x34, 0xF2);
    public static readonly Color TooltipText = Color.FromBytes(0xFF, 0xF6, 0xE6);
    public const float TooltipTextSize = 38f;
    public static readonly Vector2 TooltipSize = new(700f, 76f);
    /// <summary>Just under the top bar, left of the coin panel, so neither the cursor on a badge nor the coins cover it.</summary>
    public static readonly Vector2 TooltipOffset = new(-300f, -72f);

    /// <summary>What a target badge counts, in the player's words.</summary>
    public static string DescribeTarget(JellyTypes type, int amount)
    {
        if (amount <= 0) return type switch
        {
            JellyTypes.StoneBall => "Stones: all broken",
            JellyTypes.ChainBall => "Locks: all broken",
            _ => $"{TargetName(type)}: done",
        };
        return type switch
        {
            JellyTypes.StoneBall => amount == 1 ? "Stones: 1 to break" : $"Stones: {amount} to break",
            JellyTypes.ChainBall => amount == 1 ? "Locks: 1 to break" : $"Locks: {amount} to break",
            _ => amount == 1 ? $"{TargetName(type)}: 1 stack of ten to collect" : $"{TargetName(type)}: {amount} stacks of ten to collect",
        };
    }

    static string TargetName(JellyTypes type) => type switch
    {
        JellyTypes.Red => "Red",
        JellyTypes.Blue => "Blue",
        JellyTypes.Yellow => "Yellow",
        JellyTypes.Green => "Green",
        JellyTypes.Purple => "Pink",
        _ => "Any colour",
    };

    static void BuildBadgeTooltip(Engine engine, RectTransform strip, UiLevelTarget target)
    {
        var card = Disc(engine, "BadgeTooltip", strip.Transform, TooltipCard, TooltipSize.Y * 0.5f);
        Place(card.RectTransform, new Vector2(0.5f, 0f), TooltipOffset, TooltipSize);
        var text = engine.CreateObject("Text", card.Transform).AddComponent<TextLabel>(l =>
        {
            l.FontSize = TooltipTextSize;
            l.Color = TooltipText;
            l.Bold = true;
            l.WordWrap = false;
            l.RaycastTarget = false;
        });
        text.RectTransform.StretchToParent();
        card.GameObject.SetActive(false);
        strip.GameObject.AddComponent<TargetBadgeTooltip>(t =>
        {
            t._strip = target;
            t._card = card.GameObject;
            t._text = text;
            t._describe = DescribeTarget;
        });
    }

    /// <summary>Icon colour per jelly type number: the jellies' own colours, white for Random, stone and chain greys.</summary>
    public static readonly Color[] TargetColors =
    {
        JellyPalette.Red, JellyPalette.Blue, JellyPalette.Yellow, JellyPalette.Green, JellyPalette.Purple,
        Color.FromBytes(0xF0, 0xF0, 0xF0), JellyPalette.Stone, JellyPalette.Chain,
    };

    static Image Disc(Engine engine, string name, Transform parent, Color colour, float radius) =>
        engine.CreateObject(name, parent).AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.Type = ImageType.Sliced;
            i.CornerRadius = radius;
            i.RaycastTarget = false;
        });

    static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
