/*
 * Checks how landmarks are drawn in the running drive scene when the player is far from them and
 * when close. Each case moves the player, lets the camera follow for three seconds, and only then
 * reads the camera and the landmark through Look. Far away, position, scale, shadows and fog must
 * fit a smaller copy on the line of sight; close by, the landmark must be back at its own place.
 * The last test covers the garage house, whose collider and visible shape belong to two separate
 * objects.
 */
using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Town;

namespace Garagem.Tests.Town;

/// <summary>The landmarks show across the town: past the far plane each is drawn nearer and smaller on the same line of sight.</summary>
public sealed class LandmarkTests
{
    /// <summary>
    /// A snapshot of the current frame, so it has to be taken again after each move. Scale is read
    /// from X alone.
    /// </summary>
    private static (Vector3 At, float Scale, MeshRenderer[] Renderers) Look(TestWorld world, string name)
    {
        var o = world.Host.Find(name)!;
        return (o.Transform.Position, o.Transform.LocalScale.X, o.GetComponentsInChildren<MeshRenderer>().ToArray());
    }

    /// <summary>
    /// x and z are the landmark's own place; nearX and nearZ put the player 19 to 36 m from it. The
    /// level matters because the far plane depends on the quality preset.
    /// </summary>
    [Theory]
    [InlineData("Marco: Torre da TV", 150f, 150f, QualityPreset.Medium, 150f, 120f)]
    [InlineData("Marco: Guindastes", 500f, -380f, QualityPreset.Low, 520f, -350f)]
    [InlineData("Marco: Caixa d'água", -60f, 520f, QualityPreset.Low, -60f, 484f)]
    [InlineData("Silhueta: CasaGaragem", -22f, 48f, QualityPreset.Medium, -3f, 48f)]
    public void A_landmark_past_the_far_plane_covers_the_same_part_of_the_view_and_fogs_less(string name, float x, float z, int level, float nearX, float nearZ)
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Host.Quality.SetLevel(level);
        world.Driver.RunFrames(3);
        var marcos = world.Host.FindScript<MarcosAoLonge>()!;
        var camera = marcos.Camera!;
        var player = world.Host.FindWithTag(DriveScene.PlayerTag)[0].GetComponent<Rigidbody>()!;
        var standing = new Vector3(x, 0f, z);
        float far = world.Host.Quality.Preset.FarPlane(camera.Far);

        // Across the town, in the far west corner by the ring road.
        world.Driver.Build(() => player.Teleport(new Vector3(-556f, 0.4f, 200f), Quaternion.Identity));
        // 150 steps of 0.02 s give the camera time to reach the player. The eye must be read after
        // them, as each distance below starts from it.
        world.Driver.RunFrames(150, 0.02f);
        var eye = camera.Transform.Position;
        // A precondition of the case and not a result: within the far plane the checks below would
        // not apply.
        Assert.True(Vector3.Distance(eye, standing) > far, "the test's place is not past the far plane");
        var (at, scale, renderers) = Look(world, name);
        // A dot product above 0.99999 keeps the two directions within about a quarter of a degree.
        Assert.True(Vector3.Dot(Vector3.Normalize(at - eye), Vector3.Normalize(standing - eye)) > 0.99999f, $"drawn at {at}, off the line to {standing}");
        Assert.Equal(MarcosAoLonge.DrawnAt * far, Vector3.Distance(at, eye), far * 0.01f);
        // Size on screen goes with size over distance, so the scale must equal the ratio of the
        // distances: a landmark 800 m away and drawn at 400 m needs a scale of 0.5.
        Assert.Equal(Vector3.Distance(at, eye) / Vector3.Distance(standing, eye), scale, 3);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            Assert.True(r.Enabled);
            Assert.False(r.CastShadows, "a stand-in casts a shadow near the camera");
            // Fogged as if it stood at its own distance with a fog several times as far.
            Assert.True(r.SharedMaterial!.FogReach * Vector3.Distance(standing, eye) > 2f * Vector3.Distance(at, eye), $"fog reach {r.SharedMaterial.FogReach}");
        }

        // Close by it stands where it is, full size, fogged like everything else.
        world.Driver.Build(() => player.Teleport(new Vector3(nearX, 0.4f, nearZ), Quaternion.Identity));
        world.Driver.RunFrames(150, 0.02f);
        (at, scale, renderers) = Look(world, name);
        // Only the place on the ground is compared; the height is left out.
        Assert.Equal(standing.X, at.X, 3);
        Assert.Equal(standing.Z, at.Z, 3);
        Assert.Equal(1f, scale);
        Assert.All(renderers, r => Assert.Equal(1f, r.SharedMaterial!.FogReach));
    }

    [Fact]
    public void The_garage_house_keeps_its_collider_and_scripts_where_it_stands_and_is_drawn_once()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var house = world.Host.Find("CasaGaragem")!;
        var copy = world.Host.Find("Silhueta: CasaGaragem")!;
        Assert.NotNull(house.GetComponent<BoxCollider>());
        // The house's own renderers are off and the copy has as many, so the shape is drawn once
        // while the collider stays with the house.
        Assert.All(house.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        Assert.Equal(house.GetComponentsInChildren<MeshRenderer>().Count, copy.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.Equal(house.Transform.Position, copy.Transform.Position);
    }
}
