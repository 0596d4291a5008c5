using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.Settings;

/// <summary>
/// The run's player settings and where they are kept. The settings screens change them and call
/// <see cref="Changed"/>; the file is then written in the background. Without a file (tests, tools) changes stay in memory.
/// </summary>
public sealed class SettingsHub : GameSystem
{
    private readonly object _writeGate = new();
    // One writer of the file at a time: the background write and the one at exit share the temporary file.
    private readonly object _fileGate = new();
    private byte[]? _pendingBytes;
    private bool _writeScheduled;

    public PlayerSettings Settings { get; private set; } = new();

    /// <summary>The settings file, or null to keep changes in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Bumped on every change, so the frontend applies window settings only when needed.</summary>
    public int Version { get; private set; }

    /// <summary>Number of completed file writes (for tests).</summary>
    public int WritesDone { get; private set; }

    /// <summary>The action whose key or button the controls screen waits for, or -1.</summary>
    public int CapturingAction { get; private set; } = -1;

    /// <summary>True when the wait is for a gamepad button rather than a key.</summary>
    public bool CapturingPad { get; private set; }

    /// <summary>The last refusal or confirmation of the controls screen.</summary>
    public string CaptureMessage { get; private set; } = "";

    /// <summary>Adds the hub with settings already read, or loads them from <paramref name="path"/> (defaults when null).</summary>
    public static SettingsHub Attach(Host host, string? path, PlayerSettings? loaded = null)
    {
        var hub = host.GetSystem<SettingsHub>();
        hub.FilePath = path;
        hub.Settings = loaded ?? (path is null ? new PlayerSettings() : SettingsFile.Load(path, host.Log.Info, host.Time));
        hub.Version++;
        hub.ApplyToUi();
        return hub;
    }

    /// <summary>Call after changing <see cref="Settings"/>: the change is written to the file shortly after.</summary>
    public void Changed()
    {
        Version++;
        ApplyToUi();
        if (FilePath is null)
            return;
        var bytes = SettingsFile.Serialize(Settings);
        lock (_writeGate)
        {
            _pendingBytes = bytes;
            if (_writeScheduled)
                return;
            _writeScheduled = true;
        }
        Host.Background.Schedule(WritePending);
    }

    private void ApplyToUi() => Host.Ui.UserScale = Settings.UiScalePercent / 100f;

    /// <summary>Waits for a key (or, with <paramref name="pad"/>, a gamepad button) for the action.</summary>
    public void BeginCapture(int action, bool pad)
    {
        CapturingAction = action;
        CapturingPad = pad;
        CaptureMessage = pad ? "Aperte um botão do controle (Esc cancela)" : "Aperte uma tecla (Esc cancela)";
    }

    public void CancelCapture()
    {
        CapturingAction = -1;
        CaptureMessage = "";
    }

    /// <summary>The key the player pressed while the screen waited; true when it was bound.</summary>
    public bool CaptureKey(string physicalName)
    {
        if (CapturingAction < 0 || CapturingPad)
            return false;
        return Finish(Settings.Bindings.TryBindKey(CapturingAction, physicalName), ControlBindings.Display(physicalName));
    }

    /// <summary>The gamepad button pressed while the screen waited; true when it was bound.</summary>
    public bool CapturePad(PadButton button)
    {
        if (CapturingAction < 0 || !CapturingPad)
            return false;
        return Finish(Settings.Bindings.TryBindPad(CapturingAction, button), ControlBindings.Display(button));
    }

    private bool Finish(string? refusal, string shown)
    {
        if (refusal is not null)
        {
            CaptureMessage = refusal;
            return false;
        }
        CaptureMessage = $"\"{ControlAction.All[CapturingAction].Label}\": {shown}";
        CapturingAction = -1;
        Changed();
        return true;
    }

    private void WritePending()
    {
        // The bytes are taken under the file lock, so a later write can never be overtaken by an earlier one.
        lock (_fileGate)
        {
            byte[]? bytes;
            lock (_writeGate)
            {
                bytes = _pendingBytes;
                _pendingBytes = null;
                _writeScheduled = false;
            }
            if (bytes is null || FilePath is not string path)
                return;
            try
            {
                SettingsFile.Save(path, bytes);
                Host.MainThread.Post(() => WritesDone++);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                string line = $"Não foi possível salvar as configurações em {path}: {ErrorText.Reason(ex)}";
                Host.MainThread.Post(() => Host.Log.Error(line));
            }
        }
    }

    protected override void OnHostDisposed()
    {
        // A change made just before quitting still reaches the file.
        lock (_fileGate)
        {
            byte[]? bytes;
            lock (_writeGate)
            {
                bytes = _pendingBytes;
                _pendingBytes = null;
            }
            if (bytes is null || FilePath is null)
                return;
            try
            {
                SettingsFile.Save(FilePath, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Host.Log.Error($"Não foi possível salvar as configurações em {FilePath}: {ErrorText.Reason(ex)}");
            }
        }
    }
}
