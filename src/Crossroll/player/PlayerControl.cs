using System.Collections;
using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Progression;
using Crossroll.Track;
using Crossroll.UI;

namespace Crossroll.Player;

/// <summary>
/// The ball: rolls itself from junction to junction, has every turn but the first judged against the arrow,
/// fades to the colour of the way on, scores each segment and falls into the branch on a wrong turn.
/// </summary>
public sealed class PlayerControl : Component
{
    // How far a fall rolls into the branch: it stops 0.6 short of the branch's block.
    const float FallLength = GameDefine.blockDistance - 0.6f;
    const float ScoreDelay = 0.4f;
    const float GameOverDelay = 0.1f;

    /// <summary>World units per second.</summary>
    public float speed;
    /// <summary>Degrees per second about the rolling axis.</summary>
    public float speedR;
    /// <summary>Its "_Color" is the colour the ball shows.</summary>
    public Material playerMat = null!;
    /// <summary>Colour of road type true.</summary>
    public Rgba c1;
    /// <summary>Colour of road type false.</summary>
    public Rgba c2;
    /// <summary>Seconds of a colour fade; a fall leaves its own duration here.</summary>
    public float duration;
    /// <summary>From a road point to the ball's centre.</summary>
    public Vec3 startPoint;
    public Vec3 currentPos;
    public Vec3 targetPos;
    public bool currentType;
    /// <summary>The road type the ball is turning to (its colour's, once a fade is done): the shape its mark shows.</summary>
    public bool markType;
    public bool isFirst = true;
    public bool isGameover;
    /// <summary>No turn is judged; the ball never falls.</summary>
    public bool isTest;
    public Vec3 lastCurrPos;
    public Vec3 lastTargetPos;

    MeshRenderer? _mesh;
    BallMark? _markView;
    BallFeel? _feel;

    // The routine objects a run uses, and the waits they take, made with the ball, so no frame of play makes one.
    public PlayerControl()
    {
        Wait.Seconds(ScoreDelay);
        Wait.Seconds(GameOverDelay);
        _journeys.GiveBack(new Journey(this));
        _falls.GiveBack(new Fall(this));
        for (int i = 0; i < 2; i++)
        {
            _colourPool.GiveBack(new ColourChange(this));
            _rolls.GiveBack(new Rolling(this));
        }
    }

    protected override void Awake()
    {
        _mesh = GetComponent<MeshRenderer>();
        _markView = GetComponent<BallMark>();
        _feel = GetComponent<BallFeel>();
        var road = MainObjControl.Instant.roadCrt;
        startPoint = new Vec3(0f, transform.position.y, 0f);
        targetPos = road.listPointActive[0] + startPoint;
        currentType = road.listType[0];
        markType = currentType;
        HardChangeColor(currentType);
        isGameover = false;
    }

    public void HardChangeColor(bool isType1) => playerMat.SetColor(Material.Color, isType1 ? c1 : c2);

    public void Run() => StartCoroutine(Go());

    /// <summary>The run from junction to junction, one segment a step, until a wrong turn: a reusable object, so a
    /// run's start and a revive allocate nothing.</summary>
    public IEnumerator Go() => (_journeys.TryTakeLast(out var journey) ? journey : new Journey(this)).Arm();

    readonly Pool<Journey> _journeys = new("journey", 1);

    sealed class Journey : PooledRoutine<Journey>
    {
        readonly PlayerControl _ball;

        public Journey(PlayerControl ball) : base(ball._journeys) => _ball = ball;

        public new Journey Arm() => base.Arm();

        protected override bool Step()
        {
            var roll = _ball.NextSegment();
            Current = roll;
            return roll != null;
        }
    }

    // Begins the next segment and returns its roll; null once the run is over.
    Rolling? NextSegment()
    {
        if (isGameover) return null;

        var registry = MainObjControl.Instant;
        var road = registry.roadCrt;
        var logic = BrelvoLogicManager.Instance;

        if (logic.isNewReviewFlg)
        {
            logic.isNewReviewFlg = false;
            currentPos = lastCurrPos;
            targetPos = lastTargetPos;
            Check2RotateArrow(currentPos, targetPos);
        }
        else
        {
            currentPos = targetPos;
            targetPos = road.listPointActive[1] + startPoint;
        }
        lastCurrPos = currentPos;
        lastTargetPos = targetPos;

        if (isFirst) isFirst = false;
        else if (!isTest)
        {
            CheckGameOver(currentPos, targetPos);
            if (!isGameover) FirstRunHint.Main?.TurnedRight();
        }
        if (isGameover) return null;

        GameEvents.RaiseSegmentBegun(currentPos, targetPos);

        // Takes this segment's block now, before PlayerCall retires it from the road's list.
        StartCoroutine(ChangeColor(road.listType[1]));
        registry.camCrt.NewTarget(targetPos);
        road.PlayerCall();
        if (logic.willBeEndLevel()) Check2RotateArrow(targetPos, road.listPointActive[1] + startPoint);

        float segment;
        Vec3 axis;
        if (currentPos.x != targetPos.x)
        {
            segment = MathF.Abs(currentPos.x - targetPos.x) / speed;
            axis = currentPos.x > targetPos.x ? Vec3.forward : Vec3.back;
        }
        else
        {
            segment = MathF.Abs(currentPos.z - targetPos.z) / speed;
            axis = Vec3.right;
        }
        _feel?.Turned((targetPos - currentPos).normalized, axis);
        return Roll(currentPos, targetPos, segment, axis);
    }

    public void ReviewCall()
    {
        if (_mesh != null) _mesh.enabled = true;
        _feel?.Stop();
        isGameover = false;
        MainObjControl.Instant.arrowCrt.isGameOver = false;
        currentPos = lastCurrPos;
        targetPos = lastTargetPos;
        transform.position = currentPos;
        StartCoroutine(Go());
    }

    public void AddScore()
    {
        MainCanvas.Main.inGameScript.UpScoreTxt();
        BrelvoLogicManager.Instance.RefershNear2EndBlock();
    }

    public void CheckGameOver(Vec3 pStart, Vec3 pEnd)
    {
        if (!canDie(pStart, pEnd)) return;
        isGameover = true;
        MainObjControl.Instant.arrowCrt.isGameOver = true;
        GameEvents.RaiseFallStarted();
        StartCoroutine(GoDie());
    }

    /// <summary>True when the arrow at the junction ahead does not point along the segment.</summary>
    public bool canDie(Vec3 pStart, Vec3 pEnd)
    {
        Vec3 d = MainObjControl.Instant.arrowCrt.GetDirect();
        Vec3 v = (pEnd - pStart).normalized;
        return d != v;
    }

    public void Check2RotateArrow(Vec3 _currPos, Vec3 _targetPos)
    {
        if (!canDie(_currPos, _targetPos)) return;
        Log.Write("change arrow manu");
        MainObjControl.Instant.arrowCrt.RotateArrowManue();
    }

    /// <summary>
    /// Bursts and scores the segment's block 0.4 s after the segment began, then fades to the colour of the
    /// road's continuation at the next junction. One routine object per segment, reused from a small pool.
    /// </summary>
    public IEnumerator ChangeColor(bool isType1) =>
        (_colourPool.TryTakeLast(out var change) ? change : new ColourChange(this)).Arm(isType1);

    readonly Pool<ColourChange> _colourPool = new("colour change", 2);

    sealed class ColourChange : PooledRoutine<ColourChange>
    {
        readonly PlayerControl _ball;
        bool _isType1;
        int _step;
        float _timer;
        BlockUnit _unit = null!;
        Rgba _from, _to;

        public ColourChange(PlayerControl ball) : base(ball._colourPool) => _ball = ball;

        public ColourChange Arm(bool isType1)
        {
            Arm();
            _isType1 = isType1;
            _step = 0;
            return this;
        }

        protected override bool Step()
        {
            var ball = _ball;
            switch (_step)
            {
                case 0:
                    // The first step runs as the segment begins: it takes the block before the road retires it.
                    _timer = 0f;
                    _unit = MainObjControl.Instant.roadCrt.listBlock[0];
                    _step = 1;
                    Current = Wait.Seconds(ScoreDelay);
                    return true;
                case 1:
                    var registry = MainObjControl.Instant;
                    registry.colorBlockCrt.SetBlock(_unit);
                    registry.boomControl.ShowBoom(_unit.transform);
                    MainAudio.Main.PlaySound(TypeAudio.SoundScore);
                    ball.AddScore();
                    _unit.transform.position = new Vec3(0f, -100f, 0f);
                    _unit = null!;
                    Current = null;
                    if (_isType1 == ball.currentType) return false;
                    ball.markType = _isType1;
                    _ = ball._markView?.Show();
                    _from = _isType1 ? ball.c2 : ball.c1;
                    _to = _isType1 ? ball.c1 : ball.c2;
                    _step = 2;
                    goto case 2;
                case 2:
                default:
                    if (_timer < ball.duration)
                    {
                        _timer += Time.deltaTime;
                        ball.playerMat.SetColor(Material.Color, Rgba.Lerp(_from, _to, _timer / ball.duration));
                        return true;
                    }
                    ball.currentType = _isType1;
                    return false;
            }
        }
    }

    /// <summary>The fall into the branch, the break, and the game-over card a moment later: a reusable object, so a
    /// death allocates nothing.</summary>
    public IEnumerator GoDie() => (_falls.TryTakeLast(out var fall) ? fall : new Fall(this)).Arm();

    readonly Pool<Fall> _falls = new("fall", 1);

    sealed class Fall : PooledRoutine<Fall>
    {
        readonly PlayerControl _ball;
        int _step;
        Vec3 _end, _axis;

        public Fall(PlayerControl ball) : base(ball._falls) => _ball = ball;

        public new Fall Arm()
        {
            base.Arm();
            _step = 0;
            return this;
        }

        protected override bool Step()
        {
            var ball = _ball;
            var registry = MainObjControl.Instant;
            switch (_step)
            {
                case 0:
                    ball.duration = FallLength / ball.speed;
                    Vec3 startPos = ball.currentPos;
                    Vec3 e = registry.roadCrt.GetEndPos();
                    Vec3 fall;
                    if (e.x == startPos.x) { fall = Vec3.forward; _axis = Vec3.right; }
                    else if (e.x < startPos.x) { fall = Vec3.left; _axis = Vec3.forward; }
                    else { fall = Vec3.right; _axis = Vec3.back; }
                    _end = startPos + fall * FallLength;
                    _step = 1;
                    Current = ball.Roll(startPos, _end, ball.duration, _axis);
                    return true;
                case 1:
                    ball.transform.position = _end;
                    MainAudio.Main.PlaySound(TypeAudio.SoundStop);
                    MainAudio.Main.PlaySound(TypeAudio.SoundLose);
                    if (ball._mesh != null) ball._mesh.enabled = false;
                    ball._feel?.Stop();
                    ball._feel?.Break();
                    FeelControl.Main?.WrongTurn();
                    bool isLeft = _axis != Vec3.back && _axis != Vec3.forward;
                    registry.boomControl.ShowPlayerBoom(isLeft, registry.roadCrt.GetEndMat());
                    _step = 2;
                    Current = Wait.Seconds(GameOverDelay);
                    return true;
                default:
                    MainCanvas.Main.lostScript.GameOver();
                    return false;
            }
        }
    }

    /// <summary>
    /// The run and the fall: from upright, the ball moves in a straight line over the given seconds, turning about
    /// the axis at its rolling speed. A reusable object from a small pool, so a segment allocates nothing once warm.
    /// </summary>
    Rolling Roll(Vec3 from, Vec3 to, float seconds, Vec3 axis)
    {
        transform.eulerAngles = Vec3.zero;
        return (_rolls.TryTakeLast(out var roll) ? roll : new Rolling(this)).Arm(from, to, seconds, axis);
    }

    readonly Pool<Rolling> _rolls = new("roll", 2);

    sealed class Rolling : PooledRoutine<Rolling>
    {
        readonly PlayerControl _ball;
        Vec3 _from, _to, _axis;
        float _seconds, _timer;

        public Rolling(PlayerControl ball) : base(ball._rolls) => _ball = ball;

        public Rolling Arm(Vec3 from, Vec3 to, float seconds, Vec3 axis)
        {
            Arm();
            _from = from;
            _to = to;
            _seconds = seconds;
            _axis = axis;
            _timer = 0f;
            return this;
        }

        protected override bool Step()
        {
            if (!(_timer < _seconds)) return false;
            var t = _ball.transform;
            float dt = Time.deltaTime;
            _timer += dt;
            t.position = Vec3.Lerp(_from, _to, _timer / _seconds);
            t.Rotate(_axis * (_ball.speedR * dt));
            return true;
        }
    }
}
