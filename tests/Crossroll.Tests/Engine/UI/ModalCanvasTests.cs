using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.UI;

/// <summary>A modal canvas owns the back key: the game's components, updated after the event system, never see it;
/// and every other press, as the event system's press owner says.</summary>
public class ModalCanvasTests
{
    sealed class BackWatcher : Component
    {
        public readonly List<string> seen = new();

        protected override void Update()
        {
            if (Input.backDown) seen.Add("back");
            if (Input.keyDown == Input.Key.Escape) seen.Add("escape");
            if (Input.padButtonDown is Input.PadButton.B or Input.PadButton.Start) seen.Add(Input.padButtonDown.ToString());
            if (Input.keyDown == Input.Key.Space) seen.Add("space");
        }
    }

    public static TheoryData<string, Input.Event, string> Presses => new()
    {
        { "back event", new Input.Event(Input.EventKind.Back, 0, 0), "back" },
        { "Escape", Input.Event.KeyPress(Input.Key.Escape), "back escape" },
        { "pad B", Input.Event.PadPress(Input.PadButton.B), "back B" },
        { "pad Start", Input.Event.PadPress(Input.PadButton.Start), "Start" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void While_a_modal_canvas_is_up_the_back_key_never_reaches_the_game(string name, Input.Event press, string heard)
    {
        CleanEngine.Reset();
        var watcher = new SceneObject("game").AddComponent<BackWatcher>();
        var overlay = new SceneObject("overlay");
        var canvas = overlay.AddComponent<Canvas>();
        CleanEngine.Frame();

        // A canvas that is not modal leaves the key to the game.
        Input.Queue(press);
        CleanEngine.Frame();
        Assert.Equal(heard, string.Join(' ', watcher.seen));

        watcher.seen.Clear();
        canvas.modal = true;
        Input.Queue(press);
        Input.Queue(Input.Event.KeyPress(Input.Key.Space));
        CleanEngine.Frames(2);
        // Other presses still pass (the modal UI's own buttons handle those).
        Assert.True(string.Join(' ', watcher.seen) == "space", $"{name}: {string.Join(' ', watcher.seen)}");

        watcher.seen.Clear();
        overlay.Destroy();
        Input.Queue(press);
        CleanEngine.Frame();
        Assert.Equal(heard, string.Join(' ', watcher.seen));
    }

    sealed class Cover : Component, IPressCover
    {
        public CoverClaim claim;
        public CoverClaim ClaimPress(SceneObject? hit) => hit == gameObject || claim == CoverClaim.Takes ? claim : CoverClaim.None;
        protected override void OnEnable() => EventSystem.AddCover(this);
        protected override void OnDisable() => EventSystem.RemoveCover(this);
    }

    // What a component updated after the event system reads as the owner of the frame's press.
    sealed class OwnerWatcher : Component
    {
        public PressOwner seen;
        public Action? before;
        protected override void Update()
        {
            before?.Invoke();
            seen = EventSystem.pressOwner;
        }
    }

    // A 540x960 canvas with a 100x100 button in the middle (window pixels 220..320, 430..530), and maybe a cover.
    public static TheoryData<string, string, PressOwner> Owners => new()
    {
        { "nothing", "click beside the button", PressOwner.Game },
        { "nothing", "click the button", PressOwner.UI },
        { "nothing", "Space", PressOwner.Game },
        { "nothing", "no press", PressOwner.None },
        { "modal", "click beside the button", PressOwner.Modal },
        { "modal", "Space", PressOwner.Modal },
        { "modal", "pad A", PressOwner.Modal },
        { "modal opened during the updates", "Space", PressOwner.Modal },
        { "cover that takes", "Space", PressOwner.Cover },
        { "cover that takes", "click the button", PressOwner.Cover },
        { "cover that hands on", "click the button", PressOwner.Game },
        { "cover that hands on, switched off", "click the button", PressOwner.UI },
    };

    [Theory]
    [MemberData(nameof(Owners))]
    public void The_event_system_says_whose_each_press_is(string state, string press, PressOwner owner)
    {
        CleanEngine.Reset();
        Canvas.SetScreenSize(540, 960);
        var root = new SceneObject("ui");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<UIElement>();
        var button = new SceneObject("button", root);
        button.AddComponent<UIElement>();
        button.AddComponent<UIImage>();
        var watcher = new SceneObject("game").AddComponent<OwnerWatcher>();
        if (state.StartsWith("cover"))
        {
            // One that takes presses stands over the whole screen; the other lies just over the button, so a click on
            // the button hits the cover.
            bool takes = state.Contains("takes");
            var obj = new SceneObject("cover", root);
            var el = obj.AddComponent<UIElement>();
            if (takes) el.Stretch();
            obj.AddComponent<UIImage>();
            var cover = obj.AddComponent<Cover>();
            cover.claim = takes ? CoverClaim.Takes : CoverClaim.LeavesToGame;
            if (state.EndsWith("switched off")) cover.enabled = false;
        }
        if (state == "modal") canvas.modal = true;
        if (state == "modal opened during the updates") watcher.before = () => canvas.modal = true;
        CleanEngine.Frame();

        switch (press)
        {
            case "click beside the button": Input.QueueTap(30f, 30f); break;
            case "click the button": Input.QueueTap(270f, 480f); break;
            case "Space": Input.Queue(Input.Event.KeyPress(Input.Key.Space)); break;
            case "pad A": Input.Queue(Input.Event.PadPress(Input.PadButton.A)); break;
        }
        CleanEngine.Frame();
        Assert.Equal(owner, watcher.seen);
    }
}
