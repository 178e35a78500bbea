/*
 * Checks four small helpers of the shell: bundle manifest lookups, type lookup by name, the
 * singleton base class and the switch for the Proxima inspector. Manifest supplies the dependency
 * data for the first group. The nested Counter and Inspector classes exist only to be created and
 * counted by the code under test.
 */
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class ShellUtilitiesTests : IDisposable
{
    readonly ShellTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The data holds the awkward cases: shared dependencies, a second "ui" entry and a bundle that
    /// depends on itself.
    /// </summary>
    static BundleManifest Manifest() => new()
    {
        bundles =
        [
            new() { name = "ui", dependencies = ["atlas", "font"] },
            new() { name = "atlas", dependencies = ["shaders", "font"] },
            new() { name = "font", dependencies = ["shaders"] },
            new() { name = "shaders" },
            new() { name = "ui", dependencies = ["ignored"] },
            new() { name = "loop", dependencies = ["loop", "ui"] },
        ],
    };

    /// <summary>
    /// The name itself comes first, then each dependency followed at once by its own. For ui that
    /// is atlas, then atlas's shaders and font; ui's own font is already listed and is skipped. The
    /// same check ends the loop bundle's self-reference, and an unknown name returns just itself.
    /// </summary>
    [Theory]
    [InlineData("ui", "ui,atlas,shaders,font")]
    [InlineData("font", "font,shaders")]
    [InlineData("loop", "loop,ui,atlas,shaders,font")]
    [InlineData("unknown", "unknown")]
    public void ManifestDependenciesAreCollectedDepthFirstOnce(string name, string expected) =>
        Assert.Equal(expected, string.Join(',', Manifest().GetDependencies(name)));

    [Fact]
    public void ManifestListsNamesAndDirectDependencies()
    {
        var m = Manifest();
        // The list keeps the duplicate name, while lookups by name use the first entry, so
        // "ignored" does not turn up.
        Assert.Equal(["ui", "atlas", "font", "shaders", "ui", "loop"], m.GetAllAssetBundles());
        Assert.Equal(["atlas", "font"], m.GetDirectDependencies("ui"));
        Assert.Empty(m.GetDirectDependencies("nothing"));
    }

    [Fact]
    public void TypesAreFoundAcrossModulesAndMissesLoggedOnce()
    {
        var r = CustomReflection.Instatnce;
        Assert.Same(r, CustomReflection.Instatnce);
        Assert.Equal(typeof(World), r.GetType("Engine.World"));
        Assert.Equal(typeof(GameSetting), r.GetType("Client.Shell.GameSetting"));
        Assert.Equal(typeof(string), r.GetType("System.String"));
        Assert.Null(r.GetType("No.Such.Type"));
        Assert.Null(r.GetType("No.Such.Type"));
        // Two failed lookups of one name leave a single error line.
        Assert.Equal("GetType cannot findType:No.Such.Type", Assert.Single(_w.Lines(LogType.Error)));
        Assert.True(r.LoadAssembly("System.Text.Json"));
        Assert.False(r.LoadAssembly("No.Such.Assembly"));
    }

    sealed class Counter : Singleton<Counter>
    {
        public static int Made;
        /// <summary>
        /// The increment is atomic because, if the base class failed, several threads could
        /// construct at once and the count must still be right.
        /// </summary>
        public Counter() => Interlocked.Increment(ref Made);
    }

    [Fact]
    public void SingletonIsMadeOnceUnderContention()
    {
        var seen = new Counter[16];
        Parallel.For(0, seen.Length, i => seen[i] = Counter.Instance);
        Assert.All(seen, c => Assert.Same(Counter.Instance, c));
        Assert.Equal(1, Counter.Made);
    }

    sealed class Inspector : Behaviour { }

    [Fact]
    public void ProximaSwitchMakesTheInspectorOnceAndTogglesIt()
    {
        // ShowProxima builds its object from this template. The registration is static, so it is
        // removed in the finally block even when an assertion fails.
        Templates.Register(CommonTools.ProximaName, o => o.AddComponent<Inspector>());
        try
        {
            // The first call creates the inspector and leaves it enabled even though false is
            // passed; only later calls apply the argument.
            CommonTools.ShowProxima(false);
            var made = SceneObject.Find(CommonTools.ProximaName)!;
            Assert.Equal("Proxima", made.Name);
            Assert.True(made.GetComponent<Inspector>()!.Enabled);

            CommonTools.ShowProxima(false);
            Assert.False(made.GetComponent<Inspector>()!.Enabled);
            CommonTools.ShowProxima(true);
            Assert.True(made.GetComponent<Inspector>()!.Enabled);
            // Inactive objects are included so that a hidden second inspector would be noticed.
            Assert.Single(SceneObject.FindAll<Inspector>(includeInactive: true));
        }
        finally { Templates.Unregister(CommonTools.ProximaName); }
    }
}
