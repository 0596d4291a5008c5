namespace Garagem.Platform.Services;

/// <summary>
/// The file and folder browser. <see cref="Show"/> returns at once; when the window closes exactly one handler runs,
/// on the main thread: success with at least one path, or cancel.
/// </summary>
public interface IFilePicker
{
    void Show(FilePickerRequest request, Action<IReadOnlyList<string>> onSuccess, Action onCancel);

    /// <summary>Whether a path the picker returned names an existing regular file.</summary>
    bool FileExists(string path);

    /// <summary>Copies a picked file over the destination (replaced if it exists).</summary>
    void CopyFile(string sourcePath, string destinationPath);
}
