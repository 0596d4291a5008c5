namespace Garagem.World;

/// <summary>How a loading screen loads its scene.</summary>
public enum TipoCarreg
{
    /// <summary>Asynchronous load; progress from the loader.</summary>
    Carregamento = 0,

    /// <summary>Fixed wait, then an immediate load; progress from the clock.</summary>
    TempoFixo = 1,
}
