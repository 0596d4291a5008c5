/*
 * Fills the rows of the records screen from the stored records whenever the screen is enabled. Row
 * i shows activity i of the map, and rows past the end of that list show the coin hunt, so the
 * label arrays need one row more than there are activities.
 */
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.Activities;

/// <summary>The "Recordes" screen: every activity with its stars and best, and the coin hunt; filled each time it opens.</summary>
public sealed class TelaRecordes : Script
{
    public Label[] Nomes = Array.Empty<Label>();
    public Label[] Melhores = Array.Empty<Label>();
    /// <summary>
    /// Flat, three images per row: row 2 uses indices 6, 7 and 8.
    /// </summary>
    public Image[] Estrelas = Array.Empty<Image>();
    public IMapaDeAtividades Mapa = AtividadesDaCidade.Instancia;

    protected override void OnEnabled() => Preencher();

    public void Preencher()
    {
        var records = Owner.Host.GetSystem<RecordesDeAtividades>();
        var list = Mapa.Atividades;
        for (int i = 0; i < Nomes.Length; i++)
        {
            bool coins = i >= list.Count;
            var r = records.Get(coins ? RecordesDeAtividades.CacaMoedas : list[i].Id);
            Nomes[i].Text = coins ? "Caça às moedas" : list[i].Nome;
            Melhores[i].Text = coins ? (r.Vezes > 0 ? r.Vezes + "× completa" : "—") : Atividades.FormatarResultado(list[i], r.Melhor);
            // The coin hunt's record never holds more than one star, so its other two images are
            // hidden.
            int max = coins ? 1 : 3;
            for (int k = 0; k < 3; k++)
            {
                var star = Estrelas[i * 3 + k];
                star.Owner.SetActive(k < max);
                star.Texture = k < r.Estrelas ? PainelDeAtividades.EstrelaCheia : PainelDeAtividades.EstrelaVazia;
            }
        }
    }
}
