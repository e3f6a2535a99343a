namespace Crossroll.Engine.Raylib;

public sealed record WindowSettings
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Crossroll";
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Save a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }
}

// Stub: the backend work fills this in.
public static class RaylibHost
{
    public static int Run(WindowSettings settings, Action boot) => throw new NotImplementedException();
}
