/*
 * Sends keys, pad buttons and taps through the host's queue and steps the game so that they take
 * effect, then reads the outcome from MainState, the arrow's direction, the GameEvents.Tapped
 * event or EventSystem.focused. In play, with nothing focused, a press swings the arrow; on the
 * other screens it moves the focus or presses the focused button. Several tests depend on timing
 * against the fader, so their waits and step counts are part of what they check.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Player;
using Crossroll.UI;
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
        // Collects the source of each tap, so the list's length counts the taps and its last entry
        // tells where the newest came from.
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
            // The pattern also fails on a null arrow, so this waits until there is one and it has
            // stopped turning. The direction is read only after that, so that a change can be put
            // down to the press that follows.
            d.Game.RunUntil("the arrow to stand still", () => arrows.currentArrow is { roting: false });
            bool before = arrows.isDirect0;
            press();
            d.Game.Step();
            Assert.NotEqual(before, arrows.isDirect0);
            Assert.Equal(src, sources[^1]);
        }
        // One tap for each press, five in all: a press reported twice would show up here though
        // each swing looked right.
        Assert.Equal(presses.Length, sources.Count);

        // Keys that are not a tap leave the arrow alone.
        foreach (var key in new[] { Input.Key.Down, Input.Key.Left, Input.Key.Right, Input.Key.Tab, Input.Key.Backtab })
        {
            d.Game.Host.Key(key);
            d.Game.Step();
        }
        Assert.Equal(presses.Length, sources.Count);
        // None of these keys may pause or leave the play either.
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

    /// <summary>
    /// Queues one key and runs the one step that handles it, so successive calls land in separate
    /// frames and the result can be read on return.
    /// </summary>
    static void Key(ScreenDriver d, Input.Key key)
    {
        d.Game.Host.Key(key);
        d.Game.Step();
    }

    static void Pad(ScreenDriver d, Input.PadButton button)
    {
        d.Game.Host.Pad(button);
        d.Game.Step();
    }

    /// <summary>
    /// Null when nothing holds the focus, as during play.
    /// </summary>
    static string? Focused => EventSystem.focused?.gameObject.name;

    [Theory]
    [InlineData(Input.Key.Enter)]
    [InlineData(Input.Key.Space)]
    public void On_each_screen_the_main_button_answers_Enter_and_Space(Input.Key key)
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        Assert.Equal("TapArea", Focused);
        Key(d, key);
        d.Wait(0.1f);
        Assert.Equal(MainState.State.Ingame, d.State);
        // Play must leave nothing focused, or Enter and Space would press a button instead of
        // swinging the arrow.
        Assert.Null(EventSystem.focused);

        d.Back();
        Assert.True(d.Shows(d.Registry.pauseScript));
        Assert.Equal("Resume", Focused);
        Key(d, key);
        d.Wait(0.75f);
        Assert.Equal(MainState.State.Ingame, d.State);
        Assert.False(d.Shows(d.Registry.pauseScript));

        d.ClearLevel();
        d.Game.Step();
        Assert.Equal("Continue", Focused);
        Key(d, key);
        d.Wait(0.75f);
        Assert.Equal(MainState.State.Ingame, d.State);
        Assert.False(d.Shows(d.Registry.clearScript));
    }

    [Fact]
    public void Tab_and_the_arrows_move_the_ring_over_the_game_over_buttons_and_Enter_presses_the_focused_one()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.LoseRun();
        var ring = SceneManager.FindObjectOfType<FocusRing>()!;
        Assert.Equal("Revive", Focused);
        Assert.Same(EventSystem.focused, ring.target);
        Assert.True(ring.ring.gameObject.activeSelf);

        // Replay, Home and Rate form a row below Revive. The arrows stop at the row's end, so the
        // second Left stays on Replay, while Tab runs Revive, Replay, Home, Rate and wraps round
        // to Revive. Backtab wraps the other way, from Revive to Rate. Each entry starts where the
        // one before ended, so inserting one changes what the rest must expect.
        var walk = new (Input.Key key, string to)[]
        {
            (Input.Key.Down, "Home"), (Input.Key.Left, "Replay"), (Input.Key.Left, "Replay"), (Input.Key.Up, "Revive"),
            (Input.Key.Tab, "Replay"), (Input.Key.Tab, "Home"), (Input.Key.Tab, "Rate"), (Input.Key.Tab, "Revive"),
            (Input.Key.Backtab, "Rate"), (Input.Key.Left, "Home"), (Input.Key.Right, "Rate"),
        };
        foreach (var (key, to) in walk)
        {
            Key(d, key);
            // A key that moves the focus counts as taken by the UI, even when the focus has
            // nowhere to go, as with the second Left.
            Assert.True(EventSystem.pressConsumed);
            Assert.Equal(to, Focused);
        }
        // The ring follows, round the button's own shape.
        var rate = d.Element("GameOver/Card/Buttons/Rate");
        // The walk ends on Rate, so the ring must be centred there.
        Assert.Equal(EventSystem.CanvasCentre(rate), ring.ring.anchoredPosition);

        // Left goes from Rate to Home, so Enter leaves for the start screen, where the focus
        // begins again on TapArea.
        Key(d, Input.Key.Left);
        Key(d, Input.Key.Enter);
        d.Wait(0.75f);
        Assert.Equal(MainState.State.Home, d.State);
        Assert.Equal("TapArea", Focused);
    }

    [Fact]
    public void The_ring_comes_with_the_pause_card_under_the_lifting_cover_and_the_focus_once_it_has_lifted()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.Wait(0.5f);
        var ring = SceneManager.FindObjectOfType<FocusRing>()!;
        d.Tap("InGame/PauseButton");
        var fader = d.Registry.faderScript;
        d.Game.RunUntil("the pause card", () => d.Shows(d.Registry.pauseScript), 60);
        d.Game.Step(3);
        // The cover is lifting: the keys wait for it, the ring already stands round RESUME, faint as the cover is thick.
        Assert.True(fader.image.enabled);
        Assert.Null(EventSystem.focused);
        Assert.True(ring.ring.gameObject.activeSelf);
        Assert.Equal("Resume", ring.target!.gameObject.name);
        // The bounds shut out both ends: a ring not yet visible and one already at full strength
        // would each fail.
        Assert.InRange(ring.ring.alpha, 0.01f, 0.99f);
        d.WaitForFader();
        d.Game.Step();
        Assert.Equal("Resume", Focused);
        Assert.Equal(1f, ring.ring.alpha);
    }

    [Fact]
    public void The_d_pad_moves_the_focus_and_A_presses_it()
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        // Down, Left and Up make a loop from TapArea through Rate and Sound and back, so A then
        // starts the play just as Enter would.
        Pad(d, Input.PadButton.Down);
        Assert.Equal("Rate", Focused);
        Pad(d, Input.PadButton.Left);
        Assert.Equal("Sound", Focused);
        Pad(d, Input.PadButton.Up);
        Assert.Equal("TapArea", Focused);
        Pad(d, Input.PadButton.A);
        d.Wait(0.1f);
        Assert.Equal(MainState.State.Ingame, d.State);

        // Start pauses and resumes.
        Pad(d, Input.PadButton.Start);
        d.Wait(0.75f);
        Assert.True(d.Shows(d.Registry.pauseScript));
        Pad(d, Input.PadButton.Start);
        d.Wait(0.75f);
        Assert.Equal(MainState.State.Ingame, d.State);
        Assert.False(d.Shows(d.Registry.pauseScript));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_two_frames_after_a_resume_swings_the_arrow_though_the_cover_still_lifts(bool key)
    {
        var d = ScreenDriver.Boot();
        var sources = new List<Input.Source>();
        GameEvents.Tapped += sources.Add;
        d.StartPlay();
        d.Wait(0.3f);
        d.Back();
        var arrows = MainObjControl.Instant.arrowCrt;

        d.Tap("Pause/Card/Resume");
        d.Game.RunUntil("the resume", () => d.State == MainState.State.Ingame, 60);
        d.Game.Step(2);
        // Makes sure the cover is still up when the tap is sent; had it already lifted, the test
        // would pass without showing that a tap gets through it.
        Assert.True(d.Registry.faderScript.covering);
        bool before = arrows.isDirect0;
        if (key) d.Game.Host.Key(Input.Key.Space);
        else d.Game.Host.Tap(270, 700);
        d.Game.Step();
        Assert.NotEqual(before, arrows.isDirect0);
        // The list has been filling since before the play began, so a single entry also shows that
        // the press on Resume was not counted as a tap.
        Assert.Single(sources);
    }

    [Fact]
    public void Enter_revives_through_the_video_and_closes_it_only_once_the_reward_is_earned()
    {
        var d = ScreenDriver.Boot();
        d.StartPlay();
        d.LoseRun();
        d.Game.Step();
        Assert.Equal("Revive", Focused);
        Key(d, Input.Key.Enter);
        d.Wait(0.3f);
        Assert.True(Crossroll.Platform.DesktopAdNetwork.isShowing);

        // Before its end the video's close is out of the keys' reach: Enter forfeits nothing.
        Key(d, Input.Key.Enter);
        d.Wait(0.2f);
        Assert.True(Crossroll.Platform.DesktopAdNetwork.isShowing);
        // The wait is bounded at 600 steps, so a reward that never comes fails the test instead of
        // hanging it.
        d.Game.RunUntil("the reward", () => Crossroll.Platform.DesktopAdNetwork.showing is { rewarded: true }, 60 * 10);
        d.Game.Step();
        // Once the reward is earned the close button takes the focus, which is why Space now works
        // where Enter did nothing before.
        Assert.Same(Crossroll.Platform.DesktopAdNetwork.showing!.closeButton.gameObject, EventSystem.focused?.gameObject);
        Key(d, Input.Key.Space);
        d.Game.RunUntil("the revive", () => d.State == MainState.State.Ingame, 60 * 5);
        Assert.False(Crossroll.Platform.DesktopAdNetwork.isShowing);
    }
}
