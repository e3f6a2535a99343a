using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// A texture to draw into that follows a size and is drawn again only when what it shows (its key) changes:
/// most frames reuse it, which on a software renderer costs far less than shading it again.
/// </summary>
sealed class KeyedTexture(bool filtered) : IDisposable
{
    RenderTexture2D _target;
    int _w, _h;
    ulong _key;
    bool _drawn;

    public ref readonly RenderTexture2D target => ref _target;
    public int width => _w;
    public int height => _h;

    /// <summary>Whether it must be drawn again to show <paramref name="key"/> at this size.</summary>
    public bool Stale(ulong key, int w, int h) => !_drawn || key != _key || w != _w || h != _h;

    /// <summary>Made again at this size where it differs; true when it was.</summary>
    public bool Fit(int w, int h)
    {
        if (w == _w && h == _h) return false;
        if (_w > 0) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(w, h);
        if (filtered)
        {
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        (_w, _h) = (w, h);
        _drawn = false;
        return true;
    }

    /// <summary>Starts drawing what <paramref name="key"/> stands for into it, at this size; end with EndTextureMode.</summary>
    public void Begin(ulong key, int w, int h)
    {
        Fit(w, h);
        _key = key;
        _drawn = true;
        BeginTextureMode(_target);
    }

    public void Dispose()
    {
        if (_w > 0) UnloadRenderTexture(_target);
        _w = _h = 0;
        _drawn = false;
    }
}
