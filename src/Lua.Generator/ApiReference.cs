using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

/// <summary>
/// The script API reference of one bound class or enumeration, in Markdown: a row per member (per overload
/// of a method) as scripts write it, what it gives them, and the C# member behind it; then what was left out.
/// </summary>
internal sealed class ApiReference
{
    static readonly SymbolDisplayFormat s_type = SymbolDisplayFormat.CSharpErrorMessageFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    readonly List<string> _rows = new();

    /// <summary>The rows written so far, one Markdown table row each.</summary>
    public IReadOnlyList<string> Rows => _rows;

    /// <summary>A method or constructor: <paramref name="gives"/> is empty for none.</summary>
    public void Call(string lua, IMethodSymbol method, string gives)
    {
        string parameters = string.Join(", ", method.Parameters.Select(p => p.IsOptional ? "[" + p.Name + "]" : p.Name));
        Row($"{lua}({parameters})", gives, CSharp(method));
    }

    public void Indexer(string lua, IPropertySymbol indexer, TypeMarshal type, bool get, bool set) =>
        Row($"{lua}[{indexer.Parameters[0].Name}]" + (get && set ? "" : get ? " (read-only)" : " (write-only)"), LuaType(type), CSharp(indexer));

    public void Event(string lua, IEventSymbol e) => Row(lua + "(function)", "", CSharp(e));

    public void Variable(string lua, TypeMarshal type, bool get, bool set, ISymbol member) =>
        Row(lua + (get && set ? "" : get ? " (read-only)" : " (write-only)"), LuaType(type), CSharp(member));

    public void Metamethod(string metamethod, string member, ISymbol symbol) =>
        Row(metamethod, "calls " + member, CSharp(symbol));

    public void Enum(string lua, INamedTypeSymbol type) =>
        Row(lua, "table: " + string.Join(", ", type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue).Select(f => f.Name + " = " + f.ConstantValue)),
            type.ToDisplayString());

    void Row(string lua, string gives, string csharp) =>
        _rows.Add($"| `{lua}` | {(gives.Length == 0 ? "" : "`" + gives + "`")} | `{csharp}` |");

    /// <summary>The C# member: its type's full name, and a method's parameters with their types.</summary>
    static string CSharp(ISymbol member)
    {
        string owner = member.ContainingType.ToDisplayString();
        return member switch
        {
            IMethodSymbol { MethodKind: MethodKind.Constructor } c => $"new {owner}({Parameters(c.Parameters)})",
            IMethodSymbol m => $"{owner}.{m.Name}({Parameters(m.Parameters)})",
            IPropertySymbol { IsIndexer: true } p => $"{owner}[{Parameters(p.Parameters)}]",
            _ => owner + "." + member.Name,
        };
    }

    static string Parameters(IEnumerable<IParameterSymbol> parameters) =>
        string.Join(", ", parameters.Select(p => p.Type.ToDisplayString(s_type) + " " + p.Name));

    /// <summary>How a value of the type reaches a script.</summary>
    public static string LuaType(TypeMarshal m) => m.Kind switch
    {
        TypeMarshal.Kinds.Number or TypeMarshal.Kinds.Enum => "number",
        TypeMarshal.Kinds.Boolean => "boolean",
        TypeMarshal.Kinds.String or TypeMarshal.Kinds.Bytes => "string",
        TypeMarshal.Kinds.Array => "Array",
        TypeMarshal.Kinds.Function or TypeMarshal.Kinds.Delegate => "function",
        TypeMarshal.Kinds.Table => "table",
        TypeMarshal.Kinds.Any => "any",
        TypeMarshal.Kinds.Type => "class",
        TypeMarshal.Kinds.Object when m.Type == "byte[]" => "ByteArray",
        _ => Regex.Replace(m.Type.Replace("global::", ""), @"(\w+\.)+", ""),
    };

    /// <summary>
    /// The section of one class: its Lua name as heading, the C# type (and for a facade the type of its
    /// objects), the class it inherits from, the member rows and the members left out.
    /// </summary>
    public static string Section(string luaName, string csharp, string? objects, string? parent, IEnumerable<string> rows, IEnumerable<string> skipped)
    {
        var text = new StringBuilder();
        text.Append("#### `").Append(luaName).Append("`\n\n");
        text.Append("C# `").Append(csharp).Append('`');
        if (objects is not null) text.Append(", a facade of `").Append(objects).Append("` objects (no class table)");
        if (parent is not null) text.Append("; inherits the members of `").Append(parent).Append('`');
        text.Append(".\n\n");
        var list = rows.ToList();
        if (list.Count > 0)
        {
            text.Append("| Lua | gives | C# |\n|---|---|---|\n");
            foreach (string row in list) text.Append(row).Append('\n');
            text.Append('\n');
        }
        foreach (string s in skipped) text.Append("- not bound: ").Append(s).Append('\n');
        return text.ToString().TrimEnd('\n') + "\n";
    }
}
