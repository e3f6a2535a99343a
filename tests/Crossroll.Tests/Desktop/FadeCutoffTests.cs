using System.Numerics;
using Crossroll.Engine.Raylib;
using Crossroll.Scenes;

namespace Crossroll.Tests.Desktop;

/// <summary>Boxes wholly under the height fade's foot are skipped; any box still showing above it is drawn.</summary>
public sealed class FadeCutoffTests
{
    [Theory]
    // centre y, height, turned 90° about x (so its depth stands up), drawn
    [InlineData(-0.55f, 1f, false, true)]   // top 0.05 above the foot: still fading, drawn
    [InlineData(-0.45f, 0.1f, false, true)]
    [InlineData(1.5f, 4f, false, true)]     // a road piece
    [InlineData(-1.55f, 1f, false, false)]  // top 0.05 under the foot: gone
    [InlineData(-6f, 4f, false, false)]     // a sunk block
    [InlineData(-1.2f, 0.1f, true, true)]   // flat, but turned up: its unit depth is its height now
    [InlineData(-1.6f, 0.1f, true, false)]
    public void A_box_is_drawn_while_any_of_it_stands_above_the_fades_foot(float y, float height, bool turned, bool drawn)
    {
        Crossroll.Tests.Support.CleanEngine.Reset();
        var cam = MainScene.BuildCamera().GetComponent<Crossroll.Engine.Camera>()!;
        float foot = SceneRenderer.FadeFoot(cam.fadeTop, cam.fadeDepth);
        Assert.Equal(-1f, foot); // the play scene's: road top 2, three units deep
        var world = Matrix4x4.CreateScale(1f, height, 1f)
            * (turned ? Matrix4x4.CreateRotationX(MathF.PI / 2f) : Matrix4x4.Identity)
            * Matrix4x4.CreateTranslation(0f, y, 0f);
        Assert.Equal(drawn, SceneRenderer.BoxTop(world) > foot);
    }
}
