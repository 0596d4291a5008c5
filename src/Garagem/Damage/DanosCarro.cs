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
/// glass facing it. Panels keep opening as before: only their meshes change. The damage is kept per car until the garage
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

        /// <summary>The stock colours (null: none), or for paint the white the scratches grey.</summary>
        public Rgba[]? StockColours;

        /// <summary>Painted: the scratches grey it. The other pieces only move with the dent.</summary>
        public bool Paint;

        /// <summary>
        /// For a piece on the paint (trims, plates, chrome): the painted part under it, and per vertex the corners of
        /// the painted face it sits on (-1: none near) with their weights, so it moves with that face.
        /// </summary>
        public Part? Under;
        public int[]? UnderFace;
        public Vector3[]? UnderWeights;
    }

    private readonly List<Part> _parts = new();
    private readonly List<SceneObject> _cracks = new(MaxCracks);

    // Made by Preparar, so a crack mid-drive allocates nothing: the glass panes, the meshes that may cover them, the
    // candidates' order, and the crack objects waiting switched off.
    private List<Pane>? _panes;
    private MeshRenderer[]? _blockerAll, _blockerUse;
    private Matrix4x4[]? _blockerFromRoot;
    private Pane[]? _order;
    private readonly List<SceneObject> _spareCracks = new(MaxCracks);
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
            // The player's car takes its own meshes as the drive starts, not on its first blow: the copies and glue
            // tables are some 450 KB and 5 ms, a hitch if paid mid-drive.
            if (Ligado && SegueConfiguracoes)
                Preparar();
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
            Owner.Host.GetSystem<CarDamageStore>().Add(Carro, blow);
    }

    /// <summary>Makes now what the first blow would: the car's own meshes, their glue to the paint, the crack picture.</summary>
    public void Preparar()
    {
        if (_parts.Count == 0)
            TakeOwnMeshes();
        PrepararTrinca();
        if (Carro.Exists)
            Owner.Host.GetSystem<CarDamageStore>().Preparar(Carro);
        if (_panes is not null)
            return;
        _panes = GlassPanes();
        _order = new Pane[_panes.Count];
        _blockerAll = Rig.Root.GetComponentsInChildren<MeshRenderer>().ToArray();
        _blockerUse = new MeshRenderer[_blockerAll.Length];
        _blockerFromRoot = new Matrix4x4[_blockerAll.Length];
        for (int i = _cracks.Count; i < MaxCracks; i++)
        {
            var crack = new SceneObject(Owner.Host, CrackName, Rig.Root);
            var r = crack.AddComponent<MeshRenderer>();
            r.Mesh = CrackMesh();
            r.SharedMaterial = CrackMaterial();
            r.CastShadows = false;
            crack.SetActive(false);
            _spareCracks.Add(crack);
        }
        // Each pane's list of children grown now to take every crack, so hanging one there later allocates nothing.
        foreach (var pane in _panes)
        {
            foreach (var c in _spareCracks)
                c.Transform.SetParent(pane.Renderer.Owner.Transform);
            foreach (var c in _spareCracks)
                c.Transform.SetParent(Rig.Root.Transform);
        }
    }

    /// <summary>Draws the crack picture, once per process; safe from any thread.</summary>
    public static void PrepararTrinca()
    {
        CrackMaterial();
        lock (s_crackLock)
            CrackMesh();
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
            var colours = part.Own.Colors;
            bool paint = part.Paint;
            bool changed = false;
            var under = part.Under;
            for (int i = 0; i < part.Rest.Length; i++)
            {
                if (under is not null && part.UnderFace![i * 3] >= 0)
                {
                    // Glued on: the painted face's own move, so a grille or a plate neither sinks into a coarse panel
                    // nor stands off it.
                    int a = part.UnderFace[i * 3], b = part.UnderFace[i * 3 + 1], c = part.UnderFace[i * 3 + 2];
                    var w = part.UnderWeights![i];
                    var glued = under.Offset[a] * w.X + under.Offset[b] * w.Y + under.Offset[c] * w.Z;
                    if (glued == part.Offset[i])
                        continue;
                    part.Offset[i] = glued;
                    part.Own.Positions[i] = part.Rest[i] + glued;
                    changed = true;
                    deepest = MathF.Max(deepest, glued.Length());
                    continue;
                }
                var p = Vector3.Transform(part.Rest[i] + part.Offset[i], toRoot);
                var d = p - at;
                d.Y *= 0.7f;
                float dist = d.Length();
                if (dist >= radius * 1.2f)
                    continue;
                if (paint)
                {
                    colours![i] = Rgba.Lerp(colours[i], s_scratch, MathF.Min(force / 15f, 0.8f));
                    changed = true;
                }
                if (dist >= radius)
                    continue;
                float fall = 1f - dist / radius;
                var offset = part.Offset[i] + pushMesh * (depth * fall * fall);
                if (offset.Length() > MaxDent)
                    offset = Vector3.Normalize(offset) * MaxDent;
                part.Offset[i] = offset;
                part.Own.Positions[i] = part.Rest[i] + offset;
                changed = true;
                deepest = MathF.Max(deepest, offset.Length());
            }
            if (changed)
                part.Own.MarkChanged();
        }
        DeepestDent = deepest;
        if (blow.Forca >= CrackBlow && _cracks.Count < MaxCracks)
            Crack(at, dir);
    }

    /// <summary>Takes the damage off: the stock meshes back, the cracks gone.</summary>
    public void Reparar()
    {
        foreach (var part in _parts)
        {
            Array.Clear(part.Offset);
            Array.Copy(part.Rest, part.Own.Positions, part.Rest.Length);
            if (part.StockColours is { } stock)
                Array.Copy(stock, part.Own.Colors!, stock.Length);
            part.Own.MarkChanged();
        }
        foreach (var c in _cracks)
            SceneObject.Destroy(c);
        _cracks.Clear();
        DeepestDent = 0f;
    }

    // The car's meshes are shared with every car of its model: the first blow gives this one copies of its own. The
    // whole shell dents, not the paint alone: behind a door's skin, 12 mm in, lies the door shut's dark lining, and a
    // skin pushed past it showed the lining through, a black door. What lies behind the paint takes the same push; what
    // sits on it (grille, plates, handles) follows the painted face under it, as a panel of a few large faces dents less
    // than a small grille on it would.
    private void TakeOwnMeshes()
    {
        var paint = Rig.PaintRenderers;
        var others = new List<Part>();
        foreach (var r in Rig.ShellRenderers)
        {
            if (r.Mesh is not { } m)
                continue;
            bool painted = false;
            for (int i = 0; i < paint.Count && !painted; i++)
                painted = paint[i] == r;
            var rest = (Vector3[])m.Positions.Clone();
            Rgba[]? stock = m.Colors is { } c ? (Rgba[])c.Clone() : null;
            if (painted && stock is null)
            {
                stock = new Rgba[rest.Length];
                Array.Fill(stock, Rgba.White);
            }
            var own = new Mesh(m.Name + " (danos)", (Vector3[])rest.Clone(), (Vector3[])m.Normals.Clone(), m.Indices, (Vector2[])m.Uvs.Clone(),
                stock is null ? null : (Rgba[])stock.Clone(), m.Surfaces is { } s ? (Vector2[])s.Clone() : null);
            r.Mesh = own;
            var part = new Part { Renderer = r, Own = own, Rest = rest, Offset = new Vector3[rest.Length], StockColours = stock, Paint = painted };
            if (painted)
                _parts.Add(part);
            else
                others.Add(part);
        }
        // After the paint, so that its offsets are in when they move.
        foreach (var part in others)
        {
            Glue(part);
            _parts.Add(part);
        }
    }

    // How far off the paint a piece's vertex may lie and still move with it (bumpers stand a few centimetres proud).
    private const float GlueReach = 0.15f;

    // Finds, for each vertex of a piece that lies on the outer side of the paint, the nearest painted face of the same
    // panel (or the body) under it.
    private void Glue(Part part)
    {
        Part? under = null;
        foreach (var p in _parts)
            if (p.Paint && p.Renderer.Transform.LocalToWorld == part.Renderer.Transform.LocalToWorld)
            {
                under = p;
                break;
            }
        if (under is null)
            return;
        var idx = under.Own.Indices;
        var pos = under.Rest;
        int faces = idx.Length / 3;
        var boxMin = new Vector3[faces];
        var boxMax = new Vector3[faces];
        for (int f = 0; f < faces; f++)
        {
            var a = pos[idx[f * 3]];
            var b = pos[idx[f * 3 + 1]];
            var c = pos[idx[f * 3 + 2]];
            boxMin[f] = Vector3.Min(a, Vector3.Min(b, c));
            boxMax[f] = Vector3.Max(a, Vector3.Max(b, c));
        }
        int n = part.Rest.Length;
        var face = new int[n * 3];
        var weights = new Vector3[n];
        Array.Fill(face, -1);
        for (int i = 0; i < n; i++)
        {
            var v = part.Rest[i];
            float best = GlueReach * GlueReach;
            for (int f = 0; f < faces; f++)
            {
                // Most faces are farther than the best so far in some axis: skipped before the exact distance.
                var gap = Vector3.Max(Vector3.Zero, Vector3.Max(boxMin[f] - v, v - boxMax[f]));
                if (gap.LengthSquared() >= best)
                    continue;
                int ia = idx[f * 3], ib = idx[f * 3 + 1], ic = idx[f * 3 + 2];
                var w = ClosestOnTriangle(v, pos[ia], pos[ib], pos[ic]);
                var q = pos[ia] * w.X + pos[ib] * w.Y + pos[ic] * w.Z;
                float d2 = Vector3.DistanceSquared(v, q);
                if (d2 >= best)
                    continue;
                best = d2;
                // Behind the face (a lining, the inside of a panel): it takes the push itself.
                if (Vector3.Dot(v - q, Vector3.Cross(pos[ib] - pos[ia], pos[ic] - pos[ia])) < -1e-7f)
                {
                    face[i * 3] = -1;
                    continue;
                }
                face[i * 3] = ia;
                face[i * 3 + 1] = ib;
                face[i * 3 + 2] = ic;
                weights[i] = w;
            }
        }
        part.Under = under;
        part.UnderFace = face;
        part.UnderWeights = weights;
    }

    // Barycentric weights of the point of the triangle nearest p, by its Voronoi regions.
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
            return new Vector3(1f, 0f, 0f);
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return new Vector3(0f, 1f, 0f);
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            float t = d1 / (d1 - d3);
            return new Vector3(1f - t, t, 0f);
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return new Vector3(0f, 0f, 1f);
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float t = d2 / (d2 - d6);
            return new Vector3(1f - t, 0f, t);
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float t = (d4 - d3) / (d4 - d3 + (d5 - d6));
            return new Vector3(0f, 1f - t, t);
        }
        float denom = 1f / (va + vb + vc);
        float wb = vb * denom, wc = vc * denom;
        return new Vector3(1f - wb - wc, wb, wc);
    }

    private const string CrackName = "Trinca";

    private const float CrackHalfSize = 0.4f;

    // How far out of the glass a crack floats: clear of its face in the depth buffer, too close to see apart.
    private const float CrackLift = 0.005f;

    // Glass of one car, as outward-facing panes in the root's space.
    private sealed class Pane
    {
        public MeshRenderer Renderer = null!;
        public Matrix4x4 ToRoot;
        public readonly List<(Vector3 A, Vector3 B, Vector3 C)> Triangles = new();
        public Vector3 Normal;
        public Vector3 Centre;
        public float Area;
    }

    // Cracks the pane that faces the blow, on its outer face, where the whole star shows. A pane's corner vertex lies on
    // its frame, where the body and the dashboard hide it, so the crack is placed from the pane's own outline and plane,
    // and checked against the car's other meshes (door glass over fixed glass, trims over a pane's edge).
    private void Crack(Vector3 atRoot, Vector3 dir)
    {
        var panes = _panes ?? GlassPanes();
        var order = _order ?? new Pane[panes.Count];
        // Nothing of the glass faces the blow (the back of an open car): nothing to crack.
        int n = 0;
        foreach (var p in panes)
            if (p.Area >= MinPaneArea && Vector3.Dot(p.Normal, dir) >= MinFacing)
                order[n++] = p;
        if (n == 0)
            return;
        // Best first (few panes: an insertion sort, and no comparer made per blow).
        for (int i = 1; i < n; i++)
        {
            var pane = order[i];
            float score = Score(pane, atRoot, dir);
            int j = i - 1;
            for (; j >= 0 && Score(order[j], atRoot, dir) < score; j--)
                order[j + 1] = order[j];
            order[j + 1] = pane;
        }
        var blockers = Blockers();
        for (int i = 0; i < n; i++)
            if (TryPlace(order[i], atRoot, blockers, out var place, out float scale))
            {
                AddCrack(order[i], place, scale);
                return;
            }
    }

    // Panes smaller than this (m²) are strips round an edge or slivers of quarter glass.
    private const float MinPaneArea = 0.05f;

    // Least cosine between a pane's outward normal and the blow's direction for the pane to crack.
    private const float MinFacing = 0.25f;

    private static float Score(Pane pane, Vector3 atRoot, Vector3 dir) =>
        Vector3.Dot(pane.Normal, dir) - 0.3f * Vector3.Distance(pane.Centre, atRoot);

    private static readonly float[] s_shrinks = { 1f, 0.75f, 0.55f }, s_towardsMiddle = { 0f, 0.5f, 1f };

    private bool TryPlace(Pane pane, Vector3 atRoot, (MeshRenderer[] Renderers, Matrix4x4[] FromRoot) blockers, out Vector3 place, out float scale)
    {
        var n = pane.Normal;
        var u = MathF.Abs(n.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) : Vector3.UnitX;
        var v = Vector3.Cross(n, u);
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        foreach (var (a, b, c) in pane.Triangles)
            for (int k = 0; k < 3; k++)
            {
                var p = k == 0 ? a : k == 1 ? b : c;
                float pu = Vector3.Dot(p - pane.Centre, u), pv = Vector3.Dot(p - pane.Centre, v);
                minU = MathF.Min(minU, pu);
                maxU = MathF.Max(maxU, pu);
                minV = MathF.Min(minV, pv);
                maxV = MathF.Max(maxV, pv);
            }
        int onPane = 0;
        foreach (var c in _cracks)
            if (c.Parent == pane.Renderer.Owner)
                onPane++;
        var middle = pane.Centre + u * ((minU + maxU) * 0.5f) + v * ((minV + maxV) * 0.5f);
        float fit = MathF.Min(1f, 0.45f * MathF.Min(maxU - minU, maxV - minV) / CrackHalfSize);
        // Largest first, towards the blow's side; then drawn in towards the pane's middle, then smaller.
        foreach (float shrink in s_shrinks)
        {
            scale = fit * shrink;
            float r = CrackHalfSize * scale;
            // Later cracks on the same pane step aside from the first.
            float targetU = Vector3.Dot(atRoot - pane.Centre, u) + (onPane % 2 == 1 ? -1f : 1f) * ((onPane + 1) / 2) * 1.2f * r;
            float lowU = minU + r, highU = maxU - r;
            float placeU = lowU <= highU ? Math.Clamp(targetU, lowU, highU) : (minU + maxU) * 0.5f;
            var target = pane.Centre + u * placeU + v * ((minV + maxV) * 0.5f);
            foreach (float toMiddle in s_towardsMiddle)
            {
                place = Vector3.Lerp(target, middle, toMiddle);
                if (Shows(pane, place, u, v, r, blockers))
                    return true;
            }
        }
        place = default;
        scale = 0f;
        return false;
    }

    // Whether a crack of this reach at the point lies on the pane and no other part of the car covers it.
    private static bool Shows(Pane pane, Vector3 place, Vector3 u, Vector3 v, float r, (MeshRenderer[] Renderers, Matrix4x4[] FromRoot) blockers)
    {
        // The star's lines run out to nearly its edge: its middle and eight points at four fifths of its reach.
        for (int k = -1; k < 8; k++)
        {
            var p = place;
            if (k >= 0)
            {
                float angle = k * (MathF.PI / 4f);
                p += (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * (0.8f * r);
            }
            if (!OnPane(pane, p))
                return false;
            if (Covered(p + pane.Normal * CrackLift, pane.Normal, blockers))
                return false;
        }
        return true;
    }

    // The car's meshes that may cover a crack, cracks left out, each with the matrix from the root's space into its own:
    // rays go into each mesh's space, so no copy of the car's triangles is made.
    private (MeshRenderer[] Renderers, Matrix4x4[] FromRoot) Blockers()
    {
        var rootToWorld = Rig.Root.Transform.LocalToWorld;
        var source = _blockerAll ?? Rig.Root.GetComponentsInChildren<MeshRenderer>().ToArray();
        var all = _blockerUse ?? source;
        var fromRoot = _blockerFromRoot ?? new Matrix4x4[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            var r = source[i];
            if (r.IsDestroyed || r.Mesh is null || !r.Enabled || !r.Owner.ActiveInHierarchy || r.Owner.Name == CrackName)
                all[i] = null!;
            else
            {
                all[i] = r;
                fromRoot[i] = rootToWorld * r.Transform.WorldToLocal;
            }
        }
        return (all, fromRoot);
    }

    private static bool Covered(Vector3 from, Vector3 dir, (MeshRenderer[] Renderers, Matrix4x4[] FromRoot) blockers)
    {
        var (renderers, fromRoot) = blockers;
        for (int k = 0; k < renderers.Length; k++)
        {
            if (renderers[k] is not { Mesh: { } m })
                continue;
            var toLocal = fromRoot[k];
            var o = Vector3.Transform(from, toLocal);
            var d = Vector3.TransformNormal(dir, toLocal);
            var positions = m.Positions;
            var indices = m.Indices;
            for (int i = 0; i + 2 < indices.Length; i += 3)
                if (Hits(o, d, positions[indices[i]], positions[indices[i + 1]], positions[indices[i + 2]]))
                    return true;
        }
        return false;
    }

    private static bool Hits(Vector3 from, Vector3 dir, Vector3 a, Vector3 b, Vector3 c) =>
        RayTriangle.Hit(from, dir, a, b, c, out float t) && t > 0f;

    private void AddCrack(Pane pane, Vector3 place, float scale)
    {
        var placeRoot = place + pane.Normal * CrackLift;
        Matrix4x4.Invert(pane.ToRoot, out var rootToPane);
        var nPane = Vector3.TransformNormal(pane.Normal, rootToPane);
        nPane = nPane.LengthSquared() > 1e-8f ? Vector3.Normalize(nPane) : Vector3.UnitZ;
        SceneObject crack;
        if (_spareCracks.Count > 0)
        {
            crack = _spareCracks[^1];
            _spareCracks.RemoveAt(_spareCracks.Count - 1);
            crack.Transform.SetParent(pane.Renderer.Owner.Transform);
            crack.SetActive(true);
        }
        else
        {
            crack = new SceneObject(Owner.Host, CrackName, pane.Renderer.Owner);
            var made = crack.AddComponent<MeshRenderer>();
            made.Mesh = CrackMesh();
            made.SharedMaterial = CrackMaterial();
            made.CastShadows = false;
        }
        crack.Transform.LocalPosition = Vector3.Transform(placeRoot, rootToPane);
        // Turned about its own centre, so two cracks do not look stamped.
        crack.Transform.LocalRotation = FromZ(nPane) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _cracks.Count * 1.9f);
        crack.Transform.LocalScale = new Vector3(scale, scale, 1f);
        _cracks.Add(crack);
    }

    // The car's glass split into flat panes: outward faces of one renderer that touch and lie in one plane.
    private List<Pane> GlassPanes()
    {
        var rootFromWorld = Rig.Root.Transform.WorldToLocal;
        var faces = new List<(MeshRenderer R, Matrix4x4 ToRoot, Vector3 A, Vector3 B, Vector3 C, Vector3 N, float Area)>();
        float minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var r in Rig.Root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } m || r.SharedMaterial is not { } mat || !mat.Name.StartsWith("Vidro", StringComparison.Ordinal))
                continue;
            var toRoot = r.Transform.LocalToWorld * rootFromWorld;
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            {
                var a = Vector3.Transform(m.Positions[m.Indices[i]], toRoot);
                var b = Vector3.Transform(m.Positions[m.Indices[i + 1]], toRoot);
                var c = Vector3.Transform(m.Positions[m.Indices[i + 2]], toRoot);
                var cross = Vector3.Cross(b - a, c - a);
                float len = cross.Length();
                if (len < 1e-6f)
                    continue;
                faces.Add((r, toRoot, a, b, c, cross / len, len * 0.5f));
                minZ = MathF.Min(minZ, MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
                maxZ = MathF.Max(maxZ, MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            }
        }
        var panes = new List<Pane>();
        if (faces.Count == 0)
            return panes;
        // Outward: facing away from a point inside the cabin, on the car's middle line at half its height (an open car's
        // only pane is its windscreen, so the middle of the glass itself would not do).
        var inside = new Vector3(0f, Rig.Definition.Height * 0.5f, (minZ + maxZ) * 0.5f);
        var group = new int[faces.Count];
        for (int i = 0; i < faces.Count; i++)
        {
            var f = faces[i];
            group[i] = Vector3.Dot(f.N, (f.A + f.B + f.C) / 3f - inside) > 0f ? i : -1;
        }
        for (int i = 0; i < faces.Count; i++)
            for (int j = i + 1; j < faces.Count; j++)
                if (group[i] >= 0 && group[j] >= 0 && faces[i].R == faces[j].R && Vector3.Dot(faces[i].N, faces[j].N) > 0.98f && Touch(faces[i], faces[j]))
                {
                    int gi = Find(group, i), gj = Find(group, j);
                    if (gi != gj)
                        group[gj] = gi;
                }
        var byGroup = new Dictionary<int, Pane>();
        for (int i = 0; i < faces.Count; i++)
        {
            if (group[i] < 0)
                continue;
            int g = Find(group, i);
            if (!byGroup.TryGetValue(g, out var pane))
            {
                pane = new Pane { Renderer = faces[i].R, ToRoot = faces[i].ToRoot };
                byGroup.Add(g, pane);
                panes.Add(pane);
            }
            var f = faces[i];
            pane.Triangles.Add((f.A, f.B, f.C));
            pane.Normal += f.N * f.Area;
            pane.Centre += (f.A + f.B + f.C) / 3f * f.Area;
            pane.Area += f.Area;
        }
        foreach (var pane in panes)
        {
            pane.Centre /= pane.Area;
            pane.Normal = Vector3.Normalize(pane.Normal);
        }
        return panes;

        static bool Touch(in (MeshRenderer R, Matrix4x4 ToRoot, Vector3 A, Vector3 B, Vector3 C, Vector3 N, float Area) x,
            in (MeshRenderer R, Matrix4x4 ToRoot, Vector3 A, Vector3 B, Vector3 C, Vector3 N, float Area) y)
        {
            foreach (var p in (ReadOnlySpan<Vector3>)[x.A, x.B, x.C])
                if (Vector3.DistanceSquared(p, y.A) < 1e-6f || Vector3.DistanceSquared(p, y.B) < 1e-6f || Vector3.DistanceSquared(p, y.C) < 1e-6f)
                    return true;
            return false;
        }
    }

    private static int Find(int[] group, int i)
    {
        while (group[i] != i)
            i = group[i] = group[group[i]];
        return i;
    }

    // Whether the point, on the pane's plane, falls inside one of its triangles.
    private static bool OnPane(Pane pane, Vector3 p)
    {
        foreach (var (a, b, c) in pane.Triangles)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f
                && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f)
                return true;
        }
        return false;
    }

    private static Vector3 LargestTriangleCentre(Pane pane)
    {
        Vector3 at = pane.Centre;
        float largest = 0f;
        foreach (var (a, b, c) in pane.Triangles)
        {
            float area = Vector3.Cross(b - a, c - a).Length();
            if (area > largest)
            {
                largest = area;
                at = (a + b + c) / 3f;
            }
        }
        return at;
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
    private static readonly object s_crackLock = new();

    private static Mesh CrackMesh()
    {
        if (s_crackMesh is not null)
            return s_crackMesh;
        const float h = CrackHalfSize;
        var positions = new[] { new Vector3(-h, -h, 0f), new Vector3(h, -h, 0f), new Vector3(h, h, 0f), new Vector3(-h, h, 0f) };
        var normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uvs = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f) };
        return s_crackMesh = new Mesh("trinca", positions, normals, new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }, uvs);
    }

    // A star of cracks from a point, and broken rings round it, on clear. Each line is a light core in a dark rim, so it
    // reads both on dark glass and where the glass mirrors a bright sky or ceiling.
    private static Material CrackMaterial()
    {
        if (Volatile.Read(ref s_crackMaterial) is { } made)
            return made;
        lock (s_crackLock)
            return s_crackMaterial ??= DrawCrack();
    }

    private static Material DrawCrack()
    {
        const int n = 128;
        const float core = 1.3f, rim = 2.6f;
        var lines = new List<(Vector2 A, Vector2 B)>();
        // Rays of straight runs with small kinks, a few forking once, as glass breaks; a fixed seed, so every crack matches.
        uint seed = 0x9E3779B9u;
        float Next()
        {
            seed = seed * 1664525u + 1013904223u;
            return (seed >> 8) / 16777216f;
        }
        const int rays = 9;
        for (int k = 0; k < rays; k++)
        {
            float a = k * (2f * MathF.PI / rays) + (Next() - 0.5f) * 0.5f;
            float len = 0.62f + 0.34f * Next();
            var last = new Vector2(n * 0.5f);
            float s = 0f;
            while (s < len)
            {
                float step = MathF.Min(0.12f + 0.12f * Next(), len - s);
                s += step;
                float w = a + (Next() - 0.5f) * 0.5f;
                var next = last + new Vector2(MathF.Cos(w), MathF.Sin(w)) * (step * n * 0.5f);
                lines.Add((last, next));
                if (k % 3 == 0 && s > 0.3f && s < 0.45f)
                {
                    float bw = w + (k % 2 == 0 ? 0.7f : -0.7f);
                    lines.Add((next, next + new Vector2(MathF.Cos(bw), MathF.Sin(bw)) * (0.22f * n * 0.5f)));
                }
                last = next;
            }
        }
        foreach (float ring in (ReadOnlySpan<float>)[0.2f, 0.44f])
            for (int k = 0; k < 24; k++)
            {
                float a0 = k * (2f * MathF.PI / 24f), a1 = (k + 1) * (2f * MathF.PI / 24f);
                if (MathF.Sin(a0 * 5f + ring * 9f) < -0.3f)
                    continue;
                float rr = ring * n * 0.5f;
                lines.Add((new Vector2(n * 0.5f + MathF.Cos(a0) * rr, n * 0.5f + MathF.Sin(a0) * rr),
                    new Vector2(n * 0.5f + MathF.Cos(a1) * rr, n * 0.5f + MathF.Sin(a1) * rr)));
            }
        var t = new Texture(n, n, mipChain: true) { Name = "Trinca", ClampToEdge = true };
        var light = new Rgba(0.95f, 0.97f, 1f, 1f);
        var dark = new Rgba(0.06f, 0.07f, 0.08f, 0.85f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = float.MaxValue;
                foreach (var (a, b) in lines)
                    d = MathF.Min(d, DistanceToSegment(p, a, b));
                t.SetPixel(x, y, d < core ? light : d < rim ? dark : Rgba.Clear);
            }
        t.MarkChanged();
        // Matte: a glossy crack would mirror the same sky as the glass under it and vanish into it.
        return new Material("trinca") { Color = new Rgba(1f, 1f, 1f, 0.98f), MainTexture = t, Smoothness = 0.2f };
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
