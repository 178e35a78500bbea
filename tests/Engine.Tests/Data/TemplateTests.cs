namespace Engine.Tests;

public sealed class TemplateTests : EngineTest
{
    const string Goblin = """
        { "objects": [ { "name": "goblin", "id": 1, "components": [
            { "type": "Engine.Tests.Turret", "fields": { "ammo": 3, "owner": { "ref": 1 } } },
            { "type": "Engine.Tests.Linked" } ] } ] }
        """;

    public override void Dispose()
    {
        foreach (var name in Templates.Names) Templates.Unregister(name);
        base.Dispose();
    }

    [Fact]
    public void DataTemplatesLoadByNameAndEachCopyIsIndependent()
    {
        Linked.Awoken.Clear();
        Templates.RegisterData("enemies/goblin", Goblin);
        var prototype = Templates.Load("enemies/goblin")!;
        Assert.Same(prototype, Templates.Load("enemies/goblin"));
        Assert.False(prototype.ActiveInHierarchy);
        Assert.Empty(Linked.Awoken);
        Assert.Null(SceneObject.Find("goblin"));

        var one = Templates.Instantiate("enemies/goblin")!;
        var two = Templates.Instantiate("enemies/goblin")!;
        Assert.True(one.ActiveInHierarchy);
        Assert.Equal(2, Linked.Awoken.Count);
        one.GetComponent<Turret>()!.ammo = 99;
        Assert.Equal(3, two.GetComponent<Turret>()!.ammo);
        Assert.Same(two, two.GetComponent<Turret>()!.owner);
        Assert.Same(World.Scenes.ActiveScene, one.Scene);
    }

    [Fact]
    public void CodeTemplatesAndFoldersRegisterToo()
    {
        Templates.Register("marker", o => o.AddComponent<Turret>().label = "made by code");
        Assert.Equal("made by code", Templates.Instantiate("marker")!.GetComponent<Turret>()!.label);

        string folder = Path.Combine(DataFolder, "Resources");
        Directory.CreateDirectory(Path.Combine(folder, "enemies"));
        File.WriteAllText(Path.Combine(folder, "enemies", "goblin.json"), Goblin);
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{ nope");
        Assert.Equal(1, Templates.RegisterFolder(folder));
        Assert.True(Templates.Contains("enemies/goblin"));
        Assert.Contains(Errors, e => e.StartsWith("Templates: " + Path.Combine(folder, "broken.json"), StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownOrBrokenTemplatesLogAndGiveNull()
    {
        Assert.Null(Templates.Instantiate("nothing"));
        Assert.Contains("Templates: no template is named 'nothing'", Errors);

        Templates.RegisterData("bad", """{ "objects": [ { "name": "b", "components": [ { "type": "Engine.Tests.Turret", "fields": { "ammo": true } } ] } ] }""");
        Assert.Null(Templates.Load("bad"));
        Assert.Contains(Errors, e => e.Contains("bad.json: object 'b', component 'Engine.Tests.Turret', field 'ammo'", StringComparison.Ordinal));
        Assert.Throws<DataFormatException>(() => Templates.RegisterData("worse", "{"));
    }

    [Fact]
    public void ReRegisteringReplacesTheBuiltPrototype()
    {
        Templates.Register("thing", o => o.Tag = "first");
        var first = Templates.Load("thing")!;
        Templates.Register("thing", o => o.Tag = "second");
        Assert.False(first);
        Assert.Equal("second", Templates.Load("thing")!.Tag);
    }
}
