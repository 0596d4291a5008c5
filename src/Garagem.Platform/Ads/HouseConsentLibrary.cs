using Garagem.Platform.Services;

namespace Garagem.Platform.Ads;

/// <summary>
/// The consent library: keeps the player's answer in its own file in the data folder and offers its form until an
/// answer is stored (or at every start, when so set). Callbacks come from its own thread.
/// </summary>
public sealed class HouseConsentLibrary : IConsentLibrary, IDisposable
{
    public const string FileName = "consentimento.txt";

    private readonly object _gate = new();
    private volatile bool _updated;
    private volatile ConsentAnswer? _answer;
    private HouseConsentForm? _shown;

    public HouseConsentLibrary(string dataDirectory, HouseConsentOptions? options = null, TimeProvider? time = null)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        Options = options ?? new HouseConsentOptions();
        Time = time ?? TimeProvider.System;
        Worker = new AdWorker("biblioteca de consentimento", Time, automatic: !Options.OnDemandDelivery);
        // One game per data folder: a temporary answer left here is a killed game's (the older builds' name has no process id).
        Files.StaleTempFiles.RemoveBeside(FilePath);
        Files.StaleTempFiles.TryDelete(FilePath + ".tmp");
    }

    public string FilePath { get; }

    public HouseConsentOptions Options { get; }

    public TimeProvider Time { get; }

    internal AdWorker Worker { get; }

    public int ThreadId => Worker.ThreadId;

    /// <summary>The stored answer, as read at the last update or written since; null when none.</summary>
    public ConsentAnswer? Answer => _answer;

    /// <summary>The under-age tag the last update was sent with.</summary>
    public bool? LastUnderAgeTag { get; private set; }

    /// <summary>The form on screen, or null.</summary>
    public HouseConsentForm? Shown
    {
        get
        {
            lock (_gate)
                return _shown;
        }
    }

    public bool IsConsentFormAvailable => _updated && (_answer is null || Options.FormAtEveryStart);

    /// <summary>Delivers, from the library's thread, every callback due by now (tests).</summary>
    public void DeliverPending() => Worker.DeliverPending(TimeSpan.FromSeconds(10));

    public void RequestConsentInfoUpdate(bool underAgeOfConsent, Action<AdError?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Worker.Post(() =>
        {
            LastUnderAgeTag = underAgeOfConsent;
            if (Fails(ConsentCall.Update))
            {
                onDone(new AdError(0, "Falha simulada ao consultar o consentimento"));
                return;
            }
            _answer = ReadAnswer();
            _updated = true;
            onDone(null);
        }, Options.Latency);
    }

    public void LoadConsentForm(Action<IConsentForm?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Worker.Post(() =>
        {
            if (Fails(ConsentCall.LoadForm))
                onLoaded(null, new AdError(0, "Falha simulada ao carregar o formulário"));
            else if (!IsConsentFormAvailable)
                onLoaded(null, new AdError(1, "Nenhum formulário de consentimento disponível"));
            else
                onLoaded(new HouseConsentForm(this), null);
        }, Options.Latency);
    }

    internal bool Fails(ConsentCall call)
    {
        var faults = Options.Faults;
        for (int i = 0; i < faults.Count; i++)
            if (faults[i] == call)
                return true;
        return false;
    }

    // On the worker.
    internal bool TryPutOnScreen(HouseConsentForm form)
    {
        lock (_gate)
        {
            if (_shown is not null)
                return false;
            _shown = form;
            return true;
        }
    }

    // On the worker: writes the answer (temporary file, then rename) and takes the form off screen.
    internal AdError? Store(HouseConsentForm form, ConsentAnswer answer)
    {
        lock (_gate)
        {
            if (_shown == form)
                _shown = null;
        }
        try
        {
            Preferences.AtomicFile.Write(FilePath, FilePath + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp", System.Text.Encoding.UTF8.GetBytes(answer.ToFileText()));
            _answer = answer;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new AdError(0, "Não foi possível guardar a resposta: " + ErrorText.Reason(ex));
        }
    }

    private ConsentAnswer? ReadAnswer()
    {
        try
        {
            return ConsentAnswer.Parse(System.Text.Encoding.UTF8.GetString(Files.SafeFile.ReadAll(FilePath)).TrimStart('\uFEFF'));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => Worker.Dispose();
}
