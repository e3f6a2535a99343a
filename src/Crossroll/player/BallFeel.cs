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
    // The break: chunks of the ball thrown up and out; they fall past the road's edge into the fade.
    public const int Shards = 18;
    const float ShardLife = 1.1f;
    const float ShardSize = 0.3f;
    const float ShardGravity = -22f;

    public Material ballMat = null!;
    public float radius = 0.5f;

    // A trail piece: its object, its own material and its age; side by side, as the trail steps them every frame.
    struct Piece
    {
        public SceneObject obj;
        public Material mat;
        public int topSlot;
        public float age;
    }

    readonly Piece[] _trail = new Piece[TrailPieces];
    int _next;
    float _sinceDrop;
    Vec3 _lastDrop;
    bool _dropped;
    float _squash;
    Vec3 _squashAxis;
    Vec3 _lastWay;
    readonly SceneObject[] _shards = new SceneObject[Shards];
    readonly Material[] _shardMats = new Material[Shards];
    readonly Vec3[] _shardVel = new Vec3[Shards];
    readonly Vec3[] _shardSpin = new Vec3[Shards];
    float _shardAge = ShardLife;
    Rgba _shardColour;
    // The look's own numbers; play's random sequence is never touched.
    XorShift32 _rng = new(0x6C8E9CF5u);
    MeshRenderer? _renderer;

    protected override void Start()
    {
        for (int i = 0; i < TrailPieces; i++)
        {
            var o = new SceneObject("trail") { localScale = Vec3.zero };
            var r = o.AddComponent<MeshRenderer>();
            r.shape = Shape.Box;
            var mat = new Material("Trail");
            // Only the top shows; the sides stay clear for good.
            mat.SetColor(Material.TopColor, Rgba.clear);
            mat.SetColor(Material.FrontColor, Rgba.clear);
            mat.SetColor(Material.LeftColor, Rgba.clear);
            r.sharedMaterial = mat;
            _trail[i] = new Piece { obj = o, mat = mat, topSlot = mat.ColorSlot(Material.TopColor), age = TrailLife };
        }
        for (int i = 0; i < Shards; i++)
        {
            var o = new SceneObject("shard") { localScale = Vec3.zero };
            var r = o.AddComponent<MeshRenderer>();
            r.shape = Shape.Box;
            _shardMats[i] = new Material("Shard");
            r.sharedMaterial = _shardMats[i];
            _shards[i] = o;
        }
        _renderer = GetComponent<MeshRenderer>();
    }

    /// <summary>The ball breaks where it stands: its chunks fly out in its colour.</summary>
    public void Break()
    {
        if (!PlayFeel.MotionOn) return;
        var p = transform.position;
        _shardColour = ballMat.GetColor(Material.Color);
        for (int i = 0; i < Shards; i++)
        {
            float a = 6.2832f * (i + Range(0f, 0.8f)) / Shards;
            float out_ = Range(2f, 5.5f);
            _shardVel[i] = new Vec3(MathF.Cos(a) * out_, Range(4f, 8f), MathF.Sin(a) * out_);
            _shardSpin[i] = new Vec3(Range(-720f, 720f), Range(-720f, 720f), Range(-720f, 720f));
            _shards[i].position = p + new Vec3(MathF.Cos(a) * 0.2f, Range(-0.15f, 0.15f), MathF.Sin(a) * 0.2f);
            _shards[i].localEulerAngles = new Vec3(Range(0f, 360f), Range(0f, 360f), 0f);
        }
        _shardAge = 0f;
        ShardStep(0f);
    }

    void ShardStep(float dt)
    {
        if (_shardAge >= ShardLife) return;
        _shardAge += dt;
        float k = 1f - Mathx.Clamp01(_shardAge / ShardLife);
        float s = _shardAge >= ShardLife ? 0f : ShardSize * MathF.Min(1f, 2.5f * k);
        var top = _shardColour;
        var front = new Rgba(top.r * 0.82f, top.g * 0.82f, top.b * 0.82f, 1f);
        var side = new Rgba(top.r * 0.68f, top.g * 0.68f, top.b * 0.68f, 1f);
        for (int i = 0; i < Shards; i++)
        {
            var o = _shards[i];
            var v = _shardVel[i];
            v = new Vec3(v.x, v.y + ShardGravity * dt, v.z);
            _shardVel[i] = v;
            o.position += v * dt;
            o.localEulerAngles += _shardSpin[i] * dt;
            o.localScale = new Vec3(s, s, s);
            _shardMats[i].SetColor(Material.TopColor, top);
            _shardMats[i].SetColor(Material.FrontColor, front);
            _shardMats[i].SetColor(Material.LeftColor, side);
        }
    }

    float Range(float min, float max) => _rng.Range(min, max);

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
        ShardStep(dt);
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
        bool show = PlayFeel.MotionOn && _renderer != null && _renderer.enabled;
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
        float size = 2f * radius * TrailSize;
        var pieces = _trail;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref var piece = ref pieces[i];
            float age = piece.age;
            if (age >= TrailLife) continue;
            piece.age = age += dt;
            if (age >= TrailLife)
            {
                piece.obj.localScale = Vec3.zero;
                piece.mat.SetColorAt(piece.topSlot, colour.WithAlpha(0f));
                continue;
            }
            // A live piece's age is above zero and under its life: its share of the life needs no clamp.
            float k = 1f - age / TrailLife;
            float s = size * (0.35f + 0.65f * k);
            piece.obj.localScale = new Vec3(s, 0.01f, s);
            piece.mat.SetColorAt(piece.topSlot, colour.WithAlpha(TrailAlpha * k));
        }
    }

    void Drop(Vec3 p)
    {
        int i = _next;
        _next = (_next + 1) % TrailPieces;
        _trail[i].age = 0f;
        // Each piece a hair higher than the one before, so overlapping pieces never fight for depth.
        _trail[i].obj.position = new Vec3(p.x, p.y - radius + TrailLift + 0.001f * i, p.z);
    }
}
