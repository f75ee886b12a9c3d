using BenchmarkDotNet.Attributes;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>One tween-manager update with 1,000 running float tweens (endless yoyo). Allocated bytes must be 0.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    const int Count = 1000;
    const float Frame = Engine.FixedFrameTime;

    Engine _engine = null!;
    float[] _values = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _values = new float[Count];
        var values = _values;
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            _engine.Tweens.To(() => values[k], v => values[k] = v, 1f, 0.5f + k * 0.001f)
                .SetLoops(-1, LoopType.Yoyo)
                .SetEase(Ease.InOutSine);
        }
        // the first update reads the start values; measure the steady state after it
        for (int i = 0; i < 10; i++) _engine.Tweens.Update(Frame, Frame);
    }

    [Benchmark]
    public void Update1000FloatTweens() => _engine.Tweens.Update(Frame, Frame);
}
