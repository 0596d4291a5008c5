using Garagem.Platform.Services;

namespace Garagem.Platform.Ads;

/// <summary>
/// The consent form. Shown once; it stays on screen (see <see cref="HouseConsentLibrary.Shown"/>) until the player
/// answers, and the dismissed callback comes from the library's thread once the answer is stored.
/// </summary>
public sealed class HouseConsentForm : IConsentForm
{
    private readonly HouseConsentLibrary _library;
    private Action<AdError?>? _onDismissed;
    private int _state; // 0 loaded, 1 show asked, 2 answered

    internal HouseConsentForm(HouseConsentLibrary library) => _library = library;

    public bool IsAnswered => Volatile.Read(ref _state) == 2;

    public void Show(Action<AdError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
        {
            _library.Worker.Post(() => onDismissed(new AdError(0, "O formulário já foi exibido")), TimeSpan.Zero);
            return;
        }
        _onDismissed = onDismissed;
        _library.Worker.Post(() =>
        {
            if (_library.Fails(ConsentCall.ShowForm))
                Dismiss(new AdError(0, "Falha simulada ao exibir o formulário"));
            else if (!_library.TryPutOnScreen(this))
                Dismiss(new AdError(0, "Outro formulário já está na tela"));
        }, TimeSpan.Zero);
    }

    public void Accept() => Answer(ConsentChoice.Accepted, true, true);

    public void Reject() => Answer(ConsentChoice.Rejected, false, false);

    /// <summary>"Gerenciar opções": the two toggles as the player left them.</summary>
    public void SaveChoices(bool personalisedAds, bool measurement) => Answer(ConsentChoice.Custom, personalisedAds, measurement);

    private void Answer(ConsentChoice choice, bool personalisedAds, bool measurement)
    {
        if (Interlocked.CompareExchange(ref _state, 2, 1) != 1)
            return;
        var answer = new ConsentAnswer(choice, personalisedAds, measurement, _library.Time.GetUtcNow());
        _library.Worker.Post(() => Dismiss(_library.Store(this, answer)), TimeSpan.Zero);
    }

    private void Dismiss(AdError? error)
    {
        Volatile.Write(ref _state, 2);
        var callback = Interlocked.Exchange(ref _onDismissed, null);
        callback?.Invoke(error);
    }
}
