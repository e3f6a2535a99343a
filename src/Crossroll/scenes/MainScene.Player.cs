using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;

namespace Crossroll.Scenes;

public static partial class MainScene
{
    // Orthographic, looking down and a little to the right, so forward runs up the screen and the top, front
    // and left faces of every box show. 30 units of view height (17 across at 540x960) is what lets the junction
    // ahead show early: the width binds, on an 18-unit segment across the screen.
    const float CameraPitch = 50f;
    const float CameraYaw = 20f;
    const float CameraViewHeight = 30f;
    const float CameraDistance = 60f;
    static readonly Vec3 CameraLookAhead = Vec3.zero;
    // Measured over 8 seeds x 40 segments: the ball keeps a unit clear of every edge, and the junction ahead is in
    // view on 91 % of frames, 0.2 s into a segment on average and 0.6 s at worst (0.4 s and 1.1 s at 26 units).
    const float CameraFollowRate = 1.5f;
    // Below the road top the world melts into the sky: pieces waiting under the road (the highest, a sunk block,
    // tops out 4.5 under it) are gone, rising ones fade in, and the walls of the road fade down into the sky.
    const float FadeTop = 0.5f * Crossroll.Core.GameDefine.roadTall;
    const float FadeDepth = 3f;
    // A ground far under the road, seen only by the road's soft shadow on it: how high the road stands reads.
    const float GroundDepth = 16f;

    const float BallRadius = 0.5f;
    // On the road top (pieces are 4 tall, centred on y = 0).
    static readonly Vec3 BallStart = new(0f, 0.5f * Crossroll.Core.GameDefine.roadTall + BallRadius, 0f);
    // The shortest segment (9.5) then lasts 1.58 s: the next junction's blocks are up after 0.6 s and the fade
    // has settled by 0.8 s, which leaves a new player nearly 0.8 s to match the colour and tap.
    const float BallSpeed = 6f;
    // Rolls without sliding: one turn per circumference travelled.
    const float BallSpeedR = BallSpeed / (2f * MathF.PI * BallRadius) * 360f;
    const float BallFadeTime = 0.4f;

    internal static SceneObject BuildCamera()
    {
        var obj = new SceneObject("Main Camera") { localEulerAngles = new Vec3(CameraPitch, CameraYaw, 0f) };
        float pitch = CameraPitch * Mathx.Deg2Rad, yaw = CameraYaw * Mathx.Deg2Rad;
        var look = new Vec3(MathF.Cos(pitch) * MathF.Sin(yaw), -MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
        // CameraController keeps the offset from a ball standing at the start; aim at that ball.
        obj.position = BallStart + CameraLookAhead - look * CameraDistance;

        var camera = obj.AddComponent<Camera>();
        camera.orthographicSize = 0.5f * CameraViewHeight;
        camera.fadeTop = FadeTop;
        camera.fadeDepth = FadeDepth;
        camera.groundHeight = FadeTop - GroundDepth;
        camera.skyTop = Palette.SkyTop;
        camera.skyBottom = Palette.SkyBottom;
        obj.AddComponent<CameraController>().speed = CameraFollowRate;
        return obj;
    }

    internal static PlayerControl BuildBall()
    {
        var obj = new SceneObject("Ball") { position = BallStart, localScale = Vec3.one };
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.shape = Shape.Sphere;
        // The ball's soft shadow lies on the road's top.
        mesh.contactFloor = 0.5f * Crossroll.Core.GameDefine.roadTall;
        var material = mesh.material;
        material.name = "Ball";

        var feel = obj.AddComponent<BallFeel>();
        feel.ballMat = material;
        feel.radius = BallRadius;
        var ball = obj.AddComponent<PlayerControl>();
        obj.AddComponent<BallMark>();
        ball.speed = BallSpeed;
        ball.speedR = BallSpeedR;
        ball.playerMat = material;
        // The top colours of the two block triples: the ball is read against the blocks.
        ball.c1 = Palette.WarmTop;
        ball.c2 = Palette.CoolTop;
        ball.duration = BallFadeTime;
        return ball;
    }
}
