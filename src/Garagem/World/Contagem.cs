using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.World;

/// <summary>A countdown lowered by 10 at every physics step; once it runs out it shows its button and its final count.</summary>
public sealed class Contagem : Script
{
    public const float Step = 10f;
    public const float Floor = 1f;

    public float NumeroContador;

    public SceneObject Botao = null!;

    public Label TextoContador = null!;

    protected override void OnFixedStep()
    {
        NumeroContador -= Step;
        if (NumeroContador > Floor)
            return;
        Botao.SetActive(true);
        NumeroContador = Floor;
        TextoContador.Text = s_floorText.Format(NumeroContador, "{0:F1}");
    }

    private static readonly Garage.CachedText s_floorText = new();
}
