using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Customisation;

/// <summary>Shows which wheel set and sound box are chosen, as "Rodas 4/15" and "Caixa 2/6".</summary>
public sealed class NumeroDaEscolha : Script
{
    public Label? Rodas;
    public Label? Caixa;

    /// <summary>How many sound boxes there are.</summary>
    public int QuantidadeCaixas;

    // Texts are rebuilt only when the choice changes, so a steady frame allocates nothing.
    private int _shownSet = -1;
    private int _shownBox = int.MinValue;

    protected override void OnFrame()
    {
        int set = SeleçaoRodas.Wrap(DataGame.RodasIndex);
        if (Rodas is not null && set != _shownSet)
        {
            _shownSet = set;
            Rodas.Text = TextoRodas(set);
        }
        int box = DataGame.IndexCaixas;
        if (Caixa is not null && box != _shownBox)
        {
            _shownBox = box;
            Caixa.Text = TextoCaixa(box, QuantidadeCaixas);
        }
    }

    /// <summary>"Rodas 1/15" for set 0.</summary>
    public static string TextoRodas(int set) => string.Create(CultureInfo.InvariantCulture, $"Rodas {set + 1}/{SeleçaoRodas.WheelSetCount}");

    /// <summary>"Caixa 1/6" for box 0; a dash for an index that names no box (none is shown then).</summary>
    public static string TextoCaixa(int box, int count) => box >= 0 && box < count
        ? string.Create(CultureInfo.InvariantCulture, $"Caixa {box + 1}/{count}")
        : string.Create(CultureInfo.InvariantCulture, $"Caixa –/{count}");
}
