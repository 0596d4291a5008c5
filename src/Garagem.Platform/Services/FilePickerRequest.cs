namespace Garagem.Platform.Services;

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
