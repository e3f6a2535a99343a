using Crossroll.Audio;

namespace Crossroll.Core;

/// <summary>
/// The options screen's choices, as they stand in the preferences, put into the game: reduced motion switches off
/// the pure-look motion (<see cref="PlayFeel"/>), colour marks show a shape per colour, and the two sound levels
/// go to the sound player. None of them touches play, so a seeded run is the same whatever they are.
/// </summary>
public static class PlayerOptions
{
    /// <summary>Each colour carries its own shape: a ring for the warm one, a bar for the cool one.</summary>
    public static bool colourMarks;

    /// <summary>Reads every option from the preferences and applies it at once.</summary>
    public static void Apply()
    {
        PlayFeel.motion = !Settings.GetReducedMotion;
        colourMarks = Settings.GetColourMarks;
        MainAudio.MainOrNull?.SetLevels(Settings.GetMusicLevel, Settings.GetEffectsLevel);
    }

    internal static void Reset() => colourMarks = false;
}
