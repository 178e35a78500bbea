using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Engine.Generator;

/// <summary>
/// Generates a serializer inside every component class marked [DataComponent] and one module initializer per
/// assembly that registers them with the engine, so scene and template files load without reflection.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class DataComponentGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var models = context.SyntaxProvider.ForAttributeWithMetadataName(
            ModelBuilder.DataComponentAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, cancel) => ModelBuilder.Build((INamedTypeSymbol)ctx.TargetSymbol, cancel));

        context.RegisterSourceOutput(models, static (spc, model) =>
        {
            foreach (var d in model.Diagnostics)
                spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.ById(d.Id), d.Location?.ToLocation(), d.Argument));
            if (model.Diagnostics.Length == 0) spc.AddSource(model.HintName, SerializerWriter.Write(model));
        });

        var all = models.Where(static m => m.Diagnostics.Length == 0).Collect().Combine(context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? ""));
        context.RegisterSourceOutput(all, static (spc, pair) =>
        {
            var (list, assembly) = pair;
            if (list.IsEmpty) return;
            spc.AddSource("DataSerializerRegistration.g.cs", SerializerWriter.WriteRegistration(assembly, list.OrderBy(m => m.FullName, System.StringComparer.Ordinal)));
        });
    }
}
