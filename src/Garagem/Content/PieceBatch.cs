using System.Numerics;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>
/// Joins the plain pieces of one prop (untextured, not glowing, opaque) into one mesh that carries each piece's
/// colour, smoothness and metallic per vertex, so the prop costs one draw (and one shadow caster) for all of
/// them: the driving scene went from 117 draws to 80. Each draw costs driver time on the CPU; the extra vertex
/// attributes cost little next to that.
/// </summary>
internal static class PieceBatch
{
    /// <summary>The material of joined pieces: white and without a finish of its own, the mesh gives both.</summary>
    public static readonly Material Joined = new("pecas") { Color = Rgba.White, Smoothness = 0f, Metallic = 0f };

    /// <summary>Whether a piece can join others: its look is a colour and a finish, nothing the mesh cannot carry.</summary>
    public static bool IsPlain(MeshPiece piece) =>
        piece.Material.MainTexture is null
        && piece.Material.Emission == Rgba.Black
        && piece.Material.Color.A >= 1f
        && piece.Mesh.Colors is null
        && piece.Mesh.Surfaces is null;

    /// <summary>
    /// The pieces with every plain one joined into a single piece, placed where the first plain one was; the
    /// others keep their order, names and materials. Fewer than two plain pieces come back as they were.
    /// </summary>
    public static MeshPiece[] Merge(MeshPiece[] pieces)
    {
        int plain = 0;
        foreach (var p in pieces)
            if (IsPlain(p))
                plain++;
        if (plain < 2)
            return pieces;

        var joined = new List<MeshPiece>(plain);
        foreach (var p in pieces)
            if (IsPlain(p))
                joined.Add(p);
        var merged = Join(joined);

        var result = new List<MeshPiece>(pieces.Length - plain + 1);
        bool placed = false;
        foreach (var p in pieces)
        {
            if (!IsPlain(p))
                result.Add(p);
            else if (!placed)
            {
                result.Add(merged);
                placed = true;
            }
        }
        return result.ToArray();
    }

    private static MeshPiece Join(List<MeshPiece> pieces)
    {
        int vertices = 0, indices = 0;
        foreach (var p in pieces)
        {
            vertices += p.Mesh.Positions.Length;
            indices += p.Mesh.Indices.Length;
        }
        if (vertices > ushort.MaxValue)
            throw new InvalidOperationException($"joined pieces have {vertices} vertices, more than a 16-bit index allows");
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colours = new Rgba[vertices];
        var surfaces = new Vector2[vertices];
        var index = new int[indices];
        var solids = new int[indices / 3];
        int v = 0, i = 0;
        var names = new string[pieces.Count];
        for (int k = 0; k < pieces.Count; k++)
        {
            var (name, mesh, material) = pieces[k];
            names[k] = name;
            int n = mesh.Positions.Length;
            mesh.Positions.CopyTo(positions, v);
            mesh.Normals.CopyTo(normals, v);
            mesh.Uvs.CopyTo(uvs, v);
            Array.Fill(colours, material.Color, v, n);
            Array.Fill(surfaces, new Vector2(material.Smoothness, material.Metallic), v, n);
            var ids = MeshParts.SolidIds(mesh);
            for (int t = 0; t < mesh.TriangleCount; t++)
                solids[i / 3 + t] = ids is null ? -1 : ids[t];
            foreach (int x in mesh.Indices)
                index[i++] = x + v;
            v += n;
        }
        string pieceName = string.Join("+", names);
        string meshName = pieces[0].Mesh.Name;
        int slash = meshName.IndexOf('/');
        var joined = new Mesh((slash >= 0 ? meshName[..(slash + 1)] : "") + pieceName, positions, normals, index, uvs, colours, surfaces);
        MeshParts.Record(joined, solids);
        return new MeshPiece(pieceName, joined, Joined);
    }
}
