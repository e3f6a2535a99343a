using Crossroll.Engine;
using Crossroll.Player;

namespace Crossroll.Scenes;

public static partial class MainScene
{
    // Orthographic, looking down and a little to the right, so forward runs up the screen and the top, front
    // and left faces of every box show; 26 units of view height (14.6 across) hold the junction ahead and
    // usually the one after it.
    const float CameraPitch = 52f;
    const float CameraYaw = 17f;
    const float CameraViewHeight = 26f;
    const float CameraDistance = 60f;
    // The view centres a little ahead of the followed point, so more road shows ahead of the ball than behind.
    static readonly Vec3 CameraLookAhead = new(0f, 0f, 3f);
    // The view leads towards the junction ahead but never so far that the ball leaves it: at 1.1 the ball stays
    // in view on an 18-unit segment across the screen, and the junction ahead shows about 0.3 s into a segment.
    const float CameraFollowRate = 1.1f;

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
        obj.AddComponent<CameraController>().speed = CameraFollowRate;
        return obj;
    }

    internal static PlayerControl BuildBall()
    {
        var obj = new SceneObject("Ball") { position = BallStart, localScale = Vec3.one };
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.shape = Shape.Sphere;
        var material = mesh.material;
        material.name = "Ball";

        var ball = obj.AddComponent<PlayerControl>();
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
