using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Crossroll.Engine;

/// <summary>
/// Preferences in a JSON object of integers. Every change is handed at once to a writer thread, which writes the
/// values to a fresh temporary file that is synced and renamed over the old one, then syncs the folder, so a crash or
/// a power cut leaves the old file or the new one, never a mix; changes made while a write is under way go into the
/// next one. Play never waits for the disk; <see cref="Flush"/> (and closing the store) waits until every change is
/// on disk. A damaged file is kept aside and play starts from defaults; a file that cannot be read
/// or kept aside is never overwritten: that run plays with saving off. One copy of the game owns the folder at a
/// time (an advisory lock); another copy reads the preferences but saves nothing.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore, IDisposable
{
    // A real file is a few hundred bytes.
    public const int MaxFileBytes = 1 << 20;
    // prefs.json.bad, prefs.json.bad.1 … prefs.json.bad.9
    public const int KeptDamagedFiles = 10;

    readonly string _path;
    readonly string _folder;
    // Written in this order; changed only under _gate, so the writer may copy it there.
    readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    // The same values for play's reads, which happen every frame and never change them.
    readonly Dictionary<string, int> _lookup = new(StringComparer.Ordinal);
    readonly HashSet<string> _warnedKinds = new();
    int _folderHandle = -1;
    bool _owner;

    // The writer: the count of changes made and the count the file holds, a failure for the game's thread to tell.
    readonly object _gate = new();
    long _changes, _written;
    bool _closing;
    Thread? _writer;
    Exception? _failure;

    public string Path => _path;
    /// <summary>False when this run does not write the file (another copy owns it, or it could not be kept safe).</summary>
    public bool Saving { get; private set; }
    public IReadOnlyDictionary<string, int> Values => _values;

    public JsonFilePreferenceStore(string path)
    {
        _path = System.IO.Path.GetFullPath(path);
        _folder = System.IO.Path.GetDirectoryName(_path)!;
        Saving = Open();
        Load();
    }

    bool Open()
    {
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"The data folder {_folder} cannot be made ({e.Message}); progress will not be saved this run.");
            return false;
        }
        if (PosixFiles.Available)
        {
            _folderHandle = PosixFiles.OpenFolder(_folder);
            if (!PosixFiles.TryLock(_folderHandle, out bool heldElsewhere))
            {
                // Without the lock nothing keeps a second copy out (a folder it may not open, 0300): neither saves.
                Log.Notice(heldElsewhere
                    ? $"Another copy of the game is running on {_folder}; this one plays with saving off."
                    : $"The data folder {_folder} cannot be locked against a second copy of the game; this one plays with saving off.");
                return false;
            }
        }
        _owner = true;
        RemoveLeftoverTemporaryFiles();
        return true;
    }

    // A run killed mid-save leaves its temporary file behind; only the owner of the folder may clear them.
    void RemoveLeftoverTemporaryFiles()
    {
        // Also the fixed-name temporary file older builds used.
        string prefix = System.IO.Path.GetFileName(_path) + ".tmp";
        try
        {
            foreach (var entry in new DirectoryInfo(_folder).EnumerateFileSystemInfos(prefix + "*"))
            {
                if (entry is DirectoryInfo && entry.LinkTarget == null) continue;
                try { entry.Delete(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Load()
    {
        var read = Read(out string problem);
        if (read == ReadResult.Missing || read == ReadResult.Read) return;
        if (read == ReadResult.Unreadable)
        {
            Saving = false;
            Log.Notice($"Preferences in {_path} cannot be read ({problem}); the file is left as it is, play starts from defaults and progress will not be saved this run.");
            return;
        }
        if (!_owner)
        {
            Log.Notice($"Preferences in {_path} are damaged ({problem}); this copy plays with defaults and leaves the file alone.");
            return;
        }
        if (TryMoveAside(out string aside, out string moveProblem))
        {
            Log.Notice($"Preferences in {_path} are damaged ({problem}); starting from defaults, the old file kept as {aside}.");
            return;
        }
        Saving = false;
        Log.Notice($"Preferences in {_path} are damaged ({problem}) and could not be moved aside ({moveProblem}); playing with defaults, progress will not be saved this run.");
    }

    enum ReadResult { Missing, Read, Unreadable, Damaged }

    ReadResult Read(out string problem)
    {
        byte[] bytes;
        try
        {
            var opened = OpenForRead(out var handle, out long length, out problem);
            if (opened != PosixFiles.Opened.Ok) return opened switch
            {
                PosixFiles.Opened.Missing => ReadResult.Missing,
                PosixFiles.Opened.Refused => ReadResult.Damaged,
                _ => ReadResult.Unreadable,
            };
            using (handle)
            {
                // The length said when opened is not trusted: the read stops one byte past the limit.
                bytes = new byte[Math.Min(length, MaxFileBytes) + 1];
                int total = 0, n;
                while (total < bytes.Length && (n = RandomAccess.Read(handle!, bytes.AsSpan(total), total)) > 0) total += n;
                if (total > MaxFileBytes)
                {
                    problem = "it is larger than a preference file can be";
                    return ReadResult.Damaged;
                }
                Array.Resize(ref bytes, total);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadResult.Unreadable;
        }

        try
        {
            var text = bytes.AsMemory();
            // Editors may save a byte-order mark; it is not part of the JSON.
            if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var values = new Dictionary<string, int>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!p.Value.TryGetInt32(out int v)) throw new JsonException($"\"{p.Name}\" is not a 32-bit integer");
                values[p.Name] = v;
            }
            foreach (var kv in values) _values[kv.Key] = _lookup[kv.Key] = kv.Value;
            return ReadResult.Read;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return ReadResult.Damaged;
        }
    }

    PosixFiles.Opened OpenForRead(out SafeFileHandle? handle, out long length, out string problem)
    {
        if (PosixFiles.Available) return PosixFiles.OpenRegularForRead(_path, MaxFileBytes, out handle, out length, out problem);
        handle = null;
        length = 0;
        problem = "";
        var info = new FileInfo(_path);
        if (!info.Exists && info.LinkTarget == null && !Directory.Exists(_path)) return PosixFiles.Opened.Missing;
        if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
        if (!info.Exists) { problem = "it is not a regular file"; return PosixFiles.Opened.Refused; }
        length = info.Length;
        if (length > MaxFileBytes) { problem = "it is larger than a preference file can be"; return PosixFiles.Opened.Refused; }
        handle = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return PosixFiles.Opened.Ok;
    }

    // The first free name of prefs.json.bad, .bad.1, …; when all are taken the oldest makes room.
    bool TryMoveAside(out string aside, out string problem)
    {
        problem = "";
        aside = "";
        var taken = new List<string>();
        for (int i = 0; i < KeptDamagedFiles; i++)
        {
            string name = i == 0 ? _path + ".bad" : $"{_path}.bad.{i}";
            if (Occupied(name)) { taken.Add(name); continue; }
            if (TryMoveTo(name, out problem)) { aside = name; return true; }
            if (!Occupied(name)) return false;
            taken.Add(name); // appeared meanwhile
        }
        string? oldest = null;
        var oldestTime = DateTime.MaxValue;
        foreach (var name in taken)
        {
            var info = new FileInfo(name);
            if (info.Attributes.HasFlag(FileAttributes.Directory)) continue;
            if (info.LastWriteTimeUtc < oldestTime) { oldestTime = info.LastWriteTimeUtc; oldest = name; }
        }
        if (oldest == null)
        {
            problem = $"all {KeptDamagedFiles} names for damaged files are taken by folders";
            return false;
        }
        try { File.Delete(oldest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        if (!TryMoveTo(oldest, out problem)) return false;
        aside = oldest;
        return true;
    }

    static bool Occupied(string name) => File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget != null;

    bool TryMoveTo(string name, out string problem)
    {
        problem = "";
        try
        {
            // Never over something already there: another damaged file must not be lost.
            if (Directory.Exists(_path) && new FileInfo(_path).LinkTarget == null) Directory.Move(_path, name);
            else File.Move(_path, name, overwrite: false);
            _ = PosixFiles.Sync(_folderHandle); // the move happened; a later save syncs again
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    public bool HasKey(string key) => _lookup.ContainsKey(key);
    public int GetInt(string key, int fallback) => _lookup.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (_lookup.TryGetValue(key, out var old) && old == value) return;
        _lookup[key] = value;
        lock (_gate)
        {
            _values[key] = value;
            if (!Saving) return;
            _changes++;
            if (_writer == null)
            {
                _writer = new Thread(WriteChanges) { IsBackground = true, Name = "preference writer" };
                _writer.Start();
            }
            else Monitor.PulseAll(_gate);
        }
        TellFailure();
    }

    /// <summary>Waits until every change made so far is on disk (or its write failed, which is told).</summary>
    public void Flush()
    {
        lock (_gate)
            while (_written < _changes && _writer != null) Monitor.Wait(_gate);
        TellFailure();
    }

    // The writer thread: the latest values, whole, each time changes are waiting; it never stops while they are.
    void WriteChanges()
    {
        while (true)
        {
            KeyValuePair<string, int>[] values;
            long upTo;
            lock (_gate)
            {
                while (_written == _changes && !_closing) Monitor.Wait(_gate);
                if (_written == _changes) return;
                upTo = _changes;
                values = new KeyValuePair<string, int>[_values.Count];
                ((ICollection<KeyValuePair<string, int>>)_values).CopyTo(values, 0);
            }
            Exception? failure = null;
            try { Write(values); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e; }
            lock (_gate)
            {
                _written = upTo;
                if (failure != null) _failure = failure;
                Monitor.PulseAll(_gate);
            }
        }
    }

    void Write(KeyValuePair<string, int>[] values)
    {
        AtomicFile.Write(_path, values, static (stream, values) =>
        {
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            foreach (var kv in values) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        });
        if (!PosixFiles.Sync(_folderHandle)) throw new IOException("the disk did not confirm the folder's new entry");
    }

    // Play goes on; the value stays in memory and the next change tries again. A failure that keeps coming back
    // (a full disk, a read-only folder) is told once, on the game's thread.
    void TellFailure()
    {
        Exception? e;
        lock (_gate)
        {
            e = _failure;
            _failure = null;
        }
        if (e != null && _warnedKinds.Add(e.GetType().Name + ":" + e.HResult))
            Log.Notice($"Could not save preferences to {_path}: {e.Message}");
    }

    /// <summary>Writes what is waiting, then lets the folder go to another copy of the game.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_gate)
        {
            _closing = true;
            writer = _writer;
            Monitor.PulseAll(_gate);
        }
        writer?.Join();
        TellFailure();
        lock (_gate)
        {
            _writer = null;
            Saving = false;
        }
        PosixFiles.Close(_folderHandle);
        _folderHandle = -1;
    }
}
