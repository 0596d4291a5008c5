namespace Garagem.Platform.Services;

/// <summary>
/// A file picker without a window, for headless runs: the request stays open until the test (on the main thread)
/// answers it with <see cref="Choose"/> or <see cref="Cancel"/>, like a player who takes their time.
/// File checks are real.
/// </summary>
public sealed class ScriptedFilePicker : IFilePicker
{
    private readonly Queue<(FilePickerRequest Request, Action<IReadOnlyList<string>> Success, Action Cancel)> _open = new();

    /// <summary>Requests shown so far, oldest first.</summary>
    public List<FilePickerRequest> Shown { get; } = new();

    public int OpenCount => _open.Count;

    public void Show(FilePickerRequest request, Action<IReadOnlyList<string>> onSuccess, Action onCancel)
    {
        Shown.Add(request);
        _open.Enqueue((request, onSuccess, onCancel));
    }

    /// <summary>Closes the oldest open request with these paths.</summary>
    public void Choose(params string[] paths)
    {
        if (paths.Length == 0)
            throw new ArgumentException("a choice has at least one path", nameof(paths));
        _open.Dequeue().Success(paths);
    }

    /// <summary>Closes the oldest open request as cancelled.</summary>
    public void Cancel() => _open.Dequeue().Cancel();

    public bool FileExists(string path) => File.Exists(path) && !Directory.Exists(path);
}
