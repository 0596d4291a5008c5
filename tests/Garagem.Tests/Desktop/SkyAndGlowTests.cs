using System.Numerics;
using Garagem.Desktop.Rendering;
using Garagem.Scenes;

namespace Garagem.Tests.Desktop;

public sealed class SkyAndGlowTests
{
    private static readonly Vector3 DayBackground = new(0.61f, 0.76f, 0.9f);
    private static readonly Vector3 DayFog = new(0.66f, 0.76f, 0.85f);
    private static readonly Vector3 Ambient = new(0.45f, 0.47f, 0.52f);
    private static readonly Vector3 WarmSun = new(1f, 0.62f, 0.45f);

    public static TheoryData<float, float, float> SunCases => new()
    {
        // sun intensity, least and most night
        { 1.1f, 0f, 0f },                               // the driving scene's day
        { DuskToggle.DuskSunIntensity, 0.95f, 1f },     // the dusk toggle's low sun: stars out
        { 0f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(SunCases))]
    public void NightFollowsTheSun(float intensity, float minNight, float maxNight)
    {
        var look = SkyLook.From(DayBackground, DayFog, Ambient, WarmSun, intensity);
        Assert.InRange(look.Night, minNight, maxNight);
    }

    [Fact]
    public void ByDayTheHorizonIsTheFogAndTheZenithIsDeeper()
    {
        var look = SkyLook.From(DayBackground, DayFog, Ambient, Vector3.One, 1.1f);
        // The renderer fogs far things to the horizon's colour: by day that must stay the scene's own fog colour.
        Assert.Equal(DayFog, look.Horizon);
        Assert.True(look.Zenith.Z > look.Zenith.X * 1.5f, $"zenith {look.Zenith} is not a deeper blue");
        Assert.True(look.Zenith.Length() < look.Horizon.Length(), "the zenith should be darker than the horizon");
    }

    [Fact]
    public void AtDuskTheHorizonKeepsAWarmBand()
    {
        var look = SkyLook.From(DayBackground * 0.2f, DayFog * 0.2f, Ambient * 0.2f, WarmSun, DuskToggle.DuskSunIntensity);
        Assert.True(look.Horizon.X > DayFog.X * 0.2f + 0.05f, $"horizon {look.Horizon} has no warm band");
        Assert.True(look.Horizon.X - look.Horizon.Z > DayFog.X * 0.2f - DayFog.Z * 0.2f, "the band should be warmer than the fog");
    }

    public static TheoryData<Vector3> Ambients => new() { Ambient, new Vector3(0.07f, 0.08f, 0.13f), new Vector3(0.9f, 0.9f, 0.9f) };

    // The hemisphere replaces a flat ambient: a wall (facing sideways) must stay as bright as before.
    [Theory]
    [MemberData(nameof(Ambients))]
    public void HemisphereAveragesToTheFlatAmbient(Vector3 ambient)
    {
        var look = SkyLook.From(DayBackground, DayFog, ambient, Vector3.One, 1.1f);
        var side = (look.AmbientSky + look.AmbientGround) * 0.5f;
        Assert.True(Vector3.Distance(side, ambient) < 0.01f, $"sideways ambient {side} drifted from {ambient}");
        Assert.True(look.AmbientSky.Y > look.AmbientGround.Y, "the sky should light more than the ground");
    }

    public static TheoryData<Vector3, float, float> SpotViews => new()
    {
        // eye, least and most strength, for a spot at the origin shining along +Z with a 30° half-angle
        { new Vector3(0f, 0f, 10f), 0.99f, 1f },     // straight into the beam
        { new Vector3(0f, 0f, -10f), 0f, 0f },       // from behind the lamp
        { new Vector3(10f, 0f, 0.5f), 0f, 0f },      // from the side, far outside the cone
    };

    [Theory]
    [MemberData(nameof(SpotViews))]
    public void SpotLampsGlowOnlyTowardsTheirBeam(Vector3 eye, float min, float max)
    {
        var spot = LocalLight.Spot(Vector3.Zero, Vector3.UnitZ, 10f, 60f, Vector3.One);
        Assert.InRange(LampGlows.Strength(spot, eye), min, max);
    }

    [Fact]
    public void PointLampsGlowFromEverySideButFarStandInsNever()
    {
        var lamp = LocalLight.Point(Vector3.Zero, 12f, Vector3.One);
        Assert.Equal(1f, LampGlows.Strength(lamp, new Vector3(0f, -5f, 3f)));
        // A second directional light becomes a point far up its beam; it must not draw a sprite in the sky.
        var farOff = LocalLight.Point(new Vector3(0f, 1000f, 0f), 1e7f, Vector3.One);
        Assert.Equal(0f, LampGlows.Strength(farOff, Vector3.Zero));
    }

    [Fact]
    public void LensGlowsShowOnlyInFrontOfTheLensAndSplitAWideStrip()
    {
        var glows = new LampGlows();
        // A tail-lamp strip 1.4 m wide looking out along +Z, lit red.
        var min = new Vector3(-0.7f, -0.05f, -0.02f);
        var max = new Vector3(0.7f, 0.05f, 0.02f);
        var red = new Vector3(1.6f, 0.1f, 0.1f);
        glows.AddLens(min, max, Matrix4x4.Identity, red, new Vector3(0f, 1f, -8f));
        Assert.Equal(0, glows.Count);
        glows.AddLens(min, max, Matrix4x4.Identity, red, new Vector3(0f, 1f, 8f));
        Assert.Equal(2, glows.Count);
        // A dark lens (the lamp off) gets none.
        glows.Clear();
        glows.AddLens(min, max, Matrix4x4.Identity, red * 0.1f, new Vector3(0f, 1f, 8f));
        Assert.Equal(0, glows.Count);
    }

    // Fault guarded: at dusk the street lamps down the avenue, found first, took every glow and the player's own lit
    // tail lamps, nearest of all, got none.
    [Fact]
    public void When_the_glows_are_full_the_nearest_lamps_keep_theirs()
    {
        var glows = new LampGlows();
        var eye = new Vector3(0f, 1.5f, -6f);
        for (int i = 0; i < LampGlows.MaxGlows + 6; i++)
            glows.Add(LocalLight.Point(new Vector3(0f, 6f, 20f + 10f * i), 12f, new Vector3(1f, 0.8f, 0.5f)), eye);
        Assert.Equal(LampGlows.MaxGlows, glows.Count);
        // The car's tail lamps, 6 m from the eye, facing it.
        glows.AddLens(new Vector3(-0.7f, -0.05f, -0.02f), new Vector3(0.7f, 0.05f, 0.02f), Matrix4x4.CreateRotationY(MathF.PI),
            new Vector3(1.6f, 0.1f, 0.1f), eye);
        Assert.Equal(LampGlows.MaxGlows, glows.Count);
        var kept = Enumerable.Range(0, glows.Count).Select(i => glows[i].Position).ToList();
        Assert.Equal(2, kept.Count(p => p.Z < 1f));
        // The farthest street lamps gave way, the nearest stayed.
        Assert.Contains(kept, p => p.Z > 19f && p.Z < 21f);
        Assert.DoesNotContain(kept, p => p.Z > 20f + 10f * (LampGlows.MaxGlows - 2));
    }

    // Fault guarded: a pair of tall, narrow tail lamps lit as one lens got its glows half a lens height inboard of
    // the lenses, on the bodywork; a wide, low pair got them outboard of each lens's middle.
    [Theory]
    [InlineData(0.60f, 0.70f, 0.65f)]   // tall strips at the corners
    [InlineData(0.35f, 0.62f, 0.485f)]  // wide, low boxes
    [InlineData(0.00f, 0.70f, 0f)]      // one strip across the whole back: no gap, no pair
    public void A_pair_of_lenses_glows_at_each_lens_middle(float inner, float outer, float expected)
    {
        var positions = new List<Vector3>();
        foreach (float side in new[] { -1f, 1f })
            foreach (float x in new[] { inner, outer })
                foreach (float y in new[] { -0.15f, 0.15f })
                    positions.Add(new Vector3(side * x, y, 0.01f));
        var min = new Vector3(-outer, -0.15f, 0.01f);
        var max = new Vector3(outer, 0.15f, 0.01f);
        float spread = LampGlows.PairSpread(positions.ToArray(), min, max);
        Assert.Equal(expected, spread, 3);
        if (expected == 0f)
            return;
        var glows = new LampGlows();
        glows.AddLens(min, max, Matrix4x4.Identity, new Vector3(1.6f, 0.1f, 0.1f), new Vector3(0f, 0f, 50f), spread);
        Assert.Equal(2, glows.Count);
        // Pulled 0.2 m towards the far eye: across it stays on the lens's middle.
        Assert.InRange(glows[0].Position.X, -expected - 0.01f, -expected + 0.01f);
        Assert.InRange(glows[1].Position.X, expected - 0.01f, expected + 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 0.001f)]
    [InlineData(0.5f, 0.47f, 0.53f)]    // mid grey stays where it was at exposure 1
    [InlineData(1f, 0.8f, 0.9f)]        // sunlit white rolls off instead of clipping
    [InlineData(3f, 0.95f, 1f)]
    public void TheFilmicCurveKeepsMidGreyAndRollsOffTheTop(float value, float min, float max)
    {
        var c = SkyLook.ToneMapped(new Vector3(value), 1f);
        Assert.InRange(c.R, min, max);
        // Brighter in, brighter out: no band where the curve folds back.
        Assert.True(SkyLook.ToneMapped(new Vector3(value + 0.05f), 1f).R >= c.R);
    }

    [Fact]
    public void CloudNoiseTilesAndSpansItsRange()
    {
        var tex = CloudNoise.Make(64, 7);
        float At(int x, int y) => tex.Pixels[(y * 64 + x) * 4] / 255f;
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 64; i++)
        {
            float left = At(0, i), right = At(63, i);
            // Neighbours across the seam differ no more than neighbours inside: the layer repeats without a line.
            Assert.True(MathF.Abs(left - right) < 0.12f, $"seam at row {i}: {left} vs {right}");
            for (int x = 0; x < 64; x++)
            {
                float v = At(x, i);
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
            }
        }
        Assert.True(hi - lo > 0.4f, $"cloud noise spans only {lo}..{hi}");
    }
}
