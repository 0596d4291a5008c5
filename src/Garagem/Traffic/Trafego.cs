using System.Numerics;
using Garagem.Content;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Scenes;
using Garagem.Town;

namespace Garagem.Traffic;

/// <summary>
/// The town's traffic: a pool of cars from both catalogues, each driven by a <see cref="MotoristaTrafego"/>, set down
/// on lanes out of sight round the player and taken away (and set down again) when far behind, lost or stuck.
/// </summary>
public sealed class Trafego : Script
{
    /// <summary>Cars at 100 % density.</summary>
    public const int MaxCars = 24;

    /// <summary>Density when the settings say nothing: 20 cars.</summary>
    public const int DefaultDensity = 85;

    /// <summary>Cars are set down between these distances from the player, and taken away past the last.</summary>
    public const float SpawnNear = 90f, SpawnFar = 250f, RemoveFar = 320f;

    private static readonly Rgba[] s_paints =
    {
        Rgba.Hex("#C62828"), Rgba.Hex("#1565C0"), Rgba.Hex("#F5F5F5"), Rgba.Hex("#212121"), Rgba.Hex("#9E9E9E"),
        Rgba.Hex("#2E7D32"), Rgba.Hex("#F9A825"), Rgba.Hex("#6A1B9A"), Rgba.Hex("#EF6C00"), Rgba.Hex("#00838F"),
    };

    /// <summary>Density 0–100 %: how many of <see cref="MaxCars"/> drive.</summary>
    public int Densidade = DefaultDensity;

    public DuskToggle? Anoitecer;

    internal RoadGraph Town = TownPlan.Town;

    private readonly List<MotoristaTrafego> _cars = new();
    private readonly Random _rng = new(19);
    private SceneObject? _player;
    private Rigidbody? _playerBody;

    /// <summary>The traffic's drivers.</summary>
    public IReadOnlyList<MotoristaTrafego> Cars => _cars;

    /// <summary>Cars taken away and set down again since the start, and of them how many for being stuck.</summary>
    public int Respawns { get; private set; }
    public int StuckRespawns { get; private set; }

    internal bool IsDusk => Anoitecer is { IsDusk: true };

    public static int CarsFor(int density) => (int)MathF.Round(Math.Clamp(density, 0, 100) / 100f * MaxCars);

    protected override void OnFirstFrame()
    {
        FindPlayer();
        int n = CarsFor(Densidade);
        var main = CarCatalog.Main;
        var second = CarCatalog.Second;
        for (int i = 0; i < n; i++)
        {
            var def = i % 2 == 0 ? main[(i / 2) % main.Count] : second[(i / 2) % second.Count];
            _cars.Add(MakeCar(Owner.Host, def, s_paints[(i * 3) % s_paints.Length], this, i % WheelSets.All.Count));
        }
        foreach (var car in _cars)
            Respawn(car, first: true);
    }

    /// <summary>A traffic car: the car's own body, lamps and physics, no player scripts, not tagged, passing coins untouched.</summary>
    internal static MotoristaTrafego MakeCar(Host host, CarDefinition def, Rgba paint, Trafego system, int wheelSet = 0)
    {
        var rig = CarFactory.Build(host, def, null, wheelSet);
        rig.Root.Name = "Trafego: " + def.Name;
        rig.UseOwnPaint().Color = paint;
        var driver = rig.Root.AddComponent<MotoristaTrafego>();
        driver.Sistema = system;
        var control = DrivableCar.Equip(rig, driver);
        control.Superficies = RoadLayout.Surfaces;
        driver.Corpo = control.Corpo;
        // Its engine is heard through the traffic's few engine voices, not a sound of its own.
        Audio.MotorDoTrafego.Equip(rig.Root, def, control);
        // Only the wheels it drives on and no sound box: the other sets are the showroom's choice, not traffic's.
        var kept = new SceneObject[4];
        for (int i = 0; i < rig.WheelModels.Length; i++)
        {
            if (i / 4 == wheelSet)
                kept[i % 4] = rig.WheelModels[i];
            else
                SceneObject.Destroy(rig.WheelModels[i]);
        }
        control.ModelosRodas = kept;
        foreach (var box in rig.SoundBoxes)
            SceneObject.Destroy(box);
        DriveCarBody.DressLamps(host, rig);
        CarBatch.Join(rig, kept);
        foreach (var c in rig.Root.GetComponentsInChildren<Collider>(includeInactive: true))
            c.SetsOffTriggers = false;
        return driver;
    }

    private void FindPlayer()
    {
        if (_player is { IsDestroyed: false })
            return;
        var found = SceneObject.FindWithTag(DriveScene.PlayerTag);
        _player = found.Length > 0 ? found[0] : null;
        _playerBody = _player?.GetComponent<Rigidbody>();
    }

    protected override void OnFrame()
    {
        FindPlayer();
        var centre = _player?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            var at = car.Transform.Position;
            bool far = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(centre.X, centre.Z)) > RemoveFar;
            bool stuck = car.StillSeconds > MotoristaTrafego.StuckSeconds || car.HeadOnSeconds > MotoristaTrafego.HeadOnLimit;
            if (far || stuck || CarRescue.IsLost(at) || car.Transform.Up.Y < 0.3f && car.StillSeconds > 3f)
            {
                if (stuck)
                    StuckRespawns++;
                Respawn(car, first: false);
            }
        }
    }

    /// <summary>Sets a car down on a free spawn point at the right distance from the player (ahead of it if it can).</summary>
    internal void Respawn(MotoristaTrafego car, bool first)
    {
        var centre = _player?.Transform.Position ?? Vector3.Zero;
        var c = new Vector2(centre.X, centre.Z);
        var fwd = _player is null ? Vector2.UnitY : new Vector2(_player.Transform.Forward.X, _player.Transform.Forward.Z);
        int best = -1;
        for (int tries = 0; tries < 60; tries++)
        {
            int k = _rng.Next(Town.Spawns.Count);
            var sp = Town.Spawns[k];
            var (p, _) = RoadGraph.Along(Town.Lanes[sp.Lane], sp.Distance);
            float d = Vector2.Distance(p, c);
            // At the start cars may stand anywhere near; later only out of sight, ahead first.
            float near = first ? 25f : SpawnNear;
            if (d < near || d > SpawnFar || !Free(p, car))
                continue;
            best = k;
            if (first || tries > 30 || Vector2.Dot(p - c, fwd) > 0f)
                break;
        }
        if (best < 0)
            return;
        var spawn = Town.Spawns[best];
        var (point, dir) = RoadGraph.Along(Town.Lanes[spawn.Lane], spawn.Distance);
        float y = RoadGraph.HeightAlong(Town.Lanes[spawn.Lane], spawn.Distance) + 0.4f;
        car.Corpo.Teleport(new Vector3(point.X, y, point.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y)));
        var v = dir * Town.Lanes[spawn.Lane].SpeedLimit * 0.5f;
        car.Corpo.Velocity = new Vector3(v.X, 0f, v.Y);
        car.Place(spawn.Lane, spawn.Distance);
        if (!first)
            Respawns++;
    }

    private bool Free(Vector2 p, MotoristaTrafego self)
    {
        if (_player is not null && Vector2.DistanceSquared(p, new Vector2(_player.Transform.Position.X, _player.Transform.Position.Z)) < 400f)
            return false;
        for (int i = 0; i < _cars.Count; i++)
        {
            var o = _cars[i];
            if (o == self)
                continue;
            var q = o.Transform.Position;
            if (Vector2.DistanceSquared(p, new Vector2(q.X, q.Z)) < 225f)
                return false;
        }
        return true;
    }

    internal int PickNext(int lane)
    {
        var next = Town.Lanes[lane].Next;
        return next[_rng.Next(next.Length)];
    }

    /// <summary>Distance to the back of the nearest car in the path ahead (now, or where it will be in a second), and its speed along the way.</summary>
    internal (float Distance, float Speed) ObstacleAhead(MotoristaTrafego self, Vector2 p, Vector2 f, float reach)
    {
        float best = float.MaxValue, speed = 0f;
        var left = new Vector2(f.Y, -f.X);
        for (int i = 0; i <= _cars.Count; i++)
        {
            SceneObject? o;
            Rigidbody? body;
            if (i == _cars.Count)
            {
                o = _player;
                body = _playerBody;
            }
            else
            {
                if (_cars[i] == self)
                    continue;
                o = _cars[i].Owner;
                body = _cars[i].Corpo;
            }
            if (o is null || body is null)
                continue;
            var q3 = o.Transform.Position;
            var v3 = body.Velocity;
            var q = new Vector2(q3.X, q3.Z);
            var v = new Vector2(v3.X, v3.Z);
            for (int k = 0; k < 2; k++)
            {
                // Now, and a second on: a car cutting in is in the path before it is in the lane.
                var at = k == 0 ? q : q + v;
                var rel = at - p;
                float ahead = Vector2.Dot(rel, f);
                if (ahead <= 0f || ahead > reach)
                    continue;
                if (MathF.Abs(Vector2.Dot(rel, left)) > 2.3f)
                    continue;
                float d = ahead - 4.5f;
                if (d < best)
                {
                    best = d;
                    speed = Vector2.Dot(v, f);
                }
            }
        }
        return (best, speed);
    }

    /// <summary>Whether a car must give way at the junction ahead: to a car from its right, a car on the major road, or anyone in the junction.</summary>
    internal bool MustYield(MotoristaTrafego self, Lane lane, Junction junction, JunctionRule rule, bool onMajor)
    {
        if (rule is JunctionRule.Livre or JunctionRule.Semaforo || (rule == JunctionRule.Pare && onMajor))
            return false;
        var d = lane.EndDirection;
        var myLeft = new Vector2(d.Y, -d.X);
        for (int i = 0; i < _cars.Count; i++)
        {
            var o = _cars[i];
            if (o == self)
                continue;
            var other = Town.Lanes[o.Lane];
            var q = o.Transform.Position;
            var q2 = new Vector2(q.X, q.Z);
            // Anyone already crossing the junction goes first.
            if (Vector2.Distance(q2, junction.Position) < junction.Radius + 1f && other.Road != lane.Road)
                return true;
            if (other.To != junction.Id || other.Road == lane.Road)
                continue;
            float toEnd = other.Length - o.Along;
            if (toEnd > 30f)
                continue;
            if (rule == JunctionRule.Pare ? Town.Roads[other.Road].IsMajor : Vector2.Dot(other.EndDirection, myLeft) > 0.6f)
                return true;
        }
        if (_player is not null && _playerBody is not null)
        {
            var q = _player.Transform.Position;
            var v = _playerBody.Velocity;
            var near = new Vector2(q.X, q.Z) + new Vector2(v.X, v.Z) * 1.5f;
            if (Vector2.Distance(near, junction.Position) < junction.Radius + 4f)
                return true;
        }
        return false;
    }
}
