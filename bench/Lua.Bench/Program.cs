/*
 * Measures bound calls in this process, then the peer libraries in theirs, and prints one table of
 * times and ratios. The top-level code binds a Lua state, publishes the script globals and has
 * Floors register the comparison functions. Floors then times the script loops together and the
 * callback cases separately, and the results become Row records. Peer.Run starts each peer project
 * and parses its output into a dictionary keyed by case name, which the table looks up by row
 * name. EngineRows.Print adds a second table from the same state at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Lua;
using Engine.Lua.Interop;
using Lua.Bench;
using static Engine.Lua.Interop.LuaApi;

// Per-call cost of bound calls through the runtime, against a plain C function registered into the same
// machine (the floor), a raw managed function registered without the runtime, and two reflection-based
// peers run in their own processes (a second Lua library in this process would clash with LuaJIT).
Engine.Log.WriteToConsole = false;
using var lua = new LuaState();
Lua.Bench.LuaBindings.BindAll(lua);
lua.SetGlobal("obj", new BenchTarget());
// vec has to exist before Floors.Register, which takes the metatable from it, and the static
// method case calls the global Add.
lua.DoString("vec = Vector3.New(1, 2, 3) Add = BenchTarget.Add", "bench.lua");
Floors.Register(lua);

var rows = new List<Row>();
int n = Workload.Iterations;
// The floors are timed in the same rounds as the cases, so that a busy machine slows both alike.
string[] bodies = ["local r = nat(i)", "local r = raw(i)", "local r = vscale(v)", .. Workload.ScriptCases.Select(c => c.Body)];
// Results keep the order of bodies: 0 is nat, 1 is raw, 2 is vscale, and the script cases start at
// 3. Property get, case 2, is therefore best[5]. Adding a floor in front shifts the i + 3 below.
double[] best = Floors.MeasureScripts(lua, bodies, n);
for (int i = 0; i < Workload.ScriptCases.Length; i++)
{
    rows.Add(new Row(Workload.ScriptCases[i].Name, best[i + 3], best[0], best[1]));
    // The vector call's real floor: a C function that reads and builds the same tables.
    if (Workload.ScriptCases[i].Body.Contains("Scale", StringComparison.Ordinal))
        rows.Add(new Row(Workload.ScriptCases[i].Name + ", floor: C function with the same table work", best[i + 3], best[2], double.NaN));
}
// The Floor column holds the raw API time here, and NaN marks that there is no raw managed figure.
rows.Add(new Row(Workload.CallbackCase, Floors.MeasureCallback(lua, n), Floors.MeasureRawCallback(lua, n), double.NaN));

string[] peerNames = ["NLua", "MoonSharp"];
// Peers run one after another and Run waits for the exit, so they compete neither with the timings
// above nor with the engine rows below.
var peers = peerNames.ToDictionary(p => p, Peer.Run);

Console.WriteLine($"Lua binding runtime, per call in ns (best of {Workload.Rounds} rounds of {n:N0}; peers {Workload.PeerIterations:N0}; JIT compiler off)");
Console.WriteLine();
Console.WriteLine("| case | lualink | floor: C function | x floor | raw managed function | x raw managed | NLua | NLua / lualink | MoonSharp | MoonSharp / lualink |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (var r in rows)
{
    // Names are matched exactly. A peer that gave no result, or the extra vector floor row whose
    // name no script case has, yields two n/a cells and keeps the column count right.
    string Peer(string peer) => peers[peer].TryGetValue(r.Name, out double ns) ? $"{ns:F0} | {ns / r.Ns:F1}x" : "n/a | n/a";
    Console.WriteLine($"| {r.Name} | {r.Ns:F1} | {r.Floor:F1} | {r.Ns / r.Floor:F2} | {Fmt(r.Managed)} | {Fmt(r.Ns / r.Managed)} | {Peer("NLua")} | {Peer("MoonSharp")} |");
}
Console.WriteLine();
Console.WriteLine("The callback row's floor is the same call made with the raw Lua API (push, protected call, read, pop).");
EngineRows.Print(lua, n);

// Dividing by a NaN floor gives NaN again, so both the time and its ratio print as a dash.
static string Fmt(double v) => double.IsNaN(v) ? "-" : v.ToString("F2", CultureInfo.InvariantCulture);

sealed record Row(string Name, double Ns, double Floor, double Managed);

static unsafe class Floors
{
    /// <summary>
    /// Runs on a direct call from Lua and reaches it through a function pointer, as C# code cannot
    /// call such a method by name. The returned 1 tells Lua that one result is on the stack.
    /// </summary>
    [UnmanagedCallersOnly]
    static int RawManaged(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + 1);
        return 1;
    }

    /// <summary>
    /// Defines the globals nat, raw and vscale. It needs the native library beside the program and
    /// the global vec to be set.
    /// </summary>
    public static void Register(LuaState lua)
    {
        IntPtr library = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "libluafloor.so"));
        Set(lua, "nat", NativeLibrary.GetExport(library, "luafloor_inc"));
        Set(lua, "raw", (IntPtr)(delegate* unmanaged<IntPtr, int>)&RawManaged);

        // vscale's upvalues: the Vector3 metatable and the three field names.
        IntPtr L = lua.Handle;
        // The global's name is pushed first and stays at the bottom until the final lua_rawset,
        // which takes the key and the closure above it.
        LuaMarshal.PushString(L, "vscale");
        LuaMarshal.PushString(L, "vec");
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_getmetatable(L, -1) == 0) throw new InvalidOperationException("vec has no metatable");
        // Drops vec from beneath its metatable, so that the metatable becomes the first upvalue.
        lua_remove(L, -2);
        foreach (string key in new[] { "x", "y", "z" }) LuaMarshal.PushString(L, key);
        // Pops the four values on top as upvalues 1 to 4 (metatable, x, y, z) and leaves the
        // closure above the name vscale.
        lua_pushcclosure(L, NativeLibrary.GetExport(library, "luafloor_vscale"), 4);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>
    /// Stores a C function without upvalues as a global; lua_rawset pops both key and value, so the
    /// stack ends as it began.
    /// </summary>
    static void Set(LuaState lua, string name, IntPtr function)
    {
        IntPtr L = lua.Handle;
        LuaMarshal.PushString(L, name);
        lua_pushcclosure(L, function, 0);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Best per-call time of each loop body over the rounds, the empty loop's time taken off.</summary>
    public static double[] MeasureScripts(LuaState lua, string[] bodies, int n)
    {
        var loops = bodies.Select(b => lua.LoadString(Workload.Loop(b, n), "case")).ToArray();
        var empty = lua.LoadString(Workload.EmptyLoop(n), "empty");
        var best = Enumerable.Repeat(double.MaxValue, bodies.Length).ToArray();
        // One untimed pass over the case loops comes before the measured rounds.
        foreach (var loop in loops) loop.Call();
        for (int round = 0; round < Workload.Rounds; round++)
        {
            for (int i = 0; i < loops.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                loops[i].Call();
                long t1 = Stopwatch.GetTimestamp();
                empty.Call();
                long t2 = Stopwatch.GetTimestamp();
                // Each run of a case has its own empty run right after it, so the subtraction uses
                // a loop cost from the same moment. For n = 1,000,000, 42 ms minus 2 ms gives 40
                // ns.
                best[i] = Math.Min(best[i], ((t1 - t0) - (t2 - t1)) * 1e9 / Stopwatch.Frequency / n);
                // Called after t2, so the time it takes falls in neither interval.
                lua.Collect();
            }
        }
        return best;
    }

    public static double MeasureCallback(LuaState lua, int n)
    {
        using var f = lua.DoString<LuaFunction>("return function(x) return x + 1 end")!;
        return Best(n, () =>
        {
            double sum = 0;
            for (int i = 0; i < n; i++) sum += f.Invoke<double, double>(i);
            return sum;
        });
    }

    /// <summary>
    /// Does by hand what MeasureCallback does through Invoke, with the same Lua function, so the
    /// two figures differ by the wrapper's cost. f stays undisposed until Best returns, which keeps
    /// the registry reference usable in the loop.
    /// </summary>
    public static double MeasureRawCallback(LuaState lua, int n)
    {
        using var f = lua.DoString<LuaFunction>("return function(x) return x + 1 end")!;
        IntPtr L = lua.Handle;
        int reference = f.Reference;
        var pcall = (delegate* unmanaged<IntPtr, int, int, int, int>)LuaNative.LuaExport("lua_pcall");
        return Best(n, () =>
        {
            double sum = 0;
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
                lua_pushnumber(L, i);
                // Takes the function and one argument off the stack and leaves one value in their
                // place.
                pcall(L, 1, 1, 0);
                sum += lua_tonumber(L, -1);
                // Setting the top to -2 pops that one value; without it the stack would grow by a
                // slot per iteration.
                lua_settop(L, -2);
            }
            return sum;
        });
    }

    /// <summary>
    /// Returns the lowest time per call after one untimed run. No empty loop is subtracted, so the
    /// C# loop and the sum are part of both callback figures.
    /// </summary>
    static double Best(int n, Func<double> run)
    {
        run();
        double best = double.MaxValue;
        for (int round = 0; round < Workload.Rounds; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            run();
            best = Math.Min(best, (Stopwatch.GetTimestamp() - t0) * 1e9 / Stopwatch.Frequency / n);
        }
        return best;
    }
}

static class Peer
{
    /// <summary>Runs a peer benchmark in its own process; its lines are "case TAB ns".</summary>
    public static Dictionary<string, double> Run(string name)
    {
        var results = new Dictionary<string, double>();
        string? root = FindRoot();
        // Without a repository root there is nothing to start, and the empty result turns the
        // peer's columns into n/a.
        if (root is null) return results;
        var start = new ProcessStartInfo("dotnet", ["run", "-c", "Release", "--project", Path.Combine(root, "bench", $"Lua.Bench.{name}")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A failed peer is reported on the error stream, but the lines it printed before failing
        // are still used.
        if (process.ExitCode != 0) Console.Error.WriteLine($"{name}: exited with {process.ExitCode}\n{errors}");
        foreach (string line in output.Split('\n'))
        {
            string[] parts = line.Trim().Split('\t');
            // Build messages and other lines that are not a name, one tab and a number are
            // skipped. Parsing is culture-invariant, so peers must write a point as decimal
            // separator.
            if (parts.Length == 2 && double.TryParse(parts[1], CultureInfo.InvariantCulture, out double ns)) results[parts[0]] = ns;
        }
        return results;
    }

    /// <summary>
    /// Climbs from the program's folder to the nearest ancestor that holds the solution file; null
    /// when the drive's root is passed without a match.
    /// </summary>
    static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientLayer.slnx"))) return dir.FullName;
        return null;
    }
}
