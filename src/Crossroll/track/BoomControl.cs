using System.Collections;
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Track;

/// <summary>The pool of burst effects. A finished burst keeps its object and waits with shrunken pieces.</summary>
public sealed class BoomControl : Component
{
    public Template boomTemplate = null!;
    /// <summary>Finished bursts ready for reuse, taken from the end.</summary>
    public Pool<SceneObject> listBoom = new("burst");
    /// <summary>Bursts made at wake, switched off, for when the pool is empty: as many as ever play at once, so play
    /// makes none.</summary>
    public int spareBursts;
    SpareCopies _spares = null!;

    protected override void Awake() => _spares = new SpareCopies(boomTemplate, spareBursts);

    public SceneObject GetBoom() => listBoom.TryTakeLast(out var boom) ? boom : _spares.Take();

    public void SetBoom(SceneObject boom) => listBoom.GiveBack(boom);

    public void ShowBoom(SceneObject trans) => GetBoom().GetComponent<BrelvoMest>()!.Boom(trans);

    public void ShowPlayerBoom(bool isLeft, Material blockMat) => GetBoom().GetComponent<BrelvoMest>()!.PlayerBoom(isLeft, blockMat);
}

/// <summary>One burst: twelve flat pieces fly out from the centre in the object's local x–y plane and shrink away.</summary>
public sealed class BrelvoMest : Component
{
    public const int Pieces = 12;
    const int Columns = 4;
    const int Rows = 3;
    // A block across a forward segment is this wide in x; it bursts facing the camera.
    const float ForwardBlockWidth = 1.2f;
    // How long a burst waits, in units of its flight, before it rejoins the pool.
    const float ReturnFactor = 1.2f;
    // The ball breaks bigger than a block: larger pieces flung further, from the same random speeds.
    static readonly Vec3 PlayerScale = new(1.4f, 1.4f, 0.45f);
    const float PlayerSpread = 1.5f;
    const float PlayerLife = 1.6f;       // of a block burst's flight

    /// <summary>Rows of four: entry 4 × row + column.</summary>
    public SceneObject[] listTrans = new SceneObject[Pieces];
    public Material boomMat = null!;
    public float duration;
    public float speedMin;
    public float speedMax;
    public Vec3 scale = new(0.25f, 0.33f, 1f);
    public Vec3 R = new(0f, 90f, 0f);
    /// <summary>How far the pieces fly, as a factor of their speed.</summary>
    public float spread = 1f;
    Vec3 _blockScale;
    float _blockDuration;
    bool _scaleKept;

    public void Boom(SceneObject trans)
    {
        KeepScale();
        transform.position = trans.position;
        // A burst that last broke the ball takes a block's size again.
        transform.localScale = _blockScale;
        spread = 1f;
        duration = _blockDuration;
        transform.eulerAngles = trans.localScale.x == ForwardBlockWidth ? Vec3.zero : R;
        Reset(trans.GetComponent<MeshRenderer>()!.material);
    }

    public void PlayerBoom(bool isLeft, Material blockMat)
    {
        KeepScale();
        transform.position = MainObjControl.Instant.playerCrt.transform.position;
        transform.localScale = PlayerScale;
        spread = PlayerSpread;
        duration = _blockDuration * PlayerLife;
        transform.eulerAngles = isLeft ? Vec3.zero : R;
        Reset(blockMat);
    }

    void KeepScale()
    {
        if (_scaleKept) return;
        _blockScale = transform.localScale;
        _blockDuration = duration;
        _scaleKept = true;
    }

    public void Reset(Material blockMat)
    {
        boomMat.SetColor(Material.FrontColor, blockMat.GetColor(Material.FrontColor));
        boomMat.SetColor(Material.TopColor, blockMat.GetColor(Material.TopColor));
        boomMat.SetColor(Material.LeftColor, blockMat.GetColor(Material.LeftColor));
        for (int i = 0; i < Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                var p = new Vec3(-0.375f + 0.25f * j, -0.33f + 0.33f * i, 0f);
                var piece = listTrans[Columns * i + j];
                piece.localPosition = p;
                piece.localScale = scale;
                StartCoroutine(Jump(piece, p));
            }
        }
        StartCoroutine(WaitReturn());
    }

    /// <summary>
    /// One piece's flight: straight out from the centre at a random speed, shrinking to nothing over `duration`.
    /// Flights and the return are reusable objects, so bursting allocates nothing once warm. A long frame can pool
    /// the burst before a piece has taken its last step; that flight is still armed, so the piece takes another.
    /// </summary>
    public IEnumerator Jump(SceneObject box, Vec3 direct) =>
        (_flights.TryTakeLast(out var flight) ? flight : new Flight(this)).Arm(box, direct);

    public IEnumerator WaitReturn() => _return.Arm();

    readonly Pool<Flight> _flights = new("burst flight", Pieces);
    readonly ReturnToPool _return;

    // A flight for every piece and the return, made with the burst, so its first burst makes none.
    public BrelvoMest()
    {
        for (int i = 0; i < Pieces; i++) _flights.GiveBack(new Flight(this));
        _return = new ReturnToPool(this);
    }

    // The waits of its return, after a block's burst and after the ball's, made before play: the first wait of a
    // length makes its object. Reckoned as the return reckons them, so they are the same lengths.
    protected override void Awake()
    {
        Wait.Seconds(duration * ReturnFactor);
        float playerDuration = duration * PlayerLife;
        Wait.Seconds(playerDuration * ReturnFactor);
    }

    sealed class Flight : PooledRoutine<Flight>
    {
        readonly BrelvoMest _burst;
        SceneObject _box = null!;
        Vec3 _direct;
        float _timeJumpCounter, _speed;

        public Flight(BrelvoMest burst) : base(burst._flights) => _burst = burst;

        public Flight Arm(SceneObject box, Vec3 direct)
        {
            Arm();
            _box = box;
            _direct = direct;
            return this;
        }

        protected override void Begin()
        {
            _timeJumpCounter = 0f;
            _speed = Rand.Range(_burst.speedMin, _burst.speedMax);
            _direct = _direct.normalized;
        }

        protected override bool Step()
        {
            var b = _burst;
            if (_timeJumpCounter >= b.duration) return false;
            float dt = Time.deltaTime;
            _timeJumpCounter += dt;
            _box.localPosition += _direct * _speed * b.spread * dt;
            _box.localScale = Vec3.Lerp(b.scale, Vec3.zero, _timeJumpCounter / b.duration);
            return true;
        }
    }

    /// <summary>Waits out the flights (and a little more), then puts the burst back in the pool.</summary>
    sealed class ReturnToPool : PooledRoutine<ReturnToPool>
    {
        readonly BrelvoMest _burst;
        bool _waited;

        // The burst keeps its one return.
        public ReturnToPool(BrelvoMest burst) : base(null) => _burst = burst;

        public new ReturnToPool Arm()
        {
            base.Arm();
            _waited = false;
            return this;
        }

        protected override bool Step()
        {
            if (_waited) return false;
            _waited = true;
            Current = Wait.Seconds(_burst.duration * ReturnFactor);
            return true;
        }

        protected override void Ended() => _burst.SetBoom();
    }

    public void SetBoom() => MainObjControl.Instant.boomControl.SetBoom(gameObject);
}
