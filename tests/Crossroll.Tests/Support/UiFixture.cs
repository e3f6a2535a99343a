/*
 * Gives UI tests a freshly reset engine holding a single canvas root, with the sound player added
 * only on request. Tests place buttons under that root, advance time through the headless host,
 * and count the sounds that the silent device has recorded.
 */
using Crossroll.Audio;
using Crossroll.Engine;
using Crossroll.Widgets;

namespace Crossroll.Tests.Support;

/// <summary>A clean engine with one canvas and, on request, the sound player; no game scenes.</summary>
sealed class UiFixture
{
    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public SilentAudioDevice Device { get; }

    public UiFixture(bool withAudio = false)
    {
        CleanEngine.Reset();
        Host = new HeadlessHost();
        Device = (SilentAudioDevice)AudioDevice.Current;
        Device.recordPlays = true;
        Root = new SceneObject("UI");
        Root.AddComponent<Canvas>();
        if (withAudio)
        {
            var audio = Root.AddComponent<MainAudio>();
            audio.listInputAudio = MainAudio.BuildDefaultInputs();
            audio.AddComponienAudioSources();
        }
    }

    public void Step(int frames = 1, float dt = TestGame.Dt) => Host.Steps(frames, dt);

    /// <summary>
    /// Matches recorded names against the enum member's own name, so both must be spelt alike. The
    /// fixture never clears the record, so compare counts taken before and after an action.
    /// </summary>
    public int Plays(TypeAudio type) => Device.played.Count(n => n == type.ToString());

    public (UIElement element, OnClickCanvasButton button) CanvasButton(Action handler)
    {
        var el = UIFactory.Rect(Root, "Button", UIFactory.Center, Vec2.zero, new Vec2(120, 120));
        UIFactory.Image(el, Rgba.white, raycast: true);
        var button = el.AddComponent<OnClickCanvasButton>();
        button.onClick.Add(handler);
        return (el, button);
    }
}
