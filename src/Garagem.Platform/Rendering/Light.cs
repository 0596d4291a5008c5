namespace Garagem.Platform.Rendering;

/// <summary>A light: the directional sun, or a point or spot lamp. Main thread only, like the rest of the scene.</summary>
public sealed class Light : Component
{
    private LightKind _kind = LightKind.Point;
    private Rgba _color = Rgba.White;
    private float _intensity = 1f;
    private float _range = 10f;
    private float _spotAngle = 30f;
    private bool _enabled = true;

    public LightKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value)
                return;
            CheckMainThread("Light.Kind");
            _kind = value;
        }
    }

    public Rgba Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            CheckMainThread("Light.Color");
            _color = value;
        }
    }

    public float Intensity
    {
        get => _intensity;
        set
        {
            if (_intensity == value)
                return;
            CheckMainThread("Light.Intensity");
            _intensity = value;
        }
    }

    /// <summary>Reach of point and spot lights, in metres.</summary>
    public float Range
    {
        get => _range;
        set
        {
            if (_range == value)
                return;
            CheckMainThread("Light.Range");
            _range = value;
        }
    }

    public float SpotAngleDegrees
    {
        get => _spotAngle;
        set
        {
            if (_spotAngle == value)
                return;
            CheckMainThread("Light.SpotAngleDegrees");
            _spotAngle = value;
        }
    }

    /// <summary>A lamp seen from afar (a street lamp's head): the renderer draws a soft glow round it where the level allows.</summary>
    public bool Glow { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            CheckMainThread("Light.Enabled");
            _enabled = value;
        }
    }
}
