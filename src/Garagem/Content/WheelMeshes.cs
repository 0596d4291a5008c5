/*
 * Builds the geometry of a wheel from its set definition. Build fills two MeshBuilders side by
 * side: the tyre builder also takes the barrel, back plate and dark holes or slots, while the rim
 * builder takes what wears the set's colour. Parts common to several styles come first, then a
 * switch on RimStyle adds the face, with Angle and Spoke placing repeated parts. Profile points
 * are (x along the axle, radius), and a smaller x lies further outwards.
 */
using System.Numerics;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>
/// Meshes of one wheel set at unit radius and unit width: the axle along X, the rim face towards -X
/// (the outside of a right wheel, which sits at -X). Cars scale them by (tyre width, radius, radius).
/// </summary>
internal sealed class WheelMeshes
{
    private const int Segments = 16;

    private WheelMeshes(WheelSetDefinition set, Mesh rim, Mesh tyre, Material rimMaterial)
    {
        Set = set;
        Rim = rim;
        Tyre = tyre;
        RimMaterial = rimMaterial;
    }

    public WheelSetDefinition Set { get; }

    /// <summary>The rim face, in the set's colour.</summary>
    public Mesh Rim { get; }

    /// <summary>Tyre, barrel and dark details, in rubber.</summary>
    public Mesh Tyre { get; }

    public Material RimMaterial { get; }

    public int Triangles => Rim.TriangleCount + Tyre.TriangleCount;

    public static WheelMeshes Build(WheelSetDefinition set)
    {
        // With the wheel radius at 1, the rim fraction is the rim radius itself; the definition's
        // constructor keeps it between 0.3 and 0.9.
        float rho = set.RimFraction;
        var tyre = new MeshBuilder();
        var rim = new MeshBuilder();

        // Tyre, with the rim barrel and the brake-disc back plate behind the spokes.
        var profile = new[]
        {
            new Vector2(-0.5f, rho + 0.01f), new Vector2(-0.5f, 0.9f), new Vector2(-0.38f, 1f), new Vector2(0.38f, 1f),
            new Vector2(0.5f, 0.9f), new Vector2(0.5f, rho + 0.01f), new Vector2(0.22f, 0f),
            new Vector2(0.17f, 0f), new Vector2(0.17f, 0.8f * rho), new Vector2(-0.38f, 0.8f * rho),
        };
        // The profile runs over the tread to the inner side, then back along the plate at x = 0.17
        // and the barrel. Counted by their first point, edges 1 to 3 are the tread and its two
        // bevels.
        tyre.Revolve(profile, Segments, Vector3.Zero, e => e is 1 or 2 or 3);

        float face = -0.42f;
        // Dish makes its own deeper lip, and Vintage covers the rim with a closed cap.
        if (set.RimStyle != RimStyle.Vintage && set.RimStyle != RimStyle.Dish)
            rim.Revolve(new[] { new Vector2(-0.47f, rho + 0.012f), new Vector2(-0.47f, 0.83f * rho), new Vector2(-0.39f, 0.83f * rho) }, Segments, Vector3.Zero);
        // Disc and Vintage faces reach down to radius 0, so they need no hub.
        if (set.RimStyle != RimStyle.Vintage && set.RimStyle != RimStyle.Disc)
            rim.Cylinder(new Vector3(face + 0.06f, 0f, 0f), -Vector3.UnitX, 0.2f * rho, 0.16f * rho, 0.1f, 8);

        int n = set.Spokes;
        switch (set.RimStyle)
        {
            case RimStyle.Spokes:
                for (int i = 0; i < n; i++)
                    Spoke(rim, Angle(i, n), Angle(i, n), 0.15f * rho, 0.85f * rho, face, 0.09f * rho, 0.09f * rho, 0.05f);
                break;
            case RimStyle.Star:
                for (int i = 0; i < n; i++)
                    Spoke(rim, Angle(i, n), Angle(i, n), 0.15f * rho, 0.85f * rho, face, 0.26f * rho, 0.07f * rho, 0.06f);
                break;
            case RimStyle.Split:
                for (int i = 0; i < n; i++)
                {
                    float a = Angle(i, n);
                    // Both arms share a hub angle and end 0.13 rad (about 7.4 degrees) to either
                    // side: five pairs sit 72 degrees apart, with about 15 degrees inside each
                    // pair.
                    Spoke(rim, a, a - 0.13f, 0.17f * rho, 0.85f * rho, face, 0.07f * rho, 0.05f * rho, 0.05f);
                    Spoke(rim, a, a + 0.13f, 0.17f * rho, 0.85f * rho, face, 0.07f * rho, 0.05f * rho, 0.05f);
                }
                break;
            case RimStyle.Mesh:
                for (int i = 0; i < n; i++)
                {
                    float a = Angle(i, n);
                    // Half a step each way makes neighbouring arms meet at the lip: with n = 8,
                    // arms starting 45 degrees apart both end midway, at 22.5. The second arm lies
                    // 0.02 further out, so overlapping faces are not coplanar.
                    Spoke(rim, a, a + MathF.PI / n, 0.16f * rho, 0.85f * rho, face, 0.05f * rho, 0.05f * rho, 0.04f);
                    Spoke(rim, a, a - MathF.PI / n, 0.16f * rho, 0.85f * rho, face - 0.02f, 0.05f * rho, 0.05f * rho, 0.04f);
                }
                break;
            case RimStyle.Turbine:
                for (int i = 0; i < n; i++)
                {
                    float a = Angle(i, n);
                    var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                    var tangent = new Vector3(0f, -MathF.Sin(a), MathF.Cos(a));
                    // The weights 0.8 and 0.6 tilt the blade about 37 degrees out of the wheel
                    // plane; the tangent turns with the angle, so the blades lean the same way
                    // round.
                    var blade = Vector3.Normalize(tangent * 0.8f + Vector3.UnitX * 0.6f);
                    var thick = Vector3.Cross(dir, blade);
                    var c = new Vector3(face, 0f, 0f) + dir * (0.52f * rho);
                    rim.Box(c, dir * (0.34f * rho), blade * (0.1f * rho), thick * 0.012f);
                }
                break;
            case RimStyle.Steel:
            {
                rim.Revolve(new[] { new Vector2(-0.4f, 0.2f * rho), new Vector2(-0.4f, 0.84f * rho), new Vector2(-0.32f, 0.5f * rho) }, Segments, Vector3.Zero);
                for (int i = 0; i < n; i++)
                {
                    float a = Angle(i, n) + MathF.PI / n;
                    var c = new Vector3(-0.405f, MathF.Cos(a) * 0.55f * rho, MathF.Sin(a) * 0.55f * rho);
                    // No hole is cut: the dark cylinder goes into the tyre mesh and is placed
                    // 0.005 in front of the plate at x = -0.4.
                    tyre.Cylinder(c, Vector3.UnitX, 0.09f * rho, 0.09f * rho, 0.06f, 6);
                }
                break;
            }
            case RimStyle.Disc:
            {
                rim.Revolve(new[] { new Vector2(-0.46f, 0f), new Vector2(-0.46f, 0.25f * rho), new Vector2(-0.43f, 0.84f * rho), new Vector2(-0.39f, 0.84f * rho), new Vector2(-0.39f, 0f) }, Segments, Vector3.Zero);
                for (int i = 0; i < n; i++)
                {
                    float a = Angle(i, n);
                    var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                    var tangent = new Vector3(0f, -MathF.Sin(a), MathF.Cos(a));
                    // The disc face slopes; at 0.62 rho it is near x = -0.441, so the slot's
                    // centre sits about 0.011 in front of it.
                    tyre.Box(new Vector3(-0.452f, 0f, 0f) + dir * (0.62f * rho), dir * (0.12f * rho), tangent * (0.035f * rho), Vector3.UnitX * 0.012f);
                }
                break;
            }
            case RimStyle.Dish:
            {
                // The wall runs 0.35 inwards at 0.72 rho, inside the barrel's 0.8 rho, and the
                // spokes move back to x = -0.14 to sit near its bottom.
                rim.Revolve(new[] { new Vector2(-0.47f, rho + 0.012f), new Vector2(-0.47f, 0.72f * rho), new Vector2(-0.12f, 0.72f * rho) }, Segments, Vector3.Zero);
                rim.Cylinder(new Vector3(-0.06f, 0f, 0f), -Vector3.UnitX, 0.2f * rho, 0.16f * rho, 0.12f, 8);
                for (int i = 0; i < n; i++)
                    Spoke(rim, Angle(i, n), Angle(i, n), 0.15f * rho, 0.72f * rho, -0.14f, 0.12f * rho, 0.1f * rho, 0.05f);
                break;
            }
            case RimStyle.Vintage:
            {
                rim.Revolve(new[] { new Vector2(-0.47f, 0f), new Vector2(-0.47f, 0.3f * rho), new Vector2(-0.43f, 0.62f * rho), new Vector2(-0.38f, 0.95f * rho), new Vector2(-0.38f, 0f) }, Segments, Vector3.Zero);
                // This band is in the rim mesh to get the rim colour, and stands 0.015 proud of
                // the sidewall. With rho = 0.56 it spans radius 0.62 to 0.76; a rho above 0.7
                // would push it past the shoulder at 0.9.
                rim.Revolve(new[] { new Vector2(-0.515f, rho + 0.06f), new Vector2(-0.515f, rho + 0.2f), new Vector2(-0.49f, rho + 0.13f) }, Segments, Vector3.Zero);
                break;
            }
        }

        var material = ContentMaterials.Get("Roda " + set.Name, set.RimColor, set.Chrome ? 0.9f : 0.25f, set.Chrome ? 0.9f : 0.45f);
        return new WheelMeshes(set, rim.ToMesh("Roda/" + set.Name), tyre.ToMesh("Pneu/" + set.Name), material);
    }

    /// <summary>
    /// Part 0 points along +Z, since callers use the cosine for Y and the sine for Z. With n = 4
    /// the order is +Z, -Y, -Z, +Y.
    /// </summary>
    private static float Angle(int i, int n) => MathF.Tau * i / n + MathF.PI / 2f;

    /// <summary>A tapered spoke from the hub to the lip, lying in the rim face.</summary>
    private static void Spoke(MeshBuilder b, float hubAngle, float rimAngle, float r0, float r1, float x, float hubWidth, float rimWidth, float depth)
    {
        var p0 = new Vector3(x, MathF.Cos(hubAngle) * r0, MathF.Sin(hubAngle) * r0);
        var p1 = new Vector3(x, MathF.Cos(rimAngle) * r1, MathF.Sin(rimAngle) * r1);
        var along = Vector3.Normalize(p1 - p0);
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, along));
        float len = (p1 - p0).Length();
        // The spoke outline in the (along, across) plane, swept along the axle for its depth.
        var outline = new[]
        {
            new Vector2(0f, -hubWidth * 0.5f), new Vector2(len, -rimWidth * 0.5f), new Vector2(len, rimWidth * 0.5f), new Vector2(0f, hubWidth * 0.5f),
        };
        // Both axes lie in the wheel plane, so this is +X. Starting half a depth back centres the
        // spoke on x: -0.42 with depth 0.05 spans -0.445 to -0.395.
        var e = Vector3.Cross(along, across);
        b.Prism(outline, p0 - e * (depth * 0.5f), along, across, e, depth);
    }
}
