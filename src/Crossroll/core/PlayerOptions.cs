using Crossroll.Audio;
using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>
/// The options screen's choices, as they stand in the preferences, put into the game: reduced motion switches off
/// the pure-look motion (<see cref="PlayFeel"/>), colour marks show a shape per colour, and the two sound levels
/// go to the sound player. None of them touches play, so a seeded run is the same whatever they are.
/// </summary>
public static class PlayerOptions
{
    /// <summary>Each colour carries its own shape: a ring for the warm one, a bar for the cool one.</summary>
    public static bool colourMarks
    {
        get => RunState.Current.colourMarks;
        set => RunState.Current.colourMarks = value;
    }

    /// <summary>A replay is watched with the options <paramref name="viewer"/> holds (none: the recorded ones): an
    /// option changed in the recorded session changes the recorded copy, never what the viewer sees or hears.</summary>
    public static void WatchWith(IPreferenceStore viewer) => RunState.Current.viewer = Settings.ViewerOptions(viewer);

    /// <summary>Reads every option from the preferences and applies it at once.</summary>
    public static void Apply()
    {
        bool recordedMotion = !Settings.GetReducedMotion;
        PlayFeel.uiMotion = recordedMotion;
        var viewer = RunState.Current.viewer;
        PlayFeel.motion = viewer is { } v ? !v.reducedMotion : recordedMotion;
        colourMarks = viewer?.colourMarks ?? Settings.GetColourMarks;
        MainAudio.MainOrNull?.SetLevels(viewer?.music ?? Settings.GetMusicLevel, viewer?.effects ?? Settings.GetEffectsLevel);
        KeyBindings.Apply();
        Lang.Catalogue.Use(Lang.Languages.Choose(Settings.GetLanguage, Lang.Languages.system));
        Application.fullScreen = Settings.GetFullScreen;
    }

    /// <summary>
    /// Puts the options of <paramref name="from"/> (the viewer's) over <paramref name="into"/> (a replay's copy of the
    /// recorded preferences): a player who needs colour marks keeps them watching any run, and since
    /// no option reaches play the replay runs the same.
    /// </summary>
    public static void Overlay(IPreferenceStore from, IPreferenceStore into)
    {
        foreach (var key in Settings.OptionKeys)
            if (from.HasKey(key)) into.SetInt(key, from.GetInt(key, 0));
    }

    /// <summary>The options as the live preferences hold them, to carry into a replay.</summary>
    public static MemoryPreferenceStore Capture()
    {
        var kept = new MemoryPreferenceStore();
        foreach (var key in Settings.ViewerKeys)
            if (PlayerPrefs.Store.HasKey(key)) kept.SetInt(key, PlayerPrefs.Store.GetInt(key, 0));
        return kept;
    }


}
