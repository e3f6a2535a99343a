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
        Assert.Equal(new[] { (true, true, false), (true, true, true), (false, false, false), (false, false, false) }, downs);
        Assert.Equal(new Vec2(20, 20), Input.pointerPosition);
    }
}
