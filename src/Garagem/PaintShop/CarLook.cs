using Garagem.Platform.Rendering;

namespace Garagem.PaintShop;

/// <summary>
/// Everything the paint shop sets on one car: paint, wheels and stance, glass and underglow. Immutable: a change
/// makes a new look, so the undo history is a list of looks. Lengths in millimetres, angles in degrees.
/// </summary>
public sealed record CarLook
{
    public const int SmallestWheel = 14;
    public const int LargestWheel = 20;

    /// <summary>Tyre profiles the shop offers (sidewall height as a percentage of the tyre's width).</summary>
    public static readonly int[] Profiles = { 25, 30, 35, 40, 45, 50, 55, 60, 65 };

    /// <summary>Window tints the shop offers, in percent of light held back.</summary>
    public static readonly int[] Tints = { 0, 20, 35, 50, 70 };

    public const int OffsetLimitMm = 30;
    public const int OffsetStepMm = 5;
    public const float CamberLowest = -8f;
    public const float CamberHighest = 2f;
    public const float CamberStep = 0.5f;

    /// <summary>The glass the cars come with (opaque dark), as a tint.</summary>
    public const int StockTint = 50;

    public static readonly Rgba StockCaliper = Rgba.Hex("#3B3E44");
    public static readonly Rgba StockSmoke = Rgba.Hex("#E8E8E8");
    public static readonly Rgba StockNeon = Rgba.Hex("#00E5FF");

    public required Rgba Paint { get; init; }

    public PaintFinish Finish { get; init; }

    /// <summary>The second colour, on the body's trim pieces; null keeps the car's own trim.</summary>
    public Rgba? Second { get; init; }

    /// <summary>Rim colour; null keeps the wheel set's own colour and finish.</summary>
    public Rgba? Rim { get; init; }

    public PaintFinish RimFinish { get; init; } = PaintFinish.Metalico;

    public Rgba Caliper { get; init; } = StockCaliper;

    /// <summary>Colour of the smoke the tyres make when they spin or slide.</summary>
    public Rgba Smoke { get; init; } = StockSmoke;

    /// <summary>One of <see cref="Tints"/>.</summary>
    public int TintPercent { get; init; } = StockTint;

    /// <summary>Rim diameter in inches, 14 to 20; 0 keeps the wheels the car was built with.</summary>
    public int WheelInches { get; init; }

    /// <summary>One of <see cref="Profiles"/>, used with a chosen <see cref="WheelInches"/>.</summary>
    public int TyreProfile { get; init; } = 45;

    /// <summary>How far the wheels stand out from where they were built (positive outwards), per axle.</summary>
    public int OffsetFrontMm { get; init; }

    public int OffsetRearMm { get; init; }

    /// <summary>Tilt of the wheels, per axle; negative leans their tops inwards.</summary>
    public float CamberFront { get; init; }

    public float CamberRear { get; init; }

    public Rgba Neon { get; init; } = StockNeon;

    /// <summary>Whether the underglow is fitted and lit.</summary>
    public bool NeonOn { get; init; }

    /// <summary>The car as bought.</summary>
    public static CarLook Stock(Rgba paint) => new() { Paint = paint };

    /// <summary>Tyre radius in metres for a rim of the chosen size on a tyre of the given width (metres).</summary>
    public float WheelRadius(float stockRadius, float tyreWidth) =>
        WheelInches == 0 ? stockRadius : WheelInches * 0.0254f * 0.5f + tyreWidth * TyreProfile / 100f;

    /// <summary>Whether every value is one the shop can set (a stored or pasted look is checked with this).</summary>
    public bool IsValid() =>
        (WheelInches == 0 || WheelInches is >= SmallestWheel and <= LargestWheel)
        && Array.IndexOf(Profiles, TyreProfile) >= 0
        && Array.IndexOf(Tints, TintPercent) >= 0
        && OffsetOk(OffsetFrontMm) && OffsetOk(OffsetRearMm)
        && CamberOk(CamberFront) && CamberOk(CamberRear)
        && Enum.IsDefined(Finish) && Enum.IsDefined(RimFinish);

    private static bool OffsetOk(int mm) => mm >= -OffsetLimitMm && mm <= OffsetLimitMm && mm % OffsetStepMm == 0;

    private static bool CamberOk(float deg) => deg >= CamberLowest && deg <= CamberHighest && MathF.Abs(deg / CamberStep - MathF.Round(deg / CamberStep)) < 1e-4f;
}
