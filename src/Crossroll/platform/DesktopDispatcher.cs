using Crossroll.Engine;

namespace Crossroll.Platform;

/// <summary>
/// Hands the desktop services' answers to the game on the main thread, from the frame loop: each answer is
/// due a number of real seconds after it was raised and is delivered by the first frame that reaches that time.
/// </summary>
public static class DesktopDispatcher
{
    readonly struct Pending
    {
        public readonly float due;
        public readonly Action action;
        public Pending(float due, Action action) { this.due = due; this.action = action; }
    }

    static readonly List<Pending> s_pending = new(16);
    static readonly List<Action> s_dueNow = new(16);
    static DesktopDispatcherRunner? s_runner;
    static bool s_delivering;

    internal static int pendingCount => s_pending.Count;

    /// <summary>Raises <paramref name="action"/> after <paramref name="delay"/> real seconds; never inside this call.</summary>
    public static void Schedule(float delay, Action action)
    {
        EnsureRunner();
        s_pending.Add(new Pending(Time.realtimeSinceStartup + delay, action));
    }

    /// <summary>Makes sure the frame loop delivers; safe to call while a scene is being built.</summary>
    public static void EnsureRunner()
    {
        if (s_runner is { destroyed: false } r && !r.gameObject.destroyed) return;
        var obj = new SceneObject("DesktopServices") { isHidden = true };
        s_runner = obj.AddComponent<DesktopDispatcherRunner>();
        SceneManager.DontDestroyOnLoad(obj);
    }

    /// <summary>Delivers every waiting answer now, whether due or not (answers they raise wait).</summary>
    public static void Flush() => Deliver(float.PositiveInfinity);

    internal static void DeliverDue() => Deliver(Time.realtimeSinceStartup);

    static void Deliver(float now)
    {
        if (s_delivering || s_pending.Count == 0) return;
        s_delivering = true;
        try
        {
            // Answers raised while delivering wait for a later frame.
            int kept = 0;
            for (int i = 0; i < s_pending.Count; i++)
            {
                var p = s_pending[i];
                if (p.due <= now) s_dueNow.Add(p.action);
                else s_pending[kept++] = p;
            }
            s_pending.RemoveRange(kept, s_pending.Count - kept);
            for (int i = 0; i < s_dueNow.Count; i++) s_dueNow[i]();
        }
        finally
        {
            s_dueNow.Clear();
            s_delivering = false;
        }
    }

    internal static void ResetStatics()
    {
        s_pending.Clear();
        s_dueNow.Clear();
        s_runner = null;
        s_delivering = false;
    }
}

/// <summary>On a hidden object that survives scene loads: delivers the desktop services' due answers each frame.</summary>
public sealed class DesktopDispatcherRunner : Component
{
    protected override void Update() => DesktopDispatcher.DeliverDue();
}
