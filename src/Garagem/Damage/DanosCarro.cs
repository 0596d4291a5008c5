using System.Numerics;
using Garagem.Content;
using Garagem.Driving;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Rendering;

namespace Garagem.Damage;

/// <summary>
/// Light damage on the player's car: a hard blow dents the painted panels near it (each vertex pushed in at most
/// <see cref="MaxDent"/>, so the car stays itself), greys the paint there as scratches, and a very hard one cracks the
/// nearest glass. Panels keep opening as before: only their meshes change. The damage is kept per car until the garage
/// repairs it, and changes nothing of the handling. With "Danos" off in the settings no blow marks the car.
/// </summary>
public sealed class DanosCarro : Script
{
    /// <summary>Deepest a vertex is ever pushed in, in metres.</summary>
    public const float MaxDent = 0.14f;

    /// <summary>Blows at least this hard (m/s) crack the glass.</summary>
    public const float CrackBlow = 7f;

    public const int MaxCracks = 4;

    private static readonly Rgba s_scratch = new(0.72f, 0.72f, 0.74f, 1f);

    public CarRig Rig = null!;
    public CarId Carro;
    public EfeitosCarro? Efeitos;

    /// <summary>Whether blows mark the car.</summary>
    public bool Ligado = true;

    /// <summary>Takes <see cref="Ligado"/> from the player's "Danos" setting each frame (the player's car).</summary>
    public bool SegueConfiguracoes;

    private sealed class Part
    {
        public MeshRenderer Renderer = null!;
        public Mesh Own = null!;
        public Vector3[] Rest = null!;
        public Vector3[] Offset = null!;
    }

    private readonly List<Part> _parts = new();
    private readonly List<SceneObject> _cracks = new();
    private int _seenImpacts;
    private bool _loaded;

    /// <summary>Deepest dent now on the car, in metres.</summary>
    public float DeepestDent { get; private set; }

    public int Cracks => _cracks.Count;

    /// <summary>Puts the damage script on a built car, with whatever damage the car carries from before.</summary>
    public static DanosCarro Fit(CarRig rig, CarId car)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var d = rig.Root.AddComponent<DanosCarro>();
        d.Rig = rig;
        d.Carro = car;
        d.Efeitos = rig.Root.GetComponent<EfeitosCarro>();
        return d;
    }

    protected override void OnFrame()
    {
        if (SegueConfiguracoes && Owner.Host.FindSystem<Settings.SettingsHub>() is { } hub)
            Ligado = hub.Settings.Danos;
        if (!_loaded)
        {
            _loaded = true;
            if (Ligado)
                foreach (var earlier in Owner.Host.GetSystem<CarDamageStore>().Get(Carro).Impactos)
                    Mark(earlier);
            if (Efeitos is { } e)
                _seenImpacts = e.Impactos;
        }
        if (Efeitos is not { } fx || fx.Impactos == _seenImpacts)
            return;
        _seenImpacts = fx.Impactos;
        if (!Ligado || fx.ForcaImpacto < CarDamage.LeastBlow)
            return;
        var blow = new Impacto(fx.LadoImpacto.X, fx.LadoImpacto.Z, fx.ForcaImpacto);
        Mark(blow);
        if (Carro.Exists)
        {
            var store = Owner.Host.GetSystem<CarDamageStore>();
            store.Set(Carro, store.Get(Carro).With(blow));
        }
    }

    /// <summary>Dents, scratches and (hard enough) cracks the car for one blow.</summary>
    public void Mark(Impacto blow)
    {
        if (_parts.Count == 0)
            TakeOwnMeshes();
        var def = Rig.Definition;
        var dir = blow.Direction;
        // Where the blow lands: the body's outline in the blow's direction, at bumper-to-belt height.
        float halfL = def.Length * 0.5f, halfW = def.Width * 0.5f;
        float reach = MathF.Min(MathF.Abs(dir.Z) > 1e-3f ? halfL / MathF.Abs(dir.Z) : float.MaxValue, MathF.Abs(dir.X) > 1e-3f ? halfW / MathF.Abs(dir.X) : float.MaxValue);
        var at = dir * reach + new Vector3(0f, def.Height * 0.4f, 0f);
        float force = MathF.Min(blow.Forca, 25f);
        float radius = MathF.Min(0.7f + 0.03f * force, 1.2f);
        float depth = MathF.Min(0.02f * force, 0.12f);
        var rootFromWorld = Rig.Root.Transform.WorldToLocal;
        float deepest = DeepestDent;
        foreach (var part in _parts)
        {
            var toRoot = part.Renderer.Transform.LocalToWorld * rootFromWorld;
            if (!Matrix4x4.Invert(toRoot, out var fromRoot))
                continue;
            var pushMesh = Vector3.TransformNormal(-dir, fromRoot);
            var colours = part.Own.Colors!;
            bool changed = false;
            for (int i = 0; i < part.Rest.Length; i++)
            {
                var p = Vector3.Transform(part.Rest[i] + part.Offset[i], toRoot);
                var d = p - at;
                d.Y *= 0.7f;
                float dist = d.Length();
                if (dist >= radius * 1.2f)
                    continue;
                colours[i] = Rgba.Lerp(colours[i], s_scratch, MathF.Min(force / 15f, 0.8f));
                changed = true;
                if (dist >= radius)
                    continue;
                float fall = 1f - dist / radius;
                var offset = part.Offset[i] + pushMesh * (depth * fall * fall);
                if (offset.Length() > MaxDent)
                    offset = Vector3.Normalize(offset) * MaxDent;
                part.Offset[i] = offset;
                part.Own.Positions[i] = part.Rest[i] + offset;
                deepest = MathF.Max(deepest, offset.Length());
            }
            if (changed)
                part.Own.MarkChanged();
        }
        DeepestDent = deepest;
        if (blow.Forca >= CrackBlow && _cracks.Count < MaxCracks)
            Crack(at);
    }

    /// <summary>Takes the damage off: the stock meshes back, the cracks gone.</summary>
    public void Reparar()
    {
        foreach (var part in _parts)
        {
            Array.Clear(part.Offset);
            Array.Copy(part.Rest, part.Own.Positions, part.Rest.Length);
            Array.Fill(part.Own.Colors!, Rgba.White);
            part.Own.MarkChanged();
        }
        foreach (var c in _cracks)
            SceneObject.Destroy(c);
        _cracks.Clear();
        DeepestDent = 0f;
    }

    // The car's meshes are shared with every car of its model: the first blow gives this one copies of its own.
    private void TakeOwnMeshes()
    {
        foreach (var r in Rig.PaintRenderers)
        {
            if (r.Mesh is not { } m)
                continue;
            var rest = (Vector3[])m.Positions.Clone();
            var colours = new Rgba[rest.Length];
            if (m.Colors is { } c)
                Array.Copy(c, colours, c.Length);
            else
                Array.Fill(colours, Rgba.White);
            var own = new Mesh(m.Name + " (danos)", (Vector3[])rest.Clone(), (Vector3[])m.Normals.Clone(), m.Indices, (Vector2[])m.Uvs.Clone(),
                colours, m.Surfaces is { } s ? (Vector2[])s.Clone() : null);
            r.Mesh = own;
            _parts.Add(new Part { Renderer = r, Own = own, Rest = rest, Offset = new Vector3[rest.Length] });
        }
    }

    private void Crack(Vector3 atRoot)
    {
        var rootFromWorld = Rig.Root.Transform.WorldToLocal;
        MeshRenderer? best = null;
        int bestVertex = -1;
        float bestDist = float.MaxValue;
        foreach (var r in Rig.Root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } m || r.SharedMaterial is not { } mat || !mat.Name.StartsWith("Vidro", StringComparison.Ordinal))
                continue;
            var toRoot = r.Transform.LocalToWorld * rootFromWorld;
            for (int i = 0; i < m.Positions.Length; i++)
            {
                float d = Vector3.DistanceSquared(Vector3.Transform(m.Positions[i], toRoot), atRoot);
                if (d < bestDist)
                {
                    bestDist = d;
                    best = r;
                    bestVertex = i;
                }
            }
        }
        if (best is null)
            return;
        var mesh = best.Mesh!;
        var crack = new SceneObject(Owner.Host, "Trinca", best.Owner);
        // Facing the blow, tilted up a little as windscreens are: a corner vertex's own normal may be the pillar's.
        var paneToRoot = best.Transform.LocalToWorld * rootFromWorld;
        Matrix4x4.Invert(paneToRoot, out var rootToPane);
        var facing = Vector3.Normalize(new Vector3(atRoot.X, 0f, atRoot.Z)) + new Vector3(0f, 0.6f, 0f);
        var n = Vector3.TransformNormal(facing, rootToPane);
        n = n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitY;
        // The nearest vertex is a corner of the pane: slide along the pane, away from the pillar (across the car for a
        // windscreen or rear window, along it for a side window), and sit just outside the glass.
        var cornerRoot = Vector3.Transform(mesh.Positions[bestVertex], paneToRoot);
        var slide = MathF.Abs(atRoot.Z) >= MathF.Abs(atRoot.X)
            ? new Vector3(-MathF.Sign(cornerRoot.X) * MathF.Min(MathF.Abs(cornerRoot.X), 0.3f), -0.12f, 0f)
            : new Vector3(0f, -0.1f, -MathF.Sign(cornerRoot.Z) * MathF.Min(MathF.Abs(cornerRoot.Z), 0.3f));
        var placeRoot = cornerRoot + slide + Vector3.Normalize(facing) * 0.03f;
        crack.Transform.LocalPosition = Vector3.Transform(placeRoot, rootToPane);
        crack.Transform.LocalRotation = FromZ(n);
        var r2 = crack.AddComponent<MeshRenderer>();
        r2.Mesh = CrackMesh();
        r2.SharedMaterial = CrackMaterial();
        r2.CastShadows = false;
        _cracks.Add(crack);
    }

    private static Quaternion FromZ(Vector3 to)
    {
        var axis = Vector3.Cross(Vector3.UnitZ, to);
        float dot = Vector3.Dot(Vector3.UnitZ, to);
        if (axis.LengthSquared() < 1e-8f)
            return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    private static Mesh? s_crackMesh;
    private static Material? s_crackMaterial;

    private static Mesh CrackMesh()
    {
        if (s_crackMesh is not null)
            return s_crackMesh;
        const float h = 0.32f;
        var positions = new[] { new Vector3(-h, -h, 0f), new Vector3(h, -h, 0f), new Vector3(h, h, 0f), new Vector3(-h, h, 0f) };
        var normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uvs = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f) };
        return s_crackMesh = new Mesh("trinca", positions, normals, new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }, uvs);
    }

    // A star of cracks from a point, and a ring or two round it, in light lines on clear.
    private static Material CrackMaterial()
    {
        if (s_crackMaterial is not null)
            return s_crackMaterial;
        const int n = 64;
        var t = new Texture(n, n) { Name = "Trinca", ClampToEdge = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, Rgba.Clear);
        const int rays = 9;
        for (int k = 0; k < rays; k++)
        {
            float a = k * (2f * MathF.PI / rays) + (k % 3) * 0.21f;
            float len = 0.7f + 0.28f * ((k * 7) % 5) / 4f;
            for (float s = 0f; s < len; s += 0.01f)
            {
                // A little wander, so a crack is not a ruled line.
                float w = a + 0.12f * MathF.Sin(s * 17f + k);
                int px = (int)(n * 0.5f + MathF.Cos(w) * s * n * 0.5f), py = (int)(n * 0.5f + MathF.Sin(w) * s * n * 0.5f);
                // Two texels wide, so the line survives being drawn small.
                for (int oy = 0; oy < 2; oy++)
                    for (int ox = 0; ox < 2; ox++)
                        if (px + ox >= 0 && px + ox < n && py + oy >= 0 && py + oy < n)
                            t.SetPixel(px + ox, py + oy, new Rgba(0.95f, 0.97f, 1f, 1f));
            }
        }
        foreach (float ring in new[] { 0.18f, 0.42f })
            for (int k = 0; k < 200; k++)
            {
                float a = k * (2f * MathF.PI / 200f);
                if (MathF.Sin(a * 5f) < -0.3f)
                    continue;
                int px = (int)(n * 0.5f + MathF.Cos(a) * ring * n * 0.5f), py = (int)(n * 0.5f + MathF.Sin(a) * ring * n * 0.5f);
                t.SetPixel(px, py, new Rgba(0.95f, 0.97f, 1f, 0.9f));
            }
        t.MarkChanged();
        return s_crackMaterial = new Material("trinca") { Color = new Rgba(1f, 1f, 1f, 0.98f), MainTexture = t, Smoothness = 0.9f, Emission = new Rgba(0.25f, 0.25f, 0.27f) };
    }
}
