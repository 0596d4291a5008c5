using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.PaintShop;

/// <summary>A line of the paint shop that shows a message for a few seconds.</summary>
public sealed class MensagemOficina : Script
{
    public const float Segundos = 6f;

    public Label Texto = null!;

    private float _left;

    public void Mostrar(string text)
    {
        Texto.Text = text;
        _left = Segundos;
    }

    protected override void OnFrame()
    {
        if (_left <= 0f)
            return;
        _left -= Clock.DeltaSeconds;
        if (_left <= 0f)
            Texto.Text = "";
    }
}
