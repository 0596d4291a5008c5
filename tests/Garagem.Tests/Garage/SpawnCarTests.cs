/*
 * Checks that SpawnCar copies the template of the chosen slot to the spawn point and turns it by
 * its own angles. Each template names its product copia plus the slot, so the name shows which
 * template was used. Spawn sets the static slot, adds the script, steps one frame and finds the
 * copy by that prefix.
 */
using System.Numerics;
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Progress;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Garage;

public sealed class SpawnCarTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private readonly Template[] _templates;

    public SpawnCarTests()
    {
        _templates = Enumerable.Range(0, 3).Select(i => new Template("Carro" + i, h => new SceneObject(h, "copia" + i))).ToArray();
    }

    public void Dispose() => _world.Dispose();

    private SceneObject Spawn(int slot, Vector3 angles, Quaternion pointRotation = default)
    {
        DataGame.SelectionIndexCar = slot;
        var point = _world.Object("Ponto");
        point.Transform.Position = new Vector3(3f, 1f, -2f);
        // A default Quaternion is all zeros, which is not a rotation, so an omitted argument is
        // replaced by the identity.
        point.Transform.Rotation = pointRotation == default ? Quaternion.Identity : pointRotation;
        _world.Add<SpawnCar>("Spawn", s =>
        {
            s.Prefab = _templates;
            s.PositionPrefab = point.Transform;
            s.RotationX = angles.X;
            s.RotationY = angles.Y;
            s.RotationZ = angles.Z;
        });
        _world.Host.Step(0.016f);
        // Single fails on two copies as well as on none.
        return Assert.Single(_world.Host.Objects, o => o.Name.StartsWith("copia", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chosen_slot_is_copied_at_the_spawn_point_with_no_rotation_whatever_the_point_faces()
    {
        // The point is turned on purpose: a car that took over its rotation would fail the
        // identity check below.
        var car = Spawn(0, Vector3.Zero, Rotations.Euler(0f, 45f, 10f));
        Assert.Equal("copia0", car.Name);
        Assert.Equal(new Vector3(3f, 1f, -2f), car.Transform.Position);
        Assert.Equal(Quaternion.Identity, car.Transform.Rotation);
    }

    [Fact]
    public void A_quarter_turn_about_y_turns_the_car_about_the_vertical_axis()
    {
        var car = Spawn(2, new Vector3(0f, 90f, 0f));
        Assert.Equal("copia2", car.Name);
        var forward = car.Transform.Forward;
        // Forward must land on +X while up stays on +Y; the tolerance absorbs rounding in the
        // sines and cosines.
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f, forward.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitY, car.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void A_slot_without_a_template_logs_an_error_and_makes_no_car()
    {
        // The templates cover slots 0 to 2, so 7 is past the end. The failure must reach the log
        // without escaping from Step.
        DataGame.SelectionIndexCar = 7;
        _world.Add<SpawnCar>("Spawn", s =>
        {
            s.Prefab = _templates;
            s.PositionPrefab = _world.Object("Ponto").Transform;
        });
        _world.Host.Step(0.016f);
        Assert.DoesNotContain(_world.Host.Objects, o => o.Name.StartsWith("copia", StringComparison.Ordinal));
        Assert.True(_world.Host.Log.Contains(LogLevel.Error, "SpawnCar"));
    }
}
