namespace Crossroll.Engine;

/// <summary>Runs the game without a window: frames advance only when asked, with the given frame time.</summary>
public sealed class HeadlessHost
{
    public float width { get; private set; }
    public float height { get; private set; }

    public HeadlessHost(float width = 540, float height = 960)
    {
        Resize(width, height);
    }

    public void Resize(float w, float h)
    {
        width = w;
        height = h;
        Canvas.SetScreenSize(w, h);
    }

    public void Step(float dt = 1f / 60f) => EngineCore.current.Frame(dt);

    public void Steps(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Queues a press and release at a window-pixel point, taken by the next frame.</summary>
    public void Tap(float x, float y) => Input.QueueTap(x, y);

    /// <summary>A tap on the middle of a UI element.</summary>
    public void Tap(UIElement element) => Input.QueueTap(element);

    public void Back() => Input.Queue(new Input.Event(Input.EventKind.Back, 0, 0));

    /// <summary>Queues a key press, taken by the next frame that has no other press.</summary>
    public void Key(Input.Key key) => Input.Queue(Input.Event.KeyPress(key));

    /// <summary>Queues a pad button press, taken by the next frame that has no other press.</summary>
    public void Pad(Input.PadButton button) => Input.Queue(Input.Event.PadPress(button));
}
