/*
 * Checks focus movement by keyboard and d-pad against the real positions of the buttons. Reach
 * boots a game and brings up one screen, Reachable lists the buttons that can take the focus
 * there, and Move sends one press and returns where the focus went. The first test judges every
 * move by geometry through CheckAcross and CheckUpDown; the second pins chosen moves by object
 * path. Focus and the list of live buttons are static in EventSystem and UIFocusable, so a screen
 * must be reached before either is read.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.UI;

/// <summary>
/// Each value is a situation Reach can build rather than a distinct screen: the options card
/// appears twice because it can be opened over the start screen or over the pause card. Start needs
/// no case in Reach, being what a boot leads to.
/// </summary>
public enum Screen { Start, StartWithWatchBest, OptionsFromStart, Pause, OptionsFromPause, Clear, GameOver, Consent, Advert }

public enum Dir { Up, Down, Left, Right }

/// <summary>Arrows and the d-pad move the focus where they point, on every screen: walked button by button in the
/// four directions and checked against the screen's layout.</summary>
public sealed class FocusMapTests
{

    /// <summary>
    /// Each call boots a fresh game, so no focus or open card is carried over from another case.
    /// </summary>
    static ScreenDriver Reach(Screen screen)
    {
        int level = screen == Screen.Clear ? 1 : 40;
        var d = ScreenDriver.Boot(p => p.SetInt(ScreenDriver.LevelKey, level));
        d.WaitForConsent();
        switch (screen)
        {
            case Screen.StartWithWatchBest:
                // Switched on by hand, so the layout with this button is tested without meeting
                // the conditions that show it in play.
                d.Registry.startGameScript.watchButton!.SetActive(true);
                break;
            case Screen.OptionsFromStart:
                d.Press("Start/Settings", 0.3f);
                break;
            case Screen.Pause:
            // Both begin with a paused run; the options case then goes one press deeper.
            case Screen.OptionsFromPause:
                d.StartPlay();
                d.Back();
                if (screen == Screen.OptionsFromPause) d.Press("Pause/Card/Settings", 0.3f);
                break;
            case Screen.Clear:
                d.StartPlay();
                d.ClearLevel();
                break;
            case Screen.GameOver:
                d.StartPlay();
                d.LoseRun();
                break;
            case Screen.Consent:
                DesktopAdNetwork.ShowGDPRAuthDialog();
                break;
            case Screen.Advert:
                // The advert has to be loaded before it can be shown; the wait gives up after 600
                // frames.
                d.Game.RunUntil("an interstitial to load", () => DesktopAdNetwork.HasInterstitialAdReady(Crossroll.Services.StaticStringsKey.Topon_InterId), 600);
                DesktopAdNetwork.ShowInterstitialAd(Crossroll.Services.StaticStringsKey.Topon_InterId);
                // With the half second below, the advert has been up for 3 s before its buttons
                // are listed.
                d.Wait(2.5f);
                break;
        }
        // Lets opening animations settle, since the checks measure positions and a card still
        // moving or growing would give wrong ones.
        d.Wait(0.5f);
        return d;
    }

    /// <summary>
    /// Builds a new list, so the tests keep a fixed set to judge by while the focus moves.
    /// </summary>
    static List<UIFocusable> Reachable()
    {
        var list = new List<UIFocusable>();
        foreach (var f in UIFocusable.live)
            if (EventSystem.IsReachable(f)) list.Add(f);
        return list;
    }

    /// <summary>
    /// The centre of the element the focus ring is drawn round, with y growing upward: the checks
    /// below count Up as +1.
    /// </summary>
    static Vec2 At(UIFocusable f) => EventSystem.CanvasCentre(f.ringElement!);

    static float Half(UIFocusable f) => EventSystem.RingHalfHeight(f);

    /// <summary>
    /// Sets the focus first, so a move does not depend on where the one before it ended. One step
    /// handles the press, and getting the same button back means the focus stayed.
    /// </summary>
    static UIFocusable Move(ScreenDriver d, UIFocusable from, Dir dir, bool pad)
    {
        EventSystem.Focus(from);
        if (pad) d.Game.Host.Pad(dir switch { Dir.Up => Input.PadButton.Up, Dir.Down => Input.PadButton.Down, Dir.Left => Input.PadButton.Left, _ => Input.PadButton.Right });
        else d.Game.Host.Key(dir switch { Dir.Up => Input.Key.Up, Dir.Down => Input.Key.Down, Dir.Left => Input.Key.Left, _ => Input.Key.Right });
        d.Game.Step();
        return EventSystem.focused!;
    }

    [Theory]
    [InlineData(Screen.Start)]
    [InlineData(Screen.StartWithWatchBest)]
    [InlineData(Screen.OptionsFromStart)]
    [InlineData(Screen.Pause)]
    [InlineData(Screen.OptionsFromPause)]
    [InlineData(Screen.Clear)]
    [InlineData(Screen.GameOver)]
    [InlineData(Screen.Consent)]
    [InlineData(Screen.Advert)]
    public void Every_move_of_every_button_goes_to_the_nearest_button_that_way_rows_first(Screen screen)
    {
        var d = Reach(screen);
        var buttons = Reachable();
        Assert.NotEmpty(buttons);
        int n = 0;
        foreach (var b in buttons)
            foreach (var dir in new[] { Dir.Up, Dir.Down, Dir.Left, Dir.Right })
            {
                // The counter switches between key and pad. With four moves to a button, Up and
                // Left go by key and Down and Right by pad; the test of named moves tries both for
                // each.
                var r = Move(d, b, dir, pad: n++ % 2 == 1);
                string what = $"{Name(b)} {dir} -> {Name(r)}";
                // The list was made before the first move, so a move that lands on anything
                // outside it fails here.
                Assert.Contains(r, buttons);
                if (dir is Dir.Left or Dir.Right) CheckAcross(b, r, dir == Dir.Right ? 1f : -1f, buttons, what);
                else CheckUpDown(b, r, dir == Dir.Up ? 1f : -1f, buttons, what);
            }
    }

    // Left and Right: among the buttons level with this one; at the row's end the focus stays.
    static void CheckAcross(UIFocusable b, UIFocusable r, float sign, List<UIFocusable> all, string what)
    {
        var p = At(b);
        // Two buttons are level when their heights overlap: with halves of 40 and 20, centres 50
        // apart are level and centres 60 apart are not.
        bool Level(UIFocusable c) => MathF.Abs(At(c).y - p.y) < Half(b) + Half(c);
        float Along(UIFocusable c) => (At(c).x - p.x) * sign;
        // Ahead means more than 1 unit along, so rounding in the layout cannot put a button
        // stacked in the same column to the side.
        var ahead = all.FindAll(c => c != b && Level(c) && Along(c) > 1f);
        if (r == b)
        {
            Assert.True(ahead.Count == 0, what + ": a level button lies that way");
            return;
        }
        Assert.True(Level(r) && Along(r) > 1f, what + ": not level, or not that way");
        // A button counts as a better choice only if it is over 1 unit nearer and no further off
        // the line. With the focus landing 200 along at the same height, one 100 along but 30
        // higher is no fault, while one 100 along at the same height is.
        foreach (var c in ahead)
            Assert.False(Along(c) < Along(r) - 1f && MathF.Abs(At(c).y - p.y) <= MathF.Abs(At(r).y - p.y) + 1f,
                $"{what}: {Name(c)} is nearer that way");
    }

    // Up and Down: the next row that way, nothing between skipped, the button in it nearest across.
    static void CheckUpDown(UIFocusable b, UIFocusable r, float sign, List<UIFocusable> all, string what)
    {
        var p = At(b);
        // Stricter than Level above: the centres must lie within the smaller half height. Halves
        // of 40 and 20 with centres 25 apart overlap, yet make two rows.
        bool SameRow(UIFocusable x, UIFocusable y) => MathF.Abs(At(x).y - At(y).y) <= MathF.Min(Half(x), Half(y));
        float Along(UIFocusable c) => (At(c).y - p.y) * sign;
        // Buttons in this one's own row are left out even when they sit slightly higher or lower,
        // as Left and Right serve those.
        var beyond = all.FindAll(c => c != b && Along(c) > 1f && !SameRow(b, c));
        if (r == b)
        {
            Assert.True(beyond.Count == 0, what + ": a button lies that way");
            return;
        }
        Assert.Contains(r, beyond);
        // Every button beyond is either in the row landed on, where it must not be nearer across
        // by over 0.5, or in another row, which must lie further on. With rows 100 and 250 away,
        // landing on the second fails because the first was skipped. The loop also meets the
        // landed button itself, which passes the row check.
        foreach (var c in beyond)
        {
            if (SameRow(r, c))
                Assert.True(MathF.Abs(At(r).x - p.x) <= MathF.Abs(At(c).x - p.x) + 0.5f, $"{what}: {Name(c)} is nearer across");
            else
                Assert.True(Along(c) > Along(r), $"{what}: skips {Name(c)}");
        }
    }

    static string Name(UIFocusable f)
    {
        var o = f.gameObject;
        return o.parent == null ? o.name : o.parent.name + "/" + o.name;
    }

    /// <summary>
    /// Rows with the same path at both ends expect the focus to stay, as at the end of a row.
    /// </summary>
    [Theory]
    [InlineData(Screen.Start, "Start/Settings", Dir.Down, "Start/TapArea")]
    [InlineData(Screen.Start, "Start/TapArea", Dir.Up, "Start/Stats")]
    [InlineData(Screen.Start, "Start/Quit", Dir.Right, "Start/Stats")]
    [InlineData(Screen.Start, "Start/Stats", Dir.Right, "Start/Settings")]
    [InlineData(Screen.Start, "Start/Settings", Dir.Left, "Start/Stats")]
    [InlineData(Screen.Start, "Start/Stats", Dir.Left, "Start/Quit")]
    [InlineData(Screen.Start, "Start/TapArea", Dir.Down, "Start/Rate")]
    [InlineData(Screen.Start, "Start/Sound", Dir.Up, "Start/TapArea")]
    [InlineData(Screen.Start, "Start/Sound", Dir.Right, "Start/Rate")]
    [InlineData(Screen.Start, "Start/Privacy", Dir.Right, "Start/Privacy")]
    [InlineData(Screen.Start, "Start/Privacy", Dir.Left, "Start/Rate")]
    [InlineData(Screen.StartWithWatchBest, "Start/TapArea", Dir.Down, "Start/WatchBest")]
    [InlineData(Screen.StartWithWatchBest, "Start/Privacy", Dir.Up, "Start/WatchBest")]
    [InlineData(Screen.OptionsFromStart, "Options/Card/Music/Track/HIGH", Dir.Right, "Options/Card/Music/Track/HIGH")]
    [InlineData(Screen.OptionsFromStart, "Options/Card/Effects/Track/HIGH", Dir.Right, "Options/Card/Effects/Track/HIGH")]
    [InlineData(Screen.OptionsFromStart, "Options/Card/Music/Track/OFF", Dir.Left, "Options/Card/Music/Track/OFF")]
    [InlineData(Screen.OptionsFromStart, "Options/Card/Music/Track/LOW", Dir.Right, "Options/Card/Music/Track/MEDIUM")]
    [InlineData(Screen.OptionsFromStart, "Options/Card/Music/Track/LOW", Dir.Down, "Options/Card/Effects/Track/LOW")]
    [InlineData(Screen.OptionsFromStart, "Options/Card/Sound", Dir.Right, "Options/Card/Sound")]
    [InlineData(Screen.OptionsFromStart, "Options/Card/Sound", Dir.Up, "Options/Card/Stats")]
    [InlineData(Screen.OptionsFromStart, "Options/Card/Stats", Dir.Right, "Options/Card/Close")]
    [InlineData(Screen.OptionsFromStart, "Options/Card/Close", Dir.Down, "Options/Card/Sound")]
    [InlineData(Screen.Pause, "Pause/Card/Resume", Dir.Down, "Pause/Card/Home")]
    [InlineData(Screen.Pause, "Pause/Card/Settings", Dir.Up, "Pause/Card/Home")]
    [InlineData(Screen.GameOver, "GameOver/Card/Buttons/Revive", Dir.Down, "GameOver/Card/Buttons/Home")]
    [InlineData(Screen.GameOver, "GameOver/Card/Buttons/Replay", Dir.Up, "GameOver/Card/Buttons/Revive")]
    [InlineData(Screen.GameOver, "GameOver/Card/Buttons/Rate", Dir.Right, "GameOver/Card/Buttons/Rate")]
    public void The_moves_a_player_meets_first_go_where_the_arrow_points(Screen screen, string from, Dir dir, string to)
    {
        var d = Reach(screen);
        // One boot serves both devices, because Move puts the focus back on the starting button
        // each time.
        foreach (bool pad in new[] { false, true })
            Assert.Equal(to, Path(Move(d, d.Ui(from).GetComponent<UIFocusable>()!, dir, pad)));

        // Climbs from the button to the registry's object, which is left out, and puts each name
        // in front. The result has the same form as the paths given to d.Ui.
        string Path(UIFocusable f)
        {
            var parts = new List<string>();
            for (var o = f.gameObject; o != d.Registry.gameObject && o != null; o = o.parent) parts.Insert(0, o.name);
            return string.Join("/", parts);
        }
    }
}
