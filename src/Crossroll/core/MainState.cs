namespace Crossroll.Core;

/// <summary>The one global game state: it decides whether taps steer and what the back key does.</summary>
public static class MainState
{
    public enum State { Home = 0, Ingame = 1, GameOver = 2, Pause = 3, Waiting = 4 }

    /// <summary>The current run's state (<see cref="RunState"/>).</summary>
    public static State state
    {
        get => RunState.Current.state;
        set
        {
            var run = RunState.Current;
            if (run.state == value) return;
            run.state = value;
            GameEvents.RaiseStateChanged(value);
        }
    }

    public static void SetState(State newState) => state = newState;
    public static State GetState => RunState.Current.state;
}
