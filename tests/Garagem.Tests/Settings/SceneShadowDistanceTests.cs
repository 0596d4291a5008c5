using Garagem.Platform.Rendering;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Settings;

/// <summary>How far shadows reach: the level's distance, cut by the camera's far plane and by what the scene asks.</summary>
public sealed class SceneShadowDistanceTests
{
    public static TheoryData<int, float, float, float> Distances => new()
    {
        { QualityPreset.High, 1000f, 0f, 70f },        // the level's own
        { QualityPreset.High, 1000f, 18f, 18f },       // a small room asks for less
        { QualityPreset.High, 1000f, 500f, 70f },      // never more than the level draws
        { QualityPreset.Low, 20f, 0f, 20f },           // nor past the camera's far plane
        { QualityPreset.Medium, 1000f, -5f, 45f },     // a negative ask means no limit
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_shadow_distance_is_the_nearest_of_level_far_plane_and_scene(int level, float far, float scene, float expected)
    {
        Assert.Equal(expected, QualityPreset.For(level).ShadowDistance(far, scene));
    }

    [Theory]
    [InlineData(GameScenes.Menu, 0f)]
    [InlineData(GameScenes.Showroom, 11f)]
    [InlineData(GameScenes.SecondShowroom, 11f)]
    public void Turntable_scenes_ask_for_shadows_just_across_their_turntable(string scene, float farthestOrbit)
    {
        using var world = TestWorld.Game(scene);
        world.Driver.RunFrames(2);
        var host = world.Host;
        var camera = host.Objects.SelectMany(o => o.Components).OfType<Camera>().Single();
        var disc = host.Find("Disco")!;
        var mesh = disc.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).First();
        float radius = disc.Transform.LocalScale.X * MathF.Max(mesh.BoundsMax.X, -mesh.BoundsMin.X);
        float reach = MathF.Max(farthestOrbit, camera.Transform.Position.Length()) + radius;

        float asked = host.Render.ShadowDistance;
        // Full-strength shadows over the whole turntable from the farthest the camera goes...
        Assert.True(asked * QualityPreset.ShadowFadeStart >= reach, $"{scene}: {asked} m fades before {reach} m");
        // ...and a map far tighter than any level's own, which is the point.
        Assert.True(asked < QualityPreset.For(QualityPreset.Medium).ShadowDistanceMetres / 2f, $"{scene}: {asked} m");
    }

    [Fact]
    public void The_driving_scene_leaves_the_distance_to_the_level_and_the_next_scene_starts_afresh()
    {
        using var world = TestWorld.Game(GameScenes.Showroom);
        world.Driver.RunFrames(2);
        Assert.True(world.Host.Render.ShadowDistance > 0f);

        world.Host.LoadScene(GameScenes.Drive);
        world.Driver.RunFrames(2);
        Assert.Equal(0f, world.Host.Render.ShadowDistance);
    }
}
