using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Startup;

/// <summary>Puts every static of the engine and the game back to its start-up state, so a fresh run (or test) starts clean.</summary>
public static class GameStatics
{
    public static void Reset(int seed)
    {
        EngineLoop.ResetAll(seed);
        GameBoot.Options = new GameOptions();
        MainState.Reset();
        PlayFeel.Reset();
        MainObjControl.Reset();
        // Each subsystem adds the reset of its own statics here.
        Crossroll.Ads.BrelvoAdManager.ResetStatics();
        Crossroll.Services.BrelvoAnalyticsManager.ResetStatics();
        Crossroll.Ads.BrelvoSDKAdapter.ResetStatics();
        Crossroll.Services.BrelvoSDKManager.ResetStatics();
        Crossroll.Services.StaticStringsKey.ResetStatics();
        Crossroll.Platform.DesktopDispatcher.ResetStatics();
        Crossroll.Platform.DesktopAdNetwork.ResetStatics();
        Crossroll.Platform.DesktopAttribution.ResetStatics();
        Crossroll.Platform.DesktopAnalytics.ResetStatics();
        Crossroll.Player.PlayerControl.ResetStatics();
        MainCanvas.ResetStatics();
        Crossroll.Audio.MainAudio.ResetStatics();
        Crossroll.UI.LostScript.ResetStatics();
        Crossroll.UI.ClearScript.ResetStatics();
        BrelvoSingleton<Crossroll.Progression.BrelvoLogicManager>.Reset();
        Crossroll.Diagnostics.ScreenButtons.Reset();
        Crossroll.Track.RoadControl.ResetStatics();
        Crossroll.Player.ArrowControl.ResetStatics();
        Crossroll.UI.InGameScript.ResetStatics();
    }
}
