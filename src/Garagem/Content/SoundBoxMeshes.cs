/*
 * Turns a SoundBoxDefinition into four meshes: cabinet, rings, cones and LED. The switch on the
 * style draws the cabinet, lights and tweeters, and also decides where the speakers go: a list of
 * woofer centres plus the pose of the cone object. One loop after it then draws a trim ring and a
 * cone for each centre. Cabinet, rings and LED are in box space but the cones are in the cone
 * object's own space, so they meet their rings only when ConePosition and ConeRotation are applied
 * to the Cone mesh.
 */
using System.Numerics;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>
/// Meshes of one sound box in its own space: origin at the bottom centre, speakers facing +Z.
/// The cones sit in their own mesh, placed at <see cref="ConePosition"/> so a later feature can pulse them.
/// </summary>
internal sealed class SoundBoxMeshes
{
    /// <summary>
    /// Shared by trim rings and cones so that their facets line up.
    /// </summary>
    private const int Segments = 16;

    public required SoundBoxDefinition Box { get; init; }

    public required Mesh Cabinet { get; init; }

    public required Material CabinetMaterial { get; init; }

    /// <summary>
    /// Holds the tweeters, the Wedge's port slot and the Tube's end band as well as the trim rings,
    /// so they all share one material.
    /// </summary>
    public required Mesh Rings { get; init; }

    /// <summary>
    /// All woofers in one mesh around ConePosition, so scaling the object also moves cones that lie
    /// off its centre.
    /// </summary>
    public required Mesh Cone { get; init; }

    /// <summary>Cone object place in box space; its local Z is the speakers' axis.</summary>
    public required Vector3 ConePosition { get; init; }

    /// <summary>
    /// Identity except for the Wedge, whose front leans back.
    /// </summary>
    public required Quaternion ConeRotation { get; init; }

    public required Mesh Led { get; init; }

    public required Material LedMaterial { get; init; }

    public static SoundBoxMeshes Build(SoundBoxDefinition box)
    {
        float w = box.Width, h = box.Height, d = box.Depth;
        var cabinet = new MeshBuilder();
        var rings = new MeshBuilder();
        var cones = new MeshBuilder();
        var led = new MeshBuilder();
        float rw = box.WooferRadius;

        // Centre of an upright front face. Styles with a flat front keep this pose, and woofer
        // centres are offsets from it within the face.
        var conePos = new Vector3(0f, h * 0.5f, d * 0.5f);
        var coneRot = Quaternion.Identity;
        var woofers = new List<Vector2>();
        // The number and place of the woofers are set here by style; box.Woofers is not read. A
        // new style needs its own case, as nothing else fills the cabinet or the list.
        switch (box.Style)
        {
            case SoundBoxStyle.SingleSub:
                cabinet.Box(new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d));
                woofers.Add(Vector2.Zero);
                // The strip is 8 mm deep and centred 4 mm out, so its back lies on the front face;
                // the other front strips follow the same rule.
                led.Box(new Vector3(0f, h - 0.03f, d * 0.5f + 0.004f), new Vector3(w * 0.6f, 0.012f, 0.008f));
                break;
            case SoundBoxStyle.TwinSub:
                cabinet.Box(new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d));
                woofers.Add(new Vector2(-w * 0.25f, 0f));
                woofers.Add(new Vector2(w * 0.25f, 0f));
                led.Box(new Vector3(0f, 0.03f, d * 0.5f + 0.004f), new Vector3(w * 0.8f, 0.012f, 0.008f));
                break;
            case SoundBoxStyle.TweeterLed:
            {
                cabinet.Box(new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d));
                woofers.Add(new Vector2(-w * 0.22f, -0.02f));
                woofers.Add(new Vector2(w * 0.22f, -0.02f));
                for (int i = 0; i < box.Tweeters; i++)
                {
                    // Steps of 0.24 of the width from -0.36 suit four tweeters, at -0.36, -0.12,
                    // 0.12 and 0.36. A fifth would land at 0.6, past the cabinet's side at 0.5.
                    float x = -w * 0.36f + w * 0.24f * i;
                    var c = new Vector3(x, h - 0.06f, d * 0.5f);
                    rings.Cylinder(c, Vector3.UnitZ, 0.035f, 0.025f, 0.025f, 10);
                }
                led.Box(new Vector3(0f, h - 0.012f, d * 0.5f + 0.004f), new Vector3(w * 0.96f, 0.014f, 0.008f));
                led.Box(new Vector3(0f, 0.012f, d * 0.5f + 0.004f), new Vector3(w * 0.96f, 0.014f, 0.008f));
                foreach (float x in new[] { -w * 0.5f + 0.012f, w * 0.5f - 0.012f })
                    led.Box(new Vector3(x, h * 0.5f, d * 0.5f + 0.004f), new Vector3(0.014f, h * 0.9f, 0.008f));
                break;
            }
            case SoundBoxStyle.Wedge:
            {
                float top = d * 0.45f;
                // Side outline as (z, y), counter-clockwise, extruded along -X. The base is the
                // full depth and the top only 45% of it, which makes the front slope.
                var outline = new[] { new Vector2(-d * 0.5f, 0f), new Vector2(d * 0.5f, 0f), new Vector2(-d * 0.5f + top, h), new Vector2(-d * 0.5f, h) };
                cabinet.Prism(outline, new Vector3(w * 0.5f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, w);
                float run = d - top;
                // Angle of the front from upright. With depth and height both 0.4 the run is 0.22
                // and the tilt about 29 degrees.
                float tilt = MathF.Atan2(run, h);
                var normal = new Vector3(0f, MathF.Sin(tilt), MathF.Cos(tilt));
                // Middle of the sloping face: at half height the front has moved back by half the
                // run.
                conePos = new Vector3(0f, h * 0.5f, d * 0.5f - run * 0.5f);
                // The angle is negative because a positive turn about X would tip +Z downwards;
                // this one carries it onto the normal above.
                coneRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
                woofers.Add(Vector2.Zero);
                // Bandpass port: a dark slot beside the speaker window.
                rings.Box(conePos + new Vector3(w * 0.36f, 0f, 0f) + normal * 0.004f, new Vector3(0.05f, 0f, 0f), Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitX)) * (h * 0.32f), normal * 0.006f);
                led.Box(new Vector3(0f, h - 0.01f, -d * 0.5f + top * 0.5f), new Vector3(w * 0.8f, 0.012f, top * 0.6f));
                break;
            }
            case SoundBoxStyle.Tube:
            {
                // The height is the tube's diameter and the width sets nothing here. The axis lies
                // at y = r, the same height as the default cone position, so the speaker sits
                // centred in the end.
                float r = h * 0.5f;
                cabinet.Cylinder(new Vector3(0f, r, -d * 0.5f), Vector3.UnitZ, r, r, d, 14);
                cabinet.Box(new Vector3(0f, 0.02f, -d * 0.3f), new Vector3(r * 1.2f, 0.04f, 0.05f));
                cabinet.Box(new Vector3(0f, 0.02f, d * 0.3f), new Vector3(r * 1.2f, 0.04f, 0.05f));
                rings.Cylinder(new Vector3(0f, r, d * 0.5f - 0.02f), Vector3.UnitZ, r + 0.008f, r + 0.008f, 0.03f, 14);
                woofers.Add(Vector2.Zero);
                led.Cylinder(new Vector3(0f, r, -d * 0.1f), Vector3.UnitZ, r + 0.006f, r + 0.006f, 0.02f, 14);
                break;
            }
            case SoundBoxStyle.Wall:
            {
                cabinet.Box(new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d));
                foreach (float y in new[] { -h * 0.2f, h * 0.2f })
                    foreach (float x in new[] { -w * 0.3f, w * 0.02f })
                        woofers.Add(new Vector2(x, y));
                for (int i = 0; i < box.Tweeters; i++)
                {
                    // Heights are 0.32 and 0.68 of the box, so there is room for two; a third
                    // would be at 1.04, above the top. The woofers are shifted to the left to
                    // leave this column free.
                    var c = new Vector3(w * 0.34f, h * (0.32f + 0.36f * i), d * 0.5f);
                    rings.Box(c + new Vector3(0f, 0f, 0.02f), new Vector3(0.16f, 0.1f, 0.04f));
                }
                foreach (float x in new[] { -w * 0.5f + 0.012f, w * 0.5f - 0.012f })
                    led.Box(new Vector3(x, h * 0.5f, d * 0.5f + 0.004f), new Vector3(0.014f, h * 0.94f, 0.008f));
                break;
            }
        }

        foreach (var p in woofers)
        {
            var centre = new Vector3(p.X, p.Y, 0f);
            // Chrome trim ring flush on the baffle, then the cone dipping into the box.
            rings.Frame = Frame(coneRot, conePos, centre);
            // Points are (distance along the axis, radius). The ring is 15 mm thick and its frame
            // includes the cone object's pose, since this mesh is in box space.
            rings.Revolve(new[] { new Vector2(0f, 0.86f * rw), new Vector2(0f, rw), new Vector2(0.015f, rw), new Vector2(0.015f, 0.86f * rw) }, Segments, Vector3.Zero);
            rings.Frame = Matrix4x4.Identity;
            // Turns the revolve's X axis to +Z and moves it to the woofer's centre. The cone
            // object's pose is left out, because placing the object adds it; including it here
            // would apply it twice.
            cones.Frame = Matrix4x4.CreateRotationY(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre);
            // The rim at 0.87 of the radius reaches just under the ring's inner edge at 0.86, so
            // no gap shows. For a 0.15 m woofer the cone goes back 27 mm and the cap in the middle
            // comes 3 mm forward.
            cones.Revolve(new[]
            {
                new Vector2(0.006f, 0.87f * rw), new Vector2(-0.09f * rw * 2f, 0.28f * rw), new Vector2(-0.04f * rw, 0.27f * rw),
                new Vector2(0.02f * rw, 0f), new Vector2(-0.5f * rw, 0f),
            }, Segments, Vector3.Zero, e => e is 0 or 2);
        }

        var cab = ContentMaterials.Get("Caixa " + box.Name, box.Cabinet, 0.05f, box.Style == SoundBoxStyle.TweeterLed ? 0.85f : 0.2f);
        // The emission, 60% of the LED's colour, makes PieceBatch.IsPlain turn the piece down
        // unless that colour is black, so it keeps its own material.
        var ledMat = new Material("LED " + box.Name) { Color = box.Led, Emission = box.Led.Scaled(0.6f), Smoothness = 0.9f };
        return new SoundBoxMeshes
        {
            Box = box,
            Cabinet = cabinet.ToMesh("Caixa/" + box.Name),
            CabinetMaterial = cab,
            Rings = rings.ToMesh("Aros/" + box.Name),
            Cone = cones.ToMesh("Cone/" + box.Name),
            ConePosition = conePos,
            ConeRotation = coneRot,
            Led = led.ToMesh("LED/" + box.Name),
            LedMaterial = ledMat,
        };
    }

    /// <summary>Speaker space (axis along X for the revolve) to box space, through the cone object's place.</summary>
    private static Matrix4x4 Frame(Quaternion coneRot, Vector3 conePos, Vector3 centre) =>
        Matrix4x4.CreateRotationY(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre) * Matrix4x4.CreateFromQuaternion(coneRot) * Matrix4x4.CreateTranslation(conePos);
}
