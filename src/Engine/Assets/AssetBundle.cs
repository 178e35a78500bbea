namespace Engine.Assets;

/// <summary>
/// A named collection of assets read from one bundle file or buffer. Opening checks the bundle's
/// checksum (one pass over its bytes) and reads the table; each asset's bytes are read and decoded
/// on its first load and kept until unload. Opening fails (null, one log line) for anything that is
/// not a well-formed, intact bundle.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    static readonly object s_gate = new();
    static readonly List<AssetBundle> s_loaded = new();

    readonly BundleSource _source;
    readonly BundleFormat.Entry[] _entries;
    readonly Dictionary<string, int> _index;
    readonly object?[] _objects;
    readonly object _objectGate = new();

    AssetBundle(BundleSource source, string name, BundleFormat.Entry[] entries)
    {
        _source = source;
        _entries = entries;
        Name = name;
        _index = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++) _index.Add(entries[i].Name, i);
        _objects = new object?[entries.Length];
    }

    /// <summary>Bytes the bundle occupies from its start; whatever follows is not part of it.</summary>
    public long Length { get; private init; }

    public int AssetCount => _entries.Length;

    // ---- opening ----

    /// <summary>Opens the bundle that starts <paramref name="offset"/> bytes into the file.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0)
    {
        var result = TryLoadFromFile(path, offset, out var bundle, out string error);
        if (result != BundleError.None) Log.Error($"AssetBundle.LoadFromFile: {path} (offset {offset}): {error}");
        return bundle;
    }

    /// <summary>Opens a bundle held in memory; the buffer is used in place and must not change while the bundle is loaded.</summary>
    public static AssetBundle? LoadFromMemory(ReadOnlyMemory<byte> data)
    {
        var result = TryOpen(new MemoryBundleSource(data), out var bundle, out string error);
        if (result != BundleError.None) Log.Error($"AssetBundle.LoadFromMemory: {data.Length} bytes: {error}");
        return bundle;
    }

    public static AssetBundle? LoadFromMemory(byte[] data) => LoadFromMemory(new ReadOnlyMemory<byte>(data));

    /// <summary>Opens without logging; the result says why it failed.</summary>
    public static BundleError TryLoadFromFile(string path, long offset, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        BundleSource source;
        try { source = new FileBundleSource(path, offset); }
        catch (BundleFormatException e) { error = e.Message; return e.Error; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return BundleError.Io;
        }
        return TryOpen(source, out bundle, out error);
    }

    public static BundleError TryLoadFromMemory(ReadOnlyMemory<byte> data, out AssetBundle? bundle, out string error) =>
        TryOpen(new MemoryBundleSource(data), out bundle, out error);

    static BundleError TryOpen(BundleSource source, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        try
        {
            Span<byte> head = stackalloc byte[BundleFormat.HeaderSize];
            int headLength = (int)Math.Min(source.Length, BundleFormat.HeaderSize);
            source.Read(0, head[..headLength]);
            var header = BundleFormat.ReadHeader(head[..headLength], source.Length);
            BundleFormat.VerifyChecksum(source, head, header);
            var table = new byte[header.TableLength];
            source.Read(BundleFormat.HeaderSize, table);
            var (name, entries) = BundleFormat.ReadTable(table, header);
            bundle = new AssetBundle(source, name, entries) { Length = header.BundleLength };
            lock (s_gate) s_loaded.Add(bundle);
            error = "";
            return BundleError.None;
        }
        catch (BundleFormatException e)
        {
            source.Dispose();
            error = e.Message;
            return e.Error;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            source.Dispose();
            error = e.Message;
            return BundleError.Io;
        }
    }

    /// <summary>Bundles opened and not yet unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_gate) return s_loaded.ToArray();
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    // ---- contents ----

    /// <summary>Asset names in stored order.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[_entries.Length];
        for (int i = 0; i < names.Length; i++) names[i] = _entries[i].Name;
        return names;
    }

    public bool Contains(string name) => !IsDestroyed && _index.ContainsKey(name);

    /// <summary>The kind tag of an asset, or null when the bundle has no such asset.</summary>
    public string? GetAssetKind(string name) => _index.TryGetValue(name, out int i) ? _entries[i].Kind : null;

    /// <summary>The asset's stored bytes, read afresh (no decoding).</summary>
    public byte[]? LoadAssetBytes(string name)
    {
        if (IsDestroyed || !_index.TryGetValue(name, out int i)) return null;
        return ReadEntry(i);
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// Loads a named asset as <paramref name="type"/> (null: whatever its kind decodes to).
    /// Null when the bundle has no such asset, its kind does not give that type, or decoding fails.
    /// </summary>
    public object? LoadAsset(string name, Type? type = null)
    {
        if (IsDestroyed || !_index.TryGetValue(name, out int i)) return null;
        var produced = AssetDecoders.AssetTypeOf(_entries[i].Kind);
        if (produced is null)
        {
            Log.Error($"AssetBundle.LoadAsset: {Name}/{name}: no decoder is registered for kind '{_entries[i].Kind}'");
            return null;
        }
        if (type is not null && !type.IsAssignableFrom(produced)) return null;
        return Load(i);
    }

    public T[] LoadAllAssets<T>() where T : class
    {
        var list = new List<T>();
        if (IsDestroyed) return [];
        for (int i = 0; i < _entries.Length; i++)
        {
            var produced = AssetDecoders.AssetTypeOf(_entries[i].Kind);
            if (produced is not null && typeof(T).IsAssignableFrom(produced) && Load(i) is T asset) list.Add(asset);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// destroyed (engine objects) or disposed too; otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        lock (s_gate) s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            object?[] objects;
            lock (_objectGate) objects = (object?[])_objects.Clone();
            foreach (var o in objects)
            {
                if (o is EngineObject e) DestroyImmediate(e);
                else (o as IDisposable)?.Dispose();
            }
        }
        _source.Dispose();
        IsDestroyed = true;
    }

    object? Load(int i)
    {
        lock (_objectGate)
        {
            if (IsLive(_objects[i])) return _objects[i];
        }
        var e = _entries[i];
        byte[] bytes;
        try { bytes = ReadEntry(i); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Log.Error($"AssetBundle.LoadAsset: {Name}/{e.Name}: {ex.Message}");
            return null;
        }
        object? obj;
        if (AssetKinds.IsTextual(e.Kind)) obj = new TextAsset(e.Name, bytes);
        else
        {
            try
            {
                obj = AssetDecoders.Find(e.Kind)!.Decode(new AssetData(this, e.Name, e.Kind, bytes));
                if (obj is EngineObject named && string.IsNullOrEmpty(named.Name)) named.Name = e.Name;
            }
            catch (Exception ex)
            {
                Log.Error($"AssetBundle.LoadAsset: {Name}/{e.Name}: decoding '{e.Kind}' failed: {ex.Message}");
                return null;
            }
        }
        lock (_objectGate)
        {
            if (IsLive(_objects[i])) return _objects[i];
            _objects[i] = obj;
        }
        return obj;
    }

    static bool IsLive(object? o) => o is not null && (o is not EngineObject e || !e.IsDestroyed);

    byte[] ReadEntry(int i)
    {
        var e = _entries[i];
        var bytes = new byte[e.Length];
        _source.Read(e.Offset, bytes);
        return bytes;
    }
}
