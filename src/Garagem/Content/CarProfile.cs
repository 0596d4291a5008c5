using System.Numerics;

namespace Garagem.Content;

/// <summary>
/// The side, deck and cabin lines of one car and the sizes derived from them, in metres. Car space: +Z forward,
/// +X the car's left (right-handed, Y up), ground at y = 0, origin midway between the axles.
/// </summary>
internal sealed class CarProfile
{
    /// <summary>Arch cut-out radius as a multiple of the wheel radius, plus <see cref="ArchClearance"/>: room for the tyre to travel.</summary>
    private const float ArchRadiusFactor = 1.08f;
    private const float ArchClearance = 0.025f;

    /// <summary>Metal left above the arch before the deck may start; the fender hump rises to give it.</summary>
    private const float FenderThickness = 0.045f;

    /// <summary>Length over which a fender hump blends back down into the deck line, either side of the arch.</summary>
    private const float FenderBlendLength = 0.35f;

    /// <summary>Gap between the floor pan and the inside of a tyre, and between the floor pan and the body side.</summary>
    private const float FloorToTyre = 0.19f;
    private const float FloorToSide = 0.12f;

    /// <summary>Roof points of a cabin stand at least this far above the deck.</summary>
    private const float MinRoofAboveDeck = 0.1f;

    /// <summary>How far the glass base sits inside the rounded shoulder.</summary>
    private const float GlassInset = 0.012f;

    private readonly float[] _axleZs;
    private readonly (float Z, float Y)[]? _roofLine;

    public CarProfile(CarDefinition car)
    {
        Car = car;
        Style = CarStyles.For(car.Style);
        Length = car.Length;
        Width = car.Width;
        Height = car.Height;
        WheelRadius = car.WheelRadius;
        RideHeight = car.BaseRideHeight;
        float shift = Style.Shift * Length;
        NoseZ = Length * 0.5f + shift;
        TailZ = -Length * 0.5f + shift;
        ArchRadius = WheelRadius * ArchRadiusFactor + ArchClearance;
        FloorHalfWidth = MathF.Min(car.TrackWidth * 0.5f - FloorToTyre, Width * 0.5f - FloorToSide);
        FrontAxleZ = car.WheelBase * 0.5f;
        RearAxleZ = -car.WheelBase * 0.5f;
        _axleZs = new[] { RearAxleZ, FrontAxleZ };
        if (Style.Cabin is { } cabin)
        {
            _roofLine = new (float, float)[cabin.Length];
            for (int i = 0; i < cabin.Length; i++)
            {
                float z = ZAt(cabin[i].Z);
                bool end = i == 0 || i == cabin.Length - 1;
                _roofLine[i] = (z, end ? DeckHeight(z) : MathF.Max(cabin[i].Y * Height, DeckHeight(z) + MinRoofAboveDeck));
            }
            float tallest = 0f;
            for (int i = 1; i < _roofLine.Length - 1; i++)
                tallest = MathF.Max(tallest, _roofLine[i].Y - DeckHeight(_roofLine[i].Z));
            CabinHeight = MathF.Max(tallest, 0.2f);
        }
        else
        {
            CabinHeight = 0.4f;
        }
    }

    public CarDefinition Car { get; }

    public StyleShape Style { get; }

    public float Length { get; }

    public float Width { get; }

    public float Height { get; }

    public float WheelRadius { get; }

    /// <summary>Height of the body floor above the ground.</summary>
    public float RideHeight { get; }

    /// <summary>z of the front and the back of the body.</summary>
    public float NoseZ { get; }

    public float TailZ { get; }

    /// <summary>Radius of the wheel-arch cut-outs, about the wheel centres.</summary>
    public float ArchRadius { get; }

    /// <summary>Half-width of the floor pan, which runs between the wheels down to the ride height.</summary>
    public float FloorHalfWidth { get; }

    public float FrontAxleZ { get; }

    public float RearAxleZ { get; }

    /// <summary>Rear then front axle z, without allocating.</summary>
    public ReadOnlySpan<float> AxleZs => _axleZs;

    /// <summary>Roof line of the greenhouse from its rear end to the windscreen base, (z, y) in metres; null for an open car.</summary>
    public (float Z, float Y)[]? RoofLine => _roofLine;

    public bool HasCabin => _roofLine is not null;

    /// <summary>Tallest roof point above the deck (a nominal height for an open car); the side's lean is spread over it.</summary>
    public float CabinHeight { get; }

    /// <summary>z of a point given as a fraction of the length about the body centre.</summary>
    public float ZAt(float lengthFraction) => (lengthFraction + Style.Shift) * Length;

    private static float Interpolate((float Z, float Y)[] points, float z)
    {
        if (z <= points[0].Z)
            return points[0].Y;
        for (int i = 1; i < points.Length; i++)
        {
            if (z <= points[i].Z)
            {
                float dz = points[i].Z - points[i - 1].Z;
                float t = dz > 1e-6f ? (z - points[i - 1].Z) / dz : 1f;
                return points[i - 1].Y + (points[i].Y - points[i - 1].Y) * t;
            }
        }
        return points[^1].Y;
    }

    /// <summary>The style's deck line at z, before any fender hump.</summary>
    private float StyleDeckHeight(float z)
    {
        var d = Style.Deck;
        float zn = z / Length - Style.Shift;
        if (zn <= d[0].Z)
            return d[0].Y * Height;
        for (int i = 1; i < d.Length; i++)
        {
            if (zn <= d[i].Z)
            {
                float t = (zn - d[i - 1].Z) / (d[i].Z - d[i - 1].Z);
                return (d[i - 1].Y + (d[i].Y - d[i - 1].Y) * t) * Height;
            }
        }
        return d[^1].Y * Height;
    }

    /// <summary>Top of the lower body, raised into fender humps where a wheel arch would break through.</summary>
    public float DeckHeight(float z)
    {
        float y = StyleDeckHeight(z);
        float need = WheelRadius + ArchRadius + FenderThickness;
        foreach (float zw in AxleZs)
        {
            float d = MathF.Abs(z - zw);
            float req = d <= ArchRadius ? need : d < ArchRadius + FenderBlendLength ? need * (1f - (d - ArchRadius) / FenderBlendLength) : 0f;
            y = MathF.Max(y, req);
        }
        return y;
    }

    /// <summary>Top of the greenhouse at z (the deck where there is none).</summary>
    public float RoofHeight(float z) => _roofLine is null ? DeckHeight(z) : MathF.Max(Interpolate(_roofLine, z), DeckHeight(z));

    /// <summary>Underside of the body: the ride height between the arches, rising to the chins at the overhangs.</summary>
    public float BottomHeight(float z)
    {
        float front = FrontAxleZ + ArchRadius;
        float rear = RearAxleZ - ArchRadius;
        if (z > front)
        {
            float t = Math.Clamp((z - front) / MathF.Max(NoseZ - front, 0.05f), 0f, 1f);
            return MathF.Max(RideHeight, RideHeight + (Style.FrontChin * Height - RideHeight) * t);
        }
        if (z < rear)
        {
            float t = Math.Clamp((rear - z) / MathF.Max(rear - TailZ, 0.05f), 0f, 1f);
            return MathF.Max(RideHeight, RideHeight + (Style.RearChin * Height - RideHeight) * t);
        }
        return RideHeight;
    }

    /// <summary>Half-width of the lower body at z, narrowing towards nose and tail.</summary>
    public float HalfWidth(float z)
    {
        float hw = Width * 0.5f;
        float tl = Style.TaperLength;
        float tf = (z - (NoseZ - tl)) / tl;
        if (tf > 0f)
            hw -= Style.NoseTaper * tf * tf;
        float tr = (TailZ + tl - z) / tl;
        if (tr > 0f)
            hw -= Style.TailTaper * tr * tr;
        return hw;
    }

    /// <summary>Width of the rounded top edge of the body side, for a body of the given half-width.</summary>
    public float ShoulderWidth(float halfWidth) => MathF.Min(Style.Shoulder, halfWidth * 0.3f);

    /// <summary>Half-width of the greenhouse at its base.</summary>
    public float GlassBaseHalfWidth(float z)
    {
        float hw = HalfWidth(z);
        return hw - ShoulderWidth(hw) - GlassInset;
    }

    /// <summary>Half-width of the greenhouse side at a height (the side leans in with height).</summary>
    public float GlassHalfWidth(float z, float y) => GlassBaseHalfWidth(z) - Style.Tumblehome * Math.Clamp((y - DeckHeight(z)) / CabinHeight, 0f, 1.2f);

    /// <summary>
    /// Paint texture coordinates, projected from the side: u runs left to right as either side is seen, so a picture
    /// reads the right way round on both; v rises from the ground (0) to the roof (1), the picture's bottom row to its
    /// top row, so the picture stands upright.
    /// </summary>
    public Vector2 PaintUv(Vector3 p, Vector3 n)
    {
        bool plusX = MathF.Abs(n.X) > 0.3f ? n.X > 0f : p.X >= 0f;
        float u = plusX ? (NoseZ - p.Z) / Length : (p.Z - TailZ) / Length;
        return new Vector2(u, p.Y / Height);
    }
}
