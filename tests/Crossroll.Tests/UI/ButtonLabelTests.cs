/*
 * Checks that picture buttons show their text label while focused by keys or pad, or while the
 * pointer is over them, and hide it afterwards. Each test boots the game through ScreenDriver,
 * brings up the screen it needs, sends input, and steps two frames before reading the labels.
 * Elements are found by their path in the UI tree.
 */
using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.Tests.Support;
using Crossroll.Widgets;

namespace Crossroll.Tests.UI;

/// <summary>Buttons that show only a picture say what they do while focused or under the pointer.</summary>
public sealed class ButtonLabelTests
{
    static ButtonLabel Label(ScreenDriver d, string path) => d.Ui(path).GetComponent<ButtonLabel>()!;

    /// <summary>
    /// Passing null means that no label may show. The plate's active state is compared too, so the
    /// flag can't disagree with what is on the screen.
    /// </summary>
    static void AssertOnlyShown(IEnumerable<ButtonLabel> all, ButtonLabel? shown)
    {
        foreach (var l in all)
            Assert.True(l.shown == (l == shown) && l.plate.gameObject.activeSelf == l.shown, $"{l.gameObject.name}: shown {l.shown}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_start_screen_the_focused_picture_button_says_what_it_does_and_no_other(bool pad)
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        // The picture buttons the walk can reach; checking them together catches a label left
        // showing after focus has moved on.
        var labels = new[] { "Start/Settings", "Start/Sound", "Start/Rate", "Start/Privacy" }.Select(p => Label(d, p)).ToList();
        AssertOnlyShown(labels, null);
        (Input.Key key, Input.PadButton button, string path, string text)[] walk =
        [
            (Input.Key.Down, Input.PadButton.Down, "Start/Rate", "Rate the game"),
            (Input.Key.Right, Input.PadButton.Right, "Start/Privacy", "Privacy"),
            (Input.Key.Left, Input.PadButton.Left, "Start/Rate", "Rate the game"),
            (Input.Key.Left, Input.PadButton.Left, "Start/Sound", "Sound on/off"),
            (Input.Key.Up, Input.PadButton.Up, "Start/TapArea", ""),
            (Input.Key.Up, Input.PadButton.Up, "Start/Stats", ""),
            (Input.Key.Right, Input.PadButton.Right, "Start/Settings", "Settings"),
        ];
        // The rows depend on their order: each key press moves on from the focus the previous row
        // left. The same walk runs once by keyboard and once by pad.
        foreach (var (key, button, path, text) in walk)
        {
            if (pad) d.Game.Host.Pad(button);
            else d.Game.Host.Key(key);
            d.Game.Step(2);
            Assert.Same(d.Ui(path), EventSystem.focused?.gameObject);
            // An empty text marks an element without a picture label, such as the tap area; with
            // it focused, the labels must be hidden.
            var shown = text.Length > 0 ? Label(d, path) : null;
            AssertOnlyShown(labels, shown);
            if (shown != null) Assert.Equal(text, shown.text.text);
        }
    }

    [Fact]
    public void The_pointer_over_a_picture_button_shows_its_label_and_leaving_hides_it()
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        var privacy = Label(d, "Start/Privacy");
        var c = d.Element("Start/Privacy").ScreenCenter();
        Input.Queue(new Input.Event(Input.EventKind.PointerMove, c.x, c.y));
        d.Game.Step(2);
        Assert.True(privacy.shown);
        Assert.Equal(Catalogue.Get(TextId.LabelPrivacy), privacy.text.text);
        // A point near the screen's corner, away from the button, so the move counts as leaving
        // it.
        Input.Queue(new Input.Event(Input.EventKind.PointerMove, 4f, 4f));
        d.Game.Step(2);
        Assert.False(privacy.shown);
    }

    [Fact]
    public void The_game_over_screens_picture_buttons_show_their_labels_within_the_screen()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.LoseRun();
        foreach (var path in new[] { "GameOver/Card/Buttons/Replay", "GameOver/Card/Buttons/Home", "GameOver/Card/Buttons/Rate" })
        {
            var c = d.Element(path).ScreenCenter();
            Input.Queue(new Input.Event(Input.EventKind.PointerMove, c.x, c.y));
            d.Game.Step(2);
            var l = Label(d, path);
            Assert.True(l.shown, path);
            var r = l.plate;
            // The plate's left and right edges are its centre minus and plus half its width. Both
            // must lie between 0 and the canvas width, or the text would be cut off at the side.
            var p = r.CanvasCenter();
            Assert.InRange(p.x - r.sizeDelta.x * 0.5f, 0f, Canvas.canvasSize.x);
            Assert.InRange(p.x + r.sizeDelta.x * 0.5f, 0f, Canvas.canvasSize.x);
        }
        // The pause button's and the closes' labels exist for the mouse too.
        foreach (var path in new[] { "InGame/PauseButton", "Options/Card/Close", "Controls/Card/Close", "More/Card/Close" })
            Assert.NotNull(d.Ui(path).GetComponent<ButtonLabel>());
    }
}
