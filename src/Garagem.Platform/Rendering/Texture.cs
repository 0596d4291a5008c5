namespace Garagem.Platform.Rendering;

/// <summary>A texture: size, format and RGBA pixels (rows top to bottom).</summary>
public sealed class Texture
{
    private bool _clampToEdge;

    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        Pixels = format == TextureFormat.Rgba32 ? new byte[width * height * 4] : Array.Empty<byte>();
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    /// <summary>
    /// Past the 0..1 coordinate range the edge pixels stretch on instead of the picture repeating: for a picture laid
    /// once over a surface, such as a skin, whose edges must not bleed into each other.
    /// </summary>
    public bool ClampToEdge
    {
        get => _clampToEdge;
        set
        {
            if (_clampToEdge == value)
                return;
            _clampToEdge = value;
            Version++;
        }
    }

    /// <summary>
    /// Laid over a wide surface seen at grazing angles across much of the screen (the ground, the sky's clouds): with
    /// a mip chain it is filtered one step cheaper than the level's own — the nearest mip level below Alta, trilinear
    /// without anisotropy at Alta. A software rasteriser pays for every extra lookup over half the picture.
    /// </summary>
    public bool WideSurface { get; init; }

    /// <summary>RGBA, 4 bytes a pixel; empty for a compressed placeholder.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped on every change so the frontend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces size, format and contents with a decoded RGBA image.</summary>
    public void LoadRgba(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"pixel data does not match {width}x{height}");
        Width = width;
        Height = height;
        Format = TextureFormat.Rgba32;
        Pixels = rgba;
        Version++;
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        if (Format != TextureFormat.Rgba32)
            throw new InvalidOperationException("only RGBA textures can be drawn into");
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
