using Garagem.Platform;

namespace Garagem.Driving;

/// <summary>What a minimap marker stands for; each kind has its own picture.</summary>
public enum TipoMarcador
{
    Garagem,
    Moeda,
    Moinho,
    ContraRelogio,
    Drift,
    Radar,
    Estacionar,
    EncontroDeSom,
}

/// <summary>
/// Puts its object on the minimap. Whatever the town holds carries one of these, so the map follows the scene's
/// own data rather than a list of places of its own.
/// </summary>
public sealed class MarcadorMapa : Script
{
    public TipoMarcador Tipo;

    /// <summary>Hides the marker while the object stays (a coin already taken, say).</summary>
    public bool Oculto;

    /// <summary>Stars earned at the place (an activity's best), shown under the marker; 0 shows none.</summary>
    public int Estrelas;
}
