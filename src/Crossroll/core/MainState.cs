namespace Crossroll.Core;

/// <summary>The one global game state: it decides whether taps steer and what the back key does.</summary>
public static class MainState
{
    public enum State { Home = 0, Ingame = 1, GameOver = 2, Pause = 3, Waiting = 4 }

    static State _state = State.Home;

    public static State state
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            GameEvents.RaiseStateChanged(value);
        }
    }

    public static void SetState(State newState) => state = newState;
    public static State GetState => _state;

    internal static void Reset() => _state = State.Home;
}
