using System.Numerics;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Tests.Support;
using Crossroll.Track;
using Crossroll.UI;

namespace Crossroll.Tests.Player;

/// <summary>
/// The booted game with play started directly on the ball, as the start screen does it, and a record of the
/// segments begun, the points scored and the falls, each with the game time it happened at.
/// </summary>
sealed class BallRun
{
    public const string LevelKey = "CurrPlayLevelKey";
    // Past the level table a level never ends, so long runs are not cut short by the clear screen.
    public const int EndlessLevel = 60;

    public readonly record struct Segment(float time, Vec3 from, Vec3 to)
    {
        public Vec3 direction => (to - from).normalized;
    }

    public TestGame Game { get; }
    public List<Segment> Segments { get; } = new();
    public List<float> Points { get; } = new();
    public List<float> Falls { get; } = new();
    public List<float> GameOvers { get; } = new();
    public SilentAudioDevice Audio { get; }

    int _lastScore;

    BallRun(TestGame game)
    {
        Game = game;
        Audio = (SilentAudioDevice)AudioDevice.Current;
        Audio.recordPlays = true;
        GameEvents.SegmentBegun += (from, to) => Segments.Add(new Segment(Time.time, from, to));
        GameEvents.FallStarted += () => Falls.Add(Time.time);
        GameEvents.GameOverShown += (_, _) => GameOvers.Add(Time.time);
    }

    public static BallRun Boot(int seed = 1, int level = EndlessLevel)
    {
        var run = new BallRun(TestGame.Boot(seed, p => p.SetInt(LevelKey, level)));
        run.Game.Step();
        return run;
    }

    public PlayerControl Ball => MainObjControl.Instant.playerCrt;
    public RoadControl Road => MainObjControl.Instant.roadCrt;
    public ArrowControl Arrows => MainObjControl.Instant.arrowCrt;
    public CameraController Cam => MainObjControl.Instant.camCrt;
    public int Score => MainCanvas.Main.inGameScript.scoreInt;
    public Rgba BallColor => Ball.playerMat.GetColor(Material.Color);
    public bool BallShown => Ball.GetComponent<MeshRenderer>()!.enabled;

    /// <summary>What the start screen does when play begins.</summary>
    public void Start()
    {
        MainState.state = MainState.State.Ingame;
        Ball.StartCoroutine(Ball.Go());
        Cam.allow = true;
        _lastScore = Score;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Game.Step();
            Track();
        }
    }

    /// <summary>Steps until the condition holds after a frame; fails after maxFrames.</summary>
    public void RunUntil(string what, Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), $"Timed out waiting until {what}");
    }

    /// <summary>Steps one frame at a time, calling <paramref name="each"/> after every frame, until the condition holds.</summary>
    public void RunUntil(string what, Func<bool> condition, Action each, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
            each();
        }
        Assert.True(condition(), $"Timed out waiting until {what}");
    }

    void Track()
    {
        int s = Score;
        for (; _lastScore < s; _lastScore++) Points.Add(Time.time);
        if (s < _lastScore) _lastScore = s;
    }

    // Once a segment has begun the road has advanced: [0] is the junction ahead and [1] the point after it.
    public Vec3 JunctionAhead => Road.listPointActive[0];
    public Vec3 WayOnAhead => (Road.listPointActive[1] - Road.listPointActive[0]).normalized;

    /// <summary>Swings the arrow at the junction ahead onto the road's continuation (or, wrong, onto the branch).</summary>
    public void Steer(bool right)
    {
        bool along = Arrows.GetDirect() == WayOnAhead;
        if (along != right) Arrows.RotateArrowManue();
        Assert.Equal(right, Arrows.GetDirect() == WayOnAhead);
    }

    /// <summary>Steers every junction right (or wrong) as soon as its arrow has been placed.</summary>
    public Action SteerEach(bool right)
    {
        int seen = Segments.Count;
        return () =>
        {
            if (Segments.Count == seen || Ball.isGameover) return;
            seen = Segments.Count;
            Steer(right);
        };
    }

    public int Plays(string clip) => Audio.played.Count(n => n == clip);

    public static Vec3 Rotated(SceneObject obj, Vec3 local) =>
        Vec3Of(Vector3.Transform(new Vector3(local.x, local.y, local.z), obj.rotation));

    static Vec3 Vec3Of(Vector3 v) => new(v.X, v.Y, v.Z);

    public static bool Near(Vec3 a, Vec3 b, float tolerance = 1e-3f) => (a - b).magnitude <= tolerance;

    public static bool Near(Rgba a, Rgba b, float tolerance = 1e-5f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance && MathF.Abs(a.a - b.a) <= tolerance;

    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
}
