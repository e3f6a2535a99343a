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

    // One run object for the pulse's life, made with it: a screen's showing makes nothing.
    PulseRun _pulse;

    public ScaleInOut() => _pulse = new PulseRun(this);

    public void SetActive(bool isActive) => gameObject.SetActive(isActive);

    public IEnumerator StartScaleInOut()
    {
        // Hidden and shown again in one frame, the last run may not have been sent home yet.
        if (_pulse.isArmed) _pulse = new PulseRun(this);
        return _pulse.Start();
    }

    /// <summary>Endless: rests while held, else grows to <see cref="to"/>, waits a frame, shrinks back.</summary>
    sealed class PulseRun(ScaleInOut p) : PooledRoutine<PulseRun>(null)
    {
        enum Part { Check, Grow, Turn, Shrink }

        Part _part;
        float _c;

        public PulseRun Start() => Arm();

        protected override void Begin() => _part = Part.Check;

        protected override bool Step()
        {
            var tr = p.transform;
            while (true)
            {
                switch (_part)
                {
                    case Part.Check:
                        if (!Crossroll.Core.PlayFeel.UiMotionOn || p.holdWhileShown is { activeInHierarchy: true })
                        {
                            if (tr.localScale != Vec3.one) tr.localScale = Vec3.one;
                            return true;
                        }
                        _c = 0f;
                        _part = Part.Grow;
                        continue;
                    case Part.Grow:
                        if (_c <= p.duration)
                        {
                            _c += Time.deltaTime;
                            tr.localScale = Vec3.Lerp(Vec3.one, p.to, _c / p.duration);
                            return true;
                        }
                        _part = Part.Turn;
                        return true;
                    case Part.Turn:
                        _c = 0f;
                        _part = Part.Shrink;
                        continue;
                    default:
                        if (_c <= p.duration)
                        {
                            _c += Time.deltaTime;
                            tr.localScale = Vec3.Lerp(p.to, Vec3.one, _c / p.duration);
                            return true;
                        }
                        _part = Part.Check;
                        continue;
                }
            }
        }
    }
}
