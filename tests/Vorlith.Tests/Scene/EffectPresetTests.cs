/*
 * Applies each preset to a particle system in a bare engine, without booting the game, and follows
 * it from idle through its burst to its end. The same system then gets the preset a second time.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Scene;

/// <summary>The game's own effects keep the engine presets' contract: wait to be played, burst, end, reuse their layers.</summary>
public class EffectPresetTests
{
    public static TheoryData<string> Presets => new() { nameof(EffectPresets.StoneExplosion), nameof(EffectPresets.ChainBreak) };

    static ParticleSystem Apply(string name, ParticleSystem ps) => name switch
    {
        nameof(EffectPresets.StoneExplosion) => EffectPresets.StoneExplosion(ps),
        nameof(EffectPresets.ChainBreak) => EffectPresets.ChainBreak(ps),
        _ => throw new ArgumentException(name),
    };

    static void Frames(Engine engine, int n)
    {
        for (int i = 0; i < n; i++) engine.RunFrame(Engine.FixedFrameTime);
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void The_effect_bursts_when_played_is_gone_within_three_seconds_and_reuses_its_layer(string name)
    {
        var engine = new Engine(2);
        var ps = Apply(name, engine.CreateObject(name).AddComponent<ParticleSystem>());
        Assert.Equal(1, ps.Transform.ChildCount);
        // Frames pass before Play, so a preset that starts by itself would be caught here.
        Frames(engine, 5);
        Assert.False(ps.IsAlive());

        ps.Play();
        Frames(engine, 3);
        Assert.True(ps.ParticleCount > 0);
        Frames(engine, 180);
        Assert.False(ps.IsAlive());

        // The first application left one child; a second that added a layer instead of reusing it
        // would make two.
        Apply(name, ps);
        Assert.Equal(1, ps.Transform.ChildCount);
    }
}
