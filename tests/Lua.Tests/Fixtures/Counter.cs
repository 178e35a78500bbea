/*
 * Supplies the objects that the binding tests drive from Lua scripts, with results that are easy
 * to predict. Counter holds a value that Add moves up or down and then reports through an event,
 * and StepCounter reaches that same path by inheritance. Probe remembers the last instance made on
 * the thread, so a test can destroy from C# an object that a script still holds.
 */
using System.Numerics;
using Engine;
using Engine.Lua;

namespace Lua.Tests.Fixtures;

/// <summary>A bound class with one member of every kind.</summary>
[ScriptFacing]
public class Counter
{
    /// <summary>
    /// Hold skips to 5, so a script reading it sees 5 and not its position 2.
    /// </summary>
    public enum Mode { Up, Down, Hold = 5 }

    readonly Dictionary<string, int> _named = [];

    public Counter() { }

    public Counter(int start) => Value = start;

    /// <summary>
    /// Passing just a name starts the value at 10, whereas the constructor without arguments leaves
    /// it at 0.
    /// </summary>
    public Counter(string name, int start = 10)
    {
        Name = name;
        Value = start;
    }

    public static int Created;

    public const int Limit = 1000;

    public readonly string Kind = "counter";

    public int Value { get; set; }

    public string Name { get; set; } = "";

    public Mode Direction { get; set; }

    public int ReadOnlyTwice => Value * 2;

    public static string Version { get; set; } = "1";

    public int this[int i] => Value + i;

    public int this[string key]
    {
        // A missing key reads as -1 instead of throwing, so a stored -1 looks the same as no
        // entry.
        get => _named.TryGetValue(key, out int v) ? v : -1;
        set => _named[key] = value;
    }

    public event Action<int>? Changed;

    public static event Action? Reset;

    /// <summary>
    /// Direction picks the sign: with Value 10 and Down, Add(3) gives 7, while Up and Hold both
    /// add. Value changes before the event is raised, so handlers receive the new total, and an
    /// amount of 0 raises it too.
    /// </summary>
    public int Add(int amount)
    {
        Value += Direction == Mode.Down ? -amount : amount;
        Changed?.Invoke(Value);
        return Value;
    }

    public void Fire(int value) => Changed?.Invoke(value);

    public static void FireReset() => Reset?.Invoke();

    public static int ResetHandlers => Reset?.GetInvocationList().Length ?? 0;

    public int ChangedHandlers => Changed?.GetInvocationList().Length ?? 0;

    public static int Twice(int x) => 2 * x;

    public string Describe(double x) => "number " + x;

    public string Describe(string s) => "string " + s;

    public string Describe(Counter? other) => other is null ? "nil" : "counter " + other.Value;

    public string Describe(Vector3 v) => "vector " + v.X + "," + v.Y + "," + v.Z;

    public string Describe(Color c) => "color " + c.R;

    public string Describe(int a, int b) => "pair " + (a + b);

    public string Describe(Type type) => "type " + type.Name;

    public string NameOf(Type? type) => type?.Name ?? "none";

    public Type TypeOf(object value) => value.GetType();

    public static string TypeNames(Type[] types) => string.Join(",", types.Select(t => t.Name));

    public Vector3 Scale(Vector3 v, float s = 2) => v * s;

    public Quaternion Spin(Quaternion q) => q;

    public Bounds Grow(Bounds b) => new() { Center = b.Center, Extents = b.Extents * 2 };

    /// <summary>
    /// Width and height stay: (1, 1, 4, 5) moved by (1, 2) becomes (2, 3, 4, 5).
    /// </summary>
    public Rect Move(Rect r, Vector2 by) => r with { X = r.X + by.X, Y = r.Y + by.Y };

    /// <summary>
    /// Sets the lowest bit and keeps the others: 6 becomes 7 and 4 becomes 5.
    /// </summary>
    public LayerMask Mask(LayerMask m) => new(m.Value | 1);

    public Ray Aim(Ray r) => r;

    public RaycastHit Hit(RaycastHit h) => h;

    public Vector4 Four(Vector4 v) => v;

    public byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    [return: ScriptByteArray]
    public byte[] ReverseToArray(byte[] data) => data.Reverse().ToArray();

    public int Sum(int[] values) => values.Sum();

    public string[] Names() => ["a", "b"];

    public Counter[] Pair() => [this, new Counter(Value + 1)];

    public List<int> History { get; } = [];

    public void Throw(string message) => throw new InvalidOperationException(message);

    public int Apply(Func<int, int> f, int x) => f(x);

    public void Each(Action<byte[]> f) => f([1, 2, 3]);

    public Counter Self() => this;

    public Counter Clone() => new(Value);

    public void Wait(LuaFunction done) => done.Call(Value);

    public override string ToString() => $"Counter({Value})";
}

/// <summary>A derived bound class.</summary>
[ScriptFacing("game.counters")]
public sealed class StepCounter : Counter
{
    public StepCounter(int step) => Step = step;

    public int Step { get; }

    /// <summary>
    /// Goes through Add, so Direction applies and Changed is raised.
    /// </summary>
    public int Advance() => Add(Step);
}

/// <summary>A bound engine object.</summary>
[ScriptFacing]
public sealed class Probe : EngineObject
{
    public int Hits;

    public int Touch() => ++Hits;

    public void Kill() => DestroyImmediate(this);

    /// <summary>The probe this thread made last (test classes run side by side).</summary>
    [ThreadStatic] public static Probe? Last;

    public static Probe Make() => Last = new Probe();

    /// <summary>
    /// The pattern ignores any overloaded equality, so true means that the reference itself arrived
    /// as null.
    /// </summary>
    public static bool IsNull(Probe? probe) => probe is null;
}

[ScriptFacing]
public enum Shape { Circle, Square = 4 }

/// <summary>A bound class with methods only (its lookups need no accessor function).</summary>
[ScriptFacing]
public class Tally
{
    int _count;

    public int Add(int n) => _count += n;

    public int Count() => _count;
}

/// <summary>A derived class with methods only.</summary>
[ScriptFacing]
public sealed class DoubleTally : Tally
{
    /// <summary>
    /// After Add(1), AddTwice(3) leaves the inherited count at 7.
    /// </summary>
    public int AddTwice(int n) => Add(2 * n);
}
