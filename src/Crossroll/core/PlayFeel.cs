namespace Crossroll.Core;

/// <summary>
/// The switch for effects that are pure look and move things on screen (camera shake, the death flash, the
/// ball's trail and squash, confetti, the live arrow's pulse). Every one of them asks <see cref="MotionOn"/>;
/// a reduced-motion option sets <see cref="motion"/> and nothing else. None of them touches play.
/// </summary>
public static class PlayFeel
{
    public static bool motion = true;

    public static bool MotionOn => motion;

    internal static void Reset() => motion = true;
}
