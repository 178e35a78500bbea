/*
 * Sorts a Roslyn type symbol into a Kind and, from that Kind, builds C# source text that reads,
 * tests or pushes such a value through LuaMarshal. Of chooses the Kind and OfResult adjusts it for
 * method results; Check, Test and Push then only return strings. That text relies on L, and for
 * many Kinds on ctx and F, being in scope where it is placed. A type that no rule accepts becomes
 * Unsupported, for which Check still yields "default" and Test "true", so IsSupported has to be
 * consulted first.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

/// <summary>How values of one C# type cross the binding: the code that reads, tests and pushes them.</summary>
internal sealed class TypeMarshal
{
    /// <summary>
    /// A new Kind needs its own arms in Check, Test and Push, because a missing one does not fail:
    /// it falls to "default", "true" or PushObject. Array, Object and Delegate use that PushObject
    /// fallback, and Any uses the "true" one.
    /// </summary>
    public enum Kinds { Unsupported, Number, Boolean, String, Bytes, Array, Value, Enum, Function, Table, Delegate, Object, Any, Type, Struct }

    /// <summary>
    /// The global:: prefix keeps emitted names independent of using directives, and UseSpecialTypes
    /// prints keywords, so System.Int32 becomes int. The name cases in Of compare against this
    /// exact form.
    /// </summary>
    static readonly SymbolDisplayFormat s_format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    TypeMarshal(Kinds kind, string type, string codec = "", IMethodSymbol? invoke = null, string element = "")
    {
        Kind = kind;
        Type = type;
        Codec = codec;
        Invoke = invoke;
        Element = element;
    }

    /// <summary>The element type of an array.</summary>
    string Element { get; }

    public Kinds Kind { get; }

    /// <summary>The fully qualified C# type.</summary>
    public string Type { get; }

    /// <summary>The type arguments of a value type's marshalling routines: its codec and itself.</summary>
    string Codec { get; }

    /// <summary>
    /// Set only for Kind Delegate; MakeDelegate dereferences it unchecked, so it may be called for
    /// that Kind alone.
    /// </summary>
    IMethodSymbol? Invoke { get; }

    public bool IsSupported => Kind != Kinds.Unsupported;

    /// <summary>How specific the Lua-side test is; overloads with more specific parameters are tried first.</summary>
    public int Specificity => Kind switch { Kinds.Any => 0, Kinds.Enum => 1, Kinds.Object => 2, _ => 3 };

    public static string Name(ITypeSymbol type) => type.ToDisplayString(s_format);

    /// <param name="isBound">Whether a type has a class binding (bound structures cross as objects holding a copy).</param>
    public static TypeMarshal Of(ITypeSymbol type, System.Func<ITypeSymbol, bool> isBound, int depth = 0)
    {
        string name = Name(type);
        // Enums have no special type of their own and pass on to the later tests. So do char and
        // decimal, which end as Unsupported unless isBound accepts them.
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return new(Kinds.Boolean, name);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
                // The exact type survives in the name, which Check uses as a cast: for int and
                // index "2" it gives (int)global::Engine.Lua.LuaMarshal.CheckNumber(L, 2, F).
                return new(Kinds.Number, name);
            case SpecialType.System_String: return new(Kinds.String, name);
            // Has to be settled before the class test below, which would make object an Object
            // instead of Any.
            case SpecialType.System_Object: return new(Kinds.Any, name);
        }
        // Tested before the general array rule, which would accept byte as a Number element and
        // return Array.
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte }) return new(Kinds.Bytes, name);
        if (type is IArrayTypeSymbol { Rank: 1 } array)
        {
            // Depth 1 makes a delegate element Unsupported. Thus string[] becomes Array with
            // element string, while int[][] and byte[][] are refused because their elements are
            // Array and Bytes.
            var element = Of(array.ElementType, isBound, 1);
            bool plain = element.Kind is not (Kinds.Unsupported or Kinds.Array or Kinds.Bytes or Kinds.Delegate or Kinds.Function or Kinds.Table);
            return plain ? new(Kinds.Array, name, element: element.Type) : new(Kinds.Unsupported, name);
        }
        // These types are known by name and matched ahead of the struct and class tests, so
        // isBound is not asked about them and LuaTable or System.Type does not turn into a plain
        // Object.
        switch (name)
        {
            case "global::System.Numerics.Vector2":
            case "global::System.Numerics.Vector3":
            case "global::System.Numerics.Vector4":
            case "global::System.Numerics.Quaternion":
            case "global::Engine.Color":
            case "global::Engine.Rect":
            case "global::Engine.Bounds":
            case "global::Engine.Ray":
            case "global::Engine.RaycastHit":
            case "global::Engine.LayerMask":
                // The codec text fills both type arguments of the value routines: Vector3 gives
                // "global::Engine.Lua.Vector3Codec, global::System.Numerics.Vector3".
                return new(Kinds.Value, name, $"global::Engine.Lua.{type.Name}Codec, {name}");
            case "global::Engine.Lua.LuaFunction": return new(Kinds.Function, name);
            case "global::Engine.Lua.LuaTable": return new(Kinds.Table, name);
            case "global::System.Type": return new(Kinds.Type, name);
        }
        if (type.TypeKind == TypeKind.Enum) return new(Kinds.Enum, name);
        // Delegates are accepted only at depth 0, and IsBridgeable examines their parameters and
        // result at depth 1. So Action<Action<int>> is Unsupported, and a delegate type that
        // mentions itself cannot recurse endlessly.
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Delegate, DelegateInvokeMethod: { } invoke })
            return depth == 0 && IsBridgeable(invoke, isBound) ? new(Kinds.Delegate, name, invoke: invoke) : new(Kinds.Unsupported, name);
        // Generic structs are refused even when bound, which includes int?; so are ref structs,
        // which cannot be boxed.
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Struct, IsRefLikeType: false, IsGenericType: false } && isBound(type))
            return new(Kinds.Struct, name);
        // Unlike structs, classes and interfaces need no binding to be supported: isBound is not
        // consulted.
        if (type.IsReferenceType && type.TypeKind is TypeKind.Class or TypeKind.Interface && type is not IArrayTypeSymbol)
            return new(Kinds.Object, name);
        // Reached by, among others, type parameters, pointers, int[,] and unbound structs; the
        // name is kept all the same.
        return new(Kinds.Unsupported, name);
    }

    /// <summary>A delegate a script function can stand in for: up to four plain parameters, no result or a plain one.</summary>
    static bool IsBridgeable(IMethodSymbol invoke, System.Func<ITypeSymbol, bool> isBound) =>
        invoke.Parameters.Length <= 4
        && invoke.Parameters.All(p => p.RefKind == RefKind.None && Of(p.Type, isBound, 1).IsSupported)
        && (invoke.ReturnsVoid || (invoke.RefKind == RefKind.None && Of(invoke.ReturnType, isBound, 1).IsSupported));

    /// <summary>
    /// How a method result is pushed: a byte array whose return carries the byte-array attribute as the
    /// runtime's byte-array object (the object push) instead of a Lua string; anything else as its type says.
    /// </summary>
    public static TypeMarshal OfResult(ITypeSymbol type, ImmutableArray<AttributeData> attributes, System.Func<ITypeSymbol, bool> isBound)
    {
        var m = Of(type, isBound);
        // The attribute counts only on a byte[] result and is ignored on other types.
        bool asObject = m.Kind == Kinds.Bytes && attributes.Any(a => a.AttributeClass?.ToDisplayString() == "Engine.Lua.ScriptByteArrayAttribute");
        // Changing the Kind is enough to switch Push from PushBytes to PushObject.
        return asObject ? new(Kinds.Object, m.Type) : m;
    }

    /// <summary>An expression reading stack slot <paramref name="index"/> with errors naming function F.</summary>
    public string Check(string index) => Kind switch
    {
        Kinds.Number => $"({Type})global::Engine.Lua.LuaMarshal.CheckNumber(L, {index}, F)",
        Kinds.Boolean => $"global::Engine.Lua.LuaMarshal.CheckBoolean(L, {index}, F)",
        Kinds.String => $"global::Engine.Lua.LuaMarshal.CheckString(L, {index}, F)",
        Kinds.Bytes => $"global::Engine.Lua.LuaMarshal.CheckBytes(L, ctx, {index}, F)",
        Kinds.Array => $"global::Engine.Lua.LuaMarshal.CheckArray<{Element}>(L, ctx, {index}, F)",
        Kinds.Value => $"global::Engine.Lua.LuaMarshal.CheckValue<{Codec}>(L, ctx, {index}, F)",
        Kinds.Enum => $"global::Engine.Lua.LuaMarshal.CheckEnum<{Type}>(L, {index}, F)",
        Kinds.Function => $"global::Engine.Lua.LuaMarshal.CheckFunction(L, ctx, {index}, F)",
        Kinds.Table => $"global::Engine.Lua.LuaMarshal.CheckTable(L, ctx, {index}, F)",
        Kinds.Object => $"global::Engine.Lua.LuaMarshal.CheckObject<{Type}>(L, ctx, {index}, F)",
        Kinds.Any => $"global::Engine.Lua.LuaMarshal.ToAny(L, ctx, {index})",
        Kinds.Type => $"global::Engine.Lua.LuaMarshal.CheckType(L, ctx, {index}, F)",
        Kinds.Struct => $"global::Engine.Lua.LuaMarshal.CheckStruct<{Type}>(L, ctx, {index}, F)",
        Kinds.Delegate => $"(global::Engine.Lua.LuaMarshal.CheckFunction(L, ctx, {index}, F) is {{ }} f{index} ? {MakeDelegate("f" + index)} : null)",
        _ => "default",
    };

    /// <summary>A lambda-built delegate calling the script function held in <paramref name="function"/>.</summary>
    public string MakeDelegate(string function)
    {
        // Parameters are renamed x1, x2 and so on, so their declared names cannot clash with
        // keywords or with the function variable, which Check names "f" plus the index.
        var parameters = Invoke!.Parameters.Select((p, i) => "x" + (i + 1)).ToList();
        string list = string.Join(", ", parameters);
        // Invoke takes the parameter types followed by the result type. For Func<int, string> held
        // in f2 the whole text is new global::System.Func<int, string>((x1) => f2.Invoke<int,
        // string>(x1)); an Action<int> uses f2.Call(x1) instead.
        string call = Invoke.ReturnsVoid
            ? $"{function}.Call({list})"
            : $"{function}.Invoke<{string.Join(", ", Invoke.Parameters.Select(p => Name(p.Type)).Concat(new[] { Name(Invoke.ReturnType) }))}>({list})";
        return $"new {Type}(({list}) => {call})";
    }

    /// <summary>A condition true when slot <paramref name="index"/> can be read as this type.</summary>
    public string Test(string index) => Kind switch
    {
        Kinds.Number => $"global::Engine.Lua.LuaMarshal.IsNumber(L, {index})",
        Kinds.Boolean => $"global::Engine.Lua.LuaMarshal.IsBoolean(L, {index})",
        Kinds.String => $"global::Engine.Lua.LuaMarshal.IsString(L, {index})",
        Kinds.Bytes => $"global::Engine.Lua.LuaMarshal.IsBytes(L, ctx, {index})",
        Kinds.Array => $"global::Engine.Lua.LuaMarshal.IsArray<{Element}>(L, ctx, {index})",
        Kinds.Value => $"global::Engine.Lua.LuaMarshal.IsValue<{Codec}>(L, ctx, {index})",
        Kinds.Enum => $"global::Engine.Lua.LuaMarshal.IsEnum(L, {index})",
        Kinds.Function or Kinds.Delegate => $"global::Engine.Lua.LuaMarshal.IsFunction(L, {index})",
        Kinds.Table => $"global::Engine.Lua.LuaMarshal.IsTable(L, {index})",
        Kinds.Object => $"global::Engine.Lua.LuaMarshal.IsObject<{Type}>(L, ctx, {index})",
        Kinds.Type => $"global::Engine.Lua.LuaMarshal.IsType(L, ctx, {index})",
        Kinds.Struct => $"global::Engine.Lua.LuaMarshal.IsStruct<{Type}>(L, ctx, {index})",
        _ => "true",
    };

    /// <summary>A statement pushing <paramref name="value"/>.</summary>
    public string Push(string value) => Kind switch
    {
        Kinds.Number => $"global::Engine.Lua.LuaMarshal.PushNumber(L, {value});",
        Kinds.Enum => $"global::Engine.Lua.LuaMarshal.PushNumber(L, (double){value});",
        Kinds.Boolean => $"global::Engine.Lua.LuaMarshal.PushBoolean(L, {value});",
        Kinds.String => $"global::Engine.Lua.LuaMarshal.PushString(L, {value});",
        Kinds.Bytes => $"global::Engine.Lua.LuaMarshal.PushBytes(L, {value});",
        Kinds.Value => $"global::Engine.Lua.LuaMarshal.PushValue<{Codec}>(L, ctx, {value});",
        Kinds.Function or Kinds.Table => $"global::Engine.Lua.LuaMarshal.PushReference(L, {value});",
        Kinds.Any => $"global::Engine.Lua.LuaMarshal.PushAny(L, ctx, {value});",
        Kinds.Type => $"global::Engine.Lua.LuaMarshal.PushType(L, ctx, {value});",
        Kinds.Struct => $"global::Engine.Lua.LuaMarshal.PushStruct<{Type}>(L, ctx, {value});",
        _ => $"global::Engine.Lua.LuaMarshal.PushObject(L, ctx, {value});",
    };
}
