using System.Diagnostics;

namespace Crossroll.Engine.Raylib;

/// <summary>The points of a window frame the bench times, in order.</summary>
public enum FramePhase
{
    /// <summary>The loop's top: the frame begins.</summary>
    Start,
    /// <summary>Input gathered, the engine's frame about to run its updates.</summary>
    Input,
    /// <summary>Updates done; the picture's signature is taken (does the frame need drawing?).</summary>
    Updated,
    /// <summary>The frame is to be drawn; the window's size is checked with the X server first (where the resize
    /// guard does not hold the window).</summary>
    Gated,
    /// <summary>The size checked; the world is drawn from here.</summary>
    Guarded,
    /// <summary>The world drawn (and smoothed).</summary>
    Scene,
    /// <summary>The interface drawn; the frame about to be presented.</summary>
    Interface,
    /// <summary>Presented (the buffers swapped).</summary>
    Presented,
    /// <summary>The wait for the next frame's due time is over.</summary>
    Paced,
}

/// <summary>
/// Timestamps of each phase of the window's frames, kept when asked (the bench's late frames): a fixed ring of
/// the last frames, so keeping them allocates nothing. Off, each phase costs one test.
/// </summary>
public static class FramePhases
{
    public const int Phases = (int)FramePhase.Paced + 1;
    public const int Capacity = 8192;

    public static bool recording;
    static readonly long[] _stamps = new long[Capacity * Phases];
    static long _frames;

    /// <summary>Frames begun since recording started.</summary>
    public static long frames => _frames;

    internal static void Mark(FramePhase phase)
    {
        if (!recording) return;
        if (phase == FramePhase.Start) _frames++;
        if (_frames == 0) return;
        _stamps[(int)((_frames - 1) % Capacity) * Phases + (int)phase] = Stopwatch.GetTimestamp();
    }

    /// <summary>A frame's stamp (0 when that phase did not happen: a rested frame draws nothing);
    /// <paramref name="frame"/> counts from 0 and must be among the last <see cref="Capacity"/>.</summary>
    public static long Stamp(long frame, FramePhase phase) => _stamps[(int)(frame % Capacity) * Phases + (int)phase];

    public static void Clear()
    {
        Array.Clear(_stamps);
        _frames = 0;
    }
}
