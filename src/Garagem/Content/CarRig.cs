using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.Content;

/// <summary>
/// A car built in a scene, with handles on the parts that scripts move or switch. Everything hangs
/// under <see cref="Root"/>; the body parts (panels, lamps, trunk) hang under <see cref="Body"/> so a
/// ride-height change can move them together.
/// </summary>
public sealed class CarRig
{
    /// <summary>Names of the six panels, in the order of <see cref="Panels"/>.</summary>
    public static readonly string[] PanelNames = { "Capo", "PortaEsquerda", "PortaDireita", "PortaTraseiraEsquerda", "PortaTraseiraDireita", "PortaMalas" };

    /// <summary>Names of the four wheel objects, in the order of <see cref="Wheels"/>.</summary>
    public static readonly string[] WheelNames = { "RodaDianteiraEsquerda", "RodaDianteiraDireita", "RodaTraseiraEsquerda", "RodaTraseiraDireita" };

    /// <summary>Names of the lamp objects, in the order of <see cref="Lamps"/>.</summary>
    public static readonly string[] LampNames = { "Farol", "LuzFreio", "SetaEsquerda", "SetaDireita" };

    /// <summary>Name of the speaker-cone child of every sound box.</summary>
    public const string ConeName = "Cone";

    /// <summary>Name of the LED child of every sound box.</summary>
    public const string LedName = "LED";

    private Material? _ownPaint;

    internal CarRig(CarDefinition definition, SceneObject root, SceneObject body, MeshRenderer bodyRenderer, WheelCollider[] wheels,
        SceneObject[] wheelModels, SceneObject[] soundBoxes, SceneObject[] cones, SceneObject[] leds, SceneObject trunk,
        SceneObject[] panels, Quaternion[] panelOpen, SceneObject[] lamps, MeshRenderer[] paintRenderers, MeshRenderer[] shellRenderers)
    {
        Definition = definition;
        Root = root;
        Body = body;
        BodyRenderer = bodyRenderer;
        Wheels = wheels;
        WheelModels = wheelModels;
        SoundBoxes = soundBoxes;
        SoundBoxCones = cones;
        SoundBoxLeds = leds;
        Trunk = trunk;
        Panels = panels;
        PanelOpenRotations = panelOpen;
        Lamps = lamps;
        PaintRenderers = paintRenderers;
        ShellRenderers = shellRenderers;
    }

    public CarDefinition Definition { get; }

    /// <summary>The car; scale 1, origin on the ground midway between the axles, facing +Z, so its left is +X.</summary>
    public SceneObject Root { get; }

    /// <summary>Holds the painted body renderer; parent of panels, lamps and trunk.</summary>
    public SceneObject Body { get; }

    public MeshRenderer BodyRenderer { get; }

    /// <summary>Front-left, front-right, rear-left, rear-right, at the wheel centres (left wheels at +X).</summary>
    public WheelCollider[] Wheels { get; }

    /// <summary>Fifteen sets of four (FL, FR, RL, RR); set k is entries 4k..4k+3, each a child of its wheel object.</summary>
    public SceneObject[] WheelModels { get; }

    /// <summary>One per <see cref="Content.SoundBoxes.All"/> entry, children of <see cref="Trunk"/>.</summary>
    public SceneObject[] SoundBoxes { get; }

    /// <summary>The "Cone" child of each sound box: its local Z is the speaker axis, so pulse its LocalScale.Z.</summary>
    public SceneObject[] SoundBoxCones { get; }

    /// <summary>The "LED" child of each sound box (an emissive renderer).</summary>
    public SceneObject[] SoundBoxLeds { get; }

    /// <summary>Anchor on the trunk floor (the bed of a pickup) where the boxes stand.</summary>
    public SceneObject Trunk { get; }

    /// <summary>Capo, PortaEsquerda, PortaDireita, PortaTraseiraEsquerda, PortaTraseiraDireita, PortaMalas; pivots at the hinges.
    /// A two-door car's rear doors are empty objects.</summary>
    public SceneObject[] Panels { get; }

    /// <summary>Each panel's LocalRotation when fully open (closed is identity); identity for the empty doors.</summary>
    public Quaternion[] PanelOpenRotations { get; }

    /// <summary>Farol (spot), LuzFreio, SetaEsquerda, SetaDireita (point lights); all off after building.</summary>
    public SceneObject[] Lamps { get; }

    /// <summary>The body and the painted panel renderers, all drawn with the car's paint.</summary>
    public IReadOnlyList<MeshRenderer> PaintRenderers { get; }

    /// <summary>
    /// Every piece of the body and its panels but the glass: the paint and what lies behind it (the door shuts' linings,
    /// the panels' insides, trims), which a dent must move together.
    /// </summary>
    public IReadOnlyList<MeshRenderer> ShellRenderers { get; }

    /// <summary>
    /// A paint material of this car's own, shared by the body and its panels (made on first call),
    /// so a skin texture set on it covers the doors, hood and trunk lid too.
    /// </summary>
    public Material UseOwnPaint()
    {
        if (_ownPaint is null)
        {
            _ownPaint = BodyRenderer.Material;
            foreach (var r in PaintRenderers)
                r.Material = _ownPaint;
        }
        return _ownPaint;
    }

    /// <summary>Shows wheel set k only.</summary>
    public void ShowWheelSet(int set)
    {
        if (set < 0 || set * 4 >= WheelModels.Length)
            throw new ArgumentOutOfRangeException(nameof(set));
        for (int i = 0; i < WheelModels.Length; i++)
            WheelModels[i].SetActive(i / 4 == set);
    }

    /// <summary>Shows sound box i only.</summary>
    public void ShowSoundBox(int box)
    {
        if (box < 0 || box >= SoundBoxes.Length)
            throw new ArgumentOutOfRangeException(nameof(box));
        for (int i = 0; i < SoundBoxes.Length; i++)
            SoundBoxes[i].SetActive(i == box);
    }

    /// <summary>Switches a lamp object made by the car factory: its light and the glow of its lens (its own material copy).</summary>
    public static void SetLamp(SceneObject lamp, bool on)
    {
        var light = lamp.GetComponent<Light>();
        var renderer = lamp.GetComponent<MeshRenderer>();
        if (light is null || renderer is null)
            throw new ArgumentException($"'{lamp.Name}' is not a car lamp", nameof(lamp));
        var (glowOn, glowOff, intensity) = lamp.Name switch
        {
            "Farol" => (LampLook.HeadOn, LampLook.HeadOff, LampLook.HeadIntensity),
            "LuzFreio" => (LampLook.TailOn, LampLook.TailOff, LampLook.TailIntensity),
            _ => (LampLook.IndicatorOn, LampLook.IndicatorOff, LampLook.IndicatorIntensity),
        };
        light.Intensity = on ? intensity : 0f;
        renderer.Material.Emission = on ? glowOn : glowOff;
    }
}
