/*
 * Fixes the handedness of a transform's axes, which is easy to get backwards: with objects facing
 * +Z and Y up, right points to -X. One test compares literal axes for quarter turns about Y, the
 * other covers a turned parent and a tilted child. Both also require right to equal forward × up.
 */
using System.Numerics;
using Garagem.Platform;

namespace Garagem.Tests.Runtime;

/// <summary>Forward, right and up of a transform in the right-handed, Y-up world where objects face +Z.</summary>
public sealed class TransformAxesTests
{
    /// <summary>
    /// At rest, UnitZ × UnitY is -UnitX. A turn of 90 about Y then takes forward to +X and right to
    /// +Z.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> Turns() => new()
    {
        // Euler degrees, expected forward, expected right.
        { 0f, 0f, 0f, Vector3.UnitZ, -Vector3.UnitX },
        { 0f, 90f, 0f, Vector3.UnitX, Vector3.UnitZ },
        { 0f, 180f, 0f, -Vector3.UnitZ, Vector3.UnitX },
        { 0f, -90f, 0f, -Vector3.UnitX, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void RightIsForwardCrossUp(float x, float y, float z, Vector3 forward, Vector3 right)
    {
        using var world = Garagem.Tests.TestSupport.TestWorld.Empty();
        var obj = world.Object("Eixos");
        obj.Transform.LocalRotation = Rotations.Euler(x, y, z);
        var t = obj.Transform;
        Assert.True(Vector3.Distance(forward, t.Forward) < 1e-5f, $"forward {t.Forward}");
        Assert.True(Vector3.Distance(right, t.Right) < 1e-5f, $"right {t.Right}");
        Assert.True(Vector3.Distance(Vector3.Cross(t.Forward, t.Up), t.Right) < 1e-5f, "right must be forward × up");
    }

    [Fact]
    public void RightFollowsTheParentsTurnAndStaysForwardCrossUpWhenTilted()
    {
        using var world = Garagem.Tests.TestSupport.TestWorld.Empty();
        var parent = world.Object("Pai");
        parent.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        var child = world.Object("Filho", parent);
        // The child has no turn of its own, so its right matches the 90 degree case of a lone
        // object.
        Assert.True(Vector3.Distance(Vector3.UnitZ, child.Transform.Right) < 1e-5f, $"right {child.Transform.Right}");

        // Tilted about all three axes, the child is checked by the relation between its axes and
        // by unit length, not by literal values.
        child.Transform.LocalRotation = Rotations.Euler(25f, -40f, 70f);
        var c = child.Transform;
        Assert.True(Vector3.Distance(Vector3.Cross(c.Forward, c.Up), c.Right) < 1e-5f, $"right {c.Right}");
        Assert.Equal(1f, c.Right.Length(), 4);
    }
}
