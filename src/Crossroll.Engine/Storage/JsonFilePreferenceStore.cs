using System.Text.Json;

namespace Crossroll.Engine;

/// <summary>
/// Preferences in a JSON object of integers. Every change is written at once through a temporary file and a
/// rename, so a crash never leaves a half-written file. A damaged file is moved aside and play starts from defaults.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    readonly string _path;
    readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);

    public string Path => _path;

    public JsonFilePreferenceStore(string path)
    {
        _path = path;
        Load();
    }

    void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var read = new Dictionary<string, int>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!p.Value.TryGetInt32(out int v)) throw new JsonException($"\"{p.Name}\" is not a 32-bit integer");
                read[p.Name] = v;
            }
            foreach (var kv in read) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            string aside = _path + ".bad";
            string where;
            try
            {
                File.Move(_path, aside, overwrite: true);
                where = $"kept as {aside}";
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                where = $"could not be moved aside ({moveError.Message})";
            }
            Log.Notice($"Preferences in {_path} are damaged ({e.Message}); starting from defaults, the old file {where}.");
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    void Save()
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = _path + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var kv in _values) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
                w.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Play goes on; the value stays in memory and the next change tries again.
            Log.Notice($"Could not save preferences to {_path}: {e.Message}");
        }
    }
}
