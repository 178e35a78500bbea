/*
 * Builds a small physics scene in a single Lua chunk and returns ten readings joined by " | ",
 * which one assertion compares. The steps share the floor and the walker, so their order matters:
 * the rays need the upper sphere first active and then inactive, and the controller needs the
 * floor to be solid again. No tick runs between the steps, so every reading shows an immediate
 * effect of the calls.
 */
namespace Client.Tests.LuaHost;

/// <summary>Colliders, bodies, the character controller, navigation agents and the animator flag, used by a script through the generated KestraEngine bindings.</summary>
public sealed class EnginePhysicsTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose() => _world.Dispose();

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    [Fact]
    public void A_script_builds_colliders_casts_at_them_and_moves_a_controller()
    {
        // The ray starts at y 10 and points down. The sphere's top is at 5 + 1 = 6, distance 4,
        // and comes first; the floor's top is at 1, distance 9, and is the nearest hit once the
        // sphere is inactive. As a trigger the floor is left out under Ignore, giving 0 hits. The
        // layer pair is set as (3, 4) and read as (4, 3), so order does not matter. An impulse of
        // 2 on a mass of 2 gives a velocity of 1.0 at once.
        Assert.Equal("2 | 4.0 | 9.0 | Floor | true | 0 | 4 | 1.0 | true | 2.5",
            Run("""
                local floor = E.SceneObject.New("Floor")
                local box = floor:AddComponent(E.BoxCollider)
                box.Size = Vector3.New(10, 2, 10)
                local upper = E.SceneObject.New("Upper")
                upper.Transform.Position = Vector3.New(0, 5, 0)
                upper:AddComponent(E.SphereCollider).Radius = 1
                local hits = E.Physics.RaycastAll(Ray.New(Vector3.New(0, 10, 0), Vector3.New(0, -1, 0)), 100, -1, E.QueryTriggerInteraction.UseGlobal)
                upper:SetActive(false)
                local after = E.Physics.RaycastAll(Ray.New(Vector3.New(0, 10, 0), Vector3.New(0, -1, 0)), 100, -1, E.QueryTriggerInteraction.UseGlobal)
                box.IsTrigger = true
                local ignored = E.Physics.RaycastAll(Ray.New(Vector3.New(0, 10, 0), Vector3.New(0, -1, 0)), 100, -1, E.QueryTriggerInteraction.Ignore)
                E.Physics.IgnoreLayerCollision(3, 4, true)
                box.IsTrigger = false

                local walker = E.SceneObject.New("Walker")
                walker.Transform.Position = Vector3.New(0, 2.2, 0)
                local cc = walker:AddComponent(E.CharacterController)
                local flags = cc:Move(Vector3.New(0, -1, 0))

                local body = E.SceneObject.New("Body"):AddComponent(E.Rigidbody)
                body.Mass = 2
                body:AddForce(Vector3.New(0, 2, 0), E.ForceMode.Impulse)

                local agent = walker:AddComponent(E.NavMeshAgent)
                agent.Speed = 2.5
                local animator = walker:AddComponent(E.Animator)
                animator.HasTransformHierarchy = false

                return table.concat({ tostring(#hits), string.format("%.1f", hits[0].distance), string.format("%.1f", after[0].distance),
                  after[0].collider.SceneObject.Name, tostring(E.Physics.GetIgnoreLayerCollision(4, 3)), tostring(#ignored),
                  tostring(flags), string.format("%.1f", body.Velocity.y), tostring(cc.IsGrounded), tostring(agent.Speed) }, " | ")
                """));
    }
}
