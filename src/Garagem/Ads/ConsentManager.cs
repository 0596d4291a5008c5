/*
 * Runs the consent chain once from the first frame: update request, form load, form display, each
 * started from the callback of the step before. Callback bodies are posted to the host's main
 * thread, and an error is logged and ends the chain.
 */
using Garagem.Platform;

namespace Garagem.Ads;

/// <summary>At its first frame, asks the consent library for an update and, when a form is available, loads and shows it.</summary>
public sealed class ConsentManager : Script
{
    private Host _host = null!;

    protected override void OnFirstFrame()
    {
        _host = Owner.Host;
        RequestConsentInfo();
    }

    private void RequestConsentInfo()
    {
        var host = _host;
        // A run without ads asks no consent.
        if (host.Consent is not { } consent)
            return;
        consent.RequestConsentInfoUpdate(underAgeOfConsent: false, error => host.MainThread.Post(() =>
        {
            if (error is not null)
            {
                Log.Info("Erro ao atualizar consentimento: " + error.Message);
                return;
            }
            // With no form available the chain stops here without a log line.
            if (consent.IsConsentFormAvailable)
                LoadConsentForm();
        }));
    }

    private void LoadConsentForm()
    {
        var host = _host;
        if (host.Consent is not { } consent)
            return;
        consent.LoadConsentForm((form, error) => host.MainThread.Post(() =>
        {
            // A null form counts as a failure even without an error; the log line then ends after
            // its prefix.
            if (error is not null || form is null)
            {
                Log.Info("Erro ao carregar formulário de consentimento: " + (error?.Message ?? ""));
                return;
            }
            form.Show(dismissError => host.MainThread.Post(() =>
            {
                if (dismissError is not null)
                    Log.Info("Erro ao exibir formulário: " + dismissError.Message);
                else
                    Log.Info("Formulário exibido corretamente.");
            }));
        }));
    }
}
