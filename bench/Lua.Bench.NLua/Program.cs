/*
 * Publishes a target object, a vector and a static Add under the global names that Workload's
 * loops read, then passes the script cases and the callback case to PeerClock.Report with the peer
 * iteration count.
 */
using System.Numerics;
using Lua.Bench;
using Lua.Bench.Peers;

// The benchmark's cases on NLua (Lua 5.4 through KeraLua, reflection binding), in its own process.
using var lua = new NLua.Lua();
lua.LoadCLRPackage();
var target = new PeerTarget();
lua["obj"] = target;
lua["vec"] = new Vector3(1, 2, 3);
lua.RegisterFunction("Add", null, typeof(PeerTarget).GetMethod(nameof(PeerTarget.Add)));
int n = Workload.PeerIterations;
var empty = lua.LoadString(Workload.EmptyLoop(n), "empty");
foreach (var (name, body) in Workload.ScriptCases)
{
    var loop = lua.LoadString(Workload.Loop(body, n), name);
    PeerClock.Report(name, () => loop.Call(), () => empty.Call(), n);
}
var callback = (NLua.LuaFunction)lua.DoString("return function(x) return x + 1 end")[0];
// Here the n iterations run in C#, while the script cases loop inside Lua; the baseline is an
// empty action.
PeerClock.Report(Workload.CallbackCase, () => { for (int i = 0; i < n; i++) callback.Call((double)i); }, () => { }, n);
