using System.Collections.Generic;
using Engine;
using Engine.Lua;

namespace Bag;

/// <summary>A facade binds a type it does not own, under its own class name and with no table among the globals.</summary>
[ScriptFacade(typeof(Queue<string>), "Queue")]
internal readonly struct QueueFacade(Queue<string> queue)
{
    [ScriptMetamethod("__len")]
    public int Count => queue.Count;

    public void Push(string item) => queue.Enqueue(item);

    public string Pop() => queue.Dequeue();

    public static int Limit => 64;
}

/// <summary>Facades of engine objects check that the object is alive.</summary>
[ScriptFacade(typeof(SceneObject), "Node")]
internal readonly struct NodeFacade(SceneObject node)
{
    [ScriptMetamethod("__call")]
    public string Describe() => node.Name;
}

[ScriptFacing]
public static class Shelf
{
    public static Queue<string> Queue() => new(new[] { "a" });

    public static SceneObject Node(string name) => new(name);
}
