/*
 * Steps the physics world and checks where bodies end up and which events their handlers receive.
 * Ground lays a fixed floor with its top at y = 0, and Body makes a shape with a Rigidbody whose
 * centre rests at y = 0.5. Run moves time on in fixed steps until the bodies have fallen, settled
 * or collided. The character controller tests work through Move instead, which changes the
 * position within the call.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics3D;

public sealed class DynamicsTests : EngineTest
{
    /// <summary>
    /// Writes enter and exit events as text. A test gives several listeners the same list, so the
    /// log shows the order of events across objects. The stay handlers are empty, which keeps
    /// repeated contact out of the log.
    /// </summary>
    public sealed class Listener : Behaviour, ITriggerHandler, ICollisionHandler
    {
        public List<string> Got { get; set; } = new();
        public void OnTriggerEnter(Collider other) => Got.Add($"{SceneObject.Name}:trigger enter {other.SceneObject.Name}");
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) => Got.Add($"{SceneObject.Name}:trigger exit {other.SceneObject.Name}");
        /// <summary>
        /// The last word is True when the collision came with at least one contact point.
        /// </summary>
        public void OnCollisionEnter(Collision collision) => Got.Add($"{SceneObject.Name}:collision enter {collision.SceneObject.Name} {collision.ContactCount > 0}");
        public void OnCollisionStay(Collision collision) { }
        public void OnCollisionExit(Collision collision) => Got.Add($"{SceneObject.Name}:collision exit {collision.SceneObject.Name}");
    }

    static SceneObject Ground()
    {
        var g = new SceneObject("ground");
        // The box is 1 high, so a centre at -0.5 puts its top at y = 0.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return g;
    }

    static Rigidbody Body(string kind, Vector3 at, float mass = 1)
    {
        var o = new SceneObject(kind);
        o.Transform.Position = at;
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            // Axis 2 lays the capsule along z, so it rests on its side at the height of its
            // radius, as the sphere does.
            case "capsule": o.AddComponent<CapsuleCollider>().Direction = 2; break;
            case "convex":
                var m = o.AddComponent<MeshCollider>();
                m.SharedMesh = Engine.Graphics.PrimitiveMeshes.Create(Engine.Graphics.PrimitiveType.Cube);
                m.Convex = true;
                break;
        }
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>
    /// Each tick is one fixed step long. Rounding in the sum can add a tick at the end, so callers
    /// should not count on an exact number of steps.
    /// </summary>
    void Run(float seconds)
    {
        float step = World.Time.FixedDeltaTime;
        for (float t = 0; t < seconds; t += step) Host.Tick(step);
    }

    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 0.5f)]
    [InlineData("convex", 0.5f)]
    public void A_dropped_body_falls_and_comes_to_rest_on_the_ground(string kind, float restY)
    {
        Ground();
        var body = Body(kind, new Vector3(0, 3, 0));
        Run(0.3f);
        // Free fall for 0.3 s covers about 0.44 units, which puts the body near 2.56.
        Assert.True(body.Transform.Position.Y < 2.7f, "gravity pulls it down");
        Run(3f);
        Assert.Equal(restY, body.Transform.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.05f, $"at rest, not {body.Velocity}");
    }

    [Fact]
    public void Two_boxes_stack_and_stay_stacked()
    {
        Ground();
        // The centres at 0.5 and 1.5 have the boxes touching from the start, so the test is about
        // staying put, not about landing.
        var boxes = Enumerable.Range(0, 2).Select(i => Body("box", new Vector3(0, 0.5f + i, 0))).ToArray();
        Run(4f);
        for (int i = 0; i < 2; i++)
        {
            // The top of whatever the box stands on: the ground at 0, or the centre of the box
            // beneath plus half its height. The gap may be 0.05 of overlap up to 0.1 of space.
            float below = i == 0 ? 0 : boxes[i - 1].Transform.Position.Y + 0.5f;
            Assert.InRange(boxes[i].Transform.Position.Y - 0.5f - below, -0.05f, 0.1f);
            var flat = boxes[i].Transform.Position with { Y = 0 };
            Assert.True(flat.Length() < 0.1f, $"box {i} slid to {boxes[i].Transform.Position}");
            Assert.True(boxes[i].Velocity.Length() < 0.05f, $"box {i} still moves at {boxes[i].Velocity}");
        }
    }

    [Fact]
    public void A_moving_sphere_pushes_a_resting_one()
    {
        Ground();
        var still = Body("sphere", new Vector3(2, 0.5f, 0));
        var moving = Body("sphere", new Vector3(0, 0.5f, 0));
        moving.Velocity = new Vector3(4, 0, 0);
        Run(1f);
        Assert.True(still.Transform.Position.X > 2.3f, $"the struck sphere moved to {still.Transform.Position}");
        // Two spheres of radius 0.5 touch with their centres 1 apart; 0.9 leaves room for slight
        // overlap.
        Assert.True(moving.Transform.Position.X < still.Transform.Position.X - 0.9f, "they did not pass through each other");
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        var g = Ground();
        g.Layer = 8;
        var body = Body("box", new Vector3(0, 2, 0));
        body.SceneObject.Layer = 9;
        Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, since the setting holds for the pair in either order.
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        Run(2f);
        Assert.True(body.Transform.Position.Y < -2, "fell through the ground");
    }

    [Fact]
    public void Collisions_and_triggers_report_enter_and_exit_to_both_objects()
    {
        var log = new List<string>();
        Ground().AddComponent<Listener>().Got = log;
        var zone = new SceneObject("zone");
        // The zone lies between the sphere's start at y = 5 and the ground, so the sphere enters
        // and leaves it before it lands.
        zone.Transform.Position = new Vector3(0, 3, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<Listener>().Got = log;
        var body = Body("sphere", new Vector3(0, 5, 0));
        body.SceneObject.AddComponent<Listener>().Got = log;
        Run(3f);
        string[] expected = ["zone:trigger enter sphere", "sphere:trigger enter zone", "zone:trigger exit sphere", "sphere:trigger exit zone",
            "ground:collision enter sphere True", "sphere:collision enter ground True"];
        // Which of two objects hears of an event first is not part of the test, so both lists are
        // sorted; the order that matters is checked below.
        Assert.Equal(expected.Order(StringComparer.Ordinal), log.Order(StringComparer.Ordinal));
        Assert.True(log.IndexOf("zone:trigger exit sphere") > log.IndexOf("zone:trigger enter sphere"));
        Assert.True(log.IndexOf("ground:collision enter sphere True") > log.IndexOf("zone:trigger exit sphere"));
        log.Clear();
        // The upward speed lifts the sphere off the ground and may carry it into the zone again,
        // so the log is searched for the exit and not compared as a whole.
        body.Velocity = new Vector3(0, 8, 0);
        Run(0.3f);
        Assert.Contains("sphere:collision exit ground", log);
    }

    [Fact]
    public void A_character_controller_slides_along_a_wall_and_stands_on_the_ground()
    {
        Ground();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 2);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 1);
        var o = new SceneObject("walker");
        o.Transform.Position = new Vector3(0, 1, 0);
        var cc = o.AddComponent<CharacterController>();
        Host.Tick(0.02f);

        // Move takes a distance, not a speed. The wall's near face is at z = 1.5, so a walker of
        // radius 0.5 stops at z = 1 while the full 2 units along x are kept.
        var flags = cc.Move(new Vector3(2, 0, 4));
        Assert.True((flags & CollisionFlags.Sides) != 0, $"touched the wall: {flags}");
        Assert.Equal(2, o.Transform.Position.X, 2);
        Assert.Equal(1, o.Transform.Position.Z, 2);

        // The walker already stands at its resting height of 1, so the ground blocks the whole
        // move and y stays as it was.
        flags = cc.Move(new Vector3(0, -1, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        Assert.Equal(1, o.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_character_controller_does_not_pass_through_a_thin_wall_in_one_long_move()
    {
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 0.1f);
        var o = new SceneObject("walker");
        o.Transform.Position = new Vector3(0, 1, 0);
        var cc = o.AddComponent<CharacterController>();
        // The end point at z = 20 is clear of the wall, so checking that place alone would find
        // nothing; the path has to be swept. The near face at 4.95 less the radius leaves about
        // 4.45.
        cc.Move(new Vector3(0, 0, 20));
        Assert.True(o.Transform.Position.Z < 4.6f, $"stopped before the wall, at {o.Transform.Position}");
    }
}
