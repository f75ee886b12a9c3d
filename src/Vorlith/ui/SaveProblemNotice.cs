using System.Runtime.CompilerServices;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Tells the player, once a run, that progress cannot be saved (the data folder refused a write):
/// a banner fades in, stays a few seconds and fades out. The game plays on; progress lives in memory.
/// </summary>
/// <remarks>The scene is rebuilt on every level, so "shown" is kept with the store, not with this component.</remarks>
public sealed class SaveProblemNotice : Component
{
    static readonly ConditionalWeakTable<KeyValueStore, object> Shown = new();

    /// <summary>The banner's group; hidden until there is something to say.</summary>
    public CanvasGroup? _group;
    public float _fadeDuration = 0.3f;
    public float _showDuration = 5f;

    float _shownFor = -1f;

    /// <summary>True while the banner is up.</summary>
    public bool IsShowing => _shownFor >= 0f;

    protected override void Start()
    {
        if (_group != null) _group.Alpha = 0f;
    }

    protected override void Update()
    {
        var store = Engine.Store;
        if (_shownFor < 0f)
        {
            if (store.WriteProblem == null || Shown.TryGetValue(store, out _)) return;
            Shown.Add(store, this);
            _shownFor = 0f;
            _group?.FadeAlpha(1f, _fadeDuration);
            return;
        }
        _shownFor += Engine.Time.UnscaledDeltaTime;
        if (_shownFor < _showDuration) return;
        _group?.FadeAlpha(0f, _fadeDuration);
        _shownFor = float.NegativeInfinity;
    }
}
