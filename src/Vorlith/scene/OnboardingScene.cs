using System.Numerics;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Board;
using Vorlith.Onboarding;
using Vorlith.Platform;
using Vorlith.PowerUps;
using Vorlith.UI;
using static Vorlith.Scenes.UiScene;

namespace Vorlith.Scenes;

/// <summary>
/// The tutorials of the game scene, built in code: the manager with its panel on its own canvas over the
/// screens, the camera that draws the tutorial layer over the interface, and one template per tutorial
/// of the content file. Every value here is designer data.
/// </summary>
/// <remarks>
/// World layout of a tutorial copy: its cloud sits where the level's cloud does; the launch point and the
/// hand follow a point of the canvas just above the panel's card, so they stay clear of it on any window.
/// Everything a tutorial draws is on the tutorial layer, which touches no other layer in the physics.
/// </remarks>
public static class OnboardingScene
{
    public const int CanvasSortOrder = 50;
    public const string ContinueButtonName = UiScene.ContinueButtonName;
    public static readonly Color OverlayDim = new(0.02f, 0.03f, 0.1f, 0.84f);
    public static readonly Vector3 CloudCentre = new(0f, 2.2f, 0f);
    /// <summary>The launch point, from the bottom middle of the canvas.</summary>
    public static readonly Vector2 LaunchAnchor = new(0f, 760f);
    /// <summary>The hand starts up and to the right of the launch point, clear of the card, so the line it draws points up.</summary>
    public static readonly Vector3 HandStartOffset = new(1.1f, 0.5f, 0f);
    /// <summary>The tapping fingertip stops just below the jelly's middle.</summary>
    public static readonly Vector3 HandTapOffset = new(0.05f, -0.1f, 0f);
    /// <summary>The power-up of a power-up tutorial waits here before it flies, from the bottom middle of the canvas.</summary>
    public static readonly Vector2 PowerupAnchor = new(0f, 800f);
    /// <summary>The collect demonstration's target, from the top middle of the canvas.</summary>
    public static readonly Vector2 TargetAnchor = new(120f, -560f);
    public const float HandSize = 2f;
    /// <summary>Where the fingertip is on the hand's picture, from its centre: up and a little left.</summary>
    public static readonly Vector3 FingertipOffset = new Vector3(-0.08f, 0.9f, 0f) * (HandSize * 0.5f);
    /// <summary>The disc behind the tutorial cloud, which keeps it apart from the dimmed level behind.</summary>
    public const float BackdropRadius = 2.3f;
    public static readonly Color BackdropColor = Color.FromBytes(0x2C, 0x2F, 0x6E, 0xF2);
    public static readonly Color BackdropRim = Color.FromBytes(0xB5, 0x9C, 0xFF, 0x55);
    public const float LineWidth = 0.09f;
    public const float PowerupSize = 1.5f;
    public const float TargetBallSize = 0.9f;
    public const float CollectionBallSize = 0.7f;
    public const float TutorialDepthZ = -0.5f;
    public static readonly Color TargetRing = Color.FromBytes(0xFF, 0xFF, 0xFF, 0x40);
    public static readonly Color LineColor = Color.FromBytes(0xFF, 0xFF, 0xFF, 0xE0);
    public const float CardHeight = 560f;
    /// <summary>The shade over the scene while the hand taps: from just above the card up past the top of the view.</summary>
    public static readonly Color GestureShade = new(0f, 0f, 0.04f, 0.4f);
    public const float GestureShadeBottom = -2.4f;
    public const float GestureShadeHeight = 14f;
    public const float GestureShadeWidth = 40f;

    public const string SwitchButtonName = "Tutorials";
    public const string ReplayButtonName = "Tutorial";

    public static OnboardingManager Build(Engine engine, OnboardingAssets assets, UiSceneRefs? ui = null)
    {
        if (ui?.gamePlay._baseData.panel is { } gamePlay) ReplayButton(engine, gamePlay.Transform);

        IgnoreOtherLayers(engine);
        BuildOverlayCamera(engine);

        var canvas = engine.CreateObject("OnboardingCanvas").AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = ReferenceResolution;
            c.SortOrder = CanvasSortOrder;
        });
        // In the interface's column, so its marks stay on the top bar and the cannon in a landscape window.
        UiScene.InFieldColumn(canvas);
        var anchors = Stretch(engine, "TutorialAnchors", canvas.Transform);
        var launch = Anchor(engine, anchors, "LaunchAnchor", new Vector2(0.5f, 0f), LaunchAnchor);
        var powerupSpot = Anchor(engine, anchors, "PowerupAnchor", new Vector2(0.5f, 0f), PowerupAnchor);
        var targetSpot = Anchor(engine, anchors, "TargetAnchor", new Vector2(0.5f, 1f), TargetAnchor);

        var panelRoot = Stretch(engine, "OnboardingUI", canvas.Transform);
        var overlay = Stretch(engine, "Overlay", panelRoot.Transform);
        var group = overlay.GameObject.AddComponent<CanvasGroup>(g =>
        {
            g.Alpha = 0f;
            g.Interactable = false;
            g.BlocksRaycasts = false;
        });
        engine.CreateObject("Dim", overlay.Transform).AddComponent<Image>(i => i.Color = OverlayDim).RectTransform.StretchToParent();

        var topPill = Panel(engine, "TopHeader", overlay.Transform, WinGold, 48f, ButtonShadow);
        Place(topPill.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(560f, 96f));
        var topText = Label(engine, "TopHeaderText", topPill.Transform, "", 50f, White);
        topText.RectTransform.StretchToParent(8f);
        topText.Shadow = TextShadow;

        var card = Panel(engine, "Card", overlay.Transform, Cream, CardRadius, PanelShadow);
        card.RectTransform.AnchorMin = card.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        card.RectTransform.Pivot = new Vector2(0.5f, 0f);
        card.RectTransform.AnchoredPosition = new Vector2(0f, 50f);
        card.RectTransform.SizeDelta = new Vector2(960f, CardHeight);
        var header = Label(engine, "Header", card.Transform, "", 72f, Ink);
        Place(header.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(880f, 100f));
        var description = Label(engine, "Description", card.Transform, "", 44f, Ink with { A = 0.8f });
        description.WordWrap = true;
        description.Bold = false;
        Place(description.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(860f, 150f));

        var holder = RectTransform.Create(engine, "ContinueHolder", card.Transform);
        Place(holder, new Vector2(0.5f, 0f), new Vector2(0f, 115f), new Vector2(520f, 150f));
        var cont = RoundButton(engine, ContinueButtonName, holder.Transform, "Continue", PlayGreen, 75f, 68f);
        cont.GetComponent<RectTransform>()!.StretchToParent();
        var pulse = holder.GameObject.AddComponent<TweenAnimationManager>(t =>
        {
            t._targetTransform = holder.Transform;
            t.tweenSequenceList.Add(new TweenDataHolder
            {
                type = TweenAnimationTypes.Scale,
                tweenTime = 0.6f,
                targetVectorValue = new Vector3(1.06f, 1.06f, 1f),
                easeType = Ease.InOutQuad,
                loopCount = -1,
                loopType = LoopType.Yoyo,
            });
        });
        overlay.GameObject.SetActive(false);
        panelRoot.GameObject.SetActive(false);

        var templatesRoot = engine.CreateObject("OnboardingTemplates");
        var templates = new OnboardingLevel?[assets.tutorials.Length];
        for (int i = 0; i < templates.Length; i++)
            templates[i] = Template(engine, templatesRoot.Transform, assets.tutorials[i], launch, powerupSpot, targetSpot);

        engine.CreateObject("OnboardingData").AddComponent<OnboardingData>();
        return engine.CreateObject("OnboardingManager").AddComponent<OnboardingManager>(m =>
        {
            m._headerTxt = header;
            m._descriptionText = description;
            m._topHeaderText = topText;
            m._continueButton = cont;
            m._onboardingUI = panelRoot.GameObject;
            m._onboardingOverlayGroup = group;
            m._continueTween = pulse;
            m._onboardingLevels = templates;
        });
    }

    /// <summary>The tutorials' row in the settings popup, below its other switches.</summary>
    public static TutorialSettingRow AddSettingsRow(Engine engine, SettingsScene.Refs settings)
    {
        var row = SettingsScene.SwitchRow(engine, settings, SwitchButtonName, "Tutorials");
        return row.GameObject.AddComponent<TutorialSettingRow>(r => r._row = row);
    }

    /// <summary>A round "?" under the coin counter that shows this level's tutorial again.</summary>
    static void ReplayButton(Engine engine, Transform gamePlayPanel)
    {
        var holder = RectTransform.Create(engine, "TutorialReplay", gamePlayPanel);
        holder.StretchToParent();
        var button = RoundButton(engine, ReplayButtonName, holder.Transform, "?", IconFace, 50f, 64f);
        Place(button.GetComponent<Image>()!.RectTransform, new Vector2(1f, 1f), new Vector2(-90f, -560f), new Vector2(100f, 100f));
        holder.GameObject.AddComponent<TutorialReplayButton>(r =>
        {
            r._button = button;
            r._face = button.GameObject;
        });
    }

    static void IgnoreOtherLayers(Engine engine)
    {
        for (int layer = 0; layer < LayerTable.LayerCount; layer++)
            if (layer != LayerTable.ONBOARDING) engine.Physics.IgnoreLayerCollision(LayerTable.ONBOARDING, layer);
    }

    /// <summary>Draws the tutorial layer over the interface; the main camera leaves that layer to it.</summary>
    static void BuildOverlayCamera(Engine engine) => OverlayCamera.Build(engine, "OnboardingCamera", LayerTable.ONBOARDING, 10f);

    static RectTransform Anchor(Engine engine, RectTransform parent, string name, Vector2 anchor, Vector2 position)
    {
        var rect = RectTransform.Create(engine, name, parent.Transform);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    static OnboardingLevel Template(Engine engine, Transform parent, OnboardingTemplate t, RectTransform launch, RectTransform powerupSpot, RectTransform targetSpot)
    {
        var prefab = new Prefab(engine, "Onboarding_" + t.name, (e, p) => BuildCopy(e, p, t, launch, powerupSpot, targetSpot));
        var holder = engine.CreateObject("Template_" + t.name, parent);
        holder.SetActive(false);
        OnboardingLevel template = t.type switch
        {
            OnboardingKind.OnboardingLevelOneAction => holder.AddComponent<OnboardingLevelOneAction>(),
            OnboardingKind.MagnetOnboardingActions => holder.AddComponent<MagnetOnboardingActions>(),
            _ => holder.AddComponent<ObstacleOnboardingActions>(),
        };
        template.activationLevel = t.activationLevel;
        template.tutorialName = t.name;
        template._prefab = prefab;
        template.headerText = t.headerText;
        template.descriptionText = t.descriptionText;
        template.topHeaderText = t.topHeaderText;
        return template;
    }

    /// <summary>The tutorial's copy: its component, cloud, tray, hand, aim line and the objects of its kind.</summary>
    static GameObject BuildCopy(Engine e, Transform? parent, OnboardingTemplate t, RectTransform launch, RectTransform powerupSpot, RectTransform targetSpot)
    {
        var root = new GameObject(e, "Onboarding_" + t.name, parent) { Layer = LayerTable.ONBOARDING };
        var cloud = CloudPivot(e, root.Transform, "CloudPivot");
        // The first level's tutorial has one backdrop per phase, in that phase's group.
        if (t.type != OnboardingKind.OnboardingLevelOneAction) Backdrop(e, root.Transform);
        var spawners = Spawners(e, root.Transform, "Spawner", t.spawnPoints);

        var launchPoint = new GameObject(e, "LoadPos", root.Transform) { Layer = LayerTable.ONBOARDING };
        UnderCanvasPoint(launchPoint, launch, 0f);
        var handStart = new GameObject(e, "HandStartPos", launchPoint.Transform) { Layer = LayerTable.ONBOARDING };
        handStart.Transform.LocalPosition = HandStartOffset;
        var target = new GameObject(e, "TargetBall", cloud.Transform) { Layer = LayerTable.ONBOARDING };
        target.Transform.LocalPosition = new Vector3(t.targetPoint, 0f);

        var (hand, handSprite) = Hand(e, root.Transform);
        var line = AimLine(e, root.Transform);

        void Base(OnboardingLevel l)
        {
            l.activationLevel = t.activationLevel;
            l.tutorialName = t.name;
            l.headerText = t.headerText;
            l.descriptionText = t.descriptionText;
            l.topHeaderText = t.topHeaderText;
            l.spawnPoints = spawners;
            l.centerPivotTrans = cloud.Transform;
            l.handTrans = hand;
            l.handSpriteRenderer = handSprite;
            l.onboardingLineRenderer = line;
            l.loadPosTrans = launchPoint.Transform;
            l.jellyTraySpawnPositions = [launchPoint.Transform];
            l.jellyTrayOverrides = t.jellyTrayOverrides.ToArray();
            l._powerupRadius = t._powerupRadius;
        }

        switch (t.type)
        {
            case OnboardingKind.OnboardingLevelOneAction:
            {
                var first = new GameObject(e, "FirstOnboarding", root.Transform) { Layer = LayerTable.ONBOARDING };
                var second = new GameObject(e, "SecondOnboarding", root.Transform) { Layer = LayerTable.ONBOARDING };
                // The tutorial layer is drawn over the level: phase 1's backdrop must leave with its cloud
                // while the player takes the real shot, and phase 2's comes with its own.
                Backdrop(e, first.Transform);
                Backdrop(e, second.Transform);
                var secondCloud = CloudPivot(e, second.Transform, "SecondCloudRadius");
                var mergeSpawners = Spawners(e, second.Transform, "MergeSpawner", t._targetMergeSpawners);
                var (chip, counter, end) = TargetChip(e, second.Transform, targetSpot);
                var ball = Ball(e, second.Transform, "CollectionBall", Color.FromBytes(0x3F, 0x7F, 0xE8), CollectionBallSize);
                ball.GameObject.SetActive(false);
                root.AddComponent<OnboardingLevelOneAction>(l =>
                {
                    Base(l);
                    l._targetBall = target.Transform;
                    l._handStartPos = handStart.Transform;
                    l._collectionBallTrans = ball;
                    l._collectionStartPos = secondCloud.Transform;
                    l._collectionEndPos = end;
                    l._multicolorBallTrans = chip;
                    l._firstOnboarding = first;
                    l._secondOnboarding = second;
                    l._secondCloudRadius = secondCloud;
                    l._collectionHeader = t._collectionHeader;
                    l._collectionDescription = t._collectionDescription;
                    l._targetText = counter;
                    l._targetMergeSpawners = mergeSpawners;
                });
                break;
            }
            case OnboardingKind.MagnetOnboardingActions:
            {
                var (powerup, particle) = PowerupObject(e, root.Transform, t._powerupType);
                var spot = new GameObject(e, "PowerupLoadPos", root.Transform) { Layer = LayerTable.ONBOARDING };
                UnderCanvasPoint(spot, powerupSpot, TutorialDepthZ * 2f);
                // Above the card only: the panel stays bright while the scene darkens for the gesture.
                var dark = new GameObject(e, "BlackOverlay", root.Transform) { Layer = LayerTable.ONBOARDING };
                dark.Transform.Position = new Vector3(0f, GestureShadeBottom + GestureShadeHeight * 0.5f, 3f);
                var darkSprite = dark.AddComponent<SpriteRenderer>(s =>
                {
                    s.Sprite = Sprite.Square;
                    s.Color = GestureShade;
                    s.Size = new Vector2(GestureShadeWidth, GestureShadeHeight);
                    s.Billboard = false;
                    s.SortingOrder = -40;
                });
                root.AddComponent<MagnetOnboardingActions>(l =>
                {
                    Base(l);
                    l.loadPosTrans = spot.Transform;
                    l._targetPowerup = powerup;
                    l._handStartPos = handStart.Transform;
                    l._targetBallSearchPos = target.Transform;
                    l._powerupType = t._powerupType;
                    l._powerupParticle = particle;
                    l._blackOverlay = darkSprite;
                    l._handExtraOffset = HandTapOffset;
                    l._powerupExtraOffset = new Vector3(0f, 0f, TutorialDepthZ * 2f);
                    // The hand's tap lands on the jelly: it goes all the way.
                    l._handTargetLerpAmount = 1f;
                });
                break;
            }
            default:
                root.AddComponent<ObstacleOnboardingActions>(l =>
                {
                    Base(l);
                    l._targetBall = target.Transform;
                    l._handStartPos = handStart.Transform;
                });
                break;
        }
        return root;
    }

    /// <summary>
    /// Keeps the object under a canvas point, and puts it there now: the tray ball is made at the launch
    /// point before the follower's first update, so on a window of another shape it would start elsewhere.
    /// </summary>
    static void UnderCanvasPoint(GameObject obj, RectTransform anchor, float worldZ)
    {
        obj.AddComponent<FollowCanvasPoint>(f =>
        {
            f._anchor = anchor;
            f._worldZ = worldZ;
        });
        obj.Transform.Position = ScreenAnchor.WorldPoint(anchor, Camera.Main(obj.Engine), worldZ);
    }

    static GameObject CloudPivot(Engine e, Transform parent, string name)
    {
        // No centre body: the few jellies of a tutorial gather into a clump, not a ring around it.
        var pivot = new GameObject(e, name, parent) { Layer = LayerTable.ONBOARDING };
        pivot.Transform.Position = CloudCentre;
        return pivot;
    }

    static void Backdrop(Engine e, Transform parent)
    {
        var disc = new GameObject(e, "CloudBackdrop", parent) { Layer = LayerTable.ONBOARDING };
        disc.Transform.Position = CloudCentre + new Vector3(0f, 0f, 2f);
        disc.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Circle;
            s.Color = BackdropColor;
            s.Size = new Vector2(2f * BackdropRadius / 0.94f);
            s.Billboard = false;
            s.SortingOrder = -19;
        });
        var halo = new GameObject(e, "CloudHalo", disc.Transform) { Layer = LayerTable.ONBOARDING };
        halo.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f);
        halo.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Glow;
            s.Color = BackdropRim;
            s.Size = new Vector2(2.7f * BackdropRadius);
            s.Billboard = false;
            s.SortingOrder = -20;
        });
    }

    static JellySpawner?[] Spawners(Engine e, Transform parent, string name, IReadOnlyList<OnboardingSpawner> list)
    {
        var result = new JellySpawner?[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var obj = new GameObject(e, $"{name}_{i}", parent) { Layer = LayerTable.ONBOARDING };
            obj.Transform.Position = CloudCentre + new Vector3(s.position, 0f);
            result[i] = obj.AddComponent<JellySpawner>(js =>
            {
                js._overrideJellyData = true;
                js._overrideValues = s.jelly;
                js._isLockedJelly = s._isLockedJelly;
                js._isSingleLock = s._isSingleLock;
            });
        }
        return result;
    }

    /// <summary>The pointing hand: its picture's fingertip, not its centre, is what points.</summary>
    static (Transform hand, SpriteRenderer sprite) Hand(Engine e, Transform parent)
    {
        var hand = new GameObject(e, "Hand", parent) { Layer = LayerTable.ONBOARDING };
        var picture = new GameObject(e, "Picture", hand.Transform) { Layer = LayerTable.ONBOARDING };
        picture.Transform.LocalPosition = -FingertipOffset + new Vector3(0f, 0f, TutorialDepthZ * 3f);
        var sprite = picture.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Hand;
            s.Size = new Vector2(HandSize);
            s.SortingOrder = 60;
        });
        return (hand.Transform, sprite);
    }

    static LineRenderer AimLine(Engine e, Transform parent)
    {
        var obj = new GameObject(e, "AimLine", parent) { Layer = LayerTable.ONBOARDING };
        return obj.AddComponent<LineRenderer>(l =>
        {
            l.Width = LineWidth;
            l.ColorGradient = Gradient.Between(LineColor, LineColor with { A = 0.15f });
            l.SortingOrder = 5;
        });
    }

    static Transform Ball(Engine e, Transform parent, string name, Color colour, float size)
    {
        var ball = new GameObject(e, name, parent) { Layer = LayerTable.ONBOARDING };
        ball.Transform.Position = CloudCentre + new Vector3(0f, 0f, TutorialDepthZ * 2f);
        ball.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Circle;
            s.Color = colour;
            s.Size = new Vector2(size);
            s.SortingOrder = 45;
        });
        return ball.Transform;
    }

    /// <summary>The collect demonstration's target: a ball of every colour with its counter, under a canvas point near the top.</summary>
    static (Transform chip, TextLabel counter, Transform end) TargetChip(Engine e, Transform parent, RectTransform anchor)
    {
        var spot = new GameObject(e, "TargetChip", parent) { Layer = LayerTable.ONBOARDING };
        UnderCanvasPoint(spot, anchor, TutorialDepthZ * 2f);
        var ring = new GameObject(e, "Ring", spot.Transform) { Layer = LayerTable.ONBOARDING };
        ring.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Circle;
            s.Color = TargetRing;
            s.Size = new Vector2(TargetBallSize * 1.5f);
            s.SortingOrder = 40;
        });
        var chip = new GameObject(e, "MulticolorBall", spot.Transform) { Layer = LayerTable.ONBOARDING };
        // Five colours in slices: the target counts stacks of any colour.
        for (int i = 0; i < JellyTypesExtensions.ColourCount; i++)
        {
            var slice = new GameObject(e, $"Slice_{i}", chip.Transform) { Layer = LayerTable.ONBOARDING };
            float angle = i * 72f * MathX.Deg2Rad;
            slice.Transform.LocalPosition = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * TargetBallSize * 0.22f;
            slice.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = Sprite.Circle;
                s.Color = TargetColors[i];
                s.Size = new Vector2(TargetBallSize * 0.55f);
                s.SortingOrder = 41 + i;
            });
        }
        var label = new GameObject(e, "Counter", spot.Transform) { Layer = LayerTable.ONBOARDING };
        label.Transform.LocalPosition = new Vector3(TargetBallSize * 1.3f, 0f, -0.05f);
        var counter = label.AddComponent<TextLabel>(l => l.Text = "1");
        label.AddComponent<WorldLabel>(w =>
        {
            w.FontSize = 80f;
            w.SortingOrder = 50;
        });
        return (chip.Transform, counter, chip.Transform);
    }

    static (Transform obj, ParticleSystem particle) PowerupObject(Engine e, Transform parent, PowerupTypes type)
    {
        var look = Array.Find(EconomyScene.Powerups, p => p.Type == type);
        var obj = new GameObject(e, "TargetPowerup", parent) { Layer = LayerTable.ONBOARDING };
        var halo = new GameObject(e, "Halo", obj.Transform) { Layer = LayerTable.ONBOARDING };
        halo.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
        halo.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Glow;
            s.Color = look.Glow with { A = 0.55f };
            s.Size = new Vector2(PowerupSize * 1.5f);
            s.Blend = BlendMode.Additive;
            s.SortingOrder = 50;
        });
        var picture = new GameObject(e, "Picture", obj.Transform) { Layer = LayerTable.ONBOARDING };
        picture.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = look.Icon;
            s.Size = new Vector2(PowerupSize);
            s.SortingOrder = 51;
        });
        obj.SetActive(false);
        var particle = new GameObject(e, "PowerupParticle", parent) { Layer = LayerTable.ONBOARDING }
            .AddComponent<ParticleSystem>(ps => ps.Main.PlayOnAwake = false);
        ParticlePresets.BurstInPlace(particle, look.Glow);
        particle.Main.StartSize = new FloatRange(0.4f, 0.7f);
        particle.SortingOrder = 52;
        Utils.ChangeLayerRecursively(particle.GameObject, LayerTable.ONBOARDING);
        return (obj.Transform, particle);
    }
}

/// <summary>Keeps a camera where the main camera is, with its field of view, so the tutorial layer lines up with the game.</summary>
public sealed class MatchCamera : Component
{
    public Camera? _camera;
    Camera? _main;

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        if (_main == null || _main.IsDestroyed) _main = Camera.Main(Engine);
        if (_main == null || _main == _camera) return;
        Transform.Position = _main.Transform.Position;
        Transform.Rotation = _main.Transform.Rotation;
        _camera.FieldOfView = _main.FieldOfView;
    }
}
