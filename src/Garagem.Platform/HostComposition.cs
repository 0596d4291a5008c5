using Garagem.Platform.Preferences;
using Garagem.Platform.Ui;

namespace Garagem.Platform;

/// <summary>
/// Puts together the standard run a host is part of: the log and the preference store in the data folder, and the
/// UI system. What else a run has (the game's scenes, its ad network and consent library, the frontend's services)
/// is added by the game's setup and the frontend.
/// </summary>
public static class HostComposition
{
    /// <summary>A host with the standard log, store and UI on the options' data folder.</summary>
    public static Host Create(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(options.DataDirectory);
        var time = options.Services.Time;
        var log = new GameLog(Path.Combine(options.DataDirectory, Host.LogFileName), options.LogToConsole, time);
        Host host;
        try
        {
            var store = new PreferenceStore(Path.Combine(options.DataDirectory, Host.PreferenceFileName), log.Error, options.PreferenceFlushDelay, time);
            host = new Host(options, log, store);
        }
        catch
        {
            log.Dispose();
            throw;
        }
        host.AddSystem(new UiSystem());
        return host;
    }
}
