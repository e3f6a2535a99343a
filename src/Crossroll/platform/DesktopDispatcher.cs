using Crossroll.Engine;
using Crossroll.Session;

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

    /// <summary>The answers of one run; each session starts a new one, so none crosses into the next.</summary>
    sealed class Run
    {
        public readonly List<Pending> pending = new(16);
        public readonly List<Action> dueNow = new(16);
        public DesktopDispatcherRunner? runner;
        public bool delivering;
    }

    static Run s => SessionState.Current.Part<Run>();

    internal static int pendingCount => s.pending.Count;

    /// <summary>Raises <paramref name="action"/> after <paramref name="delay"/> real seconds; never inside this call.</summary>
    public static void Schedule(float delay, Action action)
    {
        EnsureRunner();
        s.pending.Add(new Pending(Time.realtimeSinceStartup + delay, action));
    }

    /// <summary>Makes sure the frame loop delivers; safe to call while a scene is being built.</summary>
    public static void EnsureRunner()
    {
        if (s.runner is { destroyed: false } r && !r.gameObject.destroyed) return;
        var obj = new SceneObject("DesktopServices") { isHidden = true };
        s.runner = obj.AddComponent<DesktopDispatcherRunner>();
        SceneManager.DontDestroyOnLoad(obj);
    }

    /// <summary>Delivers every waiting answer now, whether due or not (answers they raise wait).</summary>
    public static void Flush() => Deliver(float.PositiveInfinity);

    internal static void DeliverDue()
    {
        // Most frames nothing waits: that test before the clock is read and the delivery's guard is set up.
        var r = s;
        if (r.delivering || r.pending.Count == 0) return;
        Deliver(Time.realtimeSinceStartup);
    }

    static void Deliver(float now)
    {
        var r = s; // the run whose answers these are, even if one of them begins a new session
        if (r.delivering || r.pending.Count == 0) return;
        r.delivering = true;
        try
        {
            // Answers raised while delivering wait for a later frame.
            int kept = 0;
            for (int i = 0; i < r.pending.Count; i++)
            {
                var p = r.pending[i];
                if (p.due <= now) r.dueNow.Add(p.action);
                else r.pending[kept++] = p;
            }
            r.pending.RemoveRange(kept, r.pending.Count - kept);
            for (int i = 0; i < r.dueNow.Count; i++) r.dueNow[i]();
        }
        finally
        {
            r.dueNow.Clear();
            r.delivering = false;
        }
    }
}

/// <summary>On a hidden object that survives scene loads: delivers the desktop services' due answers each frame.</summary>
public sealed class DesktopDispatcherRunner : Component
{
    protected override void Update() => DesktopDispatcher.DeliverDue();
}
