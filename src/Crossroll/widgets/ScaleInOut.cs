using System.Collections;
using Crossroll.Engine;

namespace Crossroll.Widgets;

/// <summary>An endless pulse between scale 1 and <see cref="to"/>, in frame time; it holds still at scale 1 while
/// the player has asked for reduced motion, and while <see cref="holdWhileShown"/> is on screen.</summary>
public sealed class ScaleInOut : Component
{
    public Vec3 to = new(1.1f, 1.1f, 1.1f);
    public float duration = 0.5f;
    /// <summary>Scene switch: pulse from scale 1 whenever the object is shown (a routine stops when it is hidden).</summary>
    public bool playOnEnable;
    /// <summary>A screen over this one: while it shows, the pulse rests at scale 1 (a still screen draws nothing).</summary>
    public SceneObject? holdWhileShown;

    public bool iSActive => gameObject.activeSelf;

    protected override void OnEnable()
    {
        if (!playOnEnable) return;
        transform.localScale = Vec3.one;
        StartAnim();
    }

    public void StartAnim() => StartCoroutine(StartScaleInOut());

    public void SetActive(bool isActive) => gameObject.SetActive(isActive);

    public IEnumerator StartScaleInOut()
    {
        while (true)
        {
            if (!Crossroll.Core.PlayFeel.UiMotionOn || holdWhileShown is { activeInHierarchy: true })
            {
                if (transform.localScale != Vec3.one) transform.localScale = Vec3.one;
                yield return null;
                continue;
            }
            float c = 0f;
            while (c <= duration)
            {
                c += Time.deltaTime;
                transform.localScale = Vec3.Lerp(Vec3.one, to, c / duration);
                yield return null;
            }
            yield return null;
            c = 0f;
            while (c <= duration)
            {
                c += Time.deltaTime;
                transform.localScale = Vec3.Lerp(to, Vec3.one, c / duration);
                yield return null;
            }
        }
    }
}
