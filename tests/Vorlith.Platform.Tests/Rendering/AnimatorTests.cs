/*
 * Checks that the animator keeps a normalised time per layer and moves it by elapsed time, speed
 * and state length. The constructor gives each test a looping state, Idle, of 2 s and a one-shot
 * state, Burst, of 0.5 s. Some tests advance through whole engine frames, which brings in time
 * scale and the Enabled flag; others call Advance directly to isolate the arithmetic. Warnings go
 * to an in-memory log that tests can inspect.
 */
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Rendering;

public class AnimatorTests
{
    readonly Engine _engine = new(1);
    readonly MemoryLogSink _log = new();
    readonly Animator _animator;

    /// <summary>
    /// xUnit creates a new instance for each test case, so states, layers and log lines never leak
    /// from one case into another.
    /// </summary>
    public AnimatorTests()
    {
        _engine.Log = _log;
        _animator = _engine.CreateObject("Jelly").AddComponent<Animator>();
        _animator.AddState("Idle", 2f);
        _animator.AddState("Burst", 0.5f, loop: false);
    }

    [Fact]
    public void Frames_advance_by_scaled_time_over_length_and_a_looping_state_wraps()
    {
        _animator.Play("Idle");
        // Half a second of a 2 s state is 0.25. At speed 2 each further frame adds 0.5, giving
        // 0.75 and then 1.25, which wraps to 0.25.
        _engine.RunFrame(0.5f);
        Assert.Equal(0.25f, _animator.GetNormalizedTime(), 5);

        _animator.Speed = 2f;
        _engine.RunFrame(0.5f);
        Assert.Equal(0.75f, _animator.GetNormalizedTime(), 5);
        _engine.RunFrame(0.5f);
        Assert.Equal(0.25f, _animator.GetNormalizedTime(), 5);

        // The engine's time scale slows the controller like everything else.
        _engine.Time.TimeScale = 0.5f;
        _engine.RunFrame(0.5f);
        Assert.Equal(0.5f, _animator.GetNormalizedTime(), 5);
        Assert.Equal("Idle", _animator.GetCurrentStateName());
    }

    [Theory]
    [InlineData("Idle", 0f, 1f, 0.5f, 0.25f)]   // loop, forward
    [InlineData("Idle", 0.1f, -1f, 0.5f, 0.85f)] // loop, backwards through the start
    [InlineData("Idle", 0.5f, 0f, 3f, 0.5f)]   // speed 0 holds
    [InlineData("Burst", 0f, 1f, 2f, 1f)]      // once, stops at the end
    [InlineData("Burst", 0.5f, -1f, 2f, 0f)]   // once, backwards stops at the start
    public void Advance_wraps_looping_states_and_clamps_the_others(string state, float start, float speed, float dt, float expected)
    {
        // Running backwards from 0.1 for 0.5 s gives 0.1 - 0.25 = -0.15, which wraps to 0.85.
        // Burst over 2 s would move by 4 lengths and is held at 1, or at 0 when reversed.
        _animator.Play(state, 0, start);
        _animator.Speed = speed;
        _animator.Advance(dt);
        Assert.Equal(expected, _animator.GetNormalizedTime(), 5);
    }

    [Theory]
    [InlineData("Idle", 1.25f, 0.25f)]
    [InlineData("Idle", -0.25f, 0.75f)]
    [InlineData("Idle", 1f, 0f)]
    [InlineData("Burst", 1.5f, 1f)]
    [InlineData("Burst", -2f, 0f)]
    [InlineData("Idle", float.NaN, 0f)]
    public void Play_starts_at_the_normalised_time_settled_like_playback(string state, float start, float expected)
    {
        // A looping state keeps only the fraction, so 1.25 becomes 0.25, -0.25 becomes 0.75, and
        // exactly 1 is the start again. Burst is clamped to 0..1, and NaN falls back to 0.
        _animator.Play(state, 0, start);
        Assert.Equal(expected, _animator.GetNormalizedTime(), 5);
    }

    [Fact]
    public void Layers_play_independently_and_replaying_restarts()
    {
        // Layer 1 is skipped on purpose: an unused layer between two active ones reports a null
        // name and time 0.
        _animator.Play("Idle", 0, 0.5f);
        _animator.Play("Burst", 2, 0f);
        Assert.Null(_animator.GetCurrentStateName(1));
        Assert.Equal(0f, _animator.GetNormalizedTime(1));

        // One call moves both layers, each by its own state's length: 0.5 + 0.25 / 2 = 0.625 and
        // 0.25 / 0.5 = 0.5.
        _animator.Advance(0.25f);
        Assert.Equal(0.625f, _animator.GetNormalizedTime(0), 5);
        Assert.Equal(0.5f, _animator.GetNormalizedTime(2), 5);
        Assert.True(_animator.IsPlaying("Burst", 2));

        _animator.Play("Idle", 2);
        Assert.Equal("Idle", _animator.GetCurrentStateName(2));
        Assert.Equal(0f, _animator.GetNormalizedTime(2));
    }

    [Fact]
    public void Unknown_state_or_bad_layer_warns_and_leaves_the_layer_alone()
    {
        _animator.Play("Idle", 0, 0.4f);
        _animator.Play("Run");
        _animator.Play("Burst", -1);
        // MaxLayers is the first index past the end. The three rejected Play calls log one warning
        // each, while reading the name from layer -1 returns null and logs nothing.
        _animator.Play("Burst", Animator.MaxLayers);

        Assert.Equal("Idle", _animator.GetCurrentStateName());
        Assert.Equal(0.4f, _animator.GetNormalizedTime(), 5);
        Assert.Null(_animator.GetCurrentStateName(-1));
        Assert.Equal(3, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.Contains("'Run'", _log.Lines[0].Message);
    }

    [Fact]
    public void States_are_defined_by_name_and_redefining_changes_the_length()
    {
        Assert.True(_animator.HasState("Idle"));
        // Names are case-sensitive, and asking for null answers false instead of throwing.
        Assert.False(_animator.HasState("idle"));
        Assert.False(_animator.HasState(null!));

        _animator.AddState("Idle", 4f);
        _animator.Play("Idle");
        // One second of the new 4 s length is 0.25; the old length of 2 s would give 0.5.
        _animator.Advance(1f);
        Assert.Equal(0.25f, _animator.GetNormalizedTime(), 5);
    }

    [Theory]
    [InlineData("", 1f)]
    [InlineData("Idle", 0f)]
    [InlineData("Idle", -1f)]
    [InlineData("Idle", float.NaN)]
    [InlineData("Idle", float.PositiveInfinity)]
    public void AddState_rejects_a_missing_name_or_a_length_that_is_not_positive(string name, float length)
    {
        // Assert.Throws accepts only the exact type, so throwing a subclass such as
        // ArgumentOutOfRangeException would fail these cases.
        Assert.Throws<ArgumentException>(() => _animator.AddState(name, length));
    }

    [Fact]
    public void A_disabled_controller_holds_its_time()
    {
        _animator.Play("Idle");
        _engine.RunFrame(0.5f);
        _animator.Enabled = false;
        // Had the disabled animator kept running, this frame would have taken it to 0.5.
        _engine.RunFrame(0.5f);
        Assert.Equal(0.25f, _animator.GetNormalizedTime(), 5);
    }
}
