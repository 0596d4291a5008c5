using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>
/// Lights the driving scene for the hour of <see cref="TempoDoDia"/>: the sun moves and changes colour, the sky and
/// ambient follow, the street lamps come on at dusk and go off in the morning. Its button jumps to dusk, or from the
/// evening or night to the morning.
/// </summary>
public sealed class DuskToggle : Script
{
    // The dusk the day/dusk switch used to jump to; the look the time of day is measured against.
    public static readonly Rgba DuskAmbient = new(0.07f, 0.08f, 0.13f);
    public static readonly Rgba DuskSky = Rgba.Hex("#141B2E");
    public static readonly Rgba DuskSunColour = new(1f, 0.62f, 0.45f);
    public const float DuskSunIntensity = 0.12f;

    /// <summary>The picture is exposed brighter at dusk, as eyes (and cameras) adapt to the dark.</summary>
    public const float DuskExposure = 1.45f;

    public Light Sun = null!;
    public Camera Camera = null!;

    /// <summary>Street lamps, off by day.</summary>
    public Light[] StreetLights = Array.Empty<Light>();

    /// <summary>The toggle's button; its caption names what the next press does.</summary>
    public Button? Botao;

    private Rgba _dayAmbient, _dayFog, _daySky, _daySunColour;
    private float _daySunIntensity, _dayExposure;
    private bool _captured;
    private TempoDoDia? _time;

    /// <summary>Whether the street lamps burn at this hour (dusk, night, dawn).</summary>
    public bool IsDusk { get; private set; }

    /// <summary>What the current hour looks like, as last applied.</summary>
    public LuzDoDia Luz { get; private set; }

    protected override void OnFirstFrame()
    {
        Capture();
        Botao?.OnClick.AddListener(Toggle);
        Apply();
    }

    protected override void OnFrame() => Apply();

    /// <summary>To dusk by day; to the morning at dusk or by night.</summary>
    public void Toggle()
    {
        Capture();
        _time!.Hora = IsDusk ? TempoDoDia.Manha : TempoDoDia.Anoitecer;
        Apply();
    }

    /// <summary>Sets the scene's lights for the present hour (called each frame; a photo's hour change shows at once).</summary>
    public void Apply()
    {
        Capture();
        var light = LuzDoDia.Luz(_time!.Hora, _daySunColour, _daySunIntensity, _dayAmbient, _daySky, _dayFog);
        Luz = light;
        var render = Owner.Host.Render;
        render.Ambient = light.Ambiente;
        render.FogColor = light.Neblina;
        // Eyes (and cameras) adapt to the dark: the picture is exposed brighter as the day goes.
        render.Exposure = _dayExposure + (DuskExposure - _dayExposure) * light.Escuro;
        Camera.Background = light.Ceu;
        Sun.Color = light.CorSol;
        Sun.Intensity = light.IntensidadeSol;
        if (Sun.Transform.Rotation != light.RotacaoSol)
            Sun.Transform.Rotation = light.RotacaoSol;
        if (light.PostesAcesos != IsDusk || !_shown)
        {
            IsDusk = light.PostesAcesos;
            for (int i = 0; i < StreetLights.Length; i++)
                StreetLights[i].Enabled = IsDusk;
            ShowCaption();
            _shown = true;
        }
    }

    private bool _shown;

    // The day look is whatever the scene was built with, so it is read once rather than repeated here.
    private void Capture()
    {
        if (_captured)
            return;
        _captured = true;
        _time = Owner.Host.GetSystem<TempoDoDia>();
        var render = Owner.Host.Render;
        _dayAmbient = render.Ambient;
        _dayFog = render.FogColor;
        _dayExposure = render.Exposure;
        _daySky = Camera.Background;
        _daySunColour = Sun.Color;
        _daySunIntensity = Sun.Intensity;
    }

    private void ShowCaption()
    {
        if (Botao is not null)
            Botao.Caption = IsDusk ? "Dia" : "Anoitecer";
    }
}
