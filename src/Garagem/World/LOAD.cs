using System.Collections;
using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.World;

/// <summary>Loading screen: loads one named scene, with a bar and a percentage following the loader or the clock.</summary>
public sealed class LOAD : Script
{
    public string cenaACarregar = "";
    public float TempoFixoSeg = 5f;
    public TipoCarreg TipoDeCarregamento = TipoCarreg.Carregamento;
    public Image? barraDeCarregamento;
    public Label? TextoProgresso;

    /// <summary>
    /// In <see cref="TipoCarreg.Carregamento"/> mode, the least time in seconds the screen stays up, so a load that is
    /// ready at once does not flash the screen; the work starts at once all the same. 0 swaps as soon as the loader is done.
    /// </summary>
    public float TempoMinimoSeg;

    private int progresso;
    private string textoOriginal = "";

    // The label text is rebuilt only when the number changes, so a steady frame allocates nothing.
    private int _shownProgress = -1;
    private string _shownText = "";

    /// <summary>Progress in whole per cent.</summary>
    public int Progresso => progresso;

    protected override void OnFirstFrame()
    {
        if (TipoDeCarregamento == TipoCarreg.TempoFixo)
            StartRoutine(TempoFixo(cenaACarregar));
        else if (TipoDeCarregamento == TipoCarreg.Carregamento)
            StartRoutine(CenaDeCarregamento(cenaACarregar));

        if (TextoProgresso is not null)
            textoOriginal = TextoProgresso.Text;

        if (barraDeCarregamento is not null)
        {
            barraDeCarregamento.Type = ImageType.Filled;
            barraDeCarregamento.FillMethod = FillMethod.Horizontal;
            barraDeCarregamento.FillOrigin = FillOrigin.Start;
        }
    }

    protected override void OnFrame()
    {
        if (TipoDeCarregamento == TipoCarreg.TempoFixo)
            progresso = (int)(Math.Clamp(Clock.GameSeconds / TempoFixoSeg, 0f, 1f) * 100f);

        if (TextoProgresso is not null)
        {
            if (progresso != _shownProgress)
            {
                _shownProgress = progresso;
                _shownText = textoOriginal + " " + progresso.ToString(CultureInfo.InvariantCulture) + "%";
            }
            TextoProgresso.Text = _shownText;
        }

        if (barraDeCarregamento is not null)
            barraDeCarregamento.FillAmount = progresso / 100f;
    }

    private IEnumerator CenaDeCarregamento(string cena)
    {
        var operacao = Scene.LoadAsync(cena);
        float shownUntil = Clock.GameSeconds + TempoMinimoSeg;
        operacao.AllowActivation = TempoMinimoSeg <= 0f;
        while (!operacao.IsDone)
        {
            progresso = (int)(operacao.Progress * 100f);
            if (!operacao.AllowActivation && Clock.GameSeconds >= shownUntil)
                operacao.AllowActivation = true;
            yield return null;
        }
    }

    private IEnumerator TempoFixo(string cena)
    {
        yield return new WaitSeconds(TempoFixoSeg);
        Scene.Load(cena);
    }
}
