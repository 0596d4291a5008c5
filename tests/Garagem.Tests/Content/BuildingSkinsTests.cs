using System.Numerics;
using Garagem.Content;
using Garagem.Platform.Rendering;

namespace Garagem.Tests.Content;

/// <summary>Wall and roof skins: shared by colour, mip-mapped, and laid out in metres so windows sit where a storey wants them.</summary>
public sealed class BuildingSkinsTests
{
    [Theory]
    [InlineData(BuildingStyle.Plaster)]
    [InlineData(BuildingStyle.Brick)]
    [InlineData(BuildingStyle.Windows)]
    [InlineData(BuildingStyle.RoofTiles)]
    [InlineData(BuildingStyle.Sheet)]
    public void EachStyleIsOneSharedMipMappedTexturePerColour(BuildingStyle style)
    {
        var a = BuildingSkins.Material(style, Rgba.Hex("#C08040"));
        Assert.Same(a, BuildingSkins.Material(style, Rgba.Hex("#C08040")));
        Assert.NotSame(a, BuildingSkins.Material(style, Rgba.Hex("#4080C0")));
        var tex = a.MainTexture!;
        Assert.True(tex.MipChain);
        // Walls stand upright: they take the level's own filtering, not the ground's cheaper one.
        Assert.False(tex.WideSurface);
        // The colour is in the texture: the material must not tint its glass and frames a second time.
        Assert.Equal(Rgba.White, a.Color);
    }

    [Theory]
    [InlineData(0f, 1.6f, 5f, 0f, 0f, 1f)]
    [InlineData(3f, 4.8f, 5f, 0f, 0f, 1f)]
    [InlineData(-6f, 8f, -5f, 0f, 0f, -1f)]
    [InlineData(5f, 11.2f, 3f, 1f, 0f, 0f)]
    [InlineData(-5f, 14.4f, 0f, -1f, 0f, 0f)]
    public void AWindowSitsAtTheMiddleOfEveryStoreyOnEveryWall(float x, float y, float z, float nx, float ny, float nz)
    {
        var material = BuildingSkins.Material(BuildingStyle.Windows, Rgba.Hex("#F1948A"));
        var uv = BuildingSkins.UvMap(BuildingStyle.Windows)(new Vector3(x, y, z), new Vector3(nx, ny, nz));
        var centre = Texel(material.MainTexture!, uv);
        // Glass (dark and bluish) or a curtain's cloth, never the pink render round the windows.
        Assert.NotEqual(Texel(material.MainTexture!, uv + new Vector2(0.25f, 0f)), centre);
        var wall = Texel(material.MainTexture!, uv + new Vector2(0.25f, 0.25f));
        Assert.True(wall.R > wall.B, $"between windows the wall is the render's colour, got {wall}");
        // Half a storey up (one texel) the same spot must not be a window again: it is the wall.
        var between = Texel(material.MainTexture!, BuildingSkins.UvMap(BuildingStyle.Windows)(new Vector3(x, y + 1.6f, z), new Vector3(nx, ny, nz)));
        Assert.True(between.R > between.B, $"between storeys the wall shows, got {between}");
    }

    [Fact]
    public void TheTextureReadsUpTheRoofsSlopeAndTheRightWayUpOnWalls()
    {
        var slope = Vector3.Normalize(new Vector3(0f, 1f, 1f));
        var (across, up) = BuildingSkins.FaceAxes(slope);
        Assert.Equal(0f, Vector3.Dot(across, slope), 4);
        Assert.Equal(0f, Vector3.Dot(up, slope), 4);
        Assert.True(up.Y > 0.5f, $"up the slope, got {up}");
        var map = BuildingSkins.UvMap(BuildingStyle.Plaster);
        // Rows of the picture run down the wall: a point higher up reads an earlier row.
        Assert.True(map(new Vector3(0f, 3f, 0f), Vector3.UnitZ).Y < map(new Vector3(0f, 1f, 0f), Vector3.UnitZ).Y);
        // A flat face (a roof's top) still gets a layout.
        Assert.NotEqual(map(Vector3.Zero, Vector3.UnitY), map(new Vector3(1f, 0f, 1f), Vector3.UnitY));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryBuildingAndTheGarageWearSkins(int variant)
    {
        WorldProps.Prepare();
        using var t = new TestHost();
        foreach (var root in new[] { WorldProps.Building(t.Host, variant), WorldProps.GarageHouse(t.Host) })
        {
            bool skinned = false;
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.SharedMaterial?.MainTexture?.Name.StartsWith("fachada", StringComparison.Ordinal) != true)
                    continue;
                skinned = true;
                // Laid out in metres, not all at one texel.
                var uvs = r.Mesh!.Uvs;
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var uv in uvs)
                {
                    min = Vector2.Min(min, uv);
                    max = Vector2.Max(max, uv);
                }
                Assert.True(max.X - min.X > 0.5f && max.Y - min.Y > 0.5f, $"{r.Owner.Name}: uvs span {min}..{max}");
            }
            Assert.True(skinned, $"{root.Name} has no skinned wall");
        }
    }

    // Regression: skinning the plain wall paints themselves took the town's walls out of its joined tiles (a draw per colour and tile) with no texture laid out on them.
    [Theory]
    [InlineData("paredeamarela")]
    [InlineData("paredeazul")]
    [InlineData("paredeosa")]
    [InlineData("telhado")]
    public void ThePlainWallPaintsStayPlainForBuildersThatJoinThem(string name) =>
        Assert.True(PieceBatch.IsPlain(new MeshPiece(name, new MeshBuilder().ToMesh("t"), WorldProps.Shared(name))));

    private static Rgba Texel(Texture tex, Vector2 uv)
    {
        float u = uv.X - MathF.Floor(uv.X), v = uv.Y - MathF.Floor(uv.Y);
        int x = Math.Min(tex.Width - 1, (int)(u * tex.Width)), y = Math.Min(tex.Height - 1, (int)(v * tex.Height));
        int i = (y * tex.Width + x) * 4;
        return new Rgba(tex.Pixels[i] / 255f, tex.Pixels[i + 1] / 255f, tex.Pixels[i + 2] / 255f);
    }
}
