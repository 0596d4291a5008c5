namespace Garagem.Platform.Services;

/// <summary>A consent form ready to show.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; onDismissed runs once when it closes, with an error or null.</summary>
    void Show(Action<AdError?> onDismissed);
}
