/*
 * Checks that starting an animation at a random point takes its start from the engine's shared
 * random sequence, and that a null animator is tolerated. The tests predict or compare draws with
 * a second generator built from the same seed.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Core;

public class AnimatorExtensionsTests
{
    const int Seed = 31;
    readonly Engine _engine = new(Seed);
    readonly Animator _animator;

    public AnimatorExtensionsTests()
    {
        GameContext.Engine = _engine;
        _animator = _engine.CreateObject("Jelly").AddComponent<Animator>();
        _animator.AddState("Idle", 1.5f);
    }

    [Fact]
    public void StartAnimationFromRandomFrame_plays_the_state_from_a_shared_draw()
    {
        var twin = new SharedRandom(Seed);

        _animator.StartAnimationFromRandomFrame("Idle", 1);
        float first = twin.Range(0f, 1f);
        Assert.Equal("Idle", _animator.GetCurrentStateName(1));
        Assert.Null(_animator.GetCurrentStateName(0));
        // A draw of exactly 1 counts as the start of the cycle, so 0 is expected then.
        Assert.Equal(first >= 1f ? 0f : first, _animator.GetNormalizedTime(1), 5);

        // Copies started together end up at different points of the cycle.
        var times = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            _animator.StartAnimationFromRandomFrame("Idle", 0);
            times.Add(_animator.GetNormalizedTime(0));
        }
        Assert.True(times.Count > 15);
    }

    [Fact]
    public void A_missing_controller_is_ignored()
    {
        Animator? none = null;
        none.StartAnimationFromRandomFrame("Idle", 0);
        var twin = new SharedRandom(Seed);
        // Equal next values prove that the call on null took no draw.
        Assert.Equal(twin.NextUInt(), _engine.Random.NextUInt());
    }
}
