using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Feedback;

namespace Vorlith.Core;

/// <summary>Start-up of every scene load, the device settings, and the reload after a level ends.</summary>
public sealed class GameManager : StaticInstance<GameManager>
{
    /// <summary>Tall screens (height over width above this) get a wider view.</summary>
    public const float TallScreenRatio = 1.9f;
    public const float TallScreenExtraFov = 10f;
    public const int TargetFrameRate = 60;
    /// <summary>Seconds the reload's cover takes.</summary>
    public const float ReloadTransitionDuration = 0.5f;

    /// <summary>Designer-set gravity applied at start-up.</summary>
    public Vector3 _targetGravity = new(0f, -9.81f, 0f);
    float _defaultFOV;
    bool _reloadRequested;

    public float DefaultFOV => _defaultFOV;
    public Camera? MainCamera { get; set; }

    protected override void Awake()
    {
        base.Awake();
        StartCoroutine(StartInitialization());
    }

    IEnumerator StartInitialization()
    {
        // Two frames, so every component of the scene exists and has subscribed.
        yield return null;
        yield return null;
        GameState.Instance?.UpdateCurrentState(EGameState.Loading);
        InitializeStaticWrappers();
        GameSettings();
        GlobalReferences.Instance?.settingsHandler?.Init();
        GlobalReferences.Instance?.levelManager?.InitLevel();
        GameState.Instance?.UpdateCurrentState(EGameState.Loaded);
        yield return CoroutineWaitDelay.ZeroPointOneSeconds;
    }

    public void InitializeStaticWrappers() => HapticsHandler.Initialize();

    public void GameSettings()
    {
        Engine.Settings.TargetFrameRate = TargetFrameRate;
        MainCamera = Camera.Main(Engine);
        if (MainCamera != null)
        {
            // The tall-screen rule widens the designer's view; a window narrower still widens it further
            // (the keeper on the camera), so the field's width always shows.
            var keeper = MainCamera.GetComponent<FieldWidthKeeper>();
            float fov = keeper?.BaseFieldOfView ?? MainCamera.FieldOfView;
            if ((float)Engine.Screen.Height / Engine.Screen.Width > TallScreenRatio)
                fov += TallScreenExtraFov;
            if (keeper != null) keeper.BaseFieldOfView = fov;
            else MainCamera.FieldOfView = fov;
            _defaultFOV = MainCamera.FieldOfView;
        }
        Engine.Physics.Gravity = _targetGravity;
        Engine.Settings.SleepTimeout = ApplicationSettings.NeverSleep;
    }

    /// <summary>Bindable to a control; nothing in the game calls it.</summary>
    public void StartGame() => GameState.Instance?.UpdateCurrentState(EGameState.Started);

    /// <summary>
    /// Continue from an end screen: a win advances and saves the level index first. Only the first
    /// call of a scene acts, so a button wired twice, or pressed twice, advances once.
    /// </summary>
    public void ReloadGame(bool isSuccess)
    {
        if (_reloadRequested) return;
        _reloadRequested = true;
        if (isSuccess) GlobalReferences.Instance?.levelManager?.UpdateLevelIndex();
        ReloadScene();
    }

    /// <summary>Loads the active scene again, behind the scene loader's cover when there is one.</summary>
    public void ReloadScene()
    {
        int index = Engine.Scenes.Active.BuildIndex;
        if (SceneLoader.Instance is { IsDestroyed: false } loader) loader.LoadScene(index, ReloadTransitionDuration);
        else Engine.Scenes.LoadSceneAsync(index);
    }

    public void ReloadTest() => ReloadScene();

    protected override void OnDestroy() => Engine.Tweens.KillAll(false);
}
