using System.Globalization;
using Garagem.Platform.Services;

namespace Garagem.Platform;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    /// <summary>Folder of the preference file and the log.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Culture for currency and number texts (pt-BR unless overridden).</summary>
    public CultureInfo Culture { get; init; } = CultureInfo.GetCultureInfo("pt-BR");

    public bool LogToConsole { get; init; }

    /// <summary>How long changed preferences may wait before the background write (default 0.1 s).</summary>
    public TimeSpan? PreferenceFlushDelay { get; init; }

    /// <summary>Clock, background work and the outside libraries (headless defaults).</summary>
    public HostServices Services { get; init; } = new();

    /// <summary>The same set-up with other services.</summary>
    public HostOptions WithServices(HostServices services) => new()
    {
        DataDirectory = DataDirectory,
        Culture = Culture,
        LogToConsole = LogToConsole,
        PreferenceFlushDelay = PreferenceFlushDelay,
        Services = services,
    };
}
