using System.Numerics;

namespace Garagem.Platform.Rendering;

/// <summary>A triangle mesh built in code. Change the arrays, then call <see cref="MarkChanged"/>.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? uvs = null,
        Rgba[]? colors = null, Vector2[]? surfaces = null)
    {
        if (normals.Length != positions.Length)
            throw new ArgumentException("one normal per vertex", nameof(normals));
        if (indices.Length % 3 != 0)
            throw new ArgumentException("indices come in triangles", nameof(indices));
        if (uvs is not null && uvs.Length != positions.Length)
            throw new ArgumentException("one uv per vertex", nameof(uvs));
        if (colors is not null && colors.Length != positions.Length)
            throw new ArgumentException("one colour per vertex", nameof(colors));
        if (surfaces is not null && surfaces.Length != positions.Length)
            throw new ArgumentException("one surface per vertex", nameof(surfaces));
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Uvs = uvs ?? new Vector2[positions.Length];
        Colors = colors;
        Surfaces = surfaces;
        ComputeBounds();
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates: u from the picture's left edge (0) to its right (1), v from its bottom row (0) up to its top row (1).</summary>
    public Vector2[] Uvs { get; }

    /// <summary>
    /// Per-vertex colours that multiply the material's colour, or null (white). The renderer shades them flat: give
    /// the three corners of a triangle one colour.
    /// </summary>
    public Rgba[]? Colors { get; }

    /// <summary>
    /// Per-vertex smoothness (X) and metallic (Y) in place of the material's, or null to use the material's. Flat
    /// like <see cref="Colors"/>. Lets pieces of different finish share one mesh and one draw.
    /// </summary>
    public Vector2[]? Surfaces { get; }

    public int[] Indices { get; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Bumped on every change so the frontend knows to upload again.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        ComputeBounds();
        Version++;
    }

    private void ComputeBounds()
    {
        if (Positions.Length == 0)
            return;
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}
