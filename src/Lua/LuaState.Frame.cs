using System.Text;

namespace Engine.Lua;

// What the host's per-frame driver calls: the base script's frame entries, the deferred releases, and
// the diagnostics of the developer tools.
public sealed partial class LuaState
{
    LuaFunction? _update, _lateUpdate, _fixedUpdate;

    void CacheFrameEntries()
    {
        _update = GetFunction("Update");
        _lateUpdate = GetFunction("LateUpdate");
        _fixedUpdate = GetFunction("FixedUpdate");
    }

    /// <summary>Runs the scripts' update entry, then releases what was dropped since the last frame.</summary>
    /// <exception cref="LuaException">The entry raised; the text carries the traceback.</exception>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        CheckUsable();
        _update?.Call((double)deltaTime, (double)unscaledDeltaTime);
        ProcessDeferred();
    }

    /// <summary>Runs the scripts' late-update entry, then gives back the pool slots of collected objects.</summary>
    public void LateUpdate()
    {
        CheckUsable();
        _lateUpdate?.Call();
        DrainFreedObjects();
    }

    /// <summary>Runs the scripts' fixed-update entry with the fixed step length in seconds.</summary>
    public void FixedUpdate(float fixedDeltaTime)
    {
        CheckUsable();
        _fixedUpdate?.Call((double)fixedDeltaTime);
    }

    /// <summary>Logs the number of live references: by registry number, and by name (the runtime keeps none by name).</summary>
    public void DebugLog() => Log.Info(string.Format("LuaState:funcRefMap:{0},funcMap:{1}", LiveReferenceCount, 0));

    /// <summary>
    /// Writes the object pool's listing (empty) to <paramref name="path"/> and its reverse map beside it, in
    /// "<paramref name="path"/>.objectsBackMap.txt": a count line, then one "index:object" line per entry.
    /// </summary>
    public void PrintObjectLog(string path)
    {
        CheckUsable();
        File.WriteAllText(path, Objects.GetPoolListStr(ignoreNull: false, ignoreUI: false));
        var entries = Objects.Entries().ToList();
        int withObject = entries.Count(e => e.Object is not EngineObject { IsDestroyed: true });
        var text = new StringBuilder();
        text.Append(string.Format("all_count:{0},obj_count:{1},null_count:{2}", entries.Count, withObject, entries.Count - withObject));
        foreach (var (index, o) in entries) text.Append(string.Format("{0}:{1}\n", index, o));
        File.WriteAllText(path + ".objectsBackMap.txt", text.ToString());
    }
}
