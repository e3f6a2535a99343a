using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Track;

namespace Crossroll.Player;

/// <summary>
/// With colour marks on, the ball carries the shape of the colour it is turning to (a ring or a bar, as on the
/// blocks), facing the camera; a new shape comes in with the colour fade, so the way on reads without colour.
/// Drawn only: it reads the ball and changes nothing that play reads.
/// </summary>
public sealed class BallMark : Component
{
    public Rgba color = Rgba.white;
    /// <summary>Opacity a new shape starts from as it fades in with the colour.</summary>
    const float FromAlpha = 0.35f;

    PlayerControl _ball = null!;
    MeshRenderer _mesh = null!;
    float _shown = 1f;

    protected override void Awake()
    {
        _ball = GetComponent<PlayerControl>()!;
        _mesh = GetComponent<MeshRenderer>()!;
    }

    protected override void Update()
    {
        if (!Show()) return;
        if (_shown < 1f) _shown = MathF.Min(1f, _shown + Time.deltaTime / MathF.Max(0.01f, _ball.duration));
        Paint();
    }

    /// <summary>Follows the option and the ball's turn; the ball calls it as a fade begins, so the shape changes in
    /// that frame. False while marks are off.</summary>
    public bool Show()
    {
        if (!PlayerOptions.colourMarks)
        {
            if (_mesh.mark != null) _mesh.mark = null;
            return false;
        }
        var want = BlockUnit.MarkOf(_ball.markType);
        if (_mesh.mark != want)
        {
            _mesh.mark = want;
            _shown = 0f;
            Paint();
        }
        return true;
    }

    void Paint() => _mesh.material.SetColor(Material.MarkColor, color.WithAlpha(FromAlpha + (1f - FromAlpha) * _shown));
}
