using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Engine.Generator;

/// <summary>Turns a [DataComponent] type symbol into a <see cref="ComponentModel"/>, with diagnostics for what cannot be data.</summary>
internal static class ModelBuilder
{
    public const string DataComponentAttribute = "Engine.DataComponentAttribute";
    const string DataFieldAttribute = "Engine.DataFieldAttribute";
    const string NotDataAttribute = "Engine.NotDataAttribute";

    static readonly SymbolDisplayFormat s_fullyQualified = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    public static ComponentModel Build(INamedTypeSymbol type, CancellationToken cancel)
    {
        var diagnostics = new List<DiagnosticInfo>();
        var location = LocationInfo.From(type.Locations.FirstOrDefault());
        string display = type.ToDisplayString();

        if (!DerivesFrom(type, "Engine.Component")) diagnostics.Add(new DiagnosticInfo("ENG003", display, location));
        if (type.IsGenericType) diagnostics.Add(new DiagnosticInfo("ENG004", display, location));
        for (var t = type; t is not null; t = t.ContainingType)
            if (!IsPartial(t, cancel)) { diagnostics.Add(new DiagnosticInfo("ENG001", display, location)); break; }

        var fields = new List<FieldModel>();
        string? baseSerializer = null;
        CollectMembers(type, own: true, fields, diagnostics);
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (HasAttribute(b, DataComponentAttribute))
            {
                baseSerializer = b.ToDisplayString(s_fullyQualified) + ".DataSerializer";
                break;
            }
            if (b.ContainingNamespace?.ToDisplayString() == "Engine" && b.ContainingAssembly.Name == "Engine") break;
            CollectMembers(b, own: false, fields, diagnostics);
        }
        foreach (var dup in fields.GroupBy(f => f.DataName).Where(g => g.Count() > 1))
            diagnostics.Add(new DiagnosticInfo("ENG006", $"'{display}' has more than one data field named '{dup.Key}'", location));

        var containing = new List<string>();
        for (var t = type.ContainingType; t is not null; t = t.ContainingType) containing.Insert(0, Declaration(t));

        string fileTypeName = type.GetAttributes()
            .First(a => a.AttributeClass?.ToDisplayString() == DataComponentAttribute)
            .NamedArguments.FirstOrDefault(a => a.Key == "Name").Value.Value as string ?? display;

        return new ComponentModel(
            HintName: type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "").Replace('<', '{').Replace('>', '}') + ".Data.g.cs",
            Namespace: type.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() : null,
            ContainingTypes: new EquatableArray<string>(containing.ToImmutableArray()),
            Declaration: Declaration(type),
            FullName: type.ToDisplayString(s_fullyQualified),
            FileTypeName: fileTypeName,
            IsAbstract: type.IsAbstract,
            BaseSerializer: baseSerializer,
            Traits: Traits(type),
            Fields: new EquatableArray<FieldModel>(fields.ToImmutableArray()),
            Diagnostics: new EquatableArray<DiagnosticInfo>(diagnostics.ToImmutableArray()));
    }

    static void CollectMembers(INamedTypeSymbol type, bool own, List<FieldModel> fields, List<DiagnosticInfo> diagnostics)
    {
        foreach (var member in type.GetMembers())
        {
            if (member.IsStatic || member.IsImplicitlyDeclared || HasAttribute(member, NotDataAttribute)) continue;
            bool marked = HasAttribute(member, DataFieldAttribute);
            if (!own && member.DeclaredAccessibility == Accessibility.Private) continue;
            ITypeSymbol memberType;
            bool settable;
            switch (member)
            {
                case IFieldSymbol f when f.AssociatedSymbol is null && !f.IsConst:
                    if (!marked && f.DeclaredAccessibility != Accessibility.Public) continue;
                    memberType = f.Type;
                    settable = !f.IsReadOnly;
                    break;
                case IPropertySymbol p when !p.IsIndexer:
                    bool publicBoth = p.DeclaredAccessibility == Accessibility.Public
                        && p.GetMethod?.DeclaredAccessibility == Accessibility.Public
                        && p.SetMethod is { IsInitOnly: false, DeclaredAccessibility: Accessibility.Public };
                    if (!marked && !publicBoth) continue;
                    memberType = p.Type;
                    settable = p.GetMethod is not null && p.SetMethod is { IsInitOnly: false };
                    break;
                default:
                    continue;
            }
            var location = LocationInfo.From(member.Locations.FirstOrDefault());
            if (!settable)
            {
                if (marked) diagnostics.Add(new DiagnosticInfo("ENG005", $"{type.Name}.{member.Name}", location));
                continue;
            }
            string dataName = member.GetAttributes()
                .FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == DataFieldAttribute)?
                .NamedArguments.FirstOrDefault(a => a.Key == "Name").Value.Value as string ?? member.Name;
            var model = Classify(member.Name, dataName, memberType);
            if (model is null)
                diagnostics.Add(new DiagnosticInfo("ENG002",
                    $"'{type.Name}.{member.Name}' has type '{memberType.ToDisplayString()}', which is not a data type (numbers, bool, string, enums, System.Numerics vectors and quaternions, engine objects and components, and lists or arrays of these)",
                    location));
            else fields.Add(model);
        }
    }

    /// <summary>The arguments of the type's ComponentTraits: overridden frame callbacks, execution order, one per object.</summary>
    static string Traits(INamedTypeSymbol type)
    {
        bool behaviour = DerivesFrom(type, "Engine.Behaviour");
        string Overrides(string name) => (behaviour && Chain(type).Any(t => t.ToDisplayString() != "Engine.Behaviour"
            && t.GetMembers(name).OfType<IMethodSymbol>().Any(m => m.IsOverride && m.Parameters.Length == 0))) ? "true" : "false";
        int order = 0;
        foreach (var t in Chain(type))
        {
            var a = t.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == "Engine.ExecutionOrderAttribute");
            if (a is { ConstructorArguments.Length: 1 } && a.ConstructorArguments[0].Value is int o) { order = o; break; }
        }
        bool single = Chain(type).Any(t => HasAttribute(t, "Engine.DisallowMultipleAttribute"));
        return $"HasUpdate: {Overrides("Update")}, HasLateUpdate: {Overrides("LateUpdate")}, HasFixedUpdate: {Overrides("FixedUpdate")}, ExecutionOrder: {order}, DisallowMultiple: {(single ? "true" : "false")}";
    }

    static IEnumerable<INamedTypeSymbol> Chain(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.BaseType) yield return t;
    }

    static FieldModel? Classify(string member, string dataName, ITypeSymbol type)
    {
        if (type is IArrayTypeSymbol { Rank: 1 } array)
        {
            var element = Element(array.ElementType);
            if (element is null) return null;
            return new FieldModel(member, dataName, element.Value.Reference ? FieldShape.ReferenceArray : FieldShape.ValueArray, element.Value.Codec, Name(array.ElementType));
        }
        if (type is INamedTypeSymbol { IsGenericType: true } list && list.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
        {
            var elementType = list.TypeArguments[0];
            var element = Element(elementType);
            if (element is null) return null;
            return new FieldModel(member, dataName, element.Value.Reference ? FieldShape.ReferenceList : FieldShape.ValueList, element.Value.Codec, Name(elementType));
        }
        var single = Element(type);
        if (single is null) return null;
        return new FieldModel(member, dataName, single.Value.Reference ? FieldShape.Reference : FieldShape.Value, single.Value.Codec, Name(type));
    }

    static (bool Reference, string Codec)? Element(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return (false, "Boolean");
            case SpecialType.System_Byte: return (false, "Byte");
            case SpecialType.System_Int32: return (false, "Int32");
            case SpecialType.System_Int64: return (false, "Int64");
            case SpecialType.System_Single: return (false, "Single");
            case SpecialType.System_Double: return (false, "Double");
            case SpecialType.System_String: return (false, "String");
        }
        if (type.TypeKind == TypeKind.Enum) return (false, "Enum");
        switch (type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString())
        {
            case "System.Numerics.Vector2": return (false, "Vector2");
            case "System.Numerics.Vector3": return (false, "Vector3");
            case "System.Numerics.Vector4": return (false, "Vector4");
            case "System.Numerics.Quaternion": return (false, "Quaternion");
        }
        if (type is INamedTypeSymbol named && DerivesFrom(named, "Engine.EngineObject")) return (true, "");
        return null;
    }

    static string Name(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(s_fullyQualified);

    static bool DerivesFrom(INamedTypeSymbol type, string baseName)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.ToDisplayString() == baseName) return true;
        return false;
    }

    static bool HasAttribute(ISymbol symbol, string name) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    static bool IsPartial(INamedTypeSymbol type, CancellationToken cancel) =>
        type.DeclaringSyntaxReferences.Any(r => r.GetSyntax(cancel) is TypeDeclarationSyntax d && d.Modifiers.Any(SyntaxKind.PartialKeyword));

    static string Declaration(INamedTypeSymbol type)
    {
        string kind = type.IsRecord ? (type.TypeKind == TypeKind.Struct ? "record struct" : "record") : type.TypeKind == TypeKind.Struct ? "struct" : "class";
        string name = type.Name;
        if (type.TypeParameters.Length > 0) name += "<" + string.Join(", ", type.TypeParameters.Select(p => p.Name)) + ">";
        return $"partial {kind} {name}";
    }
}
