using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>Puts every static of the engine and the game back to its start-up state, so a fresh run (or test) starts clean.</summary>
public static class GameStatics
{
    public static void Reset(int seed)
    {
        EngineLoop.ResetAll(seed);
        MainState.Reset();
        MainObjControl.Reset();
        // Each subsystem adds the reset of its own statics here.
    }
}
