using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;

namespace Garagem.Driving;

/// <summary>
/// Draws every <see cref="MarcadorMapa"/> of the scene on the minimap: the garage, the coins still to take, the
/// windmill, the activities. The pictures are made once; a frame only moves and shows or hides them. On the small map
/// (<see cref="Desobstruir"/>) the garage and the coins come first, then the markers nearest the car; one that would
/// cover a marker drawn before it is left out, and only the nearest few carry their stars, so the crowded centre
/// stays readable.
/// </summary>
public sealed class MarcadoresMinimapa : Script
{
    /// <summary>Parent of the marker pictures, under the car's arrow.</summary>
    public SceneObject Camada = null!;

    /// <summary>Side of the map picture in canvas units.</summary>
    public float LadoMapa = 200f;

    /// <summary>Side of a marker picture in canvas units.</summary>
    public float LadoMarcador = 14f;

    /// <summary>Leave out a marker that would cover one nearer the car (the garage and the coins always show).</summary>
    public bool Desobstruir;

    /// <summary>How many of the shown markers nearest the car carry their stars.</summary>
    public int EstrelasPerto = int.MaxValue;

    /// <summary>Tag of the car the markers are ordered round.</summary>
    public string TagCarro = "Player";

    private SceneObject? _carro;
    private int[] _ordem = Array.Empty<int>();
    private float[] _distancia = Array.Empty<float>();
    private System.Numerics.Vector2[] _ponto = Array.Empty<System.Numerics.Vector2>();
    private bool[] _mostrado = Array.Empty<bool>();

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
        _ordem = new int[_shown.Count];
        _distancia = new float[_shown.Count];
        _ponto = new System.Numerics.Vector2[_shown.Count];
        _mostrado = new bool[_shown.Count];
        OnFrame();
    }

    /// <summary>Whether marker i (in <see cref="Quantidade"/> order) is drawn now, for the tests.</summary>
    public bool Mostrado(int i) => _shown[i].Imagem.Owner.ActiveSelf;

    /// <summary>Stars drawn under marker i now.</summary>
    public int EstrelasMostradas(int i)
    {
        int n = 0;
        for (int k = 0; k < 3; k++)
            if (_stars[i * 3 + k].Owner.ActiveSelf)
                n++;
        return n;
    }

    // The garage and the coins still to find are always drawn: the way home and the coin hunt.
    private static bool Sempre(TipoMarcador tipo) => tipo is TipoMarcador.Garagem or TipoMarcador.Moeda;

    // Which markers are drawn this frame: nearest the car first; one whose picture would overlap a drawn one is left out.
    private void Escolher()
    {
        if (_carro is null || _carro.IsDestroyed)
        {
            var found = SceneObject.FindWithTag(TagCarro);
            _carro = found.Length > 0 ? found[0] : null;
        }
        var at = _carro?.Transform.Position ?? System.Numerics.Vector3.Zero;
        int n = _shown.Count;
        for (int i = 0; i < n; i++)
        {
            var m = _shown[i].Marcador;
            bool visible = !m.IsDestroyed && !m.Oculto && m.Owner.ActiveInHierarchy;
            _mostrado[i] = visible;
            if (!visible)
                continue;
            var p = m.Transform.Position;
            _ponto[i] = PainelConducao.MapPoint(p) * LadoMapa;
            float dx = p.X - at.X, dz = p.Z - at.Z;
            _distancia[i] = Sempre(m.Tipo) ? -1f : dx * dx + dz * dz;
        }
        if (!Desobstruir)
            return;
        // Insertion sort by distance: a handful of markers, no allocation.
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (!_mostrado[i])
                continue;
            int k = count++;
            while (k > 0 && _distancia[_ordem[k - 1]] > _distancia[i])
            {
                _ordem[k] = _ordem[k - 1];
                k--;
            }
            _ordem[k] = i;
        }
        float gap = LadoMarcador * 0.8f;
        for (int a = 0; a < count; a++)
        {
            int i = _ordem[a];
            if (Sempre(_shown[i].Marcador.Tipo))
                continue;
            for (int b = 0; b < a; b++)
            {
                int j = _ordem[b];
                if (_mostrado[j] && MathF.Abs(_ponto[i].X - _ponto[j].X) < gap && MathF.Abs(_ponto[i].Y - _ponto[j].Y) < gap)
                {
                    _mostrado[i] = false;
                    break;
                }
            }
        }
        // Stars for the nearest few of those drawn: the rank among them replaces the distance from here on.
        int rank = 0;
        for (int a = 0; a < count; a++)
        {
            int i = _ordem[a];
            if (_mostrado[i])
                _distancia[i] = rank++;
        }
    }

    protected override void OnFrame()
    {
        Escolher();
        for (int i = 0; i < _shown.Count; i++)
        {
            var (marker, image) = _shown[i];
            bool visible = _mostrado[i];
            if (image.Owner.ActiveSelf != visible)
                image.Owner.SetActive(visible);
            bool near = !Desobstruir || _distancia[i] < EstrelasPerto;
            int stars = visible && near && EstrelaPequena is not null ? Math.Clamp(marker.Estrelas, 0, 3) : 0;
            for (int k = 0; k < 3; k++)
            {
                var star = _stars[i * 3 + k];
                if (star.Owner.ActiveSelf != k < stars)
                    star.Owner.SetActive(k < stars);
            }
            if (!visible)
                continue;
            float s = LadoMarcador;
            float x = _ponto[i].X, y = _ponto[i].Y;
            image.Place(Anchor.TopLeft, x - s * 0.5f, y - s * 0.5f, s, s);
            // The stars in a row under the marker.
            float st = MathF.Min(7f, s * 0.6f);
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
