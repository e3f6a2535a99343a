using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Track;

namespace Crossroll.Diagnostics;

/// <summary>
/// Plays the game the way a person would: it looks at the ball's colour, the arrow ahead and the blocks on its
/// two exits, and taps through the engine's input a short, random time before the junction. It presses the
/// screens' buttons the same way. It never calls game logic.
/// </summary>
public sealed class Autoplayer : Component
{
    // Tuning: how early before a junction it decides, and how long it waits before pressing a screen's button.
    const float LeadMin = 0.15f;
    const float LeadMax = 0.45f;
    const float ButtonDelay = 0.6f;

    /// <summary>Chance of choosing the right exit at a junction.</summary>
    public float skill = 1f;
    public int seed = 1;

    readonly List<UIGraphic> _hits = new(8);
    readonly ScreenButtons _screens = new();
    XorShift32 _rng;
    Func<float> _roll = null!;
    ArrowUnit? _decidedFor;
    float _lead;
    float _buttonTimer;
    UIElement? _pendingButton;

    public static Autoplayer Create(float skill, int seed)
    {
        var obj = new SceneObject("Autoplayer") { isHidden = true };
        SceneManager.DontDestroyOnLoad(obj);
        var a = obj.AddComponent<Autoplayer>();
        a.skill = skill;
        a.seed = seed;
        a._rng = new XorShift32((uint)seed * 2654435761u | 1u);
        a._lead = a.NextRange(LeadMin, LeadMax);
        a._roll = a.Next01;
        return a;
    }

    // Its own generator, so watching never changes the game's random sequence.
    float Next01() => _rng.Next01();

    float NextRange(float a, float b) => a + (b - a) * Next01();

    protected override void Update()
    {
        if (_screens.TryFind(out var button, _roll, skill < 1f))
        {
            PressWhenReady(button);
            return;
        }
        _pendingButton = null;
        Steer();
    }

    // A person takes a moment to read a screen before pressing.
    void PressWhenReady(UIElement button)
    {
        if (_pendingButton != button)
        {
            _pendingButton = button;
            _buttonTimer = ButtonDelay * (0.75f + 0.5f * Next01());
            return;
        }
        _buttonTimer -= Time.unscaledDeltaTime;
        if (_buttonTimer > 0f) return;
        Input.QueueTap(button);
        _screens.Pressed(button);
        _pendingButton = null;
    }

    void Steer()
    {
        var registry = MainObjControl.InstantOrNull;
        if (registry == null || registry.playerCrt == null || registry.arrowCrt == null) return;
        var ball = registry.playerCrt;
        var arrows = registry.arrowCrt;
        var arrow = arrows.currentArrow;
        if (arrow == null || arrow == _decidedFor || arrow.roting) return;
        if (ball.speed <= 0f) return;

        // Most frames the junction is still too far: that test first, the renderer's look-up after it.
        Vec3 junction = arrow.gameObject.position;
        Vec3 ballPos = ball.gameObject.position;
        float distance = MathF.Abs(junction.x - ballPos.x) + MathF.Abs(junction.z - ballPos.z);
        if (distance / ball.speed > _lead) return;
        if (!ball.gameObject.GetComponent<MeshRenderer>()!.enabled) return;

        // Read the two exits from the arrow's own directions and the colours of the blocks standing on them.
        Vec3 side = DirectionOf(arrows.listDirect[1].y);
        Rgba ballColor = ball.playerMat.GetColor(Material.Color);
        float forwardMatch = ColourDistance(BlockColourAt(registry.roadCrt, junction, Vec3.forward), ballColor);
        float sideMatch = ColourDistance(BlockColourAt(registry.roadCrt, junction, side), ballColor);
        Vec3 right = forwardMatch <= sideMatch ? Vec3.forward : side;
        Vec3 wanted = Next01() < skill ? right : (right == Vec3.forward ? side : Vec3.forward);

        Vec3 shown = DirectionOf(arrow.arrow.localEulerAngles.y);
        if (shown != wanted) TapPlayfield();
        _decidedFor = arrow;
        _lead = NextRange(LeadMin, LeadMax);
    }

    static Vec3 DirectionOf(float yAngle)
    {
        float a = ((yAngle % 360f) + 360f) % 360f;
        if (MathF.Abs(a) < 1f || MathF.Abs(a - 360f) < 1f) return Vec3.left;
        if (MathF.Abs(a - 180f) < 1f) return Vec3.right;
        return Vec3.forward;
    }

    static Rgba BlockColourAt(RoadControl road, Vec3 junction, Vec3 dir)
    {
        Vec3 spot = junction + dir * GameDefine.blockDistance;
        var found = Find(road.listBlock, spot) ?? Find(road.listBlockBonus, spot);
        return found?.GetComponent<MeshRenderer>()?.material.GetColor(Material.TopColor) ?? Rgba.clear;
    }

    static BlockUnit? Find(List<BlockUnit> blocks, Vec3 spot)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var p = blocks[i].gameObject.position;
            if (MathF.Abs(p.x - spot.x) < 0.5f && MathF.Abs(p.z - spot.z) < 0.5f) return blocks[i];
        }
        return null;
    }

    static float ColourDistance(Rgba a, Rgba b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b;
        return dr * dr + dg * dg + db * db;
    }

    // Somewhere on the play field that no button covers.
    void TapPlayfield()
    {
        var size = Canvas.screenSize;
        for (float fy = 0.55f; fy < 0.95f; fy += 0.1f)
        {
            float x = size.x * 0.5f, y = size.y * fy;
            if (EventSystem.RaycastAll(new Vec2(x, y), _hits) == 0)
            {
                Input.QueueTap(x, y);
                return;
            }
        }
    }
}
