/*
 * Runs small scenes in a headless test world and checks how colliders, triggers and rigid bodies
 * enter, leave and act in the physics world. Objects are created inside Driver.Build, frames of
 * 0.02 s are stepped, and then positions, ray hits, InWorld flags and recorded trigger entries are
 * compared. Floor, Ball and Slope are called from within a Build callback, while Trigger runs a
 * Build of its own and is called outside one. Changes to a collider or its object are followed by
 * at least one step before the physics side is asked about them.
 */
using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

public sealed class PhysicsWorldTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so bodies and counts from one
    /// case can't reach another; Dispose ends the world afterwards.
    /// </summary>
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Keeps each report in arrival order, repeats included, so the tests can tell one entry from
    /// two and see when a body is reported again.
    /// </summary>
    private sealed class Entries : Script
    {
        public readonly List<Collider> Seen = new();

        protected override void OnTriggerEntered(Collider other) => Seen.Add(other);
    }

    /// <summary>
    /// Centred half a metre down and 1 m thick, so its top lies at y = 0 and heights in the tests
    /// read as heights above the floor. The parent matters only to the test that switches the floor
    /// off through it.
    /// </summary>
    private BoxCollider Floor(SceneObject? parent = null)
    {
        var floor = _world.Object("Chao", parent).AddComponent<BoxCollider>();
        floor.Size = new Vector3(50f, 1f, 50f);
        floor.Center = new Vector3(0f, -0.5f, 0f);
        return floor;
    }

    /// <summary>
    /// With a radius of 0.3 m the ball rests with its centre at about y = 0.3, which is where the
    /// 0.25 to 0.35 ranges come from.
    /// </summary>
    private Rigidbody Ball(Vector3 at, string name = "Bola")
    {
        var obj = _world.Object(name);
        obj.Transform.Position = at;
        obj.AddComponent<SphereCollider>().Radius = 0.3f;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.InertiaBox = new Vector3(0.6f);
        return rb;
    }

    /// <summary>
    /// The volume reaches 0.5 m above and below the given point and 1 m to each side: at y = 2 it
    /// spans 1.5 to 2.5, clear of the floor.
    /// </summary>
    private (Entries Script, BoxCollider Box) Trigger(Vector3 at)
    {
        Entries script = null!;
        BoxCollider box = null!;
        _world.Driver.Build(() =>
        {
            var obj = _world.Object("Gatilho");
            obj.Transform.Position = at;
            box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f, 1f, 2f);
            script = obj.AddComponent<Entries>();
        });
        return (script, box);
    }

    /// <summary>
    /// The ball starts at 4 m, above the volume, and has 3 s to fall through it and settle.
    /// Assert.Single fails on a missing report as well as on a repeated one, and the final height
    /// shows that the trigger didn't hold the ball up.
    /// </summary>
    [Fact]
    public void A_falling_body_passes_through_a_trigger_reported_once_and_lands_on_the_floor()
    {
        _world.Driver.Build(() => Floor());
        var (entries, _) = Trigger(new Vector3(0f, 2f, 0f));
        Rigidbody ball = null!;
        _world.Driver.Build(() => ball = Ball(new Vector3(0f, 4f, 0f)));
        _world.Driver.RunFrames(150, 0.02f);
        var other = Assert.Single(entries.Seen);
        Assert.Same(ball.Owner, other.Owner);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);
    }

    [Fact]
    public void Each_entering_collider_is_reported_and_a_static_one_never()
    {
        var (entries, _) = Trigger(new Vector3(0f, 0f, 0f));
        _world.Driver.Build(() =>
        {
            // The floor overlaps the volume too (its top is at 0, the volume reaches down to
            // -0.5), so it is a second static collider that must stay out of the list.
            Floor();
            // A static box inside the volume does not count: only moving bodies enter triggers.
            _world.Object("Parede").AddComponent<BoxCollider>();
            Ball(new Vector3(-0.5f, 2f, 0f), "A");
            Ball(new Vector3(0.5f, 3f, 0f), "B");
        });
        _world.Driver.RunFrames(150, 0.02f);
        // Sorted by name, so the result doesn't hang on which ball arrives first.
        Assert.Equal(new[] { "A", "B" }, entries.Seen.Select(c => c.Owner.Name).OrderBy(n => n));
    }

    [Fact]
    public void A_disabled_trigger_reports_nothing_and_a_disabled_collider_lets_bodies_through()
    {
        BoxCollider floor = null!;
        _world.Driver.Build(() => floor = Floor());
        var (entries, box) = Trigger(new Vector3(0f, 2f, 0f));
        // Both are switched off before the ball exists, so it meets neither on its way down.
        box.Enabled = false;
        floor.Enabled = false;
        Rigidbody ball = null!;
        _world.Driver.Build(() => ball = Ball(new Vector3(0f, 4f, 0f)));
        _world.Driver.RunFrames(100, 0.02f);
        Assert.Empty(entries.Seen);
        Assert.True(ball.Transform.Position.Y < -5f, $"ball at {ball.Transform.Position.Y:F2}");
        Assert.False(floor.InWorld);
    }

    // A slope of two triangles (rising 1 m over 4 m along +X) with a sliver among them.
    private MeshCollider Slope()
    {
        // The height at x is (x + 2) / 4. Corner 4 is the midpoint between corners 0 and 1, so the
        // triangle 0, 4, 1 has no area. The other two are wound so that their normals point up and
        // towards -X.
        var mesh = _world.Object("Morro").AddComponent<MeshCollider>();
        mesh.Vertices = new[] { new Vector3(-2f, 0f, -2f), new Vector3(2f, 1f, -2f), new Vector3(-2f, 0f, 2f), new Vector3(2f, 1f, 2f), new Vector3(0f, 0.5f, -2f) };
        mesh.Triangles = new[] { 0, 2, 3, 0, 3, 1, 0, 4, 1 };
        return mesh;
    }

    [Fact]
    public void A_mesh_collider_is_its_triangles_to_rays_and_bodies_and_sleeps_from_the_start()
    {
        MeshCollider mesh = null!;
        Rigidbody box = null!;
        _world.Driver.Build(() =>
        {
            mesh = Slope();
            var o = _world.Object("Caixa");
            o.Transform.Position = new Vector3(0f, 1.5f, 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            box = o.AddComponent<Rigidbody>();
            box.Mass = 2f;
            box.InertiaBox = new Vector3(0.6f);
        });
        _world.Driver.Step(0.02f);
        var physics = _world.Host.GetSystem<PhysicsSystem>();
        // The sliver (three corners on one line) is left out, not a failure of the whole ground.
        Assert.Equal(2, mesh.ShapeCount);
        Assert.True(mesh.InWorld);
        Assert.True(physics.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(mesh, hit.Collider);
        // At x = 1 the slope stands at (1 + 2) / 4 = 0.75. Its normal is about (-0.24, 0.97, 0),
        // which the limits on the next line allow for.
        Assert.Equal(0.75f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.9f && hit.Normal.X < -0.2f, $"normal {hit.Normal}");
        // Regression: a static body starts awake, and thousands of awake triangles cost most of a millisecond a step.
        _world.Driver.Step(0.02f);
        Assert.False(mesh.State!.Body.IsActive);
        // A box dropped on it comes to rest on the slope's surface (friction holds it at 14°), not through it.
        _world.Driver.RunFrames(150, 0.02f);
        var p = box.Transform.Position;
        // The box may slide a little, so the height is worked out under where it ended. Lying flat
        // on the slope, its centre is 0.3 / cos 14°, about 0.31 m, above the surface, inside the
        // 0.2 to 0.5 band.
        float surface = (p.X + 2f) / 4f;
        Assert.True(MathF.Abs(p.X) < 1.5f && p.Y > surface + 0.2f && p.Y < surface + 0.5f, $"box at {p}, the slope at {surface:F2}");
    }

    /// <summary>
    /// Mesh and rigid body are added in the same Build, so both are there when the first step runs.
    /// The refusal shows as BuildFailed and must not throw out of the frames.
    /// </summary>
    [Fact]
    public void A_mesh_collider_under_a_rigid_body_is_refused_once()
    {
        _world.Driver.Build(() =>
        {
            var mesh = Slope();
            mesh.Owner.AddComponent<Rigidbody>();
        });
        _world.Driver.RunFrames(3, 0.02f);
        var mesh = _world.Host.Find("Morro")!.GetComponent<MeshCollider>()!;
        Assert.False(mesh.InWorld);
        Assert.True(mesh.BuildFailed);
    }

    [Fact]
    public void Ray_casts_find_the_nearest_solid_skipping_triggers_and_the_ignored_body()
    {
        Rigidbody ball = null!;
        _world.Driver.Build(() =>
        {
            Floor();
            ball = Ball(new Vector3(0f, 1f, 0f));
            // Kinematic, so gravity doesn't move it during the step and its top stays at 1 + 0.3 =
            // 1.3 m.
            ball.IsKinematic = true;
        });
        // Its top at 3.5 m is the first thing on the ray's way down, so a hit on the ball proves
        // that triggers are skipped.
        Trigger(new Vector3(0f, 3f, 0f));
        _world.Driver.Step(0.02f);
        var physics = _world.Host.GetSystem<PhysicsSystem>();
        Assert.True(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(ball.Owner, hit.Collider.Owner);
        Assert.Equal(1.3f, hit.Point.Y, 2);
        // The direction is three units long, yet the distance must still come out as 5 m: it is
        // measured in metres, not in multiples of the direction.
        Assert.True(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY * 3f, 10f, out hit, ignore: ball));
        Assert.Equal("Chao", hit.Collider.Owner.Name);
        Assert.Equal(5f, hit.Distance, 2);
        Assert.Equal(1f, hit.Normal.Y, 2);
        // A reach of 4 m from y = 5 ends 1 m above the floor, and the ball is ignored, so nothing
        // is left to hit.
        Assert.False(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4f, out _, ignore: ball));
        Assert.False(physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitY, 100f, out _));
    }

    public enum SwitchBy { Enabled, Object, Parent }

    /// <summary>
    /// SwitchBy.Parent needs a collider whose object has a parent.
    /// </summary>
    private static void Switch(Collider c, SwitchBy by, bool on)
    {
        switch (by)
        {
            case SwitchBy.Enabled: c.Enabled = on; break;
            case SwitchBy.Object: c.Owner.SetActive(on); break;
            case SwitchBy.Parent: c.Owner.Parent!.SetActive(on); break;
        }
    }

    // Guards the culling's props rebuilding their physics body each time they came back into range (garbage mid-drive).
    [Theory]
    [InlineData(SwitchBy.Enabled)]
    [InlineData(SwitchBy.Object)]
    [InlineData(SwitchBy.Parent)]
    public void A_static_collider_switched_off_lets_bodies_through_and_switched_on_blocks_them_with_the_same_body(SwitchBy by)
    {
        BoxCollider floor = null!;
        _world.Driver.Build(() => floor = Floor(_world.Object("Quadra")));
        _world.Driver.Step(0.02f);
        var physics = _world.Host.GetSystem<PhysicsSystem>();
        // Body and collider count are taken after the first step, once the floor has joined the
        // world, as the marks to compare with later.
        var body = floor.State!.Body;
        int colliders = physics.ColliderCount;
        Switch(floor, by, false);
        _world.Driver.Step(0.02f);
        Assert.False(floor.InWorld);
        Assert.Equal(colliders - 1, physics.ColliderCount);
        Assert.False(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out _));
        Rigidbody ball = null!;
        _world.Driver.Build(() => ball = Ball(new Vector3(0f, 1f, 0f)));
        _world.Driver.RunFrames(50, 0.02f);
        Assert.True(ball.Transform.Position.Y < -1f, $"ball at {ball.Transform.Position.Y:F2} fell through nothing");

        // The ball is put back above the floor before the floor returns, so it lands on it rather
        // than starting below.
        ball.Teleport(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        Switch(floor, by, true);
        _world.Driver.RunFrames(100, 0.02f);
        Assert.True(floor.InWorld);
        Assert.Same(body, floor.State!.Body);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);
        // Cast at x = 3, away from the ball at x = 0, so the floor is the first thing met.
        Assert.True(physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(floor, hit.Collider);
    }

    // Guards the same for a prop with a body of its own (a cone): it comes back with its body, at rest where its object is.
    [Fact]
    public void A_moving_body_switched_off_mid_fall_comes_back_at_rest_where_its_object_is_with_the_same_body()
    {
        _world.Driver.Build(() => Floor());
        Rigidbody ball = null!;
        _world.Driver.Build(() => ball = Ball(new Vector3(0f, 6f, 0f)));
        _world.Driver.RunFrames(20, 0.02f);
        var body = ball.Body;
        Assert.NotNull(body);
        // Makes sure the ball is really falling, otherwise coming back at rest would prove
        // nothing.
        Assert.True(ball.Velocity.Y < -1f);
        ball.Owner.SetActive(false);
        _world.Driver.RunFrames(30, 0.02f);
        Assert.False(ball.InWorld);
        var collider = ball.Owner.GetComponent<SphereCollider>()!;
        // The ray starts 3 m above the ball's centre and would meet its top after 2.7 m; the reach
        // of 2.9 m ends before the floor.
        Assert.False(collider.InWorld);
        // Nothing falls on a switched-off body.
        Assert.False(_world.Host.GetSystem<PhysicsSystem>().Raycast(ball.Transform.Position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, 2.9f, out _));

        // Moved while switched off, so the body has to take up the object's new place and not the
        // one where it stopped.
        ball.Transform.Position = new Vector3(2f, 3f, 0f);
        ball.Owner.SetActive(true);
        _world.Driver.Step(0.02f);
        Assert.Same(body, ball.Body);
        // One step of gravity adds only about 0.2 m/s, so 0.5 leaves room for that but not for the
        // speed of the earlier fall.
        Assert.True(ball.Velocity.Length() < 0.5f, $"came back moving at {ball.Velocity.Length():F2} m/s");
        Assert.Same(ball, collider.AttachedRigidbody);
        _world.Driver.RunFrames(150, 0.02f);
        Assert.Equal(2f, ball.Transform.Position.X, 1);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);
    }

    // Guards switched-off traffic cars (kept awake while driving) staying awake, stepped for nothing every step.
    [Fact]
    public void A_body_kept_awake_falls_asleep_while_switched_off_and_is_kept_awake_again_when_back()
    {
        _world.Driver.Build(() => Floor());
        Rigidbody ball = null!;
        _world.Driver.Build(() =>
        {
            // Placed at its resting height, so it has no fall to finish and only KeepAwake can
            // hold it active through the first 4 s.
            ball = Ball(new Vector3(0f, 0.3f, 0f));
            ball.KeepAwake = true;
        });
        _world.Driver.RunFrames(200, 0.02f);
        var body = ball.Body!;
        Assert.True(body.IsActive);
        ball.Owner.SetActive(false);
        _world.Driver.RunFrames(200, 0.02f);
        Assert.False(body.IsActive);
        ball.Owner.SetActive(true);
        _world.Driver.RunFrames(200, 0.02f);
        Assert.Same(body, ball.Body);
        Assert.True(body.IsActive);
    }

    // A trigger still reports what is inside it again once it is switched back on.
    [Fact]
    public void A_trigger_switched_off_and_on_reports_the_body_inside_again()
    {
        _world.Driver.Build(() => Floor());
        // The volume spans -0.2 to 0.8 and the ball rests inside it throughout, so a second report
        // can come only from switching the trigger.
        var (entries, box) = Trigger(new Vector3(0f, 0.3f, 0f));
        _world.Driver.Build(() => Ball(new Vector3(0f, 0.3f, 0f)));
        _world.Driver.RunFrames(10, 0.02f);
        Assert.Single(entries.Seen);
        box.Owner.SetActive(false);
        _world.Driver.RunFrames(5, 0.02f);
        box.Owner.SetActive(true);
        _world.Driver.RunFrames(5, 0.02f);
        // Exactly one more report than before: the ball is reported on the return, not on each of
        // the frames that follow.
        Assert.Equal(2, entries.Seen.Count);
    }

    [Fact]
    public void A_destroyed_collider_leaves_the_world()
    {
        BoxCollider floor = null!;
        _world.Driver.Build(() => floor = Floor());
        _world.Driver.Step(0.02f);
        // Checked first, so the ray's miss at the end means that the floor was removed and not
        // that it never joined.
        Assert.True(floor.InWorld);
        SceneObject.Destroy(floor.Owner);
        _world.Driver.Step(0.02f);
        Assert.False(_world.Host.GetSystem<PhysicsSystem>().Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out _));
    }
}
