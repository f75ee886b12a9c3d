using System.Numerics;
using Vorlith.Platform;

namespace Vorlith;

/// <summary>The game scene, built in code: every object, its designer-set values and its wiring.</summary>
public static class GameScene
{
    // Camera: portrait view looking along +z at the cloud.
    public static readonly Vector3 CameraPosition = new(0f, 0f, -20f);
    public const float CameraFieldOfView = 45f;
    public static readonly Color BackgroundTop = Color.FromBytes(0x1B, 0x1F, 0x4B);
    public static readonly Color BackgroundBottom = Color.FromBytes(0x4A, 0x1F, 0x5C);

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Builds the scene. levels are the templates in play order; testLevel is -1 in normal play.</summary>
    public static void Build(Engine engine, IReadOnlyList<LevelTemplate> levels, int testLevel)
    {
        // Persistent single instances first; their duplicates in a reloaded scene destroy themselves.
        engine.CreateObject("Systems").AddComponent<Systems>();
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

        engine.CreateObject("GameState").AddComponent<GameState>();
        engine.CreateObject("GameEvents").AddComponent<GameEvents>();
        engine.CreateObject("CoroutineManager").AddComponent<CoroutineManager>();

        var levelManager = engine.CreateObject("LevelManager").AddComponent<LevelManager>(m =>
        {
            m._testLevel = testLevel;
            m.levelsInScene = levels.Select((t, i) => new LevelData(LevelPrefab(engine, t, i), t.isHardLevel)).ToArray();
        });

        var ui = UiScene.Build(engine);
        levelManager._levelProgressBar = ui.progressBar;
        var floatingTextManager = FloatingTextScene.Build(engine);

        engine.CreateObject("GlobalReferences").AddComponent<GlobalReferences>(r =>
        {
            r.floatingTextManager = floatingTextManager;
            r.levelManager = levelManager;
            r.uIManager = ui.uIManager;
            r.startUIManager = ui.startPage;
        });

        engine.CreateObject("GameManager").AddComponent<GameManager>(g => g._targetGravity = Gravity);
    }

    /// <summary>The template of one level: root with Level, the cloud pivot and visual, one object per spawner.</summary>
    public static Prefab LevelPrefab(Engine engine, LevelTemplate t, int index) =>
        new(engine, $"Level_{index + 1:D3}", (e, parent) =>
        {
            var root = new GameObject(e, $"Level_{index + 1:D3}", parent);
            var pivot = new GameObject(e, "CloudPivot", root.Transform);
            pivot.Transform.LocalPosition = t.cloudPivotTrans;
            var visual = new GameObject(e, "CloudVisual", pivot.Transform);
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
            });
            return root;
        });
}
