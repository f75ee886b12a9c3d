using System.Numerics;
using Vorlith.Platform.Tests.Core;

namespace Vorlith.Platform.Tests.Rendering;

[Collection(nameof(AllocationChecks))]
public class ParticleSystemTests
{
    const float Frame = EngineExtensions.Frame;
    readonly Engine _engine = new(5);

    /// <summary>A system that does nothing on its own: no rate, no bursts, not playing, long-lived particles.</summary>
    ParticleSystem Quiet(string name = "ps", Transform? parent = null) =>
        _engine.CreateObject(name, parent).AddComponent<ParticleSystem>(ps =>
        {
            ps.Main.PlayOnAwake = false;
            ps.Main.StartLifetime = 10f;
            ps.Main.StartSpeed = 0f;
            ps.Emission.RateOverTime = 0f;
        });

    [Fact]
    public void Bursts_fire_once_at_their_time_and_repeat_their_cycles()
    {
        var ps = Quiet();
        ps.Main.Duration = 2f;
        ps.Main.Looping = false;
        ps.Emission.SetBursts(new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3, 3, Cycles: 3, Interval: 0.25f));
        ps.Play();

        ps.Simulate(0.1f);   // [0, 0.1): the burst at 0
        Assert.Equal(5, ps.ParticleCount);
        ps.Simulate(0.45f);  // [0.1, 0.55): the first cycle at 0.5
        Assert.Equal(8, ps.ParticleCount);
        ps.Simulate(0.2f);   // [0.55, 0.75): the second at 0.75 is not yet due
        Assert.Equal(8, ps.ParticleCount);
        ps.Simulate(1f);     // the second and third cycles in one long step
        Assert.Equal(14, ps.ParticleCount);
        ps.Simulate(1f);     // past the end of a one-shot cycle: no more
        Assert.Equal(14, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_again_every_cycle()
    {
        var ps = Quiet();
        ps.Main.Duration = 1f;
        ps.Emission.SetBursts(new ParticleBurst(0.25f, 2));
        ps.Play();
        for (int i = 0; i < 12; i++) ps.Simulate(0.25f); // three cycles
        Assert.Equal(6, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void The_rate_carries_fractions_over_from_step_to_step()
    {
        var ps = Quiet();
        ps.Main.Duration = 100f;
        ps.Emission.RateOverTime = 6f;
        ps.Play();
        for (int i = 0; i < 8; i++) ps.Simulate(0.125f); // 0.75 particles a step
        Assert.Equal(6, ps.ParticleCount);

        ps.EmissionEnabled = false;
        ps.Simulate(1f);
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_a_finished_one_shot_stops_by_itself()
    {
        var ps = Quiet();
        ps.Main.Duration = 0.5f;
        ps.Main.Looping = false;
        ps.Main.StartLifetime = 1f;
        ps.Emission.SetBursts(new ParticleBurst(0f, 4));
        ps.Play();

        _engine.Frames(30);  // 0.5 s: cycle over, particles alive
        Assert.Equal(4, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());

        _engine.Frames(32);  // past one second of life
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_leaves_the_particles_to_finish_unless_asked_to_clear_them()
    {
        var ps = Quiet();
        ps.Emission.RateOverTime = 60f;
        ps.Play();
        _engine.Frames(10);
        int count = ps.ParticleCount;
        Assert.InRange(count, 9, 10);

        ps.Stop();
        _engine.Frames(10);
        Assert.False(ps.IsPlaying);
        Assert.Equal(count, ps.ParticleCount);
        Assert.True(ps.IsAlive());

        ps.Play();
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Play_on_a_system_still_emitting_changes_nothing_but_replays_a_finished_one_shot()
    {
        var ps = Quiet();
        ps.Main.Duration = 1f;
        ps.Main.Looping = false;
        ps.Emission.SetBursts(new ParticleBurst(0f, 3));
        ps.Play();
        ps.Simulate(0.5f);
        ps.Play();                 // mid-cycle: the cycle goes on
        Assert.Equal(0.5f, ps.PlaybackTime, 5);
        ps.Simulate(0.6f);         // cycle over, particles still flying
        Assert.False(ps.IsEmitting);

        ps.Play();
        ps.Simulate(0.1f);
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_systems_when_asked()
    {
        var parent = Quiet("parent");
        var child = Quiet("child", parent.Transform);
        var grandchild = Quiet("grandchild", child.Transform);

        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);

        parent.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);

        grandchild.Emit(3);
        Assert.True(parent.IsAlive());
        Assert.True(parent.IsAlive(withChildren: true));
        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.False(grandchild.IsPlaying);
        Assert.True(parent.IsAlive());      // the grandchild's particles still fly
        Assert.False(parent.IsAlive(withChildren: false));

        parent.Clear(withChildren: false);
        Assert.Equal(3, grandchild.ParticleCount);
        parent.Clear();
        Assert.Equal(0, grandchild.ParticleCount);
    }

    [Fact]
    public void Emit_works_without_playing_and_a_full_system_drops_new_particles()
    {
        var ps = Quiet();
        ps.Main.MaxParticles = 5;
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Emit(10);
        Assert.Equal(5, ps.ParticleCount);
        ps.Emit(-2);
        Assert.Equal(5, ps.ParticleCount);

        ps.Main.MaxParticles = 2; // shrinking keeps the oldest
        ps.Simulate(0f);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_and_drag_move_particles_and_the_start_values_are_set()
    {
        var ps = Quiet();
        ps.Main.GravityModifier = 1f;
        ps.Main.StartSize = 0.5f;
        ps.Main.StartColor = new Color(1f, 0.5f, 0f, 1f);
        ps.Shape.Enabled = false; // straight along +z from the centre
        ps.Main.StartSpeed = 2f;
        ps.Emit(1);

        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        var p = ps.Particles[0];
        Assert.Equal(1f, p.Age, 4);
        Assert.Equal(-9.81f, p.Velocity.Y, 3);
        Assert.Equal(2f, p.Velocity.Z, 4);
        Assert.Equal(2f, p.Position.Z, 4);
        Assert.True(p.Position.Y < -4f);
        Assert.Equal((0.5f, new Color(1f, 0.5f, 0f, 1f)), (p.Size, p.Color));

        ps.Main.GravityModifier = 0f;
        ps.Main.Drag = 3f;
        ps.Simulate(1f);
        Assert.Equal(2f / 4f, ps.Particles[0].Velocity.Z, 4); // 1 / (1 + drag x dt)
    }

    [Fact]
    public void Colour_and_size_over_lifetime_scale_the_start_values()
    {
        var ps = Quiet();
        ps.Main.StartLifetime = 2f;
        ps.Main.StartSize = 2f;
        ps.Main.StartColor = new Color(1f, 1f, 1f, 0.5f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 0f));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Start = 1f;
        ps.SizeOverLifetime.End = 0f;
        ps.SizeOverLifetime.Exponent = 2f;
        ps.Emit(1);

        ps.Simulate(1f); // half its life
        var p = ps.Particles[0];
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.25f), p.Color);
        Assert.Equal(2f * (1f - 0.25f), p.Size, 4);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_system_and_local_ones_travel_with_it()
    {
        var world = Quiet("world");
        world.Main.SimulationSpace = ParticleSimulationSpace.World;
        world.Shape.Enabled = false;
        var local = Quiet("local");
        local.Main.SimulationSpace = ParticleSimulationSpace.Local;
        local.Shape.Enabled = false;
        world.Emit(1);
        local.Emit(1);

        world.Transform.Position = new Vector3(3f, 0f, 0f);
        local.Transform.Position = new Vector3(3f, 0f, 0f);
        local.Transform.Rotation = MathX.Euler(0f, 0f, 90f);
        world.Simulate(0.1f);
        local.Simulate(0.1f);

        Approx.Equal(Vector3.Zero, world.Particles[0].WorldPosition);
        Approx.Equal(new Vector3(3f, 0f, 0f), local.Particles[0].WorldPosition);
    }

    [Theory]
    [InlineData(ParticleShapeType.Point)]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Circle)]
    [InlineData(ParticleShapeType.Cone)]
    public void Shapes_start_particles_inside_themselves_heading_their_way(ParticleShapeType type)
    {
        var ps = Quiet();
        ps.Main.MaxParticles = 400;
        ps.Main.StartSpeed = 1f;
        ps.Shape.ShapeType = type;
        ps.Shape.Radius = 2f;
        ps.Shape.Angle = 30f;
        ps.Emit(400);

        foreach (var p in ps.Particles)
        {
            Assert.Equal(1f, p.Velocity.Length(), 3);
            switch (type)
            {
                case ParticleShapeType.Point:
                    Assert.Equal(Vector3.Zero, p.Position);
                    break;
                case ParticleShapeType.Sphere:
                    Assert.True(p.Position.Length() <= 2.0001f);
                    Assert.True(Vector3.Dot(p.Position, p.Velocity) >= -1e-4f, "a sphere emits outwards");
                    break;
                case ParticleShapeType.Circle:
                    Assert.Equal(0f, p.Position.Z);
                    Assert.Equal(0f, p.Velocity.Z, 5);
                    Assert.True(p.Position.Length() <= 2.0001f);
                    break;
                case ParticleShapeType.Cone:
                    Assert.Equal(0f, p.Position.Z);
                    Assert.True(p.Velocity.Z >= MathF.Cos(30f * MathX.Deg2Rad) - 1e-4f, "inside the cone's angle");
                    break;
            }
        }
    }

    [Fact]
    public void Edge_emission_starts_on_the_rim_and_the_shape_turns_with_its_rotation()
    {
        var ps = Quiet();
        ps.Shape.ShapeType = ParticleShapeType.Circle;
        ps.Shape.Radius = 1.5f;
        ps.Shape.EmitFromEdge = true;
        ps.Emit(50);
        foreach (var p in ps.Particles) Assert.Equal(1.5f, p.Position.Length(), 4);

        ps.Clear();
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 0f;
        ps.Shape.Radius = 0f;
        ps.Shape.Rotation = new Vector3(-90f, 0f, 0f); // the cone points up
        ps.Main.StartSpeed = 1f;
        ps.Emit(5);
        foreach (var p in ps.Particles) Approx.Equal(Vector3.UnitY, p.Velocity);
    }

    [Fact]
    public void The_same_seed_makes_the_same_particles_and_gameplay_draws_are_left_alone()
    {
        Vector3[] Run(int seed)
        {
            var engine = new Engine(seed);
            var ps = engine.CreateObject("ps").AddComponent<ParticleSystem>(p =>
            {
                p.Shape.ShapeType = ParticleShapeType.Sphere;
                p.Main.StartSpeed = new FloatRange(1f, 4f);
                p.Emission.RateOverTime = 30f;
            });
            engine.Frames(40);
            return ps.Particles.ToArray().Select(p => p.WorldPosition).ToArray();
        }

        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));

        var gameplay = _engine.Random.State;
        var effects = _engine.EffectsRandom.State;
        Quiet().Emit(1);
        Assert.Equal(gameplay, _engine.Random.State);
        Assert.NotEqual(effects, _engine.EffectsRandom.State);
    }

    [Fact]
    public void Play_on_awake_starts_on_the_first_frame_and_a_preset_turns_it_off()
    {
        var auto = _engine.CreateObject("auto").AddComponent<ParticleSystem>();
        var preset = ParticlePresets.Splash(_engine.CreateObject("splash").AddComponent<ParticleSystem>(), Color.White);
        _engine.RunFrame(Frame);
        Assert.True(auto.IsPlaying);
        Assert.False(preset.IsPlaying);

        // Deactivation stops and clears; activation plays again.
        auto.GameObject.SetActive(false);
        Assert.False(auto.IsPlaying);
        Assert.Equal(0, auto.ParticleCount);
        auto.GameObject.SetActive(true);
        _engine.RunFrame(Frame);
        Assert.True(auto.IsPlaying);
    }

    [Theory]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void The_stop_action_runs_once_the_last_particle_is_gone(ParticleStopAction action)
    {
        var ps = Quiet();
        ps.Main.Duration = 0.2f;
        ps.Main.Looping = false;
        ps.Main.StartLifetime = 0.5f;
        ps.Emission.SetBursts(new ParticleBurst(0f, 2));
        ps.StopAction = action;
        ps.Play();

        _engine.Frames(20);  // cycle over at 0.2 s, particles live until 0.5 s
        Assert.True(ps.GameObject.ActiveSelf && !ps.GameObject.IsDestroyed);
        _engine.Frames(20);
        if (action == ParticleStopAction.Disable) Assert.False(ps.GameObject.ActiveSelf);
        else Assert.True(ps.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_steady_looping_system_allocates_nothing_per_frame()
    {
        var ps = _engine.CreateObject("ps").AddComponent<ParticleSystem>(p =>
        {
            p.Main.StartLifetime = new FloatRange(0.2f, 0.6f);
            p.Main.Duration = 0.5f;
            p.Emission.RateOverTime = 200f;
            p.Emission.SetBursts(new ParticleBurst(0.1f, 5));
            p.ColorOverLifetime.Enabled = true;
            p.SizeOverLifetime.Enabled = true;
        });
        _engine.Frames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _engine.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ps.ParticleCount, 40, 160);
    }

    [Fact]
    public void Bad_settings_are_brought_into_range()
    {
        var ps = Quiet();
        ps.Main.Duration = 0f;
        ps.Main.MaxParticles = 0;
        ps.Emission.SetBursts(new ParticleBurst(float.NaN, -3, -5, Cycles: 0, Interval: -1f));
        Assert.Equal(ParticleMainModule.MinDuration, ps.Main.Duration);
        Assert.Equal(1, ps.Main.MaxParticles);
        Assert.Equal(new ParticleBurst(0f, 0, 0, 1, 0.01f), ps.Emission.Bursts[0]);
        ps.Play();
        ps.Simulate(float.PositiveInfinity); // an infinite step is no step
        ps.Simulate(-1f);
        Assert.Equal(0f, ps.PlaybackTime);
    }

    /// <summary>Two one-shot effects played one after the other, again and again, as a jelly's splashes are.</summary>
    [Fact]
    public void Finished_effects_hand_their_buffer_on_and_taking_turns_allocates_nothing()
    {
        ParticleSystem Splash(string name) => _engine.CreateObject(name).AddComponent<ParticleSystem>(p =>
        {
            p.Main.PlayOnAwake = false;
            p.Main.Looping = false;
            p.Main.Duration = 0.1f;
            p.Main.StartLifetime = 0.2f;
            p.Emission.RateOverTime = 0f;
            p.Emission.SetBursts(new ParticleBurst(0f, 6));
        });
        var a = Splash("a");
        var b = Splash("b");
        _engine.Frames(2);
        Assert.Equal(0, _engine.ParticleBuffers.FreeCount);

        a.Play();
        _engine.Frames(1);
        Assert.Equal(6, a.ParticleCount);
        _engine.Frames(30);
        Assert.True(a.IsAsleep);
        Assert.Equal(1, _engine.ParticleBuffers.FreeCount);

        // The second takes the first one's buffer, stale contents and all, and makes its own particles.
        b.Play();
        _engine.Frames(1);
        Assert.Equal(0, _engine.ParticleBuffers.FreeCount);
        Assert.Equal(6, b.ParticleCount);
        foreach (var particle in b.Particles) Assert.InRange(particle.Age, 0f, Frame + 1e-4f);
        _engine.Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            (i % 2 == 0 ? a : b).Play();
            _engine.Frames(20);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, _engine.ParticleBuffers.FreeCount);

        // A system switched off or destroyed with particles alive gives its buffer back too.
        a.Play();
        b.Play();
        _engine.Frames(1);
        Assert.Equal(0, _engine.ParticleBuffers.FreeCount);
        a.GameObject.SetActive(false);
        Component.Destroy(b.GameObject);
        _engine.Frames(1);
        Assert.Equal(2, _engine.ParticleBuffers.FreeCount);
    }
}

public class ParticlePresetTests
{
    // The game's own effects (stone, chain) are checked the same way in the game's tests.
    public static TheoryData<string> Presets => new() { "Splash", "BurstInPlace", "Confetti" };

    static ParticleSystem Apply(string name, ParticleSystem ps) => name switch
    {
        "Splash" => ParticlePresets.Splash(ps, new Color(1f, 0.3f, 0.2f)),
        "BurstInPlace" => ParticlePresets.BurstInPlace(ps, new Color(0.2f, 0.8f, 0.5f)),
        "Confetti" => ParticlePresets.Confetti(ps),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_one_shot_preset_bursts_when_played_and_is_gone_within_three_seconds(string name)
    {
        var engine = new Engine(2);
        var ps = Apply(name, engine.CreateObject(name).AddComponent<ParticleSystem>());
        engine.Frames(5);
        Assert.False(ps.IsAlive()); // presets wait to be played

        ps.Play();
        engine.Frames(3);
        Assert.True(ps.ParticleCount > 0);
        engine.Frames(180);
        Assert.False(ps.IsAlive());
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Applying_a_preset_again_reuses_its_child_layers(string name)
    {
        var engine = new Engine(2);
        var ps = engine.CreateObject(name).AddComponent<ParticleSystem>();
        Apply(name, ps);
        int children = ps.Transform.ChildCount;
        Apply(name, ps);
        Assert.Equal(children, ps.Transform.ChildCount);
    }

    [Fact]
    public void The_glow_keeps_glowing_until_stopped()
    {
        var engine = new Engine(2);
        var ps = ParticlePresets.Glow(engine.CreateObject("glow").AddComponent<ParticleSystem>(), new Color(1f, 1f, 0f));
        ps.Play();
        engine.Frames(600);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 2, 5);
        ps.Stop();
        engine.Frames(120);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void An_idle_system_leaves_the_frame_and_comes_back_on_play_or_emit()
    {
        var engine = new Engine(2);
        var ps = engine.CreateObject("burst").AddComponent<ParticleSystem>(p =>
        {
            p.Main.PlayOnAwake = false;
            p.Main.Looping = false;
            p.Main.Duration = 0.1f;
            p.Main.StartLifetime = 0.2f;
            p.Emission.RateOverTime = 0f;
            p.Emission.SetBursts(new ParticleBurst(0f, 4));
            p.StopAction = ParticleStopAction.Disable;
        });
        engine.Frames(2);
        Assert.True(ps.IsAsleep);
        Assert.Equal(0, engine.Lifecycle.CalledCount(FrameCalls.LateUpdate));

        // Played between frames: the burst comes out in the next frame, runs its course, the stop action
        // fires, and the system is out of the frame again.
        ps.Play();
        engine.Frames(1);
        Assert.Equal(4, ps.ParticleCount);
        engine.Frames(30);
        Assert.False(ps.GameObject.ActiveSelf);
        Assert.True(ps.IsAsleep);

        ps.GameObject.SetActive(true);
        engine.Frames(1);
        Assert.True(ps.IsAsleep);
        ps.Emit(3);
        Assert.False(ps.IsAsleep);
        engine.Frames(1);
        Assert.Equal(3, ps.ParticleCount);
        engine.Frames(30);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsAsleep);
    }
}
