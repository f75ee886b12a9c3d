using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// Ready-made effects, and the steps they are made of for a game's own effects. Each sets every setting it relies on, so a system can be turned from one
/// preset into another; none plays by itself (call Play). One-shot presets stop on their own once
/// their particles are gone. Presets that need a second layer add one child system, named after
/// the layer, and reuse it when applied again.
/// </summary>
public static class ParticlePresets
{
    /// <summary>A wet burst of droplets in the colour, falling back down: a jelly landing or merging.</summary>
    public static ParticleSystem Splash(ParticleSystem ps, Color color)
    {
        Reset(ps, oneShot: true, duration: 0.6f);
        var m = ps.Main;
        m.StartLifetime = new FloatRange(0.4f, 0.7f);
        m.StartSpeed = new FloatRange(2.5f, 5.5f);
        m.StartSize = new FloatRange(0.12f, 0.3f);
        m.StartColor = ColorRange.Between(color, Lighten(color, 0.35f));
        m.GravityModifier = 1f;
        m.Drag = 2.5f;
        m.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.SetBursts(new ParticleBurst(0f, 20, 26));
        Shape(ps, ParticleShapeType.Circle, radius: 0.25f);
        Fade(ps, holdUntil: 0.6f);
        Shrink(ps, 1f, 0.35f);
        ps.Sprite = Sprite.Circle;
        ps.Blend = BlendMode.Alpha;
        return ps;
    }

    /// <summary>A pop where something was: a ring of stars in the colour racing out and shrinking, round a soft flash.</summary>
    public static ParticleSystem BurstInPlace(ParticleSystem ps, Color color)
    {
        Reset(ps, oneShot: true, duration: 0.4f);
        var m = ps.Main;
        m.StartLifetime = new FloatRange(0.4f, 0.65f);
        m.StartSpeed = new FloatRange(2.5f, 3.6f);
        m.StartSize = new FloatRange(0.34f, 0.52f);
        m.StartColor = ColorRange.Between(Lighten(color, 0.1f), Lighten(color, 0.45f));
        m.StartRotation = new FloatRange(-30f, 30f);
        m.RotationSpeed = new FloatRange(-240f, 240f);
        m.Drag = 3.5f;
        m.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.SetBursts(new ParticleBurst(0f, 12));
        Shape(ps, ParticleShapeType.Circle, radius: 0.35f, edge: true);
        Fade(ps, holdUntil: 0.6f);
        Shrink(ps, 1f, 0.1f);
        ps.Sprite = Sprite.Star;
        ps.Blend = BlendMode.Alpha;

        var flash = Child(ps, "Flash");
        Reset(flash, oneShot: true, duration: 0.2f);
        var f = flash.Main;
        f.StartLifetime = 0.35f;
        f.StartSpeed = 0f;
        f.StartSize = 1.9f;
        f.StartColor = Lighten(color, 0.5f).WithAlpha(0.9f);
        f.SimulationSpace = ParticleSimulationSpace.World;
        flash.Emission.SetBursts(new ParticleBurst(0f, 1));
        Shape(flash, ParticleShapeType.Point, radius: 0f);
        Fade(flash, holdUntil: 0f);
        Grow(flash, 0.5f, 1.3f);
        flash.Sprite = Sprite.Glow;
        flash.Blend = BlendMode.Additive;
        return ps;
    }

    /// <summary>A steady, softly pulsing halo in the colour, kept on the object: a highlight. Loops until stopped.</summary>
    public static ParticleSystem Glow(ParticleSystem ps, Color color)
    {
        Reset(ps, oneShot: false, duration: 1f);
        var m = ps.Main;
        m.StartLifetime = 1.5f;
        m.StartSpeed = 0f;
        m.StartSize = new FloatRange(1.7f, 1.9f);
        m.StartColor = Lighten(color, 0.3f).WithAlpha(0.55f);
        m.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Emission.RateOverTime = 2f;
        ps.Emission.SetBursts(new ParticleBurst(0f, 1));
        Shape(ps, ParticleShapeType.Point, radius: 0f);
        var alpha = new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.4f), new GradientAlphaKey(0f, 1f) };
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(new[] { new GradientColorKey(Color.White, 0f) }, alpha);
        Grow(ps, 0.8f, 1.15f);
        ps.Sprite = Sprite.Glow;
        ps.Blend = BlendMode.Additive;
        return ps;
    }

    /// <summary>A celebration: paper bits in many colours shot upwards, fluttering down.</summary>
    public static ParticleSystem Confetti(ParticleSystem ps, params Color[] colors)
    {
        Reset(ps, oneShot: true, duration: 0.5f);
        var m = ps.Main;
        m.StartLifetime = new FloatRange(1.8f, 2.6f);
        m.StartSpeed = new FloatRange(4.5f, 8f);
        m.StartSize = new FloatRange(0.16f, 0.26f);
        m.StartColor = colors.Length > 0
            ? ColorRange.OneOf(colors)
            : ColorRange.OneOf(Color.FromBytes(0xFF, 0x5A, 0x5F), Color.FromBytes(0xFF, 0xC8, 0x3A), Color.FromBytes(0x3D, 0xDC, 0x97),
                Color.FromBytes(0x4C, 0x9A, 0xFF), Color.FromBytes(0xC2, 0x6D, 0xFF), Color.White);
        m.StartRotation = new FloatRange(0f, 360f);
        m.RotationSpeed = new FloatRange(-600f, 600f);
        m.GravityModifier = 0.5f;
        m.Drag = 2f;
        m.MaxParticles = 200;
        m.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.SetBursts(new ParticleBurst(0f, 60), new ParticleBurst(0.12f, 30));
        Shape(ps, ParticleShapeType.Cone, radius: 0.2f, angle: 30f, rotation: new Vector3(-90f, 0f, 0f));
        Fade(ps, holdUntil: 0.8f);
        ps.Sprite = Sprite.Square;
        ps.Blend = BlendMode.Alpha;
        return ps;
    }

    /// <summary>Every setting back to its default, as a one-shot or looping system of the given duration.</summary>
    public static void Reset(ParticleSystem ps, bool oneShot, float duration)
    {
        var m = ps.Main;
        m.Duration = duration;
        m.Looping = !oneShot;
        m.PlayOnAwake = false;
        m.StartRotation = 0f;
        m.RotationSpeed = 0f;
        m.GravityModifier = 0f;
        m.Drag = 0f;
        m.MaxParticles = 100;
        m.UseUnscaledTime = false;
        m.SimulationSpeed = 1f;
        ps.Emission.Enabled = true;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts();
        ps.ColorOverLifetime.Enabled = false;
        ps.SizeOverLifetime.Enabled = false;
        ps.SizeOverLifetime.Exponent = 1f;
        ps.StopAction = ParticleStopAction.None;
    }

    /// <summary>Where particles start: the shape, its size and, for a cone, its angle.</summary>
    public static void Shape(ParticleSystem ps, ParticleShapeType type, float radius, float angle = 25f, bool edge = false, Vector3 rotation = default)
    {
        var s = ps.Shape;
        s.Enabled = true;
        s.ShapeType = type;
        s.Radius = radius;
        s.Angle = angle;
        s.EmitFromEdge = edge;
        s.Position = Vector3.Zero;
        s.Rotation = rotation;
    }

    /// <summary>Full alpha until holdUntil of the life, then out to nothing.</summary>
    public static void Fade(ParticleSystem ps, float holdUntil)
    {
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, holdUntil), new GradientAlphaKey(0f, 1f) });
    }

    /// <summary>Size over the life, from one factor to another.</summary>
    public static void Shrink(ParticleSystem ps, float from, float to)
    {
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Start = from;
        ps.SizeOverLifetime.End = to;
        ps.SizeOverLifetime.Exponent = 1.5f;
    }

    /// <summary>Size over the life, from one factor to another, for puffs that spread.</summary>
    public static void Grow(ParticleSystem ps, float from, float to)
    {
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Start = from;
        ps.SizeOverLifetime.End = to;
        ps.SizeOverLifetime.Exponent = 0.6f;
    }

    /// <summary>The named child layer of a system, made once and reused when a preset is applied again.</summary>
    public static ParticleSystem Child(ParticleSystem parent, string name)
    {
        var t = parent.Transform.Find(name);
        if (t?.GameObject.GetComponent<ParticleSystem>() is { } existing) return existing;
        var obj = new GameObject(parent.Engine, name, parent.Transform) { Layer = parent.GameObject.Layer };
        return obj.AddComponent<ParticleSystem>(c => c.Main.PlayOnAwake = false);
    }

    /// <summary>The colour moved towards white by the amount, alpha kept.</summary>
    public static Color Lighten(Color c, float amount) => Color.Lerp(c, Color.White, amount).WithAlpha(c.A);
}
