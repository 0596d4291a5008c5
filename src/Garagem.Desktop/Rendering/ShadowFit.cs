using System.Numerics;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// Fits the sun's shadow camera to what the player sees: an orthographic box around the sphere that holds the
/// view out to the shadow distance, stretched towards the sun so casters outside the view still cast into it.
/// The box keeps its size and moves in whole texels, so shadow edges do not crawl while the camera moves.
/// Matrices are row-vector (v * M) with GL clip depth, like <see cref="CameraMath"/>.
/// </summary>
public static class ShadowFit
{
    /// <summary>The fitted shadow camera.</summary>
    public readonly struct Result
    {
        public Matrix4x4 View { get; init; }
        public Matrix4x4 Projection { get; init; }

        /// <summary>World to clip space of the shadow map.</summary>
        public Matrix4x4 ViewProjection => View * Projection;

        /// <summary>World to the map's texture space: xy 0..1 across the map, z the stored depth 0..1.</summary>
        public Matrix4x4 TextureMatrix => ViewProjection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

        /// <summary>Centre and radius of the covered sphere, in metres.</summary>
        public Vector3 Centre { get; init; }
        public float Radius { get; init; }

        /// <summary>Size of one map texel on the ground, in metres.</summary>
        public float TexelMetres { get; init; }
    }

    /// <summary>
    /// The shadow camera for a perspective camera at <paramref name="eye"/> looking along <paramref name="forward"/>,
    /// covering its view from <paramref name="near"/> to <paramref name="distance"/> metres, with casters up to
    /// <paramref name="casterReach"/> metres further towards the sun.
    /// </summary>
    public static Result Fit(Vector3 eye, Vector3 forward, float fieldOfViewYDegrees, float aspect, float near, float distance,
        Vector3 sunDirection, int mapSize, float casterReach)
    {
        forward = Normalise(forward, Vector3.UnitZ);
        var toSun = -Normalise(sunDirection, -Vector3.UnitY);
        near = MathF.Max(near, 0.01f);
        distance = MathF.Max(distance, near + 0.01f);
        mapSize = Math.Max(mapSize, 16);

        // Smallest sphere round the frustum slice: its centre lies on the view axis, no farther than the far face.
        float tanY = MathF.Tan(Math.Clamp(fieldOfViewYDegrees, 1f, 179f) * 0.5f * (MathF.PI / 180f));
        float tanX = tanY * (aspect > 0f ? aspect : 1f);
        float k2 = tanX * tanX + tanY * tanY;
        float z = MathF.Min((near + distance) * 0.5f * (1f + k2), distance);
        float radius = MathF.Sqrt((distance - z) * (distance - z) + distance * distance * k2);
        // Whole metres, so turning the camera never changes the box's size (and with it the texel size).
        radius = MathF.Ceiling(radius);
        var centre = eye + forward * z;

        // The light's frame is fixed in the world (only its origin follows the sphere), snapped to whole texels.
        var up = MathF.Abs(Vector3.Dot(toSun, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var axes = Matrix4x4.CreateLookAt(Vector3.Zero, -toSun, up);
        float texel = 2f * radius / mapSize;
        var c = Vector3.Transform(centre, axes);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        // In the light's view space the camera looks down -Z: depth = -z.
        float depthCentre = -c.Z;
        float nearDepth = depthCentre - radius - MathF.Max(casterReach, 0f);
        float farDepth = depthCentre + radius;
        var view = axes * Matrix4x4.CreateTranslation(-c.X, -c.Y, 0f);
        var projection = Orthographic(radius, nearDepth, farDepth);
        return new Result { View = view, Projection = projection, Centre = centre, Radius = radius, TexelMetres = texel };
    }

    /// <summary>Orthographic projection of a square of half side <paramref name="halfSize"/> around the view axis, depths near..far to clip -1..1.</summary>
    public static Matrix4x4 Orthographic(float halfSize, float nearDepth, float farDepth)
    {
        float range = MathF.Max(farDepth - nearDepth, 1e-3f);
        return new Matrix4x4(
            1f / halfSize, 0f, 0f, 0f,
            0f, 1f / halfSize, 0f, 0f,
            0f, 0f, -2f / range, 0f,
            0f, 0f, -(farDepth + nearDepth) / range, 1f);
    }

    private static Vector3 Normalise(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }
}
