namespace Garagem.Platform.Services;

/// <summary>A named filter of the file picker: a label and the extensions it lists (".mp3").</summary>
public sealed record FileFilter(string Name, IReadOnlyList<string> Extensions);

/// <summary>A shortcut beside the picker's folder list.</summary>
public sealed record QuickLink(string? Label, string Folder, string? Icon);

/// <summary>What the picker should show for one request.</summary>
public sealed class FilePickerRequest
{
    public required string Title { get; init; }

    public required string SubmitText { get; init; }

    public IReadOnlyList<FileFilter> Filters { get; init; } = Array.Empty<FileFilter>();

    public bool ShowAllFilesFilter { get; init; } = true;

    /// <summary>Index into <see cref="Filters"/> of the filter selected when the window opens.</summary>
    public int SelectedFilter { get; init; }

    public IReadOnlyList<string> ExcludedExtensions { get; init; } = Array.Empty<string>();

    public IReadOnlyList<QuickLink> QuickLinks { get; init; } = Array.Empty<QuickLink>();

    public bool FilesAndFolders { get; init; }

    public bool AllowMultiple { get; init; }

    public string? InitialFolder { get; init; }

    public string? InitialFileName { get; init; }
}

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
