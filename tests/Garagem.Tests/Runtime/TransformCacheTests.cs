/*
 * Guards the cached world matrices of transforms against going stale. The reference is a matrix
 * rebuilt from local values up the parent chain, which uses no cached world value. One test
 * applies random changes to a chain of four and compares each link after each change; the others
 * cover reparenting and setting a world position. World values are read before a change on
 * purpose, because only a cache already filled can be stale.
 */
using System.Numerics;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

/// <summary>Cached world values must always equal the ones walked up the parent chain.</summary>
public sealed class TransformCacheTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Row-vector order: scale, then rotation, then translation, with the parent's matrix
    /// multiplied on the right. Recursion ends at a transform without a parent.
    /// </summary>
    private static Matrix4x4 Walked(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? m : m * Walked(t.Parent);
    }

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}] {expected[r, c]} vs {actual[r, c]}");
    }

    [Fact]
    public void A_change_anywhere_up_the_chain_reaches_every_descendant_already_read()
    {
        var a = _world.Object("A");
        var b = _world.Object("B", a);
        var c = _world.Object("C", b);
        var d = _world.Object("D", c);
        c.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        d.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        // The fixed seed makes a failing sequence repeatable.
        var rng = new Random(7);
        var chain = new[] { a, b, c, d };
        for (int i = 0; i < 300; i++)
        {
            // Read some values (filling caches), then change one link of the chain.
            foreach (var o in chain)
                if (rng.Next(2) == 0)
                    _ = o.Transform.LocalToWorld;
            var t = chain[rng.Next(chain.Length)].Transform;
            switch (rng.Next(4))
            {
                case 0: t.LocalPosition += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle(), 0f); break;
                case 1: t.LocalRotation = Rotations.Euler(rng.Next(360), rng.Next(360), rng.Next(360)); break;
                // Uniform and from 0.5 to below 1.5, so never zero. A zero scale would leave no
                // way to convert a world position back into a child's local one.
                case 2: t.LocalScale = new Vector3(0.5f + rng.NextSingle()); break;
                default: t.Position = new Vector3(rng.NextSingle() * 4f, 0f, rng.NextSingle() * 4f); break;
            }
            // Checks the whole chain, because links above the change must keep their values while
            // those below must follow.
            foreach (var o in chain)
                AssertNear(Walked(o.Transform), o.Transform.LocalToWorld);
        }
    }

    [Fact]
    public void Reparenting_moves_the_cached_world_placement_with_the_new_parent()
    {
        var left = _world.Object("Esquerda");
        left.Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
        var right = _world.Object("Direita");
        right.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        right.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        var child = _world.Object("Filho", left);
        child.Transform.LocalPosition = Vector3.UnitZ;
        // This read also fills the child's cache before the parent is switched.
        Assert.Equal(new Vector3(-5f, 0f, 1f), child.Transform.Position);

        // Without keepWorld the local (0, 0, 1) stays. Under the new parent's quarter turn it
        // points along +X, so the child lands at 5 + 1 = 6 on X.
        child.Transform.SetParent(right.Transform);
        AssertNear(Walked(child.Transform), child.Transform.LocalToWorld);

        // Now the world placement stays at (6, 0, 0) and the local one is rewritten, to 11 on X
        // relative to the parent at -5.
        child.Transform.SetParent(left.Transform, keepWorld: true);
        AssertNear(Walked(child.Transform), child.Transform.LocalToWorld);
        var world = child.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, 0f), world) < 1e-4f, $"{world}");
    }

    [Fact]
    public void Setting_a_world_position_under_a_rotated_scaled_parent_lands_there()
    {
        var parent = _world.Object("Pai");
        parent.Transform.LocalPosition = new Vector3(3f, 1f, -2f);
        parent.Transform.LocalRotation = Rotations.Euler(10f, 70f, 5f);
        parent.Transform.LocalScale = new Vector3(2f);
        var child = _world.Object("Filho", parent);
        var target = new Vector3(-1f, 4f, 7f);
        // The setter has to undo the parent's translation, rotation and doubled scale to find the
        // local position.
        child.Transform.Position = target;
        Assert.True(Vector3.Distance(target, child.Transform.Position) < 1e-4f);
        // The parent has no parent itself, so its move of 1 on Y is in world units and shifts the
        // child by exactly 1, not scaled by 2.
        parent.Transform.LocalPosition += Vector3.UnitY;
        Assert.True(Vector3.Distance(target + Vector3.UnitY, child.Transform.Position) < 1e-4f);
    }
}
