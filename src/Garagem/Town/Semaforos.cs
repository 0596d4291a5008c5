/*
 * Shows the town's traffic lights by switching prepared lamp objects on and off. Build walks the
 * junctions ruled by lights and makes, for each axis, up to three objects, each joining the lamps
 * of one colour for every lane arriving along that axis. OnFrame then asks the road graph for each
 * axis's colour at the current game time and leaves just that lamp active. Lamp index 0, 1, 2
 * means red, amber, green throughout, and TownBuilder.LampPosition counts downwards in the same
 * order.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Platform;
using Garagem.Platform.Rendering;

namespace Garagem.Town;

/// <summary>
/// The lit lamps of the town's traffic lights: per junction and axis one lamp object per colour (the heads of both
/// ways of that axis joined), with only the colour the graph's light shows switched on.
/// </summary>
public sealed class Semaforos : Script
{
    /// <summary>
    /// Lamps has three slots by colour index; a slot is null when no lane arrives along that axis.
    /// </summary>
    private readonly List<(int Junction, Vector2 Axis, SceneObject[] Lamps)> _groups = new();
    private RoadGraph _town = null!;

    /// <summary>Lamp objects switched on now.</summary>
    public int Acesos { get; private set; }

    /// <summary>Makes the lamps of every lit junction under a root.</summary>
    public static Semaforos Build(Host host, RoadGraph town)
    {
        var root = new SceneObject(host, "Semaforos");
        var script = root.AddComponent<Semaforos>();
        script._town = town;
        string[] names = { "sinalvermelho", "sinalamarelo", "sinalverde" };
        foreach (var j in town.Junctions)
        {
            if (j.Rule != JunctionRule.Semaforo)
                continue;
            for (int axis = 0; axis < 2; axis++)
            {
                var way = axis == 0 ? Vector2.UnitX : Vector2.UnitY;
                var lamps = new SceneObject[3];
                for (int c = 0; c < 3; c++)
                {
                    var b = new MeshBuilder();
                    foreach (var lane in town.Lanes)
                    {
                        // The absolute value takes both ways of the axis. An arrival of (0.6, 0.8)
                        // is skipped for X and kept for Z.
                        if (lane.To != j.Id || MathF.Abs(Vector2.Dot(lane.EndDirection, way)) < 0.7f)
                            continue;
                        // Made relative to the junction because the lamp object is placed there;
                        // the height stays as it is.
                        var at = TownBuilder.LampPosition(town, lane, c) - new Vector3(j.Position.X, 0f, j.Position.Y);
                        b.Box(at, new Vector3(0.26f, 0.26f, 0.26f));
                    }
                    if (b.IsEmpty)
                        continue;
                    var lamp = new SceneObject(host, names[c], root);
                    lamp.Transform.Position = new Vector3(j.Position.X, 0f, j.Position.Y);
                    var r = lamp.AddComponent<MeshRenderer>();
                    r.Mesh = b.ToMesh("Semaforo/" + names[c] + j.Id + "/" + axis);
                    r.SharedMaterial = TownBuilder.s_lamps[names[c]];
                    lamp.SetActive(false);
                    lamps[c] = lamp;
                }
                script._groups.Add((j.Id, way, lamps));
            }
        }
        return script;
    }

    protected override void OnFrame()
    {
        float t = (float)Owner.Host.Clock.GameSeconds;
        int on = 0;
        for (int i = 0; i < _groups.Count; i++)
        {
            var (junction, axis, lamps) = _groups[i];
            // With the 33 s cycle, junction 0 at 5 s gives X green, while Z reads 5 + 16.5 = 21.5
            // s and is red.
            var colour = _town.LightFor(junction, axis, t);
            int lit = colour switch { LightColour.Vermelho => 0, LightColour.Amarelo => 1, _ => 2 };
            for (int c = 0; c < 3; c++)
            {
                if (lamps[c] is not { } lamp)
                    continue;
                bool want = c == lit;
                if (lamp.ActiveSelf != want)
                    lamp.SetActive(want);
                if (want)
                    on++;
            }
        }
        Acesos = on;
    }
}
