namespace Garagem.Upgrades;

/// <summary>A part of the car the garage upgrades, in three stages each.</summary>
public enum Peca
{
    Motor,
    Cambio,
    Freios,
    Pneus,
    Suspensao,
}
