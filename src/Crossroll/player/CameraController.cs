using Crossroll.Engine;

namespace Crossroll.Player;

/// <summary>
/// Glides the camera towards the end of the segment the ball is on, so the view runs ahead of the ball.
/// It never looks at the ball itself: the ball hands it each segment's end.
/// </summary>
public sealed class CameraController : Component
{
    // The scene places the camera for a ball standing at this point; the offset from it is kept for every target.
    static readonly Vec3 PlacedFor = new(0f, 2.5f, 0f);
    // Before play the first target lies this far down the first segment.
    static readonly Vec3 FirstLook = new(0f, 0f, 10f);

    /// <summary>Fraction of the remaining way covered per second of frame time.</summary>
    public float speed;
    public Vec3 direct;
    public Vec3 target;
    /// <summary>The camera follows only while true.</summary>
    public bool allow;

    protected override void Start()
    {
        direct = transform.position - PlacedFor;
        target = direct + FirstLook;
    }

    public void NewTarget(Vec3 newTarget) => target = newTarget + direct;

    protected override void Update()
    {
        if (!allow) return;
        transform.position = Vec3.Lerp(transform.position, target, speed * Time.deltaTime);
    }
}
