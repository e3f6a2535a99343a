using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

internal static class ShaderLoad
{
    /// <summary>
    /// Compiles a shader; false when the driver refused it. raylib then hands back its default shader, which must
    /// never stand in for ours: each caller falls back to drawing without it.
    /// </summary>
    public static bool TryLoad(string vertex, string fragment, out Shader shader)
    {
        shader = LoadShaderFromMemory(vertex, fragment);
        return IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
    }
}
