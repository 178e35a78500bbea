/*
 * BuildComponent and BuildRecord check a marked type, collect its data members and pack the result
 * into a DataTypeModel. Both go through CollectMembers, which takes candidates from DataMembers
 * and has Classify choose a shape and codec for each one. Problems are added to a list rather than
 * thrown, so one pass can report several, and the generator emits source only when that list stays
 * empty. Components stop at the nearest marked base and leave its fields to that base's
 * serializer, while records flatten their whole base chain and are also checked for containing
 * themselves. Symbols are reduced to strings and plain values before they enter the model, which
 * lets incremental steps compare models by value.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Engine.Generator;

/// <summary>
/// Turns a [DataComponent] or [DataRecord] type symbol into a <see cref="DataTypeModel"/>, with diagnostics for
/// what cannot be data.
/// </summary>
internal static class ModelBuilder
{
    public const string DataComponentAttribute = "Engine.DataComponentAttribute";
    public const string DataRecordAttribute = "Engine.DataRecordAttribute";
    const string DataFieldAttribute = "Engine.DataFieldAttribute";
    const string NotDataAttribute = "Engine.NotDataAttribute";
    const string CallbackInterface = "Engine.ISerializationCallbackReceiver";

    /// <summary>
    /// Gives names that resolve in generated code whatever its namespace or usings: Engine.Color
    /// becomes global::Engine.Color, and System.Int32 becomes int.
    /// </summary>
    static readonly SymbolDisplayFormat s_fullyQualified = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    /// <summary>
    /// Builds the model of a class marked [DataComponent]. Failed checks do not end the method, so
    /// a class that is neither partial nor a component gets both errors at once.
    /// </summary>
    public static DataTypeModel BuildComponent(INamedTypeSymbol type, CancellationToken cancel)
    {
        var diagnostics = new List<DiagnosticInfo>();
        var location = LocationInfo.From(type.Locations.FirstOrDefault());
        string display = type.ToDisplayString();

        if (!DerivesFrom(type, "Engine.Component")) diagnostics.Add(new DiagnosticInfo("ENG003", display, location));
        if (type.IsGenericType) diagnostics.Add(new DiagnosticInfo("ENG004", display, location));
        if (!AllPartial(type, cancel)) diagnostics.Add(new DiagnosticInfo("ENG001", display, location));

        var fields = new List<FieldModel>();
        string? baseSerializer = null;
        CollectMembers(type, own: true, fields, diagnostics);
        // Unmarked bases have no serializer, so their fields are folded into this type. With C : B
        // : A where only A is marked, C's model holds the fields of C and B, and A.DataSerializer
        // becomes the base serializer.
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (HasAttribute(b, DataComponentAttribute))
            {
                baseSerializer = b.ToDisplayString(s_fullyQualified) + ".DataSerializer";
                break;
            }
            // Stops at the engine's own base classes, whose members are not collected. The
            // attribute test comes first, so a marked engine component still supplies its
            // serializer.
            if (b.ContainingNamespace?.ToDisplayString() == "Engine" && b.ContainingAssembly.Name == "Engine") break;
            CollectMembers(b, own: false, fields, diagnostics);
        }
        CheckNames(display, fields, diagnostics, location);

        // First relies on the caller passing only types that carry the attribute. When Name is not
        // given, the lookup ends in null and the full display name is used, so renaming or moving
        // such a class changes the name files must use.
        string fileTypeName = type.GetAttributes()
            .First(a => a.AttributeClass?.ToDisplayString() == DataComponentAttribute)
            .NamedArguments.FirstOrDefault(a => a.Key == "Name").Value.Value as string ?? display;
        return Model(DataKind.Component, type, fileTypeName, baseSerializer, Traits(type), fields, diagnostics);
    }

    /// <summary>
    /// Builds the model of a type marked [DataRecord]. A record gets no base serializer and no
    /// traits, since it is written inline by whatever holds it.
    /// </summary>
    public static DataTypeModel BuildRecord(INamedTypeSymbol type, CancellationToken cancel)
    {
        var diagnostics = new List<DiagnosticInfo>();
        var location = LocationInfo.From(type.Locations.FirstOrDefault());
        string display = type.ToDisplayString();

        if (!AllPartial(type, cancel)) diagnostics.Add(new DiagnosticInfo("ENG007", display, location));
        if (CannotCreate(type) is { } why) diagnostics.Add(new DiagnosticInfo("ENG009", $"'{display}' is marked [DataRecord] but {why}", location));

        var fields = new List<FieldModel>();
        var kind = type.TypeKind == TypeKind.Struct ? DataKind.StructRecord : DataKind.ClassRecord;
        // CannotCreate has already added an error for such a type, so no source will be emitted
        // and collecting its members would only add noise.
        if (DerivesFrom(type, "Engine.EngineObject")) return Model(kind, type, display, null, "", fields, diagnostics);
        CollectMembers(type, own: true, fields, diagnostics);
        // Fields of marked base records are taken in as well, unlike for components, so a record's
        // model lists all its data by itself.
        for (var b = type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType; b = b.BaseType)
            CollectMembers(b, own: false, fields, diagnostics);
        CheckNames(display, fields, diagnostics, location);
        if (Cycle(type) is { } path)
            diagnostics.Add(new DiagnosticInfo("ENG008", $"'{display}' contains itself through {path}", location));
        return Model(kind, type, display, null, "", fields, diagnostics);
    }

    /// <summary>
    /// Assembles the model from what the two builders found. Containing types are inserted at the
    /// front, so for A.B.C the list is A, B, the order in which the generated file has to open
    /// them.
    /// </summary>
    static DataTypeModel Model(DataKind kind, INamedTypeSymbol type, string fileTypeName, string? baseSerializer, string traits, List<FieldModel> fields, List<DiagnosticInfo> diagnostics)
    {
        var containing = new List<string>();
        for (var t = type.ContainingType; t is not null; t = t.ContainingType) containing.Insert(0, Declaration(t));
        return new DataTypeModel(
            Kind: kind,
            HintName: type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "").Replace('<', '{').Replace('>', '}') + ".Data.g.cs",
            Namespace: type.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() : null,
            ContainingTypes: new EquatableArray<string>(containing.ToImmutableArray()),
            Declaration: Declaration(type),
            FullName: type.ToDisplayString(s_fullyQualified),
            FileTypeName: fileTypeName,
            IsAbstract: type.IsAbstract,
            BaseSerializer: baseSerializer,
            HidesInherited: Chain(type).Skip(1).Any(b => HasAttribute(b, DataComponentAttribute) || HasAttribute(b, DataRecordAttribute)),
            Open: kind == DataKind.ClassRecord && !type.IsSealed,
            Callbacks: kind == DataKind.Component && type.AllInterfaces.Any(i => i.ToDisplayString() == CallbackInterface),
            Traits: traits,
            Fields: new EquatableArray<FieldModel>(fields.ToImmutableArray()),
            Diagnostics: new EquatableArray<DiagnosticInfo>(diagnostics.ToImmutableArray()));
    }

    /// <summary>
    /// Returns the reason why a reader could not create the record, worded to follow "is marked
    /// [DataRecord] but", or null when it can. Structs pass early because they can be created
    /// without a declared constructor.
    /// </summary>
    static string? CannotCreate(INamedTypeSymbol type)
    {
        if (type.IsGenericType) return "is generic; fields name concrete types only";
        if (type.TypeKind == TypeKind.Struct) return null;
        if (DerivesFrom(type, "Engine.EngineObject")) return "is an engine object; fields refer to those instead of holding them";
        if (type.IsAbstract || type.IsStatic) return "is abstract; records are created as they are read";
        // Generated code creates the record from the same assembly, so internal access is enough
        // but private or protected is not. A positional record P(int X) fails unless it also
        // declares P(), since its own constructors take parameters.
        bool constructible = type.InstanceConstructors.Any(c => c.Parameters.Length == 0
            && c.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal);
        return constructible ? null : "has no parameterless constructor; records are created as they are read";
    }

    /// <summary>
    /// Compares names as they appear in files, case-sensitively. A member Speed and another one
    /// marked with Name = "Speed" clash, which gives one error per repeated name however many
    /// members share it.
    /// </summary>
    static void CheckNames(string display, List<FieldModel> fields, List<DiagnosticInfo> diagnostics, LocationInfo? location)
    {
        foreach (var dup in fields.GroupBy(f => f.DataName).Where(g => g.Count() > 1))
            diagnostics.Add(new DiagnosticInfo("ENG006", $"'{display}' has more than one data field named '{dup.Key}'", location));
    }

    /// <summary>One member that is data by the naming rules: public, or marked [DataField]; settable or not.</summary>
    readonly record struct DataMember(ISymbol Symbol, ITypeSymbol Type, bool Marked, bool Settable);

    /// <summary>
    /// Yields the members one type declares itself; callers walk the base chain. With own false,
    /// private members are left out even when marked, because code generated inside a derived class
    /// cannot reach them.
    /// </summary>
    static IEnumerable<DataMember> DataMembers(INamedTypeSymbol type, bool own)
    {
        foreach (var member in type.GetMembers())
        {
            if (member.IsStatic || member.IsImplicitlyDeclared || HasAttribute(member, NotDataAttribute)) continue;
            bool marked = HasAttribute(member, DataFieldAttribute);
            if (!own && member.DeclaredAccessibility == Accessibility.Private) continue;
            switch (member)
            {
                // Backing fields are skipped here, since the property they belong to is considered
                // instead. A public readonly field is still yielded, as not settable, which lets
                // the caller decide whether that is an error.
                case IFieldSymbol f when f.AssociatedSymbol is null && !f.IsConst:
                    if (!marked && f.DeclaredAccessibility != Accessibility.Public) continue;
                    yield return new DataMember(f, f.Type, marked, !f.IsReadOnly);
                    break;
                // An unmarked property counts only with a public getter and a public setter that
                // is not init. Marking it lifts the access rule but not the need for both
                // accessors: a marked { get; private set; } is settable, a marked { get; } is not.
                case IPropertySymbol p when !p.IsIndexer:
                    bool publicBoth = p.DeclaredAccessibility == Accessibility.Public
                        && p.GetMethod?.DeclaredAccessibility == Accessibility.Public
                        && p.SetMethod is { IsInitOnly: false, DeclaredAccessibility: Accessibility.Public };
                    if (!marked && !publicBoth) continue;
                    yield return new DataMember(p, p.Type, marked, p.GetMethod is not null && p.SetMethod is { IsInitOnly: false });
                    break;
            }
        }
    }

    /// <summary>
    /// Appends a field model for each usable member of one type, or a diagnostic for one that
    /// cannot be data.
    /// </summary>
    static void CollectMembers(INamedTypeSymbol type, bool own, List<FieldModel> fields, List<DiagnosticInfo> diagnostics)
    {
        foreach (var m in DataMembers(type, own))
        {
            var location = LocationInfo.From(m.Symbol.Locations.FirstOrDefault());
            if (!m.Settable)
            {
                // Only a marked member is an error here, because the mark asks for it to be data.
                // An unmarked public readonly field is passed over in silence.
                if (m.Marked) diagnostics.Add(new DiagnosticInfo("ENG005", $"{type.Name}.{m.Symbol.Name}", location));
                continue;
            }
            string dataName = m.Symbol.GetAttributes()
                .FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == DataFieldAttribute)?
                .NamedArguments.FirstOrDefault(a => a.Key == "Name").Value.Value as string ?? m.Symbol.Name;
            var model = Classify(m.Symbol.Name, dataName, m.Type);
            if (model is null)
                diagnostics.Add(new DiagnosticInfo("ENG002",
                    $"'{type.Name}.{m.Symbol.Name}' has type '{m.Type.ToDisplayString()}', which is not a data type (numbers, bool, string, enums, System.Numerics vectors and quaternions, colours, rects, bounds, curves, gradients, engine objects and components, [DataRecord] types, and lists or arrays of these)",
                    location));
            else fields.Add(model);
        }
    }

    /// <summary>
    /// The path by which a record reaches its own type through its data fields (directly, through other records,
    /// or through their lists and arrays), or null. Records are written inline, so such a type has no finite form.
    /// </summary>
    static string? Cycle(INamedTypeSymbol start)
    {
        // Each type is walked once, so the search ends even when other records form a loop that
        // does not include the start. Such a loop is found when one of its own members is checked
        // as the start.
        var visited = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        var path = new List<string>();

        // Depth-first search over settable members that hold records. If A.Items is a List<B> and
        // B.Owner is an A, the walk goes from A to B, meets A again and returns 'A.Items' ->
        // 'B.Owner'.
        string? Walk(INamedTypeSymbol type)
        {
            if (!visited.Add(type)) return null;
            for (var t = type; t is not null && t.SpecialType != SpecialType.System_Object && t.SpecialType != SpecialType.System_ValueType; t = t.BaseType)
            {
                // Inherited members are followed too, under the same private rule as in
                // collection, so the search sees the fields that would be written.
                foreach (var m in DataMembers(t, own: SymbolEqualityComparer.Default.Equals(t, type)))
                {
                    if (!m.Settable || RecordElement(m.Type) is not { } held) continue;
                    path.Add($"'{type.Name}.{m.Symbol.Name}'");
                    if (SymbolEqualityComparer.Default.Equals(held, start)) return string.Join(" -> ", path);
                    if (Walk(held) is { } found) return found;
                    // Reached when this member leads nowhere, so its step is dropped and the path
                    // holds only the current branch.
                    path.RemoveAt(path.Count - 1);
                }
            }
            return null;
        }

        return Walk(start);
    }

    /// <summary>The record type a member holds, itself or as a list or array element; null when it holds none.</summary>
    static INamedTypeSymbol? RecordElement(ITypeSymbol type)
    {
        // Only one level is unwrapped, matching Classify: an element that is itself a list or
        // array is not a record, and the result is null.
        if (type is IArrayTypeSymbol { Rank: 1 } array) type = array.ElementType;
        else if (IsList(type, out var element)) type = element;
        return type.WithNullableAnnotation(NullableAnnotation.NotAnnotated) is INamedTypeSymbol named && IsRecord(named) ? named : null;
    }

    /// <summary>
    /// Accepts exactly List&lt;T&gt;, not its interfaces or subclasses. On false, element is just
    /// the type passed in and should not be used.
    /// </summary>
    static bool IsList(ITypeSymbol type, out ITypeSymbol element)
    {
        element = type;
        if (type is not INamedTypeSymbol { IsGenericType: true } list || list.ConstructedFrom.ToDisplayString() != "System.Collections.Generic.List<T>") return false;
        element = list.TypeArguments[0];
        return true;
    }

    /// <summary>
    /// Reads the attribute from the original definition so that constructed generic types are
    /// recognised too. Engine objects are excluded even when marked, as fields refer to them
    /// instead of holding them.
    /// </summary>
    static bool IsRecord(INamedTypeSymbol type) => HasAttribute(type.OriginalDefinition, DataRecordAttribute) && !DerivesFrom(type, "Engine.EngineObject");

    /// <summary>The arguments of the type's ComponentTraits: overridden frame callbacks, execution order, one per object.</summary>
    static string Traits(INamedTypeSymbol type)
    {
        bool behaviour = DerivesFrom(type, "Engine.Behaviour");
        // Looks through the whole chain, so an override in an intermediate base counts for the
        // derived class too. Engine.Behaviour itself is left out, and an overload with parameters
        // does not match.
        string Overrides(string name) => (behaviour && Chain(type).Any(t => t.ToDisplayString() != "Engine.Behaviour"
            && t.GetMembers(name).OfType<IMethodSymbol>().Any(m => m.IsOverride && m.Parameters.Length == 0))) ? "true" : "false";
        int order = 0;
        // The nearest attribute wins: with 10 on the class and 5 on its base, the order is 10.
        // Without an attribute anywhere in the chain it stays 0.
        foreach (var t in Chain(type))
        {
            var a = t.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == "Engine.ExecutionOrderAttribute");
            if (a is { ConstructorArguments.Length: 1 } && a.ConstructorArguments[0].Value is int o) { order = o; break; }
        }
        bool single = Chain(type).Any(t => HasAttribute(t, "Engine.DisallowMultipleAttribute"));
        // This text is pasted into generated C# as named arguments, hence the lower-case true and
        // false strings in place of bool formatting.
        return $"HasUpdate: {Overrides("Update")}, HasLateUpdate: {Overrides("LateUpdate")}, HasFixedUpdate: {Overrides("FixedUpdate")}, ExecutionOrder: {order}, DisallowMultiple: {(single ? "true" : "false")}";
    }

    static IEnumerable<INamedTypeSymbol> Chain(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.BaseType) yield return t;
    }

    /// <summary>
    /// Picks the shape from the container and the kind of its element, or returns null for an
    /// unsupported type, which the caller reports as ENG002. For List&lt;Vector3&gt; the result is
    /// ValueList with codec Vector3 and element type global::System.Numerics.Vector3.
    /// </summary>
    static FieldModel? Classify(string member, string dataName, ITypeSymbol type)
    {
        if (type is IArrayTypeSymbol { Rank: 1 } array)
        {
            var element = Element(array.ElementType);
            if (element is null) return null;
            var shape = element.Value.Kind switch { ElementKind.Reference => FieldShape.ReferenceArray, ElementKind.Record => FieldShape.RecordArray, _ => FieldShape.ValueArray };
            return new FieldModel(member, dataName, shape, element.Value.Codec, Name(array.ElementType));
        }
        if (IsList(type, out var elementType))
        {
            var element = Element(elementType);
            if (element is null) return null;
            var shape = element.Value.Kind switch { ElementKind.Reference => FieldShape.ReferenceList, ElementKind.Record => FieldShape.RecordList, _ => FieldShape.ValueList };
            return new FieldModel(member, dataName, shape, element.Value.Codec, Name(elementType));
        }
        var single = Element(type);
        if (single is null) return null;
        var singleShape = single.Value.Kind switch { ElementKind.Reference => FieldShape.Reference, ElementKind.Record => FieldShape.Record, _ => FieldShape.Value };
        return new FieldModel(member, dataName, singleShape, single.Value.Codec, Name(type));
    }

    enum ElementKind { Value, Reference, Record }

    /// <summary>
    /// Classifies a single value, never a container, so nested lists and arrays end in null.
    /// Nullable value types such as int? match no case either.
    /// </summary>
    static (ElementKind Kind, string Codec)? Element(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return (ElementKind.Value, "Boolean");
            case SpecialType.System_Byte: return (ElementKind.Value, "Byte");
            case SpecialType.System_Int32: return (ElementKind.Value, "Int32");
            case SpecialType.System_Int64: return (ElementKind.Value, "Int64");
            case SpecialType.System_Single: return (ElementKind.Value, "Single");
            case SpecialType.System_Double: return (ElementKind.Value, "Double");
            case SpecialType.System_String: return (ElementKind.Value, "String");
        }
        // All enums share one codec; the concrete enum is kept in the field's element type.
        if (type.TypeKind == TypeKind.Enum) return (ElementKind.Value, "Enum");
        // Removing the nullable annotation lets Gradient? match the same case as Gradient.
        switch (type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString())
        {
            case "System.Numerics.Vector2": return (ElementKind.Value, "Vector2");
            case "System.Numerics.Vector3": return (ElementKind.Value, "Vector3");
            case "System.Numerics.Vector4": return (ElementKind.Value, "Vector4");
            case "System.Numerics.Quaternion": return (ElementKind.Value, "Quaternion");
            case "Engine.Color": return (ElementKind.Value, "Color");
            case "Engine.Rect": return (ElementKind.Value, "Rect");
            case "Engine.Bounds": return (ElementKind.Value, "Bounds");
            case "Engine.Animation.AnimationCurve": return (ElementKind.Value, "AnimationCurve");
            case "Engine.Animation.Gradient": return (ElementKind.Value, "Gradient");
        }
        if (type.WithNullableAnnotation(NullableAnnotation.NotAnnotated) is INamedTypeSymbol named)
        {
            if (DerivesFrom(named, "Engine.EngineObject")) return (ElementKind.Reference, "");
            // A generic record is refused here, so a field of that type gets ENG002, in line with
            // generic records being rejected at their own declaration.
            if (IsRecord(named) && !named.IsGenericType) return (ElementKind.Record, "");
        }
        return null;
    }

    static string Name(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(s_fullyQualified);

    /// <summary>
    /// The type itself counts as a match, so a field declared as Engine.EngineObject is a reference
    /// as well.
    /// </summary>
    static bool DerivesFrom(INamedTypeSymbol type, string baseName)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.ToDisplayString() == baseName) return true;
        return false;
    }

    static bool HasAttribute(ISymbol symbol, string name) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    /// <summary>
    /// The serializer is nested in the type, so every enclosing type must be reopened too and needs
    /// the partial modifier. One declaration carrying it is enough for each.
    /// </summary>
    static bool AllPartial(INamedTypeSymbol type, CancellationToken cancel)
    {
        for (var t = type; t is not null; t = t.ContainingType)
            if (!t.DeclaringSyntaxReferences.Any(r => r.GetSyntax(cancel) is TypeDeclarationSyntax d && d.Modifiers.Any(SyntaxKind.PartialKeyword))) return false;
        return true;
    }

    /// <summary>
    /// Builds the header that reopens a type, such as "partial record struct Hit" or "partial class
    /// Box&lt;T&gt;". The keyword and type parameters must agree with the user's declaration, while
    /// accessibility and constraints may be omitted on a further part.
    /// </summary>
    static string Declaration(INamedTypeSymbol type)
    {
        string kind = type.IsRecord ? (type.TypeKind == TypeKind.Struct ? "record struct" : "record") : type.TypeKind == TypeKind.Struct ? "struct" : "class";
        string name = type.Name;
        if (type.TypeParameters.Length > 0) name += "<" + string.Join(", ", type.TypeParameters.Select(p => p.Name)) + ">";
        return $"partial {kind} {name}";
    }
}
