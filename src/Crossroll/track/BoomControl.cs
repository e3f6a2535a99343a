using System.Collections;
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Track;

/// <summary>The pool of burst effects. A finished burst keeps its object and waits with shrunken pieces.</summary>
public sealed class BoomControl : Component
{
    public Template boomTemplate = null!;
    /// <summary>Finished bursts ready for reuse, taken from the end.</summary>
    public List<SceneObject> listBoom = new();

    public SceneObject GetBoom()
    {
        int last = listBoom.Count - 1;
        if (last < 0) return boomTemplate.Instantiate();
        var boom = listBoom[last];
        listBoom.RemoveAt(last);
        return boom;
    }

    public void SetBoom(SceneObject boom) => listBoom.Add(boom);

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
    static readonly Vec3 PlayerScale = new(0.8f, 0.8f, 0.3f);

    /// <summary>Rows of four: entry 4 × row + column.</summary>
    public SceneObject[] listTrans = new SceneObject[Pieces];
    public Material boomMat = null!;
    public float duration;
    public float speedMin;
    public float speedMax;
    public Vec3 scale = new(0.25f, 0.33f, 1f);
    public Vec3 R = new(0f, 90f, 0f);

    public void Boom(SceneObject trans)
    {
        transform.position = trans.position;
        transform.eulerAngles = trans.localScale.x == ForwardBlockWidth ? Vec3.zero : R;
        Reset(trans.GetComponent<MeshRenderer>()!.material);
    }

    public void PlayerBoom(bool isLeft, Material blockMat)
    {
        transform.position = MainObjControl.Instant.playerCrt.transform.position;
        transform.localScale = PlayerScale;
        transform.eulerAngles = isLeft ? Vec3.zero : R;
        Reset(blockMat);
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
    /// Each piece keeps one flight object and a burst one return, so bursting allocates nothing once warm.
    /// </summary>
    public IEnumerator Jump(SceneObject box, Vec3 direct)
    {
        int slot = Array.IndexOf(listTrans, box);
        var flight = slot >= 0 ? _flights[slot] : null;
        // A long frame can pool the burst before a piece has taken its last step; rearming that flight would
        // have two routines step one object. It finishes on its own and the piece gets a new one.
        if (flight == null || flight.running)
        {
            flight = new Flight(this);
            if (slot >= 0) _flights[slot] = flight;
        }
        flight.Arm(box, direct);
        return flight;
    }

    public IEnumerator WaitReturn()
    {
        _return ??= new ReturnToPool(this);
        _return.Arm();
        return _return;
    }

    readonly Flight?[] _flights = new Flight?[Pieces];
    ReturnToPool? _return;

    sealed class Flight : IEnumerator
    {
        readonly BrelvoMest _burst;
        SceneObject _box = null!;
        Vec3 _direct;
        float _timeJumpCounter, _speed;
        bool _started;

        /// <summary>Armed and not yet ended.</summary>
        public bool running;

        public Flight(BrelvoMest burst) => _burst = burst;

        public void Arm(SceneObject box, Vec3 direct)
        {
            _box = box;
            _direct = direct;
            _started = false;
            running = true;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            var b = _burst;
            if (!_started)
            {
                _started = true;
                _timeJumpCounter = 0f;
                _speed = Rand.Range(b.speedMin, b.speedMax);
                _direct = _direct.normalized;
            }
            if (_timeJumpCounter >= b.duration)
            {
                running = false;
                return false;
            }
            float dt = Time.deltaTime;
            _timeJumpCounter += dt;
            _box.localPosition += _direct * _speed * dt;
            _box.localScale = Vec3.Lerp(b.scale, Vec3.zero, _timeJumpCounter / b.duration);
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    sealed class ReturnToPool : IEnumerator
    {
        readonly BrelvoMest _burst;
        bool _waited;

        public ReturnToPool(BrelvoMest burst) => _burst = burst;

        public void Arm() => _waited = false;

        public object? Current => Wait.Seconds(_burst.duration * ReturnFactor);

        public bool MoveNext()
        {
            if (!_waited) { _waited = true; return true; }
            _burst.SetBoom();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    public void SetBoom() => MainObjControl.Instant.boomControl.SetBoom(gameObject);
}
