/*
 * Runs the same set of cases through four routes between C# and script: bound setter, bound
 * getter, SetGlobal and GetGlobal. The constructor binds the machine, publishes the holder and a
 * collider as globals, and loads the script function dump, on which the checks made from the
 * script side rely. Values arriving in C# go through AssertFields, values arriving in the script
 * through dump and AssertDump, and both compare against the numbers from Flatten. Access turns a
 * type known only at run time into a generic call.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Lua;
using Lua.Tests.Fixtures;

namespace Lua.Tests;

/// <summary>
/// Every field of every value type, both ways: as the argument of a bound setter, as a bound result, and
/// through the machine's generic reads and writes. Each value has distinct non-zero fields, so a field read
/// into the wrong place or two fields swapped shows.
/// </summary>
public sealed class ValueTypeTests : IDisposable
{
    /// <summary>A value, how a script makes it with its constructor and as a plain table (fields in reverse order, no metatable), and its fields by path in the order <see cref="Flatten"/> gives them.</summary>
    sealed record Case(object Value, string Constructor, string Literal, string Fields);

    /// <summary>
    /// The key does four jobs: theory argument, property name on ValueHolder, field name on the
    /// script's holder and the name lualink.typeof must return. A new entry also needs an arm in
    /// Flatten that agrees with its field paths. Some literals differ from the constructor
    /// arguments: Bounds takes a size, so (1, 2.5, 5) gives extents (0.5, 1.25, 2.5), and Ray
    /// normalizes its direction, so (2, 3, 6) with length 7 gives 2/7, 3/7 and 6/7. The mask 0x5A5
    /// is 1445.
    /// </summary>
    static readonly Dictionary<string, Case> s_cases = new()
    {
        ["Vector2"] = new(new Vector2(1.5f, -2.25f),
            "Vector2.New(1.5, -2.25)", "{ y = -2.25, x = 1.5 }", "x y"),
        ["Vector3"] = new(new Vector3(1.5f, -2.25f, 3.75f),
            "Vector3.New(1.5, -2.25, 3.75)", "{ z = 3.75, y = -2.25, x = 1.5 }", "x y z"),
        ["Vector4"] = new(new Vector4(1.5f, -2.25f, 3.75f, -4.5f),
            "Vector4.New(1.5, -2.25, 3.75, -4.5)", "{ w = -4.5, z = 3.75, y = -2.25, x = 1.5 }", "x y z w"),
        ["Quaternion"] = new(new Quaternion(0.125f, -0.25f, 0.5f, 0.75f),
            "Quaternion.New(0.125, -0.25, 0.5, 0.75)", "{ w = 0.75, z = 0.5, y = -0.25, x = 0.125 }", "x y z w"),
        ["Color"] = new(new Color(0.125f, 0.25f, 0.5f, 0.75f),
            "Color.New(0.125, 0.25, 0.5, 0.75)", "{ a = 0.75, b = 0.5, g = 0.25, r = 0.125 }", "r g b a"),
        ["Rect"] = new(new Rect(1.5f, -2.25f, 3.75f, 4.5f),
            "Rect.New(1.5, -2.25, 3.75, 4.5)", "{ height = 4.5, width = 3.75, y = -2.25, x = 1.5 }", "x y width height"),
        ["Bounds"] = new(new Bounds { Center = new Vector3(1.5f, -2.25f, 3.75f), Extents = new Vector3(0.5f, 1.25f, 2.5f) },
            "Bounds.New(Vector3.New(1.5, -2.25, 3.75), Vector3.New(1, 2.5, 5))",
            "{ extents = { z = 2.5, y = 1.25, x = 0.5 }, center = { z = 3.75, y = -2.25, x = 1.5 } }",
            "center center.x center.y center.z extents extents.x extents.y extents.z"),
        ["Ray"] = new(new Ray(new Vector3(1.5f, -2.25f, 3.75f), new Vector3(2, 3, 6)),
            "Ray.New(Vector3.New(1.5, -2.25, 3.75), Vector3.New(2, 3, 6))",
            "{ direction = { z = 6 / 7, y = 3 / 7, x = 2 / 7 }, origin = { z = 3.75, y = -2.25, x = 1.5 } }",
            "origin origin.x origin.y origin.z direction direction.x direction.y direction.z"),
        ["RaycastHit"] = new(new RaycastHit(new Vector3(1.5f, -2.25f, 3.75f), new Vector3(0.5f, -0.75f, 0.25f), 6.5f),
            "RaycastHit.New(Vector3.New(1.5, -2.25, 3.75), Vector3.New(0.5, -0.75, 0.25), 6.5, collider)",
            "{ collider = collider, distance = 6.5, normal = { z = 0.25, y = -0.75, x = 0.5 }, point = { z = 3.75, y = -2.25, x = 1.5 } }",
            "point point.x point.y point.z normal normal.x normal.y normal.z distance"),
        ["LayerMask"] = new(new LayerMask(0x5A5),
            "LayerMask.New(1445)", "{ value = 1445 }", "value"),
    };

    public static TheoryData<string> Types => [.. s_cases.Keys];

    readonly HeadlessHost _host = new();
    readonly LuaState _lua = new();
    readonly ValueHolder _holder = new();
    readonly Component _collider;

    public ValueTypeTests()
    {
        global::Lua.Tests.LuaBindings.BindAll(_lua);
        // Created once the host exists, and anew for each test, so the static cases cannot contain
        // it; WithCollider adds it where needed.
        _collider = new SceneObject("hit").Transform;
        _lua.SetGlobal("holder", _holder);
        _lua.SetGlobal("collider", _collider);
        // For Vector2 the result is "Vector2 1.5 -2.25". Nine significant digits are enough to
        // carry a float through text without loss.
        _lua.DoString("""
            -- The type of a value, then each field path: a number as it reads, a nested table as its type.
            function dump(v, paths)
              local out = { lualink.typeof(v) }
              for path in paths:gmatch("%S+") do
                local x = v
                for key in path:gmatch("[^.]+") do x = x[key] end
                out[#out + 1] = type(x) == "table" and lualink.typeof(x) or string.format("%.9g", x)
              end
              return table.concat(out, " ")
            end
            """, "dump.lua");
    }

    public void Dispose()
    {
        // The machine goes first, while the host its objects were created under still exists.
        _lua.Dispose();
        _host.Dispose();
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void ABoundSetterReadsEveryFieldOfAConstructedValueAndOfAPlainTable(string type)
    {
        var c = s_cases[type];
        _lua.DoString($"holder.{type} = {c.Constructor}", "set.lua");
        AssertFields(c, Property(type), "from the constructor");
        // Resets the property to a blank value, so the second half cannot pass on what the first
        // half stored.
        SetProperty(type, Activator.CreateInstance(c.Value.GetType())!);

        _lua.DoString($"holder.{type} = {c.Literal}", "set.lua");
        AssertFields(c, Property(type), "from a plain table");
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void ABoundGetterPushesEveryFieldWithTheValueMetatable(string type)
    {
        var c = s_cases[type];
        SetProperty(type, WithCollider(c.Value));
        AssertDump(c, type, $"return dump(holder.{type}, '{c.Fields}')");
        // The collider is an object, not a number, so it is left out of the field paths and
        // compared by identity.
        if (type == "RaycastHit") Assert.True(_lua.DoString<bool>("return holder.RaycastHit.collider == collider"));
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void SetGlobalWritesEveryFieldByStaticTypeAndBoxed(string type)
    {
        var c = s_cases[type];
        object value = WithCollider(c.Value);
        // The static type of value is object here, so a direct call would take the boxed route;
        // Generic makes the call with the value's own type.
        Generic(value).SetTyped(_lua, "typed", value);
        AssertDump(c, type, $"return dump(typed, '{c.Fields}')");
        _lua.SetGlobal<object>("boxed", value);
        AssertDump(c, type, $"return dump(boxed, '{c.Fields}')");
        if (type == "RaycastHit") Assert.True(_lua.DoString<bool>("return typed.collider == collider and boxed.collider == collider"));
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void GetGlobalReadsEveryFieldByStaticTypeAndBoxed(string type)
    {
        var c = s_cases[type];
        _lua.DoString($"made = {c.Constructor} plain = {c.Literal}", "values.lua");
        AssertFields(c, Generic(c.Value).GetTyped(_lua, "made"), "typed, from the constructor");
        AssertFields(c, Generic(c.Value).GetTyped(_lua, "plain"), "typed, from a plain table");
        // Only the constructed value is read as object: a plain table has no metatable, and no
        // static type is given here to say what it stands for.
        AssertFields(c, _lua.GetGlobal<object>("made")!, "boxed");
    }

    [Fact]
    public void ANumberStandsForALayerMaskAndMissingFieldsReadAsZero()
    {
        _lua.DoString("holder.LayerMask = 1445 holder.Quaternion = { y = 2 } holder.Bounds = { center = { z = 3 }, extents = {} }");
        Assert.Equal(new LayerMask(1445), _holder.LayerMask);
        // The missing w reads as 0, not as the 1 of an identity rotation.
        Assert.Equal(new Quaternion(0, 2, 0, 0), _holder.Quaternion);
        Assert.Equal(new Bounds { Center = new Vector3(0, 0, 3) }, _holder.Bounds);
        // The number shorthand is for LayerMask; a number given for a Quaternion is refused with a
        // message naming the property and both types.
        Assert.Contains("to 'ValueHolder.Quaternion' (Quaternion expected, got number)",
            Assert.Throws<LuaException>(() => _lua.DoString("holder.Quaternion = 5")).Message);
    }

    /// <summary>
    /// Requires the exact type, then compares number by number. The tolerance leaves room for
    /// rounding, as in 2/7 computed by the script in double and by C# in float. The collider is not
    /// among the numbers, so it is checked by reference.
    /// </summary>
    void AssertFields(Case c, object actual, string how)
    {
        Assert.IsType(c.Value.GetType(), actual);
        float[] expected = Flatten(c.Value), got = Flatten(actual);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - got[i]) < 1e-6f, $"{how}: field {i} of {c.Value.GetType().Name} is {got[i]}, expected {expected[i]} ({string.Join(", ", got)})");
        if (actual is RaycastHit hit) Assert.Same(_collider, hit.Collider);
    }

    /// <summary>
    /// Matches the words of a dump with the field paths, one place later because the type name
    /// comes first. Bounds has 8 paths and so 9 words but only 6 numbers, which is why n counts the
    /// numbers apart from i.
    /// </summary>
    void AssertDump(Case c, string type, string chunk)
    {
        string[] got = _lua.DoString<string>(chunk, "dump.lua")!.Split(' ');
        string[] paths = c.Fields.Split(' ');
        float[] numbers = Flatten(c.Value);
        Assert.Equal(paths.Length + 1, got.Length);
        Assert.Equal(type, got[0]);
        int n = 0;
        for (int i = 0; i < paths.Length; i++)
        {
            // A path that is the parent of another, as center is of center.x, was dumped as a type
            // name and uses up no number.
            if (paths.Any(p => p.StartsWith(paths[i] + ".", StringComparison.Ordinal)))
            {
                Assert.Equal("Vector3", got[i + 1]);
                continue;
            }
            double value = double.Parse(got[i + 1], CultureInfo.InvariantCulture);
            Assert.True(Math.Abs(numbers[n] - value) < 1e-6, $"{type}.{paths[i]} reads {value} in the script, expected {numbers[n]}");
            n++;
        }
        // Catches a path missing from the case, which would leave numbers of the value unchecked.
        Assert.Equal(numbers.Length, n);
    }

    /// <summary>
    /// The with expression changes a copy, so the static case shared by the tests keeps its value
    /// without a collider.
    /// </summary>
    object WithCollider(object value) => value is RaycastHit hit ? hit with { Collider = _collider } : value;

    /// <summary>
    /// Reads the property by reflection, so the result of a bound setter is seen without passing
    /// through the machine again.
    /// </summary>
    object Property(string type) => typeof(ValueHolder).GetProperty(type)!.GetValue(_holder)!;

    void SetProperty(string type, object value) => typeof(ValueHolder).GetProperty(type)!.SetValue(_holder, value);

    /// <summary>
    /// The order must match the numeric paths of the case, since values are paired by position. An
    /// unlisted type throws instead of comparing nothing.
    /// </summary>
    static float[] Flatten(object value) => value switch
    {
        Vector2 v => [v.X, v.Y],
        Vector3 v => [v.X, v.Y, v.Z],
        Vector4 v => [v.X, v.Y, v.Z, v.W],
        Quaternion q => [q.X, q.Y, q.Z, q.W],
        Color c => [c.R, c.G, c.B, c.A],
        Rect r => [r.X, r.Y, r.Width, r.Height],
        Bounds b => [b.Center.X, b.Center.Y, b.Center.Z, b.Extents.X, b.Extents.Y, b.Extents.Z],
        Ray r => [r.Origin.X, r.Origin.Y, r.Origin.Z, r.Direction.X, r.Direction.Y, r.Direction.Z],
        RaycastHit h => [h.Point.X, h.Point.Y, h.Point.Z, h.Normal.X, h.Normal.Y, h.Normal.Z, h.Distance],
        LayerMask m => [m.Value],
        _ => throw new ArgumentException($"not a value type: {value.GetType()}"),
    };

    /// <summary>The machine's generic reads and writes at the value's own static type.</summary>
    abstract class Access
    {
        /// <summary>
        /// The base class is not generic, so a caller that knows the type only at run time can
        /// still call these methods.
        /// </summary>
        public abstract void SetTyped(LuaState lua, string name, object value);
        public abstract object GetTyped(LuaState lua, string name);
    }

    sealed class Access<T> : Access
    {
        /// <summary>
        /// The cast unboxes the value, so SetGlobal is called with T as its type argument and not
        /// object.
        /// </summary>
        public override void SetTyped(LuaState lua, string name, object value) => lua.SetGlobal(name, (T)value);
        public override object GetTyped(LuaState lua, string name) => lua.GetGlobal<T>(name)!;
    }

    /// <summary>
    /// Closes Access over the run-time type: a boxed Vector2 gives an Access of Vector2, whose
    /// calls are SetGlobal and GetGlobal for Vector2.
    /// </summary>
    static Access Generic(object value) => (Access)Activator.CreateInstance(typeof(Access<>).MakeGenericType(value.GetType()))!;
}
