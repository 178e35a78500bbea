/*
 * Checks the JSON functions that scripts call as JsonAgent, using a bare Lua machine with the
 * generated bindings and no game host. Each test makes its own machine through NewState, runs a
 * chunk that parses, reads or writes nodes, and compares the returned text. The rules under test
 * are that reading an absent key gives an empty result instead of an error, that writing into an
 * absent node creates it in its parent, and that arguments of an unaccepted kind raise an error
 * naming the method.
 */
using Engine.Lua;

namespace Client.Tests.LuaHost;

public class JsonAgentTests
{
    static LuaState NewState()
    {
        // The caller owns the machine and must dispose it. JsonAgent exists in it only once
        // BindAll has run, so no chunk may be run before that.
        var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Client.LuaBindings.BindAll(state);
        return state;
    }

    [Fact]
    public void Scripts_read_write_count_and_print_nodes_and_absent_keys_read_empty()
    {
        using var state = NewState();
        string result = state.DoString<string>("""
            local root = JsonAgent.Parse('{"name":"knight","level":"7","hp":12.5,"items":[{"id":3}],"on":true}')
            local items = JsonAgent.GetNode(root, "items")
            local first = JsonAgent.GetNode(items, 0)
            local out = {
              JsonAgent.GetStr(root, "name"), JsonAgent.GetInt(root, "level"), JsonAgent.GetFloat(root, "hp"),
              JsonAgent.GetInt(first, "id"), JsonAgent.Count(root), JsonAgent.Count(items),
              "[" .. JsonAgent.GetStr(root, "missing") .. "]", JsonAgent.GetInt(root, "missing"),
              "[" .. JsonAgent.ToStr(JsonAgent.GetNode(root, "missing")) .. "]", JsonAgent.Count(JsonAgent.GetNode(items, 5)),
            }
            local made = JsonAgent.CreateJsonClass()
            JsonAgent.SetValue(made, "count", 3)
            JsonAgent.SetValue(made, "ok", true)
            JsonAgent.SetValue(made, "title", "a")
            out[#out + 1] = JsonAgent.ToStr(made, "> ")
            local keys = {}
            local e = JsonAgent.GetEnumerator(root)
            while e:MoveNext() do keys[#keys + 1] = e.Key end
            out[#out + 1] = table.concat(keys, ",")
            return table.concat(out, "|")
            """)!;

        // Level is stored as the string "7" yet reads as the integer 7. The missing key gives an
        // empty string, 0 and empty text, and index 5 of a one-item array counts 0. The prefix
        // passed to ToStr starts every printed line, the opening brace included, and the
        // enumerator yields keys in document order.
        Assert.Equal(
            "knight|7|12.5|3|5|1|[]|0|[]|0|> {\n>   \"count\": 3,\n>   \"ok\": true,\n>   \"title\": \"a\"\n> }|name,level,hp,items,on",
            result);
    }

    [Fact]
    public void A_placeholder_written_into_takes_its_place_in_its_parent_and_only_then()
    {
        using var state = NewState();
        string result = state.DoString<string>("""
            local root = JsonAgent.Parse('{"list":[1],"a":{}}')
            local unread = JsonAgent.GetNode(root, "unread")
            local deep = JsonAgent.GetNode(JsonAgent.GetNode(root, "b"), "c")
            local before = JsonAgent.ToStr(root)
            JsonAgent.SetValue(deep, "d", true)
            JsonAgent.SetValue(JsonAgent.GetNode(JsonAgent.GetNode(root, "list"), 4), "e", "x")
            JsonAgent.SetValue(JsonAgent.GetNode(root, 1), "f", 16777217)
            return before .. "|" .. JsonAgent.ToStr(root) .. "|" .. JsonAgent.Count(unread) .. JsonAgent.GetStr(unread, "z")
            """)!;
        // The bar is a usable separator because none of the JSON in this test contains one.
        string[] parts = result.Split('|');
        // Fetching "unread" and the chain "b", "c" has created placeholders by now, but none of
        // them may show in the printed root.
        Assert.Equal("""{"list":[1],"a":{}}""", Compact(parts[0]));
        // Writing to "c" attaches the whole chain b, c. Index 4 lies past the end of a one-item
        // list, so the new node is appended at index 1 with no gap filled in. Index 1 on an object
        // picks its second member, "a". The number 16777217 is 2^24 + 1, which single precision
        // cannot hold, so it is stored as 16777216.
        Assert.Equal("""{"list":[1,{"e":"x"}],"a":{"f":16777216},"b":{"c":{"d":true}}}""", Compact(parts[1]));
        // A placeholder that was never written counts 0 and reads as an empty string, so the two
        // joined readings come out as just "0".
        Assert.Equal("0", parts[2]);
    }

    /// <summary>
    /// Parsing and printing again drops whitespace but keeps member order, so the comparisons
    /// ignore layout and still catch a member in the wrong place.
    /// </summary>
    static string Compact(string json) => System.Text.Json.Nodes.JsonNode.Parse(json)!.ToJsonString();

    /// <summary>
    /// A boolean is neither a name nor an index, and a table is not a value SetValue takes, so both
    /// calls must fail when the arguments are matched to an overload.
    /// </summary>
    [Theory]
    [InlineData("JsonAgent.GetNode(JsonAgent.CreateJsonClass(), true)", "invalid arguments to method: JsonAgent.GetNode")]
    [InlineData("JsonAgent.SetValue(JsonAgent.CreateJsonClass(), 'k', {})", "invalid arguments to method: JsonAgent.SetValue")]
    public void Arguments_of_no_accepted_kind_raise_the_method_error(string call, string message)
    {
        using var state = NewState();
        var error = Assert.Throws<LuaException>(() => state.DoString(call));
        Assert.Contains(message, error.Message);
    }
}
