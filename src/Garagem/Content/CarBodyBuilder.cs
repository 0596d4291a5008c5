using System.Numerics;
using Garagem.Platform;

namespace Garagem.Content;

/// <summary>
/// Generates the meshes of one car: the lower body lofted along the car from cross-sections (with
/// wheel-arch cut-outs and open wells under the hood, the trunk lid, a bed or a cargo area), the
/// greenhouse lofted on top, and separate panels, lamps, bumpers and trim. Car space: +Z forward,
/// +X the car's left (right-handed, Y up), ground at y = 0, origin midway between the axles.
/// </summary>
internal sealed class CarBodyBuilder
{
    private enum M
    {
        Paint,
        Trim,
        Glass,
        Interior,
        Under,
        Chrome,
        PlateWhite,
        PlateBlue,
    }

    private const int MatCount = 8;
    private const int LoopSize = 16;
    private const float PanelGap = 0.005f;

    private static readonly string[] s_pieceNames = { "Carroceria", "Acabamento", "Vidros", "Interior", "Chassi", "Cromados", "Placas", "PlacaFaixa" };

    private readonly CarDefinition _car;
    private readonly StyleShape _s;
    private readonly float _l, _w, _h, _r, _ride, _zF, _zR, _ra, _xa, _zWheelF, _zWheelR;
    private readonly (float Z, float Y)[]? _cab;
    private readonly float _cabinHeight;
    private readonly List<Well> _wells = new();
    private readonly List<(float Zr, float Zf)> _doors = new();
    private readonly Material _paint;
    private readonly Material _trim;
    private float _zW;
    private float _hood0, _hood1, _lid0, _lid1, _cargoStart, _bedFront;

    private readonly record struct Well(float Z0, float Z1, float Floor);

    private sealed class Station
    {
        public float Z;
        public float Yb, Ya, Yt, Hw, C, Cv, Cb, Xa, Xn, YN;
        public bool Open;
        public readonly Vector3[] Loop = new Vector3[LoopSize];
    }

    /// <summary>One builder per material, sharing frame, UVs and solid ids.</summary>
    private sealed class Set
    {
        public readonly MeshBuilder[] B = new MeshBuilder[MatCount];

        public Set(Func<Vector3, Vector3, Vector2> paintUv)
        {
            for (int i = 0; i < MatCount; i++)
                B[i] = new MeshBuilder();
            B[(int)M.Paint].UvMap = paintUv;
        }

        public MeshBuilder this[M m] => B[(int)m];

        public void Solid(int id)
        {
            foreach (var b in B)
                b.SolidId = id;
        }

        public Matrix4x4 Frame
        {
            set
            {
                foreach (var b in B)
                    b.Frame = value;
            }
        }

        public int Triangles
        {
            get
            {
                int n = 0;
                foreach (var b in B)
                    n += b.TriangleCount;
                return n;
            }
        }
    }

    private CarBodyBuilder(CarDefinition car)
    {
        _car = car;
        _s = CarStyles.For(car.Style);
        _l = car.Length;
        _w = car.Width;
        _h = car.Height;
        _r = car.WheelRadius;
        _ride = car.BaseRideHeight;
        float shift = _s.Shift * _l;
        _zF = _l * 0.5f + shift;
        _zR = -_l * 0.5f + shift;
        _ra = _r * 1.08f + 0.025f;
        _xa = MathF.Min(car.TrackWidth * 0.5f - 0.19f, _w * 0.5f - 0.12f);
        _zWheelF = car.WheelBase * 0.5f;
        _zWheelR = -car.WheelBase * 0.5f;
        _paint = ContentMaterials.Paint(car, _s.Metallic);
        _trim = ContentMaterials.Trim(car.Trim);
        if (_s.Cabin is { } cabin)
        {
            _cab = new (float, float)[cabin.Length];
            for (int i = 0; i < cabin.Length; i++)
            {
                float z = Z(cabin[i].Z);
                bool end = i == 0 || i == cabin.Length - 1;
                _cab[i] = (z, end ? Deck(z) : MathF.Max(cabin[i].Y * _h, Deck(z) + 0.1f));
            }
            float tallest = 0f;
            for (int i = 1; i < _cab.Length - 1; i++)
                tallest = MathF.Max(tallest, _cab[i].Y - Deck(_cab[i].Z));
            _cabinHeight = MathF.Max(tallest, 0.2f);
        }
        else
        {
            _cabinHeight = 0.4f;
        }
    }

    public static CarMeshSet Build(CarDefinition car) => new CarBodyBuilder(car).Generate();

    // ---------------- profile functions ----------------

    private float Z(float fraction) => (fraction + _s.Shift) * _l;

    private static float Interp((float Z, float Y)[] pts, float z)
    {
        if (z <= pts[0].Z)
            return pts[0].Y;
        for (int i = 1; i < pts.Length; i++)
        {
            if (z <= pts[i].Z)
            {
                float dz = pts[i].Z - pts[i - 1].Z;
                float t = dz > 1e-6f ? (z - pts[i - 1].Z) / dz : 1f;
                return pts[i - 1].Y + (pts[i].Y - pts[i - 1].Y) * t;
            }
        }
        return pts[^1].Y;
    }

    private float DeckRaw(float z)
    {
        var d = _s.Deck;
        float zn = z / _l - _s.Shift;
        if (zn <= d[0].Z)
            return d[0].Y * _h;
        for (int i = 1; i < d.Length; i++)
        {
            if (zn <= d[i].Z)
            {
                float t = (zn - d[i - 1].Z) / (d[i].Z - d[i - 1].Z);
                return (d[i - 1].Y + (d[i].Y - d[i - 1].Y) * t) * _h;
            }
        }
        return d[^1].Y * _h;
    }

    /// <summary>Top of the lower body, raised into fender humps where a wheel arch would break through.</summary>
    private float Deck(float z)
    {
        float y = DeckRaw(z);
        float need = _r + _ra + 0.045f;
        foreach (float zw in Wheels())
        {
            float d = MathF.Abs(z - zw);
            float req = d <= _ra ? need : d < _ra + 0.35f ? need * (1f - (d - _ra) / 0.35f) : 0f;
            y = MathF.Max(y, req);
        }
        return y;
    }

    private float[] Wheels() => new[] { _zWheelR, _zWheelF };

    private float CabinTop(float z) => _cab is null ? Deck(z) : MathF.Max(Interp(_cab, z), Deck(z));

    private float Bottom(float z)
    {
        float front = _zWheelF + _ra;
        float rear = _zWheelR - _ra;
        if (z > front)
        {
            float t = Math.Clamp((z - front) / MathF.Max(_zF - front, 0.05f), 0f, 1f);
            return MathF.Max(_ride, _ride + (_s.FrontChin * _h - _ride) * t);
        }
        if (z < rear)
        {
            float t = Math.Clamp((rear - z) / MathF.Max(rear - _zR, 0.05f), 0f, 1f);
            return MathF.Max(_ride, _ride + (_s.RearChin * _h - _ride) * t);
        }
        return _ride;
    }

    private float HalfWidth(float z)
    {
        float hw = _w * 0.5f;
        float tl = _s.TaperLength;
        float tf = (z - (_zF - tl)) / tl;
        if (tf > 0f)
            hw -= _s.NoseTaper * tf * tf;
        float tr = (_zR + tl - z) / tl;
        if (tr > 0f)
            hw -= _s.TailTaper * tr * tr;
        return hw;
    }

    private float Shoulder(float hw) => MathF.Min(_s.Shoulder, hw * 0.3f);

    /// <summary>Half-width of the greenhouse at its base.</summary>
    private float GlassBase(float z)
    {
        float hw = HalfWidth(z);
        return hw - Shoulder(hw) - 0.012f;
    }

    /// <summary>Half-width of the greenhouse side at a height (the side leans in with height).</summary>
    private float SideX(float z, float y) => GlassBase(z) - _s.Tumblehome * Math.Clamp((y - Deck(z)) / _cabinHeight, 0f, 1.2f);

    private Vector2 PaintUv(Vector3 p, Vector3 n)
    {
        // Side projection: a picture reads the right way round from either side of the car.
        bool plusX = MathF.Abs(n.X) > 0.3f ? n.X > 0f : p.X >= 0f;
        float u = plusX ? (_zF - p.Z) / _l : (p.Z - _zR) / _l;
        return new Vector2(u, 1f - p.Y / _h);
    }

    // ---------------- generation ----------------

    private CarMeshSet Generate()
    {
        PlanOpenings();
        var body = new Set(PaintUv);
        var stations = LowerBody(body);
        if (_cab is not null)
            Greenhouse(body);
        else
            OpenCockpit(body);
        Bumpers(body);
        Mirrors(body);
        Extras(body, stations);

        var panels = new List<PanelMeshes>
        {
            Hood(),
        };
        panels.AddRange(Doors());
        panels.Add(_s.Rear switch
        {
            RearKind.Hatch => Tailgate(out _),
            RearKind.Bed => BedGate(),
            _ => TrunkLid(),
        });
        Vector3? spare = null;
        if (_s.Rear == RearKind.Hatch && _s.SpareWheel)
        {
            Tailgate(out var sparePos);
            spare = sparePos;
        }

        var lamps = Lamps();
        var (floor, room) = TrunkSpace(stations);

        var pieces = Pieces(body, Vector3.Zero);
        int triangles = body.Triangles;
        foreach (var p in panels)
            foreach (var piece in p.Pieces)
                triangles += piece.Mesh.TriangleCount;
        foreach (var lamp in lamps)
            triangles += lamp.Lens.TriangleCount;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var piece in pieces)
        {
            min = Vector3.Min(min, piece.Mesh.BoundsMin);
            max = Vector3.Max(max, piece.Mesh.BoundsMax);
        }

        float tx = _car.TrackWidth * 0.5f;
        return new CarMeshSet
        {
            Car = _car,
            Paint = _paint,
            Body = pieces,
            Panels = panels,
            Lamps = lamps,
            TrunkFloor = floor,
            TrunkRoom = room,
            TrunkTilt = _s.Rear == RearKind.Boot ? 30f : 0f,
            WheelCentres = new[]
            {
                new Vector3(tx, _r, _zWheelF), new Vector3(-tx, _r, _zWheelF),
                new Vector3(tx, _r, _zWheelR), new Vector3(-tx, _r, _zWheelR),
            },
            SpareWheel = spare,
            BodyTriangles = triangles,
            BoundsMin = min,
            BoundsMax = max,
        };
    }

    private List<MeshPiece> Pieces(Set set, Vector3 pivot, string prefix = "")
    {
        var list = new List<MeshPiece>();
        for (int i = 0; i < MatCount; i++)
        {
            if (set.B[i].IsEmpty)
                continue;
            string name = prefix + s_pieceNames[i];
            list.Add(new MeshPiece(name, set.B[i].ToMesh($"{_car.Name}/{name}", -pivot), MaterialOf((M)i)));
        }
        return list;
    }

    private Material MaterialOf(M m) => m switch
    {
        M.Paint => _paint,
        M.Trim => _trim,
        M.Glass => ContentMaterials.Glass,
        M.Interior => ContentMaterials.Interior,
        M.Under => ContentMaterials.Under,
        M.Chrome => ContentMaterials.Chrome,
        M.PlateWhite => ContentMaterials.PlateWhite,
        _ => ContentMaterials.PlateBlue,
    };

    /// <summary>Decides where hood, doors, trunk lid or tailgate and the wells under them go.</summary>
    private void PlanOpenings()
    {
        _zW = _cab is not null ? _cab[^1].Z : Z(_s.ScreenBase);
        _hood1 = _zW - 0.015f;
        _hood0 = _zF - 0.035f;
        if (_hood0 - _hood1 > 0.3f)
            _wells.Add(new Well(_hood1 + 0.05f, _hood0 - 0.1f, _ride + 0.12f));

        switch (_s.Rear)
        {
            case RearKind.Boot:
                _lid1 = (_cab is not null ? _cab[0].Z : Z(_s.LidFront)) - 0.012f;
                _lid0 = _zR + 0.012f;
                _wells.Add(new Well(_lid0 + 0.07f, _lid1 - 0.05f, _ride + 0.1f));
                break;
            case RearKind.Hatch:
                _cargoStart = Z(_s.CargoStart);
                _wells.Add(new Well(_zR - 1f, _cargoStart, _ride + 0.1f));
                break;
            case RearKind.Bed:
                _bedFront = _cab![0].Z - 0.05f;
                _wells.Add(new Well(_zR - 1f, _bedFront, _ride + 0.2f));
                break;
        }
        if (_cab is null)
            _wells.Add(new Well(Z(_s.LidFront) + 0.03f, _zW - 0.06f, _ride + 0.1f));

        float frontArch = _zWheelF - _ra - 0.025f;
        float rearArch = _zWheelR + _ra + 0.025f;
        float zf = MathF.Min(_zW + 0.03f, frontArch);
        if (_s.Doors == 2)
        {
            float zr = MathF.Max(zf - _s.FrontDoor * _l, rearArch);
            _doors.Add((zr + PanelGap, zf - PanelGap));
        }
        else
        {
            float zb = MathF.Max(zf - _s.FrontDoor * _l, rearArch + 0.4f);
            _doors.Add((zb + PanelGap, zf - PanelGap));
            float rf = float.IsNaN(_s.RearDoorStart) ? zb : MathF.Min(Z(_s.RearDoorStart), zb);
            float rr = MathF.Max(rf - _s.RearDoor * _l, rearArch);
            _doors.Add((rr + PanelGap, rf - PanelGap));
        }
    }

    private List<(float Z, bool Jump)> StationPlan()
    {
        var list = new List<(float Z, bool Jump)>();
        void Add(float z, bool jump = false)
        {
            if (z >= _zR - 1e-4f && z <= _zF + 1e-4f)
                list.Add((Math.Clamp(z, _zR, _zF), jump));
        }
        Add(_zR);
        Add(_zF);
        foreach (var p in _s.Deck)
            Add(Z(p.Z));
        if (_cab is not null)
            foreach (var p in _cab)
                Add(p.Z);
        foreach (float zw in Wheels())
        {
            for (int a = 0; a <= 6; a++)
                Add(zw + _ra * MathF.Cos(a * MathF.PI / 6f), a == 0 || a == 6);
            Add(zw - _ra - 0.35f);
            Add(zw + _ra + 0.35f);
            Add(zw - _ra - 0.17f);
            Add(zw + _ra + 0.17f);
        }
        foreach (float k in new[] { 1f, 0.6f, 0.3f })
        {
            Add(_zF - _s.TaperLength * k);
            Add(_zR + _s.TaperLength * k);
        }
        foreach (var w in _wells)
        {
            Add(w.Z0, true);
            Add(w.Z1, true);
        }
        foreach (var d in _doors)
        {
            Add(d.Zr);
            Add(d.Zf);
        }
        Add(_hood0);
        Add(_hood1);
        if (_s.Rear == RearKind.Boot)
        {
            Add(_lid0);
            Add(_lid1);
        }
        for (float z = _zR + 0.4f; z < _zF; z += 0.4f)
            Add(z);

        list.Sort((a, b) => a.Z.CompareTo(b.Z));
        var merged = new List<(float Z, bool Jump)>();
        foreach (var item in list)
        {
            if (merged.Count > 0 && item.Z - merged[^1].Z < 2e-3f)
            {
                var last = merged[^1];
                merged[^1] = last.Jump ? last : item.Jump ? item : last;
                continue;
            }
            merged.Add(item);
        }
        return merged;
    }

    private Station Evaluate(float z, int side)
    {
        float zq = z + side * 1e-4f;
        var st = new Station { Z = z };
        float yb = Bottom(z);
        float yt = Deck(z);
        float hw = HalfWidth(z);
        float ya = yb;
        foreach (float zw in Wheels())
            if (MathF.Abs(zq - zw) < _ra)
                ya = MathF.Max(ya, _r + MathF.Sqrt(MathF.Max(0f, _ra * _ra - (z - zw) * (z - zw))));
        float c = Shoulder(hw);
        float cv = MathF.Min(c * 1.1f, (yt - yb) * 0.3f);
        ya = MathF.Min(ya, yt - cv - 0.03f);
        float cb = Math.Clamp(MathF.Min(_s.Sill, (yt - cv - ya) * 0.3f), 0.004f, MathF.Max(_s.Sill, 0.004f));
        float xa = MathF.Min(_xa, hw - cb - 0.03f);
        float xn = hw - c - 0.05f;
        // Over a wheel the well stays between the wheel arches; narrowing even where no well is open keeps
        // the well's front and back walls plain rectangles.
        if (ya > yb + 1e-3f)
            xn = MathF.Min(xn, xa - 0.03f);
        float yN = yt;
        bool open = false;
        foreach (var well in _wells)
        {
            if (zq <= well.Z0 || zq >= well.Z1)
                continue;
            float yf = MathF.Max(well.Floor, yb + 0.06f);
            if (xn > xa - 0.03f && ya > yb + 1e-3f)
                yf = MathF.Max(yf, ya + 0.03f);
            if (yf < yt - 0.05f)
            {
                open = true;
                yN = yf;
            }
            break;
        }
        st.Yb = yb;
        st.Ya = ya;
        st.Yt = yt;
        st.Hw = hw;
        st.C = c;
        st.Cv = cv;
        st.Cb = cb;
        st.Xa = xa;
        st.Xn = xn;
        st.YN = yN;
        st.Open = open;
        var l = st.Loop;
        l[0] = new Vector3(hw - cb, ya, z);
        l[1] = new Vector3(hw, ya + cb, z);
        l[2] = new Vector3(hw, yt - cv, z);
        l[3] = new Vector3(hw - c, yt, z);
        l[4] = new Vector3(xn, yt, z);
        l[5] = new Vector3(xn, yN, z);
        l[6] = new Vector3(-xn, yN, z);
        l[7] = new Vector3(-xn, yt, z);
        l[8] = new Vector3(-(hw - c), yt, z);
        l[9] = new Vector3(-hw, yt - cv, z);
        l[10] = new Vector3(-hw, ya + cb, z);
        l[11] = new Vector3(-(hw - cb), ya, z);
        l[12] = new Vector3(-xa, ya, z);
        l[13] = new Vector3(-xa, yb, z);
        l[14] = new Vector3(xa, yb, z);
        l[15] = new Vector3(xa, ya, z);
        return st;
    }

    private bool UnderDoor(float z)
    {
        foreach (var d in _doors)
            if (z > d.Zr - PanelGap && z < d.Zf + PanelGap)
                return true;
        return false;
    }

    private List<Station> LowerBody(Set body)
    {
        var stations = new List<Station>();
        foreach (var (z, jump) in StationPlan())
        {
            if (jump)
            {
                stations.Add(Evaluate(z, -1));
                stations.Add(Evaluate(z, 1));
            }
            else
            {
                stations.Add(Evaluate(z, 0));
            }
        }

        body.Solid(MeshBuilder.NewSolidId());
        for (int s = 0; s + 1 < stations.Count; s++)
        {
            var a = stations[s];
            var b = stations[s + 1];
            bool door = UnderDoor((a.Z + b.Z) * 0.5f) && b.Z > a.Z;
            for (int j = 0; j < LoopSize; j++)
            {
                int k = (j + 1) % LoopSize;
                M m = j switch
                {
                    0 or 10 => M.Trim,
                    1 or 2 or 8 or 9 => door ? M.Interior : M.Paint,
                    3 or 7 => M.Paint,
                    4 or 6 => M.Interior,
                    5 => a.Open || b.Open ? M.Interior : M.Paint,
                    _ => M.Under,
                };
                body[m].Quad(a.Loop[j], a.Loop[k], b.Loop[k], b.Loop[j]);
            }
        }
        body[M.Paint].Polygon(stations[0].Loop, -Vector3.UnitZ);
        body[M.Paint].Polygon(stations[^1].Loop, Vector3.UnitZ);
        body.Solid(-1);
        return stations;
    }

    // ---------------- greenhouse ----------------

    private Vector3[] CabinLoop(float z, bool open)
    {
        float yb = Deck(z);
        float yt = CabinTop(z);
        float wb = GlassBase(z);
        float wt = SideX(z, yt);
        float yM = yb;
        float inner = wb - 0.03f;
        float innerTop = inner;
        if (open && yt - 0.035f > yb + 0.02f)
        {
            yM = yt - 0.035f;
            innerTop = SideX(z, yM) - 0.03f;
        }
        else
        {
            open = false;
        }
        return new[]
        {
            new Vector3(wb, yb, z), new Vector3(wt, yt, z), new Vector3(-wt, yt, z), new Vector3(-wb, yb, z),
            new Vector3(-inner, yb, z), new Vector3(-(open ? innerTop : inner), yM, z),
            new Vector3(open ? innerTop : inner, yM, z), new Vector3(inner, yb, z),
        };
    }

    private bool RoofAt(float zMid)
    {
        var cab = _cab!;
        int last = cab.Length - 1;
        int from = _s.RoofFrom;
        int to = _s.RoofTo < 0 ? cab.Length - 1 + _s.RoofTo : _s.RoofTo;
        for (int i = 0; i < last; i++)
            if (zMid >= cab[i].Z && zMid <= cab[i + 1].Z)
                return i >= from && i < to;
        return false;
    }

    private void Greenhouse(Set body)
    {
        var cab = _cab!;
        bool hatch = _s.Rear == RearKind.Hatch;
        float start = hatch ? cab[1].Z : cab[0].Z;
        float end = cab[^1].Z;
        var zs = new List<(float Z, bool Jump)>();
        for (int i = hatch ? 1 : 0; i < cab.Length; i++)
            zs.Add((cab[i].Z, false));
        foreach (var p in _s.Deck)
        {
            float z = Z(p.Z);
            if (z > start + 2e-3f && z < end - 2e-3f)
                zs.Add((z, false));
        }
        if (hatch && _cargoStart > start && _cargoStart < end)
            zs.Add((_cargoStart, true));
        zs.Sort((a, b) => a.Z.CompareTo(b.Z));

        var loops = new List<(float Z, Vector3[] Loop)>();
        foreach (var (z, jump) in zs)
        {
            if (jump)
            {
                loops.Add((z, CabinLoop(z, true)));
                loops.Add((z, CabinLoop(z, false)));
            }
            else
            {
                loops.Add((z, CabinLoop(z, hatch && z < _cargoStart)));
            }
        }

        body.Solid(MeshBuilder.NewSolidId());
        for (int s = 0; s + 1 < loops.Count; s++)
        {
            var a = loops[s].Loop;
            var b = loops[s + 1].Loop;
            float zMid = (loops[s].Z + loops[s + 1].Z) * 0.5f;
            bool roof = RoofAt(zMid) && loops[s + 1].Z > loops[s].Z + 1e-4f;
            for (int j = 0; j < 8; j++)
            {
                int k = (j + 1) % 8;
                M m = j switch
                {
                    0 or 2 => M.Glass,
                    1 => roof && !_s.GlassRoof ? M.Paint : M.Glass,
                    _ => M.Interior,
                };
                body[m].Quad(a[j], a[k], b[k], b[j]);
            }
        }
        body[M.Paint].Polygon(loops[0].Loop, -Vector3.UnitZ);
        body[M.Paint].Polygon(loops[^1].Loop, Vector3.UnitZ);
        body.Solid(-1);

        // Pillars, roof rails and the window-line trim frame the glass.
        var paint = body[M.Paint];
        int roofFront = cab.Length - 2;
        for (int side = -1; side <= 1; side += 2)
        {
            var sn = new Vector3(side, 0.3f, 0f);
            Pillar(paint, Corner(side, cab[^1].Z, false), Corner(side, cab[roofFront].Z, true), sn, new Vector3(0f, 0.8f, 0.6f));
            if (!hatch)
                Pillar(paint, Corner(side, cab[0].Z, false), Corner(side, cab[1].Z, true), sn, new Vector3(0f, 0.8f, -0.6f));
            for (int i = 1; i < roofFront; i++)
                Pillar(paint, Corner(side, cab[i].Z, true), Corner(side, cab[i + 1].Z, true), sn, Vector3.UnitY);
            foreach (var d in _doors)
            {
                foreach (float z in new[] { d.Zr - PanelGap, d.Zf + PanelGap })
                {
                    if (z <= start + 0.05f || z >= end - 0.08f || CabinTop(z) - Deck(z) < 0.15f)
                        continue;
                    Pillar(paint, Corner(side, z, false), Corner(side, z, true), sn, sn);
                }
            }
            if (hatch)
                Pillar(paint, Corner(side, start, false), Corner(side, start, true), sn, sn);
            var belt = _s.ChromeBumpers ? body[M.Chrome] : body[M.Trim];
            belt.Beam(Corner(side, start + 0.02f, false) + new Vector3(side * 0.012f, 0.005f, 0f),
                Corner(side, end - 0.04f, false) + new Vector3(side * 0.012f, 0.005f, 0f), new Vector3(side, 0f, 0f), 0.025f, 0.018f);
        }
        // Headers across the top of the windscreen and the rear window.
        float yRf = CabinTop(cab[roofFront].Z);
        paint.Beam(new Vector3(-SideX(cab[roofFront].Z, yRf), yRf, cab[roofFront].Z), new Vector3(SideX(cab[roofFront].Z, yRf), yRf, cab[roofFront].Z), new Vector3(0f, 1f, 0.4f), 0.06f, 0.025f);
    }

    /// <summary>A point on the greenhouse edge: at the window line or the roof line, on one side.</summary>
    private Vector3 Corner(int side, float z, bool top)
    {
        float y = top ? CabinTop(z) : Deck(z);
        return new Vector3(side * SideX(z, y), y, z);
    }

    private static void Pillar(MeshBuilder b, Vector3 from, Vector3 to, Vector3 sideNormal, Vector3 otherNormal)
    {
        var up = Vector3.Normalize(Vector3.Normalize(sideNormal) + Vector3.Normalize(otherNormal));
        b.Beam(from + up * 0.008f, to + up * 0.008f, up, 0.075f, 0.03f);
    }

    private void OpenCockpit(Set body)
    {
        float zTop = Z(_s.ScreenTop.Z);
        float yTop = _s.ScreenTop.Y * _h;
        float yBase = Deck(_zW) - 0.01f;
        float wb = GlassBase(_zW) - 0.02f;
        float wt = wb - 0.06f;
        var normal = Vector3.Normalize(new Vector3(0f, _zW - zTop, yTop - yBase));
        var outer = new[]
        {
            new Vector3(wb, yBase, _zW), new Vector3(wt, yTop, zTop), new Vector3(-wt, yTop, zTop), new Vector3(-wb, yBase, _zW),
        };
        var inner = new Vector3[4];
        for (int i = 0; i < 4; i++)
            inner[i] = outer[i] - normal * 0.012f;
        Plate(body[M.Glass], outer, inner, normal);
        var paint = body[M.Paint];
        paint.Beam(outer[0], outer[1], normal, 0.05f, 0.03f);
        paint.Beam(outer[3], outer[2], normal, 0.05f, 0.03f);
        paint.Beam(outer[1] + new Vector3(0.02f, 0f, 0f), outer[2] - new Vector3(0.02f, 0f, 0f), normal, 0.05f, 0.03f);

        // Seats, dashboard and steering wheel in the open cockpit.
        var well = _wells[^1];
        float floor = well.Floor;
        float xs = MathF.Min(0.3f, (HalfWidth(0f) - Shoulder(HalfWidth(0f)) - 0.05f) * 0.55f);
        float zSeat = well.Z0 + 0.32f;
        var inside = body[M.Interior];
        for (int side = -1; side <= 1; side += 2)
        {
            inside.Box(new Vector3(side * xs, floor + 0.1f, zSeat), new Vector3(0.42f, 0.14f, 0.45f));
            var up = Vector3.Normalize(new Vector3(0f, 1f, -0.25f));
            inside.Box(new Vector3(side * xs, floor + 0.42f, zSeat - 0.24f), new Vector3(0.21f, 0f, 0f), up * 0.3f, Vector3.Cross(new Vector3(1f, 0f, 0f), up) * 0.06f);
            if (_s.RollHoops)
            {
                var c = new Vector3(side * xs, Deck(zSeat - 0.38f) + 0.02f, zSeat - 0.38f);
                Vector3 prev = c + new Vector3(-0.2f, 0f, 0f);
                for (int k = 1; k <= 6; k++)
                {
                    float t = MathF.PI * k / 6f;
                    var p = c + new Vector3(-0.2f * MathF.Cos(t), 0.3f * MathF.Sin(t), 0f);
                    body[M.Chrome].Beam(prev, p, Vector3.UnitZ, 0.04f, 0.04f);
                    prev = p;
                }
            }
        }
        float dashZ = _zW - 0.18f;
        inside.BoxMinMax(new Vector3(-(xs + 0.25f), Deck(dashZ) - 0.22f, dashZ - 0.12f), new Vector3(xs + 0.25f, Deck(dashZ) - 0.02f, _zW - 0.04f));
        // The driver sits on the left, which is +X.
        var wheelC = new Vector3(xs, Deck(dashZ) + 0.02f, dashZ - 0.2f);
        var prevW = wheelC + new Vector3(0.17f, 0f, 0f);
        for (int k = 1; k <= 8; k++)
        {
            float t = MathF.Tau * k / 8f;
            var p = wheelC + new Vector3(0.17f * MathF.Cos(t), 0.17f * MathF.Sin(t) * 0.9f, 0.17f * MathF.Sin(t) * 0.35f);
            body[M.Trim].Beam(prevW, p, new Vector3(0f, -0.35f, 0.9f), 0.03f, 0.03f);
            prevW = p;
        }
    }

    /// <summary>A closed thin plate from an outer outline and a matching inner one.</summary>
    private static void Plate(MeshBuilder b, Vector3[] outer, Vector3[] inner, Vector3 outward)
    {
        int n = outer.Length;
        int saved = b.SolidId;
        b.SolidId = MeshBuilder.NewSolidId();
        b.Polygon(outer, outward);
        b.Polygon(inner, -outward);
        // Each rim face looks away from the outline: the edge crossed with the face normal, turned by the winding.
        var normal = Vector3.Zero;
        for (int i = 0; i < n; i++)
            normal += Vector3.Cross(outer[i], outer[(i + 1) % n]);
        float turn = Vector3.Dot(normal, outward) >= 0f ? 1f : -1f;
        var axis = Vector3.Normalize(outward);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var hint = Vector3.Cross(outer[j] - outer[i], axis) * turn;
            b.Quad(outer[i], outer[j], inner[j], inner[i], hint);
        }
        b.SolidId = saved;
    }

    // ---------------- outside details ----------------

    private void Bumpers(Set body)
    {
        float bh = _s.BumperHeight;
        var mat = _s.ChromeBumpers ? body[M.Chrome] : body[M.Trim];
        const float ch = 0.04f;

        float y0 = Bottom(_zF) - 0.01f;
        float y1 = y0 + bh;
        float z0 = _zF - 0.14f;
        float z1 = _zF + 0.05f;
        float hwB = HalfWidth(_zF - 0.05f) + 0.012f;
        var front = new[] { new Vector2(z0, y0), new Vector2(z1 - ch, y0), new Vector2(z1, y0 + ch), new Vector2(z1, y1 - ch), new Vector2(z1 - ch, y1), new Vector2(z0, y1) };
        mat.Prism(front, new Vector3(hwB, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 2f * hwB);
        Plates(body, new Vector3(0f, y0 + bh * 0.5f, z1), 1f, bh);

        float ry0 = Bottom(_zR) - 0.01f;
        float ry1 = ry0 + bh;
        float rz0 = _zR - 0.05f;
        float rz1 = _zR + 0.14f;
        float hwR = HalfWidth(_zR + 0.05f) + 0.012f;
        var rear = new[] { new Vector2(rz0 + ch, ry0), new Vector2(rz1, ry0), new Vector2(rz1, ry1), new Vector2(rz0 + ch, ry1), new Vector2(rz0, ry1 - ch), new Vector2(rz0, ry0 + ch) };
        mat.Prism(rear, new Vector3(hwR, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 2f * hwR);
        Plates(body, new Vector3(0f, ry0 + bh * 0.5f, rz0), -1f, bh);

        // Grille or air intake between the headlights.
        float faceTop = Deck(_zF) - 0.03f;
        var (hlW, _) = HeadSize();
        float hwF = HalfWidth(_zF);
        float gx = MathF.Min(hwF * 0.45f, hwF - 0.09f - hlW - 0.03f);
        if (_s.Head == LampShape.Slim)
        {
            body[M.Under].BoxMinMax(new Vector3(-hwF * 0.55f, y0 + 0.015f, z1 - 0.03f), new Vector3(hwF * 0.55f, y0 + MathF.Min(0.07f, bh * 0.45f), z1 + 0.008f));
        }
        else if (gx > 0.1f && faceTop - y1 > 0.08f)
        {
            body[M.Under].BoxMinMax(new Vector3(-gx, y1 + 0.015f, _zF - 0.02f), new Vector3(gx, faceTop - 0.015f, _zF + 0.012f));
            if (_s.ChromeGrille)
            {
                for (int i = 1; i <= 3; i++)
                {
                    float y = y1 + 0.015f + (faceTop - y1 - 0.03f) * i / 4f;
                    body[M.Chrome].Box(new Vector3(0f, y, _zF + 0.016f), new Vector3(2f * gx, 0.014f, 0.01f));
                }
            }
        }
    }

    private static void Plates(Set body, Vector3 faceCentre, float facing, float bumperHeight)
    {
        float h = MathF.Min(0.11f, bumperHeight - 0.02f);
        var c = faceCentre + new Vector3(0f, 0f, facing * 0.006f);
        body[M.PlateWhite].Box(c, new Vector3(0.36f, h, 0.012f));
        body[M.PlateBlue].Box(c + new Vector3(0f, h * 0.5f - 0.012f, facing * 0.007f), new Vector3(0.36f, 0.022f, 0.003f));
    }

    private void Mirrors(Set body)
    {
        float zm = _zW - 0.1f;
        float ym = Deck(zm) + 0.1f;
        float hw = HalfWidth(zm);
        for (int side = -1; side <= 1; side += 2)
        {
            var housing = new Vector3(side * (hw + 0.085f), ym, zm);
            body[M.Paint].Box(housing, new Vector3(0.13f, 0.085f, 0.07f));
            body[M.Trim].Box(new Vector3(side * (hw + 0.01f), ym - 0.03f, zm), new Vector3(0.05f, 0.03f, 0.04f));
            body[M.Chrome].Box(housing + new Vector3(0f, 0f, -0.037f), new Vector3(0.11f, 0.07f, 0.006f));
        }
    }

    private void Extras(Set body, List<Station> stations)
    {
        // Exhaust tips under the rear bumper.
        float ey = MathF.Max(0.1f, _ride * 0.75f);
        float hwR = HalfWidth(_zR);
        for (int side = -1; side <= 1; side += 2)
        {
            // A single tip sits on the right (-X), away from the driver.
            if (side > 0 && !_s.DualExhaust)
                continue;
            body[M.Chrome].Cylinder(new Vector3(side * hwR * 0.55f, ey, _zR + 0.12f), -Vector3.UnitZ, 0.035f, 0.04f, 0.2f, 8);
        }

        // Engine under the hood.
        foreach (var w in _wells)
        {
            if (w.Z0 < _hood1 || w.Z1 > _hood0)
                continue;
            float zMid = (w.Z0 + w.Z1) * 0.5f;
            var st = Evaluate(zMid, 0);
            float floor = st.Open ? st.YN : w.Floor;
            float top = MathF.Min(st.Yt - 0.06f, floor + 0.3f);
            if (top - floor < 0.08f)
                break;
            float half = MathF.Min(0.32f, st.Xn - 0.08f);
            float len = MathF.Min(0.55f, (w.Z1 - w.Z0) * 0.6f);
            body[M.Under].BoxMinMax(new Vector3(-half, floor, zMid - len * 0.5f), new Vector3(half, top, zMid + len * 0.5f));
            if (_s.ChromeBumpers || _s.Scoop || _s.Rear == RearKind.Bed || _s.BullBar)
                body[M.Chrome].Cylinder(new Vector3(0f, top, zMid), Vector3.UnitY, 0.15f, 0.15f, 0.04f, 12);
            else
                body[M.Trim].Box(new Vector3(0f, top + 0.012f, zMid), new Vector3(half * 1.4f, 0.024f, len * 0.8f));
            break;
        }

        if (_s.Flares)
            Flares(body[M.Trim]);
        if (_s.RoofRack && _cab is not null)
            RoofRack(body[M.Trim]);
        if (_s.BullBar)
            BullBar(body[M.Trim]);
        if (_s.LightBar && _cab is not null)
        {
            float z = _cab[^2].Z - 0.08f;
            float y = CabinTop(z) + 0.07f;
            float x = SideX(z, CabinTop(z)) * 0.85f;
            body[M.Trim].Beam(new Vector3(-x, y, z), new Vector3(x, y, z), Vector3.UnitY, 0.06f, 0.05f);
            for (int i = 0; i < 4; i++)
                body[M.Chrome].Box(new Vector3(-x * 0.75f + x * 0.5f * i, y, z + 0.035f), new Vector3(0.12f, 0.06f, 0.02f));
            for (int side = -1; side <= 1; side += 2)
                body[M.Trim].Beam(new Vector3(side * x, CabinTop(z) - 0.01f, z), new Vector3(side * x, y, z), Vector3.UnitZ, 0.03f, 0.03f);
        }
        if (_s.Fins)
        {
            float top = Deck(_zR + 0.4f);
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * (HalfWidth(_zR + 0.4f) - Shoulder(HalfWidth(_zR + 0.4f)) - 0.02f);
                var fin = new[] { new Vector2(_zR + 0.05f, top - 0.05f), new Vector2(_zR + 0.75f, top - 0.02f), new Vector2(_zR + 0.12f, top + 0.2f) };
                body[M.Paint].Prism(fin, new Vector3(x + 0.015f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 0.03f);
            }
        }
        _ = stations;
    }

    private void Flares(MeshBuilder trim)
    {
        foreach (float zw in Wheels())
        {
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3 prev = default;
                for (int k = 0; k <= 6; k++)
                {
                    float t = MathF.PI * k / 6f;
                    float z = zw + (_ra + 0.03f) * MathF.Cos(t);
                    float y = MathF.Min(_r + (_ra + 0.03f) * MathF.Sin(t), Deck(z) - 0.06f);
                    var p = new Vector3(side * (HalfWidth(z) + 0.015f), y, z);
                    if (k > 0)
                        trim.Beam(prev, p, new Vector3(side, 0f, 0f), 0.09f, 0.05f);
                    prev = p;
                }
            }
        }
    }

    private void RoofRack(MeshBuilder trim)
    {
        var cab = _cab!;
        float z0 = cab[1].Z + 0.12f;
        float z1 = cab[^2].Z - 0.12f;
        if (z1 - z0 < 0.4f)
            return;
        for (int side = -1; side <= 1; side += 2)
        {
            var a = new Vector3(side * (SideX(z0, CabinTop(z0)) - 0.07f), CabinTop(z0) + 0.06f, z0);
            var b = new Vector3(side * (SideX(z1, CabinTop(z1)) - 0.07f), CabinTop(z1) + 0.06f, z1);
            trim.Beam(a, b, Vector3.UnitY, 0.04f, 0.035f);
            foreach (var p in new[] { a, b })
                trim.Beam(p - new Vector3(0f, 0.07f, 0f), p, Vector3.UnitZ, 0.05f, 0.05f);
        }
    }

    private void BullBar(MeshBuilder trim)
    {
        float hwF = HalfWidth(_zF);
        float y0 = Bottom(_zF) + 0.05f;
        float y1 = Deck(_zF) + 0.04f;
        float z = _zF + 0.13f;
        float x = hwF * 0.45f;
        for (int side = -1; side <= 1; side += 2)
        {
            trim.Beam(new Vector3(side * x, y0, z), new Vector3(side * x, y1, z), Vector3.UnitZ, 0.05f, 0.05f);
            trim.Beam(new Vector3(side * x, y0 + 0.04f, z), new Vector3(side * x, y0 + 0.04f, _zF + 0.03f), Vector3.UnitY, 0.05f, 0.05f);
        }
        trim.Beam(new Vector3(-x - 0.025f, y1, z), new Vector3(x + 0.025f, y1, z), Vector3.UnitZ, 0.05f, 0.05f);
        trim.Beam(new Vector3(-x, (y0 + y1) * 0.5f, z), new Vector3(x, (y0 + y1) * 0.5f, z), Vector3.UnitZ, 0.04f, 0.04f);
    }

    // ---------------- panels ----------------

    private List<float> StationZs(float z0, float z1)
    {
        var zs = new List<float> { z0, z1 };
        foreach (var (z, _) in StationPlan())
            if (z > z0 + 2e-3f && z < z1 - 2e-3f)
                zs.Add(z);
        zs.Sort();
        return zs;
    }

    /// <summary>A thin slab lying on the deck between two z values, covering the well below it.</summary>
    private void DeckSlab(Set set, float z0, float z1, float inset)
    {
        var loops = new List<Vector3[]>();
        foreach (float z in StationZs(z0, z1))
        {
            float hw = HalfWidth(z);
            float x = hw - Shoulder(hw) - inset;
            float y = Deck(z);
            loops.Add(new[] { new Vector3(x, y - 0.03f, z), new Vector3(x, y + 0.012f, z), new Vector3(-x, y + 0.012f, z), new Vector3(-x, y - 0.03f, z) });
        }
        set.Solid(MeshBuilder.NewSolidId());
        for (int s = 0; s + 1 < loops.Count; s++)
        {
            for (int j = 0; j < 4; j++)
            {
                int k = (j + 1) % 4;
                set[j == 3 ? M.Interior : M.Paint].Quad(loops[s][j], loops[s][k], loops[s + 1][k], loops[s + 1][j]);
            }
        }
        set[M.Paint].Polygon(loops[0], -Vector3.UnitZ);
        set[M.Paint].Polygon(loops[^1], Vector3.UnitZ);
        set.Solid(-1);
    }

    private PanelMeshes Hood()
    {
        var set = new Set(PaintUv);
        DeckSlab(set, _hood1, _hood0, 0.02f);
        if (_s.Scoop)
        {
            float zMid = (_hood0 + _hood1) * 0.5f;
            float y = Deck(zMid) + 0.012f;
            set[M.Paint].BoxMinMax(new Vector3(-0.26f, y - 0.01f, zMid - 0.3f), new Vector3(0.26f, y + 0.08f, zMid + 0.3f));
            set[M.Under].BoxMinMax(new Vector3(-0.22f, y + 0.01f, zMid + 0.3f), new Vector3(0.22f, y + 0.065f, zMid + 0.31f));
        }
        var hinge = new Vector3(0f, Deck(_hood1) + 0.012f, _hood1);
        return new PanelMeshes("Capo", hinge, Rotations.Euler(-55f, 0f, 0f), Pieces(set, hinge));
    }

    private IEnumerable<PanelMeshes> Doors()
    {
        var names = new[] { ("PortaEsquerda", "PortaDireita"), ("PortaTraseiraEsquerda", "PortaTraseiraDireita") };
        for (int i = 0; i < 2; i++)
        {
            if (i >= _doors.Count)
            {
                yield return new PanelMeshes(names[i].Item1, Vector3.Zero, Quaternion.Identity, Array.Empty<MeshPiece>());
                yield return new PanelMeshes(names[i].Item2, Vector3.Zero, Quaternion.Identity, Array.Empty<MeshPiece>());
                continue;
            }
            var (zr, zf) = _doors[i];
            // Left door (+X) first, as in the panel order.
            for (int side = 1; side >= -1; side -= 2)
            {
                var set = new Set(PaintUv);
                if (side < 0)
                    set.Frame = Matrix4x4.CreateScale(-1f, 1f, 1f);
                DoorSlab(set, zr, zf);
                var st = Evaluate(zf, 0);
                var hinge = new Vector3(side * (st.Hw + 0.012f), (st.Yb + st.Yt) * 0.5f, zf);
                var open = Rotations.Euler(0f, side < 0 ? 65f : -65f, 0f);
                yield return new PanelMeshes(side > 0 ? names[i].Item1 : names[i].Item2, hinge, open, Pieces(set, hinge));
            }
        }
    }

    /// <summary>The left-hand door (+X) between two z values (the frame mirrors it for the right).</summary>
    private void DoorSlab(Set set, float zr, float zf)
    {
        var loops = new List<Vector3[]>();
        foreach (float z in StationZs(zr, zf))
        {
            var st = Evaluate(z, 0);
            float hw = st.Hw;
            float y1 = st.Ya + st.Cb;
            float y2 = st.Yt - st.Cv;
            float x3 = hw - st.C;
            loops.Add(new[]
            {
                new Vector3(hw + 0.012f, y1, z), new Vector3(hw + 0.012f, y2, z), new Vector3(x3 + 0.006f, st.Yt + 0.01f, z),
                new Vector3(x3 - 0.03f, st.Yt + 0.01f, z), new Vector3(hw - 0.035f, y2, z), new Vector3(hw - 0.035f, y1, z),
            });
        }
        set.Solid(MeshBuilder.NewSolidId());
        for (int s = 0; s + 1 < loops.Count; s++)
        {
            for (int j = 0; j < 6; j++)
            {
                int k = (j + 1) % 6;
                M m = j is 3 or 4 ? M.Interior : M.Paint;
                set[m].Quad(loops[s][j], loops[s][k], loops[s + 1][k], loops[s + 1][j]);
            }
        }
        set[M.Paint].Polygon(loops[0], -Vector3.UnitZ);
        set[M.Paint].Polygon(loops[^1], Vector3.UnitZ);
        set.Solid(-1);

        var mid = Evaluate((zr + zf) * 0.5f, 0);
        set[M.Trim].Box(new Vector3(mid.Hw + 0.02f, mid.Yt - mid.Cv - 0.05f, zr + 0.14f), new Vector3(0.016f, 0.03f, 0.12f));

        if (_cab is null)
            return;
        // The door's window: the greenhouse side between the door edges, a little proud of it.
        float za = zf - 0.03f;
        float zb = zr + 0.03f;
        float start = _s.Rear == RearKind.Hatch ? _cab[1].Z : _cab[0].Z;
        za = MathF.Min(za, _cab[^1].Z - 0.02f);
        zb = MathF.Max(zb, start + 0.03f);
        if (za - zb < 0.15f)
            return;
        // Bottom edge front to back along the window line, then the top edge back to front.
        var zs = StationZs(zb, za);
        var top = new List<Vector2>();
        var outline = new List<Vector2>();
        for (int i = zs.Count - 1; i >= 0; i--)
            outline.Add(new Vector2(zs[i], Deck(zs[i]) + 0.015f));
        foreach (float z in zs)
            top.Add(new Vector2(z, MathF.Max(CabinTop(z) - 0.035f, Deck(z) + 0.045f)));
        outline.AddRange(top);
        float tallest = 0f;
        foreach (var p in top)
            tallest = MathF.Max(tallest, p.Y - Deck(p.X));
        if (tallest < 0.1f)
            return;
        var outer = new Vector3[outline.Count];
        var inner = new Vector3[outline.Count];
        for (int i = 0; i < outline.Count; i++)
        {
            var (z, y) = (outline[i].X, outline[i].Y);
            outer[i] = new Vector3(SideX(z, y) + 0.014f, y, z);
            inner[i] = new Vector3(SideX(z, y) - 0.008f, y, z);
        }
        Plate(set[M.Glass], outer, inner, new Vector3(1f, 0.15f, 0f));
    }

    private PanelMeshes TrunkLid()
    {
        var set = new Set(PaintUv);
        DeckSlab(set, _lid0, _lid1, 0.02f);
        float hw = HalfWidth(_lid0 + 0.2f);
        float x = hw - Shoulder(hw) - 0.06f;
        if (_s.Wing)
        {
            float z = _lid0 + 0.12f;
            float y = Deck(z) + 0.012f;
            var wingMat = _s.Fins ? set[M.Paint] : set[M.Trim];
            wingMat.BoxMinMax(new Vector3(-x, y + 0.2f, z - 0.06f), new Vector3(x, y + 0.235f, z + 0.2f));
            for (int side = -1; side <= 1; side += 2)
                set[M.Trim].BoxMinMax(new Vector3(side * x * 0.6f - 0.02f, y - 0.01f, z + 0.02f), new Vector3(side * x * 0.6f + 0.02f, y + 0.21f, z + 0.1f));
        }
        else if (_s.Spoiler)
        {
            float z = _lid0 + 0.05f;
            float y = Deck(z) + 0.012f;
            set[M.Paint].BoxMinMax(new Vector3(-x, y, z - 0.02f), new Vector3(x, y + 0.05f, z + 0.1f));
        }
        var hinge = new Vector3(0f, Deck(_lid1) + 0.012f, _lid1);
        return new PanelMeshes("PortaMalas", hinge, Rotations.Euler(65f, 0f, 0f), Pieces(set, hinge));
    }

    private float RearFloor()
    {
        var st = Evaluate(_zR, 0);
        return st.Open ? st.YN : st.Yt - 0.2f;
    }

    private PanelMeshes Tailgate(out Vector3 spare)
    {
        var cab = _cab!;
        var set = new Set(PaintUv);
        float z0 = cab[0].Z;
        float z1 = cab[1].Z;
        float top1 = CabinTop(z1);
        var st = Evaluate(_zR, 0);

        // Rear window: the wedge of greenhouse between the deck and the roof's rear edge.
        var bl0 = new Vector3(GlassBase(z0), Deck(z0), z0);
        var br0 = new Vector3(-GlassBase(z0), Deck(z0), z0);
        var full = CabinLoop(z1, false);
        set.Solid(MeshBuilder.NewSolidId());
        set[M.Glass].Polygon(new[] { bl0, full[1], full[2], br0 }, new Vector3(0f, z1 - z0, -(top1 - Deck(z0))));
        set[M.Glass].Polygon(new[] { bl0, full[0], full[1] }, Vector3.UnitX);
        set[M.Glass].Polygon(new[] { br0, full[2], full[3] }, -Vector3.UnitX);
        set[M.Interior].Polygon(new[] { bl0, br0, full[3], full[0] }, -Vector3.UnitY);
        set[M.Interior].Polygon(new[] { full[0], full[1], full[2], full[3] }, Vector3.UnitZ);
        set.Solid(-1);

        // Panel below the window, the strip over the cargo opening and the frame.
        float xo = st.Xn + 0.035f;
        float floor = RearFloor();
        set[M.Paint].BoxMinMax(new Vector3(-xo, floor - 0.02f, _zR - 0.028f), new Vector3(xo, st.Yt + 0.012f, _zR - 0.006f));
        if (z0 > _zR + 0.01f)
            set[M.Paint].BoxMinMax(new Vector3(-xo, Deck(z0) - 0.02f, _zR - 0.006f), new Vector3(xo, Deck(z0) + 0.012f, z0 + 0.01f));
        for (int side = -1; side <= 1; side += 2)
        {
            var sn = new Vector3(side, 0.3f, 0f);
            Pillar(set[M.Paint], new Vector3(side * GlassBase(z0), Deck(z0), z0), new Vector3(side * SideX(z1, top1), top1, z1), sn, new Vector3(0f, 0.5f, -0.8f));
        }
        if (_s.Spoiler || _s.RoofRack)
        {
            float x = SideX(z1, top1);
            set[_s.Spoiler ? M.Paint : M.Trim].BoxMinMax(new Vector3(-x, top1 - 0.01f, z1 - 0.12f), new Vector3(x, top1 + 0.03f, z1 + 0.01f));
        }
        var hinge = new Vector3(0f, top1, z1);
        spare = new Vector3(0f, (floor + st.Yt) * 0.5f + 0.04f, _zR - 0.028f - 0.16f) - hinge;
        return new PanelMeshes("PortaMalas", hinge, Rotations.Euler(80f, 0f, 0f), Pieces(set, hinge));
    }

    private PanelMeshes BedGate()
    {
        var set = new Set(PaintUv);
        var st = Evaluate(_zR, 0);
        float floor = RearFloor();
        float xo = st.Xn + 0.02f;
        set[M.Paint].BoxMinMax(new Vector3(-xo, floor, _zR - 0.03f), new Vector3(xo, st.Yt - 0.005f, _zR - 0.004f));
        set[M.Trim].BoxMinMax(new Vector3(-0.15f, st.Yt - 0.09f, _zR - 0.036f), new Vector3(0.15f, st.Yt - 0.05f, _zR - 0.03f));
        var hinge = new Vector3(0f, floor, _zR - 0.017f);
        return new PanelMeshes("PortaMalas", hinge, Rotations.Euler(-90f, 0f, 0f), Pieces(set, hinge));
    }

    // ---------------- lamps ----------------

    private (float W, float H) HeadSize() => _s.Head switch
    {
        LampShape.Round => (0.17f, 0.17f),
        LampShape.Slim => (0.34f, 0.055f),
        _ => (0.26f, 0.1f),
    };

    private List<LampMeshes> Lamps()
    {
        float bh = _s.BumperHeight;
        float hwF = HalfWidth(_zF);
        float faceTop = Deck(_zF) - 0.035f;
        float faceBottom = Bottom(_zF) + bh + 0.01f;
        var (hw, hh) = HeadSize();
        hh = MathF.Min(hh, MathF.Max(0.04f, faceTop - faceBottom));
        float yH = MathF.Max(faceTop - hh * 0.5f, faceBottom + hh * 0.5f);
        var head = new MeshBuilder();
        var frontInd = new[] { new MeshBuilder(), new MeshBuilder() };
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (hwF - 0.09f - hw * 0.5f);
            if (_s.Head == LampShape.Round)
                head.Cylinder(new Vector3(x, yH, _zF - 0.01f), Vector3.UnitZ, hh * 0.5f, hh * 0.5f, 0.03f, 12);
            else
                head.Box(new Vector3(x, yH, _zF + 0.006f), new Vector3(hw, hh, 0.03f));
            frontInd[side > 0 ? 0 : 1].Box(new Vector3(side * (hwF - 0.045f), yH, _zF + 0.005f), new Vector3(0.05f, MathF.Min(hh, 0.07f), 0.03f));
        }

        float hwR = HalfWidth(_zR);
        float rearTop = Deck(_zR) - 0.035f;
        float rearBottom = Bottom(_zR) + bh + 0.02f;
        var st = Evaluate(_zR, 0);
        bool strips = _s.Rear != RearKind.Boot && hwR - 0.012f - (st.Xn + 0.045f) > 0.035f;
        float proud = _s.Rear == RearKind.Boot ? 0f : -0.03f;
        float yT = strips ? (rearBottom + rearTop) * 0.5f : rearTop - 0.05f;
        var tailPos = new Vector3(0f, yT, _zR - 0.03f);
        // The brake lamp faces backwards, so its lens is built straight in its own turned space.
        var tail = new MeshBuilder { Frame = Matrix4x4.CreateTranslation(-tailPos) * Matrix4x4.CreateRotationY(MathF.PI) };
        var rearInd = new[] { new MeshBuilder(), new MeshBuilder() };
        for (int side = -1; side <= 1; side += 2)
        {
            var ind = rearInd[side > 0 ? 0 : 1];
            if (strips)
            {
                float x0 = st.Xn + 0.045f;
                float x1 = hwR - 0.012f;
                float y0 = rearBottom + 0.06f;
                float y1 = rearTop;
                tail.BoxMinMax(new Vector3(side > 0 ? x0 : -x1, y0, _zR - 0.04f), new Vector3(side > 0 ? x1 : -x0, y1, _zR + 0.01f));
                ind.BoxMinMax(new Vector3(side > 0 ? x0 : -x1, y0 - 0.055f, _zR - 0.038f), new Vector3(side > 0 ? x1 : -x0, y0 - 0.008f, _zR + 0.01f));
                continue;
            }
            float tw = _s.Tail == LampShape.Slim ? 0.4f : _s.Tail == LampShape.Round ? 0.13f : 0.27f;
            float th = _s.Tail == LampShape.Slim ? 0.05f : _s.Tail == LampShape.Round ? 0.13f : 0.1f;
            th = MathF.Min(th, MathF.Max(0.04f, rearTop - rearBottom));
            float y = MathF.Max(rearTop - th * 0.5f, rearBottom + th * 0.5f);
            float x = side * (hwR - 0.07f - tw * 0.5f);
            if (_s.Tail == LampShape.Round)
            {
                tail.Cylinder(new Vector3(x, y, _zR + 0.01f + proud), -Vector3.UnitZ, th * 0.5f, th * 0.5f, 0.03f, 12);
                ind.Cylinder(new Vector3(x - side * (tw * 0.5f + 0.06f), y, _zR + 0.01f + proud), -Vector3.UnitZ, 0.035f, 0.035f, 0.025f, 8);
            }
            else
            {
                tail.Box(new Vector3(x, y, _zR - 0.006f + proud), new Vector3(tw, th, 0.03f));
                ind.Box(new Vector3(x - side * (tw * 0.5f + 0.035f), y, _zR - 0.005f + proud), new Vector3(0.05f, th * 0.8f, 0.03f));
            }
        }
        var headPos = new Vector3(0f, yH, _zF + 0.02f);
        var leftPos = new Vector3(hwF - 0.045f, yH, _zF + 0.02f);
        var rightPos = new Vector3(-(hwF - 0.045f), yH, _zF + 0.02f);
        frontInd[0].Append(rearInd[0]);
        frontInd[1].Append(rearInd[1]);
        return new List<LampMeshes>
        {
            new("Farol", headPos, Quaternion.Identity, head.ToMesh(_car.Name + "/Farol", -headPos), ContentMaterials.HeadLens,
                LightKind.Spot, new Rgba(1f, 0.95f, 0.85f), 30f, 45f),
            new("LuzFreio", tailPos, Rotations.Euler(0f, 180f, 0f), tail.ToMesh(_car.Name + "/LuzFreio"), ContentMaterials.TailLens,
                LightKind.Point, new Rgba(1f, 0.1f, 0.08f), 4f, 30f),
            new("SetaEsquerda", leftPos, Quaternion.Identity, frontInd[0].ToMesh(_car.Name + "/SetaEsquerda", -leftPos), ContentMaterials.IndicatorLens,
                LightKind.Point, new Rgba(1f, 0.6f, 0.05f), 3f, 30f),
            new("SetaDireita", rightPos, Quaternion.Identity, frontInd[1].ToMesh(_car.Name + "/SetaDireita", -rightPos), ContentMaterials.IndicatorLens,
                LightKind.Point, new Rgba(1f, 0.6f, 0.05f), 3f, 30f),
        };
    }

    // ---------------- trunk ----------------

    private (Vector3 Floor, Vector3 Room) TrunkSpace(List<Station> stations)
    {
        float z0, z1, extraHeight;
        switch (_s.Rear)
        {
            case RearKind.Hatch:
                z0 = _cab![1].Z + 0.02f;
                z1 = _cargoStart - 0.03f;
                extraHeight = 0.25f;
                if (z1 - z0 < 0.3f)
                {
                    z0 = _zR + 0.05f;
                    extraHeight = 0f;
                }
                break;
            case RearKind.Bed:
                z0 = _zR + 0.05f;
                z1 = _bedFront - 0.04f;
                extraHeight = 0.5f;
                break;
            default:
                z0 = _lid0 + 0.1f;
                z1 = _lid1 - 0.08f;
                extraHeight = -0.03f;
                break;
        }
        float floor = 0f;
        float width = float.MaxValue;
        float deck = float.MaxValue;
        foreach (var st in stations)
        {
            if (st.Z < z0 || st.Z > z1)
                continue;
            floor = MathF.Max(floor, st.Open ? st.YN : st.Yt);
            width = MathF.Min(width, 2f * st.Xn - 0.04f);
            deck = MathF.Min(deck, st.Yt);
        }
        if (width == float.MaxValue)
        {
            var st = Evaluate((z0 + z1) * 0.5f, 0);
            floor = st.Open ? st.YN : st.Yt;
            width = 2f * st.Xn - 0.04f;
            deck = st.Yt;
        }
        float height = MathF.Max(0.1f, deck - floor + extraHeight);
        return (new Vector3(0f, floor, (z0 + z1) * 0.5f), new Vector3(MathF.Max(0.2f, width), height, MathF.Max(0.2f, z1 - z0 - 0.04f)));
    }
}
