/*
 * Follows records, the structs and classes held in a component's fields, through saving, loading,
 * cloning and error reports. BuildPanel makes a panel whose Signal holds records in fields, lists
 * and arrays, some nested in others; the round trip and the first clone test both start from it.
 * The loading tests pass short JSON texts to SceneData.Load and check the values read or the
 * message of the DataFormatException. Relay repeats the clone check for a component without the
 * DataComponent attribute.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class RecordDataTests : EngineTest
{
    /// <summary>"panel" (Signal) with a child "button" (Turret): the signal's records refer to the button, its turret and the panel.</summary>
    static (SceneObject Panel, SceneObject Button) BuildPanel(SceneObject outside)
    {
        var panel = new SceneObject("panel");
        var button = new SceneObject("button");
        button.Transform.SetParent(panel.Transform, false);
        var turret = button.AddComponent<Turret>();
        var s = panel.AddComponent<Signal>();
        s.tint = new Color(1, 0.5f, 0.25f, 0.75f);
        s.area = new Rect(-10, 5, 200, 30.5f);
        s.volume = new Bounds(new Vector3(1, 2, 3), new Vector3(4, 6, 8));
        s.palette = [Color.Red, new Color(2, 0, 0, 1)];
        // The record points down to a child's component and, through its argument, back up to the
        // panel, so references in both directions are covered.
        s.primary = new TestListener { target = turret, method = "Fire", argument = new ListenerArgument { number = 3, colour = Color.Blue, subject = panel } };
        s.fallback = null;
        // The second listener points at an object that is not under the panel: saving must drop
        // the link with a warning, while cloning must keep it. The null at the end of the third
        // one's path must keep its place in the list.
        s.listeners =
        [
            new TestListener { target = button, method = "SetActive" },
            new TestListener { target = outside, method = "Ignored" },
            new TestListener { target = turret, method = "Say", argument = new ListenerArgument { text = "hi", path = [button.Transform, null] } },
        ];
        // The target of the first listener lies three levels down, through zones and onEnter. The
        // second listener has no target, so a null must survive next to a reference that is set.
        s.zones =
        [
            new Zone
            {
                name = "door", area = new Rect(0, 0, 1, 1), volume = new Bounds(Vector3.Zero, Vector3.One), codes = [7, 9],
                onEnter = [new TestListener { target = panel, method = "Open" }, new TestListener { method = "Nothing" }],
            },
        ];
        return (panel, button);
    }

    [Fact]
    public void RecordsColoursRectsAndBoundsSurviveSaveAndLoadWithTheirReferences()
    {
        var outside = new SceneObject("outside");
        var (original, _) = BuildPanel(outside);
        // Only the panel and its child are saved, so the link to outside cannot be written. The
        // warning has to name the list index as well as the field.
        string json = SceneData.Save([original], "panel.json");
        Assert.Contains(Logged, m => m.Type == LogType.Warning && m.Text.Contains("field 'listeners[1].target' refers to 'outside'", StringComparison.Ordinal));
        EngineObject.DestroyImmediate(original);

        var panel = Assert.Single(SceneData.Load(json, "panel.json"));
        var button = panel.Transform.Find("button")!.SceneObject;
        var turret = button.GetComponent<Turret>()!;
        var s = panel.GetComponent<Signal>()!;
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.75f), s.tint);
        Assert.Equal(new Rect(-10, 5, 200, 30.5f), s.area);
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(4, 6, 8)), s.volume);
        Assert.Equal([Color.Red, new Color(2, 0, 0, 1)], s.palette!);

        // The target field is typed EngineObject, so it takes a component here and a SceneObject
        // in listeners[0]; loading must bring back the right one of the two.
        Assert.Same(turret, s.primary.target);
        Assert.Equal("Fire", s.primary.method);
        Assert.Equal((3f, Color.Blue), (s.primary.argument!.number, s.primary.argument.colour));
        Assert.Same(panel, s.primary.argument.subject);
        Assert.Null(s.fallback);

        Assert.Equal(3, s.listeners!.Count);
        Assert.Same(button, s.listeners[0].target);
        Assert.Null(s.listeners[0].argument);
        // Only the link is lost: the listener keeps its place in the list and its method.
        Assert.Null(s.listeners[1].target);
        Assert.Equal("Ignored", s.listeners[1].method);
        Assert.Same(turret, s.listeners[2].target);
        Assert.Equal("hi", s.listeners[2].argument!.text);
        Assert.Equal([button.Transform, null], s.listeners[2].argument!.path!);

        var zone = Assert.Single(s.zones!);
        Assert.Equal(("door", new Rect(0, 0, 1, 1), new Bounds(Vector3.Zero, Vector3.One)), (zone.name, zone.area, zone.volume));
        Assert.Equal([7, 9], zone.codes!);
        Assert.Same(panel, zone.onEnter![0].target);
        Assert.Equal(("Open", "Nothing"), (zone.onEnter[0].method, zone.onEnter[1].method));
        Assert.Null(zone.onEnter[1].target);

        // Saving the loaded panel must repeat the text exactly, which catches values that the
        // checks above do not look at. The dropped link makes no difference, as the first text
        // lacked it already.
        Assert.Equal(json, SceneData.Save([panel], "panel.json"));
    }

    [Fact]
    public void ADerivedRecordInABaseTypedFieldIsWrittenAsTheBaseAndLogged()
    {
        var panel = new SceneObject("panel");
        var s = panel.AddComponent<Signal>();
        // The argument field is typed ListenerArgument, so number, declared by that base, is
        // written, while label, added by the derived class, is lost.
        s.listeners = [new TestListener { method = "Show", argument = new LabelledArgument { number = 4, label = "lost" } }];
        string json = SceneData.Save([panel], "derived.json");
        Assert.Contains(Logged, m => m.Type == LogType.Warning && m.Text.Contains(
            "field 'listeners[0].argument' holds a Engine.Tests.LabelledArgument; written as Engine.Tests.ListenerArgument", StringComparison.Ordinal));
        EngineObject.DestroyImmediate(panel);
        var argument = Assert.Single(SceneData.Load(json, "derived.json")).GetComponent<Signal>()!.listeners![0].argument!;
        // The exact type is compared, since a LabelledArgument would fit the field as well.
        Assert.Equal((typeof(ListenerArgument), 4f), (argument.GetType(), argument.number));
    }

    /// <summary>
    /// Two hex digits make a channel, divided by 255: 80 is 128, so 128 / 255. With eight digits
    /// the last two are alpha, so #FF804000 has alpha 0; where alpha is left out, in either form,
    /// it is 1. Numbers in a list are taken as they stand, so a channel of 4 stays 4.
    /// </summary>
    [Theory]
    [InlineData("\"tint\": \"#FF804000\"", "tint", 1f, 128 / 255f, 64 / 255f, 0f)]
    [InlineData("\"tint\": \"#ff8040\"", "tint", 1f, 128 / 255f, 64 / 255f, 1f)]
    [InlineData("\"tint\": [0.5, 0.25, 0]", "tint", 0.5f, 0.25f, 0f, 1f)]
    [InlineData("\"tint\": [4, 0, 0, 0.5]", "tint", 4f, 0f, 0f, 0.5f)]
    [InlineData("\"palette\": [ \"#00000080\", [1, 1, 1] ]", "palette[0]", 0f, 0f, 0f, 128 / 255f)]
    [InlineData("\"fallback\": { \"colour\": \"#0000FF\" }", "fallback.colour", 0f, 0f, 1f, 1f)]
    public void ColoursReadAsChannelListsOrHexCodes(string field, string which, float r, float g, float b, float a)
    {
        // The two dollar signs make {{field}} the inserted part, so the single braces of the JSON
        // stay plain text.
        var s = Assert.Single(SceneData.Load($$"""{ "objects": [ { "name": "p", "components": [ { "type": "Tests.Signal", "fields": { {{field}} } } ] } ] }""", "c.json"))
            .GetComponent<Signal>()!;
        var colour = which switch { "tint" => s.tint, "palette[0]" => s.palette![0], _ => s.fallback!.colour };
        Assert.Equal(new Color(r, g, b, a), colour);
    }

    [Fact]
    public void BoundsReadFromCentreAndSizeOrFromCornersAndRectsFromNamedSides()
    {
        // The corners (-1, 0, 2) and (3, 4, 4) have their middle at (1, 2, 3) and differ by (4, 4,
        // 2), so they describe the same box as the centre and size in the zone. The named rect
        // leaves out x, which must then read as 0 to equal the listed one.
        const string Json = """
            { "objects": [ { "name": "p", "components": [ { "type": "Tests.Signal", "fields": {
                "volume": { "min": [-1, 0, 2], "max": [3, 4, 4] }, "area": { "width": 100, "height": 20, "y": -5 },
                "zones": [ { "volume": { "center": [1, 2, 3], "size": [4, 4, 2] }, "area": [0, -5, 100, 20] } ] } } ] } ] }
            """;
        var s = Assert.Single(SceneData.Load(Json, "b.json")).GetComponent<Signal>()!;
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(4, 4, 2)), s.volume);
        Assert.Equal(s.volume, s.zones![0].volume);
        Assert.Equal(new Rect(0, -5, 100, 20), s.area);
        Assert.Equal(s.area, s.zones[0].area);
    }

    /// <summary>
    /// Opening of a scene, up to the point where the value of "fields" follows; whoever uses it
    /// adds that object and the closing brackets. It declares only id 1 for the panel and id 2 for
    /// the button, so a reference to any other id cannot be resolved.
    /// </summary>
    const string Head = """{ "objects": [ { "name": "panel", "id": 1, "children": [ { "name": "button", "id": 2 } ], "components": [ { "type": "Tests.Signal", "fields": """;

    /// <summary>
    /// Each row pairs a fields object with text that the error must contain. An empty object is a
    /// valid listener, which is how some rows move the faulty one to index 1 or 2 and so test the
    /// index in the path. A null entry in listeners is an error, as TestListener is a struct and
    /// cannot be null.
    /// </summary>
    [Theory]
    [InlineData("""{ "listeners": [ {}, {}, { "target": { "ref": 9 } } ] }""",
        "bad.json: object 'panel', component 'Tests.Signal', field 'listeners[2].target': no object or component has id 9")]
    [InlineData("""{ "listeners": [ { "methd": "Fire" } ] }""",
        "bad.json: object 'panel', component 'Tests.Signal', field 'listeners[0].methd': Engine.Tests.TestListener has no such field")]
    [InlineData("""{ "primary": { "argument": { "number": "three" } } }""",
        "field 'primary.argument.number': expected a number, found \"three\"")]
    [InlineData("""{ "zones": [ { "onEnter": [ {}, { "argument": { "subject": { "ref": 3 } } } ] } ] }""",
        "field 'zones[0].onEnter[1].argument.subject': no object or component has id 3")]
    [InlineData("""{ "zones": [ { "onEnter": [ { "argument": { "path": [ { "ref": 1 }, { "ref": 7 } ] } } ] } ] }""",
        "field 'zones[0].onEnter[0].argument.path[1]': no object or component has id 7")]
    [InlineData("""{ "listeners": [ null ] }""", "field 'listeners[0]': expected the fields of Engine.Tests.TestListener as an object {\"field\": value, ...}, found null")]
    [InlineData("""{ "zones": [ { "codes": [1, "x"] } ] }""", "field 'zones[0].codes[1]': expected a 32-bit integer, found \"x\"")]
    [InlineData("""{ "tint": "#GG0000" }""", "field 'tint': expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"#GG0000\"")]
    [InlineData("""{ "tint": [1, 0] }""", "field 'tint': expected a colour [r, g, b, a], [r, g, b] or \"#RRGGBBAA\", found [1, 0]")]
    [InlineData("""{ "area": [1, 2, 3] }""", "field 'area': expected a rect [x, y, width, height] or {\"x\", \"y\", \"width\", \"height\"}, found [1, 2, 3]")]
    [InlineData("""{ "area": { "x": 1, "w": 2 } }""", "field 'area.w': a rect has only \"x\", \"y\", \"width\" and \"height\"")]
    [InlineData("""{ "zones": [ { "area": { "height": "tall" } } ] }""", "field 'zones[0].area.height': expected a number, found \"tall\"")]
    [InlineData("""{ "volume": { "center": [0, 0, 0] } }""", "field 'volume': expected a box {\"center\": [x, y, z], \"size\": [x, y, z]}")]
    [InlineData("""{ "volume": { "center": [0, 0, 0], "size": [1, 1] } }""", "field 'volume.size': expected a list of 3 numbers")]
    public void RecordErrorsNameTheFieldPathInsideTheRecord(string fields, string expected)
    {
        // Counted before the load, so that the last assertion can tell whether a failed load left
        // objects in the scene.
        int roots = World.Scenes.ActiveScene.RootCount;
        var e = Assert.Throws<DataFormatException>(() => SceneData.Load(Head + fields + " } ] } ] }", "bad.json"));
        Assert.Contains(expected, e.Message);
        Assert.Equal(roots, World.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void ReferencesInsideStructRecordsResolveThoughTheRecordWasCopiedIntoPlace()
    {
        // TestListener and Zone are structs, so storing one in a field, list or array makes a
        // copy. A reference resolved afterwards has to be written into the stored record; written
        // into an earlier copy, it would leave the targets below null.
        const string Json = Head + """
            { "primary": { "target": { "ref": 2 }, "argument": { "subject": { "ref": 1 } } },
              "listeners": [ { "target": { "ref": 1 } }, { "target": { "ref": 2 }, "method": "Go" } ],
              "zones": [ { "name": "a" }, { "onEnter": [ { "target": { "ref": 2 } } ] } ] } } ] } ] }
            """;
        var panel = Assert.Single(SceneData.Load(Json, "refs.json"));
        var button = panel.Transform.Find("button")!.SceneObject;
        var s = panel.GetComponent<Signal>()!;
        Assert.Same(button, s.primary.target);
        Assert.Same(panel, s.primary.argument!.subject);
        Assert.Equal([panel, button], s.listeners!.Select(l => l.target));
        Assert.Equal("Go", s.listeners![1].method);
        Assert.Equal("a", s.zones![0].name);
        Assert.Same(button, s.zones[1].onEnter![0].target);
    }

    [Fact]
    public void CloneRemapsReferencesInsideRecordsInListsAndCopiesTheRecords()
    {
        var outside = new SceneObject("outside");
        var (panel, button) = BuildPanel(outside);
        var s = panel.GetComponent<Signal>()!;

        var copy = EngineObject.Instantiate(panel);
        var copyButton = copy.Transform.Find("button")!.SceneObject;
        var cs = copy.GetComponent<Signal>()!;
        Assert.Same(copyButton, cs.listeners![0].target);
        // The object lies outside the cloned hierarchy, so the copy goes on pointing at it,
        // whereas saving drops the same link.
        Assert.Same(outside, cs.listeners[1].target);
        Assert.Same(copyButton.GetComponent<Turret>(), cs.listeners[2].target);
        Assert.Equal([copyButton.Transform, null], cs.listeners[2].argument!.path!);
        Assert.Same(copyButton.GetComponent<Turret>(), cs.primary.target);
        Assert.Same(copy, cs.primary.argument!.subject);
        Assert.Same(copy, cs.zones![0].onEnter![0].target);

        // From here the copy is changed at several depths: a text in a class record, an entry of
        // the list inside it, a struct in a list and a number in an array. Anything shared with
        // the source would show in the checks on s.
        cs.listeners[2].argument!.text = "changed";
        cs.listeners[2].argument!.path![1] = copy.Transform;
        cs.zones[0].onEnter![0] = default;
        cs.zones[0].codes![0] = 0;
        // Cleared last, because the lines above still reach their records through this list.
        cs.listeners.Clear();
        Assert.Equal(3, s.listeners!.Count);
        Assert.Equal("hi", s.listeners[2].argument!.text);
        Assert.Null(s.listeners[2].argument!.path![1]);
        Assert.Same(panel, s.zones![0].onEnter![0].target);
        Assert.Equal(7, s.zones[0].codes![0]);
        Assert.Same(button, s.listeners[0].target);
    }

    /// <summary>
    /// Holds records in a list, as a class and as a struct with a list of its own, so that
    /// remapping has to go through each kind of container without the DataComponent attribute.
    /// </summary>
    sealed class Relay : Behaviour
    {
        public List<TestListener> Listeners = new();
        public ListenerArgument? Argument;
        public Zone Zone;
    }

    [Fact]
    public void ComponentsWithoutDataHaveReferencesInsideRecordsRemappedToo()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var relay = root.AddComponent<Relay>();
        // The argument of the second listener is a class inside a struct inside a list, and its
        // reference to child is found only by going through all three.
        relay.Listeners = [new TestListener { target = child }, new TestListener { target = root, argument = new ListenerArgument { subject = child } }];
        relay.Argument = new ListenerArgument { subject = root };
        relay.Zone = new Zone { onEnter = [new TestListener { target = child }] };

        var copy = EngineObject.Instantiate(root).GetComponent<Relay>()!;
        var copyChild = copy.SceneObject.Transform.GetChild(0).SceneObject;
        Assert.Equal([copyChild, copy.SceneObject], copy.Listeners.Select(l => l.target));
        Assert.Same(copyChild, copy.Listeners[1].argument!.subject);
        // The argument is a class, so a copied reference would leave both components with one
        // record, and remapping the copy would then redirect the source.
        Assert.NotSame(relay.Argument, copy.Argument);
        Assert.Same(copy.SceneObject, copy.Argument!.subject);
        Assert.Same(copyChild, copy.Zone.onEnter![0].target);
        // The source must still lead to its own child, both in the class record and in the list
        // inside the struct.
        Assert.Same(child, relay.Listeners[1].argument!.subject);
        Assert.Same(child, relay.Zone.onEnter![0].target);
    }
}
