/*
 * Times four engine-member script cases against plain-field equivalents and prints the result as a
 * markdown table. Print builds a small scene, publishes it as Lua globals, compiles one loop per
 * case and per baseline, and keeps the lowest net time of each over Workload.Rounds rounds. The
 * script prefix reads MeshFilter from KestraEngine, the name given in the assembly attributes.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;

[assembly: ScriptExport(typeof(EngineObject), "KestraEngine")]
[assembly: ScriptExport(typeof(SceneObject), "KestraEngine")]
[assembly: ScriptExport(typeof(Component), "KestraEngine")]
[assembly: ScriptExport(typeof(Transform), "KestraEngine")]
[assembly: ScriptExport(typeof(MeshFilter), "KestraEngine")]

namespace Lua.Bench;

/// <summary>The baseline of the engine rows: the same reads and writes on public fields.</summary>
[ScriptFacing]
public sealed class PlainFields
{
    public Vector3 Position;

    public Component? Filter;
}

/// <summary>
/// Engine members through their generated bindings (a transform's world position, of a root object and of a
/// child whose parent is turned, and a component looked up by its class table) against the same member reads
/// and writes on a class of plain fields, in the same rounds.
/// </summary>
public static class EngineRows
{
    /// <summary>
    /// Bodies and baselines can use the locals that Prefix declares in Print: t, c, so, p, v and
    /// MF. A case that needs another object has to extend Prefix too.
    /// </summary>
    static readonly (string Name, string Body, string Baseline)[] s_cases =
    [
        ("transform.Position get", "local r = t.Position", "local r = p.Position"),
        ("transform.Position set", "t.Position = v", "p.Position = v"),
        ("transform.Position get, child of a turned parent", "local r = c.Position", "local r = p.Position"),
        ("GetComponent(type)", "local r = so:GetComponent(MF)", "local r = p.Filter"),
    ];

    /// <summary>
    /// The state must already define Vector3 and KestraEngine, because the script text reads both.
    /// n is the loop count and also the divisor of the printed times.
    /// </summary>
    public static void Print(LuaState lua, int n)
    {
        var holder = new SceneObject("bench");
        holder.Transform.Position = new Vector3(1, 2, 3);
        var filter = holder.AddComponent<MeshFilter>();
        // Turning the parent makes the child's world position depend on a rotation as well as an
        // offset.
        holder.Transform.EulerAngles = new Vector3(0, 30, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(holder.Transform, false);
        child.Transform.LocalPosition = Vector3.One;
        lua.SetGlobal("holder", holder);
        lua.SetGlobal("child", child);
        lua.SetGlobal("plain", new PlainFields { Position = holder.Transform.Position, Filter = filter });
        // Globals are looked up once, before the loop, so an iteration pays for the member access
        // alone. The trailing space matters because the loop text is appended directly.
        const string Prefix = "local t, c, so, p, v, MF = holder.Transform, child.Transform, holder, plain, Vector3.New(1, 2, 3), KestraEngine.MeshFilter ";
        string Loop(string body) => Prefix + $"for i = 1, {n} do {body} end";

        // Flattening puts case c at index 2c and its baseline at 2c + 1, so the third case (c = 2)
        // is read back from best[4] and best[5].
        var bodies = s_cases.SelectMany(c => new[] { c.Body, c.Baseline }).ToArray();
        var loops = bodies.Select(b => lua.LoadString(Loop(b), "engine case")).ToArray();
        using var empty = lua.LoadString(Loop(""), "empty");
        var best = Enumerable.Repeat(double.MaxValue, loops.Length).ToArray();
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
                // The empty loop run just after the case is subtracted. With n = 1,000,000, a 15
                // ms case and a 5 ms empty loop leave 10 ms, or 10 ns per call.
                best[i] = Math.Min(best[i], ((t1 - t0) - (t2 - t1)) * 1e9 / Stopwatch.Frequency / n);
                lua.Collect();
            }
        }
        foreach (var loop in loops) loop.Dispose();

        Console.WriteLine();
        Console.WriteLine($"Engine members, per call in ns (best of {Workload.Rounds} rounds of {n:N0}; the same rounds time the plain-field baseline)");
        Console.WriteLine();
        Console.WriteLine("| case | engine binding | plain-field class (baseline) | ratio |");
        Console.WriteLine("|---|---:|---:|---:|");
        for (int c = 0; c < s_cases.Length; c++)
            Console.WriteLine($"| {s_cases[c].Name} | {best[2 * c]:F1} | {best[2 * c + 1]:F1} | {best[2 * c] / best[2 * c + 1]:F2} |");
    }
}
