/*
 * Converts Rgba for drawing: the byte forms round and clamp, while the vector forms pass values
 * above 1 through unchanged.
 */
using System.Numerics;
using Garagem.Platform.Rendering;
using Color = Raylib_cs.Color;

namespace Garagem.Desktop.Rendering;

/// <summary>Turns the runtime's 0..1 colours into raylib's bytes and shader vectors.</summary>
public static class ColorConvert
{
    public static Color ToColor(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Color ToColor(Rgba c, float alphaScale) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    public static Vector3 ToVector3(Rgba c) => new(c.R, c.G, c.B);

    public static Vector4 ToVector4(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 128, and 1.2 gives 306,
    /// clamped to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
