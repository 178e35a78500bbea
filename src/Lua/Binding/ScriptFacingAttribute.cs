namespace Engine.Lua;

/// <summary>
/// Marks a class or enumeration as script-facing: the binding generator emits its class binding (public
/// constructors as "New", methods with their overloads, properties, fields, indexers, events and nested
/// enumerations). The class table is placed in <see cref="Module"/> ("A.B" nests), or global when absent.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum, Inherited = false)]
public sealed class ScriptFacingAttribute(string? module = null) : Attribute
{
    public string? Module { get; } = module;
}

/// <summary>Makes a type of another assembly script-facing from the assembly that binds it.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptExportAttribute(Type type, string? module = null) : Attribute
{
    public Type Type { get; } = type;
    public string? Module { get; } = module;
}

/// <summary>
/// Binds a type through a facade: a struct or class with a constructor taking the object, whose public
/// members the generator binds as the members of <paramref name="target"/>'s class <paramref name="name"/>,
/// each called on a facade made from the object (a readonly struct costs nothing to make). The class has
/// no table among the globals: scripts meet only its objects (arrays, lists and byte arrays, say).
/// </summary>
[AttributeUsage(AttributeTargets.Struct | AttributeTargets.Class, Inherited = false)]
public sealed class ScriptFacadeAttribute(Type target, string name) : Attribute
{
    public Type Target { get; } = target;
    public string Name { get; } = name;
}

/// <summary>Also installs a property's getter or an instance method as a metamethod of its class ("__len").</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class ScriptMetamethodAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Keeps a public member out of the generated binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class ScriptIgnoreAttribute : Attribute;

/// <summary>
/// Pushes a method's byte-array result as the runtime's byte-array object instead of a Lua string
/// (<c>[return: ScriptByteArray]</c>): scripts index its bytes and hand it back without a copy into Lua.
/// </summary>
[AttributeUsage(AttributeTargets.ReturnValue)]
public sealed class ScriptByteArrayAttribute : Attribute;
