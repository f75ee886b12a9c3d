namespace Vorlith.Platform;

/// <summary>Runs every tween. (Placeholder until the tween engine lands.)</summary>
public sealed class TweenManager
{
    readonly Engine _engine;
    internal TweenManager(Engine engine) => _engine = engine;
    internal void Update(float dt, float unscaledDt) { }
    public void KillAll(bool complete) { }
    internal Engine Engine => _engine;
}
