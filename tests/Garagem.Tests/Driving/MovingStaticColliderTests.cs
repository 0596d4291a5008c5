using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Driving;

/// <summary>
/// Static colliders whose objects scripts move after they joined the world: a bar 4 m long on a hinge object, 3 m up.
/// Regression: the body stayed where the object first stood, so rays and the car met a ghost of it.
/// </summary>
public sealed class MovingStaticColliderTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private SceneObject _hinge = null!;
    private SceneObject _bar = null!;

    public MovingStaticColliderTests()
    {
        _world.Driver.Build(() =>
        {
            _hinge = _world.Object("Dobradica");
            _bar = _world.Object("Barra", _hinge);
            _bar.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            _bar.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 0.5f);
        });
        _world.Driver.Step(0.02f);
    }

    public void Dispose() => _world.Dispose();

    private PhysicsSystem Physics => _world.Host.GetSystem<PhysicsSystem>();

    /// <summary>Height of the bar's top met by a ray straight down at x, or null.</summary>
    private float? TopAt(float x) =>
        Physics.Raycast(new Vector3(x, 20f, 0f), -Vector3.UnitY, 40f, out var hit) ? hit.Point.Y : null;

    public static TheoryData<string, float, float?, float, float?> Moves() => new()
    {
        // how, x that hits after, top there, x that hit before, top there after (null: nothing)
        { "parent moved", 10f, 3.25f, 0f, null },
        { "turned a quarter about its forward axis", 0f, 5f, 1.5f, null },
        { "stretched", 5f, 3.25f, 0f, 3.25f },
        { "moved itself", -8f, 3.25f, 1.5f, null },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_moved_static_collider_is_met_where_its_object_is_now(string how, float hitX, float? top, float oldX, float? oldTop)
    {
        Assert.Equal(3.25f, TopAt(1.5f)!.Value, 2);
        switch (how)
        {
            case "parent moved":
                _hinge.Transform.Position = new Vector3(10f, 0f, 0f);
                break;
            case "turned a quarter about its forward axis":
                _bar.Transform.Rotate(0f, 0f, 90f);
                break;
            case "stretched":
                _bar.Transform.LocalScale = new Vector3(3f, 1f, 1f);
                break;
            case "moved itself":
                _bar.Transform.LocalPosition = new Vector3(-8f, 3f, 0f);
                break;
        }
        _world.Driver.Step(0.02f);
        Assert.Equal(top!.Value, TopAt(hitX)!.Value, 2);
        if (oldTop is null)
            Assert.Null(TopAt(oldX));
        else
            Assert.Equal(oldTop.Value, TopAt(oldX)!.Value, 2);
    }

    // Regression: the scale read back from a turning object's matrix differs in the last digits, and each step
    // rebuilt the collider as if it had been stretched (568 bytes a frame in the driving scene).
    [Fact]
    public void A_collider_that_only_turns_keeps_its_body_and_a_stretched_one_gets_a_new_shape()
    {
        var box = _bar.GetComponent<BoxCollider>()!;
        var body = box.State!.Body;
        var shape = box.State.Shape;
        for (int i = 0; i < 50; i++)
        {
            _bar.Transform.Rotate(0f, 0f, 7.3f);
            _world.Driver.Step(0.02f);
        }
        Assert.Same(body, box.State!.Body);
        Assert.Same(shape, box.State.Shape);
        _bar.Transform.LocalScale = new Vector3(1.01f, 1f, 1f);
        _world.Driver.Step(0.02f);
        Assert.NotSame(shape, box.State!.Shape);
    }

    [Fact]
    public void Turning_blades_carry_their_collider_round_and_a_ball_resting_on_one_is_tipped_off()
    {
        Rigidbody ball = null!;
        _world.Driver.Build(() =>
        {
            _bar.AddComponent<Rotacao>().velocidade = 0f;
            var obj = _world.Object("Bola");
            obj.Transform.Position = new Vector3(1.5f, 3.6f, 0f);
            obj.AddComponent<SphereCollider>().Radius = 0.3f;
            ball = obj.AddComponent<Rigidbody>();
            ball.Mass = 1f;
            ball.InertiaBox = new Vector3(0.6f);
        });
        _world.Driver.RunFrames(50, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, 3.5f, 3.6f);

        // 4.5 s at 20 degrees a second: the bar stands upright-ish, and what lay on it has fallen.
        _bar.GetComponent<Rotacao>()!.velocidade = 2f;
        _world.Driver.RunFrames(225, 0.02f);
        Assert.True(ball.Transform.Position.Y < 1f, $"the ball is still up at {ball.Transform.Position}");
        Assert.Null(TopAt(1.5f));
    }
}
