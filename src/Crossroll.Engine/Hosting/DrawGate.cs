namespace Crossroll.Engine;

/// <summary>
/// Decides, after a frame's updates, whether the frame needs drawing: only when its picture differs from the one
/// last drawn (<see cref="Picture.Signature"/>), or when the host must draw whatever it is (the first frame, a
/// resize, an expose, a window back from hidden). It never touches the frame itself: a frame not drawn has still
/// run, so the rules and a recording see every frame as they would if all were drawn.
/// </summary>
public sealed class DrawGate
{
    ulong _shown;
    bool _mustDraw = true;

    /// <summary>Frames drawn and frames left undrawn since start.</summary>
    public long drawn { get; private set; }
    public long rested { get; private set; }

    /// <summary>The next frame is drawn whatever its picture (the one on screen is gone or wrong).</summary>
    public void Invalidate() => _mustDraw = true;

    /// <summary>Call once a frame, from the frame's drawing step; <paramref name="force"/> draws regardless.</summary>
    public bool NeedsDrawing(bool force = false)
    {
        ulong picture = Picture.Signature();
        if (!force && !_mustDraw && picture == _shown)
        {
            rested++;
            return false;
        }
        _shown = picture;
        _mustDraw = false;
        drawn++;
        return true;
    }

    /// <summary>A frame that could not be seen (a hidden window): not drawn, and the next visible one is.</summary>
    public void Unseen()
    {
        _mustDraw = true;
        rested++;
    }
}
