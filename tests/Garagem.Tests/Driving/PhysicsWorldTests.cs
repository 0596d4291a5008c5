using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

public sealed class PhysicsWorldTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private sealed class Entries : Script
    {
        public readonly List<Collider> Seen = new();

        protected override void OnTriggerEntered(Collider other) => Seen.Add(other);
    }

    private BoxCollider Floor()
    {
        var floor = _world.Object("Chao").AddComponent<BoxCollider>();
        floor.Size = new Vector3(50f, 1f, 50f);
        floor.Center = new Vector3(0f, -0.5f, 0f);
        return floor;
    }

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
            Floor();
            // A static box inside the volume does not count: only moving bodies enter triggers.
            _world.Object("Parede").AddComponent<BoxCollider>();
            Ball(new Vector3(-0.5f, 2f, 0f), "A");
            Ball(new Vector3(0.5f, 3f, 0f), "B");
        });
        _world.Driver.RunFrames(150, 0.02f);
        Assert.Equal(new[] { "A", "B" }, entries.Seen.Select(c => c.Owner.Name).OrderBy(n => n));
    }

    [Fact]
    public void A_disabled_trigger_reports_nothing_and_a_disabled_collider_lets_bodies_through()
    {
        BoxCollider floor = null!;
        _world.Driver.Build(() => floor = Floor());
        var (entries, box) = Trigger(new Vector3(0f, 2f, 0f));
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
        Assert.Equal(0.75f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.9f && hit.Normal.X < -0.2f, $"normal {hit.Normal}");
        // Regression: a static body starts awake, and thousands of awake triangles cost most of a millisecond a step.
        _world.Driver.Step(0.02f);
        Assert.False(mesh.State!.Body.IsActive);
        // A box dropped on it comes to rest on the slope's surface (friction holds it at 14°), not through it.
        _world.Driver.RunFrames(150, 0.02f);
        var p = box.Transform.Position;
        float surface = (p.X + 2f) / 4f;
        Assert.True(MathF.Abs(p.X) < 1.5f && p.Y > surface + 0.2f && p.Y < surface + 0.5f, $"box at {p}, the slope at {surface:F2}");
    }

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
            ball.IsKinematic = true;
        });
        Trigger(new Vector3(0f, 3f, 0f));
        _world.Driver.Step(0.02f);
        var physics = _world.Host.GetSystem<PhysicsSystem>();
        Assert.True(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(ball.Owner, hit.Collider.Owner);
        Assert.Equal(1.3f, hit.Point.Y, 2);
        Assert.True(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY * 3f, 10f, out hit, ignore: ball));
        Assert.Equal("Chao", hit.Collider.Owner.Name);
        Assert.Equal(5f, hit.Distance, 2);
        Assert.Equal(1f, hit.Normal.Y, 2);
        Assert.False(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4f, out _, ignore: ball));
        Assert.False(physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitY, 100f, out _));
    }

    [Fact]
    public void A_destroyed_collider_leaves_the_world()
    {
        BoxCollider floor = null!;
        _world.Driver.Build(() => floor = Floor());
        _world.Driver.Step(0.02f);
        Assert.True(floor.InWorld);
        SceneObject.Destroy(floor.Owner);
        _world.Driver.Step(0.02f);
        Assert.False(_world.Host.GetSystem<PhysicsSystem>().Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out _));
    }
}
