using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Player;

/// <summary>
/// The ball's look in motion: a short fading trail on the road in its current colour, and a small squash on each
/// turn. Drawn only: the trail pieces are pooled objects of their own and the squash touches nothing but the
/// ball's scale, which no rule reads.
/// </summary>
public sealed class BallFeel : Component
{
    // ---- tuning ----
    public const int TrailPieces = 14;
    const float TrailEvery = 0.025f;     // seconds between drops
    const float TrailLife = 0.3f;
    const float TrailSize = 0.8f;        // of the ball's diameter, at the drop
    const float TrailAlpha = 0.5f;
    const float TrailLift = 0.012f;      // over the road top, so it never fights the road for depth
    const float SquashTime = 0.16f;
    const float Squash = 0.2f;

    public Material ballMat = null!;
    public float radius = 0.5f;

    readonly SceneObject[] _trail = new SceneObject[TrailPieces];
    readonly Material[] _trailMats = new Material[TrailPieces];
    readonly float[] _age = new float[TrailPieces];
    int _next;
    float _sinceDrop;
    Vec3 _lastDrop;
    bool _dropped;
    float _squash;
    Vec3 _squashAxis;
    Vec3 _lastWay;

    protected override void Start()
    {
        for (int i = 0; i < TrailPieces; i++)
        {
            var o = new SceneObject("trail") { localScale = Vec3.zero };
            var r = o.AddComponent<MeshRenderer>();
            r.shape = Shape.Box;
            _trailMats[i] = new Material("Trail");
            r.sharedMaterial = _trailMats[i];
            _trail[i] = o;
            _age[i] = TrailLife;
        }
    }

    /// <summary>A segment begins along <paramref name="way"/>, rolling about <paramref name="axis"/>.</summary>
    public void Turned(Vec3 way, Vec3 axis)
    {
        bool turn = _lastWay != Vec3.zero && way != _lastWay;
        _lastWay = way;
        if (!turn || !PlayFeel.MotionOn) return;
        _squash = SquashTime;
        _squashAxis = new Vec3(MathF.Abs(axis.x), MathF.Abs(axis.y), MathF.Abs(axis.z));
    }

    /// <summary>The ball is gone (burst) or back: the trail stops dropping and the squash ends.</summary>
    public void Stop()
    {
        _squash = 0f;
        _dropped = false;
        transform.localScale = Vec3.one;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        SquashStep(dt);
        TrailStep(dt);
    }

    // Stretched along the rolling axis and pressed in across it: rolling about that axis leaves the shape as it is.
    void SquashStep(float dt)
    {
        if (_squash <= 0f) return;
        _squash = MathF.Max(0f, _squash - dt);
        float k = MathF.Sin(MathF.PI * (1f - _squash / SquashTime)) * Squash;
        var a = _squashAxis;
        transform.localScale = Vec3.one + a * k - (Vec3.one - a) * (0.5f * k);
    }

    void TrailStep(float dt)
    {
        var renderer = GetComponent<MeshRenderer>();
        bool show = PlayFeel.MotionOn && renderer != null && renderer.enabled;
        var p = transform.position;
        _sinceDrop += dt;
        if (show && _sinceDrop >= TrailEvery)
        {
            _sinceDrop = 0f;
            // Only a rolling ball leaves a trail.
            if (_dropped && (p - _lastDrop).magnitude > 0.02f) Drop(p);
            _lastDrop = p;
            _dropped = true;
        }
        var colour = ballMat.GetColor(Material.Color);
        for (int i = 0; i < TrailPieces; i++)
        {
            if (_age[i] >= TrailLife) continue;
            _age[i] += dt;
            float k = 1f - Mathx.Clamp01(_age[i] / TrailLife);
            float s = 2f * radius * TrailSize * (0.35f + 0.65f * k);
            var o = _trail[i];
            o.localScale = _age[i] >= TrailLife ? Vec3.zero : new Vec3(s, 0.01f, s);
            _trailMats[i].SetColor(Material.TopColor, colour.WithAlpha(TrailAlpha * k));
            _trailMats[i].SetColor(Material.FrontColor, Rgba.clear);
            _trailMats[i].SetColor(Material.LeftColor, Rgba.clear);
        }
    }

    void Drop(Vec3 p)
    {
        int i = _next;
        _next = (_next + 1) % TrailPieces;
        _age[i] = 0f;
        // Each piece a hair higher than the one before, so overlapping pieces never fight for depth.
        _trail[i].position = new Vec3(p.x, p.y - radius + TrailLift + 0.001f * i, p.z);
    }
}
