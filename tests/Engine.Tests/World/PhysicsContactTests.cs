/*
 * Checks the trigger and collision messages that physics sends to behaviours. A Listener on an
 * object writes each message down in order; tests place or move colliders, step the host by 0.02 s
 * a frame and compare the lists. The setups differ in whether a rigidbody is present, whether a
 * collider is a trigger, and whether a handler throws.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Physics;
using GameHost.Foundation.Logging;

namespace GameHost.Engine.Tests.World;

public sealed class PhysicsContactTests
{
    /// Writes down the physics messages its object gets.
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// When set, each handler throws after recording its message.
        /// </summary>
        public bool Throw;
        /// <summary>
        /// The record from the latest collision enter; stay and exit leave it alone.
        /// </summary>
        public Collision? Last;
        private void OnTriggerEnter(Collider other) => Add("trigger enter " + other.SceneObject.Name);
        private void OnTriggerStay(Collider other) => Add("trigger stay " + other.SceneObject.Name);
        private void OnTriggerExit(Collider other) => Add("trigger exit " + other.SceneObject.Name);
        private void OnCollisionEnter(Collision c) { Last = c; Add("contact enter " + c.SceneObject.Name); }
        private void OnCollisionStay(Collision c) => Add("contact stay " + c.SceneObject.Name);
        private void OnCollisionExit(Collision c) => Add("contact exit " + c.SceneObject.Name);

        /// <summary>
        /// Writes the message before throwing, so a failing handler still shows that it was called.
        /// </summary>
        private void Add(string s)
        {
            Seen.Add(s);
            if (Throw) throw new InvalidOperationException("handler failed");
        }
    }

    /// <summary>
    /// With a body the ball is kinematic: it stays where the test puts it, untouched by gravity,
    /// but can still take part in reports. Without one it is a bare collider.
    /// </summary>
    private static SceneObject Ball(HeadlessHost host, string name, Vector3 at, bool body)
    {
        var go = host.Scene.Create(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        if (body) go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    [Fact]
    public void A_trigger_reports_begin_stay_and_end_of_an_overlap_at_the_fixed_step()
    {
        using var host = new HeadlessHost(0.02f);
        var zone = host.Scene.Create("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneLog = zone.AddComponent<Listener>();
        var ball = Ball(host, "Ball", new Vector3(-3, 0, 0), body: true);
        var ballLog = ball.AddComponent<Listener>();

        host.Step();
        Assert.Empty(zoneLog.Seen);
        // Moved by its transform between frames. Three frames inside the zone give one enter and
        // two stays; of the two frames after it leaves, the first gives the exit and the second
        // nothing.
        ball.Transform.Position = Vector3.Zero;
        host.Step(3);
        ball.Transform.Position = new Vector3(3, 0, 0);
        host.Step(2);

        string[] expected = ["trigger enter Ball", "trigger stay Ball", "trigger stay Ball", "trigger exit Ball"];
        Assert.Equal(expected, zoneLog.Seen);
        // The ball hears the same sequence as the zone, with the other party's name in place of
        // its own.
        Assert.Equal(expected.Select(s => s.Replace("Ball", "Zone")), ballLog.Seen);
    }

    [Fact]
    public void A_collider_without_a_rigidbody_that_is_moved_meets_what_stands_where_it_went()
    {
        using var host = new HeadlessHost(0.02f);
        var zone = host.Scene.Create("Zone");
        zone.Transform.Position = new Vector3(10, 0, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneLog = zone.AddComponent<Listener>();
        Ball(host, "Ball", Vector3.Zero, body: true);
        host.Step(2);
        // The zone has no body of its own; the ball's is enough for the pair to report. Moving the
        // zone must refresh its place in the physics world, or the overlap at the origin would be
        // missed.
        zone.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(["trigger enter Ball"], zoneLog.Seen);
    }

    [Fact]
    public void A_contact_gives_each_party_a_record_of_the_other()
    {
        using var host = new HeadlessHost(0.02f);
        var wall = host.Scene.Create("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        var wallLog = wall.AddComponent<Listener>();
        // The wall's face is at x 0.5 and the ball reaches back to 0.8 - 0.5 = 0.3, so they
        // overlap from the start. The contact point is expected around that span, with 0.1 to
        // spare on either side.
        var bullet = Ball(host, "Bullet", new Vector3(0.8f, 0, 0), body: true);
        var bulletLog = bullet.AddComponent<Listener>();

        host.Step();

        Assert.Equal(["contact enter Bullet"], wallLog.Seen);
        Assert.Equal(["contact enter Wall"], bulletLog.Seen);
        Assert.Same(wall, bulletLog.Last!.SceneObject);
        Assert.Same(wall.GetComponent<BoxCollider>(), bulletLog.Last.Collider);
        Assert.InRange(bulletLog.Last.Point.X, 0.2f, 0.6f);
        // Destroying one party ends the contact silently: the wall gets neither a stay nor an exit
        // in the frames that follow.
        EngineObject.DestroyImmediate(bullet);
        host.Step(2);
        Assert.Equal(["contact enter Bullet"], wallLog.Seen);
    }

    [Fact]
    public void Two_colliders_without_a_rigidbody_report_nothing()
    {
        using var host = new HeadlessHost(0.02f);
        var a = Ball(host, "A", Vector3.Zero, body: false).AddComponent<Listener>();
        // The centres are 0.5 apart and the radii add up to 1, so the balls do overlap; the
        // silence comes from neither having a rigidbody.
        Ball(host, "B", new Vector3(0.5f, 0, 0), body: false);
        host.Step(3);
        Assert.Empty(a.Seen);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost(0.02f);
        // Opened before the step so that it is listening when the handler fails.
        using var log = new LogCapture();
        var a = Ball(host, "A", Vector3.Zero, body: true).AddComponent<Listener>();
        a.Throw = true;
        var b = Ball(host, "B", new Vector3(0.5f, 0, 0), body: true).AddComponent<Listener>();
        // A overlaps both B and C, while B and C are exactly 1 apart and just touch. The checks on
        // them therefore look for A's message without demanding that it be the only one.
        var c = Ball(host, "C", new Vector3(-0.5f, 0, 0), body: true).AddComponent<Listener>();
        host.Step();
        Assert.Contains("contact enter A", b.Seen);
        Assert.Contains("contact enter A", c.Seen);
        // Two enters, one for B and one for C: the exception from the first must not keep the
        // second from being delivered.
        Assert.Equal(2, a.Seen.Count(s => s.StartsWith("contact enter", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Text.Contains("handler failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dynamic_body_falls_and_rests_on_a_static_floor()
    {
        using var host = new HeadlessHost(0.02f);
        var floor = host.Scene.Create("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var box = host.Scene.Create("Box");
        box.Transform.Position = new Vector3(0, 3, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        var log = box.AddComponent<Listener>();
        // Three seconds, ample for a drop of 2 units and for settling. The floor's top is at 0.5
        // and the box's centre comes to rest half a unit above it, near y 1.
        host.Step(150);
        Assert.InRange(box.Transform.Position.Y, 0.9f, 1.1f);
        // The enter must come first, ahead of the stays that follow while the box lies on the
        // floor.
        Assert.Equal("contact enter Floor", log.Seen[0]);
    }
}
