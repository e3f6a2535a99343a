using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

public enum Opening { BackKey, PadB, PadStart, PauseButton, LevelTarget }

public enum Press { Space, Enter, Up, PadA, Mouse }

/// <summary>While the pause or level-clear screen fades in, play goes on and a press steers; the press that opened
/// the fade does not, and a fade that leaves play keeps the presses on its cover.</summary>
public class FadeInPressTests
{
    static void Queue(ScreenDriver d, Press press)
    {
        var h = d.Game.Host;
        switch (press)
        {
            case Press.Space: h.Key(Input.Key.Space); break;
            case Press.Enter: h.Key(Input.Key.Enter); break;
            case Press.Up: h.Key(Input.Key.Up); break;
            case Press.PadA: h.Pad(Input.PadButton.A); break;
            case Press.Mouse: h.Tap(270, 700); break;
        }
    }

    static ScreenDriver Playing(List<Input.Source> taps)
    {
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, 1));
        d.StartPlay();
        d.Wait(0.3f);
        GameEvents.Tapped += taps.Add;
        return d;
    }

    static void Open(ScreenDriver d, Opening opening)
    {
        var h = d.Game.Host;
        switch (opening)
        {
            case Opening.BackKey: h.Key(Input.Key.Escape); break;
            case Opening.PadB: h.Pad(Input.PadButton.B); break;
            case Opening.PadStart: h.Pad(Input.PadButton.Start); break;
            case Opening.PauseButton: h.Tap(d.Element("InGame/PauseButton")); break;
            case Opening.LevelTarget:
                // One point short of the target, unjudged turns: the next point opens the clear screen.
                d.Registry.inGameScript.scoreInt = d.Logic.GetCurrLevelNeedScore() - 1;
                MainObjControl.Instant.playerCrt.isTest = true;
                bool cleared = false;
                GameEvents.LevelCleared += _ => cleared = true;
                d.Game.RunUntil("the level clear", () => cleared, 60 * 30);
                return;
        }
        d.Game.Step();
    }

    [Theory]
    [InlineData(Opening.BackKey, Press.Space)]
    [InlineData(Opening.BackKey, Press.Mouse)]
    [InlineData(Opening.PadB, Press.PadA)]
    [InlineData(Opening.PadStart, Press.Enter)]
    [InlineData(Opening.PauseButton, Press.Mouse)]
    [InlineData(Opening.PauseButton, Press.Up)]
    [InlineData(Opening.LevelTarget, Press.Space)]
    [InlineData(Opening.LevelTarget, Press.Mouse)]
    [InlineData(Opening.LevelTarget, Press.PadA)]
    public void A_press_during_the_fade_in_steers_and_the_opening_press_does_not(Opening opening, Press press)
    {
        var taps = new List<Input.Source>();
        var d = Playing(taps);
        var arrows = MainObjControl.Instant.arrowCrt;
        d.Game.RunUntil("the arrow to stand still", () => arrows.currentArrow is { roting: false });

        Open(d, opening);
        var fader = d.Registry.faderScript;
        // The pause button runs its handler after its short zoom.
        d.Game.RunUntil("the fade-in", () => fader.beforeSwitch, 10);
        Assert.Empty(taps);
        d.Game.Step(3);
        Assert.Equal(MainState.State.Ingame, d.State);
        Assert.True(fader.beforeSwitch);

        bool before = arrows.isDirect0;
        Queue(d, press);
        d.Game.Step();
        Assert.Single(taps);
        Assert.NotEqual(before, arrows.isDirect0);

        // The screen still comes up at the switch.
        d.Game.RunUntil("the switch", () => d.State == MainState.State.Pause, 30);
        Assert.True(d.Shows(opening == Opening.LevelTarget ? d.Registry.clearScript : d.Registry.pauseScript));
        Assert.Single(taps);
    }

    [Theory]
    [InlineData(Press.Space)]
    [InlineData(Press.Mouse)]
    [InlineData(Press.PadA)]
    public void A_fade_that_leaves_play_keeps_the_press_on_its_rising_cover(Press press)
    {
        var taps = new List<Input.Source>();
        var d = Playing(taps);
        var fader = d.Registry.faderScript;
        // A fade with no play under it (home, replay, resume) started while the state is still play.
        fader.Fade(null);
        d.Game.Step(3);
        Assert.True(fader.takesPresses);
        Queue(d, press);
        d.Game.Step();
        Assert.Empty(taps);

        // Past its switch the lifting cover leaves the press to the game again.
        d.Game.RunUntil("the switch", () => !fader.beforeSwitch, 30);
        d.Game.Step();
        Queue(d, press);
        d.Game.Step();
        Assert.Single(taps);
    }

    [Fact]
    public void A_pause_fade_in_over_a_fade_that_leaves_play_leaves_the_press_to_the_cover()
    {
        var taps = new List<Input.Source>();
        var d = Playing(taps);
        var fader = d.Registry.faderScript;
        fader.Fade(null);
        d.Game.Step();
        d.Game.Host.Key(Input.Key.Escape);
        d.Game.Step(3);
        Queue(d, Press.Space);
        d.Game.Step();
        Assert.Empty(taps);
    }
}
