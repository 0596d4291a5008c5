namespace Garagem.Driving;

/// <summary>How the player's car changes gear.</summary>
public enum TipoCambio
{
    /// <summary>The car picks its gear from its speed.</summary>
    Automatico,

    /// <summary>Gear up and gear down one step at a time, no clutch.</summary>
    Sequencial,

    /// <summary>Gear up and gear down only with the clutch held; without it the gear does not go in.</summary>
    Manual,
}
