using System.Numerics;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// View and projection matrices in System.Numerics' row-vector convention (v * M), Y up, right-handed,
/// with OpenGL's clip depth (-w..w). The renderer transposes them for the GL side.
/// </summary>
public static class CameraMath
{
    /// <summary>World-to-view matrix of a camera that looks along its rotated +Z with its rotated +Y up.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Matrix4x4.CreateLookAt(position, position + forward, up);
    }

    /// <summary>Perspective projection mapping view depth -near..-far to clip depth -1..1 (System.Numerics' own maps to 0..1).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewYDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fieldOfViewYDegrees, 1f, 179f) * (MathF.PI / 180f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        aspect = aspect > 0f ? aspect : 1f;
        float f = 1f / MathF.Tan(fov / 2f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }
}
