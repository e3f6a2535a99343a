using System.Collections;
using Crossroll.Audio;
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Player;

/// <summary>
/// Places one arrow per junction, keeps the direction the arrow ahead shows, swings it on a tap or on request,
/// and sinks and recycles the arrows the ball has passed.
/// </summary>
public sealed class ArrowControl : Component, ITweenEnd
{
    // Arrows wait below the road until the road rises; the mark lies just over the road top.
    public const float SunkY = -5.5f;
    public const float MarkY = 2.81f;
    const float RiseTime = 0.5f;
    const float SinkTime = 1f;

    public Template arrowTemplate = null!;
    /// <summary>Distance from the junction's centre to the mark, towards the junction's free side.</summary>
    public float f;
    /// <summary>Sunk arrows ready for reuse, taken from the front.</summary>
    public Pool<ArrowUnit> listArrowDisable = new("arrow");
    /// <summary>Arrows made at wake, switched off, for when the pool is empty: as many as a run ever has out at once, so
    /// play makes none.</summary>
    public int spareArrows;
    SpareCopies _spares = null!;
    /// <summary>Arrows still standing at junctions behind the one ahead, oldest first.</summary>
    public List<ArrowUnit> listArrowActive = new(8);
    public ArrowUnit? currentArrow;
    /// <summary>Euler angles of the current arrow's two ways: [0] forward, [1] left or right.</summary>
    public Vec3[] listDirect = new Vec3[2];
    public Vec3 left;
    public Vec3 right = new(0f, 180f, 0f);
    public Vec3 foward = new(0f, 90f, 0f);
    public bool isGameOver;
    public bool isDirect0;
    public bool isFirst = true;

    protected override void Awake()
    {
        listDirect = new Vec3[2];
        left = Vec3.zero;
        right = new Vec3(0f, 180f, 0f);
        foward = new Vec3(0f, 90f, 0f);
        _spares = new SpareCopies(arrowTemplate, spareArrows);
    }

    protected override void Update()
    {
        if (!isGameOver && MainState.state == MainState.State.Ingame && IsTap())
        {
            GameEvents.RaiseTapped(Input.pressSource);
            RotateArrowManue();
        }
    }

    /// <summary>A press this frame that steers: a click, the tap key (Space unless the player chose another), Enter,
    /// Up or a pad's A, when the press is the game's (no modal canvas, cover or UI element took it; see
    /// <see cref="EventSystem.pressOwner"/>). The press that opened a pause (the pause button's click, the back key,
    /// Start) never steers: a button or a key that is no tap took it.</summary>
    static bool IsTap() =>
        (Input.pointerDown || Input.keyDown == KeyBindings.tap || Input.keyDown is Input.Key.Enter or Input.Key.Up
            || Input.padButtonDown == Input.PadButton.A)
        && EventSystem.pressOwner == PressOwner.Game;

    public void SetNewArrow(Vec3 p1, Vec3 p2, Vec3 p3)
    {
        CheckArrow();
        var unit = GetArrow();
        currentArrow = unit;
        unit.ShowLive();
        listDirect[0] = foward;
        Vec3 d;
        if (p1.z == p3.z)
        {
            listDirect[1] = p1.x > p3.x ? left : right;
            d = Vec3.back;
        }
        else if (p1.x == p3.x)
        {
            listDirect[1] = left;
            d = Vec3.right;
        }
        else if (p1.x != p2.x)
        {
            listDirect[1] = p1.x < p2.x ? right : left;
            d = Vec3.back;
        }
        else if (p2.x < p3.x)
        {
            listDirect[1] = right;
            d = Vec3.left;
        }
        else
        {
            listDirect[1] = left;
            d = Vec3.right;
        }

        if (isFirst)
        {
            unit.transform.position = p2;
            isFirst = false;
        }
        else unit.transform.position = new Vec3(p2.x, SunkY, p2.z);

        unit.arrow.localPosition = new Vec3(d.x * f, MarkY, d.z * f);
        unit.PlaceStand(d);
        int g = Rand.Range(0, 2);
        // The root is never turned, so local angles are the world ones.
        unit.arrow.localEulerAngles = listDirect[g];
        unit.roadR.localEulerAngles = listDirect[g];
        isDirect0 = g == 0;
    }

    public Vec3 GetDirect()
    {
        float y = isDirect0 ? listDirect[0].y : listDirect[1].y;
        if (y == 0f) return Vec3.left;
        if (y == 180f) return Vec3.right;
        return Vec3.forward;
    }

    public ArrowUnit GetArrow() =>
        listArrowDisable.TryTakeFirst(out var unit) ? unit : _spares.Take<ArrowUnit>();

    public void SetArrow(ArrowUnit arrow) => listArrowDisable.GiveBack(arrow);

    public void CheckArrow()
    {
        if (currentArrow != null)
        {
            // The ball is at this junction now: its arrow no longer matters.
            currentArrow.ShowPassed();
            listArrowActive.Add(currentArrow);
        }
        if (listArrowActive.Count < 2) return;
        var oldest = listArrowActive[0];
        var p = oldest.transform.position;
        StartCoroutine(Move(oldest, new Vec3(p.x, SunkY, p.z), SinkTime, true));
        listArrowActive.RemoveAt(0);
    }

    public void MoveUpArrow()
    {
        var unit = currentArrow!;
        var p = unit.transform.position;
        StartCoroutine(Move(unit, new Vec3(p.x, 0f, p.z), RiseTime, false));
    }

    public void RotateArrowManue()
    {
        var unit = currentArrow;
        // No junction ahead yet: nothing to swing.
        if (unit == null || unit.roting) return;
        if (isDirect0) unit.StartRotate(listDirect[0], listDirect[1]);
        else unit.StartRotate(listDirect[1], listDirect[0]);
        isDirect0 = !isDirect0;
        unit.Flash();
        MainAudio.Main.PlaySound(TypeAudio.SoundDown);
    }

    /// <summary>Raises or sinks an arrow (set, then advance); a sunk arrow joins the pool when <paramref name="isSet"/>.</summary>
    public IEnumerator Move(ArrowUnit unit, Vec3 to, float duration, bool isSet) =>
        PositionTween.Rent(unit.transform, to, duration, null, isSet ? this : null, unit);

    void ITweenEnd.TweenEnded(object tag) => SetArrow((ArrowUnit)tag);
}

/// <summary>One junction arrow: the mark, and the connector piece on its pivot that bridges the junction's gap.</summary>
public sealed class ArrowUnit : Component
{
    // The live arrow's glow breathes; a tap lights the mark up and bumps it for a moment.
    const float PulseRate = 5f;
    // The glow's rim round the mark, in world units: even all round, so it never pokes out at the tip or tail.
    const float GlowGrow = 0.26f;
    const float GlowPulse = 0.08f;
    const float GlowFlashGrow = 0.2f;
    const float GlowAlpha = 0.55f;
    const float GlowAlphaPulse = 0.2f;
    const float FlashTime = 0.22f;
    const float FlashBump = 0.18f;

    public SceneObject arrow = null!;
    public SceneObject road = null!;
    public SceneObject roadR = null!;
    public float duration;
    public bool roting;

    public Material markMat = null!;
    public SceneObject glow = null!;
    public Material glowMat = null!;
    public MeshRenderer glowRenderer = null!;
    /// <summary>Drawn only: the ledge the mark stands on, joined to the junction's free side.</summary>
    public SceneObject stand = null!;
    /// <summary>The mark's size at rest.</summary>
    public Vec3 markScale = Vec3.one;
    public Rgba restColor = Rgba.white, liveColor = Rgba.white, glowColor = Rgba.white, passedColor = Rgba.white, flashColor = Rgba.white;

    /// <summary>True while this is the arrow at the junction ahead.</summary>
    public bool live;
    float _pulse, _flash;
    // The live look's resting part (no flash) is what the mark and the glow show now.
    bool _restShown;

    public void ShowLive()
    {
        live = true;
        _pulse = 0f;
        _flash = 0f;
        _restShown = false;
        Look();
    }

    public void ShowPassed()
    {
        live = false;
        _flash = 0f;
        _restShown = false;
        markMat.SetColor(Material.Color, passedColor);
        arrow.localScale = markScale;
        glow.localScale = Vec3.zero;
    }

    public void Flash()
    {
        if (!live || !PlayFeel.MayFlashArrow()) return;
        _flash = FlashTime;
        Look();
    }

    protected override void Update()
    {
        if (!live) return;
        float dt = Time.deltaTime;
        // The glow breathes only while a tap can steer; after a run ends it rests, and a screen over it stands still.
        bool breathing = MainState.state == MainState.State.Ingame;
        if (!breathing && _flash <= 0f) return;
        if (breathing) _pulse += dt;
        if (_flash > 0f) _flash = MathF.Max(0f, _flash - dt);
        Look();
    }

    void Look()
    {
        float f = _flash / FlashTime;
        bool motion = PlayFeel.MotionOn;
        // Without a flash the mark's colour and size and the glow's size are the same every frame: written once.
        if (f != 0f || !_restShown)
        {
            markMat.SetColor(Material.Color, Rgba.Lerp(liveColor, flashColor, f));
            glow.localScale = Vec3.one;
            float bump = motion ? 1f + FlashBump * f * f : 1f;
            arrow.localScale = markScale * bump;
            _restShown = f == 0f;
        }
        float wave = motion ? MathF.Sin(_pulse * PulseRate) : 0f;
        glowRenderer.grow = GlowGrow + GlowPulse * wave + (motion ? GlowFlashGrow * f : 0f);
        glowMat.SetColor(Material.Color, glowColor.WithAlpha(Mathx.Clamp01(GlowAlpha + GlowAlphaPulse * wave + 0.3f * f)));
    }

    // The ledge reaches from the junction's side out under the mark: its top just under the mark, its foot below the
    // road top so it meets the junction's side, narrower than the road so it reads as a stand, not a way on.
    public const float StandTop = ArrowControl.MarkY - 0.09f;
    public const float StandFoot = 0.5f * GameDefine.roadTall - 0.35f;
    public const float StandReach = 3.5f;
    public const float StandBreadth = 1.1f;

    /// <summary>Puts the ledge on the junction's free side <paramref name="d"/> (a unit step along x or z).</summary>
    public void PlaceStand(Vec3 d)
    {
        float inner = 0.5f * GameDefine.roadWidth;
        float mid = 0.5f * (inner + StandReach), len = StandReach - inner, tall = StandTop - StandFoot;
        stand.localPosition = new Vec3(d.x * mid, 0.5f * (StandTop + StandFoot), d.z * mid);
        stand.localScale = d.x != 0f ? new Vec3(len, tall, StandBreadth) : new Vec3(StandBreadth, tall, len);
    }

    protected override void Start()
    {
        road.localScale = new Vec3(GameDefine.roadDistance, GameDefine.roadTall, GameDefine.roadWidth);
        road.localPosition = Vec3.left * (0.5f * (GameDefine.roadDistance + GameDefine.roadWidth));
    }

    public void StartRotate(Vec3 from, Vec3 to)
    {
        if (!roting) StartCoroutine(RotateY(from, to));
    }

    /// <summary>The swing (advance, then set) as one reusable object: an arrow never swings twice at once.</summary>
    public IEnumerator RotateY(Vec3 from, Vec3 to) => _swing.Arm(from, to);

    // Made with the arrow, so its first swing (on a tap) makes nothing.
    readonly Swing _swing;

    public ArrowUnit() => _swing = new Swing(this);

    sealed class Swing : PooledRoutine<Swing>
    {
        readonly ArrowUnit _unit;
        Vec3 _from, _to;
        float _elapsed;

        // The arrow keeps its one swing.
        public Swing(ArrowUnit unit) : base(null) => _unit = unit;

        public Swing Arm(Vec3 from, Vec3 to)
        {
            Arm();
            _from = from;
            _to = to;
            return this;
        }

        protected override void Begin()
        {
            _unit.roting = true;
            _elapsed = 0f;
        }

        protected override bool Step()
        {
            var u = _unit;
            if (_elapsed <= u.duration)
            {
                _elapsed += Time.deltaTime;
                var e = Vec3.Lerp(_from, _to, _elapsed / u.duration);
                u.roadR.localEulerAngles = e;
                u.arrow.localEulerAngles = e;
                return true;
            }
            u.roadR.localEulerAngles = _to;
            u.arrow.localEulerAngles = _to;
            u.roting = false;
            return false;
        }
    }
}
