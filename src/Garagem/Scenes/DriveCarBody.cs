using System.Numerics;
using Garagem.CarBody;
using Garagem.Content;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>
/// Car body and lamps in the driving scenes: the "Portas" panel with the six panel buttons, the "Luzes" panel with
/// the day/dusk toggle, and the panel and lamp scripts on the spawned car.
/// </summary>
internal static class DriveCarBody
{
    /// <summary>Names of the lit objects the lamp script switches.</summary>
    public const string NormalLightsName = "LuzesNormais";
    public const string HeadlightsLitName = "FarolAceso";
    public const string TailLampsLitName = "LanternaAcesa";
    public const string BrakeLitName = "FreioAceso";
    public const string LeftIndicatorLitName = "SetaEsquerdaAcesa";
    public const string RightIndicatorLitName = "SetaDireitaAcesa";

    /// <summary>Shown on two-door cars, whose rear-door buttons are disabled.</summary>
    public const string TwoDoorHintName = "AvisoDuasPortas";

    /// <summary>The lamp keys on the lights panel, following the player's bindings.</summary>
    public const string LampKeysHint = "{farois} faróis   {frear} freio   {seta.esquerda} {seta.direita} setas";

    /// <summary>Button object names in the order of <see cref="CarRig.PanelNames"/>.</summary>
    public static readonly string[] ButtonNames =
    {
        CAPO.NomeDoBotao, PORTAESQUERDA.NomeDoBotao, PORTADIREITA.NomeDoBotao,
        PORTAATRASESQUERDA.NomeDoBotao, PORTAATRASDIREITA.NomeDoBotao, PortaMalaUno.NomeDoBotao,
    };

    private static readonly string[] s_captions = { "Capô", "Porta esq.", "Porta dir.", "Tras. esq.", "Tras. dir.", "Porta-malas" };

    // Panel slot in the grid: hood and trunk lid on top, front doors, then rear doors.
    private static readonly (int Column, int Row)[] s_cells = { (0, 0), (0, 1), (1, 1), (0, 2), (1, 2), (1, 0) };

    private static readonly Rgba s_headBeam = new(1f, 0.95f, 0.85f);
    private static readonly Rgba s_red = new(1f, 0.1f, 0.08f);
    private static readonly Rgba s_amber = new(1f, 0.6f, 0.05f);
    private static readonly Rgba s_tailGlow = new(0.55f, 0.04f, 0.03f);

    // Tail, brake and indicator lights are wide spots just out of their lens, facing away from the car and tipped
    // down: a point light there lit the car's own rear panel more than the road.
    private static readonly Vector3 s_outOfLens = new(0f, 0f, 0.05f);
    private static readonly Quaternion s_tippedDown = Rotations.Euler(35f, 0f, 0f);
    private const float LampSpreadDegrees = 130f;

    /// <summary>The "Portas" panel and the "Luzes" panel with the day/dusk button, each folding to its title bar; the HUD's layout places them.</summary>
    public static void BuildUi(SceneObject canvas, DuskToggle dusk)
    {
        const float cellW = 150f, cellH = 48f, gap = 10f;
        var (_, doors) = UiKit.Foldable(canvas, "Portas", "Portas", 1, 2f * cellW + 3f * gap, 60f + 3f * (cellH + gap) + 30f);
        for (int i = 0; i < ButtonNames.Length; i++)
        {
            var (column, row) = s_cells[i];
            UiKit.Button(doors, ButtonNames[i], s_captions[i], Anchor.TopLeft, gap + column * (cellW + gap), 50f + row * (cellH + gap),
                cellW, cellH, UiKit.Blue, null, 20f);
        }
        var hint = UiKit.Label(doors, TwoDoorHintName, "Este carro tem duas portas", Anchor.Bottom, 0f, -6f, 300f, 26f, 17f,
            color: new Rgba(1f, 1f, 1f, 0.75f));
        hint.Owner.SetActive(false);

        var (_, lights) = UiKit.Foldable(canvas, "Luzes", "Luzes", 2, 300f, 150f);
        var keys = UiKit.Label(lights, "Teclas", "", Anchor.Top, 0f, 46f, 290f, 28f, 18f,
            color: new Rgba(1f, 1f, 1f, 0.85f));
        var keysHint = keys.Owner.AddComponent<DicaDeTeclas>();
        keysHint.Texto = keys;
        keysHint.Modelo = LampKeysHint;
        dusk.Botao = UiKit.Button(lights, "DiaNoite", "Anoitecer", Anchor.Bottom, 0f, -12f, 260f, 52f, UiKit.Dark, null, 22f);
    }

    /// <summary>Puts the six panel scripts and the lamp script on a driving car, bound to the scene's buttons.</summary>
    public static void Dress(Host host, CarRig rig)
    {
        bool twoDoors = false;
        for (int p = 0; p < rig.Panels.Length; p++)
        {
            var panel = rig.Panels[p];
            // A two-door car's rear doors are empty objects: nothing to swing, so no script and no live button.
            if (panel.GetComponentInChildren<MeshRenderer>(includeInactive: true) is null)
            {
                twoDoors = true;
                DisableButton(host, ButtonNames[p]);
                continue;
            }
            OpeningPanel script = p switch
            {
                0 => panel.AddComponent<CAPO>(),
                1 => panel.AddComponent<PORTAESQUERDA>(),
                2 => panel.AddComponent<PORTADIREITA>(),
                3 => panel.AddComponent<PORTAATRASESQUERDA>(),
                4 => panel.AddComponent<PORTAATRASDIREITA>(),
                _ => panel.AddComponent<PortaMalaUno>(),
            };
            script.PortaMalas = panel;
            script.RotacFinal = Vector3.Zero;
            script.RotacIncial = Rotations.ToEuler(rig.PanelOpenRotations[p]);
        }
        if (twoDoors && FindInactive(host, TwoDoorHintName) is { } hint)
            hint.SetActive(true);

        DressLamps(host, rig);
    }

    /// <summary>The lamps' lit objects and the script that switches them from the car's driver's requests.</summary>
    public static Leds DressLamps(Host host, CarRig rig)
    {
        // Farol, LuzFreio, SetaEsquerda, SetaDireita; the tail lamps and the brake lamp share the second lens.
        var lenses = new LensGlow[rig.Lamps.Length];
        for (int l = 0; l < lenses.Length; l++)
            lenses[l] = new LensGlow(rig.Lamps[l].GetComponent<MeshRenderer>()!);
        var leds = rig.Root.AddComponent<Leds>();
        leds.LuzesNormais = NormalLights(host, rig, lenses[0], lenses[1]);
        leds.LuzFreio = Lit(host, BrakeLitName, rig.Lamps[1], lenses[1], LampLook.TailOn, s_red, 1.4f, 4f);
        leds.LuzPiscaEsq = Lit(host, LeftIndicatorLitName, rig.Lamps[2], lenses[2], LampLook.IndicatorOn, s_amber, 1.4f, 3.5f);
        leds.LuzPiscaDir = Lit(host, RightIndicatorLitName, rig.Lamps[3], lenses[3], LampLook.IndicatorOn, s_amber, 1.4f, 3.5f);
        return leds;
    }

    /// <summary>Headlights with two road-lighting spots, and the tail lamps, under one object.</summary>
    private static SceneObject NormalLights(Host host, CarRig rig, LensGlow headLens, LensGlow tailLens)
    {
        var group = new SceneObject(host, NormalLightsName, rig.Body);
        var head = rig.Lamps[0];
        var lit = new SceneObject(host, HeadlightsLitName, group);
        lit.Transform.LocalPosition = head.Transform.LocalPosition;
        lit.Transform.LocalRotation = head.Transform.LocalRotation;
        AddGlow(lit, headLens, LampLook.HeadOn);
        var lens = head.GetComponent<MeshRenderer>()!.Mesh!;
        // One beam per headlight, a little ahead of the lens and tipped down so the cone lands on the road.
        float x = MathF.Max(MathF.Abs(lens.BoundsMin.X), MathF.Abs(lens.BoundsMax.X)) * 0.75f;
        float y = (lens.BoundsMin.Y + lens.BoundsMax.Y) * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            var beam = new SceneObject(host, side > 0 ? "FachoEsquerdo" : "FachoDireito", lit);
            beam.Transform.LocalPosition = new Vector3(side * x, y, lens.BoundsMax.Z + 0.05f);
            beam.Transform.LocalRotation = Rotations.Euler(9f, 0f, 0f);
            var light = beam.AddComponent<Light>();
            light.Kind = LightKind.Spot;
            light.Color = s_headBeam;
            // Two beams on the car ahead add up: brighter, and a lit bumper burnt to white at dusk.
            light.Intensity = 2.2f;
            light.Range = 28f;
            light.SpotAngleDegrees = 56f;
        }

        var tail = rig.Lamps[1];
        var tailLit = new SceneObject(host, TailLampsLitName, group);
        tailLit.Transform.LocalRotation = tail.Transform.LocalRotation * s_tippedDown;
        tailLit.Transform.LocalPosition = tail.Transform.LocalPosition + Vector3.Transform(s_outOfLens, tail.Transform.LocalRotation);
        AddGlow(tailLit, tailLens, s_tailGlow);
        AddLampLight(tailLit, s_red, 0.5f, 3f);
        group.SetActive(false);
        return group;
    }

    /// <summary>A lit object at a lamp: its light, and the glow it puts on the lamp's lens while active. Starts dark.</summary>
    private static SceneObject Lit(Host host, string name, SceneObject lamp, LensGlow lens, Rgba glow, Rgba colour, float intensity, float range)
    {
        var lit = new SceneObject(host, name, lamp);
        lit.Transform.LocalPosition = s_outOfLens;
        lit.Transform.LocalRotation = s_tippedDown;
        AddGlow(lit, lens, glow);
        AddLampLight(lit, colour, intensity, range);
        lit.SetActive(false);
        return lit;
    }

    private static void AddLampLight(SceneObject lit, Rgba colour, float intensity, float range)
    {
        var light = lit.AddComponent<Light>();
        light.Kind = LightKind.Spot;
        light.SpotAngleDegrees = LampSpreadDegrees;
        light.Color = colour;
        light.Intensity = intensity;
        light.Range = range;
    }

    private static void AddGlow(SceneObject lit, LensGlow lens, Rgba glow)
    {
        var script = lit.AddComponent<LampGlow>();
        script.Lens = lens;
        script.Glow = glow;
    }

    private static void DisableButton(Host host, string name)
    {
        if (host.Find(name)?.GetComponent<Button>() is not { } button)
            return;
        button.Interactable = false;
        button.Color = new Rgba(0.3f, 0.32f, 0.36f, 0.9f);
    }

    private static SceneObject? FindInactive(Host host, string name)
    {
        var objects = host.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Name == name)
                return objects[i];
        return null;
    }
}
