using System.Numerics;

namespace Crossroll.Engine;

/// <summary>A rectangle laid out in its parent's rectangle: anchors (0..1 of the parent, y up), a pivot,
/// an anchored position (pivot offset from the anchor point) and a size added to the anchor span.</summary>
public sealed class UIElement : Component
{
    Vec2 _anchorMin = Vec2.half, _anchorMax = Vec2.half, _pivot = Vec2.half, _anchoredPosition, _sizeDelta = new(100, 100);
    // The rectangle and matrix as of a UI version; any change that can move them bumps the version.
    int _rectVersion, _matrixVersion;
    UIRect _rect;
    Matrix3x2 _matrix, _inverse;
    bool _invertible;

    public Vec2 anchorMin { get => _anchorMin; set { if (Same(_anchorMin, value)) return; _anchorMin = value; UIVersion.Moved(gameObject); } }
    public Vec2 anchorMax { get => _anchorMax; set { if (Same(_anchorMax, value)) return; _anchorMax = value; UIVersion.Moved(gameObject); } }
    public Vec2 pivot { get => _pivot; set { if (Same(_pivot, value)) return; _pivot = value; UIVersion.Moved(gameObject); } }
    public Vec2 anchoredPosition { get => _anchoredPosition; set { if (Same(_anchoredPosition, value)) return; _anchoredPosition = value; UIVersion.Moved(gameObject); } }
    public Vec2 sizeDelta { get => _sizeDelta; set { if (Same(_sizeDelta, value)) return; _sizeDelta = value; UIVersion.Moved(gameObject); } }

    /// <summary>
    /// Drawn only: this element and everything under it are drawn at this share of their colours' alpha (a card
    /// fading in as one). It moves no hit: a faded element takes presses as before.
    /// </summary>
    public float alpha = 1f;

    // Setting what is already there (a layout refreshed every frame) changes nothing and keeps the caches.
    static bool Same(Vec2 a, Vec2 b) => a.x.Equals(b.x) && a.y.Equals(b.y);

    public UIElement? parentElement => gameObject.parent?.GetComponent<UIElement>();

    /// <summary>Sets one anchor point for both corners.</summary>
    public void SetAnchor(float x, float y) { anchorMin = anchorMax = new Vec2(x, y); }

    /// <summary>Stretches over the whole parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vec2.zero;
        anchorMax = Vec2.one;
        pivot = Vec2.half;
        sizeDelta = new Vec2(-(left + right), -(bottom + top));
        anchoredPosition = new Vec2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The parent's rectangle in the coordinates this element is laid out in.</summary>
    internal UIRect ParentRect()
    {
        var p = parentElement;
        if (p != null) return p.rect;
        return new UIRect(0, 0, Canvas.canvasSize.x, Canvas.canvasSize.y);
    }

    /// <summary>The element's own rectangle, unscaled, in its parent's layout space.</summary>
    public UIRect rect
    {
        get
        {
            int v = UIVersion.layout;
            if (_rectVersion != v)
            {
                _rect = ComputeRect();
                _rectVersion = v;
            }
            return _rect;
        }
    }

    UIRect ComputeRect()
    {
        if (GetComponent<Canvas>() != null) return new UIRect(0, 0, Canvas.canvasSize.x, Canvas.canvasSize.y);
        var pr = ParentRect();
        float ax0 = pr.x + pr.width * _anchorMin.x, ay0 = pr.y + pr.height * _anchorMin.y;
        float ax1 = pr.x + pr.width * _anchorMax.x, ay1 = pr.y + pr.height * _anchorMax.y;
        float w = ax1 - ax0 + _sizeDelta.x, h = ay1 - ay0 + _sizeDelta.y;
        float refX = ax0 + (ax1 - ax0) * _pivot.x, refY = ay0 + (ay1 - ay0) * _pivot.y;
        float px = refX + _anchoredPosition.x, py = refY + _anchoredPosition.y;
        return new UIRect(px - w * _pivot.x, py - h * _pivot.y, w, h);
    }

    /// <summary>Maps this element's layout space to canvas space (scale and z rotation about the pivot, then the parents').</summary>
    public Matrix3x2 canvasMatrix
    {
        get
        {
            int v = UIVersion.layout;
            if (_matrixVersion != v)
            {
                _matrix = ComputeMatrix();
                _matrixVersion = v;
            }
            return _matrix;
        }
    }

    Matrix3x2 ComputeMatrix()
    {
        var r = rect;
        var pv = new Vector2(r.x + r.width * _pivot.x, r.y + r.height * _pivot.y);
        var s = gameObject.localScale;
        float rz = gameObject.localEulerAngles.z * Mathx.Deg2Rad;
        var local = Matrix3x2.CreateTranslation(-pv) * Matrix3x2.CreateScale(s.x, s.y) *
                    Matrix3x2.CreateRotation(rz) * Matrix3x2.CreateTranslation(pv);
        var p = parentElement;
        var m = p == null ? local : local * p.canvasMatrix;
        _invertible = Matrix3x2.Invert(m, out _inverse);
        return m;
    }

    /// <summary>The middle of the element in canvas units (y up), after every scale and move above it.</summary>
    public Vec2 CanvasCenter()
    {
        var r = rect;
        var c = Vector2.Transform(new Vector2(r.x + r.width / 2, r.y + r.height / 2), canvasMatrix);
        return new Vec2(c.X, c.Y);
    }

    /// <summary>The middle of the element in window pixels (y down): where a tap on it lands.</summary>
    public Vec2 ScreenCenter() => Canvas.CanvasToScreen(CanvasCenter());

    /// <summary>Whether a canvas-space point lies inside the transformed rectangle.</summary>
    public bool Contains(Vec2 canvasPoint)
    {
        _ = canvasMatrix;
        if (!_invertible) return false;
        var p = Vector2.Transform(new Vector2(canvasPoint.x, canvasPoint.y), _inverse);
        var r = rect;
        return p.X >= r.x && p.X <= r.x + r.width && p.Y >= r.y && p.Y <= r.y + r.height;
    }
}

public readonly record struct UIRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vec2 p) => p.x >= x && p.x <= xMax && p.y >= y && p.y <= yMax;
}

/// <summary>The root of a UI tree, drawn above the scene in order of <see cref="sortOrder"/>.</summary>
public sealed class Canvas : Component
{
    /// <summary>The layout is made for this portrait size and scaled to the window.</summary>
    public static readonly Vec2 referenceResolution = new(540, 960);

    int _sortOrder;

    public int sortOrder { get => _sortOrder; set { if (_sortOrder == value) return; _sortOrder = value; UIVersion.Bump(); } }

    /// <summary>
    /// While a modal canvas is up it owns the back key (Escape, a pad's B and Start too): the event system takes
    /// it from the input before any component's Update, so the game under it never sees one.
    /// </summary>
    public bool modal;

    /// <summary>Window pixels per canvas unit.</summary>
    public static float scaleFactor { get; private set; } = 1f;
    public static Vec2 screenSize { get; private set; } = referenceResolution;
    /// <summary>The canvas size in layout units: the reference size widened or heightened to the window's shape.</summary>
    public static Vec2 canvasSize { get; private set; } = referenceResolution;

    /// <summary>The host reports the window's size here; the UI layout and the main camera follow it.</summary>
    public static void SetScreenSize(float width, float height)
    {
        if (width < 1) width = 1;
        if (height < 1) height = 1;
        if (screenSize.x != width || screenSize.y != height) UIVersion.Bump();
        screenSize = new Vec2(width, height);
        scaleFactor = MathF.Min(width / referenceResolution.x, height / LayoutHeight(width / height));
        canvasSize = new Vec2(width / scaleFactor, height / scaleFactor);
        if (Camera.main != null) Camera.main.aspect = width / height;
    }

    /// <summary>The canvas height the layout is fitted to in landscape: less than the portrait reference, so on a
    /// wide window the interface grows (its smallest text stays readable at 720 lines) while the tallest card still fits.</summary>
    public const float LandscapeHeight = 840f;

    // The portrait reference height at a phone's shape and narrower, the landscape one from square on, in between
    // a blend, so a window dragged through square never jumps.
    static float LayoutHeight(float aspect)
    {
        float portrait = referenceResolution.x / referenceResolution.y;
        float k = Mathx.Clamp01((aspect - portrait) / (1f - portrait));
        return referenceResolution.y + (LandscapeHeight - referenceResolution.y) * k;
    }

    /// <summary>Window pixels (y down) to canvas units (y up).</summary>
    public static Vec2 ScreenToCanvas(Vec2 screen) => new(screen.x / scaleFactor, (screenSize.y - screen.y) / scaleFactor);

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public static Vec2 CanvasToScreen(Vec2 canvas) => new(canvas.x * scaleFactor, screenSize.y - canvas.y * scaleFactor);
}
