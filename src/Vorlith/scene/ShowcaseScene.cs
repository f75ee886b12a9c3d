using System.Numerics;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Core;

namespace Vorlith.Scenes;

/// <summary>
/// A scene that shows every world renderer at once: the jelly colours with counts 1 to 10, a
/// stone, an outlined, a stretched and a wobbling jelly, a gradient line, each particle preset
/// playing in a loop, and the built-in sprites; under them the interface (<see cref="ShowcaseInterface"/>).
/// Started with <c>--scene showcase</c>.
/// </summary>
/// <remarks>
/// The camera stands further back than in play and looks below the world, so the world fills the
/// upper part of a portrait window and the interface card the lower part.
/// </remarks>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static readonly Vector3 CameraPosition = new(0f, -2.4f, -27f);
    public const float CameraFieldOfView = GameScene.CameraFieldOfView;
    /// <summary>Where the first count jelly sits; the counts run in two rows of five from it.</summary>
    public static readonly Vector3 FirstCount = new(-4.2f, 6.45f, 0f);
    public const float CountSpacingX = 2.1f, CountSpacingY = 1.85f;

    const float JellyScale = 1.5f;
    const float CountFontSize = 68f;
    const float CaptionFontSize = 34f;
    const float KindsY = 2.75f, EffectsY = -0.95f, CaptionDrop = 1.05f;

    public static void Build(Engine engine)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = CameraPosition;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = CameraFieldOfView;
            c.BackgroundColor = GameScene.BackgroundTop;
        });

        Caption(engine, "Title", "Vorlith", new Vector3(0f, 8.05f, 0f), 76f, bold: true);

        // Counts 1 to 10 over two rows, every colour twice.
        var row = engine.CreateObject("Counts");
        for (int i = 0; i < 10; i++)
        {
            var at = FirstCount + new Vector3((i % 5) * CountSpacingX, -(i / 5) * CountSpacingY, 0f);
            var jelly = Jelly(engine, $"Jelly_{i + 1}", (JellyTypes)(i % 5), at, row.Transform);
            CountLabel(jelly, i + 1);
            Wobble(jelly, phase: i * 0.7f, strength: 0.35f);
        }

        var kinds = engine.CreateObject("Kinds");
        var stone = Jelly(engine, "Stone", JellyTypes.StoneBall, new Vector3(-3.9f, KindsY, 0f), kinds.Transform);
        Caption(engine, "StoneCaption", "stone", stone.Transform.Position + new Vector3(0f, -CaptionDrop, 0f), CaptionFontSize);

        var outlined = Jelly(engine, "Outlined", JellyTypes.Blue, new Vector3(-1.3f, KindsY, 0f), kinds.Transform);
        var outline = outlined.GetComponent<JellyRenderer>()!;
        outline.Outline = true;
        outline.OutlineWidth = 0.07f;
        outline.OutlineColor = Color.White;
        CountLabel(outlined, 7);
        Caption(engine, "OutlineCaption", "outline", outlined.Transform.Position + new Vector3(0f, -CaptionDrop, 0f), CaptionFontSize);

        var stretched = Jelly(engine, "Stretched", JellyTypes.Yellow, new Vector3(1.3f, KindsY, 0f), kinds.Transform);
        var pivot = engine.CreateObject("StretchPivot", stretched.Transform);
        pivot.Transform.Rotation = MathX.LookRotation(new Vector3(1f, 1f, 0f), Vector3.UnitZ);
        var stretch = stretched.GetComponent<JellyRenderer>()!;
        stretch.StretchPivot = pivot.Transform;
        stretch.SetBlendShapeWeight(JellyRenderer.Stretch, 100f);
        CountLabel(stretched, 3);
        Caption(engine, "StretchCaption", "stretch", stretched.Transform.Position + new Vector3(0f, -CaptionDrop, 0f), CaptionFontSize);

        var idle = Jelly(engine, "Idle", JellyTypes.Purple, new Vector3(3.9f, KindsY, 0f), kinds.Transform);
        CountLabel(idle, 5);
        Wobble(idle, phase: 0f, strength: 1f);
        Caption(engine, "IdleCaption", "wobble", idle.Transform.Position + new Vector3(0f, -CaptionDrop, 0f), CaptionFontSize);

        GradientLine(engine);

        var effects = engine.CreateObject("Effects").AddComponent<ShowcaseEffects>();
        // One row of six: the five one-shot effects and the glowing jelly in the middle.
        effects.Add(Effect(engine, "Splash", new Vector3(-4.75f, EffectsY, 0f), ps => ParticlePresets.Splash(ps, JellyPalette.Red)), 0.22f);
        effects.Add(Effect(engine, "Stone", new Vector3(-2.85f, EffectsY, 0f), EffectPresets.StoneExplosion), 0.3f);
        effects.Add(Effect(engine, "Chain", new Vector3(-0.95f, EffectsY, 0f), EffectPresets.ChainBreak), 0.22f);
        effects.Add(Effect(engine, "Burst", new Vector3(2.85f, EffectsY, 0f), ps => ParticlePresets.BurstInPlace(ps, JellyPalette.Yellow)), 0.18f);
        effects.Add(Effect(engine, "Confetti", new Vector3(4.75f, EffectsY + 0.3f, 0f), ps => ParticlePresets.Confetti(ps)), 0.7f);

        // The glow sits behind a jelly, the way it marks one in play.
        var glowing = Jelly(engine, "Glowing", JellyTypes.Green, new Vector3(0.95f, EffectsY, 0f), null);
        CountLabel(glowing, 9);
        var glow = engine.CreateObject("Glow", glowing.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.2f);
        ParticlePresets.Glow(glow.AddComponent<ParticleSystem>(), JellyPalette.Green).Play();
        Caption(engine, "GlowCaption", "glow", new Vector3(0.95f, EffectsY - CaptionDrop, 0f), CaptionFontSize);

        Sprites(engine);
        ShowcaseInterface.Build(engine, new Vector3(-3.6f, 4.6f, -0.5f));
    }

    /// <summary>A drawn jelly with no body: the look of a jelly of this type, for the demonstration scenes.</summary>
    internal static GameObject Jelly(Engine engine, string name, JellyTypes type, Vector3 position, Transform? parent, float scale = JellyScale)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(scale);
        obj.AddComponent<JellyRenderer>(j =>
        {
            j.Color = JellyPalette.For(type);
            j.Material = JellyPalette.MaterialFor(type);
            j.OutlineColor = JellyPalette.Outline;
        });
        return obj;
    }

    static void CountLabel(GameObject jelly, int count) =>
        jelly.AddComponent<WorldLabel>(l =>
        {
            l.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            l.FontSize = CountFontSize;
            l.Color = JellyPalette.LabelText;
            l.OutlineColor = JellyPalette.LabelOutline;
            l.OutlineWidth = 9f;
        });

    internal static void Caption(Engine engine, string name, string text, Vector3 position, float size, bool bold = false)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<WorldLabel>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Bold = bold;
            l.Color = new Color(1f, 1f, 1f, bold ? 1f : 0.85f);
            l.OutlineColor = JellyPalette.LabelOutline;
            l.OutlineWidth = bold ? 10f : 5f;
        });
    }

    static void Wobble(GameObject jelly, float phase, float strength) =>
        jelly.AddComponent<ShowcaseWobble>(w => { w.Phase = phase; w.Strength = strength; });

    static void GradientLine(Engine engine)
    {
        var obj = engine.CreateObject("GradientLine");
        var line = obj.AddComponent<LineRenderer>();
        const int points = 48;
        line.PositionCount = points;
        for (int i = 0; i < points; i++)
        {
            float t = i / (points - 1f);
            float x = -5f + 10f * t;
            line.SetPosition(i, new Vector3(x, 0.75f + 0.3f * MathF.Sin(t * MathF.Tau * 1.25f), 0f));
        }
        line.StartWidth = 0.2f;
        line.EndWidth = 0.06f;
        line.ColorGradient = new Gradient(
            new[]
            {
                new GradientColorKey(JellyPalette.Yellow, 0f),
                new GradientColorKey(JellyPalette.Purple, 0.5f),
                new GradientColorKey(JellyPalette.Blue, 1f),
            },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.7f), new GradientAlphaKey(0f, 1f) });
    }

    static ParticleSystem Effect(Engine engine, string name, Vector3 position, Func<ParticleSystem, ParticleSystem> preset)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        var ps = preset(obj.AddComponent<ParticleSystem>());
        Caption(engine, name + "Caption", name.ToLowerInvariant(), new Vector3(position.X, EffectsY - CaptionDrop, 0f), CaptionFontSize);
        return ps;
    }

    static void Sprites(Engine engine)
    {
        var row = engine.CreateObject("Sprites");
        Sprite[] sprites = { Sprite.Coin, Sprite.Star, Sprite.Sparkle, Sprite.Ring, Sprite.Circle, Sprite.Square, Sprite.Link, Sprite.Shard, Sprite.Glow };
        Color[] tints =
        {
            Color.White, JellyPalette.Yellow, Color.White, JellyPalette.Blue,
            JellyPalette.Red, JellyPalette.Purple, JellyPalette.Chain, JellyPalette.Stone, JellyPalette.Green,
        };
        for (int i = 0; i < sprites.Length; i++)
        {
            var obj = engine.CreateObject("Sprite_" + sprites[i].Name, row.Transform);
            obj.Transform.Position = new Vector3(-4.8f + i * 1.2f, -3.5f, 0f);
            if (sprites[i] == Sprite.Star) obj.Transform.Rotation = MathX.Euler(0f, 0f, 12f);
            var sprite = sprites[i];
            var tint = tints[i];
            obj.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = sprite;
                s.Color = tint;
                s.Size = new Vector2(0.8f, 0.8f);
                s.Blend = sprite == Sprite.Glow || sprite == Sprite.Sparkle ? BlendMode.Additive : BlendMode.Alpha;
            });
        }
    }
}

/// <summary>Breathes a showcase jelly through its three idle shapes.</summary>
public sealed class ShowcaseWobble : Component
{
    public float Phase;
    public float Strength = 1f;

    JellyRenderer? _jelly;

    protected override void Start() => _jelly = GetComponent<JellyRenderer>();

    protected override void Update()
    {
        if (_jelly == null) return;
        float t = (float)Time.Time * 2.2f + Phase;
        _jelly.SetBlendShapeWeight(JellyRenderer.IdleA, Strength * 100f * (0.5f + 0.5f * MathF.Sin(t)));
        _jelly.SetBlendShapeWeight(JellyRenderer.IdleB, Strength * 100f * (0.5f + 0.5f * MathF.Sin(t * 0.73f + 1.3f)));
        _jelly.SetBlendShapeWeight(JellyRenderer.IdleC, Strength * 100f * (0.5f + 0.5f * MathF.Sin(t * 1.31f + 2.1f)));
    }
}

/// <summary>Replays one-shot effects on a fixed beat, each at its own offset.</summary>
public sealed class ShowcaseEffects : Component
{
    readonly List<(ParticleSystem System, float Age)> _effects = new();
    bool _started;

    /// <summary>Adds an effect played so that on every beat it is ageAtBeat seconds old.</summary>
    public void Add(ParticleSystem system, float ageAtBeat) => _effects.Add((system, ageAtBeat));

    protected override void Update()
    {
        long frame = Time.FrameCount;
        // Each plays once at the start too, so the screen is never empty.
        foreach (var (system, age) in _effects)
            if (!_started || ShowcaseBeat.Due(frame, age)) system.Play();
        _started = true;
    }
}

/// <summary>
/// The showcase's beat, counted in frames: a screenshot after a fixed number of frames catches every
/// looping part at the same point of its loop however fast the machine draws.
/// </summary>
public static class ShowcaseBeat
{
    /// <summary>The first beat: the frame a 180-frame screenshot is taken on.</summary>
    public const long FirstFrame = 180;
    /// <summary>Frames between two beats.</summary>
    public const long PeriodFrames = 150;
    /// <summary>Frames per second the leads are counted at.</summary>
    public const float FramesPerSecond = 60f;

    /// <summary>True on the frame something started lead seconds (at the nominal rate) before each beat.</summary>
    public static bool Due(long frame, float leadSeconds)
    {
        long lead = (long)MathF.Round(leadSeconds * FramesPerSecond);
        long phase = (frame - FirstFrame + lead) % PeriodFrames;
        return phase == 0;
    }
}
