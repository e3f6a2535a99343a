using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>How the world's edges are smoothed.</summary>
public enum Antialias
{
    /// <summary>The world is drawn into a texture and copied to the window through an edge-smoothing pass
    /// (<see cref="EdgeSmoothing"/>): one read of the picture per pixel where a multisampled window shades,
    /// tests and resolves four samples for every pixel of every piece.</summary>
    Post,
    /// <summary>The window's own four samples per pixel (the driver's MSAA).</summary>
    Msaa4x,
    /// <summary>No smoothing (the bench's reference for what the others change).</summary>
    None,
}

/// <summary>
/// Smooths the world's edges after it is drawn: the scene goes into a texture the window's size, which is then
/// drawn over the window through a shader that finds where the picture's brightness jumps, follows the edge both
/// ways and blends across it as far as the pixel would be covered by a straight edge (the way FXAA does). The
/// interface is drawn after it, straight into the window: its shapes and text smooth their own edges.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Written for a software renderer as much as for a card: a branch there runs both ways for a block of pixels,
    // so every pixel pays for what any pays for, except a loop, which stops once no pixel of the block needs it.
    // So: the pixel and its four neighbours are read exactly (no filtering), the blend across the edge is a mix
    // with the neighbour already read (what a filtered read at that offset would give), and only the walk along
    // the edge, which edge pixels alone take, reads more.
    const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform ivec2 last;
        uniform int searchSteps;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // Off the picture reads its border: a read outside would be black, an edge all round the window.
        vec3 pixel(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb; }

        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            vec3 m = pixel(at);
            vec3 n = pixel(at + ivec2(0, 1));
            vec3 s = pixel(at - ivec2(0, 1));
            vec3 e = pixel(at + ivec2(1, 0));
            vec3 w = pixel(at - ivec2(1, 0));
            float lm = luma(m), ln = luma(n), ls = luma(s), le = luma(e), lw = luma(w);
            float lo = min(lm, min(min(ln, ls), min(le, lw)));
            float hi = max(lm, max(max(ln, ls), max(le, lw)));
            float range = hi - lo;
            bool edge = range >= max(0.0312, hi * 0.125);

            // Which way the edge runs: a jump across rows (north to south) is an edge along them.
            bool horizontal = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm);
            float l1 = horizontal ? ls : lw, l2 = horizontal ? ln : le;
            bool toFirst = abs(l1 - lm) >= abs(l2 - lm);
            float lEdge = 0.5 * (lm + (toFirst ? l1 : l2));
            float grad = 0.25 * max(abs(l1 - lm), abs(l2 - lm));

            // Walk along the edge both ways, reading the pixels on its two sides (the mean of the two is a filtered
            // read half a pixel off, without the filter), until the brightness leaves the edge's.
            ivec2 along = horizontal ? ivec2(1, 0) : ivec2(0, 1);
            ivec2 across = (horizontal ? ivec2(0, 1) : ivec2(1, 0)) * (toFirst ? -1 : 1);
            ivec2 p1 = at, p2 = at;
            float e1 = 0.0, e2 = 0.0, d1 = 0.0, d2 = 0.0;
            bool done1 = !edge, done2 = !edge;
            for (int i = 0; i < searchSteps && !(done1 && done2); i++)
            {
                int stride = i < 4 ? 1 : (i < 8 ? 2 : 4);
                if (!done1)
                {
                    p1 -= along * stride; d1 += float(stride);
                    e1 = 0.5 * (luma(pixel(p1)) + luma(pixel(p1 + across))) - lEdge;
                    done1 = abs(e1) >= grad;
                }
                if (!done2)
                {
                    p2 += along * stride; d2 += float(stride);
                    e2 = 0.5 * (luma(pixel(p2)) + luma(pixel(p2 + across))) - lEdge;
                    done2 = abs(e2) >= grad;
                }
            }
            // Blend only from the nearer end whose brightness moves the right way against this pixel's.
            bool good = ((d1 < d2 ? e1 : e2) < 0.0) != (lm < lEdge);
            float off = good ? 0.5 - min(d1, d2) / (d1 + d2) : 0.0;

            // A lone pixel unlike its neighbours is blended toward them.
            float sub = clamp(abs(0.25 * (ln + ls + le + lw) - lm) / max(range, 1e-4), 0.0, 1.0);
            sub = (-2.0 * sub + 3.0) * sub * sub;
            off = edge ? max(off, sub * sub * 0.75) : 0.0;

            vec3 side = horizontal ? (toFirst ? s : n) : (toFirst ? w : e);
            finalColor = vec4(mix(m, side, off), 1.0);
        }
        """;

    const int SearchSteps = 12;

    Shader _shader;
    bool _loaded, _failed;
    int _locLast;
    readonly int[] _last = new int[2];
    RenderTexture2D _target;
    int _w, _h;

    /// <summary>False when the driver refused the shader: the world is drawn straight into the window, unsmoothed.</summary>
    public bool Available
    {
        get
        {
            if (!_loaded && !_failed) Load();
            return _loaded;
        }
    }

    void Load()
    {
        if (!ShaderLoad.TryLoad(Vertex, Fragment, out _shader))
        {
            _failed = true;
            Console.Error.WriteLine("Warning: the edge smoothing shader did not compile; edges are drawn unsmoothed.");
            return;
        }
        _locLast = GetShaderLocation(_shader, "last");
        // A bound the compiler cannot see, so the walk stays a loop (unrolled, every pixel would pay for all of it).
        SetShaderValue(_shader, GetShaderLocation(_shader, "searchSteps"), SearchSteps, ShaderUniformDataType.Int);
        _loaded = true;
    }

    /// <summary>The world is drawn into the texture from here (it follows the window's size) until <see cref="End"/>.</summary>
    public void Begin()
    {
        int w = Math.Max(1, GetRenderWidth()), h = Math.Max(1, GetRenderHeight());
        if (w != _w || h != _h)
        {
            if (_w > 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(w, h);
            _w = w;
            _h = h;
            _last[0] = w - 1;
            _last[1] = h - 1;
            SetShaderValue(_shader, _locLast, _last, ShaderUniformDataType.IVec2);
        }
        BeginTextureMode(_target);
    }

    /// <summary>The texture's size, its drawing space while it is the target.</summary>
    public int width => _w;
    public int height => _h;

    /// <summary>Back to the window, and the world copied over all of it through the smoothing pass.</summary>
    public void End()
    {
        EndTextureMode();
        // Every pixel is written: nothing under it needs reading.
        Blending.Use(false);
        BeginShaderMode(_shader);
        // The texture is the window's size, read pixel for pixel where the pass is drawn (its rows run bottom up
        // as the window's do: drawn flipped, the quad's corners meet them).
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()),
            System.Numerics.Vector2.Zero, 0f, Color.White);
        EndShaderMode();
        Blending.Use(true);
    }

    public void Dispose()
    {
        if (_w > 0) UnloadRenderTexture(_target);
        if (_loaded) UnloadShader(_shader);
        _w = _h = 0;
        _loaded = false;
    }
}
