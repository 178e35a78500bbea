using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2DContacts;

public sealed class ContactTests : EngineTest
{
    /// <summary>Writes every contact message as "object:message other".</summary>
    public sealed class Listener : Behaviour, ITriggerHandler2D, ICollisionHandler2D
    {
        public List<string> Got { get; set; } = new();
        public void OnTriggerEnter2D(Collider2D other) => Got.Add($"{SceneObject.Name}:trigger enter {other.SceneObject.Name}");
        public void OnTriggerStay2D(Collider2D other) => Got.Add($"{SceneObject.Name}:trigger stay {other.SceneObject.Name}");
        public void OnTriggerExit2D(Collider2D other) => Got.Add($"{SceneObject.Name}:trigger exit {other.SceneObject.Name}");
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

    void Step() => Host.Tick(World.Time.FixedDeltaTime);

    [Fact]
    public void A_trigger_reports_enter_stay_and_exit_to_both_objects()
    {
        var log = new List<string>();
        var zone = Make<BoxCollider2D>("zone", Vector2.Zero, log);
        zone.Size = new Vector2(2, 2);
        zone.IsTrigger = true;
        var ball = Make<CircleCollider2D>("ball", new Vector2(3, 0), log);

        Step();
        Assert.Empty(log);
        ball.Transform.Position = new Vector3(1.4f, 0, 0);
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
        var right = Make<BoxCollider2D>("right", new Vector2(1.5f, 0), log);

        Step();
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
        b.Transform.EulerAngles = new Vector3(0, 0, degrees);
        Step();
        Assert.Equal(touching, log.Count > 0);
    }
}
