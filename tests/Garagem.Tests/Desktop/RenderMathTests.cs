using System.Numerics;
using Garagem.Desktop.Rendering;
using Garagem.Desktop.Ui;
using Garagem.Platform;

namespace Garagem.Tests.Desktop;

public sealed class RenderMathTests
{
    private static Vector3 Ndc(Vector3 world, Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(0.1f, 1000f)]
    [InlineData(0.3f, 50f)]
    public void PerspectiveMapsNearAndFarToTheGlDepthRange(float near, float far)
    {
        var p = CameraMath.Perspective(60f, 16f / 9f, near, far);
        Assert.Equal(-1f, Ndc(new Vector3(0f, 0f, -near), p).Z, 3);
        Assert.Equal(1f, Ndc(new Vector3(0f, 0f, -far), p).Z, 3);
    }

    [Fact]
    public void CameraLooksAlongItsForwardWithItsUpOnTop()
    {
        // Turned to face +X: a point ahead lands in the middle, a point above lands in the top half.
        var rotation = Rotations.Euler(0f, 90f, 0f);
        var eye = new Vector3(1f, 2f, 3f);
        var vp = CameraMath.View(eye, rotation) * CameraMath.Perspective(60f, 1f, 0.1f, 100f);
        var ahead = Ndc(eye + new Vector3(10f, 0f, 0f), vp);
        Assert.Equal(0f, ahead.X, 3);
        Assert.Equal(0f, ahead.Y, 3);
        Assert.InRange(ahead.Z, -1f, 1f);
        Assert.True(Ndc(eye + new Vector3(10f, 3f, 0f), vp).Y > 0.1f);
        // Behind the camera the clip w turns negative (the GPU clips it away).
        Assert.True(Vector4.Transform(new Vector4(eye - new Vector3(10f, 0f, 0f), 1f), vp).W < 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]   // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)] // behind
    [InlineData(0f, 0f, -1f, 1.5f, true)]   // behind, but big enough to reach in front of the eye
    [InlineData(0f, 0f, 200f, 1f, false)]   // past the far plane
    [InlineData(30f, 0f, 10f, 1f, false)]   // far off to the side
    [InlineData(7f, 0f, 10f, 1.5f, true)]   // centre outside, edge inside
    public void FrustumKeepsWhatMayBeSeenAndDropsTheRest(float x, float y, float z, float radius, bool kept)
    {
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60f, 1f, 0.1f, 100f);
        Assert.Equal(kept, new Frustum(vp).MayContainSphere(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void DistinctColoursCountAlphaToo()
    {
        byte[] pixels =
        [
            255, 0, 0, 255,
            255, 0, 0, 255,
            255, 0, 0, 128,
            0, 0, 0, 255,
        ];
        Assert.Equal(3, ColourCounter.CountDistinct(pixels));
        Assert.Equal(0, ColourCounter.CountDistinct([]));
        Assert.Throws<ArgumentException>(() => ColourCounter.CountDistinct(new byte[6]));
    }

    [Fact]
    public void FontHoldsThePortugueseLettersOnceEach()
    {
        var codepoints = FontCodepoints.Build();
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
        foreach (char c in "AZaz09 R$ãõçÇéêíóúàâÁÉÍÓÚÃÕ€…–—‘’“”•")
            Assert.Contains((int)c, codepoints);
        Assert.True(codepoints.SequenceEqual(codepoints.Order()));
    }
}
