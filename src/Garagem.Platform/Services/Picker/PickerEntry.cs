using System.Globalization;

namespace Garagem.Platform.Services.Picker;

/// <summary>One file or folder of a listed folder, with what the list shows and sorts by.</summary>
public sealed class PickerEntry
{
    internal PickerEntry(string name, string path, bool isFolder, long sizeBytes, DateTime modifiedUtc, bool hidden, SortKey sortKey,
        string? problem = null)
    {
        Problem = problem;
        Name = name;
        Path = path;
        IsFolder = isFolder;
        SizeBytes = sizeBytes;
        ModifiedUtc = modifiedUtc;
        IsHidden = hidden;
        NameKey = sortKey;
        Extension = isFolder ? "" : System.IO.Path.GetExtension(name);
    }

    public string Name { get; }

    /// <summary>Why the entry is listed but cannot be opened (a name that is not valid UTF-8), or null.</summary>
    public string? Problem { get; }

    public string Path { get; }

    public bool IsFolder { get; }

    /// <summary>Size in bytes; −1 when it could not be read (a broken link), 0 for folders.</summary>
    public long SizeBytes { get; }

    public DateTime ModifiedUtc { get; }

    /// <summary>Dot files and entries the file system marks hidden.</summary>
    public bool IsHidden { get; }

    /// <summary>The extension with its dot (".mp3"), or empty.</summary>
    public string Extension { get; }

    // Made once while listing, off the main thread: sorting 10 000 names then compares bytes, not culture rules.
    internal SortKey NameKey { get; }
}
