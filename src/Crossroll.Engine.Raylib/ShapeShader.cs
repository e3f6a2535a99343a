using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// The UI's one shader: rounded rectangles, circles, rings and soft shadows drawn from their signed distance to the
/// edge, the alpha ramp one screen pixel wide wherever the shape is drawn, at any size and turn. A shape is one quad
/// in the same batch as everything else. rlgl makes every normal unit length, so the shape travels as ratios to
/// its half width: the normal's direction is (1, half height, corner radius) over the half width (its x negative
/// for a ring), the texture coordinates are the point from the centre over the half width, and the softness (or
/// the ring's width), in 256ths of the half width, rides on the x coordinate as a whole number of 16s. A zero
/// normal draws as raylib's default shader does (texture × colour), so icons and plain fills share the batch; the
/// normal (0, 1, 0) reads the texture as a distance field (text), its edge one screen pixel soft at any scale.
/// </summary>
internal static class ShapeShader
{
    /// <summary>The x texture coordinate carries the softness as a multiple of this.</summary>
    public const float Lane = 16f;
    /// <summary>Softness steps per half width.</summary>
    public const float Steps = 256f;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        float box(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            if (fragShape == vec3(0.0))
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
                return;
            }
            if (fragShape.x == 0.0)
            {
                // A glyph from a distance field: its alpha is 128/255 on the edge and moves 64/255 a field pixel.
                float d = (texture(texture0, fragTexCoord).a * 255.0 - 128.0) / 64.0;
                vec2 t = fragTexCoord * vec2(textureSize(texture0, 0));
                float perPixel = max(0.5 * (length(dFdx(t)) + length(dFdy(t))), 1e-4);
                float ink = clamp(0.5 + d / perPixel, 0.0, 1.0);
                finalColor = vec4(fragColor.rgb, fragColor.a * ink) * colDiffuse;
                return;
            }
            float ax = abs(fragShape.x);
            float aspect = fragShape.y / ax;
            float k = floor((fragTexCoord.x + 8.0) / 16.0);
            vec2 p = vec2(fragTexCoord.x - 16.0 * k, fragTexCoord.y);
            float param = k / 256.0;
            float r = min(fragShape.z / ax, min(1.0, aspect));
            float d = box(p, vec2(1.0, aspect), max(r, 0.0));
            float cover;
            if (fragShape.x < 0.0)
            {
                d = abs(d + param * 0.5) - param * 0.5;
                cover = clamp(0.5 - d / max(fwidth(d), 1e-6), 0.0, 1.0);
            }
            else if (param > 0.0) cover = 1.0 - smoothstep(-param, param, d);
            else cover = clamp(0.5 - d / max(fwidth(d), 1e-6), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * cover) * colDiffuse;
        }
        """;

    static Shader s_shader;
    static bool s_loaded, s_failed;

    /// <summary>False when the driver refused the shader: the painter then draws shapes as triangle fans.</summary>
    public static bool Available
    {
        get
        {
            if (!s_loaded && !s_failed) Load();
            return s_loaded;
        }
    }

    static void Load()
    {
        if (!ShaderLoad.TryLoad(Vertex, Fragment, out s_shader))
        {
            s_failed = true;
            Console.Error.WriteLine("Warning: the shape shader did not compile; the interface's edges are drawn as polygons.");
            return;
        }
        s_loaded = true;
    }

    public static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(s_shader);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        EndShaderMode();
    }

    internal static void Unload()
    {
        if (s_loaded) UnloadShader(s_shader);
        s_loaded = false;
        s_failed = false;
    }
}
