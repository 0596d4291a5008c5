/*
 * Turns car definitions into scene objects in two stages: slow mesh work done once and cached,
 * then assembly of objects that share the cached meshes. Prepare fills the static caches under one
 * lock, and the mesh accessors call it first, so Build works whether or not a loading screen has
 * run it. Build checks its arguments, fetches the car's mesh set, then creates body, panels,
 * lamps, wheels and sound boxes in turn and hands them to a CarRig as arrays. The order of those
 * arrays is a contract, since the rig receives only positions in them.
 */
using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.Content;

/// <summary>Prepares the meshes of every car, wheel set and sound box once, and builds cars from them.</summary>
public static class CarFactory
{
    /// <summary>Suspension travel of every wheel, in metres.</summary>
    public const float SuspensionDistance = 0.2f;

    /// <summary>
    /// Guards the caches below. MeshesOf takes it again after Prepare has released it.
    /// </summary>
    private static readonly object s_lock = new();
    /// <summary>
    /// Keyed by record equality, so two definitions with equal fields share one mesh set, while a
    /// change to any field, such as paint, gets its own.
    /// </summary>
    private static readonly Dictionary<CarDefinition, CarMeshSet> s_cars = new();
    private static WheelMeshes[]? s_wheels;
    private static SoundBoxMeshes[]? s_boxes;
    /// <summary>
    /// Volatile because IsPrepared reads it without the lock.
    /// </summary>
    private static volatile bool s_prepared;

    /// <summary>True once <see cref="Prepare"/> has finished.</summary>
    public static bool IsPrepared => s_prepared;

    /// <summary>
    /// Builds and caches the meshes and shared materials of both catalogues, the wheel sets and the sound
    /// boxes. Safe from any thread (it touches no host) and cheap after the first call; progress gets the
    /// fraction done after each item.
    /// </summary>
    public static void Prepare(Action<float>? progress = null)
    {
        // Held for the whole preparation: a second caller waits here, then takes the early return.
        // The progress callback runs on the calling thread with the lock held, so it must not wait
        // for another thread that needs these meshes.
        lock (s_lock)
        {
            if (s_prepared)
            {
                progress?.Invoke(1f);
                return;
            }
            var cars = new List<CarDefinition>(CarCatalog.Main);
            cars.AddRange(CarCatalog.Second);
            // Counts a car listed twice as two items; the car loop also reports skipped ones, so
            // the last fraction is exactly 1.
            int total = WheelSets.All.Count + SoundBoxes.All.Count + cars.Count;
            int done = 0;
            var wheels = new WheelMeshes[WheelSets.All.Count];
            for (int i = 0; i < wheels.Length; i++)
            {
                wheels[i] = WheelMeshes.Build(WheelSets.All[i]);
                progress?.Invoke(++done / (float)total);
            }
            var boxes = new SoundBoxMeshes[SoundBoxes.All.Count];
            for (int i = 0; i < boxes.Length; i++)
            {
                boxes[i] = SoundBoxMeshes.Build(SoundBoxes.All[i]);
                progress?.Invoke(++done / (float)total);
            }
            s_wheels = wheels;
            s_boxes = boxes;
            foreach (var car in cars)
            {
                // Skips a car that appears twice, or that was cached by an earlier run which threw
                // before finishing.
                if (!s_cars.ContainsKey(car))
                    s_cars[car] = CarBodyBuilder.Build(car);
                progress?.Invoke(++done / (float)total);
            }
            // Set last, so an exception above leaves it false and the next call tries again.
            s_prepared = true;
        }
    }

    /// <summary>The prepared meshes of a car; a definition outside the catalogues is made on first use.</summary>
    internal static CarMeshSet MeshesOf(CarDefinition car)
    {
        Prepare();
        lock (s_lock)
        {
            // Building inside the lock keeps two threads from making the same car twice. The
            // result stays cached until ResetForTests.
            if (!s_cars.TryGetValue(car, out var set))
            {
                set = CarBodyBuilder.Build(car);
                s_cars[car] = set;
            }
            return set;
        }
    }

    internal static WheelMeshes Wheel(int set)
    {
        Prepare();
        // Prepare returns only once the array is filled, hence the null-forgiving operator. The
        // index is not checked here; Build checks the caller's choices beforehand.
        return s_wheels![set];
    }

    internal static SoundBoxMeshes Box(int box)
    {
        Prepare();
        return s_boxes![box];
    }

    /// <summary>
    /// Builds a car in the host's scene (main thread), under the parent if given. Only the initial wheel
    /// set and sound box are active; lamps are off; panels are closed.
    /// </summary>
    public static CarRig Build(Host host, CarDefinition car, SceneObject? parent = null, int initialWheelSet = 0, int initialSoundBox = 0)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(car);
        if (initialWheelSet < 0 || initialWheelSet >= WheelSets.All.Count)
            throw new ArgumentOutOfRangeException(nameof(initialWheelSet), initialWheelSet, "no such wheel set");
        if (initialSoundBox < 0 || initialSoundBox >= SoundBoxes.All.Count)
            throw new ArgumentOutOfRangeException(nameof(initialSoundBox), initialSoundBox, "no such sound box");
        // Comes after the argument checks and before any object is made, so a bad index or a
        // failed mesh build leaves nothing half-built in the scene.
        var set = MeshesOf(car);

        using (host.BeginBuild())
        {
            var root = new SceneObject(host, car.Name, parent);
            var body = new SceneObject(host, "Carroceria", root);
            var paintRenderers = new List<MeshRenderer>();
            var shellRenderers = new List<MeshRenderer>();
            // The painted shell sits on the body object itself, and its renderer is also passed to
            // the rig separately; the remaining pieces become children, so the loop below starts
            // at 1.
            var bodyRenderer = AddRenderer(body, set.Body[0]);
            paintRenderers.Add(bodyRenderer);
            shellRenderers.Add(bodyRenderer);
            for (int i = 1; i < set.Body.Count; i++)
                AddShell(shellRenderers, AddRenderer(new SceneObject(host, set.Body[i].Name, body), set.Body[i]));

            var panels = new SceneObject[set.Panels.Count];
            var open = new Quaternion[set.Panels.Count];
            for (int p = 0; p < panels.Length; p++)
            {
                var pm = set.Panels[p];
                var obj = new SceneObject(host, pm.Name, body);
                // Panel meshes are built around the hinge, so placing the object there puts the
                // closed panel in position, and turning it swings the panel. The open rotation is
                // only recorded, not applied.
                obj.Transform.LocalPosition = pm.Hinge;
                for (int i = 0; i < pm.Pieces.Count; i++)
                {
                    var piece = pm.Pieces[i];
                    // The first piece goes on the panel object and later ones on children, so all
                    // turn together. A panel without pieces, such as a two-door car's rear door,
                    // still gets an object, which keeps the panel indices fixed.
                    var target = i == 0 ? obj : new SceneObject(host, piece.Name, obj);
                    var r = AddRenderer(target, piece);
                    // Collects the panel parts that use the car's paint material, so they can be
                    // handled together with the body shell.
                    if (piece.Material == set.Paint)
                        paintRenderers.Add(r);
                    AddShell(shellRenderers, r);
                }
                panels[p] = obj;
                open[p] = pm.OpenRotation;
            }
            // Index 5 is the rear panel, after the hood and four doors. The centre is given in
            // that panel's space, so the spare swings with it.
            if (set.SpareWheel is { } spare)
                AddSpareWheel(host, panels[5], spare, car.WheelRadius);

            var lamps = new SceneObject[set.Lamps.Count];
            for (int l = 0; l < lamps.Length; l++)
            {
                var lm = set.Lamps[l];
                var obj = new SceneObject(host, lm.Name, body);
                obj.Transform.LocalPosition = lm.Position;
                obj.Transform.LocalRotation = lm.Rotation;
                var r = obj.AddComponent<MeshRenderer>();
                r.Mesh = lm.Lens;
                r.SharedMaterial = lm.Material;
                r.CastShadows = false;
                var light = obj.AddComponent<Light>();
                light.Kind = lm.Kind;
                light.Color = lm.LightColor;
                light.Range = lm.Range;
                light.SpotAngleDegrees = lm.SpotAngle;
                // Zero intensity is what keeps the lamp off; the object stays active, so its lens
                // is still drawn.
                light.Intensity = 0f;
                lamps[l] = obj;
            }

            var wheels = new WheelCollider[4];
            // Flat array, four models per set: set 2 on the rear left wheel (w = 2) is at 2 * 4 +
            // 2 = 10.
            var models = new SceneObject[WheelSets.All.Count * 4];
            for (int w = 0; w < 4; w++)
            {
                var obj = new SceneObject(host, CarRig.WheelNames[w], root);
                obj.Transform.LocalPosition = set.WheelCentres[w];
                var collider = obj.AddComponent<WheelCollider>();
                collider.Radius = car.WheelRadius;
                collider.SuspensionDistance = SuspensionDistance;
                wheels[w] = collider;
            }
            for (int k = 0; k < WheelSets.All.Count; k++)
            {
                var wm = Wheel(k);
                for (int w = 0; w < 4; w++)
                {
                    var model = new SceneObject(host, "Roda" + k, wheels[w].Owner);
                    // Width scales X and radius scales Y and Z, so one wheel mesh serves cars of
                    // different wheel sizes.
                    model.Transform.LocalScale = new Vector3(wm.Set.TyreWidth, car.WheelRadius, car.WheelRadius);
                    // The rim faces -X, the outside of a right wheel; left wheels (+X) are turned round.
                    if (w % 2 == 0)
                        model.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
                    var rim = model.AddComponent<MeshRenderer>();
                    rim.Mesh = wm.Rim;
                    rim.SharedMaterial = wm.RimMaterial;
                    var tyre = new SceneObject(host, "Pneu", model).AddComponent<MeshRenderer>();
                    tyre.Mesh = wm.Tyre;
                    tyre.SharedMaterial = ContentMaterials.Rubber;
                    // Models of all sets are created now, so changing wheels needs only a switch
                    // of active objects.
                    model.SetActive(k == initialWheelSet);
                    models[k * 4 + w] = model;
                }
            }

            var trunk = new SceneObject(host, "Bagageiro", body);
            trunk.Transform.LocalPosition = set.TrunkFloor;
            var boxes = new SceneObject[SoundBoxes.All.Count];
            var cones = new SceneObject[boxes.Length];
            var leds = new SceneObject[boxes.Length];
            for (int b = 0; b < boxes.Length; b++)
            {
                var bm = Box(b);
                var def = bm.Box;
                var obj = new SceneObject(host, "CaixaSom" + b, trunk);
                // Speakers face the back of the car, towards whoever opens the trunk (leaning back in a shallow boot).
                var rotation = Rotations.Euler(-set.TrunkTilt, 180f, 0f);
                var (fit, offset) = Fit(def, rotation, set.TrunkRoom);
                // The scale is uniform, so the turned box shrinks without distortion and the
                // extents measured in Fit stay in proportion.
                obj.Transform.LocalScale = new Vector3(fit);
                obj.Transform.LocalRotation = rotation;
                obj.Transform.LocalPosition = offset;
                AddRenderer(obj, bm.Cabinet, bm.CabinetMaterial);
                AddRenderer(new SceneObject(host, "Aros", obj), bm.Rings, ContentMaterials.SpeakerRing);
                var cone = new SceneObject(host, CarRig.ConeName, obj);
                cone.Transform.LocalPosition = bm.ConePosition;
                cone.Transform.LocalRotation = bm.ConeRotation;
                AddRenderer(cone, bm.Cone, ContentMaterials.SpeakerCone);
                var led = new SceneObject(host, CarRig.LedName, obj);
                AddRenderer(led, bm.Led, bm.LedMaterial).CastShadows = false;
                obj.SetActive(b == initialSoundBox);
                boxes[b] = obj;
                cones[b] = cone;
                leds[b] = led;
            }

            // Boxes, cones and leds share one index, as do panels and their open rotations.
            return new CarRig(car, root, body, bodyRenderer, wheels, models, boxes, cones, leds, trunk, panels, open, lamps, paintRenderers.ToArray(),
                shellRenderers.ToArray());
        }
    }

    /// <summary>Scale that fits the turned box in the room (never above 1), and the offset that stands it centred on the floor.</summary>
    private static (float Scale, Vector3 Offset) Fit(SoundBoxDefinition box, Quaternion rotation, Vector3 room)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            // The three bits of c pick the corner, with the box's origin at the centre of its
            // base. For c = 5 that is +Width/2, 0, +Depth/2.
            var corner = new Vector3((c & 1) == 0 ? -box.Width * 0.5f : box.Width * 0.5f, (c & 2) == 0 ? 0f : box.Height, (c & 4) == 0 ? -box.Depth * 0.5f : box.Depth * 0.5f);
            var p = Vector3.Transform(corner, rotation);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        // The tightest axis decides. A turned size of 1.2 x 0.5 x 0.4 in a room of 0.9 x 0.6 x 0.5
        // gives ratios 0.75, 1.2 and 1.25, so the scale is 0.75; a roomier trunk gives 1.
        float scale = MathF.Min(1f, MathF.Min(room.X / size.X, MathF.Min(room.Y / size.Y, room.Z / size.Z)));
        var centre = (min + max) * 0.5f;
        // Leaning back can push a corner below the origin, and -min.Y lifts it to the floor. The
        // offset is multiplied by the scale because the box is shrunk about its origin: a corner
        // at -0.1 with scale 0.75 needs a lift of 0.075.
        return (scale, new Vector3(-centre.X, -min.Y, -centre.Z) * scale);
    }

    private static void AddSpareWheel(Host host, SceneObject tailgate, Vector3 centre, float radius)
    {
        // The spare always uses set 7, whatever set the car starts with, and it is not among the
        // models given to the rig. The list must therefore keep at least eight sets.
        var wm = Wheel(7);
        var spare = new SceneObject(host, "Estepe", tailgate);
        spare.Transform.LocalPosition = centre;
        // Turns the rim's face from -X to -Z, the back of the car.
        spare.Transform.LocalRotation = Rotations.Euler(0f, -90f, 0f);
        spare.Transform.LocalScale = new Vector3(wm.Set.TyreWidth, radius, radius);
        AddRenderer(spare, wm.Rim, wm.RimMaterial);
        AddRenderer(new SceneObject(host, "Pneu", spare), wm.Tyre, ContentMaterials.Rubber);
    }

    // Glass stays out of the shell: a dent leaves it where it is, and a crack stays on it.
    private static void AddShell(List<MeshRenderer> shell, MeshRenderer r)
    {
        // Compares with the shared glass material, so glass pieces must use that one to be left
        // out.
        if (r.SharedMaterial != ContentMaterials.Glass)
            shell.Add(r);
    }

    private static MeshRenderer AddRenderer(SceneObject obj, MeshPiece piece) => AddRenderer(obj, piece.Mesh, piece.Material);

    private static MeshRenderer AddRenderer(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Forgets everything prepared (for tests that measure or vary preparation).</summary>
    internal static void ResetForTests()
    {
        // Clears the flag together with the caches, so the next request prepares everything again.
        // Cars already built keep the meshes their renderers refer to.
        lock (s_lock)
        {
            s_cars.Clear();
            s_wheels = null;
            s_boxes = null;
            s_prepared = false;
        }
    }
}
