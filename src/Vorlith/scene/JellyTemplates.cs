using System.Numerics;
using System.Runtime.CompilerServices;
using Vorlith.Platform;
using Vorlith.UI;
using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Jellies;

namespace Vorlith.Scenes;

/// <summary>How a template's jelly is drawn: the shading and the colour of its sphere.</summary>
/// <summary>
/// The jelly templates, one per spawnable type, and the small distribution templates, built in code.
/// </summary>
/// <remarks>
/// Layout of a jelly (the board and the body rely on it):
/// <code>
/// Jelly_Red                 root, tag JellyBall: RigidBody, JellyData, JellyController, SphericalSoftBody
///   [0] Visual              sized by the count; SphereCollider (tag JellyBall); layer 12 below here
///         ShapeKeyPivot     turned to face a merge, gives the stretch direction
///           SquishPivot     scaled to squash the sphere
///             Sphere        JellyRenderer
///         Label             TextLabel + WorldLabel: the number, kept upright
///         LockVisual        ring shown while locked
///         LockChain_0, _1   the chains of a locked jelly
///   [1] Effects             splash, stone explosion, chain break, lock break, non-target burst
/// </code>
/// The root keeps unit scale, so a visual of scale s is a sphere s across in the world and the chain
/// search's radius (half the visual's scale, plus a margin) reaches just past the jelly's surface.
/// The sizes by count come from the spawn data file.
/// </remarks>
public sealed class JellyTemplates
{
    /// <summary>Scale of a distribution jelly: about the size of a count-2 jelly.</summary>
    public const float DISTRIBUTION_SCALE = 0.55f;
    /// <summary>The cloud's jelly visuals (and their colliders) live on this layer.</summary>
    public const int CLOUD_VISUAL_LAYER = LayerTable.METABALL;
    /// <summary>Visual scale of a stone (stones are not sized by a count): about a count-6 jelly with the shipped sizes.</summary>
    public const float STONE_SIZE = 1.1f;
    /// <summary>Size of the number (pixels of the 1080 x 1920 reference): readable on a count-1 jelly.</summary>
    public const float LABEL_FONT_SIZE = 52f;
    /// <summary>A shot in free flight this far from the cloud has left the field and counts as a miss: the walls' length.</summary>
    public const float ShotEscapeDistance = GameScene.WallLength;
    /// <summary>Seconds a shot may fly free without touching the cloud before it counts as a miss: a few crossings of the field.</summary>
    public const float MaxShotFlightTime = 6f;
    /// <summary>Jellies slide on one another so the cloud packs round.</summary>
    public static readonly PhysicsMaterial JellySurface = new(friction: 0.1f, bounciness: 0f, name: "Jelly");

    static readonly Ease[] SquishCurves = [Ease.OutQuad, Ease.OutBack, Ease.OutSine];

    readonly Dictionary<JellyTypes, Prefab> _jellies = new();
    readonly Dictionary<JellyTypes, Prefab> _distribution = new();
    readonly Engine _engine;
    readonly JellyAssets _assets;

    public JellyTemplates(Engine engine, JellyAssets assets)
    {
        _engine = engine;
        _assets = assets;
    }

    /// <summary>The drawing of the jellies a template makes; null for a prefab that is not a jelly template.</summary>
    public static JellyLook? LookOf(Prefab prefab) => JellyLooks.Of(prefab);

    /// <summary>The sphere's look for a type: glossy in its colour, or a grey stone.</summary>
    static readonly Sprite?[] SymbolTable = JellyPalette.Symbols;

    public static JellyLook LookFor(JellyTypes type) => type == JellyTypes.StoneBall
        ? new JellyLook(StoneMaterial.Stone, JellyPalette.For(type))
        : new JellyLook(JellyMaterial.Jelly, JellyPalette.For(type));

    /// <summary>The jelly template of a type (built once per scene).</summary>
    public Prefab Jelly(JellyTypes type)
    {
        if (_jellies.TryGetValue(type, out var prefab)) return prefab;
        var look = LookFor(type);
        prefab = new Prefab(_engine, $"Jelly_{type}", (e, parent) => BuildJelly(e, parent, type, look));
        JellyLooks.Set(prefab, look);
        _jellies[type] = prefab;
        return prefab;
    }

    /// <summary>The small distribution template of a colour.</summary>
    public Prefab Distribution(JellyTypes type)
    {
        if (_distribution.TryGetValue(type, out var prefab)) return prefab;
        var look = LookFor(type);
        prefab = new Prefab(_engine, $"DistributionJelly_{type}", (e, parent) =>
        {
            var root = new GameObject(e, $"DistributionJelly_{type}", parent);
            root.Transform.LocalScale = new Vector3(DISTRIBUTION_SCALE);
            var sphere = new GameObject(e, "Sphere", root.Transform);
            sphere.Layer = CLOUD_VISUAL_LAYER;
            sphere.AddComponent<JellyRenderer>(r =>
            {
                r.Color = look.Color;
                r.Material = look.Material;
            });
            return root;
        });
        JellyLooks.Set(prefab, look);
        _distribution[type] = prefab;
        return prefab;
    }

    GameObject BuildJelly(Engine e, Transform? parent, JellyTypes type, JellyLook look)
    {
        var root = new GameObject(e, $"Jelly_{type}", parent) { Tag = Tags.JellyBall };

        var visual = new GameObject(e, "Visual", root.Transform) { Tag = Tags.JellyBall, Layer = CLOUD_VISUAL_LAYER };
        // Coloured jellies grow in to their count's size; a stone keeps this one.
        visual.Transform.LocalScale = new Vector3(type == JellyTypes.StoneBall ? STONE_SIZE : _assets.SpawnData.minJellySize);
        visual.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Material = JellySurface;
        });

        var shapeKeyPivot = new GameObject(e, "ShapeKeyPivot", visual.Transform) { Layer = CLOUD_VISUAL_LAYER };
        var squishPivot = new GameObject(e, "SquishPivot", shapeKeyPivot.Transform) { Layer = CLOUD_VISUAL_LAYER };
        var sphere = new GameObject(e, "Sphere", squishPivot.Transform) { Layer = CLOUD_VISUAL_LAYER };
        var renderer = sphere.AddComponent<JellyRenderer>(r =>
        {
            r.Color = look.Color;
            r.Material = look.Material;
            r.StretchPivot = shapeKeyPivot.Transform;
            r.OutlineColor = JellyPalette.Outline;
        });

        var labelObject = new GameObject(e, "Label", visual.Transform) { Layer = CLOUD_VISUAL_LAYER };
        // Just in front of the sphere, so the number is never hidden inside it.
        labelObject.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        var label = labelObject.AddComponent<TextLabel>();
        labelObject.AddComponent<WorldLabel>(w =>
        {
            w.FontSize = LABEL_FONT_SIZE;
            w.Color = JellyPalette.LabelText;
            w.OutlineColor = JellyPalette.LabelOutline;
            w.OutlineWidth = 7f;
            w.SortingOrder = 10;
        });

        // Colour-blind mode's symbol: hidden until the mode is on.
        var symbol = new GameObject(e, "ColourSymbol", visual.Transform) { Layer = CLOUD_VISUAL_LAYER };
        var chip = new GameObject(e, "Chip", symbol.Transform) { Layer = CLOUD_VISUAL_LAYER };
        var chipRenderer = chip.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Circle;
            s.Color = JellyPalette.SymbolChip;
            s.Size = new Vector2(JellyPalette.SymbolChipSize);
            s.SortingOrder = 11;
            s.Enabled = false;
        });
        var symbolRenderer = symbol.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = JellyPalette.SymbolFor(type) ?? Sprite.Circle;
            s.Color = JellyPalette.SymbolInk;
            s.Size = new Vector2(JellyPalette.SymbolSize);
            s.SortingOrder = 12;
            s.Enabled = false;
        });
        symbol.AddComponent<JellySymbol>(j =>
        {
            j._renderer = symbolRenderer;
            j._chip = chipRenderer;
            j._symbols = SymbolTable;
            j._rise = JellyPalette.SymbolRise;
            j._anchor = visual.Transform;
        });

        var lockVisual = new GameObject(e, "LockVisual", visual.Transform) { Layer = CLOUD_VISUAL_LAYER };
        lockVisual.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Ring;
            s.Color = JellyPalette.LockRing;
            s.Size = new Vector2(JellyPalette.LockRingSize);
            s.SortingOrder = 5;
        });
        lockVisual.SetActive(false);
        var chains = new GameObject?[2];
        for (int i = 0; i < chains.Length; i++)
        {
            var chain = new GameObject(e, $"LockChain_{i}", lockVisual.Transform) { Layer = CLOUD_VISUAL_LAYER };
            chain.Transform.LocalEulerAngles = new Vector3(0f, 0f, i == 0 ? 45f : -45f);
            chain.Transform.LocalPosition = new Vector3(0f, 0f, -0.52f);
            chain.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = Sprite.Square;
                s.Color = JellyPalette.LockChain;
                s.Size = new Vector2(1.2f, JellyPalette.LockChainWidth);
                s.Billboard = false;
                s.SortingOrder = 6;
            });
            chains[i] = chain;
        }

        var effects = new GameObject(e, "Effects", root.Transform);
        var particles = new JellyParticleController
        {
            _splashParticle = Effect(e, effects, "Splash", ps => ParticlePresets.Splash(ps, look.Color)),
            _stoneExplosionParticle = type == JellyTypes.StoneBall ? Effect(e, effects, "StoneExplosion", EffectPresets.StoneExplosion) : null,
            _chainBreakParticle = Effect(e, effects, "ChainBreak", EffectPresets.ChainBreak),
            _lockBreakParticle = Effect(e, effects, "LockBreak", EffectPresets.ChainBreak),
            _nonTargetMatchParticle = Effect(e, effects, "NonTargetMatch", ps => ParticlePresets.BurstInPlace(ps, look.Color)),
        };

        root.AddComponent<RigidBody>(b =>
        {
            // The pull into the cloud is the only force on a resting jelly.
            b.UseGravity = false;
            b.ConstrainToPlaneXY = true;
            b.Mass = 1f;
        });
        var data = root.AddComponent<JellyData>(d =>
        {
            d._textField = label;
            d.jellyType = type;
        });
        var controller = root.AddComponent<JellyController>(c =>
        {
            c.jellyMotionData = _assets.Physics;
            c.jellyMergeData = _assets.Merge;
            c.jellyParticle = particles;
            c._lockChains = chains;
            c._lockVisual = [lockVisual];
            c._shapkeyPivot = shapeKeyPivot.Transform;
            c._jellyRenderer = renderer;
            c._shotEscapeDistance = ShotEscapeDistance;
            c._maxShotFlightTime = MaxShotFlightTime;
        });
        data._jellyController = controller;
        root.AddComponent<SphericalSoftBody>(s =>
        {
            s._squishCurves = SquishCurves;
            s._squishStrength = 6f;
            // Springs back nearly round: the idle wobble already gives each jelly its own shape.
            s._minOriginalShapeDistortion = 0.96f;
            s._maxOriginalShapeDistortion = 1.04f;
            s._squishRadiusReductionOffset = 50f;
            s._sphereScaleOrigin = squishPivot.Transform;
            s._sphereBodyTrans = sphere.Transform;
        });
        return root;
    }

    static ParticleSystem Effect(Engine e, GameObject parent, string name, Func<ParticleSystem, ParticleSystem> preset)
    {
        var o = new GameObject(e, name, parent.Transform);
        var ps = o.AddComponent<ParticleSystem>(p =>
        {
            p.Main.PlayOnAwake = false;
            p.Main.Looping = false;
        });
        preset(ps);
        return ps;
    }
}
