using Garagem.Platform.Systems;

namespace Garagem.Platform.Rendering;

public enum PhotoFilter
{
    None,
    BlackAndWhite,
    Sepia,
    Vivid,
}

/// <summary>
/// The finish photo mode puts on the drawn picture: exposure in stops, a colour filter, and depth of field focused at
/// a distance (the frontend draws it at the top quality level only). Off (all neutral) outside photo mode and after
/// every scene change.
/// </summary>
public sealed class PhotoLook : GameSystem
{
    public const float MaxExposure = 2f;

    private float _exposure;
    private float _focus;

    /// <summary>Exposure change in stops, −2..2.</summary>
    public float Exposure
    {
        get => _exposure;
        set => _exposure = Math.Clamp(value, -MaxExposure, MaxExposure);
    }

    public PhotoFilter Filter { get; set; }

    /// <summary>Distance in metres that stays sharp; 0 draws everything sharp.</summary>
    public float FocusDistance
    {
        get => _focus;
        set => _focus = MathF.Max(value, 0f);
    }

    /// <summary>How soft what lies out of focus gets, in pixels of blur at 1080 rows for a point far behind the focus.</summary>
    public float BlurPixels { get; set; } = 9f;

    /// <summary>True when anything differs from the plain picture.</summary>
    public bool IsNeutral => _exposure == 0f && Filter == PhotoFilter.None && _focus <= 0f;

    public void Clear()
    {
        _exposure = 0f;
        _focus = 0f;
        Filter = PhotoFilter.None;
    }

    protected internal override void OnSceneSwapped(string sceneName) => Clear();
}
