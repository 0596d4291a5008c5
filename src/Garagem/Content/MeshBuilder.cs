using System.Numerics;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>
/// Collects faces into a mesh. Polygons are flat-shaded (their own vertices, one normal) until
/// <see cref="SmoothCreases"/> blends them, and are
/// given counter-clockwise as seen from outside, or with an outward hint that fixes their order.
/// A frame transforms everything added; a mirroring frame flips the winding so faces stay outward.
/// </summary>
internal sealed class MeshBuilder
{
    private const float AreaEpsilon = 1e-10f;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Rgba> _colours = new();
    private bool _tinted;
    private Rgba _tint = Rgba.White;
    private readonly List<int> _indices = new();
    private readonly List<int> _solids = new();
    private static int s_nextSolid;
    private Matrix4x4 _frame = Matrix4x4.Identity;
    private bool _mirrored;

    /// <summary>Texture coordinates from a final position and normal; none gives (0, 0).</summary>
    public Func<Vector3, Vector3, Vector2>? UvMap { get; set; }

    /// <summary>
    /// Colour the next vertices carry, multiplying the material's (white until set). Once set, the mesh keeps a colour
    /// per vertex, so faces of one texture in many paints share one draw.
    /// </summary>
    public Rgba Tint
    {
        get => _tint;
        set
        {
            _tint = value;
            _tinted = true;
        }
    }

    public Matrix4x4 Frame
    {
        get => _frame;
        set
        {
            _frame = value;
            _mirrored = value.GetDeterminant() < 0f;
        }
    }

    public int TriangleCount => _indices.Count / 3;

    public int VertexCount => _positions.Count;

    public bool IsEmpty => _indices.Count == 0;

    /// <summary>
    /// The closed solid the next triangles belong to (one id may span several builders, one per material),
    /// or -1 for faces that enclose nothing.
    /// </summary>
    public int SolidId { get; set; } = -1;

    /// <summary>A fresh solid id, unique across all builders.</summary>
    public static int NewSolidId() => Interlocked.Increment(ref s_nextSolid);

    private int BeginSolid()
    {
        int saved = SolidId;
        SolidId = NewSolidId();
        return saved;
    }

    private void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
        _solids.Add(SolidId);
    }

    private Vector3 P(Vector3 p) => Vector3.Transform(p, _frame);

    private Vector3 N(Vector3 n)
    {
        var t = Vector3.TransformNormal(n, _frame);
        float len = t.Length();
        return len > 1e-12f ? t / len : Vector3.UnitY;
    }

    private int AddVertex(Vector3 worldPos, Vector3 worldNormal)
    {
        _positions.Add(worldPos);
        _normals.Add(worldNormal);
        _uvs.Add(UvMap?.Invoke(worldPos, worldNormal) ?? Vector2.Zero);
        _colours.Add(_tint);
        return _positions.Count - 1;
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c) => Polygon(stackalloc Vector3[] { a, b, c });

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Polygon(stackalloc Vector3[] { a, b, c, d });

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outwardHint) =>
        Polygon(stackalloc Vector3[] { a, b, c, d }, outwardHint);

    /// <summary>A flat polygon, counter-clockwise seen from outside.</summary>
    public void Polygon(ReadOnlySpan<Vector3> points) => PolygonCore(points, null);

    /// <summary>A flat polygon in either order; it is turned to face along the hint (given in builder space).</summary>
    public void Polygon(ReadOnlySpan<Vector3> points, Vector3 outwardHint) => PolygonCore(points, outwardHint);

    private void PolygonCore(ReadOnlySpan<Vector3> points, Vector3? hint)
    {
        int n = points.Length;
        if (n < 3)
            return;
        var w = new Vector3[n];
        for (int i = 0; i < n; i++)
            w[_mirrored ? n - 1 - i : i] = P(points[i]);
        var normal = Newell(w);
        float len = normal.Length();
        if (len < 1e-9f)
            return;
        normal /= len;
        if (hint is { } h && Vector3.Dot(normal, N(h)) < 0f)
        {
            Array.Reverse(w);
            normal = -normal;
        }
        EmitFlat(w, normal);
    }

    private static Vector3 Newell(ReadOnlySpan<Vector3> w)
    {
        var normal = Vector3.Zero;
        for (int i = 0; i < w.Length; i++)
        {
            var a = w[i];
            var b = w[(i + 1) % w.Length];
            normal.X += (a.Y - b.Y) * (a.Z + b.Z);
            normal.Y += (a.Z - b.Z) * (a.X + b.X);
            normal.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        return normal;
    }

    private void EmitFlat(Vector3[] w, Vector3 normal)
    {
        if (w.Length == 3)
        {
            if (Vector3.Dot(Vector3.Cross(w[1] - w[0], w[2] - w[0]), normal) <= AreaEpsilon)
                return;
            int i0 = AddVertex(w[0], normal);
            int i1 = AddVertex(w[1], normal);
            int i2 = AddVertex(w[2], normal);
            AddTriangle(i0, i1, i2);
            return;
        }
        var tris = EarClip(w, normal);
        if (tris.Count == 0)
            return;
        var used = new int[w.Length];
        Array.Fill(used, -1);
        for (int t = 0; t < tris.Count; t += 3)
        {
            var a = w[tris[t]];
            var b = w[tris[t + 1]];
            var c = w[tris[t + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) <= AreaEpsilon)
                continue;
            for (int k = 0; k < 3; k++)
            {
                int src = tris[t + k];
                if (used[src] < 0)
                    used[src] = AddVertex(w[src], normal);
            }
            AddTriangle(used[tris[t]], used[tris[t + 1]], used[tris[t + 2]]);
        }
    }

    /// <summary>Triangulates a simple polygon (any shape, counter-clockwise about the normal) by clipping ears.</summary>
    private static List<int> EarClip(Vector3[] w, Vector3 normal)
    {
        // Project on the plane of the normal's largest axis, keeping the orientation.
        int axis = MathF.Abs(normal.X) > MathF.Abs(normal.Y)
            ? (MathF.Abs(normal.X) > MathF.Abs(normal.Z) ? 0 : 2)
            : (MathF.Abs(normal.Y) > MathF.Abs(normal.Z) ? 1 : 2);
        var p = new Vector2[w.Length];
        for (int i = 0; i < w.Length; i++)
        {
            p[i] = axis switch
            {
                0 => new Vector2(w[i].Y, w[i].Z),
                1 => new Vector2(w[i].Z, w[i].X),
                _ => new Vector2(w[i].X, w[i].Y),
            };
        }
        float sign = axis switch { 0 => normal.X, 1 => normal.Y, _ => normal.Z } >= 0f ? 1f : -1f;

        var idx = new List<int>(w.Length);
        for (int i = 0; i < w.Length; i++)
        {
            if (idx.Count > 0 && Vector2.DistanceSquared(p[idx[^1]], p[i]) < 1e-12f)
                continue;
            idx.Add(i);
        }
        while (idx.Count > 1 && Vector2.DistanceSquared(p[idx[0]], p[idx[^1]]) < 1e-12f)
            idx.RemoveAt(idx.Count - 1);

        var result = new List<int>((w.Length - 2) * 3);
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count];
                int ib = idx[k];
                int ic = idx[(k + 1) % idx.Count];
                float cross = sign * Cross(p[ib] - p[ia], p[ic] - p[ia]);
                if (cross <= 1e-12f)
                    continue;
                bool inside = false;
                for (int m = 0; m < idx.Count && !inside; m++)
                {
                    int im = idx[m];
                    if (im == ia || im == ib || im == ic)
                        continue;
                    inside = InTriangle(p[im], p[ia], p[ib], p[ic], sign);
                }
                if (inside)
                    continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (clipped)
                continue;
            // No ear: drop a flat (collinear) corner, or give up on a broken outline.
            int flat = -1;
            for (int k = 0; k < idx.Count && flat < 0; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count];
                int ib = idx[k];
                int ic = idx[(k + 1) % idx.Count];
                if (MathF.Abs(Cross(p[ib] - p[ia], p[ic] - p[ia])) <= 1e-9f)
                    flat = k;
            }
            if (flat < 0)
                break;
            idx.RemoveAt(flat);
        }
        if (idx.Count == 3)
        {
            result.Add(idx[0]);
            result.Add(idx[1]);
            result.Add(idx[2]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c, float sign)
    {
        float d1 = sign * Cross(b - a, q - a);
        float d2 = sign * Cross(c - b, q - b);
        float d3 = sign * Cross(a - c, q - c);
        return d1 >= -1e-9f && d2 >= -1e-9f && d3 >= -1e-9f;
    }

    /// <summary>A triangle with its own vertex normals (smooth shading); turned to face along the hint.</summary>
    public void SmoothTriangle(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc, Vector3 outwardHint)
    {
        var wa = P(a);
        var wb = P(b);
        var wc = P(c);
        var wna = N(na);
        var wnb = N(nb);
        var wnc = N(nc);
        var face = Vector3.Cross(wb - wa, wc - wa);
        if (face.LengthSquared() < 1e-18f)
            return;
        if (Vector3.Dot(face, N(outwardHint)) < 0f)
        {
            (wb, wc) = (wc, wb);
            (wnb, wnc) = (wnc, wnb);
        }
        int ia = AddVertex(wa, wna);
        int ib = AddVertex(wb, wnb);
        int ic = AddVertex(wc, wnc);
        AddTriangle(ia, ib, ic);
    }

    // ---------------- solids ----------------

    /// <summary>A closed box from its centre and three half-extent axes.</summary>
    public void Box(Vector3 center, Vector3 hx, Vector3 hy, Vector3 hz)
    {
        if (Vector3.Dot(Vector3.Cross(hx, hy), hz) < 0f)
            hx = -hx;
        int saved = BeginSolid();
        Face(center + hx, hy, hz);
        Face(center - hx, hz, hy);
        Face(center + hy, hz, hx);
        Face(center - hy, hx, hz);
        Face(center + hz, hx, hy);
        Face(center - hz, hy, hx);
        SolidId = saved;
    }

    /// <summary>An axis-aligned closed box.</summary>
    public void Box(Vector3 center, Vector3 size) =>
        Box(center, new Vector3(size.X * 0.5f, 0f, 0f), new Vector3(0f, size.Y * 0.5f, 0f), new Vector3(0f, 0f, size.Z * 0.5f));

    /// <summary>An axis-aligned closed box between two corners.</summary>
    public void BoxMinMax(Vector3 min, Vector3 max) => Box((min + max) * 0.5f, max - min);

    private void Face(Vector3 c, Vector3 u, Vector3 v) => Quad(c - u - v, c + u - v, c + u + v, c - u + v);

    /// <summary>A closed bar from a to b; its cross-section is width across and thickness along "up".</summary>
    public void Beam(Vector3 a, Vector3 b, Vector3 up, float width, float thickness)
    {
        var dir = b - a;
        float len = dir.Length();
        if (len < 1e-5f)
            return;
        dir /= len;
        var side = Vector3.Cross(up, dir);
        if (side.LengthSquared() < 1e-10f)
            side = Vector3.Cross(Vector3.UnitX, dir);
        side = Vector3.Normalize(side);
        var realUp = Vector3.Cross(dir, side);
        Box((a + b) * 0.5f, side * (width * 0.5f), realUp * (thickness * 0.5f), dir * (len * 0.5f));
    }

    /// <summary>
    /// A closed prism: the outline (counter-clockwise in the a/b plane) swept along e for the depth.
    /// The axes a, b, e should form a right-handed frame.
    /// </summary>
    public void Prism(ReadOnlySpan<Vector2> outline, Vector3 origin, Vector3 a, Vector3 b, Vector3 e, float depth)
    {
        int n = outline.Length;
        var back = new Vector3[n];
        var front = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            back[i] = origin + a * outline[i].X + b * outline[i].Y;
            front[i] = back[i] + e * depth;
        }
        var axis = Vector3.Normalize(e);
        int saved = BeginSolid();
        Polygon(front, axis);
        Polygon(back, -axis);
        // The outline's own winding decides which side of each edge is outside (works for any simple outline).
        float area = 0f;
        for (int i = 0; i < n; i++)
            area += outline[i].X * outline[(i + 1) % n].Y - outline[(i + 1) % n].X * outline[i].Y;
        float turn = area >= 0f ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var d = outline[j] - outline[i];
            var outward = (a * d.Y - b * d.X) * turn;
            Quad(back[i], back[j], front[j], front[i], outward);
        }
        SolidId = saved;
    }

    /// <summary>A closed cylinder (or cone frustum) along an axis, flat-shaded or smooth on its side.</summary>
    public void Cylinder(Vector3 baseCenter, Vector3 axis, float radiusBase, float radiusTop, float length, int segments, bool smooth = false)
    {
        axis = Vector3.Normalize(axis);
        var u = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) : Vector3.UnitX;
        var v = Vector3.Cross(axis, u);
        var top = baseCenter + axis * length;
        var bottomRing = new Vector3[segments];
        var topRing = new Vector3[segments];
        var radial = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float t = MathF.Tau * i / segments;
            radial[i] = u * MathF.Cos(t) + v * MathF.Sin(t);
            bottomRing[i] = baseCenter + radial[i] * radiusBase;
            topRing[i] = top + radial[i] * radiusTop;
        }
        int saved = BeginSolid();
        if (radiusTop > 1e-5f)
            Polygon(topRing, axis);
        if (radiusBase > 1e-5f)
            Polygon(bottomRing, -axis);
        float slope = (radiusBase - radiusTop) / MathF.Max(length, 1e-5f);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            var hint = radial[i] + radial[j];
            if (!smooth)
            {
                Quad(bottomRing[i], bottomRing[j], topRing[j], topRing[i], hint);
                continue;
            }
            var ni = Vector3.Normalize(radial[i] + axis * slope);
            var nj = Vector3.Normalize(radial[j] + axis * slope);
            SmoothTriangle(bottomRing[i], ni, bottomRing[j], nj, topRing[j], nj, hint);
            SmoothTriangle(bottomRing[i], ni, topRing[j], nj, topRing[i], ni, hint);
        }
        SolidId = saved;
    }

    /// <summary>
    /// A closed solid of revolution about the X axis: the profile is a closed loop of (x, radius)
    /// points. Smooth edges get radial normals; the others are flat.
    /// </summary>
    public void Revolve(ReadOnlySpan<Vector2> profile, int segments, Vector3 centre, Func<int, bool>? smoothEdge = null, float phase = 0f)
    {
        int n = profile.Length;
        var cos = new float[segments + 1];
        var sin = new float[segments + 1];
        for (int k = 0; k <= segments; k++)
        {
            float t = phase + MathF.Tau * k / segments;
            cos[k] = MathF.Cos(t);
            sin[k] = MathF.Sin(t);
        }
        // Orientation of the profile loop decides which side of each edge is outside.
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a0 = profile[i];
            var a1 = profile[(i + 1) % n];
            area += a0.X * a1.Y - a1.X * a0.Y;
        }
        float turn = area >= 0f ? 1f : -1f;
        int saved = BeginSolid();
        for (int e = 0; e < n; e++)
        {
            var p0 = profile[e];
            var p1 = profile[(e + 1) % n];
            var d = p1 - p0;
            if (d.LengthSquared() < 1e-12f)
                continue;
            var n2 = new Vector2(d.Y, -d.X) * turn;
            n2 = Vector2.Normalize(n2);
            bool smooth = smoothEdge?.Invoke(e) ?? false;
            for (int k = 0; k < segments; k++)
            {
                var a = centre + new Vector3(p0.X, p0.Y * cos[k], p0.Y * sin[k]);
                var b = centre + new Vector3(p1.X, p1.Y * cos[k], p1.Y * sin[k]);
                var c = centre + new Vector3(p1.X, p1.Y * cos[k + 1], p1.Y * sin[k + 1]);
                var dd = centre + new Vector3(p0.X, p0.Y * cos[k + 1], p0.Y * sin[k + 1]);
                float cm = (cos[k] + cos[k + 1]) * 0.5f;
                float sm = (sin[k] + sin[k + 1]) * 0.5f;
                var hint = new Vector3(n2.X, n2.Y * cm, n2.Y * sm);
                if (!smooth)
                {
                    Quad(a, b, c, dd, hint);
                    continue;
                }
                var nk = new Vector3(n2.X, n2.Y * cos[k], n2.Y * sin[k]);
                var nk1 = new Vector3(n2.X, n2.Y * cos[k + 1], n2.Y * sin[k + 1]);
                if (p0.Y < 1e-6f)
                {
                    SmoothTriangle(b, nk, c, nk1, a, hint, hint);
                    continue;
                }
                SmoothTriangle(a, nk, b, nk, c, nk1, hint);
                SmoothTriangle(a, nk, c, nk1, dd, nk1, hint);
            }
        }
        SolidId = saved;
    }

    /// <summary>
    /// Smooth shading with hard edges kept at creases: each vertex takes the area-weighted mean of the faces meeting at
    /// its position whose facing is within <paramref name="creaseDegrees"/> of its own, so a lofted body reads as
    /// one rounded surface while its folds (the shoulder line, the ends, a wheel arch's rim) stay sharp. Positions
    /// and triangles are unchanged.
    /// </summary>
    public void SmoothCreases(float creaseDegrees)
    {
        int triangles = _indices.Count / 3;
        if (triangles == 0)
            return;
        float cosCrease = MathF.Cos(creaseDegrees * MathF.PI / 180f);
        var byPosition = new Dictionary<(int, int, int), int>();
        var group = new int[_positions.Count];
        for (int v = 0; v < _positions.Count; v++)
        {
            var p = _positions[v];
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!byPosition.TryGetValue(key, out int g))
                byPosition.Add(key, g = byPosition.Count);
            group[v] = g;
        }
        // Each face's unit normal weighted by its angle at the corner, gathered per position: a quad counts once
        // however it was split into triangles.
        var corners = new List<Vector3>[byPosition.Count];
        for (int t = 0; t < triangles; t++)
        {
            int a = _indices[3 * t], b = _indices[3 * t + 1], c = _indices[3 * t + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            float len = face.Length();
            if (len < 1e-12f)
                continue;
            face /= len;
            AddCorner(corners, group[a], face, _positions[a], _positions[b], _positions[c]);
            AddCorner(corners, group[b], face, _positions[b], _positions[c], _positions[a]);
            AddCorner(corners, group[c], face, _positions[c], _positions[a], _positions[b]);
        }
        for (int v = 0; v < _positions.Count; v++)
        {
            var own = _normals[v];
            var list = corners[group[v]];
            if (list is null)
                continue;
            var sum = Vector3.Zero;
            foreach (var weighted in list)
            {
                float w = weighted.Length();
                if (w > 0f && Vector3.Dot(weighted / w, own) >= cosCrease)
                    sum += weighted;
            }
            float sl = sum.Length();
            if (sl > 1e-12f)
                _normals[v] = sum / sl;
        }
    }

    private static void AddCorner(List<Vector3>[] corners, int g, Vector3 face, Vector3 at, Vector3 next, Vector3 previous)
    {
        var e1 = next - at;
        var e2 = previous - at;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(e1, e2) / MathF.Sqrt(e1.LengthSquared() * e2.LengthSquared()), -1f, 1f));
        if (!float.IsFinite(angle) || angle <= 0f)
            return;
        (corners[g] ??= new List<Vector3>(6)).Add(face * angle);
    }

    /// <summary>Adds another builder's faces as they are (its frame already applied).</summary>
    public void Append(MeshBuilder other)
    {
        int offset = _positions.Count;
        _solids.AddRange(other._solids);
        _positions.AddRange(other._positions);
        _normals.AddRange(other._normals);
        _uvs.AddRange(other._uvs);
        _colours.AddRange(other._colours);
        _tinted |= other._tinted;
        foreach (int i in other._indices)
            _indices.Add(i + offset);
    }

    /// <summary>Makes the mesh, with every position moved by the offset (to put a pivot at the origin).</summary>
    public Mesh ToMesh(string name, Vector3 offset = default)
    {
        if (_positions.Count > ushort.MaxValue)
            throw new InvalidOperationException($"mesh '{name}' has {_positions.Count} vertices, more than a 16-bit index allows");
        var positions = _positions.ToArray();
        if (offset != Vector3.Zero)
            for (int i = 0; i < positions.Length; i++)
                positions[i] += offset;
        var mesh = new Mesh(name, positions, _normals.ToArray(), _indices.ToArray(), _uvs.ToArray(), _tinted ? _colours.ToArray() : null);
        MeshParts.Record(mesh, _solids.ToArray());
        return mesh;
    }
}
