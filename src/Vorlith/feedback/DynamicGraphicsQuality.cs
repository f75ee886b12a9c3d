using System.Collections;
using System.Globalization;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.Feedback;

/// <summary>
/// Adapts the graphics quality to the machine: fixes the frame-rate target from the display's refresh
/// rate, measures the frame rate in short windows, and every interval steps the quality down one level
/// when the average falls below the target minus a margin, or up one when it is above, within a band.
/// </summary>
public sealed class DynamicGraphicsQuality : Component
{
    public bool _initImmediately = true;
    public float _frameRateCountDuration = 2f;
    public float _updateQualityInterval = 20f;
    public int _targetFrameRate = 60;
    public int _frameRateThreshold = 10;
    public int _minimumQuality = 1;
    public int _maximumQuality = 3;
    /// <summary>The camera option switched with the quality (the outline pass); optional.</summary>
    public CameraRenderOptions? _cameraDepth;
    public int _cameraDepthMinQuality = 2;
    /// <summary>
    /// Keep <see cref="_cameraDepth"/> on the main camera's options: for a component that outlives scene
    /// loads, where each scene brings its own camera.
    /// </summary>
    public bool _followMainCamera;
    /// <summary>Raised after every quality decision, changed or not.</summary>
    public readonly UiEvent _qualityChangeCallback = new();

    float _lastUpdateQualityTime;
    int _frames;
    int _frameRateTotal;
    int _frameRateCounts;
    float _currentTime;
    int _defaultQuality;
    int _actualTargetFrameRate;

    public bool IsRunning { get; private set; }
    public int ActualTargetFrameRate => _actualTargetFrameRate;
    public int DefaultQuality => _defaultQuality;

    ApplicationSettings Settings => Engine.Settings;

    bool _started;

    protected override void Start()
    {
        _started = true;
        StartCoroutine(StartRoutine());
    }

    IEnumerator StartRoutine()
    {
        _defaultQuality = Settings.QualityLevel;
        CalculateActualFrameRateTargets(out _actualTargetFrameRate);
        Settings.TargetFrameRate = _actualTargetFrameRate;
        Settings.VSyncCount = 0;
        AfterQualityLevelChanged();
        IsRunning = false;
        yield return null;
        yield return null;
        yield return null;
        if (_initImmediately) StartAdaptive();
    }

    public void StartAdaptive()
    {
        _lastUpdateQualityTime = 0f;
        _frames = 0;
        _frameRateTotal = 0;
        _frameRateCounts = 0;
        _currentTime = 0f;
        IsRunning = true;
    }

    public void PauseAdaptive() => IsRunning = false;

    protected override void Update()
    {
        if (_followMainCamera && (_cameraDepth == null || _cameraDepth.IsDestroyed) && _started)
        {
            _cameraDepth = Camera.Main(Engine)?.GetComponent<CameraRenderOptions>();
            if (_cameraDepth != null) _cameraDepth.RenderOutlines = Settings.QualityLevel >= _cameraDepthMinQuality;
        }
        if (!IsRunning) return;
        float dt = Time.UnscaledDeltaTime;
        _frames++;
        _currentTime += dt;
        if (_currentTime >= _frameRateCountDuration)
        {
            int rate = (int)Math.Round(_frames / _frameRateCountDuration, MidpointRounding.ToEven);
            _frameRateTotal += rate;
            _frameRateCounts++;
            _frames = 0;
            _currentTime = 0f;
        }
        _lastUpdateQualityTime += dt;
        if (_lastUpdateQualityTime < _updateQualityInterval) return;
        if (_frameRateCounts > 0)
        {
            int average = _frameRateTotal / _frameRateCounts;
            // A frame-rate cap set lower since (the start-up's 60) is all the machine may reach: judge against it.
            int target = _actualTargetFrameRate;
            if (Settings.TargetFrameRate > 0 && Settings.TargetFrameRate < target) target = Settings.TargetFrameRate;
            int minimum = target - _frameRateThreshold;
            if (average < minimum) UpdateQualityLevel(false);
            else if (average > minimum) UpdateQualityLevel(true);
        }
        _lastUpdateQualityTime = 0f;
        _frameRateTotal = 0;
        _frameRateCounts = 0;
    }

    public void UpdateQualityLevel(bool increase)
    {
        int level = Settings.QualityLevel;
        if (increase && level < _maximumQuality)
        {
            Settings.QualityLevel = level + 1;
            Logger.Log("Increase quality level");
        }
        else if (!increase && level > _minimumQuality)
        {
            Settings.QualityLevel = level - 1;
            Logger.Log("Decrease quality level");
        }
        AfterQualityLevelChanged();
    }

    public void AfterQualityLevelChanged()
    {
        if (_cameraDepth != null && !_cameraDepth.IsDestroyed)
        {
            _cameraDepth.RenderOutlines = Settings.QualityLevel >= _cameraDepthMinQuality;
            _cameraDepth.Enabled = false;
            _cameraDepth.Enabled = true;
        }
        _qualityChangeCallback.Invoke();
    }

    /// <summary>The frame-rate target for the display: its own rate below the wanted one, a whole fraction of it above.</summary>
    public void CalculateActualFrameRateTargets(out int actualTarget)
    {
        int r = Settings.RefreshRate, t = _targetFrameRate;
        if (r >= 1 && r < t) actualTarget = r;
        else if (r > t && t > 0) actualTarget = r / (r / t);
        else actualTarget = t;
    }

    /// <summary>Puts back the level the machine started with (a copy destroyed before it started changed nothing).</summary>
    protected override void OnDestroy()
    {
        if (_started) Settings.QualityLevel = _defaultQuality;
    }
}

/// <summary>Shows the frame rate on a label, refreshed every _nextUpdateDelay seconds of game time.</summary>
public sealed class FPSCounter : Component
{
    public TextLabel? _fpsLabel;
    public float _nextUpdateDelay = 0.5f;
    float _currentTime;

    protected override void Update()
    {
        if (_fpsLabel == null || Time.Time <= _currentTime) return;
        _currentTime = (float)Time.Time + _nextUpdateDelay;
        float dt = Time.UnscaledDeltaTime;
        _fpsLabel.Text = "FPS: " + (dt > 0f ? ((int)(1f / dt)).ToString(CultureInfo.InvariantCulture) : "0");
    }
}

/// <summary>Shows the frame rate with two decimals, refreshed by a routine every _refreshDelaye seconds while enabled.</summary>
public sealed class FPS_Counter : Component
{
    public TextLabel? _fpsLabel;
    public float _refreshDelaye = 0.5f;
    RoutineHandle _routine;
    WaitForSeconds? _wait;

    protected override void OnEnable() => _routine = StartCoroutine(Refresh());
    protected override void OnDisable() => StopCoroutine(_routine);

    IEnumerator Refresh()
    {
        while (true)
        {
            if (_wait == null || _wait.Seconds != _refreshDelaye) _wait = new WaitForSeconds(_refreshDelaye);
            yield return _wait;
            float dt = Time.UnscaledDeltaTime;
            if (_fpsLabel != null) _fpsLabel.Text = "FPS: " + (dt > 0f ? (1f / dt).ToString("#.00", CultureInfo.InvariantCulture) : "0");
        }
    }
}
