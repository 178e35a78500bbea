using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Engine.Lua.Generator;

/// <summary>
/// Generates the class bindings of every type marked script-facing in the compilation (of the types of
/// other assemblies exported with the assembly attribute, and of the facades that bind a type through
/// members of their own), and one <c>LuaBindings</c> class whose <c>BindAll</c> registers them, base classes
/// first, and whose <c>Reference</c> is their script API reference.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    const string FacingAttribute = "Engine.Lua.ScriptFacingAttribute";
    const string ExportAttribute = "Engine.Lua.ScriptExportAttribute";
    const string FacadeAttribute = "Engine.Lua.ScriptFacadeAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(
                FacingAttribute,
                static (node, _) => node is ClassDeclarationSyntax or EnumDeclarationSyntax,
                static (ctx, _) => ctx.TargetSymbol is INamedTypeSymbol type && Bindable(type)
                    ? Unit(type, ctx.Attributes[0].ConstructorArguments.FirstOrDefault().Value as string, ctx.SemanticModel.Compilation)
                    : null)
            .Where(static u => u is not null)
            .Collect();

        var facades = context.SyntaxProvider.ForAttributeWithMetadataName(
                FacadeAttribute,
                static (node, _) => node is StructDeclarationSyntax or ClassDeclarationSyntax,
                static (ctx, _) => ctx.TargetSymbol is INamedTypeSymbol type && Bindable(type)
                                   && ctx.Attributes[0].ConstructorArguments is { Length: 2 } arguments
                                   && arguments[0].Value is ITypeSymbol target && arguments[1].Value is string name
                    ? Unit(type, null, ctx.SemanticModel.Compilation, new Facade(target, name))
                    : null)
            .Where(static u => u is not null)
            .Collect();

        var exported = context.CompilationProvider.Select(static (compilation, _) =>
            new EquatableList<BindingUnit>(Exports(compilation).Select(e => Unit(e.Type, e.Module, compilation))));

        // The project's root namespace where it has one (the runtime's differs from its assembly name).
        var root = context.CompilationProvider.Combine(context.AnalyzerConfigOptionsProvider).Select(static (input, _) =>
            input.Right.GlobalOptions.TryGetValue("build_property.RootNamespace", out string? ns) && ns.Length > 0
                ? ns
                : input.Left.AssemblyName ?? "Scripts");

        context.RegisterSourceOutput(marked.Combine(facades).Combine(exported).Combine(root).WithTrackingName("Bindings"), static (spc, input) =>
        {
            var (((fromAttributes, fromFacades), fromExports), rootName) = input;
            var units = fromExports.Items.Concat(fromAttributes.Select(u => u!)).Concat(fromFacades.Select(u => u!))
                .GroupBy(u => u.FullName).Select(g => g.First())
                .OrderBy(u => u.Depth).ThenBy(u => u.FullName, System.StringComparer.Ordinal)
                .ToList();
            if (units.Count == 0) return;
            Emit(spc, units, rootName);
        });
    }

    /// <summary>The type a facade binds and the class name scripts see.</summary>
    internal sealed record Facade(ITypeSymbol Target, string Name);

    /// <summary>
    /// What one bound type contributes: its binding class (none for an enumeration), its sort key, and its
    /// section of the script API reference under the heading of its <paramref name="Group"/> (a module,
    /// "" for the globals, null for classes without a class table).
    /// </summary>
    sealed record BindingUnit(string FullName, int Depth, string Id, string? Source, string? EnumRegistration, string? Group, string LuaName, string Reference);

    static BindingUnit Unit(INamedTypeSymbol type, string? module, Compilation compilation, Facade? facade = null)
    {
        string id = ClassBindingWriter.BindingClassName(type);
        string fullName = type.ToDisplayString();
        string luaName = facade?.Name ?? LuaName(type.Name, module);
        if (type.TypeKind == TypeKind.Enum)
        {
            string moduleText = module is null ? "null" : "\"" + module + "\"";
            var values = new ApiReference();
            values.Enum(luaName, type);
            return new BindingUnit(fullName, Depth(type), id, null, $"state.RegisterEnum<{TypeMarshal.Name(type)}>(\"{type.Name}\", {moduleText});",
                module ?? "", luaName, ApiReference.Section(luaName, fullName, null, null, values.Rows, Enumerable.Empty<string>()));
        }
        var exports = Exports(compilation).ToList();
        var exported = new HashSet<ITypeSymbol>(exports.Select(e => (ITypeSymbol)e.Type), SymbolEqualityComparer.Default);
        bool IsBound(ITypeSymbol t) => exported.Contains(t) || Facing(t) is not null;
        var writer = new ClassBindingWriter(type, module, IsBound, facade);
        string source = writer.Write();

        // The class a bound class inherits from at run time: its nearest bound base.
        string? parent = null;
        for (var t = type.BaseType; facade is null && t is not null && parent is null; t = t.BaseType)
        {
            if (exported.Contains(t)) parent = LuaName(t.Name, exports.First(e => SymbolEqualityComparer.Default.Equals(e.Type, t)).Module);
            else if (Facing(t) is { } attribute) parent = LuaName(t.Name, attribute.ConstructorArguments.FirstOrDefault().Value as string);
        }
        return new BindingUnit(fullName, Depth(facade?.Target ?? type), id, source, null, facade is null ? module ?? "" : null, luaName,
            writer.Reference(luaName, parent));
    }

    static AttributeData? Facing(ITypeSymbol type) => type.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == FacingAttribute);

    static string LuaName(string name, string? module) => string.IsNullOrEmpty(module) ? name : module + "." + name;

    static string RootNamespace(string rootName) => ClassBindingWriter.Identifier(rootName).Replace('_', '.');

    static string GeneratedNamespace(string rootName) => RootNamespace(rootName) + ".LuaGenerated";

    static void Emit(SourceProductionContext spc, List<BindingUnit> units, string rootName)
    {
        string ns = RootNamespace(rootName);
        var registry = new CodeWriter();
        registry.Line("// <auto-generated/>");
        registry.Directive("#nullable disable");
        registry.Line();
        registry.Open($"namespace {ns}");
        registry.Line("/// <summary>Registers every class binding of this assembly.</summary>");
        registry.Open("public static class LuaBindings");
        registry.Open("public static void BindAll(global::Engine.Lua.LuaState state)");
        foreach (var unit in units)
        {
            if (unit.Source is null)
            {
                registry.Line(unit.EnumRegistration!);
                continue;
            }
            spc.AddSource(unit.Id + ".g.cs", SourceText.From(ClassBindingWriter.File(GeneratedNamespace(rootName), unit.Source), Encoding.UTF8));
            registry.Line($"global::{GeneratedNamespace(rootName)}.{unit.Id}.Register(state);");
        }
        registry.Close();
        registry.Line();
        registry.Line("/// <summary>The script API reference of these bindings (Markdown): a section per module, a table per class.</summary>");
        registry.Line($"public const string Reference = {Quoted(Reference(units))};");
        registry.Close().Close();
        spc.AddSource("LuaBindings.g.cs", SourceText.From(registry.ToString(), Encoding.UTF8));
    }

    /// <summary>The sections of the units: global classes first, then each module, then the classes without a class table.</summary>
    static string Reference(List<BindingUnit> units)
    {
        var text = new StringBuilder();
        foreach (var group in units.GroupBy(u => u.Group).OrderBy(g => g.Key is null ? 2 : g.Key.Length == 0 ? 0 : 1).ThenBy(g => g.Key, System.StringComparer.Ordinal))
        {
            text.Append(group.Key switch
            {
                null => "### Objects without a class table\n\n",
                "" => "### Global classes\n\n",
                string module => $"### Module `{module}`\n\n",
            });
            foreach (var unit in group.OrderBy(u => u.LuaName, System.StringComparer.Ordinal)) text.Append(unit.Reference).Append('\n');
        }
        return text.ToString().TrimEnd('\n') + "\n";
    }

    static string Quoted(string text) =>
        "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";

    static IEnumerable<(INamedTypeSymbol Type, string? Module)> Exports(Compilation compilation)
    {
        foreach (var attribute in compilation.Assembly.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() != ExportAttribute) continue;
            if (attribute.ConstructorArguments.Length == 0 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
            if (!Bindable(type)) continue;
            string? module = attribute.ConstructorArguments.Length > 1 ? attribute.ConstructorArguments[1].Value as string : null;
            yield return (type, module);
        }
    }

    static bool Bindable(INamedTypeSymbol type) =>
        !type.IsGenericType && (type.TypeKind is TypeKind.Class or TypeKind.Enum || type is { TypeKind: TypeKind.Struct, IsRefLikeType: false })
        && type.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal
        && !ClassBindingWriter.Flagged(type);

    static int Depth(ITypeSymbol type)
    {
        int depth = type.TypeKind == TypeKind.Enum ? 1000 : 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }
}
