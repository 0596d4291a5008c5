using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>Shows the display name of the car chosen in the showroom.</summary>
public sealed class NomeDoCarro : Script
{
    public string[] Nomes = Array.Empty<string>();
    public Label Texto = null!;

    protected override void OnFrame()
    {
        int chosen = DataGame.SelectionIndexCar;
        if (chosen >= 0 && chosen < Nomes.Length)
            Texto.Text = Nomes[chosen];
    }
}
