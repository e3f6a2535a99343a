using System.Buffers.Binary;

namespace Crossroll.Engine;

/// <summary>
/// Records every event queued in <see cref="Input"/> and every frame time handed to the engine, into one buffer
/// grown in large steps, so recording allocates nothing frame to frame.
/// </summary>
public sealed class InputRecorder
{
    // A megabyte holds about an hour of frames with the pointer still; past the cap the recording just stops.
    public const int InitialCapacity = 1 << 20;
    public const int GrowStep = 4 << 20;
    public const int MaxBytes = 64 << 20;

    /// <summary>The current engine's recorder, if it records.</summary>
    public static InputRecorder? Current => EngineCore.current.recorder;

    readonly InputRecording _recording;
    Vec2 _size;

    /// <summary>The run so far; its settings can still change (for example what the run reached).</summary>
    public InputRecording recording => _recording;
    /// <summary>The buffer reached its cap and later frames were dropped.</summary>
    public bool full { get; private set; }

    InputRecorder(InputRecording recording)
    {
        _recording = recording;
        _recording.records = new byte[InitialCapacity];
        _size = new Vec2(recording.canvasWidth, recording.canvasHeight);
    }

    /// <summary>Starts recording from the current canvas size and the preference store's contents.</summary>
    public static InputRecorder Start(int seed, IEnumerable<KeyValuePair<string, int>>? prefs, IEnumerable<KeyValuePair<string, string>>? settings)
    {
        var rec = new InputRecording
        {
            buildVersion = Application.version,
            seed = seed,
            canvasWidth = Canvas.screenSize.x,
            canvasHeight = Canvas.screenSize.y,
        };
        if (prefs != null) foreach (var kv in prefs) rec.prefs[kv.Key] = kv.Value;
        if (settings != null) foreach (var kv in settings) rec.settings[kv.Key] = kv.Value;
        return EngineCore.current.recorder = new InputRecorder(rec);
    }

    public static void Stop() => EngineCore.current.recorder = null;

    internal void Queued(in Input.Event e)
    {
        var span = Reserve(InputRecording.EventBytes);
        if (span.IsEmpty) return;
        span[0] = InputRecording.TagEvent;
        span[1] = (byte)e.kind;
        BinaryPrimitives.WriteInt32LittleEndian(span[2..], e.code);
        BinaryPrimitives.WriteSingleLittleEndian(span[6..], e.x);
        BinaryPrimitives.WriteSingleLittleEndian(span[10..], e.y);
    }

    /// <summary>A frame begins with this real frame time; the events queued since the last one belong to it.</summary>
    internal void Frame(float realDelta)
    {
        var size = Canvas.screenSize;
        if (size.x != _size.x || size.y != _size.y)
        {
            var s = Reserve(InputRecording.SizeBytes);
            if (s.IsEmpty) return;
            _size = size;
            s[0] = InputRecording.TagSize;
            BinaryPrimitives.WriteSingleLittleEndian(s[1..], size.x);
            BinaryPrimitives.WriteSingleLittleEndian(s[5..], size.y);
        }
        var span = Reserve(InputRecording.FrameBytes);
        if (span.IsEmpty) return;
        span[0] = InputRecording.TagFrame;
        BinaryPrimitives.WriteSingleLittleEndian(span[1..], realDelta);
        _recording.frameCount++;
    }

    Span<byte> Reserve(int bytes)
    {
        if (full) return default;
        var rec = _recording;
        if (rec.length + bytes > rec.records.Length)
        {
            if (rec.records.Length + GrowStep > MaxBytes)
            {
                full = true;
                return default;
            }
            Array.Resize(ref rec.records, rec.records.Length + GrowStep);
        }
        var span = rec.records.AsSpan(rec.length, bytes);
        rec.length += bytes;
        return span;
    }
}

/// <summary>
/// Plays a recording back through <see cref="Input"/>: each step queues the events that were queued before the
/// recorded frame, applies a recorded canvas size, and gives the frame time to hand the engine.
/// </summary>
public sealed class InputPlayback
{
    readonly InputRecording _rec;
    int _pos;

    public InputPlayback(InputRecording recording)
    {
        _rec = recording;
    }

    public InputRecording recording => _rec;
    /// <summary>Frames handed out so far.</summary>
    public int frame { get; private set; }
    public bool finished => frame >= _rec.frameCount;

    /// <summary>The next frame's time, without taking it.</summary>
    public bool PeekTime(out float dt)
    {
        var span = _rec.records.AsSpan(0, _rec.length);
        for (int p = _pos; p < span.Length;)
        {
            byte tag = span[p];
            if (tag == InputRecording.TagFrame)
            {
                dt = BinaryPrimitives.ReadSingleLittleEndian(span[(p + 1)..]);
                return true;
            }
            p += tag == InputRecording.TagEvent ? InputRecording.EventBytes : InputRecording.SizeBytes;
        }
        dt = 0f;
        return false;
    }

    /// <summary>Queues the next frame's input and returns its frame time; false at the end.</summary>
    public bool TryNext(out float dt)
    {
        var span = _rec.records.AsSpan(0, _rec.length);
        while (_pos < span.Length)
        {
            byte tag = span[_pos];
            switch (tag)
            {
                case InputRecording.TagFrame:
                    dt = BinaryPrimitives.ReadSingleLittleEndian(span[(_pos + 1)..]);
                    _pos += InputRecording.FrameBytes;
                    frame++;
                    return true;
                case InputRecording.TagEvent:
                    var kind = _rec.kinds[span[_pos + 1]];
                    int code = BinaryPrimitives.ReadInt32LittleEndian(span[(_pos + 2)..]);
                    float x = BinaryPrimitives.ReadSingleLittleEndian(span[(_pos + 6)..]);
                    float y = BinaryPrimitives.ReadSingleLittleEndian(span[(_pos + 10)..]);
                    Input.Queue(new Input.Event(kind, x, y, code));
                    _pos += InputRecording.EventBytes;
                    break;
                default:
                    Canvas.SetScreenSize(BinaryPrimitives.ReadSingleLittleEndian(span[(_pos + 1)..]),
                        BinaryPrimitives.ReadSingleLittleEndian(span[(_pos + 5)..]));
                    _pos += InputRecording.SizeBytes;
                    break;
            }
        }
        dt = 0f;
        return false;
    }
}
