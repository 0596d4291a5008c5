using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Customisation;

/// <summary>The sound-box buttons: step <see cref="DataGame.IndexCaixas"/> round the boxes and store it under "SomObject".</summary>
public sealed class EscolhaCaixa : Script
{
    /// <summary>How many sound boxes there are to choose from.</summary>
    public int Quantidade;

    public void Proxima() => Choose(DataGame.IndexCaixas + 1);

    public void Anterior() => Choose(DataGame.IndexCaixas - 1);

    private void Choose(int index)
    {
        if (Quantidade <= 0)
            return;
        int box = index % Quantidade;
        if (box < 0)
            box += Quantidade;
        DataGame.IndexCaixas = box;
        Prefs.SetInt(MainCatalogKeys.SoundBox, box);
    }
}
