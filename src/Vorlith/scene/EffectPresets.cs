/*
 * Configures particle systems for two breaking effects, a stone and a chain. Each method takes a
 * system, resets it to a one-shot, sets its motion, look and burst, then adds a child system with
 * a softer or brighter accent, and returns the same system it was given. Nothing is played here;
 * the caller does that when the effect is due.
 */
using Vorlith.Platform;

namespace Vorlith.Scenes;

/// <summary>The game's own effects, built from the engine's preset steps: one-shot, waiting to be played.</summary>
public static class EffectPresets
{
    /// <summary>A stone breaking: heavy grey chunks that tumble and fall, and a child puff of dust.</summary>
    public static ParticleSystem StoneExplosion(ParticleSystem ps)
    {
        // Reset comes first, as it would otherwise undo the settings below. The chunks all leave
        // at time 0 and live up to 1.1, so they outlast the duration of 0.8.
        ParticlePresets.Reset(ps, oneShot: true, duration: 0.8f);
        var m = ps.Main;
        m.StartLifetime = new FloatRange(0.7f, 1.1f);
        m.StartSpeed = new FloatRange(3f, 6.5f);
        m.StartSize = new FloatRange(0.18f, 0.42f);
        m.StartColor = ColorRange.OneOf(Color.FromBytes(0x6E, 0x6A, 0x72), Color.FromBytes(0x8C, 0x88, 0x90), Color.FromBytes(0x52, 0x4E, 0x58));
        m.StartRotation = new FloatRange(0f, 360f);
        m.RotationSpeed = new FloatRange(-540f, 540f);
        m.GravityModifier = 2f;
        m.Drag = 1f;
        // In world space the chunks fly on independently of the emitter if it moves.
        m.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.SetBursts(new ParticleBurst(0f, 14, 18));
        ParticlePresets.Shape(ps, ParticleShapeType.Sphere, radius: 0.35f);
        // The chunks hold until 0.75 and the dust only until 0.1, so the dust thins out early
        // while the stone stays solid.
        ParticlePresets.Fade(ps, holdUntil: 0.75f);
        ps.Sprite = Sprite.Shard;
        ps.Blend = BlendMode.Alpha;

        var dust = ParticlePresets.Child(ps, "Dust");
        ParticlePresets.Reset(dust, oneShot: true, duration: 0.5f);
        var d = dust.Main;
        d.StartLifetime = new FloatRange(0.5f, 0.9f);
        d.StartSpeed = new FloatRange(0.8f, 2.2f);
        d.StartSize = new FloatRange(0.6f, 1.1f);
        d.StartColor = Color.FromBytes(0xB8, 0xB0, 0xBC, 0x90);
        d.StartRotation = new FloatRange(0f, 360f);
        d.Drag = 2.5f;
        // Slightly negative gravity lets the dust drift upwards while the chunks fall.
        d.GravityModifier = -0.05f;
        d.SimulationSpace = ParticleSimulationSpace.World;
        dust.Emission.SetBursts(new ParticleBurst(0f, 8, 10));
        ParticlePresets.Shape(dust, ParticleShapeType.Sphere, radius: 0.3f);
        ParticlePresets.Fade(dust, holdUntil: 0.1f);
        ParticlePresets.Grow(dust, 0.6f, 1.4f);
        dust.Sprite = Sprite.Glow;
        dust.Blend = BlendMode.Alpha;
        return ps;
    }

    /// <summary>A chain snapping: steel links flung out, spinning, with a bright child flash of sparks.</summary>
    public static ParticleSystem ChainBreak(ParticleSystem ps)
    {
        ParticlePresets.Reset(ps, oneShot: true, duration: 0.6f);
        var m = ps.Main;
        m.StartLifetime = new FloatRange(0.6f, 1.0f);
        m.StartSpeed = new FloatRange(2.5f, 5f);
        m.StartSize = new FloatRange(0.26f, 0.4f);
        m.StartColor = ColorRange.OneOf(Color.FromBytes(0xC9, 0xD1, 0xDC), Color.FromBytes(0x9A, 0xA5, 0xB4), Color.FromBytes(0xE8, 0xEC, 0xF2));
        m.StartRotation = new FloatRange(0f, 360f);
        m.RotationSpeed = new FloatRange(-720f, 720f);
        // Lighter than the stone's 2, so the links hang in the air a little longer.
        m.GravityModifier = 1.4f;
        m.Drag = 1.2f;
        m.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.SetBursts(new ParticleBurst(0f, 8, 10));
        ParticlePresets.Shape(ps, ParticleShapeType.Circle, radius: 0.25f);
        ParticlePresets.Fade(ps, holdUntil: 0.7f);
        ps.Sprite = Sprite.Link;
        ps.Blend = BlendMode.Alpha;

        var sparks = ParticlePresets.Child(ps, "Sparks");
        ParticlePresets.Reset(sparks, oneShot: true, duration: 0.3f);
        var s = sparks.Main;
        s.StartLifetime = new FloatRange(0.2f, 0.45f);
        s.StartSpeed = new FloatRange(5f, 10f);
        s.StartSize = new FloatRange(0.16f, 0.3f);
        s.StartColor = ColorRange.Between(Color.FromBytes(0xFF, 0xF4, 0xD0), Color.FromBytes(0xFF, 0xD0, 0x70));
        // Strong drag stops the fast sparks close to the break, which makes them read as a flash.
        s.Drag = 4f;
        s.SimulationSpace = ParticleSimulationSpace.World;
        sparks.Emission.SetBursts(new ParticleBurst(0f, 12, 16));
        ParticlePresets.Shape(sparks, ParticleShapeType.Circle, radius: 0.15f);
        ParticlePresets.Fade(sparks, holdUntil: 0.3f);
        ParticlePresets.Shrink(sparks, 1f, 0.2f);
        sparks.Sprite = Sprite.Sparkle;
        // Additive blending brightens whatever lies behind the sparks, whereas the links use plain
        // alpha to look solid.
        sparks.Blend = BlendMode.Additive;
        return ps;
    }
}
