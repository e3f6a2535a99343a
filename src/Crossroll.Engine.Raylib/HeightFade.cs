using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// The world's height fade: a shader that mixes every fragment below the camera's fade top toward the sky colour
/// at that pixel, read from a small copy of the sky. The sky is a smooth gradient, so a copy at a quarter of the
/// window's size and bilinear reads match it. The copy is drawn again only when the sky on screen changed (its
/// shape in pixels, its colours, the window's size): most frames read the last one and draw nothing for it.
/// </summary>
internal sealed class HeightFade : IDisposable
{
    // The sky copy's size is the window's over this, so its shape (and the 3D view's aspect in it) matches.
    const int SkyDivisor = 4;
    // The texture unit the sky copy sits on; rlgl's batches only use unit 0 and the units a shader registers.
    const int SkyUnit = 1;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        out float worldY;
        void main()
        {
            fragColor = vertexColor;
            worldY = vertexPosition.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec4 fragColor;
        in float worldY;
        uniform sampler2D sky;
        uniform vec2 screenSize;
        uniform float fadeTop;
        uniform float fadeDepth;
        out vec4 finalColor;
        void main()
        {
            float k = clamp((fadeTop - worldY) / fadeDepth, 0.0, 1.0);
            k = k * (2.0 - k);
            vec3 s = texture(sky, gl_FragCoord.xy / screenSize).rgb;
            finalColor = vec4(mix(fragColor.rgb, s, k), fragColor.a);
        }
        """;

    // The far ground's shadows: the sky at this pixel, multiplied toward the shadow's tint by its strength (never
    // lighter than the sky in any channel, so keeping the smaller value joins shadows). A shader of its own: a
    // branch in the fade's would be paid by every fragment of the world on a software renderer.
    const string GroundFragment = """
        #version 330
        in vec4 fragColor;
        uniform sampler2D sky;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main()
        {
            vec3 g = texture(sky, gl_FragCoord.xy / screenSize).rgb;
            finalColor = vec4(g * mix(vec3(1.0), fragColor.rgb, fragColor.a), 1.0);
        }
        """;

    Shader _shader, _ground;
    bool _loaded, _failed, _groundLoaded;
    int _locSky, _locScreen, _locTop, _locDepth, _locGroundScreen;
    readonly KeyedTexture _sky = new(filtered: true);

    /// <summary>False when the graphics driver refused the shader: the world is then drawn without the fade.</summary>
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
            Console.Error.WriteLine("Warning: the height fade shader did not compile; hidden pieces stay drawn.");
            return;
        }
        _locSky = GetShaderLocation(_shader, "sky");
        _locScreen = GetShaderLocation(_shader, "screenSize");
        _locTop = GetShaderLocation(_shader, "fadeTop");
        _locDepth = GetShaderLocation(_shader, "fadeDepth");
        SetShaderValue(_shader, _locSky, SkyUnit, ShaderUniformDataType.Int);
        _loaded = true;
        if (ShaderLoad.TryLoad(Vertex, GroundFragment, out _ground))
        {
            SetShaderValue(_ground, GetShaderLocation(_ground, "sky"), SkyUnit, ShaderUniformDataType.Int);
            _locGroundScreen = GetShaderLocation(_ground, "screenSize");
            _groundLoaded = true;
        }
    }

    /// <summary>Whether the copy must be drawn again for a sky of this key (see <see cref="BeginSky"/>).</summary>
    public bool SkyChanged(ulong key)
    {
        var (w, h) = CopySize();
        return _sky.Stale(key, w, h);
    }

    static (int w, int h) CopySize() =>
        (Math.Max(1, (GetRenderWidth() + SkyDivisor - 1) / SkyDivisor), Math.Max(1, (GetRenderHeight() + SkyDivisor - 1) / SkyDivisor));

    /// <summary>Starts drawing into the sky copy, resized to follow the window; draw the sky, then call <see cref="EndSky"/>.</summary>
    public void BeginSky(ulong key)
    {
        var (w, h) = CopySize();
        _sky.Begin(key, w, h);
    }

    public static void EndSky() => EndTextureMode();

    /// <summary>The sky copy's size in pixels (its 2D drawing space while it is the target).</summary>
    public int skyWidth => _sky.width;
    public int skyHeight => _sky.height;

    /// <summary>Everything drawn until <see cref="End"/> fades with height.</summary>
    public void Begin(float top, float depth)
    {
        Rlgl.DrawRenderBatchActive();
        var screen = new System.Numerics.Vector2(GetRenderWidth(), GetRenderHeight());
        SetShaderValue(_shader, _locScreen, screen, ShaderUniformDataType.Vec2);
        if (_groundLoaded) SetShaderValue(_ground, _locGroundScreen, screen, ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _locTop, top, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locDepth, MathF.Max(depth, 1e-3f), ShaderUniformDataType.Float);
        Rlgl.ActiveTextureSlot(SkyUnit);
        Rlgl.EnableTexture(_sky.target.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        BeginShaderMode(_shader);
    }

    // OpenGL's blend equation that keeps the smaller of the drawn and the present value, channel by channel.
    const int BlendMin = 0x8007, One = 1;

    /// <summary>
    /// Between <see cref="Begin"/> and <see cref="End"/>: what is drawn until <see cref="EndGround"/> is the far
    /// ground's shadows, each the sky at its pixel multiplied toward its colour by its alpha; overlapping ones keep the
    /// darkest, so shadows join without doubling. Draw them before anything else of the world, over the sky alone.
    /// </summary>
    public bool BeginGround()
    {
        if (!_groundLoaded) return false;
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(_ground);
        Rlgl.SetBlendFactors(One, One, BlendMin);
        Rlgl.SetBlendMode(BlendMode.Custom);
        return true;
    }

    public void EndGround()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        BeginShaderMode(_shader);
    }

    public void End()
    {
        EndShaderMode();
        Rlgl.ActiveTextureSlot(SkyUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        _sky.Dispose();
        if (_loaded) UnloadShader(_shader);
        if (_groundLoaded) UnloadShader(_ground);
        _groundLoaded = false;
        _loaded = false;
    }
}
