/*
 * Ties a pixel buffer to its dimensions, checking once at construction that they agree.
 */
namespace Garagem.Platform.Web;

/// <summary>An image decoded to 8-bit RGBA, 4 bytes a pixel, rows from top to bottom.</summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        // Widening to long first matters: 32768x32768x4 is 2^32, which wraps to 0 in int and would
        // let an empty array pass.
        if (rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}x{height} RGBA, got {rgba.LongLength}.", nameof(rgba));
        Width = width;
        Height = height;
        // Kept without copying, so later writes to the caller's array change this image.
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
