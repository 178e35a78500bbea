/*
 * Checks the generator's text output against golden files, and its incremental caching against an
 * unrelated edit. Both tests build an in-memory compilation through Compile, which references the
 * running platform assemblies and the engine assembly. Run drives one generator pass and hands
 * back the updated compilation, the generated sources and the diagnostics. In update mode the
 * golden files are rewritten before they are read for comparison.
 */
using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using Engine.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Engine.Generator.Tests;

/// <summary>
/// Runs the generator over each Golden/&lt;case&gt;/Input.cs and compares what it writes with the files beside it:
/// one expected file per generated source, and Diagnostics.txt for the errors it reports. Set
/// UPDATE_GOLDEN=1 to rewrite the expected files from the generator's current output.
/// </summary>
public sealed class GoldenTests
{
    /// <summary>
    /// The compiler fills in the path of this source file when the argument is omitted, so the
    /// folder is found in the source tree and not beside the built assembly.
    /// </summary>
    static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden");

    /// <summary>
    /// One case per subfolder, in name order: a new folder holding an Input.cs becomes a new case
    /// without any change here.
    /// </summary>
    public static TheoryData<string> Cases => new(Directory.GetDirectories(GoldenFolder()).Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Cases))]
    public void GeneratedSourcesMatchTheGoldenFiles(string name)
    {
        string folder = Path.Combine(GoldenFolder(), name);
        var (output, generated, diagnostics) = Run(File.ReadAllText(Path.Combine(folder, "Input.cs")));

        var actual = generated.ToDictionary(g => g.HintName, g => Normalize(g.SourceText.ToString()));
        // Roslyn counts lines from zero, so 1 is added: a diagnostic on the first line prints as
        // 1.
        string diagnosticText = string.Concat(diagnostics.Select(d => $"{d.Id} {d.Location.GetLineSpan().StartLinePosition.Line + 1}: {d.GetMessage()}\n"));
        // Must come before the expected files are read, so that an updating run compares with what
        // it has just written.
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1") Update(folder, actual, diagnosticText);

        var expectedFiles = Directory.GetFiles(folder, "*.g.cs").ToDictionary(f => Path.GetFileName(f), f => Normalize(File.ReadAllText(f)));
        // Comparing the names first reports a missing or extra file by name, and guarantees that
        // the lookup by hint below finds its key.
        Assert.Equal(expectedFiles.Keys.Order(), actual.Keys.Order());
        foreach (var (hint, text) in expectedFiles) Assert.Equal(text, actual[hint]);
        string diagnosticsFile = Path.Combine(folder, "Diagnostics.txt");
        // A missing Diagnostics.txt means that no diagnostics are expected.
        Assert.Equal(File.Exists(diagnosticsFile) ? Normalize(File.ReadAllText(diagnosticsFile)) : "", diagnosticText);

        // Input that the generator rejects need not compile; otherwise input and generated code
        // together must compile without errors.
        if (diagnostics.Length == 0)
        {
            var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
    }

    [Fact]
    public void AnUnchangedEditReusesTheModels()
    {
        var generator = new DataComponentGenerator().AsSourceGenerator();
        // Step tracking has to be switched on here, or the run result holds no tracked steps to
        // inspect.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([generator], driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        var compilation = Compile(File.ReadAllText(Path.Combine(GoldenFolder(), "FieldKinds", "Input.cs")));
        // The first run fills the cache. Drivers are immutable, so the returned one must be kept
        // for the second run to reuse it.
        driver = driver.RunGenerators(compilation);
        driver = driver.RunGenerators(compilation.AddSyntaxTrees(CSharpSyntaxTree.ParseText("namespace Other { class Unrelated { } }", s_parse)));
        var outputs = driver.GetRunResult().Results[0].TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs);
        Assert.All(outputs, o => Assert.True(o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, o.Reason.ToString()));
    }

    /// <summary>
    /// Shared by every tree parsed here, because a compilation refuses trees with differing
    /// language versions.
    /// </summary>
    static readonly CSharpParseOptions s_parse = new(LanguageVersion.Latest);

    static (Compilation Output, ImmutableArray<GeneratedSourceResult> Generated, ImmutableArray<Diagnostic> Diagnostics) Run(string source)
    {
        var compilation = Compile(source);
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new DataComponentGenerator());
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var result = driver.GetRunResult().Results.Single();
        return (output, result.GeneratedSources, diagnostics);
    }

    static CSharpCompilation Compile(string source)
    {
        // The runtime lists its platform assemblies as one string joined by the path separator.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.Component).Assembly.Location));
        return CSharpCompilation.Create("Golden", [CSharpSyntaxTree.ParseText(source, s_parse, path: "Input.cs")], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
    }

    static void Update(string folder, Dictionary<string, string> generated, string diagnostics)
    {
        // Deleting first removes files for sources that the generator no longer emits.
        foreach (var old in Directory.GetFiles(folder, "*.g.cs")) File.Delete(old);
        foreach (var (hint, text) in generated) File.WriteAllText(Path.Combine(folder, hint), text);
        string file = Path.Combine(folder, "Diagnostics.txt");
        if (diagnostics.Length > 0) File.WriteAllText(file, diagnostics);
        else File.Delete(file);
    }

    /// <summary>
    /// Keeps line endings and a leading byte order mark from counting as differences.
    /// </summary>
    static string Normalize(string text) => text.Replace("\r\n", "\n").TrimStart('\uFEFF');
}
