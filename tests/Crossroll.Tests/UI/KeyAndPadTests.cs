using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

/// <summary>Keys and pad buttons, queued through the engine's input as the desktop host queues them.</summary>
public class KeyAndPadTests
{
    [Fact]
    public void During_play_Space_Enter_Up_and_the_A_button_swing_the_arrow_and_the_tap_says_where_it_came_from()
    {
        var d = ScreenDriver.Boot();
        var sources = new List<Input.Source>();
        GameEvents.Tapped += sources.Add;
        d.StartPlay();
        d.Wait(0.2f);
        var arrows = MainObjControl.Instant.arrowCrt;

        var presses = new (Action press, Input.Source src)[]
        {
            (() => d.Game.Host.Key(Input.Key.Space), Input.Source.Key),
            (() => d.Game.Host.Key(Input.Key.Enter), Input.Source.Key),
            (() => d.Game.Host.Key(Input.Key.Up), Input.Source.Key),
            (() => d.Game.Host.Pad(Input.PadButton.A), Input.Source.Pad),
            (() => d.Game.Host.Tap(270, 700), Input.Source.Mouse),
        };
        foreach (var (press, src) in presses)
        {
            d.Game.RunUntil("the arrow to stand still", () => arrows.currentArrow is { roting: false });
            bool before = arrows.isDirect0;
            press();
            d.Game.Step();
            Assert.NotEqual(before, arrows.isDirect0);
            Assert.Equal(src, sources[^1]);
        }
        Assert.Equal(presses.Length, sources.Count);

        // Keys that are not a tap leave the arrow alone.
        foreach (var key in new[] { Input.Key.Down, Input.Key.Left, Input.Key.Right, Input.Key.Tab, Input.Key.Backtab })
        {
            d.Game.Host.Key(key);
            d.Game.Step();
        }
        Assert.Equal(presses.Length, sources.Count);
        Assert.Equal(MainState.State.Ingame, d.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_and_the_B_button_are_the_back_key_and_pause_the_play(bool pad)
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        if (pad) d.Game.Host.Pad(Input.PadButton.B);
        else d.Game.Host.Key(Input.Key.Escape);
        d.Game.Step();
        d.Wait(0.75f);
        Assert.True(d.Shows(d.Registry.pauseScript));
        Assert.Equal(MainState.State.Pause, d.State);
    }
}
