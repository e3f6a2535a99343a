using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Startup;

/// <summary>Puts every static of the engine and the game back to its start-up state, so a fresh run (or test) starts clean.</summary>
public static class GameStatics
{
    public static void Reset(int seed)
    {
        Diagnostics.EventTrace.Close();
        EngineLoop.ResetAll(seed);
        Crossroll.Services.ServiceOptions.Reset();
        MainState.Reset();
        PlayFeel.Reset();
        PlayerOptions.Reset();
        GameEvents.Reset();
        MainObjControl.Reset();
        BrelvoSingletons.ResetAll();
        // Each subsystem adds the reset of its own statics here.
        Crossroll.Ads.BrelvoAdManager.ResetStatics();
        Crossroll.Ads.BrelvoSDKAdapter.ResetStatics();
        Crossroll.Services.BrelvoSDKManager.ResetStatics();
        Crossroll.Services.StaticStringsKey.ResetStatics();
        Crossroll.Platform.DesktopDispatcher.ResetStatics();
        Crossroll.Platform.DesktopAdNetwork.ResetStatics();
        Crossroll.Platform.DesktopAttribution.ResetStatics();
        Crossroll.Platform.DesktopAnalytics.ResetStatics();
        MainCanvas.ResetStatics();
        Crossroll.Audio.MainAudio.ResetStatics();
        Crossroll.UI.LostScript.ResetStatics();
        Crossroll.UI.FeelControl.ResetStatics();
        Crossroll.UI.FirstRunHint.ResetStatics();
        Crossroll.Diagnostics.ScreenButtons.Reset();
        PositionTween.ResetStatics();
        Crossroll.Replay.RunRecorder.ResetStatics();
        Crossroll.Replay.Replays.ResetStatics();
    }
}
