using System.Text;
using Engine;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// What the client adds to every machine of the binding runtime: the global "CheckVersionCode", a "print"
/// that writes through the engine log (so script lines and engine lines stay in the order they happen) and
/// the search-path report of "package.path". (The diagnostics the script library's debugging functions use are
/// the runtime's: <c>DebugLog</c>, <c>ClearDestroyedObjects</c>, <c>PrintObjectLog</c>.)
/// </summary>
public static class LuaRuntimeAdditions
{
    public const int ListingRequest = 999;

    static readonly LuaHostFunction s_checkVersionCode = CheckVersionCode;
    static readonly LuaHostFunction s_logLine = LogLine;

    // Lua's own print writes to the C library's buffered standard output; this one joins its arguments the same
    // way (tostring of each, separated by tabs) and hands the line to the engine log.
    const string PrintChunk = """
        local write = LuaClient_PrintLine
        LuaClient_PrintLine = nil
        local select, tostring, concat = select, tostring, table.concat
        function print(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, "\t"))
        end
        """;
    static readonly HashSet<int> s_codes = [.. Enum.GetValues<VersionCodeEnum>().Select(v => (int)v)];

    /// <summary>"VersionCodeEnum:\n" and one "\n\t{name} = {value}," per member in ascending order of value.</summary>
    public static string VersionCodeListing { get; } = BuildListing();

    /// <summary>Called while the machine is created, after the runtime's own library registration.</summary>
    public static void Register(LuaState state)
    {
        state.Register("CheckVersionCode", s_checkVersionCode);
        state.Register("LuaClient_PrintLine", s_logLine);
        state.DoString(PrintChunk, "print");
    }

    static int LogLine(LuaStack stack)
    {
        Log.Info(stack.CheckString(1, "print") ?? "");
        return 0;
    }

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

    static string BuildListing()
    {
        var text = new StringBuilder("VersionCodeEnum:\n");
        foreach (var member in Enum.GetValues<VersionCodeEnum>().OrderBy(v => (int)v))
            text.Append("\n\t").Append(member).Append(" = ").Append((int)member).Append(',');
        return text.ToString();
    }
}
