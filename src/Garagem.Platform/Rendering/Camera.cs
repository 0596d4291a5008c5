/*
 * Holds view settings as plain state: three setters compare first and call CheckMainThread only
 * for a real change, while Near, Far and Depth are stored directly without that call.
 */
namespace Garagem.Platform.Rendering;

/// <summary>A camera; the frontend draws from the active enabled camera with the highest depth.</summary>
public sealed class Camera : Component
{
    private float _fieldOfViewDegrees = 60f;

    public float FieldOfViewDegrees
    {
        get => _fieldOfViewDegrees;
        set
        {
            // The comparison comes before the check, so assigning 60 to a new camera returns
            // without reaching it; NaN never equals itself, so it always goes on.
            if (_fieldOfViewDegrees == value)
                return;
            CheckMainThread("Camera.FieldOfViewDegrees");
            _fieldOfViewDegrees = value;
        }
    }

    /// <summary>
    /// No range or order against Far is enforced here.
    /// </summary>
    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1000f;

    private Rgba _background = Rgba.Hex("#87A9C9");

    public Rgba Background
    {
        get => _background;
        set
        {
            if (_background == value)
                return;
            CheckMainThread("Camera.Background");
            _background = value;
        }
    }

    public int Depth { get; set; }

    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            CheckMainThread("Camera.Enabled");
            _enabled = value;
        }
    }
}
