namespace Garagem.Platform.Services;

/// <summary>
/// The file and folder browser. <see cref="Show"/> returns at once; when the window closes exactly one handler runs,
/// on the main thread: success with at least one path, or cancel.
/// </summary>
public interface IFilePicker
{
    void Show(FilePickerRequest request, Action<IReadOnlyList<string>> onSuccess, Action onCancel);

    /// <summary>Whether a path the picker returned names an existing file (plain path or file:// address).</summary>
    bool FileExists(string path);
}
