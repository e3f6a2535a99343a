namespace Crossroll.Engine;

public enum Shape
{
    /// <summary>A unit box centred on the object: scale is size.</summary>
    Box,
    /// <summary>A sphere of diameter 1 centred on the object.</summary>
    Sphere,
    /// <summary>The mesh of the object's <see cref="MeshFilter"/>.</summary>
    Mesh,
    /// <summary>A flat unit square in the local x–y plane, the end-of-level checker pattern.</summary>
    Checker,
    /// <summary>A flat arrow in the local x–z plane pointing along local −x, unit length.</summary>
    Arrow,
    /// <summary>A flat ring, 1 across: as a <see cref="MeshRenderer.mark"/>.</summary>
    Ring,
    /// <summary>A flat bar, 1 long and a third as high: as a <see cref="MeshRenderer.mark"/>.</summary>
    Bar,
}

/// <summary>Holds the mesh that a renderer with <see cref="Shape.Mesh"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}

/// <summary>Draws its object in the scene while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    Material? _instance;

    public Shape shape = Shape.Box;
    public Material? sharedMaterial;
    /// <summary>
    /// A flat shape (<see cref="Shape.Ring"/> or <see cref="Shape.Bar"/>) drawn over the object in the material's
    /// "_MarkColor", facing the camera: on a box, on a badge of its face colours over its middle; on a sphere, just in
    /// front of it. Null draws none.
    /// </summary>
    public Shape? mark;
    /// <summary>
    /// Drawn only: the world height of the surface the shape stands on. A soft, tinted contact shadow lies there
    /// (a disc under a sphere, a band round a box's foot), smaller and fainter the higher the shape is above it,
    /// none once its foot is below it. NaN draws none.
    /// </summary>
    public float contactFloor = float.NaN;
    /// <summary>
    /// Drawn only: a box or a flat arrow that casts a soft, tinted shadow down the key light onto the main camera's
    /// far ground (<see cref="Camera.groundHeight"/>), fading as it sinks under the height fade.
    /// </summary>
    public bool groundShadow;
    /// <summary>
    /// Drawn only: a flat arrow is drawn grown by this many world units all round (a halo under a mark keeps an
    /// even rim, where scaling it from its middle would poke out most at its tip and tail).
    /// </summary>
    public float grow;

    /// <summary>The renderer's own material: copied from the shared one on first use, so changes stay local.</summary>
    public Material material
    {
        get
        {
            if (_instance == null)
            {
                _instance = sharedMaterial?.Clone() ?? new Material();
                sharedMaterial = _instance;
            }
            return _instance;
        }
        set { _instance = value; sharedMaterial = value; }
    }
}

/// <summary>An orthographic camera looking along its local +z.</summary>
public sealed class Camera : Component
{
    /// <summary>The current engine's main camera.</summary>
    public static Camera? main => EngineCore.current.mainCamera;

    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = 12f;
    /// <summary>Width over height, kept up to date by the host.</summary>
    public float aspect = 540f / 960f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    public bool isMain = true;
    /// <summary>
    /// Height fade: below this world height everything drawn melts into the sky behind it, and is gone
    /// <see cref="fadeDepth"/> units further down. A depth of 0 fades nothing.
    /// </summary>
    public float fadeTop;
    public float fadeDepth;
    /// <summary>
    /// The world height of a ground far below everything, seen only through the soft shadows it receives from
    /// renderers with <see cref="MeshRenderer.groundShadow"/>; the sky shows through it. NaN has no ground.
    /// </summary>
    public float groundHeight = float.NaN;
    /// <summary>
    /// Moves only the drawn view, in world units along the view's right and up; the camera's own position
    /// (which play follows) stays where it is.
    /// </summary>
    public Vec2 viewShift;
    /// <summary>
    /// The backdrop behind everything the camera draws, a vertical gradient from top to bottom of the window. The
    /// scene that makes the camera sets it; the backend keeps the last one seen for frames without a camera.
    /// </summary>
    public Rgba skyTop = Rgba.black;
    public Rgba skyBottom = Rgba.black;

    protected override void Awake()
    {
        // A camera made by a scene load already knows the window's shape when anything reads it in Start.
        aspect = Canvas.screenSize.x / Canvas.screenSize.y;
        if (isMain) EngineCore.current.mainCamera = this;
    }

    protected override void OnDestroy()
    {
        if (EngineCore.current.mainCamera == this) EngineCore.current.mainCamera = null;
    }
}
