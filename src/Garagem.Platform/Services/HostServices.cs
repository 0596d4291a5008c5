namespace Garagem.Platform.Services;

/// <summary>
/// What the runtime needs from outside the engine. Each has a headless default; the desktop passes the real ones.
/// </summary>
public sealed class HostServices
{
    /// <summary>Wall-clock time: log stamps, the store's write delay, timers that outlive a run.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Off-main-thread work (null: the thread pool with the host's culture).</summary>
    public IBackgroundScheduler? Background { get; init; }

    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();

    /// <summary>The ad network client; null is a run without ads (the game's setup puts in its house network).</summary>
    public IAdNetwork? AdNetwork { get; init; }

    /// <summary>The consent library; null is a run without one (the game's setup puts in its house library).</summary>
    public IConsentLibrary? Consent { get; init; }

    public IFilePicker FilePicker { get; init; } = new ScriptedFilePicker();

    public INetworkReachability Reachability { get; init; } = new FixedReachability();

    /// <summary>The clipboard (the window's on the desktop).</summary>
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Folder for throw-away files (null: $XDG_CACHE_HOME/garagem, or ~/.cache/garagem).</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>The same services with this ad network and consent library.</summary>
    public HostServices WithAds(IAdNetwork? adNetwork, IConsentLibrary? consent) => new()
    {
        Time = Time,
        Background = Background,
        Audio = Audio,
        AdNetwork = adNetwork,
        Consent = consent,
        FilePicker = FilePicker,
        Reachability = Reachability,
        CacheDirectory = CacheDirectory,
    };

    /// <summary>The cache folder the platform's conventions give.</summary>
    public static string DefaultCacheDirectory(Func<string, string?> environment, string home) =>
        Os.GameFolders.Cache(environment, home, OperatingSystem.IsWindows());
}
