using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>How the world's edges are smoothed.</summary>
public enum Antialias
{
    /// <summary>The world is drawn into a texture, copied to the window, and its pieces' edges smoothed where they
    /// lie (<see cref="EdgeSmoothing"/>): a copy and two reads per edge pixel, where a multisampled window shades,
    /// tests and resolves four samples for every pixel of every piece.</summary>
    Post,
    /// <summary>The window's own four samples per pixel (the driver's MSAA).</summary>
    Msaa4x,
    /// <summary>No smoothing (the bench's reference for what the others change).</summary>
    None,
}

/// <summary>
/// Smooths the world's edges after it is drawn, from where they are rather than from the picture: the scene goes
/// into a texture the window's size and is copied to the window as drawn; then thin strips are drawn along the
/// edges of the pieces (<see cref="EdgeStrips"/>: the outlines the scene renderer projected), and at each pixel
/// whose centre lies within half a pixel of an edge the pass mixes the pixel with its neighbour across the edge by
/// how much of the pixel lies past it, as a straight edge would cover it. Nowhere else is touched. The interface is
/// drawn after it, straight into the window: its shapes and text smooth their own edges.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    // The strip's texture coordinates: x is the signed distance from the pixel's centre to the edge along the axis
    // the blend runs (linear over the strip, so the interpolation gives it exactly), y which axis that is.
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 edge;
        void main()
        {
            edge = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Pixels the edge does not cross are left as copied; a block of them all is skipped whole on a software renderer.
    const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform ivec2 last;
        in vec2 edge;
        out vec4 finalColor;
        void main()
        {
            float t = edge.x;
            if (abs(t) >= 0.5) discard;
            ivec2 at = ivec2(gl_FragCoord.xy);
            ivec2 axis = edge.y > 0.5 ? ivec2(1, 0) : ivec2(0, 1);
            // Off the picture reads its border: a read outside would be black.
            ivec2 across = clamp(at + (t < 0.0 ? -axis : axis), ivec2(0), last);
            vec3 m = texelFetch(texture0, at, 0).rgb;
            vec3 o = texelFetch(texture0, across, 0).rgb;
            finalColor = vec4(mix(m, o, 0.5 - abs(t)), 1.0);
        }
        """;

    Shader _shader;
    bool _loaded, _failed;
    int _locLast;
    readonly int[] _last = new int[2];
    readonly KeyedTexture _target = new(filtered: false);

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
        _loaded = true;
    }

    /// <summary>The world is drawn into the texture from here (it follows the window's size) until <see cref="End"/>.</summary>
    public void Begin()
    {
        int w = Math.Max(1, GetRenderWidth()), h = Math.Max(1, GetRenderHeight());
        if (_target.Fit(w, h))
        {
            _last[0] = w - 1;
            _last[1] = h - 1;
            SetShaderValue(_shader, _locLast, _last, ShaderUniformDataType.IVec2);
        }
        BeginTextureMode(_target.target);
    }

    /// <summary>While the texture is the target: its colour copied from <paramref name="from"/>, of its size.</summary>
    public void Fill(in RenderTexture2D from) => FramebufferCopy.Copy(from.Id, _target.target.Id, _target.width, _target.height, _target.target.Id);

    /// <summary>The texture's size, its drawing space while it is the target.</summary>
    public int width => _target.width;
    public int height => _target.height;

    /// <summary>
    /// Back to the window: the world copied over all of it as drawn, then the smoothing pass over the strips along
    /// its edges (<paramref name="edges"/>, in the texture's pixels), reading the copy's source.
    /// </summary>
    public void End(EdgeStrips edges)
    {
        EndTextureMode();
        // The driver's own copy, pixel for pixel (both have their rows bottom up).
        FramebufferCopy.Copy(_target.target.Id, 0, _target.width, _target.height, 0);
        float sw = GetScreenWidth(), sh = GetScreenHeight();
        // Every strip pixel is written whole: nothing under it needs reading.
        Blending.Use(false);
        if (edges.count > 0)
        {
            BeginShaderMode(_shader);
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(_target.target.Texture.Id);
            edges.Draw(sw, sh);
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            EndShaderMode();
        }
        Blending.Use(true);
    }

    public void Dispose()
    {
        _target.Dispose();
        if (_loaded) UnloadShader(_shader);
        _loaded = false;
    }
}
