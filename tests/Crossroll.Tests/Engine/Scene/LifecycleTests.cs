/*
 * Checks the order and the frame in which components receive their lifecycle calls. Probe and
 * Starter append a tag and the current frame number to a static list, which each test compares
 * with a complete expected sequence or searches for single calls. Objects are built directly,
 * through templates or through registered scenes, and frames advance by hand. Calls made before
 * the first frame carry the number -1. Both constructors reset the engine and clear their list, as
 * both outlive a single test.
 */
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Static because AddComponent creates the probes without arguments, which leaves no way to
    /// hand them a list.
    /// </summary>
    static readonly List<string> Calls = new();

    sealed class Probe : Component
    {
        public string tag = "";
        public Template? spawnOnUpdate;
        public Template? copyOnAwake;
        protected override void Awake()
        {
            Calls.Add($"{tag}.Awake@{Time.frameCount}");
            // Runs after this probe's own Awake line and before its OnEnable, so the calls of the
            // copy show up between the two.
            copyOnAwake?.Instantiate();
        }
        protected override void OnEnable() => Calls.Add($"{tag}.OnEnable@{Time.frameCount}");
        protected override void Start() => Calls.Add($"{tag}.Start@{Time.frameCount}");
        protected override void Update()
        {
            Calls.Add($"{tag}.Update@{Time.frameCount}");
            // Cleared after one use, so the probe spawns a single copy and not one in every frame.
            if (spawnOnUpdate != null) { spawnOnUpdate.Instantiate(); spawnOnUpdate = null; }
        }
        protected override void OnDisable() => Calls.Add($"{tag}.OnDisable@{Time.frameCount}");
        protected override void OnDestroy() => Calls.Add($"{tag}.OnDestroy@{Time.frameCount}");
    }

    public LifecycleTests()
    {
        CleanEngine.Reset();
        Calls.Clear();
    }

    [Fact]
    public void A_copy_runs_its_creation_calls_inside_the_copy_call_after_its_fields_are_set()
    {
        var t = new Template("t", root =>
        {
            // The tag is set after AddComponent returns, yet Awake must already log it; this holds
            // only if waking waits until the build callback is done.
            root.AddComponent<Probe>().tag = "a";
            new SceneObject("child", root).AddComponent<Probe>().tag = "b";
        });
        CleanEngine.Frame();
        t.Instantiate();
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0", "b.Awake@0", "b.OnEnable@0" }, Calls);
    }

    [Fact]
    public void A_copy_made_inside_an_Awake_does_not_wake_the_rest_of_the_build_early()
    {
        var copy = new Template("copy", root => root.AddComponent<Probe>().tag = "copy");
        new Template("scene", root =>
        {
            var first = root.AddComponent<Probe>();
            first.tag = "first";
            first.copyOnAwake = copy;
            root.AddComponent<Probe>().tag = "second";
        }).Instantiate();
        // The inner copy wakes completely between the Awake and OnEnable of "first", while
        // "second", from the unfinished outer build, still waits for its turn.
        Assert.Equal(new[] { "first.Awake@-1", "copy.Awake@-1", "copy.OnEnable@-1", "first.OnEnable@-1", "second.Awake@-1", "second.OnEnable@-1" }, Calls);
    }

    [Fact]
    public void A_component_made_during_a_frame_starts_before_the_frame_ends_and_updates_next_frame()
    {
        var child = new Template("child", root => root.AddComponent<Probe>().tag = "late");
        new Template("s", root =>
        {
            var p = root.AddComponent<Probe>();
            p.tag = "s";
            p.spawnOnUpdate = child;
        }).Instantiate();
        CleanEngine.Frames(2);
        // "late" is made during the updates of frame 0: it still gets its Start in that frame, but
        // its first Update comes in frame 1.
        Assert.Equal(new[]
        {
            "s.Awake@-1", "s.OnEnable@-1", "s.Start@0", "s.Update@0",
            "late.Awake@0", "late.OnEnable@0", "late.Start@0",
            "s.Update@1", "late.Update@1",
        }, Calls);
    }

    [Fact]
    public void Switching_off_disables_the_subtree_and_a_component_added_to_a_hidden_object_wakes_when_shown()
    {
        var parent = new Template("p", root => new SceneObject("c", root).AddComponent<Probe>().tag = "c").Instantiate();
        parent.SetActive(false);
        var hidden = new SceneObject("h");
        hidden.SetActive(false);
        hidden.AddComponent<Probe>().tag = "h";
        CleanEngine.Frame();
        hidden.SetActive(true);
        parent.Destroy();
        // "c" was hidden before any frame ran, so it has no Start, and its destruction adds no
        // second OnDisable. "h" logs nothing until it is shown after frame 0, and no later frame
        // runs to start it.
        Assert.Equal(new[] { "c.Awake@-1", "c.OnEnable@-1", "c.OnDisable@-1", "h.Awake@0", "h.OnEnable@0", "c.OnDestroy@0" }, Calls);
    }

    [Fact]
    public void Scene_load_completes_next_frame_replacing_the_play_scene_and_keeping_survivors()
    {
        int builds = 0;
        SceneManager.Register("A", () =>
        {
            builds++;
            new SceneObject("inA").AddComponent<Probe>().tag = $"A{builds}";
        });
        SceneManager.Register("Boot", () =>
        {
            var keep = new SceneObject("keep");
            keep.AddComponent<Probe>().tag = "keep";
            SceneManager.DontDestroyOnLoad(keep);
            // Asked for from inside the boot scene's own build; the load only waits here, which is
            // why builds is still 0 after Boot returns.
            SceneManager.LoadScene("A");
        });
        EngineLoop.Boot("Boot");
        Assert.Equal(0, builds);
        CleanEngine.Frame();
        Assert.Equal(1, builds);
        SceneManager.ReloadActiveScene();
        CleanEngine.Frame();
        Assert.Equal(2, builds);
        // The reload is requested after frame 0 and carried out in frame 1, which is when the
        // first build's object is destroyed.
        Assert.Contains("A1.OnDestroy@1", Calls);
        Assert.DoesNotContain(Calls, c => c.StartsWith("keep.OnDestroy"));
        Assert.Equal(2, SceneManager.CountObjects()); // keep + the new inA
        Assert.Equal("A", SceneManager.activeSceneName);
    }
}

/// <summary>
/// Checks in which order, and in which of a frame's two start passes, waiting components get their
/// Start call.
/// </summary>
public class StartQueueTests
{
    static readonly List<string> Calls = new();

    sealed class Starter : Component
    {
        public string tag = "";
        /// <summary>
        /// Shown from within Start, that is, while the engine is still going through the waiting
        /// components.
        /// </summary>
        public SceneObject? showOnStart;
        public bool logUpdates;
        protected override void Update() { if (logUpdates) Calls.Add($"{tag}.Update@{Time.frameCount}"); }
        protected override void Start()
        {
            Calls.Add($"{tag}@{Time.frameCount}");
            showOnStart?.SetActive(true);
        }
    }

    public StartQueueTests()
    {
        CleanEngine.Reset();
        Calls.Clear();
    }

    static (SceneObject obj, Starter s) Make(string tag)
    {
        var o = new SceneObject(tag);
        var s = o.AddComponent<Starter>();
        s.tag = tag;
        return (o, s);
    }

    [Fact]
    public void Components_waiting_hidden_start_in_waking_order_once_shown()
    {
        var a = Make("a"); var b = Make("b"); var c = Make("c");
        a.obj.SetActive(false);
        // Both "a" and "c" have already woken in Make; hiding one and disabling the other holds
        // back only their Start.
        c.s.enabled = false;
        CleanEngine.Frame();
        Assert.Equal(new[] { "b@0" }, Calls);
        c.s.enabled = true;
        a.obj.SetActive(true);
        CleanEngine.Frame();
        // "c" became ready first, yet "a" starts before it: the order is that of waking, not of
        // becoming ready.
        Assert.Equal(new[] { "b@0", "a@1", "c@1" }, Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Start_that_shows_a_waiting_component_starts_it_in_this_pass_only_if_it_woke_later(bool wokeEarlier)
    {
        (SceneObject obj, Starter s) shower, shown;
        // Make wakes its component at once, so the order of these calls decides which of the two
        // woke earlier.
        if (wokeEarlier) { shown = Make("shown"); shower = Make("shower"); }
        else { shower = Make("shower"); shown = Make("shown"); }
        shown.obj.SetActive(false);
        shower.s.showOnStart = shown.obj;
        shower.s.logUpdates = shown.s.logUpdates = true;
        // If "shown" woke later, the first pass still reaches it and it updates in frame 0. If it
        // woke earlier, the pass has gone by its place, so it starts in the second pass, too late
        // for an update in this frame.
        CleanEngine.Frame();
        // The first start pass runs before the updates, the second after them.
        Assert.Equal(wokeEarlier
            ? new[] { "shower@0", "shower.Update@0", "shown@0" }
            : new[] { "shower@0", "shown@0", "shower.Update@0", "shown.Update@0" }, Calls);
    }
}
