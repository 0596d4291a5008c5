using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Customisation;

/// <summary>
/// Makes the height slider read as the ride height itself: its range runs from the car as built to the highest
/// storable height around the base that <see cref="SuspAr"/> took, so the knob starts where the saved height is and
/// either end is always reachable. Shows the height as a number and a short confirmation after a save. A height
/// the player moved to but did not save lasts for the rest of the run only, so it reads as not saved until Salvar.
/// </summary>
/// <remarks>Create it after the <see cref="SuspAr"/> it serves, so the base has been taken before its first frame.</remarks>
public sealed class AlturaNoPainel : Script
{
    public const string TextoSalva = "Altura salva";

    /// <summary>Follows the height while it differs from the stored one.</summary>
    public const string SufixoNaoSalva = " · não salva";

    // Below a tenth of a millimetre the stored and the shown height are the same.
    private const float Tolerancia = 1e-4f;

    /// <summary>How long the confirmation stays, in seconds of game time.</summary>
    public const float SegundosConfirmacao = 2f;

    public SuspAr Altura = null!;

    /// <summary>Shows the height in metres.</summary>
    public Label? Valor;

    /// <summary>The save button; a click shows <see cref="Confirmacao"/>.</summary>
    public Button? Salvar;

    public SceneObject? Confirmacao;

    private double _confirmUntil = double.NegativeInfinity;

    // Rebuilt only when the shown centimetre or the saved state changes, so a steady frame allocates nothing.
    private int _shownCentimetres = int.MinValue;
    private bool _shownUnsaved;

    protected override void OnFirstFrame()
    {
        Salvar?.OnClick.AddListener(Confirm);
        Confirmacao?.SetActive(false);
        ApplyRange();
    }

    protected override void OnFrame()
    {
        ApplyRange();
        if (Valor is not null)
        {
            float travel = Math.Clamp(Altura.AlturaInicial + Altura.Alltura.Value, SuspAr.MinTravel, SuspAr.MaxTravel);
            int cm = (int)MathF.Round(travel * 100f);
            // What the next start loads: a stored value the slider cannot make loads as the car was built.
            float stored = RideHeight.FromStored(Prefs.GetFloat(MainCatalogKeys.Suspension, RideHeight.Lowest));
            bool unsaved = MathF.Abs(travel - stored) > Tolerancia;
            if (cm != _shownCentimetres || unsaved != _shownUnsaved)
            {
                _shownCentimetres = cm;
                _shownUnsaved = unsaved;
                Valor.Text = unsaved ? Texto(travel) + SufixoNaoSalva : Texto(travel);
            }
        }
        if (Confirmacao is not null && Confirmacao.ActiveSelf && Clock.GameSeconds >= _confirmUntil)
            Confirmacao.SetActive(false);
    }

    /// <summary>The height as shown: metres with two decimals in the current culture ("0,25 m").</summary>
    public static string Texto(float travel) => travel.ToString("0.00", CultureInfo.CurrentCulture) + " m";

    // The slider is an offset from the base: these bounds put its ends at the lowest and highest heights.
    private void ApplyRange()
    {
        float baseTravel = Altura.AlturaInicial;
        Altura.min = RideHeight.Lowest - baseTravel;
        Altura.max = RideHeight.Highest - baseTravel;
    }

    private void Confirm()
    {
        _confirmUntil = Clock.GameSeconds + SegundosConfirmacao;
        Confirmacao?.SetActive(true);
    }
}
