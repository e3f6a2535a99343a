namespace Crossroll.Engine;

/// <summary>
/// Watches a recorded run like a video. Frames before the run's road begins run at once and quietly; after that,
/// every stretch where play is not running (menus, pause, adverts, consent) runs underneath just as fast, so the
/// replay stays exact, and leaves a short "skipped" note; play runs at 1×, 2× or 4× its recorded pace (more
/// recorded frames per drawn frame). At its end the last screen is held, then the viewer leaves.
/// The viewer's own presses arrive through <see cref="Input.QueueViewer"/>; the recording's go through the queue.
/// </summary>
public sealed class ReplayViewer
{
    public const float HideAfter = 2f, FadeSeconds = 0.25f, HoldSeconds = 3f, NoteSeconds = 1.6f;
    /// <summary>Frames a skip or the lead-in runs per drawn frame when no time budget is given (tests).</summary>
    public const int FramesPerStepUnbudgeted = 600;
    static readonly int[] s_speeds = [1, 2, 4];

    /// <summary>A point along the bar: a level cleared or a point scored, at a recorded frame.</summary>
    public readonly record struct Mark(int frame, bool level);

    /// <summary>The controls' places, in window pixels: a bar across the bottom with the buttons on it.</summary>
    public readonly record struct Layout(UIRect panel, UIRect pause, UIRect speed, UIRect track, UIRect leave)
    {
        public static Layout For(float w, float h)
        {
            float u = MathF.Max(0.75f, MathF.Min(w / 540f, h / 960f));
            float ph = 64f * u, pad = 10f * u, b = ph - 2f * pad;
            var panel = new UIRect(0, h - ph, w, ph);
            var pause = new UIRect(pad, h - ph + pad, b, b);
            var speed = new UIRect(pause.x + b + pad, pause.y, b * 1.3f, b);
            var leave = new UIRect(w - pad - b, pause.y, b, b);
            float tx = speed.x + speed.width + 2f * pad;
            var track = new UIRect(tx, pause.y, MathF.Max(1f, leave.x - 2f * pad - tx), b);
            return new Layout(panel, pause, speed, track, leave);
        }
    }

    readonly InputPlayback _playback;
    readonly Func<bool> _playing;
    readonly List<Mark> _marks = new(256);
    int _speedIndex;
    double _behind;
    float _held, _idle, _note;
    bool _begun, _skipping;

    /// <param name="from">The first frame worth watching (the viewer starts at the first frame of play from it).</param>
    /// <param name="end">The frame the run ends on (its card); the recording's end when null or past it.</param>
    /// <param name="playing">Whether play is running now; stretches where it is not are skipped.</param>
    public ReplayViewer(InputPlayback playback, int from, int? end, Func<bool> playing)
    {
        _playback = playback;
        _playing = playing;
        int frames = playback.recording.frames;
        this.end = Math.Clamp(end ?? frames, 0, frames);
        this.from = Math.Clamp(from, 0, this.end);
    }

    public InputPlayback playback => _playback;
    public int from { get; }
    public int end { get; }
    public int frame => _playback.frame;
    public int speed => s_speeds[_speedIndex];
    public bool paused { get; private set; }
    /// <summary>The viewer asked to leave, or the held end is over.</summary>
    public bool left { get; private set; }
    /// <summary>The run's last frame has played: the rest is its card, held.</summary>
    public bool atEnd => _playback.frame >= end;
    /// <summary>The run's own part has begun (the lead-in is over).</summary>
    public bool begun => _begun;
    /// <summary>A stretch without play is going by right now.</summary>
    public bool skipping => _skipping;
    /// <summary>Recorded seconds the last skip passed over; shown while <see cref="noteShown"/>.</summary>
    public float skippedSeconds { get; private set; }
    public bool noteShown => _note > 0f || _skipping;
    /// <summary>How much of the controls shows, 0 to 1: they fade out after <see cref="HideAfter"/> seconds without input.</summary>
    public float controls { get; private set; } = 1f;
    /// <summary>The controls are fading in or out (a drawn frame changes even while paused).</summary>
    public bool animating => controls != Target();
    /// <summary>Where the run is, 0 to 1, from its first watched frame to its end.</summary>
    public float progress => end <= from ? 1f : Math.Clamp((_playback.frame - from) / (float)(end - from), 0f, 1f);
    public IReadOnlyList<Mark> marks => _marks;
    /// <summary>Quiets the sound (true) while frames run unseen, and lets it play again (false).</summary>
    public Action<bool>? quiet { get; set; }
    /// <summary>Asked between unseen frames: true once this drawn frame has spent its time (the window's clock).</summary>
    public Func<bool>? overBudget { get; set; }

    /// <summary>Where along the bar a recorded frame lies, 0 to 1.</summary>
    public float At(int recordedFrame) => end <= from ? 1f : Math.Clamp((recordedFrame - from) / (float)(end - from), 0f, 1f);

    /// <summary>A mark at the current frame (the game's score and level events call it as they happen).</summary>
    public void MarkHere(bool level)
    {
        int f = _playback.frame;
        if (f < from || f > end) return;
        for (int i = _marks.Count - 1; i >= 0 && _marks[i].frame >= f; i--)
            if (_marks[i] == new Mark(f, level)) return;
        if (_marks.Count < 4096) _marks.Add(new Mark(f, level));
    }

    /// <summary>Marks known beforehand (kept with the recording); those outside the run are left out.</summary>
    public void AddMarks(IEnumerable<Mark> marks)
    {
        foreach (var m in marks)
            if (m.frame >= from && m.frame <= end && _marks.Count < 4096) _marks.Add(m);
        _marks.Sort((a, b) => a.frame.CompareTo(b.frame));
    }

    float Target() => paused || _idle < HideAfter ? 1f : 0f;

    /// <summary>One drawn frame of <paramref name="realDt"/> seconds in a <paramref name="w"/>×<paramref name="h"/>
    /// window: the viewer's input, then as many recorded frames as the phase and the speed ask for.</summary>
    public void Step(float realDt, float w, float h)
    {
        ReadInput(Layout.For(w, h));
        if (left) return;
        _idle += realDt;
        float target = Target();
        controls = controls < target ? MathF.Min(target, controls + realDt / FadeSeconds) : MathF.Max(target, controls - realDt / FadeSeconds);
        if (_note > 0f && !_skipping) _note = MathF.Max(0f, _note - realDt);

        if (atEnd)
        {
            // The card stands, the game running on untouched; paused, it waits too.
            if (paused) return;
            _held += realDt;
            EngineCore.current.Frame(realDt);
            if (_held >= HoldSeconds) left = true;
            return;
        }
        if (!_begun)
        {
            // Up to the run's first frame of play: at once, unseen and quiet.
            if (RunUnseen(lead: true)) return;
            _begun = true;
            _behind = 0;
        }
        if (paused) return;
        if (Skip()) return;
        _behind += realDt * speed;
        while (!atEnd && _playback.PeekTime(out float next) && next <= _behind)
        {
            _behind -= next;
            _playback.TryNext(out float dt);
            EngineCore.current.Frame(dt);
            // Play stopped (a menu, the card, an advert): that stretch goes by at once, from this drawn frame on.
            if (!_playing())
            {
                Skip();
                return;
            }
        }
        // A long recorded frame (a stall, the first one) waits for real time; a far-behind window does not race.
        if (_playback.PeekTime(out float wait) && _behind > wait + 0.25 * speed) _behind = wait;
    }

    // While play is not running, runs the stretch unseen; true while it goes on (the drawn frame shows the skip).
    bool Skip()
    {
        if (_playing() || atEnd)
        {
            EndSkip();
            return false;
        }
        if (!_skipping) { _skipping = true; skippedSeconds = 0f; }
        if (RunUnseen(lead: false)) return true;
        EndSkip();
        return false;
    }

    void EndSkip()
    {
        if (!_skipping) return;
        _skipping = false;
        _note = NoteSeconds;
        _behind = 0;
    }

    // Runs recorded frames while play is not running (or, in the lead-in, until the watched part's play starts);
    // true when it stopped for time or the run's end with the stretch still going.
    bool RunUnseen(bool lead)
    {
        quiet?.Invoke(true);
        try
        {
            for (int n = 0; ; n++)
            {
                if (atEnd) return false;
                bool inLead = _playback.frame < from;
                if (!inLead && _playing()) return false;
                if (overBudget != null ? overBudget() : n >= FramesPerStepUnbudgeted) return true;
                if (!_playback.TryNext(out float dt)) return true;
                if (!lead) skippedSeconds += dt;
                EngineCore.current.Frame(dt);
            }
        }
        finally
        {
            quiet?.Invoke(false);
        }
    }

    void ReadInput(in Layout layout)
    {
        while (Input.TakeViewer(out var e))
        {
            _idle = 0f;
            switch (e.kind)
            {
                case Input.EventKind.PointerDown:
                    var p = new Vec2(e.x, e.y);
                    // Hidden controls only come back on a press; shown, the picture's press pauses or resumes.
                    if (controls <= 0f) break;
                    if (layout.leave.Contains(p)) left = true;
                    else if (layout.speed.Contains(p)) CycleSpeed();
                    else if (layout.pause.Contains(p) || !layout.panel.Contains(p)) TogglePause();
                    break;
                case Input.EventKind.Back:
                    left = true;
                    break;
                case Input.EventKind.KeyDown:
                    switch ((Input.Key)e.code)
                    {
                        case Input.Key.Escape: left = true; break;
                        case Input.Key.Space or Input.Key.Enter: TogglePause(); break;
                        case Input.Key.Right or Input.Key.Up: Faster(+1); break;
                        case Input.Key.Left or Input.Key.Down: Faster(-1); break;
                    }
                    break;
                case Input.EventKind.PadButtonDown:
                    switch ((Input.PadButton)e.code)
                    {
                        case Input.PadButton.B: left = true; break;
                        case Input.PadButton.A or Input.PadButton.Start: TogglePause(); break;
                        case Input.PadButton.Right or Input.PadButton.Up: Faster(+1); break;
                        case Input.PadButton.Left or Input.PadButton.Down: Faster(-1); break;
                    }
                    break;
            }
        }
    }

    void TogglePause() => paused = !paused;

    void CycleSpeed() => _speedIndex = (_speedIndex + 1) % s_speeds.Length;

    void Faster(int by) => _speedIndex = Math.Clamp(_speedIndex + by, 0, s_speeds.Length - 1);
}
