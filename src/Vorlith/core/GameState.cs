
/// <summary>The game's states; each change raises one event of the hub.</summary>
public enum EGameState
{
    Loading = 0,
    Loaded = 1,
    Started = 2,
    Paused = 3,
    Win = 4,
    Fail = 5,
}

namespace Vorlith.Core
{
    /// <summary>The game-state machine. Board logic acts only while Started.</summary>
    public sealed class GameState : Singleton<GameState>
    {
        EGameState _currentGameState = EGameState.Loading;

        public EGameState CurrentGameState => _currentGameState;

        /// <summary>Sets the state and raises its event, even when the state is unchanged.</summary>
        public void UpdateCurrentState(EGameState state)
        {
            _currentGameState = state;
            InvokeListeners();
        }

        /// <summary>Writes the field without raising; callers follow with InvokeListeners.</summary>
        public void SetStateSilently(EGameState state) => _currentGameState = state;

        public void InvokeListeners()
        {
            if (GameContext.Current is { Tracing: true } game) game.Trace(new TraceRecord("GameState", _currentGameState.ToString(), null));
            var hub = GameEvents.Instance;
            switch (_currentGameState)
            {
                case EGameState.Loading: hub?.OnInitializationStarted.Invoke(); break;
                case EGameState.Loaded: hub?.OnInitializationCompleted.Invoke(); break;
                case EGameState.Started: hub?.OnGameStarted.Invoke(); break;
                case EGameState.Win: hub?.OnLevelCompleted.Invoke(); break;
                case EGameState.Fail: hub?.OnLevelFailed.Invoke(); break;
                default:
                    Logger.Log("GameState", "No state update listeners defined for current state " + _currentGameState);
                    break;
            }
        }
    }
}
