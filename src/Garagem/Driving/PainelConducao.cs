using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;

namespace Garagem.Driving;

/// <summary>
/// The driving read-outs: speed in km/h with the gear, and a minimap of the roads with the car's arrow.
/// Texts and arrow pictures are made once, so the frame updates allocate nothing.
/// </summary>
public sealed class PainelConducao : Script
{
    /// <summary>Headings the arrow picture is drawn at.</summary>
    public const int ArrowHeadings = 16;

    public const int MaxShownKmh = 400;

    public string TagAlvo = "Player";
    public Label Velocidade = null!;
    public Label Marcha = null!;
    public Image Mapa = null!;
    public Image Seta = null!;

    /// <summary>The traffic's dots on the minimap (moved by <see cref="MapaCompleto"/>).</summary>
    public Image[] PontosTrafego = Array.Empty<Image>();

    /// <summary>Side of the map picture in canvas units.</summary>
    public float LadoMapa = 200f;

    private static readonly string[] s_speedTexts = MakeSpeedTexts();
    private static readonly string[] s_gearTexts = { "R", "1", "2", "3", "4", "5" };
    private Texture[] _arrows = Array.Empty<Texture>();
    private ControleCarro? _car;

    /// <summary>The heading picture shown now (0 = up the map, counting clockwise in steps of 360/16 degrees).</summary>
    public int SetaAtual { get; private set; } = -1;

    private static Texture? s_map;

    /// <summary>The town's map picture, made once and shown by the minimap and the full-screen map.</summary>
    public static Texture SharedMap => s_map ??= MapTexture(512);

    protected override void OnFirstFrame()
    {
        Mapa.Texture = SharedMap;
        _arrows = new Texture[ArrowHeadings];
        for (int i = 0; i < ArrowHeadings; i++)
            _arrows[i] = ArrowTexture(24, i * 360f / ArrowHeadings);
    }

    protected override void OnFrame()
    {
        if (_car is null || _car.IsDestroyed)
        {
            var found = SceneObject.FindWithTag(TagAlvo);
            _car = found.Length > 0 ? found[0].GetComponent<ControleCarro>() : null;
            if (_car is null)
                return;
        }
        int kmh = Math.Clamp((int)MathF.Round(MathF.Abs(_car.VelocidadeKmh)), 0, MaxShownKmh);
        Velocidade.Text = s_speedTexts[kmh];
        Marcha.Text = _car.Marcha == 0 ? "N" : s_gearTexts[_car.Marcha < 0 ? 0 : Math.Min(_car.Marcha, 5)];

        var p = _car.Transform.Position;
        var uv = MapPoint(p);
        float size = 18f;
        Seta.Place(Anchor.TopLeft, uv.X * LadoMapa - size * 0.5f, uv.Y * LadoMapa - size * 0.5f, size, size);
        int heading = HeadingIndex(_car.Transform.Forward);
        if (heading != SetaAtual && _arrows.Length == ArrowHeadings)
        {
            SetaAtual = heading;
            Seta.Texture = _arrows[heading];
        }
    }

    /// <summary>
    /// Where a world point falls on the map, 0..1 across and down. The map looks the way the chase camera does when
    /// the car faces +Z: +Z is up and +X (the car's left) is to the left.
    /// </summary>
    public static Vector2 MapPoint(Vector3 world)
    {
        float h = RoadLayout.MapHalf;
        return new Vector2(Math.Clamp((h - world.X) / (2f * h), 0f, 1f), Math.Clamp((h - world.Z) / (2f * h), 0f, 1f));
    }

    /// <summary>The arrow picture for a facing: 0 for +Z, growing clockwise on the map.</summary>
    public static int HeadingIndex(Vector3 forward)
    {
        float degrees = MathF.Atan2(-forward.X, forward.Z) * 180f / MathF.PI;
        int i = (int)MathF.Round(degrees / (360f / ArrowHeadings));
        return ((i % ArrowHeadings) + ArrowHeadings) % ArrowHeadings;
    }

    private static string[] MakeSpeedTexts()
    {
        var texts = new string[MaxShownKmh + 1];
        for (int i = 0; i <= MaxShownKmh; i++)
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h";
        return texts;
    }

    /// <summary>
    /// The town seen from above as <see cref="MapPoint"/> maps it: grass, water, buildings and lots from the town's
    /// ground, the roads over them by kind (the ring road amber, avenues light, streets grey, the hill road sand), the
    /// dirt track brown, the landmarks as white dots and the land past the fence darker.
    /// </summary>
    public static Texture MapTexture(int side)
    {
        var tex = new Texture(side, side) { Name = "minimapa" };
        var grass = new Rgba(0.25f, 0.45f, 0.22f, 0.85f);
        var dirt = new Rgba(0.50f, 0.39f, 0.27f, 0.9f);
        var water = new Rgba(0.18f, 0.42f, 0.62f, 0.95f);
        var building = new Rgba(0.55f, 0.55f, 0.58f, 0.95f);
        var lot = new Rgba(0.62f, 0.62f, 0.60f, 0.9f);
        var road = new Rgba(0.32f, 0.33f, 0.36f, 0.95f);
        var outside = new Rgba(0.12f, 0.22f, 0.11f, 0.8f);
        float h = RoadLayout.MapHalf;
        var map = RoadLayout.Map;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float wx = h - (x + 0.5f) / side * 2f * h;
                float wz = h - (y + 0.5f) / side * 2f * h;
                var c = map.At(wx, wz) switch
                {
                    Town.Ground.Agua => water,
                    Town.Ground.Predio => building,
                    Town.Ground.Calcada => lot,
                    Town.Ground.Asfalto => road,
                    Town.Ground.Terra => dirt,
                    _ => RoadLayout.IsInside(wx, wz) ? grass : outside,
                };
                tex.SetPixel(x, y, c);
            }
        }
        var town = Town.TownPlan.Town;
        // Roads drawn at least a pixel and a half wide, so a street shows on a small map.
        float perPixel = 2f * h / side;
        foreach (var r in town.Roads)
        {
            var colour = r.Kind switch
            {
                Town.RoadKind.Via => Rgba.Hex("#F2A93B"),
                Town.RoadKind.Avenida => Rgba.Hex("#D9DCE0"),
                Town.RoadKind.Serra => Rgba.Hex("#C9B27C"),
                _ => Rgba.Hex("#8C9096"),
            };
            float half = MathF.Max(r.HalfWidth, perPixel * 0.75f);
            for (int i = 1; i < r.Points.Length; i++)
            {
                var a = r.Points[i - 1];
                var b = r.Points[i];
                int n = Math.Max(1, (int)(Vector2.Distance(a, b) / (perPixel * 0.5f)));
                for (int k = 0; k <= n; k++)
                {
                    var p = Vector2.Lerp(a, b, k / (float)n);
                    Dot(tex, side, MapPoint(new Vector3(p.X, 0f, p.Y)), half / perPixel, colour);
                }
            }
        }
        foreach (var lm in town.Landmarks)
            Dot(tex, side, MapPoint(new Vector3(lm.Position.X, 0f, lm.Position.Y)), MathF.Max(1.5f, side / 200f), Rgba.White);
        tex.MarkChanged();
        return tex;
    }

    private static void Dot(Texture tex, int side, Vector2 uv, float radius, Rgba colour)
    {
        float cx = uv.X * side, cy = uv.Y * side;
        int r = (int)MathF.Ceiling(radius);
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
                if (x >= 0 && y >= 0 && x < side && y < side && (x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= radius * radius + 0.25f)
                    tex.SetPixel(x, y, colour);
    }

    private static Texture ArrowTexture(int side, float clockwiseDegrees)
    {
        var tex = new Texture(side, side) { Name = "seta" };
        float a = clockwiseDegrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var fill = Rgba.Hex("#FFD600");
        var clear = new Rgba(0f, 0f, 0f, 0f);
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                // Point in the arrow's own frame: up the picture is its tip.
                float px = (x + 0.5f) / side * 2f - 1f;
                float py = 1f - (y + 0.5f) / side * 2f;
                float ax = px * c - py * s;
                float ay = px * s + py * c;
                bool inside = ay < 0.9f && ay > -0.7f && MathF.Abs(ax) < (0.9f - ay) * 0.45f && !(ay < -0.2f && MathF.Abs(ax) < (-0.2f - ay) * 0.9f);
                tex.SetPixel(x, y, inside ? fill : clear);
            }
        }
        tex.MarkChanged();
        return tex;
    }
}
