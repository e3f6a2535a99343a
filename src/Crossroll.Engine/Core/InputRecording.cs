using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Crossroll.Engine;

/// <summary>
/// A run as the input queue saw it: what it started from (seed, canvas size, build, the game's launch settings and
/// the preferences) and, frame by frame, the events queued before the frame and the exact frame time the engine was
/// given, kept as float bits so a replay hands the engine the very same values.
/// </summary>
/// <remarks>
/// File: 8-byte magic, format version (u16), packed length (u32), body length (u32), body CRC-32 (u32), then the
/// body deflated. Body: build, seed, canvas size, settings, preferences, the names of the event kinds in the order
/// of their numbers, frame count, then the records: frame (tag 1, time bits), event (tag 2, kind, code, x bits,
/// y bits) and canvas size (tag 3, width bits, height bits). Events are stored by the queue's generic fields, so a
/// new kind needs no code here; the name table maps recorded numbers to this build's kinds.
/// </remarks>
public sealed class InputRecording
{
    public const int FormatVersion = 1;
    const int HeadLength = 8 + 2 + 4 + 4 + 4;
    internal const byte TagFrame = 1, TagEvent = 2, TagSize = 3;
    internal const int FrameBytes = 5, EventBytes = 14, SizeBytes = 9;
    static ReadOnlySpan<byte> Magic => "CRSRUN\r\n"u8;

    public string buildVersion = "";
    public int seed;
    public float canvasWidth = 540, canvasHeight = 960;
    /// <summary>Launch settings the game needs to start the same way (advert mode and the like), by name.</summary>
    public readonly SortedDictionary<string, string> settings = new(StringComparer.Ordinal);
    /// <summary>The preference store as it stood when the run began.</summary>
    public readonly SortedDictionary<string, int> prefs = new(StringComparer.Ordinal);

    internal byte[] records = [];
    internal int length;
    internal int frameCount;
    // Recorded kind number -> this build's kind.
    internal Input.EventKind[] kinds = [];

    /// <summary>A copy that later recording does not touch, to be written out elsewhere (a worker).</summary>
    public InputRecording Copy()
    {
        var c = new InputRecording { buildVersion = buildVersion, seed = seed, canvasWidth = canvasWidth, canvasHeight = canvasHeight };
        foreach (var kv in settings) c.settings[kv.Key] = kv.Value;
        foreach (var kv in prefs) c.prefs[kv.Key] = kv.Value;
        c.records = records.AsSpan(0, length).ToArray();
        c.length = length;
        c.frameCount = frameCount;
        c.kinds = kinds;
        return c;
    }

    public int frames => frameCount;
    /// <summary>Bytes of records (frames, events, sizes), before packing.</summary>
    public int recordBytes => length;

    /// <summary>Game time of the first <paramref name="count"/> frames as the engine adds it up (real, unclamped).</summary>
    public double RealSeconds(int count = int.MaxValue)
    {
        double sum = 0;
        int n = 0;
        for (int p = 0; p < length && n < count;)
        {
            byte tag = records[p];
            if (tag == TagFrame)
            {
                sum += Math.Max(0f, BinaryPrimitives.ReadSingleLittleEndian(records.AsSpan(p + 1)));
                n++;
            }
            p += tag == TagFrame ? FrameBytes : tag == TagEvent ? EventBytes : SizeBytes;
        }
        return sum;
    }

    // ---- writing ----

    /// <summary>
    /// Writes the file through a temporary file and a rename, so a reader never meets half a file. The records are
    /// packed straight from the buffer (no copy of the run), so a write costs about the same at any length.
    /// </summary>
    public void Save(string path, IEnumerable<KeyValuePair<string, string>>? extra = null, int upToFrame = int.MaxValue)
    {
        int cut = length, kept = frameCount;
        if (upToFrame < frameCount) (cut, kept) = (OffsetAfterFrame(upToFrame), upToFrame);
        byte[] header = Header(extra, kept, cut);
        var sum = new System.IO.Hashing.Crc32();
        sum.Append(header);
        sum.Append(records.AsSpan(0, cut));
        uint crc = sum.GetCurrentHashAsUInt32();

        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.Write(full, (recording: this, header, cut, crc), static (stream, w) =>
        {
            Span<byte> head = stackalloc byte[HeadLength];
            stream.Write(head);
            using (var z = new DeflateStream(stream, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(w.header);
                z.Write(w.recording.records, 0, w.cut);
            }
            long packed = stream.Position - HeadLength;
            Magic.CopyTo(head);
            BinaryPrimitives.WriteUInt16LittleEndian(head[8..], FormatVersion);
            BinaryPrimitives.WriteUInt32LittleEndian(head[10..], (uint)packed);
            BinaryPrimitives.WriteUInt32LittleEndian(head[14..], (uint)(w.header.Length + w.cut));
            BinaryPrimitives.WriteUInt32LittleEndian(head[18..], w.crc);
            stream.Position = 0;
            stream.Write(head);
        });
    }

    byte[] Header(IEnumerable<KeyValuePair<string, string>>? extra, int kept, int cut)
    {
        var body = new MemoryStream(256);
        var w = new BinaryWriter(body, Encoding.UTF8);
        w.Write(buildVersion);
        w.Write(seed);
        w.Write(BitConverter.SingleToUInt32Bits(canvasWidth));
        w.Write(BitConverter.SingleToUInt32Bits(canvasHeight));
        var all = new SortedDictionary<string, string>(settings, StringComparer.Ordinal);
        if (extra != null) foreach (var kv in extra) all[kv.Key] = kv.Value;
        w.Write((ushort)all.Count);
        foreach (var kv in all) { w.Write(kv.Key); w.Write(kv.Value); }
        w.Write((ushort)prefs.Count);
        foreach (var kv in prefs) { w.Write(kv.Key); w.Write(kv.Value); }
        var names = Enum.GetNames<Input.EventKind>();
        w.Write((byte)names.Length);
        foreach (var n in names) w.Write(n);
        w.Write(kept);
        w.Write(cut);
        w.Flush();
        return body.ToArray();
    }

    int OffsetAfterFrame(int frame)
    {
        int n = 0, p = 0;
        while (p < length && n < frame)
        {
            byte tag = records[p];
            p += tag == TagFrame ? FrameBytes : tag == TagEvent ? EventBytes : SizeBytes;
            if (tag == TagFrame) n++;
        }
        return p;
    }

    // ---- reading ----

    /// <summary>The largest body a recording can have: the recorder's cap on its records, and room for what it started from.</summary>
    public const int MaxBodyBytes = InputRecorder.MaxBytes + (1 << 20);
    /// <summary>The largest file read as a recording; packed, a real one is a small part of its body.</summary>
    public const long MaxFileBytes = HeadLength + MaxBodyBytes + (MaxBodyBytes >> 8);
    /// <summary>The widest canvas a recording may carry, and the largest frame time (a day: a laptop asleep mid-run).</summary>
    public const float MaxCanvas = 32767f, MaxFrameSeconds = 86_400f, MaxPointer = 1_000_000f;

    /// <summary>
    /// Reads a recording; on any fault <paramref name="error"/> says what is wrong in a few words. The file is read as
    /// the preferences are: opened without blocking, only a regular file, its size checked before anything is
    /// allocated, a foreign file told from its first bytes, and the unpacking stopped at the cap.
    /// </summary>
    public static bool TryLoad(string path, out InputRecording recording, out string error)
    {
        recording = null!;
        if (string.IsNullOrEmpty(path)) { error = "no file name"; return false; }
        byte[] file;
        try
        {
            var opened = Open(path, out var handle, out long length, out string problem);
            if (opened != PosixFiles.Opened.Ok)
            {
                error = opened switch
                {
                    PosixFiles.Opened.Missing => "no such file",
                    PosixFiles.Opened.NoPermission => $"it may not be read ({problem})",
                    _ => problem,
                };
                return false;
            }
            using (handle)
            {
                // The head first: a foreign or damaged file is refused before its body is read.
                Span<byte> head = stackalloc byte[HeadLength];
                int got = ReadFully(handle!, head, 0);
                if (!CheckHead(head[..got], Math.Max(length, got), out long packed, out _, out _, out error)) return false;
                // The length said when opened is not trusted: the read stops one byte past what the head says.
                file = new byte[HeadLength + packed + 1];
                head.CopyTo(file);
                int total = HeadLength + ReadFully(handle!, file.AsSpan(HeadLength), HeadLength);
                Array.Resize(ref file, total);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        return TryRead(file, out recording, out error);
    }

    static PosixFiles.Opened Open(string path, out SafeFileHandle? handle, out long length, out string problem)
    {
        if (PosixFiles.Available) return PosixFiles.OpenRegularForRead(path, MaxFileBytes, out handle, out length, out problem, "a recording");
        handle = null;
        length = 0;
        problem = "";
        if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return PosixFiles.Opened.Refused; }
        var info = new FileInfo(path);
        if (!info.Exists) return PosixFiles.Opened.Missing;
        length = info.Length;
        if (length > MaxFileBytes) { problem = $"it is {length} bytes, more than a recording can be"; return PosixFiles.Opened.Refused; }
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return PosixFiles.Opened.Ok;
    }

    static int ReadFully(SafeFileHandle handle, Span<byte> into, long offset)
    {
        int total = 0, n;
        while (total < into.Length && (n = RandomAccess.Read(handle, into[total..], offset + total)) > 0) total += n;
        return total;
    }

    // The fixed head: magic, format, lengths and checksum; nothing is allocated from its numbers before they pass.
    static bool CheckHead(ReadOnlySpan<byte> file, long fileLength, out long packedLength, out long bodyLength, out uint crc, out string error)
    {
        packedLength = bodyLength = 0;
        crc = 0;
        if (fileLength == 0) { error = "the file is empty"; return false; }
        int m = Math.Min(file.Length, Magic.Length);
        if (!file[..m].SequenceEqual(Magic[..m])) { error = "not a Crossroll recording"; return false; }
        if (fileLength < HeadLength || file.Length < HeadLength) { error = $"truncated: it ends inside its header ({fileLength} bytes)"; return false; }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version > FormatVersion)
        {
            error = $"made by a newer Crossroll (recording format {version}; this build reads up to {FormatVersion})";
            return false;
        }
        if (version == 0) { error = "damaged: its format number is 0"; return false; }
        packedLength = BinaryPrimitives.ReadUInt32LittleEndian(file[10..]);
        bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(file[14..]);
        crc = BinaryPrimitives.ReadUInt32LittleEndian(file[18..]);
        long have = fileLength - HeadLength;
        if (packedLength > MaxFileBytes - HeadLength || bodyLength > MaxBodyBytes)
        {
            error = $"damaged: its header claims {Math.Max(packedLength, bodyLength)} bytes, more than a recording can be";
            return false;
        }
        if (have < packedLength) { error = $"truncated: {fileLength} of {HeadLength + packedLength} bytes"; return false; }
        if (have > packedLength) { error = $"damaged: {have - packedLength} stray bytes after its end"; return false; }
        error = "";
        return true;
    }

    /// <summary>Reads a recording from its bytes, as <see cref="TryLoad"/> does from a file.</summary>
    public static bool TryRead(byte[] file, out InputRecording recording, out string error)
    {
        recording = null!;
        if (!CheckHead(file, file.Length, out long packedLength, out long bodyLength, out uint crc, out error)) return false;

        byte[] body;
        try
        {
            body = Inflate(file, (int)packedLength, (int)bodyLength, out bool fits);
            if (!fits) { error = "damaged: its contents do not match its length"; return false; }
        }
        catch (InvalidDataException)
        {
            error = "damaged: its contents cannot be unpacked";
            return false;
        }
        if (Crc32(body) != crc) { error = "damaged: its checksum does not match"; return false; }

        try
        {
            recording = Parse(body, out error);
            return recording != null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException or OverflowException)
        {
            recording = null!;
            error = "damaged: its contents are garbled";
            return false;
        }
    }

    // Unpacks into a buffer that grows with what really comes out, never past the length the head gave (itself
    // capped): a small file that claims a large body costs only what it inflates to, and inflation stops there.
    static byte[] Inflate(byte[] file, int packedLength, int bodyLength, out bool fits)
    {
        using var z = new DeflateStream(new MemoryStream(file, HeadLength, packedLength, writable: false), CompressionMode.Decompress);
        var body = new byte[Math.Min(bodyLength, InputRecorder.InitialCapacity)];
        int read = 0;
        while (true)
        {
            if (read == body.Length)
            {
                if (read == bodyLength) break;
                Array.Resize(ref body, (int)Math.Min(bodyLength, 2L * body.Length));
            }
            int n = z.Read(body, read, body.Length - read);
            if (n == 0) break;
            read += n;
        }
        fits = read == bodyLength && z.ReadByte() == -1;
        return body;
    }

    static InputRecording Parse(byte[] body, out string error)
    {
        var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        var rec = new InputRecording
        {
            buildVersion = r.ReadString(),
            seed = r.ReadInt32(),
            canvasWidth = BitConverter.UInt32BitsToSingle(r.ReadUInt32()),
            canvasHeight = BitConverter.UInt32BitsToSingle(r.ReadUInt32()),
        };
        int n = r.ReadUInt16();
        for (int i = 0; i < n; i++) rec.settings[r.ReadString()] = r.ReadString();
        n = r.ReadUInt16();
        for (int i = 0; i < n; i++) rec.prefs[r.ReadString()] = r.ReadInt32();
        n = r.ReadByte();
        rec.kinds = new Input.EventKind[n];
        for (int i = 0; i < n; i++)
        {
            string name = r.ReadString();
            if (!Enum.TryParse(name, ignoreCase: false, out rec.kinds[i]) || !Enum.IsDefined(rec.kinds[i]) || name != rec.kinds[i].ToString())
            {
                error = $"it uses an input this build does not know ({Log.Printable(name)})";
                return null!;
            }
        }
        rec.frameCount = r.ReadInt32();
        rec.length = r.ReadInt32();
        if (rec.frameCount < 0 || rec.length < 0 || rec.length != body.Length - r.BaseStream.Position)
        {
            error = "damaged: its record count is wrong";
            return null!;
        }
        if (!IsCanvas(rec.canvasWidth) || !IsCanvas(rec.canvasHeight))
        {
            error = "damaged: its canvas size is not a size";
            return null!;
        }
        rec.records = new byte[rec.length];
        Array.Copy(body, (int)r.BaseStream.Position, rec.records, 0, rec.length);

        int frames = 0;
        var span = rec.records.AsSpan();
        for (int p = 0; p < span.Length;)
        {
            byte tag = span[p];
            int size = tag == TagFrame ? FrameBytes : tag == TagEvent ? EventBytes : tag == TagSize ? SizeBytes : 0;
            if (size == 0 || p + size > span.Length) { error = $"damaged: a bad record at byte {p}"; return null!; }
            if (tag == TagFrame)
            {
                float dt = BinaryPrimitives.ReadSingleLittleEndian(span[(p + 1)..]);
                if (!(dt >= 0f && dt <= MaxFrameSeconds)) { error = $"damaged: frame {frames} has no valid time"; return null!; }
                frames++;
            }
            else if (tag == TagEvent && !IsEvent(rec.kinds, span.Slice(p, EventBytes)))
            {
                error = $"damaged: a bad input at byte {p}";
                return null!;
            }
            else if (tag == TagSize && !(IsCanvas(BinaryPrimitives.ReadSingleLittleEndian(span[(p + 1)..]))
                                         && IsCanvas(BinaryPrimitives.ReadSingleLittleEndian(span[(p + 5)..]))))
            {
                error = $"damaged: a bad canvas size at byte {p}";
                return null!;
            }
            p += size;
        }
        if (frames != rec.frameCount) { error = "damaged: its frame count is wrong"; return null!; }
        error = "";
        return rec;
    }

    static bool IsCanvas(float v) => v >= 1f && v <= MaxCanvas;

    // A known kind; a key or pad button this build has; a pointer within reach of any screen.
    static bool IsEvent(Input.EventKind[] kinds, ReadOnlySpan<byte> e)
    {
        if (e[1] >= kinds.Length) return false;
        int code = BinaryPrimitives.ReadInt32LittleEndian(e[2..]);
        float x = BinaryPrimitives.ReadSingleLittleEndian(e[6..]), y = BinaryPrimitives.ReadSingleLittleEndian(e[10..]);
        if (!(MathF.Abs(x) <= MaxPointer && MathF.Abs(y) <= MaxPointer)) return false;
        return kinds[e[1]] switch
        {
            Input.EventKind.KeyDown => Enum.IsDefined((Input.Key)code),
            Input.EventKind.PadButtonDown => Enum.IsDefined((Input.PadButton)code),
            _ => true,
        };
    }

    // ---- checksum ----

    internal static uint Crc32(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
