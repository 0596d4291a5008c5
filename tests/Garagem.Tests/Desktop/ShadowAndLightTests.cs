using System.Numerics;
using Garagem.Desktop.Rendering;
using Garagem.Platform.Rendering;

namespace Garagem.Tests.Desktop;

public sealed class ShadowAndLightTests
{
    private const float Fov = 60f;
    private const float Aspect = 16f / 9f;
    private const float Near = 0.3f;
    private const int MapSize = 1024;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, -0.77f, 0.5f));

    private static Vector3 Project(Vector3 world, Matrix4x4 m)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), m);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    // The eight corners of the camera's view from near to the shadow distance.
    private static IEnumerable<Vector3> SliceCorners(Vector3 eye, Vector3 forward, float distance)
    {
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(forward, Vector3.UnitY);
        var right = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(right, forward);
        float tanY = MathF.Tan(Fov * 0.5f * MathF.PI / 180f);
        foreach (float d in new[] { Near, distance })
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sy in new[] { -1f, 1f })
                    yield return eye + forward * d + right * (sx * tanY * Aspect * d) + up * (sy * tanY * d);
    }

    public static TheoryData<Vector3, Vector3, float> Views => new()
    {
        { new Vector3(0f, 2.4f, -6.5f), new Vector3(0f, -0.2f, 1f), 70f },
        { new Vector3(40f, 1.2f, 12f), new Vector3(-1f, 0f, 0.3f), 25f },
        { new Vector3(4.3f, 1.75f, 5.4f), new Vector3(-4.3f, -1.15f, -5.4f), 45f },
        // Looking straight along the sunlight and straight down: the degenerate angles.
        { new Vector3(0f, 30f, 0f), Sun, 45f },
        { new Vector3(0f, 20f, 0f), -Vector3.UnitY, 30f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Everything_seen_within_the_shadow_distance_lies_inside_the_map_and_casters_towards_the_sun_too(Vector3 eye, Vector3 forward, float distance)
    {
        var fit = ShadowFit.Fit(eye, forward, Fov, Aspect, Near, distance, Sun, MapSize, 60f);
        foreach (var corner in SliceCorners(eye, forward, distance))
        {
            var p = Project(corner, fit.ViewProjection);
            Assert.InRange(p.X, -1.0001f, 1.0001f);
            Assert.InRange(p.Y, -1.0001f, 1.0001f);
            Assert.InRange(p.Z, -1.0001f, 1.0001f);
            // A caster 50 m up the sunbeam from a seen point still lands in the depth range, nearer the sun.
            var caster = Project(corner - Sun * 50f, fit.ViewProjection);
            Assert.InRange(caster.Z, -1.0001f, p.Z);
            Assert.Equal(p.X, caster.X, 3);
            Assert.Equal(p.Y, caster.Y, 3);
            // The texture matrix is the same mapping in 0..1.
            var uv = Project(corner, fit.TextureMatrix);
            Assert.Equal(p.X * 0.5f + 0.5f, uv.X, 4);
            Assert.Equal(p.Z * 0.5f + 0.5f, uv.Z, 4);
        }
    }

    [Fact]
    public void The_shadow_box_moves_in_whole_texels_and_keeps_its_size_so_edges_do_not_crawl()
    {
        // A shadow edge crawls when the map's texels slide over the ground by fractions as the camera moves or turns.
        var ground = new Vector3(3.3f, 0f, 7.1f);
        var first = ShadowFit.Fit(new Vector3(0f, 2f, 0f), Vector3.UnitZ, Fov, Aspect, Near, 45f, Sun, MapSize, 60f);
        var a = Project(ground, first.TextureMatrix) * MapSize;
        for (int step = 1; step <= 12; step++)
        {
            var eye = new Vector3(0.013f * step, 2f, 0.029f * step);
            var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.07f * step));
            var fit = ShadowFit.Fit(eye, forward, Fov, Aspect, Near, 45f, Sun, MapSize, 60f);
            Assert.Equal(first.TexelMetres, fit.TexelMetres);
            var b = Project(ground, fit.TextureMatrix) * MapSize;
            float dx = b.X - a.X, dy = b.Y - a.Y;
            Assert.Equal(MathF.Round(dx), dx, 2);
            Assert.Equal(MathF.Round(dy), dy, 2);
        }
    }

    private static LocalLight Lamp(float x, float range) => LocalLight.Point(new Vector3(x, 0f, 0f), range, Vector3.One);

    [Fact]
    public void A_draw_gets_only_the_lamps_that_reach_its_bounds()
    {
        var lights = new[] { Lamp(10f, 4f), Lamp(10f, 9.5f), Lamp(-3f, 1f) };
        Span<int> chosen = stackalloc int[8];
        // A small object at the origin: the first lamp's reach ends 6 m short; the second touches it; the third misses.
        int n = LightPicker.Pick(lights, Vector3.Zero, 1f, 8, chosen);
        Assert.Equal(new[] { 1 }, chosen[..n].ToArray());
        // A big object (radius 7 m) is reached by all three through its bounds, though none reaches its centre.
        n = LightPicker.Pick(lights, Vector3.Zero, 7f, 8, chosen);
        Assert.Equal(3, n);
    }

    // Fault guarded: a car's own headlights and tail lamp, shining away from it, took Baixa's three slots, so the
    // street lamp over the car and the beams of the car behind never lit it.
    [Fact]
    public void Spots_that_point_away_from_a_draw_do_not_take_its_slots()
    {
        var back = Vector3.Normalize(new Vector3(0f, -0.57f, -0.82f));
        var lights = new[]
        {
            LocalLight.Spot(new Vector3(-0.6f, 0.6f, 2.3f), Vector3.UnitZ, 28f, 56f, Vector3.One),
            LocalLight.Spot(new Vector3(0.6f, 0.6f, 2.3f), Vector3.UnitZ, 28f, 56f, Vector3.One),
            LocalLight.Spot(new Vector3(0f, 0.8f, -2.2f), back, 3f, 130f, Vector3.One),
            LocalLight.Point(new Vector3(-3f, 4.8f, 2f), 12f, Vector3.One),
            // The car behind, 13 m back, its beam on this one.
            LocalLight.Spot(new Vector3(-0.6f, 0.5f, -13f), Vector3.UnitZ, 28f, 56f, Vector3.One),
        };
        Span<int> chosen = stackalloc int[8];
        int n = LightPicker.Pick(lights, new Vector3(0f, 0.9f, 0f), 1.8f, 3, chosen);
        Assert.Equal(new[] { 3, 4 }, chosen[..n].ToArray().Order());
        // A joined tile round the car still gets its headlights: their cones start inside its bounds.
        n = LightPicker.Pick(lights, new Vector3(0f, 0f, 10f), 60f, 8, chosen);
        Assert.Equal(5, n);
    }

    [Theory]
    [InlineData(3, new[] { 2, 0, 4 })]
    [InlineData(1, new[] { 2 })]
    [InlineData(0, new int[0])]
    public void Beyond_the_cap_the_lamps_closest_for_their_reach_win(int max, int[] expected)
    {
        // Gap over reach: 0.5, 0.9, 0 (inside), out of reach, 0.6.
        var lights = new[] { Lamp(6f, 10f), Lamp(10f, 10f), Lamp(0.5f, 2f), Lamp(30f, 5f), Lamp(13f, 20f) };
        Span<int> chosen = stackalloc int[8];
        int n = LightPicker.Pick(lights, Vector3.Zero, 1f, max, chosen);
        Assert.Equal(expected, chosen[..n].ToArray());
    }

    [Fact]
    public void Opaque_draws_go_nearest_first_then_the_ground_layers_lowest_last_and_see_through_ones_farthest_first()
    {
        using var t = new Garagem.Tests.Content.TestHost();
        DrawItem Item(float d, int layer = 0)
        {
            var r = new Garagem.Platform.SceneObject(t.Host, "d" + d).AddComponent<MeshRenderer>();
            r.GroundLayer = layer;
            return new DrawItem { Renderer = r, DistanceSquared = d };
        }
        // Grass (2) under the car, a lot's asphalt (1) and the road standing on them: the ground goes last whatever its distance.
        var opaque = new[] { Item(9f), Item(0.5f, 2), Item(1f), Item(25f), Item(2f, 1), Item(4f), Item(16f), Item(30f, 1), Item(0.1f, 2) };
        var clear = new[] { 9f, 1f, 25f, 4f, 16f }.Select(d => Item(d)).ToArray();
        DrawOrder.SortOpaque(opaque);
        DrawOrder.SortTransparent(clear);
        Assert.Equal(new[] { 1f, 4f, 9f, 16f, 25f, 2f, 30f, 0.1f, 0.5f }, opaque.Select(i => i.DistanceSquared));
        Assert.Equal(new[] { 25f, 16f, 9f, 4f, 1f }, clear.Select(i => i.DistanceSquared));
    }

    [Fact]
    public void Every_shader_variant_has_its_own_key()
    {
        var keys = new HashSet<int>();
        int count = 0;
        foreach (bool sun in new[] { false, true })
            foreach (int taps in new[] { 0, 1, 4 })
                foreach (bool specular in new[] { false, true })
                    foreach (bool perPixel in new[] { false, true })
                        foreach (bool alpha in new[] { false, true })
                            foreach (bool vertexLook in new[] { false, true })
                                foreach (bool plain in new[] { false, true })
                                    for (int lights = 0; lights <= LitVariant.MaxLocalLights; lights++)
                                    {
                                        keys.Add(new LitVariant(lights, sun, taps, specular, perPixel, alpha, vertexLook, plain).Key);
                                        count++;
                                    }
        Assert.Equal(count, keys.Count);
    }

    public static TheoryData<float, int, int, int, int> SceneSizes => new()
    {
        { 0.5f, 1280, 720, 640, 360 },
        { 0.5f, 1, 1, 1, 1 },
        { 0.5f, 322, 182, 161, 91 },
        { 0.01f, 1280, 720, 128, 72 },      // never below a tenth
        { 1f, 1280, 720, 1280, 720 },
        { 2f, 1920, 1080, 1920, 1080 },     // never above the window
    };

    [Theory]
    [MemberData(nameof(SceneSizes))]
    public void The_scene_target_follows_the_render_scale_and_never_shrinks_to_nothing(float scale, int w, int h, int ew, int eh)
    {
        var preset = QualityPreset.For(QualityPreset.Low) with { RenderScale = scale };
        Assert.Equal((ew, eh), preset.SceneSize(w, h));
    }

    [Fact]
    public void Higher_levels_never_get_coarser_shadows_textures_or_resolution()
    {
        for (int level = QualityPreset.Low; level < QualityPreset.High; level++)
        {
            var lo = QualityPreset.For(level);
            var hi = QualityPreset.For(level + 1);
            Assert.True(lo.RenderScale <= hi.RenderScale);
            Assert.True(lo.ShadowMapSize <= hi.ShadowMapSize);
            Assert.True(lo.ShadowDistanceMetres <= hi.ShadowDistanceMetres);
            Assert.True(lo.Anisotropy <= hi.Anisotropy);
            Assert.True(lo.MaxShadowTaps <= hi.MaxShadowTaps);
            Assert.True(lo.MinCasterTexels >= hi.MinCasterTexels);
        }
    }

    // Covered sphere at the origin, 10 m across the radius, sun straight down, 60 m of reach, 0.2 m smallest caster.
    public static TheoryData<Vector3, float, float, bool> CasterCases => new()
    {
        { Vector3.Zero, 1f, 0.2f, true },
        { new Vector3(0f, 65f, 0f), 1f, 0.2f, true },       // up the beam, within the reach
        { new Vector3(0f, 75f, 0f), 1f, 0.2f, false },      // beyond the reach
        { new Vector3(0f, -12f, 0f), 1f, 0.2f, false },     // under the sphere: its shadow falls further down
        { new Vector3(10.5f, 30f, 0f), 1f, 0.2f, true },    // its shadow grazes the sphere's side
        { new Vector3(11.5f, 30f, 0f), 1f, 0.2f, false },   // its shadow misses the sphere
        { new Vector3(9f, 30f, 9f), 1f, 0.2f, false },      // inside the map's square, outside its circle
        { new Vector3(3f, 5f, 0f), 0.1f, 0.2f, false },     // too small for the map
        { new Vector3(3f, 5f, 0f), 0.1f, 0f, true },        // kept when nothing is too small
    };

    [Theory]
    [MemberData(nameof(CasterCases))]
    public void A_caster_counts_only_when_its_shadow_can_reach_the_covered_sphere_and_it_is_big_enough(Vector3 centre, float radius, float minRadius, bool casts)
    {
        Assert.Equal(casts, ShadowCasters.Casts(centre, radius, Vector3.Zero, 10f, -Vector3.UnitY, 60f, minRadius));
        // The same case turned to a slanted sun round a moved sphere gives the same answer.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 1f)), 0.7f);
        var at = new Vector3(30f, 2f, -8f);
        Assert.Equal(casts, ShadowCasters.Casts(at + Vector3.Transform(centre, turn), radius, at, 10f,
            Vector3.Transform(-Vector3.UnitY, turn), 60f, minRadius));
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Whatever_shades_a_seen_point_from_up_to_the_reach_towards_the_sun_stays_a_caster(Vector3 eye, Vector3 forward, float distance)
    {
        var fit = ShadowFit.Fit(eye, forward, Fov, Aspect, Near, distance, Sun, MapSize, 60f);
        foreach (var corner in SliceCorners(eye, forward, distance))
            foreach (float up in new[] { 0f, 20f, 59f })
                Assert.True(ShadowCasters.Casts(corner - Sun * up, 0.3f, fit.Centre, fit.Radius, Sun, 60f, 0.2f));
    }

    [Fact]
    public void Keeping_casters_drops_the_rest_and_keeps_their_order()
    {
        DrawItem At(float x, float r) => new() { Centre = new Vector3(x, 0f, 0f), Radius = r };
        var items = new[] { At(0f, 1f), At(50f, 1f), At(2f, 0.05f), At(4f, 2f), At(-30f, 1f), At(-5f, 1f) };
        int kept = ShadowCasters.Keep(items, Vector3.Zero, 10f, -Vector3.UnitY, 60f, 0.2f);
        Assert.Equal(new[] { 0f, 4f, -5f }, items[..kept].Select(i => i.Centre.X).ToArray());
    }

    // The level caps what a scene asks for: Sombras forcing soft shadows gets one hard tap below Alta.
    public static TheoryData<int, ShadowMode, int> TapCases => new()
    {
        { 0, ShadowMode.HardAndSoft, 1 },
        { 0, ShadowMode.HardOnly, 1 },
        { 0, ShadowMode.None, 0 },
        { 1, ShadowMode.HardAndSoft, 1 },
        { 2, ShadowMode.HardAndSoft, 4 },
        { 2, ShadowMode.HardOnly, 1 },
        { 2, ShadowMode.None, 0 },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void The_level_decides_how_many_shadow_taps_a_pixel_gets(int level, ShadowMode mode, int taps)
    {
        var quality = new QualitySettings();
        quality.SetLevel(level);
        quality.Shadows = mode;
        Assert.Equal(taps, quality.ShadowTaps);
        quality.ShadowsAllowed = false;
        Assert.Equal(0, quality.ShadowTaps);
    }
}
