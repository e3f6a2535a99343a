using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Diagnostics;

/// <summary>Connects the game's events to the trace. Attached only when a trace is open.</summary>
internal static class TraceHooks
{
    public static void Attach()
    {
        MainState.Changed += EventTrace.State;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    static void OnSceneLoaded(string name)
    {
        if (name == Scenes.SceneNames.Main) EventTrace.Scene(name);
    }
}
