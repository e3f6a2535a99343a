using Crossroll.Engine;

namespace Crossroll.Track;

/// <summary>Stretches the unit background quad over the whole view of the orthographic main camera.</summary>
public sealed class BgScale : Component
{
    float fittedSize = float.NaN;
    float fittedAspect = float.NaN;

    protected override void Start() => Fit();

    // The window can be resized on the desktop; refit only when the view actually changed.
    protected override void Update()
    {
        var cam = Camera.main;
        if (cam != null && (cam.orthographicSize != fittedSize || cam.aspect != fittedAspect)) Fit();
    }

    void Fit()
    {
        var cam = Camera.main;
        if (cam == null) return;
        float h = cam.orthographicSize;
        float a = cam.aspect;
        transform.localScale = new Vec3(2f * h * a, 2f * h, 1f);
        fittedSize = h;
        fittedAspect = a;
    }
}
