using Garagem.Platform;
using Garagem.Platform.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;

namespace Garagem.Desktop.Rendering;

/// <summary>Raylib meshes made from the runtime's meshes.</summary>
public sealed class MeshCache : GpuCache<Mesh, RlMesh>
{
    /// <summary>Raylib draws with 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private readonly Action<string> _logError;

    public MeshCache(Action<string> logError) => _logError = logError;

    protected override int VersionOf(Mesh source) => source.Version;

    protected override bool TryUpload(Mesh source, out RlMesh gpu)
    {
        gpu = default;
        if (source.Positions.Length == 0 || source.Indices.Length == 0)
            return false;
        try
        {
            gpu = Upload(source);
            return true;
        }
        catch (InvalidOperationException ex)
        {
            _logError("desenho: " + ErrorText.Reason(ex));
            return false;
        }
    }

    protected override void Unload(RlMesh gpu) => Raylib.UnloadMesh(gpu);

    /// <summary>Copies the mesh into raylib's buffers and onto the GPU.</summary>
    public static unsafe RlMesh Upload(Mesh source)
    {
        int n = source.Positions.Length;
        if (n > MaxVertices)
            throw new InvalidOperationException($"mesh '{source.Name}' has {n} vertices; the renderer draws at most {MaxVertices} per mesh (16-bit indices): split it");
        var indices = source.Indices;
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)n)
                throw new InvalidOperationException($"mesh '{source.Name}' has index {indices[i]} outside its {n} vertices");

        var mesh = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };
        var colors = source.Colors;
        if (colors is not null)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                mesh.Colors[i * 4] = ToByte(colors[i].R);
                mesh.Colors[i * 4 + 1] = ToByte(colors[i].G);
                mesh.Colors[i * 4 + 2] = ToByte(colors[i].B);
                mesh.Colors[i * 4 + 3] = ToByte(colors[i].A);
            }
        }
        var surfaces = source.Surfaces;
        if (surfaces is not null)
        {
            // The lit shader reads these as vertexTexCoord2 (raylib's location 5): smoothness, metallic.
            mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            for (int i = 0; i < n; i++)
            {
                mesh.TexCoords2[i * 2] = surfaces[i].X;
                mesh.TexCoords2[i * 2 + 1] = surfaces[i].Y;
            }
        }
        var positions = source.Positions;
        var normals = source.Normals;
        var uvs = source.Uvs;
        for (int i = 0; i < n; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X;
            mesh.Normals[i * 3 + 1] = normals[i].Y;
            mesh.Normals[i * 3 + 2] = normals[i].Z;
            mesh.TexCoords[i * 2] = uvs[i].X;
            // Our v runs up from the bottom row; texture rows are uploaded top first.
            mesh.TexCoords[i * 2 + 1] = 1f - uvs[i].Y;
        }
        for (int i = 0; i < indices.Length; i++)
            mesh.Indices[i] = (ushort)indices[i];

        Raylib.UploadMesh(ref mesh, false);
        // The GPU holds the data now; drop the CPU copies (UnloadMesh skips null arrays). The indices stay:
        // DrawMesh takes a null index array to mean "not indexed".
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.TexCoords2);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        mesh.TexCoords2 = null;
        return mesh;
    }

    // Rounded, so a colour made from bytes (Rgba.Hex) comes back to the same byte.
    private static byte ToByte(float c) => (byte)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
}
