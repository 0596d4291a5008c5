namespace Garagem.Platform.Services;

/// <summary>The sound device. Pulls PCM from the mixer on its own thread; headless, nothing is pulled.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True while a device is open and pulling.</summary>
    bool IsOpen { get; }

    /// <summary>One line for the log: which device, or why the game is silent.</summary>
    string State { get; }

    /// <summary>Starts pulling from the source; false (and silent) when no device could be opened.</summary>
    bool Start(IPcmSource source);
}
