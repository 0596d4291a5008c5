using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Tests.Content;
using Garagem.Town;

namespace Garagem.Tests.Town;

public sealed class TownGroundTests
{
    // Fault guarded: the town's road, pavement and grass meshes carried no texture coordinates, so each drew one
    // texel of its texture: flat asphalt, pavements without slabs, grass without patches.
    [Theory]
    [InlineData("asfalto", 6f)]
    [InlineData("grama", 6f)]
    [InlineData("calcada", 2f)]
    public void Ground_textures_tile_in_world_metres_across_every_tile(string material, float metres)
    {
        using var t = new TestHost();
        var tiles = TownBuilder.Spawn(t.Host, out _);
        int meshes = 0;
        foreach (var tile in tiles)
        {
            foreach (var r in tile.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.SharedMaterial?.Name != material || r.Mesh is not { } mesh)
                    continue;
                meshes++;
                var world = r.Owner.Transform.LocalToWorld;
                for (int i = 0; i < mesh.Positions.Length; i++)
                {
                    if (MathF.Abs(mesh.Normals[i].Y) < 0.5f)
                        continue;
                    // The same spot on the ground reads the same texel whichever tile it lies in.
                    var p = Vector3.Transform(mesh.Positions[i], world);
                    Assert.InRange(mesh.Uvs[i].X - p.X / metres, -1e-3f, 1e-3f);
                    Assert.InRange(mesh.Uvs[i].Y - p.Z / metres, -1e-3f, 1e-3f);
                }
            }
        }
        Assert.True(meshes > 10, $"only {meshes} {material} meshes");
    }
}
