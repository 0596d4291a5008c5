using System.Numerics;
using Garagem.Content;
using Garagem.Customisation;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;

namespace Garagem.PaintShop;

/// <summary>
/// Puts a <see cref="CarLook"/> on a built car: its own paint, trim, glass, rim and caliper materials, the wheels'
/// size, track and camber (the physics wheels get the same radius and place as the drawn ones), and the underglow
/// light. Applying a look only sets values on what was made when the dress was fitted, so it can run every frame.
/// </summary>
public sealed class CarDress : Component
{
    /// <summary>Name of the camber pivot between each wheel object and its models.</summary>
    public const string CamberPivotName = "Cambagem";

    /// <summary>Name of the underglow light under the body.</summary>
    public const string NeonName = "Neon";

    public const float NeonIntensity = 2.2f;

    private static Mesh? s_caliperMesh;

    private CarRig _rig = null!;
    private Material _paint = null!;
    private Material _trim = null!;
    private Material? _stockTrim;
    private Material _glass = null!;
    private Material _rim = null!;
    private Material _caliper = null!;
    private readonly List<MeshRenderer> _trimRenderers = new();
    private readonly List<MeshRenderer> _glassRenderers = new();
    private MeshRenderer[] _rimRenderers = Array.Empty<MeshRenderer>();
    private MeshRenderer[] _tyreRenderers = Array.Empty<MeshRenderer>();
    private Material[] _stockRimMaterials = Array.Empty<Material>();
    private Mesh[] _stockRimMeshes = Array.Empty<Mesh>();
    private Mesh[] _stockTyreMeshes = Array.Empty<Mesh>();
    private Vector3[] _stockScales = Array.Empty<Vector3>();
    private readonly SceneObject[] _pivots = new SceneObject[4];
    private readonly MeshRenderer[] _calipers = new MeshRenderer[4];
    private readonly Vector3[] _stockCentres = new Vector3[4];
    private float _stockBodyHeight;
    private SuspensionBody? _ride;
    private Light _neon = null!;
    private MeshRenderer _glow = null!;
    private static Texture? s_glowTexture;
    private CarLook? _shown;
    private (int Inches, int Profile) _meshesFor = (-1, -1);

    /// <summary>Which car of which catalogue this is.</summary>
    public CarId Car { get; private set; }

    /// <summary>The look on the car now.</summary>
    public CarLook? Shown => _shown;

    /// <summary>The underglow light.</summary>
    public Light Neon => _neon;

    /// <summary>The car's paint material (shared by the body and its panels, under a skin when one is on).</summary>
    public Material PaintMaterial => _paint;

    public Material TrimMaterial => _trim;

    public Material GlassMaterial => _glass;

    public Material CaliperMaterial => _caliper;

    /// <summary>Whether the body has trim pieces for a second colour.</summary>
    public bool HasSecondColour => _trimRenderers.Count > 0;

    /// <summary>The wheels' radius now, in metres.</summary>
    public float WheelRadius { get; private set; }

    /// <summary>
    /// Fits the dress on a car built by the car factory, before anything simulates its wheels, and puts the stored look
    /// of the car on it. Call after the car's ride-height script is added, if it has one.
    /// </summary>
    public static CarDress Fit(CarRig rig, CarId car, CarLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var dress = rig.Root.AddComponent<CarDress>();
        dress.Setup(rig, car);
        dress.Apply(look ?? rig.Root.Host.GetSystem<CarLooks>().Get(car));
        return dress;
    }

    private void Setup(CarRig rig, CarId car)
    {
        _rig = rig;
        Car = car;
        var host = rig.Root.Host;
        _paint = rig.UseOwnPaint();
        var renderers = new List<MeshRenderer>();
        rig.Root.GetComponentsInChildren(renderers, includeInactive: true);
        var trimPiece = rig.Body.FindChild("Acabamento")?.GetComponent<MeshRenderer>();
        _stockTrim = trimPiece?.SharedMaterial;
        _trim = (_stockTrim ?? ContentMaterials.Trim(rig.Definition.Trim)).Clone();
        _glass = ContentMaterials.Glass.Clone();
        foreach (var r in renderers)
        {
            if (_stockTrim is not null && ReferenceEquals(r.SharedMaterial, _stockTrim))
            {
                _trimRenderers.Add(r);
                r.Material = _trim;
            }
            else if (ReferenceEquals(r.SharedMaterial, ContentMaterials.Glass))
            {
                _glassRenderers.Add(r);
                r.Material = _glass;
            }
        }

        int models = rig.WheelModels.Length;
        _rimRenderers = new MeshRenderer[models];
        _tyreRenderers = new MeshRenderer[models];
        _stockRimMaterials = new Material[models];
        _stockRimMeshes = new Mesh[models];
        _stockTyreMeshes = new Mesh[models];
        _stockScales = new Vector3[models];
        _rim = new Material("Roda pintada");
        _caliper = new Material("Pinça") { Color = CarLook.StockCaliper, Metallic = 0.2f, Smoothness = 0.5f };
        s_caliperMesh ??= CaliperMesh();
        for (int w = 0; w < 4; w++)
        {
            var wheel = rig.Wheels[w].Owner;
            _stockCentres[w] = wheel.Transform.LocalPosition;
            var pivot = new SceneObject(host, CamberPivotName, wheel);
            _pivots[w] = pivot;
            var caliper = new SceneObject(host, "Pinca", pivot).AddComponent<MeshRenderer>();
            caliper.Mesh = s_caliperMesh;
            caliper.Material = _caliper;
            caliper.CastShadows = false;
            _calipers[w] = caliper;
        }
        for (int i = 0; i < models; i++)
        {
            var model = rig.WheelModels[i];
            model.Transform.SetParent(_pivots[i % 4].Transform);
            var rim = model.GetComponent<MeshRenderer>()!;
            var tyre = model.FindChild("Pneu")!.GetComponent<MeshRenderer>()!;
            _rimRenderers[i] = rim;
            _tyreRenderers[i] = tyre;
            _stockRimMaterials[i] = rim.SharedMaterial!;
            _stockRimMeshes[i] = rim.Mesh!;
            _stockTyreMeshes[i] = tyre.Mesh!;
            _stockScales[i] = model.Transform.LocalScale;
        }
        _ride = rig.Root.GetComponent<SuspensionBody>();
        _stockBodyHeight = _ride?.BaseHeight ?? rig.Body.Transform.LocalPosition.Y;

        var neonObj = new SceneObject(host, NeonName, rig.Body);
        neonObj.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        _neon = neonObj.AddComponent<Light>();
        _neon.Kind = LightKind.Point;
        _neon.Range = MathF.Max(2.5f, rig.Definition.Length * 0.55f);
        _neon.Intensity = NeonIntensity;
        _neon.Enabled = false;

        // The glow pool on the road under the car: seen whatever lights the renderer can give the road's draw.
        var glow = new SceneObject(host, "NeonBrilho", rig.Root);
        glow.Transform.LocalPosition = new Vector3(0f, 0.012f, 0f);
        glow.Transform.LocalScale = new Vector3(rig.Definition.Width * 1.9f, 1f, rig.Definition.Length * 1.35f);
        _glow = glow.AddComponent<MeshRenderer>();
        _glow.Mesh = GlowMesh();
        _glow.Material = new Material("Neon") { MainTexture = s_glowTexture ??= GlowTexture(), Smoothness = 0f };
        _glow.CastShadows = false;
        _glow.Enabled = false;
    }

    private static Mesh? s_glowMesh;

    private static Mesh GlowMesh()
    {
        if (s_glowMesh is not null)
            return s_glowMesh;
        var b = new MeshBuilder { UvMap = (p, _) => new Vector2(p.X + 0.5f, p.Z + 0.5f) };
        b.Quad(new Vector3(-0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, -0.5f), Vector3.UnitY);
        return s_glowMesh = b.ToMesh("NeonBrilho");
    }

    // White with an alpha that fades from the middle to the edges.
    private static Texture GlowTexture()
    {
        const int n = 32;
        var t = new Texture(n, n) { Name = "NeonBrilho", ClampToEdge = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Rgba(1f, 1f, 1f, MathF.Pow(a, 1.3f) * 0.75f));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Puts the look on the car; only what differs from the look shown is touched.</summary>
    public void Apply(CarLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (ReferenceEquals(look, _shown))
            return;
        var def = _rig.Definition;

        if (!SkinLook.SetPaintUnderSkin(_paint, look.Paint))
            _paint.Color = look.Paint;
        _paint.Metallic = PaintFinishes.Metallic(look.Finish);
        _paint.Smoothness = PaintFinishes.Smoothness(look.Finish);

        var trimColour = look.Second ?? (_stockTrim?.Color ?? def.Trim);
        _trim.Color = trimColour;
        _trim.Metallic = look.Second is null ? (_stockTrim?.Metallic ?? 0.2f) : _paint.Metallic;
        _trim.Smoothness = look.Second is null ? (_stockTrim?.Smoothness ?? 0.45f) : _paint.Smoothness;

        var (glass, alpha) = Glass(look.TintPercent);
        _glass.Color = glass.WithAlpha(alpha);

        if (look.Rim is { } rimColour)
        {
            _rim.Color = rimColour;
            _rim.Metallic = PaintFinishes.Metallic(look.RimFinish);
            _rim.Smoothness = PaintFinishes.Smoothness(look.RimFinish);
        }
        for (int i = 0; i < _rimRenderers.Length; i++)
            _rimRenderers[i].SharedMaterial = look.Rim is null ? _stockRimMaterials[i] : _rim;
        _caliper.Color = look.Caliper;

        ApplyStance(look, def);

        _neon.Color = look.Neon;
        _neon.Enabled = look.NeonOn;
        _glow.SharedMaterial!.Color = look.Neon.WithAlpha(0.98f);
        _glow.SharedMaterial.Emission = look.Neon.Scaled(0.7f);
        _glow.Enabled = look.NeonOn;
        _shown = look;
    }

    /// <summary>Switches the underglow on or off without changing the stored look; a car without one fitted stays dark.</summary>
    public void ToggleNeon()
    {
        _neon.Enabled = !_neon.Enabled && (_shown?.NeonOn ?? false);
        _glow.Enabled = _neon.Enabled;
    }

    /// <summary>
    /// The driving scene's underglow key: switches the player's car's underglow (the car tagged "Player"); false when
    /// there is no such car or it has no underglow fitted.
    /// </summary>
    public static bool ToggleNeonOnPlayerCar(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var cars = host.FindWithTag(Scenes.DriveScene.PlayerTag);
        for (int i = 0; i < cars.Length; i++)
        {
            if (cars[i].GetComponent<CarDress>() is { } dress && (dress._shown?.NeonOn ?? false))
            {
                dress.ToggleNeon();
                return true;
            }
        }
        return false;
    }

    private void ApplyStance(CarLook look, CarDefinition def)
    {
        float stockRadius = def.WheelRadius;
        if (_meshesFor != (look.WheelInches, look.TyreProfile))
        {
            for (int i = 0; i < _rimRenderers.Length; i++)
            {
                var set = WheelSets.All[i / 4];
                var model = _rimRenderers[i].Owner.Transform;
                if (look.WheelInches == 0)
                {
                    _rimRenderers[i].Mesh = _stockRimMeshes[i];
                    _tyreRenderers[i].Mesh = _stockTyreMeshes[i];
                    model.LocalScale = _stockScales[i];
                    continue;
                }
                float radius = look.WheelRadius(stockRadius, set.TyreWidth);
                var (rim, tyre) = StanceWheels.For(i / 4, look.WheelInches * 0.0127f / radius);
                _rimRenderers[i].Mesh = rim;
                _tyreRenderers[i].Mesh = tyre;
                model.LocalScale = new Vector3(_stockScales[i].X, radius, radius);
            }
            _meshesFor = (look.WheelInches, look.TyreProfile);
        }

        // Every wheel set of a car shares the chosen size; the physics wheels take the shown set's tyre.
        float tyreWidth = WheelSets.All[Math.Clamp(SeleçaoRodas.Wrap(Progress.DataGame.RodasIndex), 0, WheelSets.All.Count - 1)].TyreWidth;
        float r = look.WheelRadius(stockRadius, tyreWidth);
        WheelRadius = r;
        float lift = r - stockRadius;
        for (int w = 0; w < 4; w++)
        {
            bool front = w < 2;
            bool left = w % 2 == 0;
            float offset = (front ? look.OffsetFrontMm : look.OffsetRearMm) / 1000f;
            float camber = front ? look.CamberFront : look.CamberRear;
            var c = _stockCentres[w];
            var wheel = _rig.Wheels[w];
            wheel.Owner.Transform.LocalPosition = new Vector3(c.X + (left ? offset : -offset), c.Y + lift, c.Z);
            wheel.Radius = r;
            // Negative camber leans the top of the wheel towards the car's middle.
            float lean = (left ? -camber : camber) * Rotations.DegreesToRadians;
            _pivots[w].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean);
            float rimRadius = look.WheelInches == 0 ? stockRadius * 0.6f : look.WheelInches * 0.0127f;
            var caliper = _calipers[w].Owner.Transform;
            caliper.LocalScale = new Vector3(tyreWidth, rimRadius, rimRadius);
            caliper.LocalPosition = new Vector3(left ? 0.02f : -0.02f, 0f, 0f);
        }
        if (_ride is not null)
            _ride.BaseHeight = _stockBodyHeight + lift;
        else
        {
            var p = _rig.Body.Transform.LocalPosition;
            _rig.Body.Transform.LocalPosition = new Vector3(p.X, _stockBodyHeight + lift, p.Z);
        }
    }

    /// <summary>Colour and opacity of glass with a tint; the stock tint is the glass the cars are built with.</summary>
    public static (Rgba Colour, float Alpha) Glass(int tintPercent) => tintPercent switch
    {
        0 => (Rgba.Hex("#6F8797"), 0.35f),
        20 => (Rgba.Hex("#4A5E6C"), 0.55f),
        35 => (Rgba.Hex("#33434F"), 0.75f),
        50 => (ContentMaterials.Glass.Color, 1f),
        _ => (Rgba.Hex("#07090B"), 1f),
    };

    // A caliper at unit rim radius and unit tyre width: a block gripping the top of the disc, behind the spokes.
    private static Mesh CaliperMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 0.62f, -0.12f), new Vector3(0.22f, 0.24f, 0.42f));
        return b.ToMesh("Pinca");
    }
}
