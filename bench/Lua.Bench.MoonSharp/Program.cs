/*
 * Compiles each shared script case into a loop and has PeerClock print its best time per iteration
 * less an empty loop's, then times C# calling a Lua function.
 */
using System.Numerics;
using Lua.Bench;
using Lua.Bench.Peers;
using MoonSharp.Interpreter;

// The benchmark's cases on MoonSharp (a Lua interpreter in C#, reflection binding), in its own process.
UserData.RegisterType<PeerTarget>();
UserData.RegisterType<Vector3>();
var script = new Script();
script.Globals["obj"] = new PeerTarget();
script.Globals["vec"] = new Vector3(1, 2, 3);
script.Globals["Add"] = (Func<double, double, double>)PeerTarget.Add;
int n = Workload.PeerIterations;
var empty = script.LoadString(Workload.EmptyLoop(n));
foreach (var (name, body) in Workload.ScriptCases)
{
    var loop = script.LoadString(Workload.Loop(body, n));
    PeerClock.Report(name, () => script.Call(loop), () => script.Call(empty), n);
}
var callback = script.DoString("return function(x) return x + 1 end");
// The loop runs in C#, so the empty action subtracts almost nothing and the figure keeps the
// loop's own cost.
PeerClock.Report(Workload.CallbackCase, () => { for (int i = 0; i < n; i++) script.Call(callback, (double)i); }, () => { }, n);
