using System.Numerics;

namespace Garagem.Platform;

/// <summary>Rotation helpers in the game's convention.</summary>
public static class Rotations
{
    public const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>Rotation from Euler angles in degrees, applied about z, then x, then y, all about fixed axes.</summary>
    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDegrees * DegreesToRadians);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDegrees * DegreesToRadians);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * DegreesToRadians);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Rotation from Euler angles in radians, same convention as <see cref="Euler"/>.</summary>
    public static Quaternion EulerRadians(float x, float y, float z) =>
        Euler(x / DegreesToRadians, y / DegreesToRadians, z / DegreesToRadians);

    /// <summary>Euler angles in degrees (0..360) that <see cref="Euler"/> turns back into the same rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of R = Ry * Rx * Rz.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x / DegreesToRadians), Wrap(y / DegreesToRadians), Wrap(z / DegreesToRadians));
    }

    /// <summary>Normalised linear blend of the four components, t limited to 0..1, the shorter way round.</summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(from, to) < 0f)
            to = -to;
        var q = new Quaternion(
            from.X + (to.X - from.X) * t,
            from.Y + (to.Y - from.Y) * t,
            from.Z + (to.Z - from.Z) * t,
            from.W + (to.W - from.W) * t);
        return Quaternion.Normalize(q);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
