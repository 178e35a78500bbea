/*
 * Checks which 2D contact messages are sent, to whom and in what order, and how dynamic bodies
 * respond to contact. Make builds an object with a Listener and a collider, Body adds a rigidbody
 * to it, and Step advances the host by one fixed step. The listeners of a test append to one
 * shared list, so its order is the order of delivery across objects. Positions are chosen around
 * the default shapes, a circle of radius 0.5 and a box of side 1, so changing those defaults would
 * shift the expected results.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2DContacts;

public sealed class ContactTests : EngineTest
{
    /// <summary>Writes every contact message as "object:message other".</summary>
    public sealed class Listener : Behaviour, ITriggerHandler2D, ICollisionHandler2D
    {
        /// <summary>
        /// Replaced by Make with the test's own list; a listener left with its default list would
        /// record where no assertion looks.
        /// </summary>
        public List<string> Got { get; set; } = new();
        public void OnTriggerEnter2D(Collider2D other) => Got.Add($"{SceneObject.Name}:trigger enter {other.SceneObject.Name}");
        public void OnTriggerStay2D(Collider2D other) => Got.Add($"{SceneObject.Name}:trigger stay {other.SceneObject.Name}");
        public void OnTriggerExit2D(Collider2D other) => Got.Add($"{SceneObject.Name}:trigger exit {other.SceneObject.Name}");
        /// <summary>
        /// Enter alone records the normal. Its X is -1 for the object on the left and 1 for the one
        /// on the right, so it points from the other object toward the receiver.
        /// </summary>
        public void OnCollisionEnter2D(Collision2D collision) => Got.Add($"{SceneObject.Name}:collision enter {collision.SceneObject.Name} {collision.Normal.X}");
        public void OnCollisionStay2D(Collision2D collision) => Got.Add($"{SceneObject.Name}:collision stay {collision.SceneObject.Name}");
        public void OnCollisionExit2D(Collision2D collision) => Got.Add($"{SceneObject.Name}:collision exit {collision.SceneObject.Name}");
    }

    static T Make<T>(string name, Vector2 at, List<string> log) where T : Collider2D, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<Listener>().Got = log;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Gravity is off unless asked for, so a body stays where it was placed and the overlap under
    /// test does not change by falling. The argument can be any component of the object, since the
    /// body goes on its SceneObject.
    /// </summary>
    static Rigidbody2D Body(Component on, RigidbodyType2D type, float gravityScale = 0)
    {
        var body = on.SceneObject.AddComponent<Rigidbody2D>();
        body.BodyType = type;
        body.GravityScale = gravityScale;
        return body;
    }

    /// <summary>
    /// Ticking by exactly one fixed delta runs one physics step per call, which lets tests count
    /// messages and distances by steps.
    /// </summary>
    void Step() => Host.Tick(World.Time.FixedDeltaTime);

    [Fact]
    public void A_trigger_reports_enter_stay_and_exit_to_both_objects()
    {
        var log = new List<string>();
        var zone = Make<BoxCollider2D>("zone", Vector2.Zero, log);
        // The zone reaches x = 1 and the ball's radius is 0.5, so they overlap while the ball's
        // centre is nearer than 1.5: 1.4 is in, 1.6 is out.
        zone.Size = new Vector2(2, 2);
        zone.IsTrigger = true;
        var ball = Make<CircleCollider2D>("ball", new Vector2(3, 0), log);
        Body(ball, RigidbodyType2D.Kinematic);

        Step();
        Assert.Empty(log);
        ball.Transform.Position = new Vector3(1.4f, 0, 0);
        // The first of these two steps finds the new overlap and sends enter; the second finds it
        // unchanged and sends stay.
        Step();
        Step();
        ball.Transform.Position = new Vector3(1.6f, 0, 0);
        Step();

        Assert.Equal([
            "zone:trigger enter ball", "ball:trigger enter zone",
            "zone:trigger stay ball", "ball:trigger stay zone",
            "zone:trigger exit ball", "ball:trigger exit zone",
        ], log);
    }

    [Fact]
    public void Solid_colliders_report_collisions_with_a_record_and_a_disabled_collider_ends_its_contacts()
    {
        var log = new List<string>();
        var left = Make<PolygonCollider2D>("left", Vector2.Zero, log);
        left.Points = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        // The unit box centred at 1.5 starts at x = 1, just where the polygon ends. The sides
        // touch with no depth, and that already counts as a contact.
        var right = Make<BoxCollider2D>("right", new Vector2(1.5f, 0), log);
        Body(right, RigidbodyType2D.Dynamic);

        Step();
        // Disabling sends nothing by itself here; the exit messages are expected after the next
        // step, which no longer finds the pair.
        right.Enabled = false;
        Step();

        Assert.Equal(["left:collision enter right -1", "right:collision enter left 1", "left:collision exit right", "right:collision exit left"], log);
    }

    [Theory]
    [InlineData(0f, 1.9f, true)]
    [InlineData(45f, 2.1f, true)]
    [InlineData(0f, 2.1f, false)]
    public void Turned_boxes_overlap_by_their_turned_outline(float degrees, float distance, bool touching)
    {
        var log = new List<string>();
        Make<BoxCollider2D>("a", Vector2.Zero, log).Size = new Vector2(2, 2);
        var b = Make<BoxCollider2D>("b", new Vector2(distance, 0), log);
        b.Size = new Vector2(2, 2);
        // Unturned boxes of side 2 touch up to a distance of 1 + 1 = 2, so 1.9 overlaps and 2.1
        // does not. At 45 degrees b reaches half its diagonal, about 1.41, toward a, so the limit
        // is about 2.41 and 2.1 overlaps.
        b.Transform.EulerAngles = new Vector3(0, 0, degrees);
        Body(b, RigidbodyType2D.Dynamic);
        Step();
        Assert.Equal(touching, log.Count > 0);
    }

    // Which pairs of overlapping colliders report: none without a body; a trigger with a body of any kind on one
    // side; solid ones only with a dynamic body on one side (or a kinematic one asking for full contacts).
    [Theory]
    [InlineData(null, null, false, "")]
    [InlineData(null, null, true, "")]
    [InlineData(RigidbodyType2D.Static, null, true, "trigger")]
    [InlineData(RigidbodyType2D.Kinematic, null, true, "trigger")]
    [InlineData(RigidbodyType2D.Kinematic, null, false, "")]
    [InlineData(RigidbodyType2D.Kinematic, RigidbodyType2D.Kinematic, false, "")]
    [InlineData(RigidbodyType2D.Kinematic, RigidbodyType2D.Static, false, "")]
    [InlineData(RigidbodyType2D.Dynamic, null, false, "collision")]
    [InlineData(RigidbodyType2D.Dynamic, RigidbodyType2D.Kinematic, false, "collision")]
    public void Contacts_need_a_body_on_one_side_and_solid_ones_a_dynamic_body(RigidbodyType2D? first, RigidbodyType2D? second, bool trigger, string reported)
    {
        var log = new List<string>();
        var a = Make<CircleCollider2D>("a", Vector2.Zero, log);
        // Two radii of 0.5 at a distance of 0.8 overlap by 0.2, so a case with no message is
        // decided by the body rules and not by the shapes.
        var b = Make<CircleCollider2D>("b", new Vector2(0.8f, 0), log);
        // One trigger is enough to make the pair a trigger pair; b stays solid in each case.
        a.IsTrigger = trigger;
        // Null means no Rigidbody2D at all, which differs from a Static body: with a trigger,
        // Static reports and null does not.
        if (first is { } f) Body(a, f);
        if (second is { } s) Body(b, s);
        Step();
        // Takes the kind out of the first message: "a:collision enter b -1" gives "a:collision",
        // then "collision". An empty log gives an empty string, matching the cases that expect no
        // report.
        Assert.Equal(reported, log.Count == 0 ? "" : log[0].Split(' ')[0].Split(':')[1]);
        // Without any body the broad phase must not compare the pair at all, rather than compare
        // it and drop the result.
        if (first is null && second is null) Assert.Equal(0, World.Contacts2D.PairsCompared);
    }

    [Fact]
    public void A_kinematic_body_asking_for_full_contacts_reports_collisions_with_static_colliders()
    {
        var log = new List<string>();
        var a = Make<CircleCollider2D>("a", Vector2.Zero, log);
        Make<BoxCollider2D>("wall", new Vector2(0.8f, 0), log);
        Body(a, RigidbodyType2D.Kinematic).UseFullKinematicContacts = true;
        Step();
        Assert.Equal(["a:collision enter wall -1", "wall:collision enter a 1"], log);
        // The circle overlaps the wall by 0.2, yet full contacts bring messages and no push: a
        // kinematic body keeps its place.
        Assert.Equal(Vector3.Zero, a.Transform.Position);
    }

    [Fact]
    public void A_dynamic_body_falls_lands_on_a_static_floor_and_rests_there_in_one_contact()
    {
        var log = new List<string>();
        var floor = Make<BoxCollider2D>("floor", Vector2.Zero, log);
        // The floor has no body, and its top is at y = 0.5. The crate's bottom starts at 2.5, so
        // it falls 2 units before landing.
        floor.Size = new Vector2(10, 1);
        var crate = Make<BoxCollider2D>("crate", new Vector2(0, 3), log);
        var body = Body(crate, RigidbodyType2D.Dynamic, gravityScale: 1);
        var floating = Body(Make<CircleCollider2D>("balloon", new Vector2(8, 3), log), RigidbodyType2D.Dynamic);
        // Gravity scale 1 on a kinematic body must have no effect; the mover's height is checked
        // at the end to show it.
        var mover = Body(Make<CircleCollider2D>("mover", new Vector2(-8, 3), log), RigidbodyType2D.Kinematic, gravityScale: 1);
        mover.Velocity = new Vector2(1, 0);

        for (int i = 0; i < 150; i++) Step();

        // The crate's bottom (y - 0.5) rests on the floor's top (0.5), overlapping it by no more than the slop.
        Assert.InRange(crate.Transform.Position.Y, 0.99f, 1.0f);
        Assert.InRange(body.Velocity.Y, -0.2f, 0f);
        // One enter and no exit over all the steps means the crate does not bounce or jitter out
        // of contact once it has landed.
        Assert.Equal(1, log.Count(l => l.StartsWith("crate:collision enter floor", StringComparison.Ordinal)));
        Assert.DoesNotContain("crate:collision exit floor", log);
        // The crate and the floor are the only pair in contact, so a stay as the last message
        // shows that the contact is still held.
        Assert.Equal("crate:collision stay floor", log[^1]);
        Assert.Equal(3f, floating.Position.Y, 4);
        Assert.Equal(new Vector2(-8 + 150 * World.Time.FixedDeltaTime, 3).X, mover.Position.X, 3);
        Assert.Equal(3f, mover.Position.Y, 4);
    }

    [Fact]
    public void Two_equal_dynamic_bodies_meeting_head_on_are_pushed_apart_equally_and_stop_closing_in()
    {
        var log = new List<string>();
        // The centres start 0.9 apart while the radii add up to 1, so the circles overlap by 0.1
        // and must be both stopped and separated in a single step.
        var left = Body(Make<CircleCollider2D>("left", new Vector2(-0.45f, 0), log), RigidbodyType2D.Dynamic);
        var right = Body(Make<CircleCollider2D>("right", new Vector2(0.45f, 0), log), RigidbodyType2D.Dynamic);
        left.Velocity = new Vector2(2, 0);
        right.Velocity = new Vector2(-2, 0);
        Collision2D? seen = null;
        // Keeps the first record and ignores later ones. It sits on the right object, so the
        // normal, velocity and bodies checked below are from the right object's side.
        right.SceneObject.AddComponent<Recorder>().Seen = c => seen ??= c;

        Step();

        Assert.Equal(-left.Position.X, right.Position.X, 4);
        Assert.InRange(right.Position.X - left.Position.X, 0.99f, 1.0f);
        Assert.Equal(0f, left.Velocity.X, 4);
        Assert.Equal(0f, right.Velocity.X, 4);
        Assert.NotNull(seen);
        Assert.Equal(new Vector2(1, 0), seen.Normal);
        // The relative velocity is the other body's minus the receiver's own, 2 - (-2) = 4. It is
        // taken before the contact is solved, since both velocities are 0 after the step.
        Assert.Equal(new Vector2(4, 0), seen.RelativeVelocity);
        // In the record Rigidbody is the other object's body and OtherRigidbody is the receiver's
        // own.
        Assert.Same(left, seen.Rigidbody);
        Assert.Same(right, seen.OtherRigidbody);
    }

    /// <summary>
    /// Hands the whole collision record to a callback, for checks that the text log of Listener
    /// cannot make. The default callback does nothing, so the component works before Seen is set.
    /// </summary>
    public sealed class Recorder : Behaviour, ICollisionHandler2D
    {
        public Action<Collision2D> Seen { get; set; } = _ => { };
        public void OnCollisionEnter2D(Collision2D collision) => Seen(collision);
        public void OnCollisionStay2D(Collision2D collision) { }
        public void OnCollisionExit2D(Collision2D collision) { }
    }

    [Fact]
    public void The_broad_phase_compares_only_the_colliders_near_a_body_however_many_there_are()
    {
        var log = new List<string>();
        for (int x = 0; x < 30; x++)
            for (int y = 0; y < 30; y++)
                Make<BoxCollider2D>($"tile {x},{y}", new Vector2(x * 3, y * 3), log);
        // The probe sits on the centre of tile 10,10 (10 * 3 = 30). The nearest edges of the next
        // tiles are 2.5 away, well outside its radius of 0.5.
        var probe = Make<CircleCollider2D>("probe", new Vector2(30, 30), log);
        probe.IsTrigger = true;
        Body(probe, RigidbodyType2D.Kinematic);

        Step();

        // Of 900 tiles at most 4 may be compared. The lower bound of 1 shows that the counter does
        // count.
        Assert.InRange(World.Contacts2D.PairsCompared, 1, 4);
        Assert.Equal(["tile 10,10:trigger enter probe", "probe:trigger enter tile 10,10"], log);
    }
}
