using System.Numerics;

namespace Garagem.Damage;

/// <summary>One blow the car took: where (a direction in the car's own space, +Z the nose, +X its left) and how hard (m/s).</summary>
public readonly record struct Impacto(float X, float Z, float Forca)
{
    public Vector3 Direction => new Vector3(X, 0f, Z) is { } d && d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
}

/// <summary>The damage a car carries until the garage repairs it: its last <see cref="MaxImpacts"/> hard blows.</summary>
public sealed record CarDamage(IReadOnlyList<Impacto> Impactos)
{
    public const int MaxImpacts = 16;

    /// <summary>Blows softer than this (m/s in one step) leave no mark.</summary>
    public const float LeastBlow = 4f;

    public static readonly CarDamage None = new(Array.Empty<Impacto>());

    public bool IsNone => Impactos.Count == 0;

    /// <summary>This damage and one more blow; the oldest goes past the limit.</summary>
    public CarDamage With(Impacto blow)
    {
        var list = new List<Impacto>(Impactos);
        list.Add(blow);
        if (list.Count > MaxImpacts)
            list.RemoveAt(0);
        return new CarDamage(list);
    }

    /// <summary>What the garage asks to repair it, in reais: by the blows' strength, dearer for dearer cars.</summary>
    public float RepairPrice(float carPrice)
    {
        float sum = 0f;
        foreach (var i in Impactos)
            sum += MathF.Min(i.Forca, 20f);
        return MathF.Round(sum * 60f * (1f + MathF.Max(carPrice, 0f) / 300000f) / 50f) * 50f;
    }

    public bool Equals(CarDamage? other)
    {
        if (other is null || other.Impactos.Count != Impactos.Count)
            return false;
        for (int i = 0; i < Impactos.Count; i++)
            if (Impactos[i] != other.Impactos[i])
                return false;
        return true;
    }

    public override int GetHashCode() => Impactos.Count;
}
