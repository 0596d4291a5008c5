using Garagem.Platform.Systems;

namespace Garagem.Platform.Rendering;

/// <summary>
/// Screenshots the game asks for: the frontend saves the next drawn frame to the requested file and reports back.
/// Headless nothing is drawn, so a request stays pending until a frontend (or a test) takes it.
/// </summary>
public sealed class ScreenCapture : GameSystem
{
    private string? _pending;
    private bool _sceneOnly;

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

    /// <summary>
    /// Asks for the 3D scene alone (no interface) drawn off-screen at the given size and saved as a PNG: a photo larger
    /// than the window, or the window's own size when both are 0. False while another request is pending.
    /// </summary>
    public bool RequestScene(string path, int width, int height)
    {
        bool windowSize = width == 0 && height == 0;
        if (!windowSize)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
            ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        }
        if (!Request(path))
            return false;
        _sceneOnly = true;
        SceneWidth = width;
        SceneHeight = height;
        return true;
    }

    /// <summary>Size of a pending scene-only request; 0 for the window's size (or a plain screenshot of the frame).</summary>
    public int SceneWidth { get; private set; }

    public int SceneHeight { get; private set; }

    /// <summary>For the frontend: the pending screenshot request, cleared (a scene-only one waits for <see cref="TakeScene"/>).</summary>
    public string? Take()
    {
        if (_sceneOnly)
            return null;
        var p = _pending;
        _pending = null;
        return p;
    }

    /// <summary>For the frontend: a pending scene-only request and its size, cleared; null when none is pending.</summary>
    public string? TakeScene(out int width, out int height)
    {
        width = SceneWidth;
        height = SceneHeight;
        if (_pending is null || !_sceneOnly)
            return null;
        _sceneOnly = false;
        SceneWidth = SceneHeight = 0;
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
