/*
 * Builds the low-poly meshes and glowing materials for the city activities and spawns scene
 * objects that use them. The public methods each pick a mesh, a material and a ground position and
 * hand them to Spawn, which makes the object and its renderer. Prepare builds all the meshes in
 * one pass under a lock and keeps them in static fields, so later calls, from whichever host,
 * reuse them. Ground positions arrive as Vector2, whose Y becomes world Z, and the shapes are
 * modelled with their base near y = 0.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Platform;
using Garagem.Platform.Rendering;

namespace Garagem.Activities;

/// <summary>
/// What the activities put in the world: a marker per kind (each its own shape and colour, so a player tells them
/// apart without relying on colour), the next checkpoint's arch, the parking space's outline, the camera's pole and the
/// time trial's ghost car. Made once, shared by every host.
/// </summary>
internal static class PecasDeAtividade
{
    /// <summary>
    /// Guards the one-time build in Prepare, since the mesh fields are static and hosts share them.
    /// </summary>
    private static readonly object s_lock = new();
    /// <summary>
    /// Doubles as the "already built" flag: Prepare tests only this field, so it must be the last
    /// one assigned.
    /// </summary>
    private static Mesh[]? s_markers;
    private static Mesh? s_arch, s_space, s_pole, s_ghost;

    /// <summary>
    /// Indexed by (int)TipoAtividade, so the order must follow the enum's numeric values. A new
    /// kind needs an entry here and a longer marker array in Prepare.
    /// </summary>
    public static readonly Material[] Cores =
    {
        Glow("atividade-tempo", "#2FA8FF"),
        Glow("atividade-drift", "#FF6D00"),
        Glow("atividade-radar", "#E040FB"),
        Glow("atividade-vaga", "#00E676"),
        Glow("atividade-som", "#FFD600"),
    };

    public static readonly Material Portal = Glow("atividade-portal", "#FFEA00");
    public static readonly Material FantasmaCor = Glow("atividade-fantasma", "#B3E5FC");

    /// <summary>
    /// Emission is the same colour at 60% per channel, so a piece keeps its hue in the dark without
    /// glowing at full strength.
    /// </summary>
    private static Material Glow(string name, string hex) =>
        new(name) { Color = Rgba.Hex(hex), Emission = Dim(Rgba.Hex(hex)), Smoothness = 0.6f };

    private static Rgba Dim(Rgba c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, 1f);

    public static SceneObject Marcador(Host host, TipoAtividade tipo, Vector2 at)
    {
        // Needed before the next line: s_markers is indexed while Spawn's arguments are evaluated,
        // before Spawn's own body runs.
        Prepare();
        return Spawn(host, "Marcador " + tipo, s_markers![(int)tipo], Cores[(int)tipo], new Vector3(at.X, 0f, at.Y));
    }

    public static SceneObject Arco(Host host) => Spawn(host, "PortalAtividade", s_arch!, Portal, Vector3.Zero);

    /// <summary>
    /// Uses the parking marker's material, so the outline and its marker match in colour. It starts
    /// at the origin, and placing it is left to the caller.
    /// </summary>
    public static SceneObject Vaga(Host host) => Spawn(host, "VagaAtividade", s_space!, Cores[(int)TipoAtividade.Estacionar], Vector3.Zero);

    public static SceneObject Poste(Host host, Vector2 at) =>
        Spawn(host, "Radar", s_pole!, Cores[(int)TipoAtividade.Radar], new Vector3(at.X, 0f, at.Y));

    public static SceneObject CarroFantasma(Host host) => Spawn(host, "Fantasma", s_ghost!, FantasmaCor, Vector3.Zero);

    private static SceneObject Spawn(Host host, string name, Mesh mesh, Material material, Vector3 at)
    {
        Prepare();
        var o = new SceneObject(host, name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Objects of one kind are handed the same static mesh and material, so treat both as
        // read-only.
        r.SharedMaterial = material;
        return o;
    }

    private static void Prepare()
    {
        lock (s_lock)
        {
            if (s_markers is not null)
                return;
            var markers = new Mesh[5];
            // Every marker: a ring on the ground to drive into, a post, and a top of its own shape.
            for (int k = 0; k < markers.Length; k++)
            {
                var m = new MeshBuilder();
                for (int i = 0; i < 24; i++)
                {
                    // 24 chords of 15 degrees each on a circle of radius 3. Segment i ends at the
                    // angle where i + 1 starts, which closes the ring.
                    float a0 = i * MathF.Tau / 24f, a1 = (i + 1) * MathF.Tau / 24f;
                    var p0 = new Vector3(MathF.Cos(a0) * 3f, 0.05f, MathF.Sin(a0) * 3f);
                    var p1 = new Vector3(MathF.Cos(a1) * 3f, 0.05f, MathF.Sin(a1) * 3f);
                    m.Beam(p0, p1, Vector3.UnitY, 0.35f, 0.06f);
                }
                m.Cylinder(Vector3.Zero, Vector3.UnitY, 0.12f, 0.12f, 2.6f, 8);
                // Centre of each top, 0.8 above the 2.6 post.
                var top = new Vector3(0f, 3.4f, 0f);
                switch ((TipoAtividade)k)
                {
                    case TipoAtividade.ContraRelogio:
                        // A flag.
                        m.Box(top + new Vector3(0.6f, 0.2f, 0f), new Vector3(1.2f, 0.8f, 0.08f));
                        // Continues the post from 2.6 up to 4.0, level with the flag's upper edge
                        // (3.6 + 0.4). The flag spans x 0 to 1.2, so it hangs from this pole on
                        // one side.
                        m.Cylinder(new Vector3(0f, 2.6f, 0f), Vector3.UnitY, 0.08f, 0.08f, 1.4f, 6);
                        break;
                    case TipoAtividade.Drift:
                        // A ring standing up.
                        for (int i = 0; i < 16; i++)
                        {
                            float a0 = i * MathF.Tau / 16f, a1 = (i + 1) * MathF.Tau / 16f;
                            // Radius 0.8 around y = 3.4 puts the ring's lowest point at 2.6, right
                            // on the post.
                            m.Beam(top + new Vector3(MathF.Cos(a0) * 0.8f, MathF.Sin(a0) * 0.8f, 0f),
                                top + new Vector3(MathF.Cos(a1) * 0.8f, MathF.Sin(a1) * 0.8f, 0f), Vector3.UnitZ, 0.25f, 0.18f);
                        }
                        break;
                    case TipoAtividade.Radar:
                        // A diamond.
                        m.Box(top, new Vector3(0.45f, 0.45f, 0f), new Vector3(-0.45f, 0.45f, 0f), new Vector3(0f, 0f, 0.15f));
                        break;
                    case TipoAtividade.Estacionar:
                        // A square plate.
                        m.Box(top, new Vector3(1.3f, 1.3f, 0.1f));
                        break;
                    // Takes whichever index from 0 to 4 the four named cases leave over.
                    default:
                        // A speaker: a box with a cone.
                        m.Box(top, new Vector3(1.2f, 1.2f, 0.9f));
                        // Starts at z = -0.46, just outside the box's face at -0.45, so the two
                        // surfaces don't coincide.
                        m.Cylinder(top + new Vector3(0f, 0f, -0.46f), -Vector3.UnitZ, 0.45f, 0.3f, 0.12f, 16);
                        break;
                }
                markers[k] = m.ToMesh("Marcador" + (TipoAtividade)k);
            }
            var arch = new MeshBuilder();
            arch.Box(new Vector3(-6f, 2.5f, 0f), new Vector3(0.4f, 5f, 0.4f));
            arch.Box(new Vector3(6f, 2.5f, 0f), new Vector3(0.4f, 5f, 0.4f));
            // 12.4 wide, reaching the posts' outer faces at -6.2 and 6.2. Its underside at 4.85
            // overlaps the post tops at 5, leaving no gap.
            arch.Box(new Vector3(0f, 5.1f, 0f), new Vector3(12.4f, 0.5f, 0.4f));
            s_arch = arch.ToMesh("PortalAtividade");
            var space = new MeshBuilder();
            // Half width and half length: the outline measures 3 by 6 between line centres, long
            // side along Z, raised slightly off the ground.
            const float hw = 1.5f, hl = 3f, y = 0.04f;
            space.Beam(new Vector3(-hw, y, -hl), new Vector3(-hw, y, hl), Vector3.UnitY, 0.18f, 0.04f);
            space.Beam(new Vector3(hw, y, -hl), new Vector3(hw, y, hl), Vector3.UnitY, 0.18f, 0.04f);
            space.Beam(new Vector3(-hw, y, hl), new Vector3(hw, y, hl), Vector3.UnitY, 0.18f, 0.04f);
            space.Beam(new Vector3(-hw, y, -hl), new Vector3(hw, y, -hl), Vector3.UnitY, 0.18f, 0.04f);
            s_space = space.ToMesh("VagaAtividade");
            var pole = new MeshBuilder();
            pole.Cylinder(Vector3.Zero, Vector3.UnitY, 0.12f, 0.12f, 5f, 8);
            pole.Box(new Vector3(0f, 5.2f, 0f), new Vector3(0.5f, 0.5f, 0.9f));
            s_pole = pole.ToMesh("Radar");
            var ghost = new MeshBuilder();
            ghost.Box(new Vector3(0f, 0.65f, 0f), new Vector3(1.8f, 0.6f, 4.2f));
            // The cabin's underside (0.925) sinks into the body's top (0.95), so no slit shows
            // between the boxes.
            ghost.Box(new Vector3(0f, 1.15f, -0.2f), new Vector3(1.5f, 0.45f, 2.2f));
            s_ghost = ghost.ToMesh("Fantasma");
            // Assigned last, so a build that throws halfway leaves the flag null and the next call
            // starts again.
            s_markers = markers;
        }
    }
}
