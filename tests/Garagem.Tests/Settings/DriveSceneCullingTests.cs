using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Settings;

public sealed class DriveSceneCullingTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_driving_scene_culls_its_props_around_the_spawned_car_beyond_the_fog()
    {
        _world.Driver.RunFrames(3);
        var host = _world.Host;
        var culling = host.FindScript<Otimizacao>()!;
        var car = host.FindWithTag("Player").Single();
        Assert.Same(car, culling.JOGADOR);
        Assert.True(culling.DistanciaMaxima > host.Render.FogEnd);
        var names = culling._OBJETOS.Select(o => o.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(new[] { "Arvore", "Cone", "Poste", "Predio" }, names);
        Assert.All(culling._OBJETOS, o => Assert.True(o.ActiveSelf));

        // The car rides a physics body: move the body, or the next fixed step puts the car back.
        car.GetComponent<Garagem.Platform.Physics.Rigidbody>()!.Teleport(new Vector3(0f, 0f, 600f), car.Transform.Rotation);
        _world.Driver.Step();
        Assert.All(culling._OBJETOS, o => Assert.False(o.ActiveSelf));

        // Full shadows are forced back every frame here, whatever the level.
        Assert.NotNull(host.FindScript<Sombras>()?.sol);
        host.Quality.SetLevel(0);
        _world.Driver.Step();
        Assert.Equal(ShadowMode.HardAndSoft, host.Quality.Shadows);
    }
}
