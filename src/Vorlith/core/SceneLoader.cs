using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Core;

public enum TransitionType
{
    Fade = 0,
    Zoom = 1,
}

/// <summary>The full-screen cover of a scene change: a fade or a zoom of one image.</summary>
public sealed class TransitionScreen : Component
{
    public TransitionType _type = TransitionType.Fade;
    /// <summary>Active while the cover is shown.</summary>
    public GameObject? _transitionPanel;
    public Image? _transitionImage;

    /// <summary>Covers the screen over duration seconds, then calls back.</summary>
    public void StartTransition(float duration, Action? callback)
    {
        var image = Prepare();
        if (image == null) return;
        Tweener? tween = _type switch
        {
            TransitionType.Fade => image.FadeAlpha(1f, duration),
            TransitionType.Zoom => Zoom(image, 0f, 1f, duration),
            _ => null,
        };
        tween?.SetEase(Ease.Linear).OnComplete(() => callback?.Invoke());
    }

    /// <summary>Uncovers the screen, hides the panel, then calls back. The delay holds the zoom only.</summary>
    public void StopTransition(float duration, float delay, Action? callback)
    {
        var image = Prepare();
        if (image == null) return;
        Tweener? tween = _type switch
        {
            TransitionType.Fade => image.FadeAlpha(0f, duration),
            TransitionType.Zoom => Zoom(image, 1f, 0f, duration).SetDelay(delay),
            _ => null,
        };
        tween?.SetEase(Ease.Linear).OnComplete(() =>
        {
            _transitionPanel?.SetActive(false);
            callback?.Invoke();
        });
    }

    /// <summary>True while the cover's panel is up.</summary>
    public bool IsCovering => _transitionPanel is { ActiveSelf: true };

    Image? Prepare()
    {
        _transitionPanel?.SetActive(true);
        var image = _transitionImage;
        if (image == null || image.IsDestroyed) return null;
        Engine.Tweens.Kill(image);
        Engine.Tweens.Kill(image.Transform);
        return image;
    }

    static Tweener Zoom(Image image, float from, float to, float duration)
    {
        image.Transform.LocalScale = new Vector3(from);
        return image.Transform.DOScale(to, duration);
    }
}

/// <summary>
/// Reloads scenes behind a cover: covers the screen, loads in the background with a progress
/// readout, frees memory, and uncovers once the new scene's start-up reaches Loaded.
/// Survives scene loads; announces every finished load on the event hub.
/// </summary>
public sealed class SceneLoader : PersistentSingleton<SceneLoader>
{
    public const float LOAD_START_DELAY = 0.5f;
    public const float PROGRESS_HOLD = 0.9f;
    public const float UNCOVER_DURATION = 0.5f;
    public const float SPINNER_TURN_DURATION = 3f;
    public static readonly Vector3 SpinnerTurn = new(0f, 0f, -359.5f);

    public TransitionScreen? _transitionScreen;
    /// <summary>A bar with a percentage; otherwise a spinning circle.</summary>
    public bool _showProgress;
    public GameObject? _loadingGroup;
    public GameObject? _loadingCircle;
    public Transform? _progressCircle;
    public GameObject? _loadingBar;
    public Image? _progressBar;
    public TextLabel? _progressText;
    bool _isLoading;

    // The hub the cover's listener is on; a reload builds a new hub.
    GameEvents? _coverHub;
    static string[]? _percentTexts;

    public TransitionScreen? TransitionScreen => _transitionScreen;
    public bool IsLoading => _isLoading;

    protected override void Awake()
    {
        base.Awake();
        if (!IsInstance) return;
        var scenes = Engine.Scenes;
        scenes.SceneLoaded -= OnEngineSceneLoaded;
        scenes.SceneLoaded += OnEngineSceneLoaded;
    }

    protected override void Start()
    {
        if (!IsInstance) return;
        SubscribeCover();
    }

    protected override void OnDestroy()
    {
        if (!IsInstance) return;
        Engine.Scenes.SceneLoaded -= OnEngineSceneLoaded;
        if (_coverHub is { IsDestroyed: false } hub) hub.OnInitializationCompleted.RemoveListener(OnInitializationCompleted);
        _coverHub = null;
    }

    void OnEngineSceneLoaded(Scene scene) => OnSceneLoaded();

    /// <summary>A scene has finished loading: announce it and follow the new hub with the cover's listener.</summary>
    public void OnSceneLoaded()
    {
        GameEvents.Instance?.OnSceneChanged.Invoke();
        SubscribeCover();
    }

    void SubscribeCover()
    {
        var hub = GameEvents.Instance;
        if (hub == null || hub.IsDestroyed || hub == _coverHub) return;
        if (_coverHub is { IsDestroyed: false } old) old.OnInitializationCompleted.RemoveListener(OnInitializationCompleted);
        hub.OnInitializationCompleted.AddListener(OnInitializationCompleted);
        _coverHub = hub;
    }

    void OnInitializationCompleted() => StopTransition(UNCOVER_DURATION, 0f);

    /// <summary>Covers the screen over transitionDuration seconds, then loads; ignored while a load runs.</summary>
    public void LoadScene(int sceneToLoadIndex, float transitionDuration)
    {
        if (_isLoading) return;
        if (_transitionScreen is { IsDestroyed: false } cover)
            cover.StartTransition(transitionDuration, () => LoadScene(sceneToLoadIndex));
        else
            LoadScene(sceneToLoadIndex);
    }

    /// <summary>Shows the loading indicator and starts the background load.</summary>
    public void LoadScene(int sceneToLoadIndex)
    {
        if (_isLoading) return;
        EnableProgressVisuals();
        StartCoroutine(LoadSceneSeq(sceneToLoadIndex));
    }

    public void StopTransition(float duration, float delay) => _transitionScreen?.StopTransition(duration, delay, null);

    public void EnableProgressVisuals()
    {
        _loadingGroup?.SetActive(true);
        if (_showProgress)
        {
            _loadingBar?.SetActive(true);
            SetProgress(0f);
        }
        else
        {
            _loadingCircle?.SetActive(true);
            if (_progressCircle != null)
                _progressCircle.DOLocalRotate(SpinnerTurn, SPINNER_TURN_DURATION, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        }
    }

    public void DisableProgressVisuals()
    {
        _loadingBar?.SetActive(false);
        _loadingCircle?.SetActive(false);
        _loadingGroup?.SetActive(false);
        if (_loadingCircle != null) Engine.Tweens.Kill(_loadingCircle.Transform);
        if (_progressCircle != null) Engine.Tweens.Kill(_progressCircle);
    }

    IEnumerator LoadSceneSeq(int index)
    {
        _isLoading = true;
        yield return CoroutineWaitDelay.ZeroPointFiveSeconds;
        var op = Engine.Scenes.LoadSceneAsync(index);
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            if (_showProgress) SetProgress(op.Progress);
            // The engine's 0.9 can land a rounding step short of the constant.
            if (op.Progress >= PROGRESS_HOLD - 1e-4f)
            {
                op.AllowSceneActivation = true;
                SetProgress(1f);
            }
            yield return null;
        }
        // Everything of the old scene is unreachable now: collect it before play begins. The collector's
        // background thread does the marking, so this frame does not wait 6-16 ms for the whole heap;
        // nothing of the old scene has a finalizer the new one waits for.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        DisableProgressVisuals();
        _isLoading = false;
    }

    void SetProgress(float progress)
    {
        if (_progressBar != null) _progressBar.FillAmount = progress;
        if (_progressText != null) _progressText.Text = ProgressText(progress);
    }

    /// <summary>"Loading " and the whole percentage, truncated (0.999 reads 99).</summary>
    public static string ProgressText(float progress)
    {
        // The small nudge keeps 0.45 at 45 despite float rounding; 0.999 still reads 99.
        int percent = Math.Clamp((int)(progress * 100f + 1e-3f), 0, 100);
        var texts = _percentTexts ??= BuildPercentTexts();
        return texts[percent];
    }

    static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = "Loading " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
