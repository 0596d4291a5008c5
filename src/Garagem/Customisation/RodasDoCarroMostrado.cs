using Garagem.Platform.Physics;
using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Customisation;

/// <summary>
/// Points one suspension rig (<see cref="SuspAr"/> and <see cref="SaveSuspension"/>) at the wheels of the car the
/// showroom shows, so every car rides at the same height from the same slider. It must be created before the two
/// scripts, so it runs before them in each frame and before their first frames.
/// </summary>
public sealed class RodasDoCarroMostrado : Script
{
    /// <summary>The four wheels of each slot's car (FL, FR, RL, RR).</summary>
    public WheelCollider[][] RodasPorVaga = Array.Empty<WheelCollider[]>();

    public SuspAr Altura = null!;
    public SaveSuspension Salvar = null!;

    protected override void OnFirstFrame() => Apontar();

    protected override void OnFrame() => Apontar();

    private void Apontar()
    {
        int slot = DataGame.SelectionIndexCar;
        if (slot < 0 || slot >= RodasPorVaga.Length)
            return;
        var wheels = RodasPorVaga[slot];
        Altura.rodas = wheels;
        Salvar.Cools = wheels;
    }
}
