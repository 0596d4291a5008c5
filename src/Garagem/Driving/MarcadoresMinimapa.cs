using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;

namespace Garagem.Driving;

/// <summary>
/// Draws every <see cref="MarcadorMapa"/> of the scene on the minimap: the garage, the coins still to take, the
/// windmill. The pictures are made once; a frame only moves and shows or hides them.
/// </summary>
public sealed class MarcadoresMinimapa : Script
{
    /// <summary>Parent of the marker pictures, under the car's arrow.</summary>
    public SceneObject Camada = null!;

    /// <summary>Side of the map picture in canvas units.</summary>
    public float LadoMapa = 200f;

    /// <summary>Side of a marker picture in canvas units.</summary>
    public float LadoMarcador = 14f;

    private static readonly Texture[] s_pictures = MakePictures();
    private readonly List<(MarcadorMapa Marcador, Image Imagem)> _shown = new();
    private readonly List<Image> _stars = new();

    /// <summary>The small star drawn under a marker for each star earned there; set by whoever has stars to show.</summary>
    public static Texture? EstrelaPequena;

    /// <summary>The markers drawn, for the tests.</summary>
    public int Quantidade => _shown.Count;

    protected override void OnFirstFrame()
    {
        var markers = Owner.Host.FindScripts<MarcadorMapa>();
        for (int i = 0; i < markers.Count; i++)
        {
            var image = new SceneObject(Owner.Host, "Marcador" + markers[i].Tipo, Camada).AddComponent<Image>();
            image.Texture = s_pictures[(int)markers[i].Tipo];
            image.Color = Rgba.White;
            image.RaycastTarget = false;
            _shown.Add((markers[i], image));
            for (int k = 0; k < 3; k++)
            {
                var star = new SceneObject(Owner.Host, "Estrela", Camada).AddComponent<Image>();
                star.Texture = EstrelaPequena;
                star.Color = Rgba.White;
                star.RaycastTarget = false;
                star.Owner.SetActive(false);
                _stars.Add(star);
            }
        }
        OnFrame();
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < _shown.Count; i++)
        {
            var (marker, image) = _shown[i];
            bool visible = !marker.IsDestroyed && !marker.Oculto && marker.Owner.ActiveInHierarchy;
            if (image.Owner.ActiveSelf != visible)
                image.Owner.SetActive(visible);
            int stars = visible && EstrelaPequena is not null ? Math.Clamp(marker.Estrelas, 0, 3) : 0;
            for (int k = 0; k < 3; k++)
            {
                var star = _stars[i * 3 + k];
                if (star.Owner.ActiveSelf != k < stars)
                    star.Owner.SetActive(k < stars);
            }
            if (!visible)
                continue;
            var uv = PainelConducao.MapPoint(marker.Transform.Position);
            float s = LadoMarcador;
            float x = uv.X * LadoMapa, y = uv.Y * LadoMapa;
            image.Place(Anchor.TopLeft, x - s * 0.5f, y - s * 0.5f, s, s);
            // The stars in a row under the marker.
            const float st = 7f;
            for (int k = 0; k < stars; k++)
                _stars[i * 3 + k].Place(Anchor.TopLeft, x - stars * st * 0.5f + k * st, y + s * 0.5f - 1f, st, st);
        }
    }

    /// <summary>The picture of a kind of marker (shared; do not change it).</summary>
    public static Texture Picture(TipoMarcador tipo) => s_pictures[(int)tipo];

    private static Texture[] MakePictures()
    {
        var pictures = new Texture[8];
        pictures[(int)TipoMarcador.Garagem] = Picture("marcador-garagem", Rgba.Hex("#FF7043"), static (x, y) =>
            // A house: a square with a pointed roof.
            (y > 0.1f && y < 0.95f && MathF.Abs(x) < 0.75f) || (y <= 0.1f && y > -0.9f && MathF.Abs(x) < (y + 0.9f) * 0.95f));
        pictures[(int)TipoMarcador.Moeda] = Picture("marcador-moeda", Rgba.Hex("#FFD600"), static (x, y) => x * x + y * y < 0.72f);
        pictures[(int)TipoMarcador.Moinho] = Picture("marcador-moinho", Rgba.Hex("#E3F2FD"), static (x, y) =>
            // Four blades: a cross turned by 45 degrees.
            MathF.Abs(x - y) < 0.38f || MathF.Abs(x + y) < 0.38f);
        // The activities: each kind its own shape as well as its own colour, so they read without the colour.
        pictures[(int)TipoMarcador.ContraRelogio] = Picture("marcador-tempo", Rgba.Hex("#2FA8FF"), static (x, y) =>
            // A flag on its pole.
            (MathF.Abs(x + 0.7f) < 0.16f && MathF.Abs(y) < 0.95f) || (x > -0.6f && x < 0.85f && y > -0.9f && y < 0.1f));
        pictures[(int)TipoMarcador.Drift] = Picture("marcador-drift", Rgba.Hex("#FF6D00"), static (x, y) =>
            // A ring.
            x * x + y * y < 0.85f && x * x + y * y > 0.2f);
        pictures[(int)TipoMarcador.Radar] = Picture("marcador-radar", Rgba.Hex("#E040FB"), static (x, y) => MathF.Abs(x) + MathF.Abs(y) < 0.95f);
        pictures[(int)TipoMarcador.Estacionar] = Picture("marcador-vaga", Rgba.Hex("#00E676"), static (x, y) =>
            // A hollow square.
            MathF.Max(MathF.Abs(x), MathF.Abs(y)) < 0.85f && MathF.Max(MathF.Abs(x), MathF.Abs(y)) > 0.45f);
        pictures[(int)TipoMarcador.EncontroDeSom] = Picture("marcador-som", Rgba.Hex("#FFD600"), static (x, y) =>
            // A triangle pointing up, like a speaker's horn.
            y > -0.85f && y < 0.8f && MathF.Abs(x) < (y + 0.85f) * 0.55f);
        return pictures;
    }

    // A 16×16 picture, filled where the shape holds (x right and y down, both -1..1), with a dark rim for contrast.
    private static Texture Picture(string name, Rgba fill, Func<float, float, bool> inside)
    {
        const int side = 16;
        var tex = new Texture(side, side) { Name = name };
        var rim = new Rgba(0.08f, 0.08f, 0.1f, 1f);
        var clear = new Rgba(0f, 0f, 0f, 0f);
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float px = (x + 0.5f) / side * 2f - 1f, py = (y + 0.5f) / side * 2f - 1f;
                bool core = inside(px * 1.18f, py * 1.18f);
                bool edge = inside(px, py);
                tex.SetPixel(x, y, core ? fill : edge ? rim : clear);
            }
        }
        tex.MarkChanged();
        return tex;
    }
}
