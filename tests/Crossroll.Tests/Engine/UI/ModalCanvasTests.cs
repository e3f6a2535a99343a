using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.UI;

/// <summary>A modal canvas owns the back key: the game's components, updated after the event system, never see it.</summary>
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
}
