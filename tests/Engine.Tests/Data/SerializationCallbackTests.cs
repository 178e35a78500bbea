/*
 * Saves and reloads a component whose dictionary travels as two lists, names and scores, and
 * checks that the dictionary is rebuilt from them after loading, whichever list comes first.
 */
namespace Engine.Tests;

public sealed class SerializationCallbackTests : EngineTest
{
    [Fact]
    public void The_map_is_written_through_the_before_save_call_and_rebuilt_once_after_every_field_was_read()
    {
        var o = new SceneObject("team");
        var roster = o.AddComponent<Roster>();
        roster.Table["ann"] = 3;
        roster.Table["bob"] = 5;
        string json = SceneData.Save([o], "team.json");
        Assert.Contains("\"names\"", json);
        EngineObject.DestroyImmediate(o);

        var loaded = Assert.Single(SceneData.Load(json, "team.json")).GetComponent<Roster>()!;
        // Two fields are read but the count is 1, so the rebuild runs per component and not per
        // field.
        Assert.Equal(1, loaded.Rebuilt);
        Assert.Equal(new Dictionary<string, int> { ["ann"] = 3, ["bob"] = 5 }, loaded.Table);

        // The order of the fields in the file does not matter: the call comes after the last one.
        string reordered = """{"objects":[{"name":"team","components":[{"type":"Engine.Tests.Roster","fields":{"scores":[1],"names":["cy"]}}]}]}""";
        var again = Assert.Single(SceneData.Load(reordered, "reordered.json")).GetComponent<Roster>()!;
        // Entries pair up by position: names[0] is "cy" and scores[0] is 1.
        Assert.Equal(new Dictionary<string, int> { ["cy"] = 1 }, again.Table);
    }
}
