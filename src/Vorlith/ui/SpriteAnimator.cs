using System.Collections;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Shows a list of pictures one after another, then pauses, and again; on an interface image, a sprite
/// renderer, or both. The first cycle starts at a random picture.
/// </summary>
public sealed class SpriteAnimator : Component
{
    public Image? _targetImage;
    public SpriteRenderer? _targetRenderer;
    public Sprite[] _sprites = Array.Empty<Sprite>();
    /// <summary>Pictures per second; at zero or below the starting picture stays.</summary>
    public float _speed = 10f;
    /// <summary>Seconds of pause after each full cycle.</summary>
    public float _delay;
    RoutineHandle _animationRoutine;
    WaitForSeconds? _frameWait;
    WaitForSeconds? _delayWait;

    /// <summary>Index of the picture shown now; -1 before the first.</summary>
    public int CurrentIndex { get; private set; } = -1;

    protected override void OnEnable()
    {
        // Built here, not per picture, so a running animation allocates nothing.
        float frame = _speed > 0f ? 1f / _speed : float.PositiveInfinity;
        if (_frameWait == null || _frameWait.Seconds != frame) _frameWait = new WaitForSeconds(frame);
        if (_delayWait == null || _delayWait.Seconds != _delay) _delayWait = new WaitForSeconds(_delay);
        _animationRoutine = StartCoroutine(Animate());
    }

    protected override void OnDisable() => StopCoroutine(_animationRoutine);

    IEnumerator Animate()
    {
        int index = Engine.Random.Range(0, _sprites.Length);
        while (true)
        {
            for (; index < _sprites.Length; index++)
            {
                Show(index);
                yield return _frameWait;
            }
            index = 0;
            yield return _delayWait;
        }
    }

    void Show(int index)
    {
        CurrentIndex = index;
        var sprite = _sprites[index];
        if (_targetImage is { IsDestroyed: false } image) image.Sprite = sprite;
        if (_targetRenderer is { IsDestroyed: false } renderer && sprite != null) renderer.Sprite = sprite;
    }
}
