/*
 * Sends small object trees or hand-written JSON through SceneData.Save and SceneData.Load, then
 * compares the loaded tree, the error text or the scene state with what is expected. BuildSample
 * supplies the tree for the full round trip, while the other tests make their own objects or JSON.
 * Direct loads report bad data by throwing DataFormatException; a scene loaded while frames run
 * reports it through the captured Errors list. One test stands apart and compares component traits
 * from two sources. Linked.Awoken and BuiltinResources are static, so the tests that rely on them
 * clear or unregister entries themselves.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class SceneDataTests : EngineTest
{
    /// <summary>root (Turret) with children "arm" (ArmoredTurret) and "hidden" (inactive, disabled Turret).</summary>
    static SceneObject BuildSample(Transform outside)
    {
        var root = new SceneObject("root") { Tag = "Enemy", Layer = 4 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalScale = new Vector3(2, 2, 2);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);

        var t = root.AddComponent<Turret>();
        var a = arm.AddComponent<ArmoredTurret>();
        var h = hidden.AddComponent<Turret>();
        h.Enabled = false;
        // These values strain the number handling: 1L << 40 is 1,099,511,627,776, far past 32
        // bits, -3 needs its sign, and 200 fits a byte but not a signed byte.
        t.range = 12.5f; t.ammo = -3; t.serial = 1L << 40; t.precise = Math.PI; t.level = 200;
        // The label mixes quotes, which JSON must escape, with a character outside ASCII.
        t.label = "gate \"north\" ✓"; t.armed = true; t.mood = Mood.Angry;
        t.size = new Vector2(1, 2); t.aim = new Vector3(0, 1, 0); t.tint = new Vector4(.1f, .2f, .3f, 1);
        t.turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        // The three references have different kinds: a Transform, a component and an object, the
        // last being the one t sits on. With a.partner = t below, t and a point at each other, so
        // a loader must create both components before it can finish linking either.
        t.barrel = arm.Transform; t.partner = a; t.owner = root;
        // One target inside the saved tree, one plain null and one target outside the tree. The
        // last cannot be saved, so it causes a warning and comes back as null.
        t.pattern = [3, 1, 4]; t.waypoints = [hidden.Transform, null, outside];
        t.names = ["a", null!, "c"]; t.moods = [Mood.Calm, Mood.Angry]; t.targets = [arm, root];
        // JSON has no number literal for NaN, so precise ends up holding a value that needs
        // special treatment on the way out and in.
        t.Charge = 9; t.SetHidden(77); t.precise = double.NaN;
        a.plates = 6; a.partner = t; a.pattern = null;
        return root;
    }

    [Fact]
    public void SavedObjectsLoadBackWithEveryFieldAndReference()
    {
        var outside = new SceneObject("outside").Transform;
        var original = BuildSample(outside);
        string json = SceneData.Save([original], "sample.json");
        // The 'outside' object is alive but is not under the saved root. Save still succeeds and
        // names the field and the target in a warning instead of throwing.
        Assert.Contains(Logged, m => m.Type == LogType.Warning && m.Text.Contains("field 'waypoints' refers to 'outside'", StringComparison.Ordinal));
        // With the source tree destroyed, the JSON text alone carries the data, and the reference
        // checks below can be met by newly built objects only.
        EngineObject.DestroyImmediate(original);

        var root = Assert.Single(SceneData.Load(json, "sample.json"));
        Assert.Equal(("root", "Enemy", 4), (root.Name, root.Tag, root.Layer));
        ObjectModelTests.AssertNear(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        ObjectModelTests.AssertNear(new Vector3(0, 45, 0), root.Transform.LocalEulerAngles);
        var arm = root.Transform.Find("arm")!.SceneObject;
        var hidden = root.Transform.Find("hidden")!.SceneObject;
        Assert.Equal(new Vector3(2, 2, 2), arm.Transform.LocalScale);
        Assert.False(hidden.ActiveSelf);

        var t = root.GetComponent<Turret>()!;
        var a = arm.GetComponent<ArmoredTurret>()!;
        Assert.False(hidden.GetComponent<Turret>()!.Enabled);
        Assert.Equal((12.5f, -3, 1L << 40, (byte)200, "gate \"north\" ✓", true, Mood.Angry), (t.range, t.ammo, t.serial, t.level, t.label, t.armed, t.mood));
        Assert.True(double.IsNaN(t.precise));
        Assert.Equal((new Vector2(1, 2), new Vector3(0, 1, 0), new Vector4(.1f, .2f, .3f, 1)), (t.size, t.aim, t.tint));
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 leaves room for about 1.6 degrees of rounding. A sign-flipped quaternion would
        // fail here although it describes the same rotation.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), t.turn) > 0.9999f);
        Assert.Same(arm.Transform, t.barrel);
        Assert.Same(a, t.partner);
        Assert.Same(root, t.owner);
        Assert.Same(t, a.partner);
        Assert.Equal([3, 1, 4], t.pattern!);
        // The list keeps its length of three: the reference to 'outside' leaves a null in its
        // slot, so the later indices of such a list do not shift.
        Assert.Equal([hidden.Transform, null, null], t.waypoints!);
        // string.Join writes a null as nothing, which would look the same as an empty string, so
        // nulls are first turned into a visible mark.
        Assert.Equal("a|<null>|c", string.Join("|", t.names!.Select(n => n ?? "<null>")));
        Assert.Equal([Mood.Calm, Mood.Angry], t.moods!);
        Assert.Equal([arm, root], t.targets!);
        Assert.Equal((9, 77, 6), (t.Charge, t.Hidden, a.plates));
        // A null list has to come back as null and not as an empty list.
        Assert.Null(a.pattern);

        // Saving the loaded tree must give the same text again, so the lost 'outside' reference
        // has to be written just like an ordinary null. The "Untitled" text is cut from both
        // sides, so its presence on one side alone makes no difference.
        Assert.Equal(json.Replace("\"Untitled\"", ""), SceneData.Save([root], "sample.json").Replace("\"Untitled\"", ""));
    }

    [Fact]
    public void ObjectsAwakeOnlyOnceTheWholeFileIsBuiltAndLinked()
    {
        // Awoken is static and may hold entries from an earlier test, which would break the exact
        // list comparison below.
        Linked.Awoken.Clear();
        const string Json = """
            { "objects": [
                { "name": "first", "components": [ { "type": "Engine.Tests.Linked", "fields": { "other": { "ref": 2 } } } ] },
                { "name": "second", "components": [ { "type": "Engine.Tests.Linked", "id": 2, "fields": { "other": { "ref": 1 } } } ],
                  "id": 1, "active": true }
            ] }
            """;
        // Both references are awkward on purpose of order: 'first' points to component id 2, which
        // is created later, and 'second' points to id 1, its own object, whose "id" key comes
        // after the components that use it.
        var roots = SceneData.Load(Json, "linked.json");
        Assert.Equal(["first", "second"], roots.Select(r => r.Name));
        // The part after the colon is the name reached through the link. "first:second" is
        // possible only if 'first' awoke after 'second' existed and the reference was set.
        Assert.Equal(["first:second", "second:second"], Linked.Awoken);
    }

    /// <summary>
    /// Each row pairs a broken text with a piece of the message it must cause. Nested objects are
    /// named by path, as in 'root/arm', and list elements by zero-based index: in [1, 2.5] the
    /// first element is a valid integer, so the error names 'pattern[1]'. In the 'partner' row id 2
    /// does exist, but 'arm' carries no Turret, so the message differs from the one for the unknown
    /// id 9.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "root" ] }""", "bad.json: line 1: malformed JSON")]
    [InlineData("""{ "things": [] }""", "bad.json: unknown key 'things' (expected \"objects\")")]
    [InlineData("""{ "objects": [ { "name": "root", "colour": "red" } ] }""", "bad.json: object 'root': unknown key 'colour'")]
    [InlineData("""{ "objects": [ { "name": "root", "components": [ { "type": "Tests.Nope" } ] } ] }""", "bad.json: object 'root': unknown component type 'Tests.Nope'")]
    [InlineData("""{ "objects": [ { "name": "root", "children": [ { "name": "arm", "components": [ { "type": "Engine.Tests.Turret", "fields": { "rang": 3 } } ] } ] } ] }""",
        "bad.json: object 'root/arm', component 'Engine.Tests.Turret', field 'rang': Engine.Tests.Turret has no such field")]
    [InlineData("""{ "objects": [ { "name": "root", "components": [ { "type": "Engine.Tests.Turret", "fields": { "range": "far" } } ] } ] }""",
        "bad.json: object 'root', component 'Engine.Tests.Turret', field 'range': expected a number, found \"far\"")]
    [InlineData("""{ "objects": [ { "name": "root", "components": [ { "type": "Engine.Tests.Turret", "fields": { "mood": "Sleepy" } } ] } ] }""",
        "field 'mood': expected one of Calm, Angry, found \"Sleepy\"")]
    [InlineData("""{ "objects": [ { "name": "root", "components": [ { "type": "Engine.Tests.Turret", "fields": { "pattern": [1, 2.5] } } ] } ] }""",
        "field 'pattern[1]': expected a 32-bit integer, found 2.5")]
    [InlineData("""{ "objects": [ { "name": "root", "components": [ { "type": "Engine.Tests.Turret", "fields": { "aim": [1, 2] } } ] } ] }""",
        "field 'aim': expected a list of 3 numbers, found [1, 2]")]
    [InlineData("""{ "objects": [ { "name": "root", "components": [ { "type": "Engine.Tests.Turret", "fields": { "barrel": { "ref": 9 } } } ] } ] }""",
        "bad.json: object 'root', component 'Engine.Tests.Turret', field 'barrel': no object or component has id 9")]
    [InlineData("""{ "objects": [ { "name": "root", "components": [ { "type": "Engine.Tests.Turret", "fields": { "partner": { "ref": 2 } } } ], "children": [ { "name": "arm", "id": 2 } ] } ] }""",
        "field 'partner': id 2 (object 'arm') is not a Turret")]
    [InlineData("""{ "objects": [ { "name": "root", "id": 1, "children": [ { "name": "arm", "id": 1 } ] } ] }""", "bad.json: object 'root/arm': id 1 is used twice")]
    [InlineData("""{ "objects": [ { "name": "root", "components": [ { "type": "Engine.Tests.Turret", "fields": { "barrel": 3 } } ] } ] }""",
        "field 'barrel': expected a reference {\"ref\": id} or null, found 3")]
    [InlineData("""{ "objects": [ { "name": "root", "layer": "Lava" } ] }""", "bad.json: object 'root': \"layer\" must be a layer number from 0 to 31 or a layer name")]
    public void MalformedOrUnknownDataNamesTheFileObjectAndFieldAndLeavesNothingBehind(string json, string expected)
    {
        Linked.Awoken.Clear();
        // The count is taken before the load so that the comparison after the exception shows
        // whether half-built roots were removed. Many rows fail on a component or field, when
        // 'root' may already have been created.
        int roots = World.Scenes.ActiveScene.RootCount;
        var e = Assert.Throws<DataFormatException>(() => SceneData.Load(json, "bad.json"));
        Assert.Contains(expected, e.Message);
        Assert.Equal(roots, World.Scenes.ActiveScene.RootCount);
        Assert.Null(SceneObject.Find("root"));
    }

    [Fact]
    public void TextAssetFieldsNameBuiltinResourcesAndSaveBackByName()
    {
        var intro = new Engine.Assets.TextAsset("lore/intro", "Once upon a time");
        Engine.Assets.BuiltinResources.Register(intro);
        // The registry is reached statically, not through the test's World, so the finally block
        // removes the entry even when an assertion throws.
        try
        {
            const string Json = """
                { "objects": [ { "name": "shelf", "components": [ { "type": "Tests.Scroll",
                  "fields": { "note": { "asset": "lore/intro" }, "pages": [ null, { "asset": "lore/intro" } ] } } ] } ] }
                """;
            var shelf = Assert.Single(SceneData.Load(Json, "shelf.json"));
            var scroll = shelf.GetComponent<Scroll>()!;
            Assert.Same(intro, scroll.note);
            Assert.Equal([null, intro], scroll.pages!);
            // Instantiate copies the object but shares the asset: the copy's note is the same
            // TextAsset instance.
            Assert.Same(intro, EngineObject.Instantiate(shelf).GetComponent<Scroll>()!.note);

            string saved = SceneData.Save([shelf], "shelf.json");
            using (var doc = System.Text.Json.JsonDocument.Parse(saved))
            {
                var fields = doc.RootElement.GetProperty("objects")[0].GetProperty("components")[0].GetProperty("fields");
                Assert.Equal("lore/intro", fields.GetProperty("note").GetProperty("asset").GetString());
                // Parsing the raw text and writing it again drops the whitespace, so the
                // comparison does not depend on how Save indents.
                Assert.Equal("""[null,{"asset":"lore/intro"}]""", System.Text.Json.Nodes.JsonNode.Parse(fields.GetProperty("pages").GetRawText())!.ToJsonString());
            }
            EngineObject.DestroyImmediate(shelf);
            // The saved text is loaded after the first shelf is gone, which proves that the name
            // alone is enough to find the asset again.
            Assert.Same(intro, Assert.Single(SceneData.Load(saved, "shelf.json")).GetComponent<Scroll>()!.pages![1]);

            // The search text runs on into "pages", so it matches the note entry and leaves the
            // same asset name inside the list untouched.
            var e = Assert.Throws<DataFormatException>(() => SceneData.Load(Json.Replace("lore/intro\" }, \"pages", "lore/missing\" }, \"pages"), "shelf.json"));
            Assert.Contains("object 'shelf', component 'Tests.Scroll', field 'note': no TextAsset asset is named 'lore/missing'", e.Message);
            // This search text ends with the closing bracket, so it hits the last list element.
            // The list becomes [ null, 3 ], and the error therefore names index 1.
            e = Assert.Throws<DataFormatException>(() => SceneData.Load(Json.Replace("{ \"asset\": \"lore/intro\" } ]", "3 ]"), "shelf.json"));
            Assert.Contains("field 'pages[1]': expected a reference {\"ref\": id}, an asset {\"asset\": name} or null, found 3", e.Message);
        }
        finally { Engine.Assets.BuiltinResources.Unregister("lore/intro"); }
    }

    [Fact]
    public void BuildListScenesFillFromDataFiles()
    {
        string file = Path.Combine(DataFolder, "level.json");
        Directory.CreateDirectory(DataFolder);
        // The type name in the data need not equal the class name: "Tests.Armored" yields the
        // ArmoredTurret read below.
        File.WriteAllText(file, """
            { "objects": [ { "name": "spawn", "euler": [0, 90, 0], "components": [ { "type": "Tests.Armored", "fields": { "plates": 2 } } ] } ] }
            """);
        int index = World.Scenes.AddToBuild("level", file);
        // Starting at -2 makes the last assertion fail if SceneLoaded is not raised, since the
        // handler is what puts the real build index here.
        int loadedIndex = -2;
        World.Scenes.SceneLoaded += (scene, _) => loadedIndex = scene.BuildIndex;
        var level = World.Scenes.LoadScene(index);
        // LoadScene has filled the scene by the time it returns, so the object can be looked up
        // without running a frame.
        var spawn = SceneObject.Find("spawn")!;
        Assert.Same(level, spawn.Scene);
        Assert.Equal(2, spawn.GetComponent<ArmoredTurret>()!.plates);
        Assert.Equal(index, loadedIndex);
    }

    [Fact]
    public void ABrokenSceneFileIsLoggedWithItsNameAndTheFrameGoesOn()
    {
        Directory.CreateDirectory(DataFolder);
        string file = Path.Combine(DataFolder, "broken.json");
        File.WriteAllText(file, """{ "objects": [ { "name": "x", "components": [ { "type": "Nope" } ] } ] }""");
        World.Scenes.AddToBuild("broken", file);
        World.Scenes.LoadSceneAsync("broken");
        // The asynchronous load happens while frames run. The bad component type must end up in
        // the error log, since an exception leaving RunFrames would fail the test here.
        Host.RunFrames(2);
        Assert.Contains(Errors, m => m.Contains(file + ": object 'x': unknown component type 'Nope'", StringComparison.Ordinal));
        // The scene becomes active under its name even though its file could not be built.
        Assert.Equal("broken", World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void GeneratedTraitsAgreeWithTheTypesOwnMetadata()
    {
        var mine = new[] { typeof(Turret), typeof(ArmoredTurret), typeof(Linked), typeof(Ticker) };
        foreach (var type in mine)
        {
            var traits = ComponentSerializers.Find(type)!.Traits;
            var read = ComponentTypeInfo.FromMetadata(type);
            Assert.Equal(new ComponentTraits(read.HasUpdate, read.HasLateUpdate, read.HasFixedUpdate, read.ExecutionOrder, read.DisallowMultiple), traits);
        }
        // The loop shows that the two sources agree, not that they are right, so Ticker is also
        // checked against fixed values: Update and FixedUpdate but no LateUpdate, order -2, and no
        // second copy on one object.
        Assert.Equal(new ComponentTraits(true, false, true, -2, true), ComponentSerializers.Find(typeof(Ticker))!.Traits);
    }

    [Fact]
    public void DoNotSaveObjectsAreLeftOutWithTheirChildrenAndReferencesToThemBecomeNull()
    {
        var keep = new SceneObject("keep");
        var helper = new SceneObject("helper") { DontSave = true };
        helper.Transform.SetParent(keep.Transform, false);
        // This object is not marked itself; it has to vanish because its parent is.
        new SceneObject("underHelper").Transform.SetParent(helper.Transform, false);
        new SceneObject("sibling").Transform.SetParent(keep.Transform, false);
        keep.AddComponent<Turret>().barrel = helper.Transform;
        var loose = new SceneObject("loose") { DontSave = true };

        // Two roots go into Save, but 'loose' is marked, so one comes back. The originals stay
        // alive, which is why the checks start from the returned root and not from a search by
        // name.
        var root = Assert.Single(SceneData.Load(SceneData.Save([keep, loose], "dontsave.json"), "dontsave.json"));

        Assert.Equal("keep", root.Name);
        // Assert.Single also shows that 'underHelper' was not moved up to 'keep' when its parent
        // was left out.
        Assert.Equal("sibling", Assert.Single(Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name)));
        Assert.Null(root.GetComponent<Turret>()!.barrel);
    }
}
