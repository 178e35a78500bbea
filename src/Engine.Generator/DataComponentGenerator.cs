/*
 * Two attribute queries turn marked types into models through ModelBuilder, and each model then
 * takes two paths. Emit handles it alone, reporting its diagnostics or adding its serializer
 * source. The models without diagnostics are also gathered into one list, joined with the assembly
 * name, and written out as the registration file.
 */
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Engine.Generator;

/// <summary>
/// Generates a serializer inside every component class marked [DataComponent] and every class or struct marked
/// [DataRecord], and one module initializer per assembly that registers them with the engine, so scene and
/// template files load without reflection.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class DataComponentGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var components = context.SyntaxProvider.ForAttributeWithMetadataName(
            ModelBuilder.DataComponentAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, cancel) => ModelBuilder.BuildComponent((INamedTypeSymbol)ctx.TargetSymbol, cancel));
        var records = context.SyntaxProvider.ForAttributeWithMetadataName(
            ModelBuilder.DataRecordAttribute,
            static (node, _) => node is ClassDeclarationSyntax or StructDeclarationSyntax or RecordDeclarationSyntax,
            static (ctx, cancel) => ModelBuilder.BuildRecord((INamedTypeSymbol)ctx.TargetSymbol, cancel));
        context.RegisterSourceOutput(components, Emit);
        context.RegisterSourceOutput(records, Emit);

        // Emit writes no serializer for a model with diagnostics, so registering one would refer
        // to generated code that does not exist.
        var valid = components.Where(static m => m.Diagnostics.Length == 0).Collect()
            .Combine(records.Where(static m => m.Diagnostics.Length == 0).Collect())
            .Select(static (pair, _) => pair.Left.AddRange(pair.Right));
        // Selecting just the name keeps the registration step from rerunning on every change to
        // the compilation.
        var all = valid.Combine(context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? ""));
        context.RegisterSourceOutput(all, static (spc, pair) =>
        {
            var (list, assembly) = pair;
            if (list.IsEmpty) return;
            // The ordinal sort makes the output independent of discovery order and culture.
            spc.AddSource("DataSerializerRegistration.g.cs", SerializerWriter.WriteRegistration(assembly, list.OrderBy(m => m.FullName, System.StringComparer.Ordinal)));
        });
    }

    static void Emit(SourceProductionContext spc, DataTypeModel model)
    {
        foreach (var d in model.Diagnostics)
            spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.ById(d.Id), d.Location?.ToLocation(), d.Argument));
        // One diagnostic is enough to withhold the type's source.
        if (model.Diagnostics.Length == 0) spc.AddSource(model.HintName, SerializerWriter.Write(model));
    }
}
