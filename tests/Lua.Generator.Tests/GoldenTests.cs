/*
 * Feeds C# source text to BindingGenerator in memory and checks the result as text, as a
 * compilation and as running code. Compile builds the compilation, and Run passes it through the
 * generator and returns it with the generated sources added. The two theories take their cases
 * from the folders under Golden, so a new folder joins both and needs an Input.cs, a Script.lua
 * and its expected files. The facts use short inline sources, or an existing case, for single
 * rules of the generator.
 */
using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Engine.Lua.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lua.Generator.Tests;

/// <summary>
/// Runs the binding generator over each Golden/&lt;case&gt;/Input.cs and compares what it writes with the
/// files beside it, one per generated source; the generated code must also compile, and it must work:
/// the compiled case registers its bindings into a LuaJIT machine that runs the case's Script.lua (which
/// asserts what its calls give). Set UPDATE_GOLDEN=1 to rewrite the expected files from the generator's
/// current output.
/// </summary>
public sealed class GoldenTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so golden files are read and rewritten
    /// in the source tree, not in the build output. Callers must leave the argument out.
    /// </summary>
    static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden");

    public static TheoryData<string> Cases => new(Directory.GetDirectories(GoldenFolder()).Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Cases))]
    public void GeneratedBindingsMatchTheGoldenFiles(string name)
    {
        string folder = Path.Combine(GoldenFolder(), name);
        var (output, generated) = Run(File.ReadAllText(Path.Combine(folder, "Input.cs")));

        var actual = generated.ToDictionary(g => g.HintName, g => Normalize(g.SourceText.ToString()));
        // Runs before the expected files are read, so in update mode the comparison sees the files
        // just written. The compile check at the end still judges the new output.
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1") Update(folder, actual);

        var expected = Directory.GetFiles(folder, "*.g.cs").ToDictionary(f => Path.GetFileName(f), f => Normalize(File.ReadAllText(f)));
        // Comparing the names first reports a missing or extra file as such, and guarantees that
        // the lookup by hint in the loop finds an entry.
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (hint, text) in expected) Assert.Equal(text, actual[hint]);

        AssertCompilesCleanly(output);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void GeneratedBindingsRunTheCaseScriptOnLuaJit(string name)
    {
        string folder = Path.Combine(GoldenFolder(), name);
        var (output, _) = Run(File.ReadAllText(Path.Combine(folder, "Input.cs")));
        using var image = new MemoryStream();
        var emitted = output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        // Emit leaves the stream at its end; without the rewind the loader would find no bytes to
        // read.
        image.Position = 0;
        // Every case compiles to an assembly of the same name: each loads into a context of its own.
        var assembly = new AssemblyLoadContext("golden " + name).LoadFromStream(image);
        var bindAll = assembly.GetType("Golden.Case.LuaBindings", throwOnError: true)!.GetMethod("BindAll")!;

        // Scripts that make and destroy engine objects need a world to make them in.
        string data = Path.Combine(Path.GetTempPath(), "golden-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposal runs in reverse order, so the Lua state closes while the world still
            // exists. The data folder is deleted in the finally block, after both are gone.
            using var world = new Engine.World(new Engine.EngineOptions { PersistentDataPath = data });
            using var lua = new Engine.Lua.LuaState();
            bindAll.Invoke(null, [lua]);
            lua.DoString(File.ReadAllText(Path.Combine(folder, "Script.lua")), $"Golden/{name}/Script.lua");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void AFrameworkTypeWithObsoleteMembersBindsWithoutWarnings()
    {
        // Encoding has an obsolete UTF7 property beside the ordinary UTF8 one. The binding must
        // leave out UTF7, mention the omission in its text, and still compile without a warning.
        var (output, generated) = Run("""
            using Engine.Lua;
            [assembly: ScriptExport(typeof(System.Text.Encoding), "text")]
            """);
        string binding = generated.Single(g => g.HintName == "System_Text_Encoding_Binding.g.cs").SourceText.ToString();
        Assert.Contains("c.StaticProperty(\"UTF8\"", binding);
        Assert.DoesNotContain("c.StaticProperty(\"UTF7\"", binding);
        Assert.Contains("Encoding.UTF7 (obsolete or experimental)", binding);
        AssertCompilesCleanly(output);
    }

    [Fact]
    public void TheEngineTypesAHostExportsBindAndCompile()
    {
        var (output, generated) = Run("""
            using Engine;
            using Engine.Lua;
            [assembly: ScriptExport(typeof(EngineObject))]
            [assembly: ScriptExport(typeof(SceneObject))]
            [assembly: ScriptExport(typeof(Component))]
            [assembly: ScriptExport(typeof(Behaviour))]
            [assembly: ScriptExport(typeof(Transform))]
            [assembly: ScriptExport(typeof(Time))]
            [assembly: ScriptExport(typeof(Scene))]
            [assembly: ScriptExport(typeof(SceneManager))]
            [assembly: ScriptExport(typeof(App))]
            [assembly: ScriptExport(typeof(MathEx))]
            """);
        // Ten exported types give one source each, and LuaBindings.g.cs makes eleven. Adding an
        // export above changes this number.
        Assert.Equal(11, generated.Length);
        AssertCompilesCleanly(output);
        string bindAll = generated.Single(g => g.HintName == "LuaBindings.g.cs").SourceText.ToString();
        // BindAll must name EngineObject before Component, and Component before Transform.
        Assert.True(bindAll.IndexOf("Engine_EngineObject_Binding", StringComparison.Ordinal) < bindAll.IndexOf("Engine_Component_Binding", StringComparison.Ordinal));
        Assert.True(bindAll.IndexOf("Engine_Component_Binding", StringComparison.Ordinal) < bindAll.IndexOf("Engine_Transform_Binding", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnrelatedEditReusesTheBindings()
    {
        // Step tracking must be switched on here, or the result has no TrackedSteps to inspect.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new BindingGenerator().AsSourceGenerator()], parseOptions: s_parse,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        var compilation = Compile(File.ReadAllText(Path.Combine(GoldenFolder(), "Modules", "Input.cs")));
        driver = driver.RunGenerators(compilation);
        // Drivers are immutable and the cache lives in the returned one, so the second run must
        // start from the driver of the first. Only an unrelated syntax tree is added, which should
        // leave the bindings untouched.
        driver = driver.RunGenerators(compilation.AddSyntaxTrees(CSharpSyntaxTree.ParseText("namespace Other { class Unrelated { } }", s_parse)));
        var steps = driver.GetRunResult().Results[0].TrackedSteps["Bindings"];
        // Assert.All passes on an empty sequence, so this line makes sure that there are outputs
        // to judge.
        Assert.NotEmpty(steps.SelectMany(s => s.Outputs));
        Assert.All(steps.SelectMany(s => s.Outputs), o => Assert.True(o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, o.Reason.ToString()));
    }

    [Fact]
    public void AnAssemblyWithoutScriptFacingTypesGetsNothing()
    {
        var (_, generated) = Run("namespace Plain { public class Thing { public int X; } }");
        Assert.Empty(generated);
    }

    /// <summary>No error anywhere, and no warning in generated code (projects build with warnings as errors).</summary>
    static void AssertCompilesCleanly(Compilation output)
    {
        // Warnings in a case's own Input.cs are let through, since some cases use obsolete types
        // on purpose.
        var problems = output.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error
                        || (d.Severity == DiagnosticSeverity.Warning && d.Location.SourceTree?.FilePath.EndsWith(".g.cs", StringComparison.Ordinal) == true))
            .ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Shared by the sources and the generator driver, because Roslyn refuses a compilation whose
    /// syntax trees differ in language version.
    /// </summary>
    static readonly CSharpParseOptions s_parse = new(LanguageVersion.Latest, preprocessorSymbols: ["DEBUG"]);

    static CSharpCompilation Compile(string source)
    {
        // Takes the assemblies that the running test process was started with as references, then
        // adds the engine and Lua assemblies by their loaded location.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.Component).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.Lua.LuaState).Assembly.Location));
        // The assembly name matters: the script test looks up Golden.Case.LuaBindings. Unsafe code
        // is allowed because one case declares a pointer parameter.
        return CSharpCompilation.Create("Golden.Case", [CSharpSyntaxTree.ParseText(source, s_parse, path: "Input.cs")], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
    }

    /// <summary>
    /// The returned compilation holds the input and the generated trees together, ready for
    /// diagnostics or Emit. Single holds because exactly one generator is given to the driver.
    /// </summary>
    static (Compilation Output, ImmutableArray<GeneratedSourceResult> Generated) Run(string source)
    {
        var compilation = Compile(source);
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new BindingGenerator().AsSourceGenerator()], parseOptions: s_parse);
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        return (output, driver.GetRunResult().Results.Single().GeneratedSources);
    }

    /// <summary>
    /// Old files are deleted first, so a source that the generator no longer writes does not stay
    /// behind and fail the comparison of names.
    /// </summary>
    static void Update(string folder, Dictionary<string, string> generated)
    {
        foreach (var old in Directory.GetFiles(folder, "*.g.cs")) File.Delete(old);
        foreach (var (hint, text) in generated) File.WriteAllText(Path.Combine(folder, hint), text);
    }

    /// <summary>
    /// Removes differences that come from checkout or editor settings: Windows line endings and a
    /// leading byte order mark.
    /// </summary>
    static string Normalize(string text) => text.Replace("\r\n", "\n").TrimStart('\uFEFF');
}
