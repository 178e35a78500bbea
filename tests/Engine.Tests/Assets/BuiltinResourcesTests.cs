/*
 * Tests text lookup in BuiltinResources against a temporary folder. The constructor builds a small
 * file tree and points the process-wide Folder at it, and Dispose puts the old value back before
 * deleting the tree. Because Folder and the registered texts are static, the class belongs to the
 * ProcessWide collection and each test must undo what it registers.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

[Collection(ProcessWide.Name)]
public sealed class BuiltinResourcesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder from before the
    /// constructor replaces it.
    /// </summary>
    readonly string _oldFolder = BuiltinResources.Folder;

    public BuiltinResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Resources", "sub"));
        File.WriteAllText(Path.Combine(_dir, "Resources", "panel.txt"), "key text");
        File.WriteAllText(Path.Combine(_dir, "Resources", "sub", "plain"), "no extension");
        // Sits beside Resources, so "../secret" points at a file that exists and a null result
        // means refusal.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
        BuiltinResources.Folder = Path.Combine(_dir, "Resources");
    }

    public void Dispose()
    {
        BuiltinResources.Folder = _oldFolder;
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData("panel", "key text")]
    [InlineData("sub/plain", "no extension")]
    [InlineData("pan", null)]
    [InlineData("../secret", null)]
    [InlineData("sub/../panel", null)]
    [InlineData("", null)]
    public void FindsResourcesByNameWithoutExtensionInsideTheFolderOnly(string name, string? expected) =>
        Assert.Equal(expected, BuiltinResources.LoadText(name)?.Text);

    [Fact]
    public void RegisteredTextsComeFirst()
    {
        BuiltinResources.Register(new TextAsset("panel", "registered"));
        try { Assert.Equal("registered", BuiltinResources.LoadText("panel")!.Text); }
        finally { BuiltinResources.Unregister("panel"); }
        Assert.Equal("key text", BuiltinResources.LoadText("panel")!.Text);
    }
}
