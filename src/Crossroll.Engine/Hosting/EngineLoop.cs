namespace Crossroll.Engine;

/// <summary>
/// The frame contract, in this order: time advances (a time-scale change counts from the next frame); input is
/// read; a requested scene load completes; Start runs for components that have not had it; UI events; Update;
/// routines waiting a frame or seconds step; Start for components made during this frame; drawing;
/// end-of-frame routines step.
/// </summary>
public static class EngineLoop
{
    /// <summary>Puts every engine-wide static back to its start-up state (tests, and a fresh host).</summary>
    public static void ResetAll(int seed = 1)
    {
        Lifecycle.Reset();
        Routines.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        InputRecorder.Stop();
        EventSystem.Reset();
        UIVersion.Reset();
        TextGlyphs.Reset();
        HostTexts.Reset();
        AudioListener.Reset();
        Camera.Reset();
        Application.Reset();
        Rand.Seed(seed);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        AudioDevice.Current = AudioDevice.Host ?? new SilentAudioDevice();
        Log.enabled = true;
    }

    /// <summary>Builds the start-up scene at once.</summary>
    public static void Boot(string firstScene) => SceneManager.LoadNow(firstScene);

    /// <summary>One frame of <paramref name="realDelta"/> real seconds; <paramref name="draw"/> renders it.</summary>
    public static void Frame(float realDelta, Action? draw = null)
    {
        InputRecorder.Current?.Frame(realDelta);
        Time.Advance(realDelta);
        Input.ReadFrame();
        SceneManager.CompletePendingLoad();
        Lifecycle.RunStarts();
        EventSystem.Process();
        Lifecycle.RunUpdates();
        Routines.StepUpdatePhase();
        Lifecycle.RunStarts();
        AudioDevice.Current.Update();
        draw?.Invoke();
        Routines.StepEndPhase();
    }

    public static int activeRoutines => Routines.ActiveCount;
}
