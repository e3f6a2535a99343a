using System.Numerics;
using Raylib_cs;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// The one crossing between the engine's left-handed world (x right, y up, z forward) and raylib's right-handed
/// one: z changes sign. Everything drawn goes through here, so the picture is the same and nothing is mirrored.
/// </summary>
internal static class WorldSpace
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine local-to-world matrix (row vectors) as a local-to-raylib-world matrix.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engineWorld) => engineWorld * FlipZ;

    /// <summary>
    /// Whether triangles listed the engine's way (the normal from the listing order points out of the
    /// surface) must be listed the other way round to face out in raylib under <paramref name="raylibWorld"/>.
    /// </summary>
    public static bool ReversesWinding(in Matrix4x4 raylibWorld) =>
        raylibWorld.M11 * (raylibWorld.M22 * raylibWorld.M33 - raylibWorld.M23 * raylibWorld.M32)
        - raylibWorld.M12 * (raylibWorld.M21 * raylibWorld.M33 - raylibWorld.M23 * raylibWorld.M31)
        + raylibWorld.M13 * (raylibWorld.M21 * raylibWorld.M32 - raylibWorld.M22 * raylibWorld.M31) < 0f;

    /// <summary>raylib's orthographic camera for an engine camera: it looks along its object's local +z.</summary>
    public static Camera3D ToRaylib(Camera cam, bool shifted = false)
    {
        var world = cam.gameObject.worldMatrix;
        var pos = new Vector3(world.M41, world.M42, world.M43);
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, world));
        if (shifted)
        {
            var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, world));
            pos += right * cam.viewShift.x + up * cam.viewShift.y;
        }
        return new Camera3D
        {
            Position = ToRaylib(pos),
            Target = ToRaylib(pos + forward),
            Up = ToRaylib(up),
            // raylib's orthographic FovY is the full view height; the engine's size is half of it.
            FovY = cam.orthographicSize * 2f,
            Projection = CameraProjection.Orthographic,
        };
    }
}
