using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Tweening;

/// <summary>An engine whose tween manager is stepped directly with exact frame times.</summary>
internal sealed class TweenRig
{
    public readonly Engine Engine = new();
    public readonly List<string> Log = new();
    public float Value;

    public TweenManager Tweens => Engine.Tweens;

    public void Step(float dt) => Tweens.Update(dt, dt);

    public void Steps(int count, float dt)
    {
        for (int i = 0; i < count; i++) Step(dt);
    }

    /// <summary>A tween of <see cref="Value"/>, linear unless told.</summary>
    public Tweener Float(float end, float duration, Ease ease = Ease.Linear) =>
        Tweens.To(() => Value, v => Value = v, end, duration).SetEase(ease);

    public Transform Object(string name = "obj", Transform? parent = null) => Engine.CreateObject(name, parent).Transform;
}
