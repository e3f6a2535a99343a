/*
 * Checks how queued input is dealt out to frames: a frame takes one pointer, key or pad press, and
 * later ones wait their turn. The tests queue input through a headless host or straight into
 * Input, step frame by frame, and compare what Input reports after each step. That state is
 * static, so the constructor resets the engine before every test.
 */
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Core;

public class InputTests
{
    public InputTests() => CleanEngine.Reset();

    [Fact]
    public void Taps_that_arrive_between_the_same_two_frames_are_spread_over_frames_not_lost()
    {
        var host = new HeadlessHost();
        host.Tap(10, 10);
        host.Tap(20, 20);
        host.Back();
        var downs = new List<(bool down, bool up, bool back)>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            downs.Add((Input.pointerDown, Input.pointerUp, Input.backDown));
        }
        // The back request arrives with the second tap and takes no frame of its own. The last two
        // frames show that the flags clear and nothing repeats.
        Assert.Equal(new[] { (true, true, false), (true, true, true), (false, false, false), (false, false, false) }, downs);
        Assert.Equal(new Vec2(20, 20), Input.pointerPosition);
    }

    [Fact]
    public void Two_clicks_queued_with_no_moves_between_take_a_frame_each()
    {
        Input.Queue(new Input.Event(Input.EventKind.PointerDown, 10, 10));
        Input.Queue(new Input.Event(Input.EventKind.PointerUp, 10, 10));
        Input.Queue(new Input.Event(Input.EventKind.PointerDown, 20, 20));
        Input.Queue(new Input.Event(Input.EventKind.PointerUp, 20, 20));
        var frames = new List<(bool down, bool up, Vec2 at)>();
        for (int i = 0; i < 3; i++)
        {
            CleanEngine.Frame();
            frames.Add((Input.pointerDown, Input.pointerUp, Input.pointerPosition));
        }
        // A release shares the frame of its press, but the second press has to wait: taken
        // together, the click at (10, 10) would be lost under the one at (20, 20). The idle third
        // frame keeps the last position.
        Assert.Equal(new[] { (true, true, new Vec2(10, 10)), (true, true, new Vec2(20, 20)), (false, false, new Vec2(20, 20)) }, frames);
    }

    [Fact]
    public void Keys_pad_buttons_and_clicks_share_the_one_press_a_frame_takes_in_their_order()
    {
        var host = new HeadlessHost();
        host.Key(Input.Key.Space);
        host.Tap(30, 40);
        host.Pad(Input.PadButton.A);
        host.Key(Input.Key.Escape);
        host.Pad(Input.PadButton.B);
        var frames = new List<(Input.Key key, Input.PadButton pad, bool pointer, bool back, Input.Source src)>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            frames.Add((Input.keyDown, Input.padButtonDown, Input.pointerDown, Input.backDown, Input.pressSource));
        }
        // Escape and pad button B also raise backDown, and pressSource tells the two apart.
        Assert.Equal(new[]
        {
            (Input.Key.Space, Input.PadButton.None, false, false, Input.Source.Key),
            (Input.Key.None, Input.PadButton.None, true, false, Input.Source.Mouse),
            (Input.Key.None, Input.PadButton.A, false, false, Input.Source.Pad),
            (Input.Key.Escape, Input.PadButton.None, false, true, Input.Source.Key),
            (Input.Key.None, Input.PadButton.B, false, true, Input.Source.Pad),
        }, frames.Take(5));
        // Five presses fill five frames, so the sixth step must find nothing left.
        Assert.False(Input.anyPress);
        Assert.Equal(0, Input.queuedCount);
    }
}
