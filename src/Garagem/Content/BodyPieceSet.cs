using System.Numerics;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>One mesh builder per body surface, sharing frame, paint UVs and solid ids; becomes the pieces of one object.</summary>
internal sealed class BodyPieceSet
{
    private const int SurfaceCount = 8;

    /// <summary>Faces meeting at a sharper angle than this keep a hard edge between them.</summary>
    public const float CreaseDegrees = 60f;

    private static readonly string[] s_pieceNames = { "Carroceria", "Acabamento", "Vidros", "Interior", "Chassi", "Cromados", "Placas", "PlacaFaixa" };

    private readonly MeshBuilder[] _builders = new MeshBuilder[SurfaceCount];

    public BodyPieceSet(Func<Vector3, Vector3, Vector2> paintUv)
    {
        for (int i = 0; i < SurfaceCount; i++)
            _builders[i] = new MeshBuilder();
        _builders[(int)BodySurface.Paint].UvMap = paintUv;
    }

    public MeshBuilder this[BodySurface surface] => _builders[(int)surface];

    /// <summary>Starts (an id from <see cref="MeshBuilder.NewSolidId"/>) or ends (-1) a closed solid across all surfaces.</summary>
    public void Solid(int id)
    {
        foreach (var b in _builders)
            b.SolidId = id;
    }

    public Matrix4x4 Frame
    {
        set
        {
            foreach (var b in _builders)
                b.Frame = value;
        }
    }

    public int Triangles
    {
        get
        {
            int n = 0;
            foreach (var b in _builders)
                n += b.TriangleCount;
            return n;
        }
    }

    /// <summary>The non-empty surfaces as named pieces, their meshes moved so the pivot is their origin.</summary>
    public List<MeshPiece> ToPieces(string carName, Vector3 pivot, Material paint, Material trim)
    {
        var list = new List<MeshPiece>();
        for (int i = 0; i < SurfaceCount; i++)
        {
            if (_builders[i].IsEmpty)
                continue;
            // Paint and chrome are the curved sheet: smooth-shaded, hard only at creases.
            if (i is (int)BodySurface.Paint or (int)BodySurface.Chrome)
                _builders[i].SmoothCreases(CreaseDegrees);
            string name = s_pieceNames[i];
            list.Add(new MeshPiece(name, _builders[i].ToMesh($"{carName}/{name}", -pivot), MaterialOf((BodySurface)i, paint, trim)));
        }
        return list;
    }

    private static Material MaterialOf(BodySurface surface, Material paint, Material trim) => surface switch
    {
        BodySurface.Paint => paint,
        BodySurface.Trim => trim,
        BodySurface.Glass => ContentMaterials.Glass,
        BodySurface.Interior => ContentMaterials.Interior,
        BodySurface.Underside => ContentMaterials.Under,
        BodySurface.Chrome => ContentMaterials.Chrome,
        BodySurface.PlateWhite => ContentMaterials.PlateWhite,
        _ => ContentMaterials.PlateBlue,
    };
}
