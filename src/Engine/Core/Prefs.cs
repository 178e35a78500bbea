/*
 * Holds settings in a dictionary that is read from disk by the first call needing an entry. Reads
 * and changes take `_gate` and go through `Entries`, which triggers `Load`; changes touch only
 * memory and set `_dirty`. Nothing reaches the disk until `Save` is called, so callers must save
 * before the store is dropped or lose their changes. The static `Prefs` class forwards each call
 * to the store of the current world.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// A key-value store of integers, floats and texts kept in one JSON file. Loaded on first use;
/// <see cref="Save"/> writes a temporary file and renames it over the old one. A file that cannot
/// be read is logged and treated as empty.
/// </summary>
public sealed class PrefsStore
{
    enum Kind : byte { Int, Float, Text }

    /// <summary>
    /// Only the field chosen by `Kind` carries the value; the others hold 0 or null, so check
    /// `Kind` before reading one.
    /// </summary>
    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly object _gate = new();
    /// <summary>
    /// Null until the first access loads the file.
    /// </summary>
    Dictionary<string, Entry>? _entries;
    bool _dirty;

    public PrefsStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>
    /// A stored float is cut towards zero (2.9 gives 2, -2.9 gives -2). A text entry gives the
    /// default, even if it spells a number.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return Entries.TryGetValue(key, out var e) ? e.Kind switch
            {
                Kind.Int => e.Int,
                Kind.Float => (int)e.Float,
                _ => defaultValue,
            } : defaultValue;
    }

    /// <summary>
    /// A stored integer is converted, which can round beyond 24 bits: 16777217 comes back as
    /// 16777216.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return Entries.TryGetValue(key, out var e) ? e.Kind switch
            {
                Kind.Float => e.Float,
                Kind.Int => e.Int,
                _ => defaultValue,
            } : defaultValue;
    }

    /// <summary>
    /// Numbers are not turned into text: a key holding the integer 5 gives the default here.
    /// </summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as an empty text, which keeps `Text` non-null for the text kind, as
    /// `GetString` relies on.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (_gate) return Entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        // Or-ing keeps an earlier unsaved change pending when the key is absent and `Remove`
        // returns false.
        lock (_gate) _dirty |= Entries.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the store to disk if it changed since the last save: a temporary file beside the real one,
    /// flushed, then renamed over it, so a crash leaves either the old file or the new one. Returns false
    /// (and logs) when the file could not be written; the changes stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty || _entries is null) return true;
            try
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                SafeFileWriter.Write(FilePath, stream =>
                {
                    // The writer must be disposed before the flush below, because it buffers JSON
                    // that would otherwise not yet be in the stream.
                    using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                        WriteEntries(w, _entries);
                    stream.Flush(flushToDisk: true);
                });
                // Reached only if the write did not throw, so a failed save is tried again by the
                // next call.
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Prefs: could not save {FilePath} ({e.Message})");
                return false;
            }
        }
    }

    /// <summary>
    /// Each entry becomes an object whose one property name records the kind, such as
    /// {"volume":{"f":0.5}}. `Load` needs that name: a float 1 is written as plain 1 and would
    /// otherwise look like an integer.
    /// </summary>
    static void WriteEntries(Utf8JsonWriter w, Dictionary<string, Entry> entries)
    {
        w.WriteStartObject();
        foreach (var (key, e) in entries)
        {
            w.WritePropertyName(key);
            w.WriteStartObject();
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber("i", e.Int); break;
                case Kind.Float: w.WriteNumber("f", e.Float); break;
                default: w.WriteString("s", e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Entries[key] = e;
            _dirty = true;
        }
    }

    /// <summary>
    /// Read this only while holding `_gate`, since the lazy load is not synchronised by itself.
    /// </summary>
    Dictionary<string, Entry> Entries => _entries ??= Load();

    Dictionary<string, Entry> Load()
    {
        // Keys are compared ordinally, so "Volume" and "volume" are separate entries.
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Thrown into the catch below, so one malformed entry discards the whole file's
                // contents.
                if (p.Value.ValueKind != JsonValueKind.Object) throw new JsonException($"entry '{p.Name}' is not an object");
                if (p.Value.TryGetProperty("i", out var i)) result[p.Name] = new Entry(Kind.Int, i.GetInt32(), 0, null);
                else if (p.Value.TryGetProperty("f", out var f)) result[p.Name] = new Entry(Kind.Float, 0, f.GetSingle(), null);
                else if (p.Value.TryGetProperty("s", out var s)) result[p.Name] = new Entry(Kind.Text, 0, 0, s.GetString() ?? "");
                else throw new JsonException($"entry '{p.Name}' has no value");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: could not read {FilePath} ({e.Message}); starting with empty preferences");
            // Entries read before the failure are dropped too, so callers never see half a file.
            // `_dirty` stays unset, leaving the file on disk alone until a later change is saved.
            result.Clear();
        }
        return result;
    }
}

/// <summary>The current world's preference store.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call, not cached, so calls follow a change of world.
    /// </summary>
    static PrefsStore P => World.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static bool Save() => P.Save();
}
