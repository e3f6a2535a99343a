using System.Numerics;
using Crossroll.Engine;
using Crossroll.Engine.Raylib;

namespace Crossroll.Tests.Desktop;

/// <summary>
/// The world's light: a face's shade comes from the way it points, so a turned piece is shaded as an unturned one
/// facing the same way; the far ground takes each road piece's soft shadow down the key light, wherever the piece is.
/// </summary>
public sealed class LightTests
{
    static readonly Rgba Top = Rgba.Hex("#F7F3EC"), Front = Rgba.Hex("#D8D0C4"), Side = Rgba.Hex("#BDB3A5");

    // A road piece's connector swings between the exits: turned a quarter or half round, its faces swap places.
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(-90f)]
    public void A_turned_box_shows_each_way_in_the_shade_an_unturned_box_has_there(float yaw)
    {
        var engineWorld = Matrix4x4.CreateScale(3f, 4f, 1.5f) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(5f, 0f, 2f);
        var world = WorldSpace.ToRaylib(engineWorld);
        var seen = new Dictionary<string, Rgba>();
        for (int f = 0; f < 6; f++)
        {
            var c = ShapeDrawer.FaceColor(world, f, Top, Front, Side);
            // Which way the face points now, in the engine's world.
            var local = f switch { 0 => Vector3.UnitY, 1 => -Vector3.UnitY, 2 => -Vector3.UnitZ, 3 => Vector3.UnitZ, 4 => -Vector3.UnitX, _ => Vector3.UnitX };
            var n = Vector3.TransformNormal(local, Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f));
            string way = n.Y > 0.5f ? "up" : n.Y < -0.5f ? "down" : n.Z < -0.5f ? "toward the viewer" : n.X < -0.5f ? "left" : n.X > 0.5f ? "right" : "away";
            seen[way] = c;
        }
        Near(Top, seen["up"]);
        Near(Front, seen["toward the viewer"]);
        Near(Side, seen["left"]);
        // The ways no camera of the game sees are darker still, never lighter than the side.
        foreach (var way in new[] { "right", "away", "down" })
            Assert.True(seen[way].r < Side.r && seen[way].g < Side.g && seen[way].b < Side.b, $"{way} is {seen[way]}");
    }

    static void Near(Rgba want, Rgba got)
    {
        Assert.True(MathF.Abs(want.r - got.r) < 1e-3f && MathF.Abs(want.g - got.g) < 1e-3f && MathF.Abs(want.b - got.b) < 1e-3f && got.a == want.a,
            $"expected {want}, got {got}");
    }

    static Matrix4x4 Piece(float x, float y, float z, float yaw = 0f) => WorldSpace.ToRaylib(
        Matrix4x4.CreateScale(1.5f, 4f, 9f) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, y, z));

    static (Vector3[] inner, Vector3[] outer) Shadow(in Matrix4x4 m, float groundY = -14f)
    {
        var inner = new Vector3[4];
        var outer = new Vector3[4];
        Assert.True(ShapeDrawer.GroundShadowOutline(m, groundY, inner, outer));
        return (inner, outer);
    }

    // The road moves (the camera follows it, pieces rise and sink): its shadow on the ground goes with it, lies down
    // the light from it (away from where the light comes from), the further the higher the piece, and its soft rim
    // widens with the drop.
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(33f)]
    public void The_ground_shadow_follows_its_piece_lies_down_the_light_and_softens_with_height(float yaw)
    {
        var (a, aRim) = Shadow(Piece(0f, 0f, 0f, yaw));
        var (moved, _) = Shadow(Piece(7f, 0f, -20f, yaw));
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(a[i].X + 7f, moved[i].X, 3);
            Assert.Equal(a[i].Z + 20f, moved[i].Z, 3); // raylib's z is the engine's turned round
            Assert.Equal(-14f, a[i].Y, 4);
        }

        var (high, highRim) = Shadow(Piece(0f, 3f, 0f, yaw));
        var shift = Centre(high) - Centre(a);
        var towardLight = new Vector3(KeyLight.Direction.X, 0f, KeyLight.Direction.Z);
        Assert.True(Vector3.Dot(shift, towardLight) < 0f, $"raised, the shadow moved {shift}, toward the light");
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(shift), Vector3.Normalize(towardLight)).Length(), 3);
        var (higher, _) = Shadow(Piece(0f, 6f, 0f, yaw));
        Assert.Equal(2f * shift.Length(), (Centre(higher) - Centre(a)).Length(), 2);

        // Under its top, down the light: the top's centre cast lies inside the full part of the shadow.
        var topCentre = Vector3.Transform(new Vector3(0f, 0.5f, 0f), Piece(0f, 0f, 0f, yaw));
        var cast = topCentre - towardLight / KeyLight.Direction.Y * (topCentre.Y + 14f);
        Assert.True(Vector3.Distance(cast with { Y = -14f }, Centre(a)) < 1e-3f);
        Assert.True(Vector3.Distance(aRim[0], a[0]) < Vector3.Distance(highRim[0], high[0]), "the rim does not widen with the drop");
    }

    static Vector3 Centre(Vector3[] q) => 0.25f * (q[0] + q[1] + q[2] + q[3]);

    [Fact]
    public void A_piece_under_the_ground_casts_nothing_and_a_sinking_piece_takes_its_shadow_with_it()
    {
        Span<Vector3> inner = stackalloc Vector3[4], outer = stackalloc Vector3[4];
        Assert.False(ShapeDrawer.GroundShadowOutline(Piece(0f, -20f, 0f), -14f, inner, outer));
        // The shadow's strength is what the fade leaves of its piece: whole at the fade's top, gone at its foot.
        const float top = 2f, depth = 3f;
        Assert.Equal(0f, SceneRenderer.FadeAmount(top, top, depth));
        Assert.Equal(0f, SceneRenderer.FadeAmount(top + 1f, top, depth));
        Assert.Equal(1f, SceneRenderer.FadeAmount(SceneRenderer.FadeFoot(top, depth), top, depth), 4);
        float last = 0f;
        for (float y = top; y >= top - depth; y -= 0.25f)
        {
            float k = SceneRenderer.FadeAmount(y, top, depth);
            Assert.True(k >= last, $"the fade goes back at {y}");
            last = k;
        }
    }
}
