using System.Globalization;

namespace Garagem.Platform.Services.Picker;

/// <summary>
/// What one folder holds, read off the main thread. A folder that cannot be read gives an error in Portuguese
/// instead of an exception, so the picker shows it as such; an entry that cannot be examined is listed without size.
/// </summary>
public sealed class FolderListing
{
    private static readonly CompareInfo s_compare = CultureInfo.GetCultureInfo("pt-BR").CompareInfo;
    private static readonly EnumerationOptions s_options = new()
    {
        IgnoreInaccessible = false,
        RecurseSubdirectories = false,
        AttributesToSkip = 0,
        ReturnSpecialDirectories = false,
    };

    public const string NoPermission = "Sem permissão para ler esta pasta";
    public const string NotFound = "Pasta não encontrada";
    public const string ReadFailedPrefix = "Não foi possível ler esta pasta: ";
    public const string NotUtf8Name = "O nome deste arquivo tem bytes que não são UTF-8 válido: renomeie-o para poder abri-lo";

    private FolderListing(string folder, PickerEntry[] entries, string? error)
    {
        Folder = folder;
        Entries = entries;
        Error = error;
    }

    public string Folder { get; }

    public IReadOnlyList<PickerEntry> Entries { get; }

    /// <summary>Why the folder could not be read, or null.</summary>
    public string? Error { get; }

    /// <summary>Reads a folder; <paramref name="enumerate"/> stands in for the file system (tests, odd mounts).</summary>
    public static FolderListing Read(string folder, Func<string, IEnumerable<FileSystemInfo>>? enumerate = null)
    {
        var list = new List<PickerEntry>();
        try
        {
            var items = enumerate is null
                ? new DirectoryInfo(folder).EnumerateFileSystemInfos("*", s_options)
                : enumerate(folder);
            foreach (var info in items)
                list.Add(Describe(info));
        }
        catch (UnauthorizedAccessException)
        {
            return new FolderListing(folder, Array.Empty<PickerEntry>(), NoPermission);
        }
        catch (DirectoryNotFoundException)
        {
            return new FolderListing(folder, Array.Empty<PickerEntry>(), NotFound);
        }
        catch (IOException ex)
        {
            return new FolderListing(folder, Array.Empty<PickerEntry>(), ReadFailedPrefix + ErrorText.Reason(ex));
        }
        return new FolderListing(folder, list.ToArray(), null);
    }

    private static PickerEntry Describe(FileSystemInfo info)
    {
        string name = info.Name;
        bool folder = info is DirectoryInfo;
        long size = 0;
        DateTime modified = DateTime.MinValue;
        bool hidden = name.StartsWith('.');
        try
        {
            // A link is what it points at: a link to a folder is opened like one.
            if (!folder && info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is DirectoryInfo)
                folder = true;
            if (!folder)
                size = ((FileInfo)info).Length;
            modified = info.LastWriteTimeUtc;
            hidden |= (info.Attributes & FileAttributes.Hidden) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            size = -1; // a broken link or an entry we may not examine: listed, without a size
        }
        // .NET lists a name that is not UTF-8 with U+FFFD in place of the bytes, and that string opens nothing.
        string? problem = name.Contains('\uFFFD') && !Path.Exists(info.FullName) ? NotUtf8Name : null;
        return new PickerEntry(name, info.FullName, folder, size, modified, hidden, s_compare.GetSortKey(name, CompareOptions.IgnoreCase), problem);
    }
}
