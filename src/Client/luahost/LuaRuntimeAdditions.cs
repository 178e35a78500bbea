using System.Text;
using Engine;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// What the client adds to every machine of the binding runtime: the global "CheckVersionCode", the
/// search-path report of "package.path", and the diagnostics the script library's debugging functions use.
/// </summary>
public static class LuaRuntimeAdditions
{
    public const int ListingRequest = 999;

    static readonly LuaHostFunction s_checkVersionCode = CheckVersionCode;
    static readonly HashSet<int> s_codes = [.. Enum.GetValues<VersionCodeEnum>().Select(v => (int)v)];

    /// <summary>"VersionCodeEnum:\n" and one "\n\t{name} = {value}," per member in ascending order of value.</summary>
    public static string VersionCodeListing { get; } = BuildListing();

    /// <summary>Called while the machine is created, after the runtime's own library registration.</summary>
    public static void Register(LuaState state) => state.Register("CheckVersionCode", s_checkVersionCode);

    /// <summary>999: the listing; otherwise whether n is a member's value. Non-numbers count as 0.</summary>
    public static int CheckVersionCode(LuaStack stack)
    {
        double number = stack.Count >= 1 ? stack.To<double>(1) : 0;
        int n = double.IsFinite(number) ? (int)Math.Clamp(Math.Truncate(number), int.MinValue, int.MaxValue) : 0;
        if (n == ListingRequest) stack.Push(VersionCodeListing);
        else stack.Push(s_codes.Contains(n));
        return 1;
    }

    /// <summary>Reports "package.path" into the chunk loader's search paths and empties it: the loader resolves every name.</summary>
    public static void InitPackagePath(LuaState state, LuaFileUtils loader)
    {
        try
        {
            string[] parts = (state.GetGlobal<string>("package.path") ?? "").Split(';');
            Log.Info("InitPackagePath:" + string.Join("\n", parts));
            foreach (string part in parts)
                if (part.Length > 0) loader.AddSearchPath(part.Replace('\\', '/'));
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Warning(string.Format("InitPackagePath chinese error：{0}", e));
        }
        state.SetGlobal("package.path", "");
    }

    /// <summary>Logs how many function references the machine keeps ({1}: the runtime keeps none by name).</summary>
    public static void DebugLog(LuaState state) =>
        Log.Info(string.Format("LuaState:funcRefMap:{0},funcMap:{1}", state.LiveReferenceCount, 0));

    /// <summary>Empties the pool slots of destroyed engine objects.</summary>
    public static int ClearLuaRef(LuaState state, bool printLog = false) => state.ClearDestroyedObjects();

    /// <summary>Writes the (empty) pool listing to <paramref name="path"/> and the object map beside it.</summary>
    public static void PrintLog(LuaState state, string path, bool ignoreNull = false, bool ignoreUI = false)
    {
        File.WriteAllText(path, GetPoolListStr(state, ignoreNull, ignoreUI));
        var entries = state.DescribeObjects();
        var text = new StringBuilder();
        int withObject = 0;
        foreach (var (index, description) in entries)
        {
            text.Append(index).Append(':').Append(description).Append('\n');
            if (description.Length > 0) withObject++;
        }
        text.Insert(0, string.Format("all_count:{0},obj_count:{1},null_count:{2}", entries.Count, withObject, entries.Count - withObject));
        File.WriteAllText(path + ".objectsBackMap.txt", text.ToString());
    }

    public static string GetPoolListStr(LuaState state, bool ignoreNull, bool ignoreUI) => "";

    static string BuildListing()
    {
        var text = new StringBuilder("VersionCodeEnum:\n");
        foreach (var member in Enum.GetValues<VersionCodeEnum>().OrderBy(v => (int)v))
            text.Append("\n\t").Append(member).Append(" = ").Append((int)member).Append(',');
        return text.ToString();
    }
}
