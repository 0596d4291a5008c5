using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.Content;

/// <summary>
/// Ground, showroom and street props. Meshes and materials are made once and shared; every call makes
/// only objects. Each prop's origin is on the ground at its centre (the turntable's is its top face).
/// </summary>
public static class WorldProps
{
    /// <summary>Height of the turntable's top face above the floor, in metres.</summary>
    public const float TurntableHeight = 0.12f;

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Material> s_materials = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, MeshPiece[]> s_props = new();
    private static readonly Dictionary<float, MeshPiece[]> s_grounds = new();
    private static volatile bool s_prepared;

    private sealed record PropInfo(string Key, string Name);

    /// <summary>Makes the shared meshes, textures and materials; safe from any thread, cheap after the first call.</summary>
    public static void Prepare()
    {
        lock (s_lock)
        {
            if (s_prepared)
                return;
            MakeMaterials();
            // Street props are many and small: their plain pieces share one draw (PieceBatch).
            s_props["cone"] = PieceBatch.Merge(PropMeshes.Cone(Mat));
            for (int v = 0; v < PropMeshes.TreeVariants; v++)
                s_props["arvore" + v] = PieceBatch.Merge(PropMeshes.Tree(v, Mat));
            for (int v = 0; v < PropMeshes.BuildingVariants; v++)
                s_props["predio" + v] = PieceBatch.Merge(PropMeshes.Building(v, Mat));
            s_props["garagem"] = PieceBatch.Merge(PropMeshes.GarageHouse(Mat));
            s_props["rampa"] = PieceBatch.Merge(PropMeshes.Ramp(Mat));
            s_props["poste"] = PieceBatch.Merge(PropMeshes.Lamppost(Mat));
            s_props["plataforma"] = PropMeshes.Turntable(Mat);
            s_props["salao"] = PropMeshes.Hall(Mat);
            s_prepared = true;
        }
    }

    /// <summary>A shared material by name: asfalto, grama, terra, concreto, calcada, faixa, piso, parede, vidro, borracha, cromado, metal, tronco, folhagem, cone, luz, neon.</summary>
    public static Material Shared(string name)
    {
        Prepare();
        lock (s_lock)
        {
            if (s_materials.TryGetValue(name, out var m))
                return m;
        }
        throw new KeyNotFoundException($"no shared material '{name}' (known: {string.Join(", ", s_materials.Keys)})");
    }

    private static Material Mat(string name) => s_materials[name];

    private static void MakeMaterials()
    {
        Material Tex(string name, Texture tex, float smooth) => new(name) { Color = Rgba.White, MainTexture = tex, Smoothness = smooth };
        Material Plain(string name, string hex, float metallic, float smooth) => new(name) { Color = Rgba.Hex(hex), Metallic = metallic, Smoothness = smooth };
        s_materials["asfalto"] = Tex("asfalto", Textures.Asphalt("asfalto", Rgba.Hex("#3A3C40"), 7), 0.2f);
        s_materials["grama"] = Tex("grama", Textures.Grass("grama", Rgba.Hex("#4A8A37"), Rgba.Hex("#7F9A45"), 11), 0.1f);
        s_materials["meiofio"] = Plain("meiofio", "#C9CAC6", 0f, 0.3f);
        s_materials["terra"] = Tex("terra", Textures.Noise("terra", Rgba.Hex("#8B6B4A"), 0.25f, 13), 0.05f);
        s_materials["concreto"] = Tex("concreto", Textures.Noise("concreto", Rgba.Hex("#A7A9AC"), 0.12f, 5), 0.25f);
        s_materials["calcada"] = Tex("calcada", Textures.Slabs("calcada", Rgba.Hex("#B4B2AC"), Rgba.Hex("#7E7D79"), 17), 0.2f);
        s_materials["piso"] = Tex("piso", Textures.Tiles("piso", Rgba.Hex("#D9DCE0"), Rgba.Hex("#B9BDC3")), 0.85f);
        s_materials["parede"] = Plain("parede", "#E9E6E0", 0f, 0.3f);
        s_materials["faixa"] = Plain("faixa", "#F2F2EC", 0f, 0.3f);
        s_materials["faixaamarela"] = Plain("faixaamarela", "#F2C12E", 0f, 0.3f);
        s_materials["vidro"] = ContentMaterials.Glass;
        s_materials["borracha"] = ContentMaterials.Rubber;
        s_materials["cromado"] = ContentMaterials.Chrome;
        s_materials["metal"] = Plain("metal", "#5F646B", 0.6f, 0.5f);
        s_materials["escuro"] = Plain("escuro", "#26282C", 0.3f, 0.6f);
        s_materials["tronco"] = Plain("tronco", "#6B4A2E", 0f, 0.1f);
        s_materials["folhagem"] = Plain("folhagem", "#3F8F3A", 0f, 0.1f);
        s_materials["pinheiro"] = Plain("pinheiro", "#2F6B3A", 0f, 0.1f);
        s_materials["palmeira"] = Plain("palmeira", "#5BA33B", 0f, 0.1f);
        s_materials["cone"] = Plain("cone", "#FF6A13", 0f, 0.4f);
        s_materials["telhado"] = Plain("telhado", "#B5523B", 0f, 0.2f);
        s_materials["toldo"] = Plain("toldo", "#D6332F", 0f, 0.2f);
        s_materials["luz"] = new Material("luz") { Color = Rgba.Hex("#FFF4D6"), Emission = Rgba.Hex("#FFF1CC"), Smoothness = 0.9f };
        s_materials["neon"] = new Material("neon") { Color = Rgba.Hex("#FF8F00"), Emission = Rgba.Hex("#FF8F00"), Smoothness = 0.9f };
        s_materials["neonazul"] = new Material("neonazul") { Color = Rgba.Hex("#2FA8FF"), Emission = Rgba.Hex("#2FA8FF"), Smoothness = 0.9f };
        // The plain wall paints stay plain, so builders that lay no texture out (and join plain pieces) keep them;
        // the props' buildings wear skins (render, brick, windows, clay tiles), laid out by PropMeshes in metres.
        foreach (var (name, hex) in PropMeshes.WallColours)
            s_materials[name] = Plain(name, hex, 0f, 0.25f);
        foreach (var (name, style, hex) in PropMeshes.Skins)
            s_materials[name] = BuildingSkins.Material(style, Rgba.Hex(hex));
    }

    /// <summary>An object showing the pieces: the first on the object itself, each other on a child named after it.</summary>
    internal static SceneObject Spawn(Host host, string name, MeshPiece[] pieces, SceneObject? parent = null)
    {
        var root = new SceneObject(host, name, parent);
        for (int i = 0; i < pieces.Length; i++)
        {
            var target = i == 0 ? root : new SceneObject(host, pieces[i].Name, root);
            var r = target.AddComponent<MeshRenderer>();
            r.Mesh = pieces[i].Mesh;
            r.SharedMaterial = pieces[i].Material;
        }
        return root;
    }

    private static MeshPiece[] Pieces(string key)
    {
        Prepare();
        lock (s_lock)
            return s_props[key];
    }

    /// <summary>A square of ground of the given side: grass, a plaza and crossing roads of asphalt with markings. Top at y = 0.</summary>
    public static SceneObject Ground(Host host, float size)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!(size > 1f))
            throw new ArgumentOutOfRangeException(nameof(size), size, "the ground must be bigger than a metre");
        Prepare();
        MeshPiece[] pieces;
        lock (s_lock)
        {
            if (!s_grounds.TryGetValue(size, out pieces!))
            {
                pieces = PieceBatch.Merge(PropMeshes.Ground(size, Mat));
                s_grounds[size] = pieces;
            }
        }
        var root = Spawn(host, "Chao", pieces);
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(size, 1f, size);
        return root;
    }

    /// <summary>The showroom platform: a disc of the radius whose origin is its top face, so cars parented to it stand on it.</summary>
    public static SceneObject Turntable(Host host, float radius)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!(radius > 0.1f))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "the platform needs a positive radius");
        var root = new SceneObject(host, "Plataforma");
        root.Transform.LocalPosition = new Vector3(0f, TurntableHeight, 0f);
        // The disc is scaled in a child so the platform itself (and any car on it) keeps scale 1.
        var disc = Spawn(host, "Disco", Pieces("plataforma"), root);
        disc.Transform.LocalScale = new Vector3(radius, 1f, radius);
        return root;
    }

    /// <summary>The showroom backdrop around the origin: polished floor, back and side walls, ceiling lamps, the sign.
    /// Open towards +Z, where the camera stands.</summary>
    public static SceneObject ShowroomHall(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = Spawn(host, "Salao", Pieces("salao"));
        // The polished floor mirrors the car on the turntable where the level draws reflections.
        host.Render.MirrorFloor = Mat("piso");
        // The sun stands above the roof: a hall that cast would leave the turntable in its shadow.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            r.CastShadows = false;
        foreach (var (pos, name) in PropMeshes.HallLights)
        {
            var lamp = new SceneObject(host, name, root);
            lamp.Transform.LocalPosition = pos;
            lamp.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
            var light = lamp.AddComponent<Light>();
            light.Kind = LightKind.Spot;
            light.Color = new Rgba(1f, 0.96f, 0.9f);
            light.Intensity = 1.6f;
            light.Range = 14f;
            light.SpotAngleDegrees = 50f;
        }
        return root;
    }

    /// <summary>A traffic cone.</summary>
    public static SceneObject Cone(Host host)
    {
        var root = Spawn(host, "Cone", Pieces("cone"));
        AddBox(root, new Vector3(0.36f, 0.5f, 0.36f));
        // Light enough to be knocked over, with its weight low so it settles upright or on its side.
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 4f;
        body.CenterOfMass = new Vector3(0f, 0.15f, 0f);
        body.InertiaBox = new Vector3(0.36f, 0.5f, 0.36f);
        return root;
    }

    /// <summary>A tree: 0 round, 1 pine, 2 palm (other numbers wrap round).</summary>
    public static SceneObject Tree(Host host, int variant)
    {
        int v = Wrap(variant, PropMeshes.TreeVariants);
        var root = Spawn(host, "Arvore", Pieces("arvore" + v));
        AddBox(root, new Vector3(0.5f, 3f, 0.5f));
        return root;
    }

    /// <summary>A building: 0 house, 1 shop, 2 block of flats, 3 warehouse (other numbers wrap round).</summary>
    public static SceneObject Building(Host host, int variant)
    {
        int v = Wrap(variant, PropMeshes.BuildingVariants);
        var root = Spawn(host, "Predio", Pieces("predio" + v));
        AddBox(root, PropMeshes.BuildingSize(v));
        return root;
    }

    /// <summary>The player's garage house in town (door, sign and apron facing +Z), with its box collider.</summary>
    public static SceneObject GarageHouse(Host host)
    {
        var root = Spawn(host, "Garagem", Pieces("garagem"));
        AddBox(root, PropMeshes.GarageSize);
        return root;
    }

    /// <summary>A jump ramp rising towards +Z: 4 m wide, 6 m long, 1.2 m high at its far end; a wedge collider.</summary>
    public static SceneObject Ramp(Host host)
    {
        var root = Spawn(host, "Rampa", Pieces("rampa"));
        root.AddComponent<ConvexCollider>().Points = new[]
        {
            new Vector3(-2f, 0f, -3f), new Vector3(2f, 0f, -3f), new Vector3(-2f, 0f, 3f),
            new Vector3(2f, 0f, 3f), new Vector3(-2f, 1.2f, 3f), new Vector3(2f, 1.2f, 3f),
        };
        return root;
    }

    /// <summary>A street lamp with a point light at its head (disabled until a scene wants night lighting).</summary>
    public static SceneObject Lamppost(Host host)
    {
        var root = Spawn(host, "Poste", Pieces("poste"));
        AddBox(root, new Vector3(0.3f, 5.2f, 0.3f));
        var head = new SceneObject(host, "Luz", root);
        head.Transform.LocalPosition = PropMeshes.LampHead;
        var light = head.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Rgba(1f, 0.9f, 0.7f);
        light.Intensity = 1f;
        light.Range = 12f;
        light.Glow = true;
        light.Enabled = false;
        return root;
    }

    private static void AddBox(SceneObject obj, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
}
