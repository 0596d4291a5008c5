/*
 * Compares props as WorldProps spawns them with the separate pieces PropMeshes gives for the same
 * prop, then tests PieceBatch.Merge and the Mesh constructor directly on small hand-made input. In
 * the comparison a prop name goes through Unjoined for the expected side and through Spawn for the
 * actual one. Triangles flattens both into records of corners, normal and final look, which are
 * matched as a counted set, so pieces may be reordered but a triangle may not be lost, added or
 * recoloured. The direct tests take one-triangle pieces from Piece, whose known indices make the
 * joined arrays easy to predict.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Content;

/// <summary>Joining a prop's plain pieces keeps every triangle with the look it had, and fewer draws remain.</summary>
public sealed class PieceBatchTests
{
    /// <summary>Prop, the draws (mesh renderers) it should now take, and the pieces it is made of before joining.</summary>
    public static TheoryData<string, int> Props() => new()
    {
        { "cone", 1 }, { "arvore0", 1 }, { "arvore1", 1 }, { "arvore2", 1 },
        { "predio0", 3 }, { "predio1", 4 }, { "predio2", 3 }, { "predio3", 3 }, // skinned walls and roofs draw apart
        { "rampa", 2 }, { "poste", 3 }, { "chao", 3 },
    };

    /// <summary>
    /// The last character of a tree or building name is its variant: "predio3" gives '3' - '0' = 3.
    /// The final arm takes whatever the others leave as a building, so a new prop needs its own arm
    /// here and in Spawn.
    /// </summary>
    private static MeshPiece[] Unjoined(string prop) => prop switch
    {
        "cone" => PropMeshes.Cone(WorldProps.Shared),
        "rampa" => PropMeshes.Ramp(WorldProps.Shared),
        "poste" => PropMeshes.Lamppost(WorldProps.Shared),
        "chao" => PropMeshes.Ground(400f, WorldProps.Shared),
        _ when prop.StartsWith("arvore", StringComparison.Ordinal) => PropMeshes.Tree(prop[^1] - '0', WorldProps.Shared),
        _ => PropMeshes.Building(prop[^1] - '0', WorldProps.Shared),
    };

    /// <summary>
    /// Has to pair each name with the same prop, variant and size as Unjoined. The ground's 400f,
    /// for instance, appears in both, because a different size would move its corners and no
    /// triangle would match.
    /// </summary>
    private static SceneObject Spawn(Host host, string prop) => prop switch
    {
        "cone" => WorldProps.Cone(host),
        "rampa" => WorldProps.Ramp(host),
        "poste" => WorldProps.Lamppost(host),
        "chao" => WorldProps.Ground(host, 400f),
        _ when prop.StartsWith("arvore", StringComparison.Ordinal) => WorldProps.Tree(host, prop[^1] - '0'),
        _ => WorldProps.Building(host, prop[^1] - '0'),
    };

    /// <summary>One drawn triangle as the renderer sees it: corners, normal, and the look it ends up with.</summary>
    private readonly record struct LookedTriangle(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal,
        Rgba Colour, float Smoothness, float Metallic, Rgba Emission, Texture? Texture)
    {
        /// <summary>
        /// Shown when a triangle finds no match, so it spells out each compared field, with the
        /// texture by its name.
        /// </summary>
        public override string ToString() => $"({A} {B} {C}) colour {Colour} smooth {Smoothness} metal {Metallic} emission {Emission} {Texture?.Name}";
    }

    /// <summary>
    /// Reads normal, colour and finish from a triangle's first corner and lets them stand for the
    /// whole triangle. That is sound for colour and finish on joined meshes because the test
    /// separately asserts that the three corners agree.
    /// </summary>
    private static List<LookedTriangle> Triangles(Mesh mesh, Material material)
    {
        var list = new List<LookedTriangle>(mesh.TriangleCount);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // Vertex colours multiply the material's; vertex surfaces replace its finish (the renderer's rule).
            var vc = mesh.Colors?[a] ?? Rgba.White;
            // A material colour of (1, 0, 0) without vertex colours and a white material with
            // vertex colour (1, 0, 0) both come out as (1, 0, 0), which lets a piece and its
            // joined form compare equal.
            var colour = new Rgba(material.Color.R * vc.R, material.Color.G * vc.G, material.Color.B * vc.B, material.Color.A * vc.A);
            // X is smoothness and Y is metallic, the same packing that the joined mesh's Surfaces
            // use.
            var surface = mesh.Surfaces?[a] ?? new Vector2(material.Smoothness, material.Metallic);
            list.Add(new LookedTriangle(mesh.Positions[a], mesh.Positions[b], mesh.Positions[c], mesh.Normals[a],
                colour, surface.X, surface.Y, material.Emission, material.MainTexture));
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void JoinedPropsKeepEveryTriangleWithItsColourAndFinish(string prop, int draws)
    {
        using var w = TestWorld.Empty();
        var expected = new List<LookedTriangle>();
        foreach (var piece in Unjoined(prop))
            expected.AddRange(Triangles(piece.Mesh, piece.Material));

        var root = Spawn(w.Host, prop);
        // Inactive objects are included so that a hidden renderer still counts towards the draws
        // and its triangles are still compared.
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var actual = new List<LookedTriangle>();
        foreach (var r in renderers)
        {
            // Joined pieces keep their placement: every renderer sits at the prop's origin.
            Assert.Equal(Matrix4x4.Identity, r.Transform.LocalToWorld * Inverse(root.Transform.LocalToWorld));
            var mesh = r.Mesh!;
            Assert.True(mesh.Colors is null || mesh.Colors.Length == mesh.Positions.Length);
            // The renderer shades per-vertex values flat, so a triangle's corners must agree.
            for (int t = 0; t < mesh.Indices.Length; t += 3)
                for (int k = 1; k < 3; k++)
                {
                    // When the mesh has no colours both sides are null and the check passes; the
                    // surfaces below work alike.
                    Assert.Equal(mesh.Colors?[mesh.Indices[t]], mesh.Colors?[mesh.Indices[t + k]]);
                    Assert.Equal(mesh.Surfaces?[mesh.Indices[t]], mesh.Surfaces?[mesh.Indices[t + k]]);
                }
            actual.AddRange(Triangles(mesh, r.SharedMaterial!));
        }

        Assert.Equal(draws, renderers.Count);
        Assert.Equal(expected.Count, actual.Count);
        // Counts how often each triangle is expected, since identical ones may occur. A triangle
        // expected twice starts at 2, and a third copy would find 0 and fail. As the totals are
        // already equal, a run without failure also proves that nothing is missing. Positions and
        // colours are compared without tolerance, so joining may not disturb them even by
        // rounding.
        var left = new Dictionary<LookedTriangle, int>();
        foreach (var t in expected)
            left[t] = left.GetValueOrDefault(t) + 1;
        foreach (var t in actual)
        {
            Assert.True(left.TryGetValue(t, out int n) && n > 0, $"{prop}: triangle not in the pieces it was made of: {t}");
            left[t] = n - 1;
        }
    }

    /// <summary>
    /// Matrices here act on row vectors, so a child's LocalToWorld times the root's inverse is the
    /// child's placement relative to the root.
    /// </summary>
    private static Matrix4x4 Inverse(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }

    /// <summary>
    /// Mixes two plain pieces with three that must stay apart, placed so that one of those lies
    /// between the plain ones.
    /// </summary>
    [Fact]
    public void OnlyPlainPiecesJoinAndTheRestKeepTheirOrderNamesAndMaterials()
    {
        var textured = Piece("asfalto", WorldProps.Shared("asfalto"));
        var red = Piece("vermelho", new Material("vermelho") { Color = new Rgba(1f, 0f, 0f), Smoothness = 0.7f, Metallic = 0.2f });
        var glowing = Piece("luz", WorldProps.Shared("luz"));
        var blue = Piece("azul", new Material("azul") { Color = new Rgba(0f, 0f, 1f), Smoothness = 0.1f });
        var seeThrough = Piece("fumê", new Material("fumê") { Color = new Rgba(0.2f, 0.2f, 0.2f, 0.5f) });

        var result = PieceBatch.Merge(new[] { textured, red, glowing, blue, seeThrough });

        // The joined piece takes the slot of its first member: "azul" moves from fourth place up
        // to "vermelho" in second, ahead of "luz". Its name lists the members in their input
        // order.
        Assert.Equal(new[] { "asfalto", "vermelho+azul", "luz", "fumê" }, result.Select(p => p.Name));
        Assert.Same(textured, result[0]);
        Assert.Same(glowing, result[2]);
        Assert.Same(seeThrough, result[3]);
        var joined = result[1].Mesh;
        // The members' own materials are gone after the join, so their colour and finish must
        // survive in the vertex arrays checked below.
        Assert.Same(PieceBatch.Joined, result[1].Material);
        // The second piece's indices point past the first piece's vertices.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, joined.Indices);
        Assert.Equal(new[] { red.Material.Color, red.Material.Color, red.Material.Color, blue.Material.Color, blue.Material.Color, blue.Material.Color }, joined.Colors);
        Assert.Equal(new Vector2(0.7f, 0.2f), joined.Surfaces![0]);
        // Vertex 5 is the last of the blue piece, which sets a smoothness of 0.1 and leaves
        // metallic at its default of 0.
        Assert.Equal(new Vector2(0.1f, 0f), joined.Surfaces[5]);
        Assert.Equal(blue.Mesh.Positions[2], joined.Positions[5]);
    }

    /// <summary>
    /// A lone plain piece has nothing to join with, so Merge must hand back the very array it was
    /// given, not an equal copy.
    /// </summary>
    [Fact]
    public void PropsWithOnePlainPieceComeBackUntouched()
    {
        var pieces = new[] { Piece("asfalto", WorldProps.Shared("asfalto")), Piece("metal", WorldProps.Shared("metal")) };
        Assert.Same(pieces, PieceBatch.Merge(pieces));
    }

    /// <summary>
    /// Scene code finds parts by component and child name, which joining could break by moving a
    /// mesh or renaming a piece. The lens "luz" and the light "Luz" differ only in case.
    /// </summary>
    [Fact]
    public void WhatTheDriveSceneReliesOnSurvivesTheJoin()
    {
        using var w = TestWorld.Empty();
        // The cone is still one body that can be knocked over, its mesh on the same object.
        var cone = WorldProps.Cone(w.Host);
        Assert.NotNull(cone.GetComponent<Garagem.Platform.Physics.Rigidbody>());
        Assert.NotNull(cone.GetComponent<Garagem.Platform.Physics.BoxCollider>());
        Assert.Equal(0, cone.Transform.ChildCount);
        // The lamp keeps its glowing lens as its own piece and its light in "Luz".
        var post = WorldProps.Lamppost(w.Host);
        Assert.Same(WorldProps.Shared("luz"), post.FindChild("luz")!.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.NotNull(post.FindChild("Luz")!.GetComponent<Light>());
        Assert.NotNull(post.FindChild("concreto"));
    }

    /// <summary>
    /// The mesh has three vertices, and each case makes just one of the two arrays too short, so
    /// both length checks are exercised on their own.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    public void MeshesRefuseColourOrSurfaceArraysOfTheWrongLength(int colours, int surfaces)
    {
        var positions = new Vector3[3];
        var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        Assert.Throws<ArgumentException>(() => new Mesh("m", positions, normals, new[] { 0, 1, 2 }, null, new Rgba[colours], new Vector2[surfaces]));
    }

    /// <summary>
    /// Builds one upward-facing triangle with three vertices. The geometry is the same for each
    /// piece, so the pieces in a test differ only in name and material.
    /// </summary>
    private static MeshPiece Piece(string name, Material material)
    {
        var b = new MeshBuilder();
        b.Polygon(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, Vector3.UnitY);
        return new MeshPiece(name, b.ToMesh("Teste/" + name), material);
    }
}
