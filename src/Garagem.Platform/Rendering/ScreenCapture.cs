using Garagem.Platform.Systems;

namespace Garagem.Platform.Rendering;

/// <summary>
/// Screenshots the game asks for: the frontend saves the next drawn frame to the requested file and reports back.
/// Headless nothing is drawn, so a request stays pending until a frontend (or a test) takes it.
/// </summary>
public sealed class ScreenCapture : GameSystem
{
    private string? _pending;

    /// <summary>After a capture: the file's path, and null or what went wrong. Raised on the main thread.</summary>
    public event Action<string, string?>? Finished;

    /// <summary>The file the next frame goes to, or null.</summary>
    public string? Pending => _pending;

    /// <summary>Asks for the next drawn frame to be saved as a PNG at <paramref name="path"/>; false while another is pending.</summary>
    public bool Request(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Host.CheckMainThread("ScreenCapture.Request");
        if (_pending is not null)
            return false;
        _pending = path;
        return true;
    }

    /// <summary>For the frontend: the pending request, cleared.</summary>
    public string? Take()
    {
        var p = _pending;
        _pending = null;
        return p;
    }

    /// <summary>For the frontend, from any thread: the capture is written (error null) or failed.</summary>
    public void Report(string path, string? error)
    {
        if (Host.IsMainThread)
            Finished?.Invoke(path, error);
        else
            Host.MainThread.Post(() => Finished?.Invoke(path, error));
    }
}
