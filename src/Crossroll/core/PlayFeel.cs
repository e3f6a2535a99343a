using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>
/// The switch for effects that are pure look and move things on screen (camera shake, the death flash, the
/// ball's trail and squash, confetti, the live arrow's pulse and flash). Every one of them asks <see cref="MotionOn"/>;
/// a reduced-motion option sets <see cref="motion"/> and nothing else. None of them touches play.
/// </summary>
/// <remarks>
/// Flashes keep under the general flash threshold (WCAG 2.3.1) twice over: a flash starts at most once per
/// <see cref="FlashGap"/> (never more than three in a second), and the screen's white flash is too faint to lift any
/// colour's relative luminance by a tenth, the least change the guideline counts as a flash.
/// </remarks>
public static class PlayFeel
{
    /// <summary>Seconds between two flashes of one kind: more than a third, so no second holds four.</summary>
    public const float FlashGap = 0.34f;
    /// <summary>The screen flash's peak opacity of white: at 0.19 a mid grey, the worst case, gains 0.1 of luminance.</summary>
    public const float ScreenFlashAlpha = 0.17f;

    /// <summary>The current run's motion switch (<see cref="RunState"/>).</summary>
    public static bool motion
    {
        get => RunState.Current.motion;
        set => RunState.Current.motion = value;
    }

    public static bool MotionOn => RunState.Current.motion;

    /// <summary>Motion of screens that take presses (a card's pop, the settings' pop): in a replay it stays as
    /// recorded, since it moves where a recorded press lands; the look's <see cref="motion"/> is the viewer's.</summary>
    public static bool uiMotion
    {
        get => RunState.Current.uiMotion;
        set => RunState.Current.uiMotion = value;
    }

    public static bool UiMotionOn => RunState.Current.uiMotion;

    /// <summary>Whether a flash may start now (motion on and the last one of its kind a gap ago); if so, it counts.</summary>
    public static bool MayFlash(ref float lastAt)
    {
        if (!motion) return false;
        float now = Time.realtimeSinceStartup;
        if (now - lastAt < FlashGap) return false;
        lastAt = now;
        return true;
    }

    /// <summary>The live arrow's flash on a tap: one clock for every arrow, as the live one changes under the taps.</summary>
    public static bool MayFlashArrow() => MayFlash(ref RunState.Current.arrowFlashAt);
}
