using Garagem.Driving;

namespace Garagem.Upgrades;

/// <summary>
/// The stage (0 as bought, up to <see cref="MaxStage"/>) of each part of one car, and what they make of its tuning.
/// Tyres go street (1), sport (2) and drift (3): drift tyres grip less at the rear and keep less of it sliding.
/// </summary>
public readonly record struct CarUpgrades(int Motor, int Cambio, int Freios, int Pneus, int Suspensao)
{
    public const int MaxStage = 3;

    public static readonly Peca[] Parts = { Peca.Motor, Peca.Cambio, Peca.Freios, Peca.Pneus, Peca.Suspensao };

    public static CarUpgrades Stock => default;

    /// <summary>What the garage calls a part.</summary>
    public static string Name(Peca part) => part switch
    {
        Peca.Motor => "Motor",
        Peca.Cambio => "Câmbio",
        Peca.Freios => "Freios",
        Peca.Pneus => "Pneus",
        _ => "Suspensão",
    };

    /// <summary>What a stage of a part is called ("Original", "Estágio 2", "Esportivo"…).</summary>
    public static string StageName(Peca part, int stage) => stage <= 0 ? "Original" : part == Peca.Pneus
        ? stage switch { 1 => "Rua", 2 => "Esportivo", _ => "Drift" }
        : "Estágio " + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int this[Peca part] => part switch
    {
        Peca.Motor => Motor,
        Peca.Cambio => Cambio,
        Peca.Freios => Freios,
        Peca.Pneus => Pneus,
        _ => Suspensao,
    };

    public CarUpgrades With(Peca part, int stage)
    {
        if (stage < 0 || stage > MaxStage)
            throw new ArgumentOutOfRangeException(nameof(stage));
        return part switch
        {
            Peca.Motor => this with { Motor = stage },
            Peca.Cambio => this with { Cambio = stage },
            Peca.Freios => this with { Freios = stage },
            Peca.Pneus => this with { Pneus = stage },
            _ => this with { Suspensao = stage },
        };
    }

    public bool IsValid()
    {
        foreach (var p in Parts)
            if (this[p] < 0 || this[p] > MaxStage)
                return false;
        return true;
    }

    private static readonly float[] s_power = { 1f, 1.12f, 1.26f, 1.42f };
    private static readonly float[] s_shortening = { 1f, 1.07f, 1.14f, 1.22f };
    private static readonly float[] s_brakes = { 1f, 1.09f, 1.18f, 1.28f };
    private static readonly float[] s_stiffness = { 1f, 1.3f, 1.65f, 2.05f };

    /// <summary>The car's tuning with these parts fitted.</summary>
    public CarTuning Apply(CarTuning stock)
    {
        ArgumentNullException.ThrowIfNull(stock);
        var t = stock with
        {
            PowerScale = stock.PowerScale * s_power[Motor],
            GearShortening = stock.GearShortening * s_shortening[Cambio],
            BrakeDeceleration = stock.BrakeDeceleration * s_brakes[Freios],
            SpringScale = stock.SpringScale * s_stiffness[Suspensao],
            DamperScale = stock.DamperScale * MathF.Sqrt(s_stiffness[Suspensao]),
        };
        return Pneus switch
        {
            1 => t with { FrontGrip = t.FrontGrip * 1.07f, RearGrip = t.RearGrip * 1.07f },
            2 => t with { FrontGrip = t.FrontGrip * 1.15f, RearGrip = t.RearGrip * 1.15f },
            3 => t with { FrontGrip = t.FrontGrip * 1.1f, RearGrip = t.RearGrip * 0.92f, RearSlideGrip = t.RearSlideGrip * 0.8f },
            _ => t,
        };
    }

    /// <summary>Price of a part's next stage, in reais: dearer for dearer cars and for each stage.</summary>
    public static float Price(Peca part, int stage, float carPrice)
    {
        float base_ = part switch
        {
            Peca.Motor => 6000f,
            Peca.Cambio => 4000f,
            Peca.Freios => 3000f,
            Peca.Pneus => 2500f,
            _ => 3500f,
        };
        float scale = 1f + MathF.Max(carPrice, 0f) / 200000f;
        return MathF.Round(base_ * stage * scale / 100f) * 100f;
    }
}
