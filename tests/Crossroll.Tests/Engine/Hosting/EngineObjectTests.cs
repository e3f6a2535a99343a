using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Hosting;

/// <summary>The engine object a session makes: what a new one keeps of the host, and who may step it.</summary>
public sealed class EngineObjectTests : IDisposable
{
    public EngineObjectTests() => CleanEngine.Reset();

    public void Dispose()
    {
        AudioDevice.Host = null;
        CleanEngine.Reset();
    }

    [Fact]
    public void An_engine_from_before_a_reset_cannot_be_stepped()
    {
        var old = EngineCore.current;
        CleanEngine.Frame();
        CleanEngine.Reset();

        // The game reads the new engine through the static names, so a host stepping the old one would mix two runs.
        Assert.NotSame(old, EngineCore.current);
        Assert.Throws<InvalidOperationException>(() => old.Frame(TestGame.Dt));
        Assert.Equal(-1, Time.frameCount);
        CleanEngine.Frame();
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void A_new_engine_plays_through_the_hosts_sound_device_and_starts_its_own_state_afresh()
    {
        var device = new SilentAudioDevice();
        AudioDevice.Host = device;
        AudioListener.volume = 0.25f;
        Input.QueueTap(10, 10);
        CleanEngine.Reset();

        // The window's device outlives a session (a replay watched, the live run after it); the listener and the
        // input queued for the last run do not.
        Assert.Same(device, AudioDevice.Current);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(0, Input.queuedCount);
    }
}
