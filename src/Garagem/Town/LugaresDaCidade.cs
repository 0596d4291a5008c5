using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Platform.Systems;

namespace Garagem.Town;

/// <summary>
/// Named places of the town the player's car can be set down at once it appears (the --lugar smoke option): a quick
/// way to a district for a play test or a screenshot.
/// </summary>
public static class LugaresDaCidade
{
    /// <summary>Each place: where the car stands and which way it faces (yaw in degrees, 0 = +Z).</summary>
    public static readonly (string Name, Vector3 At, float Yaw)[] All =
    {
        ("centro", new Vector3(-3f, 0.4f, -60f), 0f),
        ("orla", new Vector3(-150f, 0.4f, TownPlan.Promenade + 2.25f), 90f),
        HillRoad(),
        ("porto", new Vector3(302.25f, 0.4f, -360f), 180f),
        ("residencial", new Vector3(-3f, 0.4f, 420f), 0f),
    };

    /// <summary>On the hill road just past its crest, heading down towards the ring and the town's edge.</summary>
    private static (string, Vector3, float) HillRoad()
    {
        var town = TownPlan.Town;
        foreach (var road in town.Roads)
        {
            if (road.Kind != RoadKind.Serra)
                continue;
            var lane = town.Lanes[road.Forward];
            float at = lane.Length * 0.5f + 20f;
            var (p, d) = RoadGraph.Along(lane, at);
            return ("serra", new Vector3(p.X, RoadGraph.HeightAlong(lane, at) + 0.4f, p.Y), MathF.Atan2(d.X, d.Y) * 180f / MathF.PI);
        }
        throw new InvalidOperationException("the town has no hill road");
    }

    public static bool IsKnown(string name)
    {
        foreach (var p in All)
            if (p.Name == name)
                return true;
        return false;
    }

    /// <summary>From now on the player's car, when it appears, is set down at the place.</summary>
    public static void Engage(Host host, string name)
    {
        if (!IsKnown(name))
            throw new ArgumentException($"no place '{name}'", nameof(name));
        host.GetSystem<PlaceRun>().Place = name;
    }

    internal sealed class PlaceRun : GameSystem
    {
        private Rigidbody? _done;

        public string? Place { get; set; }

        protected override void OnFrame(float frameSeconds)
        {
            if (Place is null)
                return;
            var found = Host.FindWithTag(Scenes.DriveScene.PlayerTag);
            if (found.Length == 0 || found[0].GetComponent<Rigidbody>() is not { } body || body == _done)
                return;
            foreach (var (name, at, yaw) in All)
                if (name == Place)
                    body.Teleport(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            _done = body;
        }
    }
}
