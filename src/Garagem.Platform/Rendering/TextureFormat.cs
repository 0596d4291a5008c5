namespace Garagem.Platform.Rendering;

/// <summary>Pixel formats a texture may be created with.</summary>
public enum TextureFormat
{
    Rgba32,

    /// <summary>Block-compressed; only a placeholder until an image is loaded into the texture.</summary>
    Dxt1,
}
