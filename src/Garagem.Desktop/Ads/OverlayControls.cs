using System.Numerics;
using Garagem.Desktop.Input;
using Garagem.Settings;
using Garagem.Platform.Ads;

namespace Garagem.Desktop.Ads;

/// <summary>
/// What the ad and consent overlays do with a frame's input, without a window: which control a click hits (a press
/// and a release on the same one), when "Fechar" works, the "Sair sem a recompensa?" question, and Tab, Enter and
/// Esc on the consent form. The gamepad does what the keys do: on the form the D-pad and the shoulder buttons move
/// the focus, A presses it and B is Recusar; on an ad B is Esc; in the question A keeps watching and B leaves. The
/// form comes first when both are up. The drawing reads its state from here.
/// </summary>
public sealed class OverlayControls
{
    private static readonly OverlayControl[] MainControls = { OverlayControl.Accept, OverlayControl.Reject, OverlayControl.Manage };

    private static readonly OverlayControl[] ManageControls =
        { OverlayControl.AdsToggle, OverlayControl.MeasurementToggle, OverlayControl.Save, OverlayControl.Reject };

    private OverlayControl _pressed;
    private HouseFullScreenAd? _ad;
    private HouseConsentForm? _form;
    private int _focus;

    /// <summary>The rewarded ad's "Sair sem a recompensa?" question is open (its countdown paused meanwhile).</summary>
    public bool AskingToLeave { get; private set; }

    /// <summary>The consent form shows its "Gerenciar opções" page.</summary>
    public bool Managing { get; private set; }

    /// <summary>The two toggles of the options page; both start on.</summary>
    public bool PersonalisedAds { get; private set; } = true;

    public bool Measurement { get; private set; } = true;

    /// <summary>The consent form's control with keyboard focus.</summary>
    public OverlayControl Focused => Controls[Math.Clamp(_focus, 0, Controls.Length - 1)];

    /// <summary>The control under the pointer, for hover.</summary>
    public OverlayControl Hovered { get; private set; }

    /// <summary>The form this state belongs to (a new form starts afresh).</summary>
    public HouseConsentForm? Form => _form;

    private OverlayControl[] Controls => Managing ? ManageControls : MainControls;

    /// <summary>Takes the frame's input when the form or a full-screen ad is up; true when it did (the game gets none).</summary>
    public bool Update(HouseConsentForm? form, HouseFullScreenAd? ad, Vector2 canvas, in OverlayInput input)
    {
        if (form is null && ad is null)
        {
            _pressed = OverlayControl.None;
            Hovered = OverlayControl.None;
            return false;
        }
        if (form is not null)
            Reset(form);
        else
            Reset(ad!);

        // The layout can change in this frame (the question opens, the page turns): hit-test before acting.
        var over = HitTest(form, ad, canvas, input.Pointer);
        Hovered = over;
        var released = input.Clicked;
        if (input.PointerPressed)
            _pressed = over;
        if (input.PointerReleased)
        {
            if (over != OverlayControl.None && over == _pressed)
                released = over;
            _pressed = OverlayControl.None;
        }
        if (form is not null)
            UpdateForm(form, released, input);
        else
            UpdateAd(ad!, released, input);
        return true;
    }

    /// <summary>The control at a point of the canvas in the current layout, or None.</summary>
    public OverlayControl HitTest(HouseConsentForm? form, HouseFullScreenAd? ad, Vector2 canvas, Vector2 point)
    {
        if (form is not null)
        {
            foreach (var c in Controls)
                if (OverlayLayout.FormControl(canvas, c, Managing).Contains(point))
                    return c;
            return OverlayControl.None;
        }
        if (ad is null)
            return OverlayControl.None;
        if (AskingToLeave)
        {
            if (OverlayLayout.Leave(canvas).Contains(point))
                return OverlayControl.Leave;
            return OverlayLayout.Stay(canvas).Contains(point) ? OverlayControl.Stay : OverlayControl.None;
        }
        return OverlayLayout.Close(canvas).Contains(point) ? OverlayControl.Close : OverlayControl.None;
    }

    private void Reset(HouseFullScreenAd ad)
    {
        if (ad == _ad)
            return;
        _ad = ad;
        AskingToLeave = false;
        _pressed = OverlayControl.None;
    }

    private void Reset(HouseConsentForm form)
    {
        if (form == _form)
            return;
        _form = form;
        _focus = 0;
        Managing = false;
        PersonalisedAds = true;
        Measurement = true;
        _pressed = OverlayControl.None;
    }

    private void UpdateAd(HouseFullScreenAd ad, OverlayControl released, in OverlayInput input)
    {
        bool back = input.Escape || input.Pad.Has(PadButton.B);
        if (ad.Format == AdFormat.Interstitial)
        {
            // Before its countdown ends neither the button nor Esc does anything (Close refuses too).
            if ((released == OverlayControl.Close || back) && ad.CanClose)
                ad.Close();
            return;
        }
        if (AskingToLeave)
        {
            // The pad answers as the keys do: A accepts the question (like Enter), B backs out of it (like Esc), so a
            // second B never forfeits the reward by accident.
            if (released == OverlayControl.Leave || (input.Enter && released == OverlayControl.None) || input.Pad.Has(PadButton.A))
            {
                AskingToLeave = false;
                ad.Close();
            }
            else if (released == OverlayControl.Stay || input.Escape || input.Pad.Has(PadButton.B))
            {
                AskingToLeave = false;
                ad.ResumeCountdown();
            }
            return;
        }
        if (released != OverlayControl.Close && !back)
            return;
        if (ad.RewardEarned || ad.SecondsLeft <= 0.0)
        {
            ad.Close();
            return;
        }
        AskingToLeave = true;
        ad.PauseCountdown();
    }

    private void UpdateForm(HouseConsentForm form, OverlayControl released, in OverlayInput input)
    {
        var controls = Controls;
        var pad = input.Pad;
        int step = 0;
        if (input.Tab)
            step += input.Shift ? -1 : 1;
        if (pad.Has(PadButton.DpadDown) || pad.Has(PadButton.DpadRight) || pad.Has(PadButton.RightBumper))
            step++;
        if (pad.Has(PadButton.DpadUp) || pad.Has(PadButton.DpadLeft) || pad.Has(PadButton.LeftBumper))
            step--;
        _focus = ((_focus + step) % controls.Length + controls.Length) % controls.Length;
        var act = released;
        if (input.Enter || pad.Has(PadButton.A))
            act = Focused;
        if (input.Escape || pad.Has(PadButton.B))
            act = OverlayControl.Reject;
        switch (act)
        {
            case OverlayControl.Accept:
                form.Accept();
                break;
            case OverlayControl.Reject:
                form.Reject();
                break;
            case OverlayControl.Manage:
                Managing = true;
                _focus = 0;
                break;
            case OverlayControl.AdsToggle:
                PersonalisedAds = !PersonalisedAds;
                break;
            case OverlayControl.MeasurementToggle:
                Measurement = !Measurement;
                break;
            case OverlayControl.Save:
                form.SaveChoices(PersonalisedAds, Measurement);
                break;
        }
    }

    /// <summary>The control a scripted run names (the overlay's own object names), or None.</summary>
    public static OverlayControl Named(string name) => name switch
    {
        "Fechar" => OverlayControl.Close,
        "Sair" => OverlayControl.Leave,
        "ContinuarAssistindo" => OverlayControl.Stay,
        "Aceitar" => OverlayControl.Accept,
        "Recusar" => OverlayControl.Reject,
        "GerenciarOpcoes" => OverlayControl.Manage,
        "AnunciosPersonalizados" => OverlayControl.AdsToggle,
        "MedicaoDeAnuncios" => OverlayControl.MeasurementToggle,
        "SalvarEscolhas" => OverlayControl.Save,
        _ => OverlayControl.None,
    };
}
