using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.Customisation;

/// <summary>A label that shows a message for a few seconds of game time and then clears itself.</summary>
public sealed class MensagemTemporaria : Script
{
    public Label Texto = null!;

    private double _apagarEm = double.NegativeInfinity;

    public bool Visivel => Texto is not null && Texto.Text.Length > 0;

    public void Mostrar(string texto, float segundos)
    {
        Texto.Text = texto;
        _apagarEm = Host.Current.Clock.GameSeconds + segundos;
    }

    public void Apagar()
    {
        if (Texto is null)
            return;
        Texto.Text = "";
        _apagarEm = double.NegativeInfinity;
    }

    protected override void OnFrame()
    {
        if (Visivel && Host.Current.Clock.GameSeconds >= _apagarEm)
            Apagar();
    }

    // A message left behind when its panel closes would be stale by the time it reopens.
    protected override void OnDisabled() => Apagar();
}
