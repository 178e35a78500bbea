/*
 * Exercises the components through which scene objects and Lua scripts meet: AttachComponent,
 * LuaBehaviour and TextPlugin. The first test needs just a headless engine and a bare LuaState,
 * while the second starts a full LuaHostWorld because LuaBehaviour reports through hooks defined
 * in Main.lua.
 */
using Client.LuaHost;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.Lua;

namespace Client.Tests.LuaHost;

public class LuaFacingComponentTests
{
    [Fact]
    public void AttachComponent_disables_itself_and_calls_its_function_once_when_destroyed()
    {
        using var host = new HeadlessHost();
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        state.DoString("count = 0 function onGone() count = count + 1 end");
        var target = new SceneObject("target");
        var attach = target.AddComponent<AttachComponent>();
        Assert.False(attach.Enabled);
        attach.Attach(state.GetFunction("onGone"));

        EngineObject.Destroy(target);
        // Destroy takes effect during the tick, so the count is read after it. The component also
        // lets go of its function, as the null check shows.
        host.Tick();
        Assert.Equal(1, state.GetGlobal<int>("count"));
        Assert.Null(attach.func);

        // Here the Lua machine is gone before the component is destroyed, and the destruction must
        // pass without an exception. The next case does the same with no function attached.
        var orphan = new SceneObject("orphan").AddComponent<AttachComponent>();
        var other = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        other.DoString("function f() end");
        orphan.Attach(other.GetFunction("f"));
        other.Dispose();
        EngineObject.DestroyImmediate(orphan.SceneObject);
        var empty = new SceneObject("empty").AddComponent<AttachComponent>();
        EngineObject.DestroyImmediate(empty);
        Assert.Equal(1, state.GetGlobal<int>("count"));
    }

    [Fact]
    public void A_template_file_carries_the_script_name_and_texts_and_its_copy_reports_its_start()
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude,
            ["Main.lua"] = """
                function Main() end
                function Lua_BehaviourStart(obj, name) record("start", obj.name or tostring(obj), name) end
                function Lua_BehaviourOnEnable(obj) record("enable") end
                """,
        }, useUpdateCode: 0);
        // Registered before the template is instantiated, because textList refers to the asset by
        // its path.
        var line = new TextAsset("dialogue/knight", "Halt!");
        BuiltinResources.Register(line);
        try
        {
            Templates.RegisterData("actors/knight", """
                { "objects": [ { "name": "knight", "components": [
                  { "type": "LuaBehaviour", "fields": { "luaName": "ui.knight" } },
                  { "type": "TextPlugin", "fields": { "textList": [ { "asset": "dialogue/knight" }, null ] } },
                  { "type": "AttachComponent" } ] } ] }
                """);
            world.Start();
            // Listen needs the machine that Start creates, and it must precede Instantiate or the
            // enable line would be missed.
            world.Listen();

            var knight = Templates.Instantiate("actors/knight")!;
            world.Host.Tick();

            Assert.Equal("ui.knight", knight.GetComponent<LuaBehaviour>()!.luaName);
            // A null entry in the template keeps its place in the list instead of being dropped.
            Assert.Equal([line, null], knight.GetComponent<TextPlugin>()!.textList!);
            Assert.False(knight.GetComponent<AttachComponent>()!.Enabled);
            Assert.Equal(2, world.Recorded.Count);
            Assert.Equal("enable", world.Recorded[0]);
            // The middle of the line depends on how the object prints itself, so just its two ends
            // are checked.
            Assert.StartsWith("start ", world.Recorded[1]);
            Assert.EndsWith(" ui.knight", world.Recorded[1]);
        }
        finally
        {
            // Both registries are static and outlive this world, so the entries are taken out even
            // when a check fails.
            Templates.Unregister("actors/knight");
            BuiltinResources.Unregister("dialogue/knight");
        }
    }
}
