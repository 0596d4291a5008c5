/*
 * Pins down the rotation conventions that other code relies on: the order of Euler axes, the
 * direction of a positive turn, blending, and placement under a parent. Vectors are compared by
 * distance, and rotations by the absolute dot product of their quaternions, because q and -q
 * describe the same rotation. Only the last test needs a world, which it creates and disposes
 * itself.
 */
using System.Numerics;
using Garagem.Platform;

namespace Garagem.Tests.Runtime;

public sealed class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_about_fixed_axes()
    {
        // Three different components and three different angles make a swapped axis or order show
        // up in the result.
        var v = new Vector3(1f, 2f, 3f);
        var composed = Vector3.Transform(Vector3.Transform(Vector3.Transform(v,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var q = Rotations.EulerRadians(0.5f, 0.7f, 0.3f);
        Near(composed, Vector3.Transform(v, q));
    }

    [Fact]
    public void A_quarter_turn_about_y_turns_forward_to_the_side_and_euler_round_trips()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, 90f, 0f)));
        var q = Rotations.Euler(20f, 130f, 300f);
        // The angles that come back may differ from 20, 130, 300 and still describe the same turn,
        // so the rebuilt rotation is compared, not the numbers.
        var e = Rotations.ToEuler(q);
        var back = Rotations.Euler(e.X, e.Y, e.Z);
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void The_blend_is_clamped_and_takes_the_shorter_way()
    {
        // 10 and 350 degrees lie 20 apart through zero, so halfway is 0 and forward stays +Z. The
        // long way round would pass through 180 and give -Z.
        var a = Rotations.Euler(0f, 10f, 0f);
        var b = Rotations.Euler(0f, 350f, 0f);
        var mid = Rotations.Nlerp(a, -b, 0.5f); // the same rotation with the opposite sign must not go the long way
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, mid));
        // Weights outside 0 to 1 stop at the ends: 7 yields b and -1 yields a.
        Assert.True(MathF.Abs(Quaternion.Dot(b, Rotations.Nlerp(a, b, 7f))) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(a, Rotations.Nlerp(a, b, -1f))) > 0.99999f);
    }

    [Fact]
    public void World_placement_follows_the_parent_and_survives_reparenting_with_keep_world()
    {
        using var world = Garagem.Tests.TestSupport.TestWorld.Empty();
        var parent = world.Object("Pai");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        var child = world.Object("Filho", parent);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        // The parent's quarter turn carries the local (0, 0, 2) to (2, 0, 0), and its position
        // adds 10 on X.
        Near(new Vector3(12f, 0f, 0f), child.Transform.Position);

        child.Transform.SetParent(null, keepWorld: true);
        Near(new Vector3(12f, 0f, 0f), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
    }
}
