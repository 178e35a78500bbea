/*
 * Checks that 2D contacts reach the Lua functions registered by name on a LuaColliderBridge, and
 * that the bridge lets go of those functions. Each test builds its scene in a Lua chunk, advances
 * physics with Step, then compares the text left by the script's record calls. TakeCalls hands
 * that text over and empties it, so an assertion covers only what happened since the previous one.
 * Objects needed by later chunks, such as ball and crate, are Lua globals.
 */
using Client.UI;
using Engine;

namespace Client.Tests.UI;

/// <summary>2D contacts of colliders made by a script, reported to the Lua functions of a LuaColliderBridge.</summary>
public sealed class LuaColliderBridgeTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    void Step() => _ui.World.Host.Tick(World.Current.Time.FixedDeltaTime);

    /// <summary>
    /// The box reaches x = 1 and the ball's left edge lies at 1.2 - 0.5 = 0.7, so they overlap
    /// until the ball moves to 5. The two steps before the move give enter and stay, the two after
    /// it a single exit.
    /// </summary>
    [Fact]
    public void Two_overlapping_colliders_call_trigger_enter_stay_and_exit_in_Lua_with_the_other_collider()
    {
        UIScreenWorld.Run("""
            zone = E.SceneObject.New("Zone")
            local box = zone:AddComponent(E.BoxCollider2D)
            box.Size = Vector2.New(2, 2)
            box.IsTrigger = true
            bridge = zone:AddComponent(LuaColliderBridge)
            for _, name in ipairs({ "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D", "OnCollisionEnter2D" }) do
              bridge:RegisterLuaCallback(name, function(self, other) record(name, self.Name, other.SceneObject.Name, other.Radius) end)
            end
            bridge:RegisterLuaCallback("Unknown", function() record("never") end)
            ball = E.SceneObject.New("Ball")
            ball:AddComponent(E.CircleCollider2D).Radius = 0.5
            ball:AddComponent(E.Rigidbody2D).BodyType = E.RigidbodyType2D.Kinematic
            ball.Transform.Position = Vector3.New(1.2, 0, 0)
            """);
        Step();
        Step();
        UIScreenWorld.Run("ball.Transform.Position = Vector3.New(5, 0, 0)");
        Step();
        Step();

        Assert.Equal("OnTriggerEnter2D Zone Ball 0.5|OnTriggerStay2D Zone Ball 0.5|OnTriggerExit2D Zone Ball 0.5", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void Collisions_pass_the_record_and_registering_nil_releases_the_function_held_under_the_name()
    {
        // Registering f twice must still give one call per contact. The expected text holds the
        // relative velocity from before the impact, 2, beside the body's velocity after it, 0.
        UIScreenWorld.Run("""
            wall = E.SceneObject.New("Wall")
            wall:AddComponent(E.BoxCollider2D)
            bridge = wall:AddComponent(LuaColliderBridge)
            local f = function(self, c) record("hit", self.Name, c.SceneObject.Name, c.Normal.x, c.RelativeVelocity.x, c.Rigidbody.Velocity.x) end
            bridge:RegisterLuaCallback("OnCollisionEnter2D", f)
            bridge:RegisterLuaCallback("OnCollisionEnter2D", f)
            crate = E.SceneObject.New("Crate")
            crate:AddComponent(E.BoxCollider2D)
            local body = crate:AddComponent(E.Rigidbody2D)
            body.GravityScale = 0
            body.Velocity = Vector2.New(2, 0)
            crate.Transform.Position = Vector3.New(-0.9, 0, 0)
            """);
        Step();
        Assert.Equal("hit Wall Crate 1 2 0", UIScreenWorld.TakeCalls());
        Assert.InRange(double.Parse(UIScreenWorld.Run("return tostring(crate.Transform.Position.x)"), System.Globalization.CultureInfo.InvariantCulture), -1.0, -0.99);

        var bridge = SceneObject.Find("Wall")!.GetComponent<LuaColliderBridge>()!;
        // Fetched before nil is registered, since the map no longer yields this function
        // afterwards.
        var held = HeldFunction(bridge, "OnCollisionEnter2D");
        Assert.True(held.IsLive);
        UIScreenWorld.Run("bridge:RegisterLuaCallback('OnCollisionEnter2D', nil) crate.Transform.Position = Vector3.New(9, 0, 0)");
        Step();
        // Leaving and returning starts a new contact, which would call the function if it were
        // still registered.
        UIScreenWorld.Run("crate.Transform.Position = Vector3.New(0, 0, 0)");
        Step();
        Assert.False(held.IsLive);
        Assert.Equal("", UIScreenWorld.TakeCalls());

        UIScreenWorld.Run("bridge:RegisterLuaCallback('OnCollisionStay2D', function() end)");
        var stay = HeldFunction(bridge, "OnCollisionStay2D");
        EngineObject.Destroy(bridge);
        Step();
        Assert.False(stay.IsLive);
    }

    /// <summary>
    /// Reads a private field by its name, so renaming _luaCallbacks breaks the tests at run time,
    /// not at compile time. A name without an entry throws KeyNotFoundException.
    /// </summary>
    static Engine.Lua.LuaFunction HeldFunction(LuaColliderBridge bridge, string name)
    {
        var map = (Dictionary<string, Engine.Lua.LuaFunction?>)typeof(LuaColliderBridge)
            .GetField("_luaCallbacks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(bridge)!;
        return map[name]!;
    }
}
