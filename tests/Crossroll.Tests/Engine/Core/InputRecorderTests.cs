using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Core;

/// <summary>The recorder's records read back as they were written: frames, events between them, and size changes.</summary>
public sealed class InputRecorderTests : IDisposable
{
    public void Dispose()
    {
        InputRecorder.Stop();
        CleanEngine.Reset();
    }

    // Each row: the canvas size set before the frame, whether a press is queued, the frame's time.
    static readonly (float w, float h, bool press, float dt)[] Frames =
    [
        (540, 960, false, 1f / 60f),
        (600, 960, true, 0.02f),   // only the width changes
        (600, 1000, false, 0.5f),  // only the height
        (600, 1000, true, 0.001f),
        (700, 1100, true, 0.03f),  // both, with a press in the same frame
        (700, 1100, false, 1f / 30f),
    ];

    static InputRecording Record()
    {
        CleanEngine.Reset();
        Canvas.SetScreenSize(540, 960);
        var recorder = InputRecorder.Start(3, null, null);
        foreach (var (w, h, press, dt) in Frames)
        {
            Canvas.SetScreenSize(w, h);
            if (press) Input.QueueTap(10f, 20f);
            EngineLoop.Frame(dt);
        }
        InputRecorder.Stop();
        // Through the file, as a replay reads it.
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "run.crrun");
        recorder.recording.Save(path, null);
        Assert.True(InputRecording.TryLoad(path, out var loaded, out string why), why);
        return loaded;
    }

    [Fact]
    public void Every_size_change_is_recorded_even_of_one_side_and_played_back_before_its_frame()
    {
        var rec = Record();
        CleanEngine.Reset();
        Canvas.SetScreenSize(rec.canvasWidth, rec.canvasHeight);
        var playback = new InputPlayback(rec);
        foreach (var (w, h, press, dt) in Frames)
        {
            Assert.True(playback.TryNext(out float got));
            Assert.Equal(dt, got);
            Assert.Equal(new Vec2(w, h), Canvas.screenSize);
            Assert.Equal(press ? 3 : 0, Input.queuedCount); // move, press, release
            EngineLoop.Frame(got);
        }
        Assert.False(playback.TryNext(out _));
    }

    [Fact]
    public void PeekTime_reads_the_next_frames_time_past_events_and_size_records_without_taking_it()
    {
        var playback = new InputPlayback(Record());
        foreach (var (_, _, _, dt) in Frames)
        {
            Assert.True(playback.PeekTime(out float peeked));
            Assert.Equal(dt, peeked);
            int before = playback.frame;
            Assert.True(playback.PeekTime(out float again));
            Assert.Equal((dt, before), (again, playback.frame));
            Assert.True(playback.TryNext(out float taken));
            Assert.Equal(dt, taken);
        }
        Assert.False(playback.PeekTime(out _));
    }
}
