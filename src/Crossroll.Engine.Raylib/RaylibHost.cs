using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Crossroll.Engine.Raylib;

public sealed record WindowSettings
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Crossroll";
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Frames a second the window is held to (0 unlocked); null follows the game's target frame rate.</summary>
    public int? Fps { get; init; }
    /// <summary>Runs after the frame is drawn, before it is shown (the bench's measurements and pictures).</summary>
    public Action? AfterDraw { get; init; }
    /// <summary>Save a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Step every frame by this many seconds instead of the clock, so a window's run (and its screenshot) repeats.</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Draws the window's icon as square 8-bit RGBA rows of <see cref="IconSize"/> pixels (on a worker,
    /// while the window opens); null keeps the system's.</summary>
    public Func<byte[]>? Icon { get; init; }
    public int IconSize { get; init; }
    /// <summary>The size was asked for (on the command line): a cut to fit the screen is reported.</summary>
    public bool SizeAskedFor { get; init; }
    /// <summary>Asked once a frame; true ends the run as closing the window does (a quit signal).</summary>
    public Func<bool>? QuitRequested { get; init; }
    /// <summary>Runs just after a frame is presented (the bench's press-to-photon).</summary>
    public Action? AfterPresent { get; init; }
    /// <summary>Draw and present every frame, even one whose picture is the last one's (the bench's cost per frame).</summary>
    public bool DrawEveryFrame { get; init; }
    /// <summary>A lost focus pauses play (see <see cref="FocusWatch"/>); false in a scripted run, which must repeat.</summary>
    public bool FollowsFocus { get; init; } = true;
    /// <summary>How the world's edges are smoothed (the bench compares the ways).</summary>
    public Antialias Antialias { get; init; } = Antialias.Post;
}

/// <summary>What a window runs: the game in live play, or a recording played back at its pace.</summary>
public interface IWindowGame
{
    /// <summary>Boots the game; called once before the first frame (a switch boots again by itself).</summary>
    void Boot();
    /// <summary>While a recording plays: the viewer that runs its frames; null in live play.</summary>
    ReplayViewer? viewer { get; }
    /// <summary>Between frames: the game may switch to a replay, or back.</summary>
    void AfterFrame();
    /// <summary>The viewer left the replay, or its last screen has been held: back to live play.</summary>
    void LeaveReplay();
}

/// <summary>
/// The desktop host: a window, sound, input and drawing through raylib around the engine's frame loop.
/// It is the only place that reads the wall clock.
/// </summary>
public static class RaylibHost
{
    public const int MinWidth = 270;
    // Where the screen's size is unknown the window stays within this square: a frame buffer grows with the
    // window, and one the size the X protocol allows (32767 a side) aborts inside the X library.
    public const int UnknownScreenLimit = 4096;
    public const int MinHeight = 480;
    // raylib's gamepad slots.
    const int MaxPads = 4;

    /// <summary>Opens the window, boots the game and runs frames until the window closes; returns the exit code.</summary>
    public static int Run(WindowSettings settings, Action boot) => Run(settings, new LiveOnly(boot));

    sealed class LiveOnly(Action boot) : IWindowGame
    {
        public void Boot() => boot();
        public ReplayViewer? viewer => null;
        public void AfterFrame() { }
        public void LeaveReplay() { }
    }

    public static int Run(WindowSettings settings, IWindowGame game)
    {
        if (!DisplayCheck.CanOpenWindow(out string why))
        {
            Console.Error.WriteLine($"crossroll: cannot open a window: {why}");
            return 1;
        }

        // The font is looked up and read, and the icon drawn, on workers while the window opens.
        var font = UIFont.FindAsync();
        var icon = settings.Icon is { } drawIcon ? Task.Run(drawIcon) : null;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(WindowFlags(settings));
        var (openW, openH) = FitWithin(settings.Width, settings.Height, UnknownScreenLimit, UnknownScreenLimit);
        // The window is guarded from the moment it exists: a script may find it by its name while it opens.
        ResizeGuard.BeginOpen();
        InitWindow(openW, openH, settings.Title);
        if (!IsWindowReady())
        {
            ResizeGuard.Uninstall();
            Console.Error.WriteLine("crossroll: cannot open a window: the graphics system refused to create one");
            return 1;
        }
        // Closing the window would unload it under a thread of its own (Wine): it stays until the process ends.
        PadLibraryPin.Pin();

        UIRenderer? ui = null;
        SceneRenderer? scene = null;
        RaylibAudioDevice? audio = null;
        try
        {
            SetExitKey(KeyboardKey.Null); // Escape is the back key
            SetWindowMinSize(MinWidth, MinHeight);
            var (maxW, maxH) = ScreenLimit();
            SetWindowMaxSize(maxW, maxH);
            FitToScreen(settings, maxW, maxH);
            PointerHook.Install();
            EventWait.Install();
            // As soon as the window is open: while it opens the guard holds the root, and a window manager starting
            // then would be refused. The icon may still be drawing on its worker.
            ResizeGuard.Install(maxW, maxH);
            if (icon != null) SetIcon(icon.GetAwaiter().GetResult(), settings.IconSize);

            audio = RaylibAudioDevice.OpenAfterFirstFrame();
            ui = new UIRenderer(UIFont.Load(font));
            scene = new SceneRenderer(settings.Antialias);
            var loop = new FrameLoop(settings, scene, ui, audio, maxW, maxH);
            return loop.Run(game);
        }
        finally
        {
            ui?.Dispose();
            scene?.Dispose();
            audio?.Dispose();
            PointerHook.Uninstall();
            EventWait.Uninstall();
            ResizeGuard.Uninstall();
            CloseWindow();
        }
    }

    static unsafe void SetIcon(byte[] rgba, int size)
    {
        if (size <= 0 || rgba.Length != size * size * 4) return;
        // The window system copies the pixels, so they need to stay put only for the call.
        fixed (byte* pixels = rgba)
        {
            SetWindowIcon(new Image
            {
                Data = pixels,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>The window's flags; an unlocked run leaves out the wait for the screen's refresh, and only the
    /// driver's own smoothing asks for a multisampled window. Always running: raylib would otherwise wait for an
    /// event with no end while the window is minimised, so the engine's frames (and a quit signal) would stop
    /// until one came; the loop rests on its own wait, which has a timeout.</summary>
    public static ConfigFlags WindowFlags(WindowSettings settings) =>
        ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (settings.Antialias == Antialias.Msaa4x ? ConfigFlags.Msaa4xHint : 0) | (settings.Fps == 0 ? 0 : ConfigFlags.VSyncHint) |
        (OperatingSystem.IsMacOS() ? ConfigFlags.HighDpiWindow : 0);

    static int FrameRate(int target) => target > 0 ? target : 60;

    /// <summary>The largest window: the screen's size, or a fixed limit where the screen reports none.</summary>
    static (int w, int h) ScreenLimit()
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        return (mw > 0 ? Math.Min(mw, 2 * UnknownScreenLimit) : UnknownScreenLimit,
                mh > 0 ? Math.Min(mh, 2 * UnknownScreenLimit) : UnknownScreenLimit);
    }

    /// <summary>A size within the limit: larger ones shrink to 90 % of it, keeping their shape; never below the minimum.</summary>
    public static (int w, int h) FitWithin(int w, int h, int maxW, int maxH)
    {
        w = Math.Max(w, MinWidth);
        h = Math.Max(h, MinHeight);
        if (w <= maxW && h <= maxH) return (w, h);
        double k = Math.Min(maxW * 0.9 / w, maxH * 0.9 / h);
        return (Math.Clamp((int)(w * k), MinWidth, Math.Max(MinWidth, maxW)), Math.Clamp((int)(h * k), MinHeight, Math.Max(MinHeight, maxH)));
    }

    // A portrait window taller than a landscape laptop screen shrinks to fit, keeping its shape.
    static void FitToScreen(WindowSettings settings, int maxW, int maxH)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var (nw, nh) = FitWithin(Math.Max(w, settings.Width), Math.Max(h, settings.Height), maxW, maxH);
        if (settings.SizeAskedFor && (nw != settings.Width || nh != settings.Height))
            Console.Error.WriteLine($"crossroll: a {settings.Width}x{settings.Height} window does not fit the screen ({maxW}x{maxH}); it opens at {nw}x{nh}.");
        if (nw == w && nh == h) return;
        SetWindowSize(nw, nh);
        SetWindowPosition(Math.Max(0, (maxW - nw) / 2), Math.Max(0, (maxH - nh) / 2));
    }

    /// <summary>Today's date on the player's clock (the run history's dates); only hosts read the wall clock.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>One window's run: input, timing, the engine frame and drawing.</summary>
    sealed class FrameLoop
    {
        readonly WindowSettings _settings;
        readonly SceneRenderer _scene;
        readonly UIRenderer _ui;
        readonly RaylibAudioDevice? _audio;
        readonly Action _draw;
        readonly Stopwatch _clock = new();
        readonly DrawGate _gate = new();
        bool _drew;
        bool _wasReplay;
        int _fps;
        readonly FocusWatch _focus;
        float _lastMouseX = float.NaN, _lastMouseY = float.NaN;
        int _width, _height;
        bool _captureThisFrame;
        bool _captured;
        int _exitCode;
        // The replay being watched, and the drawn frame's start (unseen frames stop at the budget).
        ReplayViewer? _shown, _viewer;
        long _stepStart;
        readonly Func<bool> _overBudget;
        readonly Action<bool> _quiet;
        const double FastForwardBudget = 0.012;

        readonly int _maxW, _maxH;

        public FrameLoop(WindowSettings settings, SceneRenderer scene, UIRenderer ui, RaylibAudioDevice? audio, int maxW, int maxH)
        {
            _maxW = maxW;
            _maxH = maxH;
            _settings = settings;
            _scene = scene;
            _ui = ui;
            _audio = audio;
            _draw = DrawIfChanged;
            _focus = new FocusWatch(settings.FollowsFocus);
            _overBudget = OverBudget;
            _quiet = Quiet;
        }

        // The command line's cap wins over the game's wish; 0 asks raylib for no wait at all.
        int Cap() => _settings.Fps ?? FrameRate(Time.targetFrameRate);

        public int Run(IWindowGame game)
        {
            // The loop keeps its own pace (see Pace), so raylib's end of frame never sleeps.
            SetTargetFPS(0);
            _fps = Cap();
            UpdateScreenSize();
            if (_audio != null) AudioDevice.Current = AudioDevice.Host = _audio;
            game.Boot();

            _focus.Begin(IsWindowFocused());
            int frames = 0;
            int? limit = _settings.Frames;
            double last = 0;
            _clock.Start();
            var quit = _settings.QuitRequested;
            while (!WindowShouldClose() && (limit == null || frames < limit.Value) && !(quit?.Invoke() ?? false) && !Application.quitRequested)
            {
                FramePhases.Mark(FramePhase.Start);
                FollowFullScreen();
                _fps = Cap();
                double now = _clock.Elapsed.TotalSeconds;
                float realDt = _settings.FixedFrameTime ?? (float)(now - last);
                last = now;
                frames++;
                _captureThisFrame = _settings.ScreenshotPath != null && limit != null && frames == limit.Value;

                var viewer = game.viewer;
                if ((viewer != null) != _wasReplay)
                {
                    _wasReplay = viewer != null;
                    _gate.Invalidate();
                }
                _drew = false;
                if (viewer != null)
                {
                    PlayBack(game, viewer, realDt);
                }
                else
                {
                    _shown = null;
                    UpdateScreenSize();
                    GatherInput();
                    _focus.Frame(IsWindowFocused());
                    FramePhases.Mark(FramePhase.Input);
                    EngineCore.current.Frame(realDt, _draw);
                }
                if (_drew)
                {
                    EndDrawing();
                    FramePhases.Mark(FramePhase.Presented);
                    _settings.AfterPresent?.Invoke();
                    if (_fps > 0) Pace(now + 1.0 / _fps);
                }
                else Rest(now);
                FramePhases.Mark(FramePhase.Paced);
                if (frames == 1)
                {
                    LaunchProbe.FirstFrameDrawn();
                    _audio?.FirstFrameShown();
                    // A run of a few frames (a screenshot, a test) is over before it would help.
                    if (_settings.Frames is not < 600) CodeWarmer.Start();
                }
                game.AfterFrame();
            }

            Log.Write($"drew {_gate.drawn} of {_gate.drawn + _gate.rested} frames");
            // Closed early, or no frame limit: the picture is the state the game was left in.
            if (_settings.ScreenshotPath != null && !_captured)
            {
                _captureThisFrame = true;
                BeginDrawing();
                Draw();
                EndDrawing();
            }
            return _exitCode;
        }

        // A recording is watched through its viewer: the window's own input goes to the viewer (never into the
        // replayed queue), the viewer runs as many recorded frames as its phase and speed ask for, and the frame is
        // drawn with the viewer's controls over it.
        void PlayBack(IWindowGame game, ReplayViewer viewer, float realDt)
        {
            if (_shown != viewer)
            {
                _shown = viewer;
                var rec = viewer.playback.recording;
                int rw = Math.Min((int)rec.canvasWidth, _maxW), rh = Math.Min((int)rec.canvasHeight, _maxH);
                if (GetScreenWidth() != rw || GetScreenHeight() != rh) SetWindowSize(rw, rh);
                // Presses made before the watch began (the one on "Watch") are not the viewer's.
                if (PointerHook.Installed) while (PointerHook.TryTake(out _)) { }
                while (GetKeyPressed() != 0) { }
                viewer.quiet = _quiet;
                viewer.overBudget = _overBudget;
            }
            GatherViewerInput();
            _stepStart = Stopwatch.GetTimestamp();
            viewer.Step(realDt, GetScreenWidth(), GetScreenHeight());
            if (viewer.left)
            {
                if (_audio != null) _audio.quiet = false;
                game.LeaveReplay();
                return;
            }
            // The viewer's own controls are not in the scene, so a watched replay is drawn every frame.
            _viewer = viewer;
            _gate.NeedsDrawing(force: true);
            _drew = true;
            BeginDrawing();
            Draw();
            _viewer = null;
        }

        bool OverBudget() => Stopwatch.GetElapsedTime(_stepStart).TotalSeconds >= FastForwardBudget;

        void Quiet(bool on)
        {
            if (_audio != null) _audio.quiet = on;
        }

        // The window's presses, keys and pad buttons, as viewer input.
        void GatherViewerInput()
        {
            if (PointerHook.Installed)
            {
                while (PointerHook.TryTake(out var e))
                    Input.QueueViewer(new Input.Event(e.down ? Input.EventKind.PointerDown : Input.EventKind.PointerUp, e.x, e.y));
            }
            else if (IsMouseButtonPressed(MouseButton.Left))
            {
                var p = GetMousePosition();
                Input.QueueViewer(new Input.Event(Input.EventKind.PointerDown, p.X, p.Y));
            }
            var m = GetMousePosition();
            if (m.X != _lastMouseX || m.Y != _lastMouseY)
            {
                _lastMouseX = m.X;
                _lastMouseY = m.Y;
                Input.QueueViewer(new Input.Event(Input.EventKind.PointerMove, m.X, m.Y));
            }
            for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
            {
                if (key == KeyboardKey.F11) Application.fullScreen = !IsWindowState(ConfigFlags.BorderlessWindowMode);
                else if (GameKey(key) is var k && k != Input.Key.None) Input.QueueViewer(Input.Event.KeyPress(k));
            }
            for (int pad = 0; pad < MaxPads; pad++)
            {
                if (!IsGamepadAvailable(pad)) continue;
                for (int i = 0; i < PadButtons.Length; i++)
                    if (IsGamepadButtonPressed(pad, PadButtons[i].raw)) Input.QueueViewer(Input.Event.PadPress(PadButtons[i].button));
            }
            _focus.Seen(IsWindowFocused());
        }

        // Full screen (borderless, over the whole monitor) as the game or F11 wants it.
        static void FollowFullScreen()
        {
            if (Application.fullScreen != IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        }

        // Something outside (a window manager ignoring the hint, a script) may make the window huge; it is put back
        // before anything is drawn at that size. Where the guard holds the window's resizes the server never has a
        // size past the limit, so there is nothing to ask. Elsewhere the size is the X server's answer of this
        // moment (a round trip), not the last event's: the GL driver sizes its buffers from the server at the
        // frame's first draw, and a resize that lands after the events were read would otherwise be drawn (at 32767
        // a side, an abort inside the X library).
        void KeepWithinScreen()
        {
            if (ResizeGuard.Installed) return;
            var (w, h) = ServerWindowSize.Read();
            if (w <= _maxW && h <= _maxH) return;
            SetWindowSize(Math.Min(w, _maxW), Math.Min(h, _maxH));
        }

        // The window can be resized at any moment; the canvas and the camera follow it every frame.
        void UpdateScreenSize()
        {
            _width = Math.Min(GetScreenWidth(), _maxW);
            _height = Math.Min(GetScreenHeight(), _maxH);
            Canvas.SetScreenSize(_width, _height);
        }

        void GatherInput()
        {
            if (PointerHook.Installed)
            {
                while (PointerHook.TryTake(out var e))
                {
                    QueueMove(e.x, e.y);
                    Input.Queue(new Input.Event(e.down ? Input.EventKind.PointerDown : Input.EventKind.PointerUp, e.x, e.y));
                }
            }
            else
            {
                var p = GetMousePosition();
                if (IsMouseButtonPressed(MouseButton.Left))
                {
                    QueueMove(p.X, p.Y);
                    Input.Queue(new Input.Event(Input.EventKind.PointerDown, p.X, p.Y));
                }
                if (IsMouseButtonReleased(MouseButton.Left))
                {
                    QueueMove(p.X, p.Y);
                    Input.Queue(new Input.Event(Input.EventKind.PointerUp, p.X, p.Y));
                }
            }
            var m = GetMousePosition();
            QueueMove(m.X, m.Y);

            // The key queue keeps presses that were released before this poll; IsKeyPressed would miss them.
            for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
            {
                if (key == KeyboardKey.F11) Application.fullScreen = !IsWindowState(ConfigFlags.BorderlessWindowMode);
                else if (GameKey(key) is var k && k != Input.Key.None) Input.Queue(Input.Event.KeyPress(k));
            }
            GatherPads();
        }

        static Input.Key GameKey(KeyboardKey key) => key switch
        {
            KeyboardKey.Space => Input.Key.Space,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Input.Key.Enter,
            KeyboardKey.Escape => Input.Key.Escape,
            KeyboardKey.Tab => IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift) ? Input.Key.Backtab : Input.Key.Tab,
            KeyboardKey.Up => Input.Key.Up,
            KeyboardKey.Down => Input.Key.Down,
            KeyboardKey.Left => Input.Key.Left,
            KeyboardKey.Right => Input.Key.Right,
            >= KeyboardKey.A and <= KeyboardKey.Z => Input.Key.A + (key - KeyboardKey.A),
            >= KeyboardKey.Zero and <= KeyboardKey.Nine => Input.Key.D0 + (key - KeyboardKey.Zero),
            KeyboardKey.Backspace => Input.Key.Backspace,
            KeyboardKey.Insert => Input.Key.Insert,
            KeyboardKey.Delete => Input.Key.Delete,
            KeyboardKey.Home => Input.Key.Home,
            KeyboardKey.End => Input.Key.End,
            KeyboardKey.PageUp => Input.Key.PageUp,
            KeyboardKey.PageDown => Input.Key.PageDown,
            KeyboardKey.Minus => Input.Key.Minus,
            KeyboardKey.Equal => Input.Key.Equal,
            KeyboardKey.LeftBracket => Input.Key.LeftBracket,
            KeyboardKey.RightBracket => Input.Key.RightBracket,
            KeyboardKey.Semicolon => Input.Key.Semicolon,
            KeyboardKey.Apostrophe => Input.Key.Apostrophe,
            KeyboardKey.Comma => Input.Key.Comma,
            KeyboardKey.Period => Input.Key.Period,
            KeyboardKey.Slash => Input.Key.Slash,
            KeyboardKey.Backslash => Input.Key.Backslash,
            KeyboardKey.Grave => Input.Key.Grave,
            KeyboardKey.LeftShift => Input.Key.LeftShift,
            KeyboardKey.RightShift => Input.Key.RightShift,
            KeyboardKey.LeftControl => Input.Key.LeftControl,
            KeyboardKey.RightControl => Input.Key.RightControl,
            KeyboardKey.LeftAlt => Input.Key.LeftAlt,
            KeyboardKey.RightAlt => Input.Key.RightAlt,
            _ => Input.Key.None,
        };

        static readonly (GamepadButton raw, Input.PadButton button)[] PadButtons =
        {
            (GamepadButton.RightFaceDown, Input.PadButton.A),
            (GamepadButton.RightFaceRight, Input.PadButton.B),
            (GamepadButton.MiddleRight, Input.PadButton.Start),
            (GamepadButton.LeftFaceUp, Input.PadButton.Up),
            (GamepadButton.LeftFaceDown, Input.PadButton.Down),
            (GamepadButton.LeftFaceLeft, Input.PadButton.Left),
            (GamepadButton.LeftFaceRight, Input.PadButton.Right),
        };

        // Every pad slot is looked at each frame, so a pad plugged in mid-game answers on its first press.
        static void GatherPads()
        {
            for (int pad = 0; pad < MaxPads; pad++)
            {
                if (!IsGamepadAvailable(pad)) continue;
                for (int i = 0; i < PadButtons.Length; i++)
                    if (IsGamepadButtonPressed(pad, PadButtons[i].raw)) Input.Queue(Input.Event.PadPress(PadButtons[i].button));
            }
        }

        void QueueMove(float x, float y)
        {
            if (x == _lastMouseX && y == _lastMouseY) return;
            _lastMouseX = x;
            _lastMouseY = y;
            Input.Queue(new Input.Event(Input.EventKind.PointerMove, x, y));
        }

        // A frame is drawn only when its picture differs from the one on screen, or the window system needs it
        // again; a hidden or minimised window draws nothing. The engine's frame has run either way, so the rules
        // and a recording see every frame as before: a rested frame is one nobody could see.
        void DrawIfChanged()
        {
            FramePhases.Mark(FramePhase.Updated);
            if (NeedsDrawing())
            {
                FramePhases.Mark(FramePhase.Gated);
                _drew = true;
                BeginDrawing();
                Draw();
            }
        }

        bool NeedsDrawing()
        {
            // Read every frame, so an expose while hidden does not linger.
            bool exposed = EventWait.TakeExposed();
            if (_captureThisFrame || _settings.DrawEveryFrame || !EventWait.Installed) return _gate.NeedsDrawing(force: true);
            if (IsWindowMinimized() || IsWindowHidden())
            {
                _gate.Unseen();
                return false;
            }
            return _gate.NeedsDrawing(force: exposed || IsWindowResized());
        }

        // After a drawn frame, until the next is due. Events are handled as they come during the wait (raylib's own
        // wait sleeps, then polls), so the next frame reads every input that arrived before it began.
        void Pace(double due)
        {
            for (double left = due - _clock.Elapsed.TotalSeconds; left > 0; left = due - _clock.Elapsed.TotalSeconds)
            {
                if (EventWait.Installed) EventWait.Wait(left);
                else { WaitTime(left); break; }
            }
        }

        // What the end of a drawn frame does for input (a fresh poll), then a wait on the window system until the
        // next frame is due or an event comes. An unlocked run rests at 60 frames a second.
        void Rest(double frameStart)
        {
            PollInputEvents();
            double due = frameStart + 1.0 / (_fps > 0 ? _fps : 60);
            EventWait.Wait(due - _clock.Elapsed.TotalSeconds);
        }

        void Draw()
        {
            // Last thing before the first draw call, so nothing outside can resize the window in between.
            KeepWithinScreen();
            FramePhases.Mark(FramePhase.Guarded);
            _scene.Draw();
            FramePhases.Mark(FramePhase.Scene);
            _ui.Draw();
            if (_viewer != null) _ui.DrawViewer(_viewer);
            FramePhases.Mark(FramePhase.Interface);
            _settings.AfterDraw?.Invoke();
            if (_captureThisFrame) Capture();
        }

        void Capture()
        {
            _captureThisFrame = false;
            _captured = true;
            if (!SaveScreenshot(_settings.ScreenshotPath!)) _exitCode = 1;
        }
    }

    /// <summary>Saves what has been drawn of the current frame as a PNG; says why on standard error when it cannot.</summary>
    public static bool SaveScreenshot(string file)
    {
        string path = Path.GetFullPath(file);
        // Drawing is batched until the end of the frame; flush so the picture holds all of it.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Our own line says it when the export fails; raylib's would be a second one.
            SetTraceLogLevel(TraceLogLevel.Error);
            bool saved = ExportImage(image, path);
            SetTraceLogLevel(TraceLogLevel.Warning);
            if (saved) return true;
            Console.Error.WriteLine($"crossroll: could not save the screenshot to {path}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crossroll: could not save the screenshot to {path}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
