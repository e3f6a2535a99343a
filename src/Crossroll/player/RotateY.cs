using Crossroll.Engine;

namespace Crossroll.Player;

/// <summary>Spins its object about its own vertical axis; a positive speed with rotateRight 1 turns it anticlockwise seen from above.</summary>
public sealed class RotateY : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;
    public bool randomDirect;
    /// <summary>1 or −1.</summary>
    public int rotateRight = 1;

    protected override void OnEnable()
    {
        if (randomDirect) rotateRight = Rand.value > 0.5f ? -1 : 1;
    }

    protected override void Update()
    {
        transform.Rotate(new Vec3(0f, -(Time.deltaTime * speed * rotateRight), 0f));
    }
}
