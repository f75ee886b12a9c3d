using System.Numerics;
using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Economy;
using Vorlith.Feedback;
using Vorlith.Jellies;
using Vorlith.Onboarding;
using Vorlith.Platform;

namespace Vorlith.Scenes;

/// <summary>The game scene, built in code: every object, its designer-set values and its wiring.</summary>
/// <remarks>
/// World layout (portrait, 540 x 960 reference): the camera looks along +z at the z = 0 plane, where
/// the cloud lives around a pivot at about (0, 2, 0), in the upper middle of the view; the lower
/// third stays free for the cannon. Walls close the top and the sides of the view, and the kill
/// zone lies just below its bottom edge.
/// </remarks>
public static class GameScene
{
    // Camera: portrait view looking along +z at the cloud.
    /// <summary>Waits of the merge manager after a merge: before the centre is released, then before its body moves again.</summary>
    public const float MERGE_COMPLETE_DELAY = 0.5f;
    public const float MERGE_KINEMATIC_DISABLE_DELAY = 0.25f;

    public static readonly Vector3 CameraPosition = new(0f, 0.5f, -21f);
    public const float CameraFieldOfView = 45f;
    /// <summary>
    /// The narrowest window shape (width over height) the field is laid out for: a narrower window sees
    /// this shape's field width, with more height, so the tray and the buttons keep their room at its sides.
    /// </summary>
    public const float NarrowestFieldAspect = 9f / 16f;
    public static readonly Color BackgroundTop = Color.FromBytes(0x1B, 0x1F, 0x4B);
    public static readonly Color BackgroundBottom = Color.FromBytes(0x4A, 0x1F, 0x5C);

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Thickness of the walls and the kill zone; long enough to cover any screen.</summary>
    public const float WallThickness = 1f;
    public const float WallLength = 40f;
    /// <summary>Unwoken jellies a level keeps ready per colour: its share of a new jelly and a tray ball per move, with half again to spare.</summary>
    public const float JellyStockSpare = 1.5f;
    /// <summary>Jellies kept ready per colour on top of the share (the full stacks' copies and an unlucky run of one colour).</summary>
    public const int JellyStockExtra = 2;
    /// <summary>Jellies of the reserve (behind the stock, for a colour drawn past its share) built per frame after the level's build.</summary>
    public const int JellyReservePerFrame = 8;
    /// <summary>The reserve per colour at most: an unlucky run of one colour, without megabytes of copies on long levels.</summary>
    public const int JellyReserveCap = 6;
    /// <summary>A stack's flying units kept ready per colour: a full stack spreads up to nine at once.</summary>
    public const int DistributionStock = 10;
    /// <summary>Particle buffers kept ready per size of a jelly's effects: about as many as play at once after a big merge.</summary>
    public const int ParticleBufferStock = 12;
    /// <summary>Tweens kept ready per kind: a big merge's squashes, pulses and flights start about this many at once.</summary>
    public const int TweenStock = 64;
    /// <summary>
    /// Routine slots kept ready: a merge starts a pull-in and a settle per member, and every jelly of the cloud
    /// settles after a shot (76 to 129 running at once in play on levels 5, 15 and 30).
    /// </summary>
    public const int RoutineStock = 160;
    /// <summary>Radius of the cloud's centre body, which the jellies pack around.</summary>
    public const float CenterObjectRadius = 0.35f;
    /// <summary>The backdrop sits this far behind the cloud (in units of the cloud's diameter).</summary>
    public const float BackdropDepth = 0.25f;
    public static readonly Color BackdropColor = Color.FromBytes(0x7A, 0x66, 0xD6, 0x48);
    /// <summary>A soft glow around the backdrop.</summary>
    public static readonly Color BackdropRimColor = Color.FromBytes(0xB5, 0x9C, 0xFF, 0x38);

    /// <summary>Builds the scene. levels are the templates in play order; testLevel is -1 in normal play.</summary>
    public static void Build(Engine engine, IReadOnlyList<LevelTemplate> levels, JellyAssets jellyAssets, int testLevel,
        EconomyAssets? economyAssets = null, OnboardingAssets? onboardingAssets = null)
    {
        // Persistent single instances first; their duplicates in a reloaded scene destroy themselves.
        var systems = engine.CreateObject("Systems");
        systems.AddComponent<Systems>();
        // On the persistent object, so a step down holds from one level to the next.
        systems.AddComponent<DynamicGraphicsQuality>(q => q._followMainCamera = true);
        engine.CreateObject("LevelSelectionDataHolder").AddComponent<LevelSelectionDataHolder>();
        UiScene.BuildSceneLoader(engine);

        var camera = engine.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = CameraPosition;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = CameraFieldOfView;
            c.BackgroundColor = BackgroundTop;
        });
        camera.AddComponent<CameraRenderOptions>();
        camera.AddComponent<FieldWidthKeeper>(k =>
        {
            k._narrowestAspect = NarrowestFieldAspect;
            k._referenceFieldOfView = CameraFieldOfView;
        });
        FlightLayerScene.BuildCamera(engine);

        engine.CreateObject("GameState").AddComponent<GameState>();
        engine.CreateObject("GameEvents").AddComponent<GameEvents>();
        engine.CreateObject("CoroutineManager").AddComponent<CoroutineManager>();
        AudioScene.Build(engine);

        var templates = new JellyTemplates(engine, jellyAssets);
        var spawnData = jellyAssets.SpawnData.WithTemplates(templates.Jelly, templates.Distribution);

        var levelManager = engine.CreateObject("LevelManager").AddComponent<LevelManager>(m =>
        {
            m._testLevel = testLevel;
            m.levelsInScene = levels.Select((t, i) => new LevelData(LevelPrefab(engine, t, i), t.isHardLevel)).ToArray();
        });

        var cloudHandler = engine.CreateObject("CloudHandler").AddComponent<CloudHandler>(c =>
        {
            // The cloud swings about the view axis only.
            c._cloudAngleLock = new Vector3(0f, 0f, 1f);
        });

        var mergeManager = engine.CreateObject("JellyMergeManager").AddComponent<JellyMergeManager>(m =>
        {
            // A merging turn gives the cannon back within about 3 s: the centre is released once the last
            // member's 0.3 s pull-in and its count's 0.1 s label run are over, not a full second later.
            m._mergeCompleteDelay = MERGE_COMPLETE_DELAY;
            m._kinematicDisableDelay = MERGE_KINEMATIC_DISABLE_DELAY;
        });
        var levelTargets = engine.CreateObject("LevelTargetDataController").AddComponent<LevelTargetDataController>();

        var ui = UiScene.Build(engine);
        BackdropScene.Build(engine, ui.canvas);
        levelManager._levelProgressBar = ui.progressBar;
        var floatingTextManager = FloatingTextScene.Build(engine);
        var cannonSide = CannonScene.Build(engine, ui.canvas, ui.gamePlay._moveCounterSlot!, ui.gamePlay._levelTargetSlot!);
        var economyData = economyAssets ?? EconomyAssets.Defaults(levels.Count);
        var economy = EconomyScene.Build(engine, ui, economyData);
        cannonSide.moveController._revivePopupManager = economy.revivePopup;
        var onboarding = OnboardingScene.Build(engine, onboardingAssets ?? new OnboardingAssets(), ui);
        HintScene.Build(engine, ui.gamePlay._trashButton!.Transform.Parent!);
        // Last on the canvas, so the popup covers everything else on it. It opens only while power-ups may be used.
        var settings = SettingsScene.Build(engine, ui.canvas, ui.gamePlay);
        OnboardingScene.AddSettingsRow(engine, settings);
        var powerups = economy.powerupUsageManager;
        settings.handler._powerupsUsable = () => powerups.canUsePowerups;

        engine.CreateObject("GlobalReferences").AddComponent<GlobalReferences>(r =>
        {
            r.floatingTextManager = floatingTextManager;
            r.levelManager = levelManager;
            r.settingsHandler = settings.handler;
            r.jellySpawnData = spawnData;
            r.cloudHandler = cloudHandler;
            r.uIManager = ui.uIManager;
            r.startUIManager = ui.startPage;
            r.jellyMergeManager = mergeManager;
            r.levelTargetDataController = levelTargets;
            r.cannonHandler = cannonSide.cannonHandler;
            r.jellyBallTray = cannonSide.jellyBallTray;
            r.moveController = cannonSide.moveController;
            r.uiLevelTarget = cannonSide.uiLevelTarget;
            r.coinManager = economy.currencyManager;
            r.currencyManager = economy.currencyManager;
            r.powerupData = economyData.Powerups;
            r.powerupUsageManager = economy.powerupUsageManager;
            r.tutorials = onboarding;
        });

        BuildWalls(engine, ui.canvas, ui.topBar);
        ControlsScene.Build(engine, cannonSide, settings);

        engine.CreateObject("GameManager").AddComponent<GameManager>(g => g._targetGravity = Gravity);
    }

    /// <summary>
    /// The upper, left and right walls, framing the play field, and the kill zone below. The ceiling sits
    /// at the bottom edge of the top bar and the sides at the interface column's edges, so a shot never
    /// flies behind the bar or out of the field, at any window size.
    /// </summary>
    static void BuildWalls(Engine engine, Canvas column, RectTransform topBar)
    {
        var walls = engine.CreateObject("Walls");
        var frame = new FieldFrame(column, topBar);
        Wall(engine, walls, "UpperWall", WallPositions.Upper, ViewEdge.Top, new Vector3(WallLength, WallThickness, WallThickness), frame);
        Wall(engine, walls, "LeftWall", WallPositions.Left, ViewEdge.Left, new Vector3(WallThickness, WallLength, WallThickness), frame);
        Wall(engine, walls, "RightWall", WallPositions.Right, ViewEdge.Right, new Vector3(WallThickness, WallLength, WallThickness), frame);

        var killZone = engine.CreateObject("KillZone", walls.Transform);
        killZone.Tag = Tags.KillZone;
        killZone.AddComponent<BoxCollider>(b => b.Size = new Vector3(WallLength, WallThickness, WallThickness));
        killZone.AddComponent<ViewportEdgeAnchor>(a =>
        {
            a.edge = ViewEdge.Bottom;
            // Below the bottom edge, so a missed shot leaves the view before it is caught.
            a.outset = WallThickness * 1.5f;
        });
    }

    /// <summary>What the walls frame: the interface's column and the bar along its top.</summary>
    readonly record struct FieldFrame(Canvas Column, RectTransform TopBar);

    static void Wall(Engine engine, GameObject parent, string name, WallPositions side, ViewEdge edge, Vector3 size, FieldFrame frame)
    {
        var target = engine.CreateObject(name + "Target", parent.Transform);
        var anchor = target.AddComponent<ViewportEdgeAnchor>(a =>
        {
            a.edge = edge;
            a.outset = WallThickness * 0.5f;
            a._column = frame.Column;
            if (edge == ViewEdge.Top) a._ceiling = frame.TopBar;
        });
        var wall = engine.CreateObject(name, parent.Transform);
        wall.Tag = Tags.Wall;
        wall.Layer = LayerTable.WALL;
        wall.AddComponent<BoxCollider>(b => b.Size = size);
        wall.AddComponent<WallPositionHandler>(w =>
        {
            w._activeWallPos = side;
            w._targetTransformPos = target.Transform;
        });
        // Where it will be placed, so it is never missing before the placement.
        target.Transform.Position = anchor.EdgePosition();
        wall.Transform.Position = target.Transform.Position;
    }

    /// <summary>The template of one level: root with Level, the cloud pivot with its centre body and backdrop, one object per spawner.</summary>
    public static Prefab LevelPrefab(Engine engine, LevelTemplate t, int index) =>
        new(engine, $"Level_{index + 1:D3}", (e, parent) =>
        {
            var root = new GameObject(e, $"Level_{index + 1:D3}", parent);
            var pivot = new GameObject(e, "CloudPivot", root.Transform);
            pivot.Transform.LocalPosition = t.cloudPivotTrans;

            var centre = new GameObject(e, "CenterObject", pivot.Transform) { Tag = Tags.CenterObject };
            centre.AddComponent<RigidBody>(b =>
            {
                b.IsKinematic = true;
                b.UseGravity = false;
            });
            centre.AddComponent<SphereCollider>(c => c.Radius = CenterObjectRadius);

            var visual = new GameObject(e, "CloudVisual", pivot.Transform);
            visual.Transform.LocalPosition = new Vector3(0f, 0f, BackdropDepth * 2f * t.cloudRadius);
            // The circle sprite fills 94 % of its size: this makes its edge the cloud's radius.
            visual.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = Sprite.Circle;
                s.Color = BackdropColor;
                s.Size = new Vector2(1f / 0.94f);
                s.Billboard = false;
                s.SortingOrder = -19;
            });
            var halo = new GameObject(e, "CloudHalo", visual.Transform);
            halo.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f);
            halo.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = Sprite.Glow;
                s.Color = BackdropRimColor;
                s.Size = new Vector2(1.35f);
                s.Billboard = false;
                s.SortingOrder = -20;
            });

            var spawners = new List<JellySpawner>(t.jellySpawnersInScene.Length);
            for (int i = 0; i < t.jellySpawnersInScene.Length; i++)
            {
                var s = t.jellySpawnersInScene[i];
                var so = new GameObject(e, $"JellySpawner_{i}", root.Transform);
                so.Transform.LocalPosition = t.SpawnerWorldPosition(i);
                spawners.Add(so.AddComponent<JellySpawner>(js =>
                {
                    js._overrideJellyData = s._overrideJellyData;
                    js._isLockedJelly = s._isLockedJelly;
                    js._isSingleLock = s._isSingleLock;
                    js._overrideValues = s._overrideValues;
                }));
            }
            root.AddComponent<Level>(l =>
            {
                l.levelTargets = t.levelTargets.ToArray();
                l.jellyTrayOverride = t.jellyTrayOverride.ToArray();
                l.moneyOnWin = t.moneyOnWin;
                l.cloudPivotTrans = pivot.Transform;
                l.moveCount = t.moveCount;
                l.cloudRadius = t.cloudRadius;
                l._targetColorMatchPercentage = t._targetColorMatchPercentage;
                l._jellyTrayTargetMatchPercentage = t._jellyTrayTargetMatchPercentage;
                l._jellySpawnDist = t._jellySpawnDist;
                l.newJellySpawnCount = t.newJellySpawnCount;
                l.availableJelliesInLevel = t.availableJelliesInLevel.ToArray();
                l.jellySpawnersInScene = spawners;
                l.isHardLevel = t.isHardLevel;
                l.cloudVisualTrans = visual.Transform;
                l._stockSpare = JellyStockSpare;
                l._stockExtra = JellyStockExtra;
                l._distributionStock = DistributionStock;
                l._reservePerFrame = JellyReservePerFrame;
                l._reserveCap = JellyReserveCap;
                l._particleBufferStock = ParticleBufferStock;
                l._tweenStock = TweenStock;
                l._routineStock = RoutineStock;
            });
            return root;
        });
}

/// <summary>An edge of the play field on the z = 0 plane.</summary>
public enum ViewEdge { Top, Bottom, Left, Right }

/// <summary>
/// Keeps its object on an edge of the play field at z = 0, pushed outwards by outset, so that the walls
/// placed on it follow the camera's field of view and the window's shape. The field is what the main
/// camera shows of the interface's column (the whole window when there is no column); its top edge is
/// the bottom of the ceiling panel when there is one. The camera's rotation is left out: a shake of the
/// view does not move the walls.
/// </summary>
public sealed class ViewportEdgeAnchor : Component
{
    public ViewEdge edge;
    /// <summary>Distance beyond the edge, in world units.</summary>
    public float outset;
    /// <summary>The canvas whose area the field fills; null for the whole window.</summary>
    public Canvas? _column;
    /// <summary>The panel whose bottom edge is the field's top; null for the top of the column.</summary>
    public RectTransform? _ceiling;

    Camera? _camera;
    PositionHold _hold;
    // The last edge worked out and what it was worked out from: the view and the field seldom change.
    EdgeInputs _lastInputs;
    Vector3 _lastEdge;
    bool _hasLast;

    protected override void LateUpdate() => _hold.Set(Transform, EdgePosition());

    /// <summary>The middle of this anchor's edge, outset beyond it, on the z = 0 plane, now.</summary>
    public Vector3 EdgePosition()
    {
        if (_camera == null || _camera.IsDestroyed) _camera = Camera.Main(Engine);
        var column = _column is { IsDestroyed: false } c ? c : null;
        var ceiling = _ceiling is { IsDestroyed: false } r ? r : null;
        var inputs = new EdgeInputs(Engine.Screen.Width, Engine.Screen.Height, _camera?.Transform.Position ?? GameScene.CameraPosition,
            _camera?.FieldOfView ?? GameScene.CameraFieldOfView, edge, outset, column?.ScreenArea, ceiling?.ScreenRect.Y);
        if (_hasLast && inputs.Same(_lastInputs)) return _lastEdge;
        _lastEdge = EdgePosition(Engine, _camera, edge, outset, inputs.Area, inputs.CeilingY);
        _lastInputs = inputs;
        _hasLast = true;
        return _lastEdge;
    }

    /// <summary>Everything the edge's position is worked out from.</summary>
    readonly record struct EdgeInputs(int Width, int Height, Vector3 Eye, float FieldOfView, ViewEdge Edge, float Outset, Rect? Area, float? CeilingY)
    {
        public bool Same(in EdgeInputs o) => Width == o.Width && Height == o.Height && Bits.Same(Eye, o.Eye) && Bits.Same(FieldOfView, o.FieldOfView)
            && Edge == o.Edge && Bits.Same(Outset, o.Outset)
            && Area.HasValue == o.Area.HasValue && (!Area.HasValue || Bits.Same(Area.Value, o.Area!.Value))
            && CeilingY.HasValue == o.CeilingY.HasValue && (!CeilingY.HasValue || Bits.Same(CeilingY.Value, o.CeilingY!.Value));
    }

    /// <summary>
    /// The middle of an edge of the field, outset beyond it, on the z = 0 plane. area is the field's part of
    /// the window and ceilingY the screen height of its top edge (pixels from the bottom-left); null for the
    /// whole window and its top.
    /// </summary>
    public static Vector3 EdgePosition(Engine engine, Camera? camera, ViewEdge edge, float outset, Rect? area = null, float? ceilingY = null)
    {
        float w = Math.Max(1, engine.Screen.Width), h = Math.Max(1, engine.Screen.Height);
        var field = area ?? new Rect(0f, 0f, w, h);
        Vector3 eye = camera?.Transform.Position ?? GameScene.CameraPosition;
        float fov = camera?.FieldOfView ?? GameScene.CameraFieldOfView;
        var view = new CameraView(eye, Quaternion.Identity, fov, 0.01f, 1000f, w, h);
        float depth = MathF.Abs(eye.Z);
        var centre = field.Center;
        var (point, outward) = edge switch
        {
            ViewEdge.Top => (new Vector2(centre.X, ceilingY ?? field.YMax), Vector3.UnitY),
            ViewEdge.Bottom => (new Vector2(centre.X, field.Y), -Vector3.UnitY),
            ViewEdge.Left => (new Vector2(field.X, centre.Y), -Vector3.UnitX),
            _ => (new Vector2(field.XMax, centre.Y), Vector3.UnitX),
        };
        var world = view.ScreenToWorldPoint(new Vector3(point, depth));
        return new Vector3(world.X, world.Y, 0f) + outward * outset;
    }
}
