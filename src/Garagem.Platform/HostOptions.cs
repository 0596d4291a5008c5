using System.Globalization;
using Garagem.Platform.Preferences;
using Garagem.Platform.Rendering;
using Garagem.Platform.Services;
using Garagem.Platform.Systems;
using Garagem.Platform.Ui;
using Garagem.Platform.Web;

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

    /// <summary>Seed of the game-logic random generator.</summary>
    public int Seed { get; init; } = 12345;

    /// <summary>Clock, background work and the outside libraries (headless defaults).</summary>
    public HostServices Services { get; init; } = new();
}
