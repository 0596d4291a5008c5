using Garagem.Platform;
using Garagem.Platform.Systems;
using Garagem.Progress;

namespace Garagem.Activities;

/// <summary>What a finished run came to.</summary>
public readonly record struct ResultadoAtividade(float Resultado, int Estrelas, int EstrelasAntes, float Melhor, bool NovoRecorde, float Premio);

/// <summary>
/// The records of one run of the game: read from the records file on first use, written whole after every finish.
/// A finish that pays adds to the balance and saves the progress store before the records are written, so a kill
/// at any moment after the result card shows keeps the money (at worst a star is paid twice, never lost).
/// </summary>
public sealed class RecordesDeAtividades : GameSystem
{
    /// <summary>Records of the coin hunt (all coins of a drive found) live under this id.</summary>
    public const string CacaMoedas = "caca-moedas";

    public const float PremioCacaMoedas = 15_000f;
    public const float PremioCacaMoedasRepetida = 1_000f;

    private Dictionary<string, Recorde>? _records;

    public string FilePath => Path.Combine(Host.DataDirectory, ArquivoDeRecordes.FileName);

    /// <summary>The activity's record (an empty one before its first finish).</summary>
    public Recorde Get(string id) => Loaded().TryGetValue(id, out var r) ? r : Empty;

    private static readonly Recorde Empty = new();

    /// <summary>Counts a finished run: stars, the best, the ghost of a better time trial; pays; stores.</summary>
    public ResultadoAtividade Concluir(DefinicaoAtividade def, float resultado, Fantasma? fantasma, bool segundoCatalogo)
    {
        var records = Loaded();
        if (!records.TryGetValue(def.Id, out var r))
            records[def.Id] = r = new Recorde();
        int stars = Estrelas.Contar(resultado, def.Limites, def.MenorMelhor);
        int before = r.Estrelas;
        float prize = Estrelas.Premio(def.Dificuldade, before, stars);
        bool best = Estrelas.Melhor(resultado, r.Melhor, def.MenorMelhor);
        if (best)
        {
            r.Melhor = resultado;
            if (fantasma is not null)
            {
                r.Fantasma = fantasma.Copiar();
                r.FantasmaPorGravar = true;
            }
        }
        r.Estrelas = Math.Max(before, stars);
        r.Vezes++;
        Pagar(prize, segundoCatalogo);
        Store(records);
        return new ResultadoAtividade(resultado, stars, before, r.Melhor, best, prize);
    }

    /// <summary>All coins of a drive found: pays (more the first time) and stores; returns what it paid.</summary>
    public float TodasAsMoedas(bool segundoCatalogo)
    {
        var records = Loaded();
        if (!records.TryGetValue(CacaMoedas, out var r))
            records[CacaMoedas] = r = new Recorde();
        float prize = r.Estrelas == 0 ? PremioCacaMoedas : PremioCacaMoedasRepetida;
        r.Estrelas = 1;
        r.Vezes++;
        Pagar(prize, segundoCatalogo);
        Store(records);
        return prize;
    }

    /// <summary>Adds to the balance of the catalogue being driven and makes it durable at once (no money display stores it in the driving scene).</summary>
    public void Pagar(float amount, bool segundoCatalogo)
    {
        if (amount <= 0f)
            return;
        if (segundoCatalogo)
        {
            DataGame1.Result += amount;
            Host.Preferences.SetFloat(SecondCatalogKeys.Money, DataGame1.Result);
        }
        else
        {
            DataGame.Result += amount;
            Host.Preferences.SetFloat(MainCatalogKeys.Money, DataGame.Result);
        }
        Host.Preferences.Save();
    }

    private void Store(Dictionary<string, Recorde> records)
    {
        try
        {
            ArquivoDeRecordes.Save(FilePath, records);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"Não foi possível salvar os recordes: {ErrorText.Reason(ex)}");
        }
    }

    private Dictionary<string, Recorde> Loaded() =>
        _records ??= ArquivoDeRecordes.Load(FilePath, Host.Log.Info, Host.Time);
}
