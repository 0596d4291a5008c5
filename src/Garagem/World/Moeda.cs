using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Physics;

namespace Garagem.World;

/// <summary>
/// Counts a coin point once when something first drives through it (beside the point's own <see cref="CONTADOR"/>,
/// which shows the "+1"), and takes its marker off the minimap.
/// </summary>
public sealed class Moeda : Script
{
    /// <summary>The coin's minimap marker, hidden once the coin is taken; optional.</summary>
    public MarcadorMapa? Marcador;

    /// <summary>True once the coin was taken.</summary>
    public bool Pega { get; private set; }

    protected override void OnTriggerEntered(Collider other)
    {
        if (Pega)
            return;
        Pega = true;
        if (Marcador is not null)
            Marcador.Oculto = true;
    }
}
