using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.World;

namespace Garagem.Scenes;

/// <summary>
/// Switches the driving scene between day and dusk: at dusk the sun sinks to the horizon on its bearing, low and dim, the sky and ambient
/// darken and the street lamps come on, so the car's own lamps light the road.
/// </summary>
public sealed class DuskToggle : Script
{
    public static readonly Rgba DuskAmbient = new(0.07f, 0.08f, 0.13f);
    public static readonly Rgba DuskSky = Rgba.Hex("#141B2E");
    public static readonly Rgba DuskSunColour = new(1f, 0.62f, 0.45f);
    public const float DuskSunIntensity = 0.12f;

    /// <summary>
    /// How high the sun stands at dusk, in degrees above the horizon (the day's bearing kept): low enough that the
    /// sky's warm glow sits on the horizon and shadows stretch long, not so low that the ground stops catching it.
    /// </summary>
    public const float DuskSunElevation = 9f;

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
    private Quaternion _daySunRotation, _duskSunRotation;
    private bool _captured;

    public bool IsDusk { get; private set; }

    protected override void OnFirstFrame()
    {
        Capture();
        Botao?.OnClick.AddListener(Toggle);
        ShowCaption();
    }

    /// <summary>Day to dusk, or dusk back to day.</summary>
    public void Toggle()
    {
        Capture();
        IsDusk = !IsDusk;
        var render = Owner.Host.Render;
        render.Ambient = IsDusk ? DuskAmbient : _dayAmbient;
        render.FogColor = IsDusk ? DuskSky : _dayFog;
        render.Exposure = IsDusk ? DuskExposure : _dayExposure;
        Camera.Background = IsDusk ? DuskSky : _daySky;
        Sun.Color = IsDusk ? DuskSunColour : _daySunColour;
        Sun.Intensity = IsDusk ? DuskSunIntensity : _daySunIntensity;
        Sun.Owner.Transform.Rotation = IsDusk ? _duskSunRotation : _daySunRotation;
        for (int i = 0; i < StreetLights.Length; i++)
            StreetLights[i].Enabled = IsDusk;
        ShowCaption();
    }

    // The day look is whatever the scene was built with, so it is read once rather than repeated here.
    private void Capture()
    {
        if (_captured)
            return;
        _captured = true;
        var render = Owner.Host.Render;
        _dayAmbient = render.Ambient;
        _dayFog = render.FogColor;
        _dayExposure = render.Exposure;
        _daySky = Camera.Background;
        _daySunColour = Sun.Color;
        _daySunIntensity = Sun.Intensity;
        _daySunRotation = Sun.Owner.Transform.Rotation;
        _duskSunRotation = DuskRotation(Sun.Owner.Transform.Forward);
    }

    /// <summary>The sun's rotation at dusk: the day's bearing, sunk to <see cref="DuskSunElevation"/> (shining down that much).</summary>
    public static Quaternion DuskRotation(Vector3 dayForward)
    {
        var bearing = new Vector3(dayForward.X, 0f, dayForward.Z);
        bearing = bearing.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(bearing);
        float e = DuskSunElevation * MathF.PI / 180f;
        return CameraOrbita.LookRotation(bearing * MathF.Cos(e) - Vector3.UnitY * MathF.Sin(e));
    }

    private void ShowCaption()
    {
        if (Botao is not null)
            Botao.Caption = IsDusk ? "Dia" : "Anoitecer";
    }
}
