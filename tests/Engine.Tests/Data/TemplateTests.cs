/*
 * Registers templates from JSON text, from code and from a folder, then checks what Templates and
 * SceneData make of them. Templates.Load builds a dormant prototype and keeps it,
 * Templates.Instantiate makes live copies of it, and scene data can place copies through a
 * "template" key. The registry is static, so Dispose empties it after each test.
 */
namespace Engine.Tests;

public sealed class TemplateTests : EngineTest
{
    /// <summary>
    /// The owner field refers to id 1, the goblin itself, which lets tests see whether a copy
    /// points to itself or still to the prototype. The Linked component records each awakening in
    /// Linked.Awoken.
    /// </summary>
    const string Goblin = """
        { "objects": [ { "name": "goblin", "id": 1, "components": [
            { "type": "Engine.Tests.Turret", "fields": { "ammo": 3, "owner": { "ref": 1 } } },
            { "type": "Engine.Tests.Linked" } ] } ] }
        """;

    public override void Dispose()
    {
        // Names are removed while the loop walks Templates.Names, so that property must tolerate
        // removal during enumeration.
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
        // The prototype already has its Linked component, yet nothing awoke, and the search by
        // name below does not see it either.
        Assert.Empty(Linked.Awoken);
        Assert.Null(SceneObject.Find("goblin"));

        var one = Templates.Instantiate("enemies/goblin")!;
        var two = Templates.Instantiate("enemies/goblin")!;
        Assert.True(one.ActiveInHierarchy);
        // Two copies with one Linked each give 2; the prototype adds nothing.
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
        // One of the two files counts. The name is the path below the folder without its
        // extension, so enemies/goblin.json becomes "enemies/goblin", while the unreadable file is
        // logged and does not stop the rest.
        Assert.Equal(1, Templates.RegisterFolder(folder));
        Assert.True(Templates.Contains("enemies/goblin"));
        Assert.Contains(Errors, e => e.StartsWith("Templates: " + Path.Combine(folder, "broken.json"), StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownOrBrokenTemplatesLogAndGiveNull()
    {
        Assert.Null(Templates.Instantiate("nothing"));
        Assert.Contains("Templates: no template is named 'nothing'", Errors);

        // This text is valid JSON, so registering succeeds; the wrong value for ammo is found when
        // Load builds the prototype, which logs and returns null. The lone "{" below is not JSON
        // at all, so RegisterData itself throws.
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
        // The variable still holds a reference, but an engine object converts to false once
        // destroyed, so this shows that registering again destroyed the old prototype.
        Assert.False(first);
        Assert.Equal("second", Templates.Load("thing")!.Tag);
    }

    [Fact]
    public void SceneFilesPlaceTemplateCopiesWithOverrides()
    {
        Linked.Awoken.Clear();
        Templates.RegisterData("goblin", Goblin);
        var roots = SceneData.Load("""
            { "objects": [
                { "template": "goblin", "id": 5, "position": [1, 0, 0] },
                { "template": "goblin", "name": "boss", "tag": "Boss",
                  "components": [ { "type": "Engine.Tests.Linked", "fields": { "other": { "ref": 5 } } } ],
                  "children": [ { "template": "goblin", "name": "pet" } ] }
            ] }
            """, "camp.json");
        Assert.Equal(["goblin", "boss"], roots.Select(r => r.Name));
        ObjectModelTests.AssertNear(new System.Numerics.Vector3(1, 0, 0), roots[0].Transform.Position);
        var boss = roots[1];
        Assert.Equal("Boss", boss.Tag);
        // Id 1 inside the template belongs to the copy being made, so it does not clash between
        // the three goblins and leads each owner to its own object.
        Assert.Same(boss, boss.GetComponent<Turret>()!.owner);
        var links = boss.GetComponents<Linked>();
        // Components listed beside "template" are added to the template's own: index 0 came with
        // the goblin and index 1 from the scene entry. Its reference names object 5, and the link
        // resolves to the Linked on that object.
        Assert.Equal(2, links.Length);
        Assert.Same(roots[0].GetComponent<Linked>(), links[1].other);
        Assert.Same(boss.Transform.Find("pet")!.SceneObject, boss.Transform.GetChild(0).SceneObject.GetComponent<Turret>()!.owner);
        // The first goblin has one Linked, the boss two and the pet one, which makes 4.
        Assert.Equal(4, Linked.Awoken.Count);
    }

    [Fact]
    public void TemplatesCarryColoursAndPersistentListenersToEachCopy()
    {
        Templates.RegisterData("ui/button", """
            { "objects": [ { "name": "button", "id": 1, "children": [ { "name": "label", "id": 2 } ], "components": [ { "type": "Tests.Signal",
                "fields": { "tint": "#3080FF", "listeners": [ { "target": { "ref": 2 }, "method": "Blink", "argument": { "number": 2 } } ] } } ] } ] }
            """);
        var one = Templates.Instantiate("ui/button")!;
        var two = Templates.Instantiate("ui/button")!;
        var (s1, s2) = (one.GetComponent<Signal>()!, two.GetComponent<Signal>()!);
        Assert.Equal(Color.FromBytes(0x30, 0x80, 0xFF), s2.tint);
        // The target was id 2 inside the template, and each copy must call its own label, not the
        // prototype's.
        Assert.Same(one.Transform.Find("label")!.SceneObject, s1.listeners![0].target);
        Assert.Same(two.Transform.Find("label")!.SceneObject, s2.listeners![0].target);
        // Changing 2 to 5 in one copy leaves the other at 2, so the nested argument object is
        // duplicated and not shared.
        s1.listeners[0].argument!.number = 5;
        Assert.Equal(2, s2.listeners[0].argument!.number);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "template": "missing" } ] }""", "camp.json: object '#0': no template is named 'missing'")]
    [InlineData("""{ "objects": [ { "name": "loop", "template": "loop" } ] }""", "template 'loop' includes itself")]
    public void TemplateEntriesThatCannotBeBuiltAreErrors(string json, string expected)
    {
        // Registering a template that names itself is accepted; the loop is noticed when it is
        // built. In the other row the entry has no name, so the message uses its position, '#0'.
        Templates.RegisterData("loop", """{ "objects": [ { "template": "loop" } ] }""");
        var e = Assert.Throws<DataFormatException>(() => SceneData.Load(json, "camp.json"));
        Assert.Contains(expected, e.Message);
        Assert.Equal(0, World.Scenes.ActiveScene.RootCount);
    }
}
