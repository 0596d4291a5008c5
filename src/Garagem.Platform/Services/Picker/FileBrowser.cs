using System.Globalization;

namespace Garagem.Platform.Services.Picker;

/// <summary>
/// The picker's state for one request, without any drawing: the folder shown and its entries as filtered, hidden
/// and sorted, the quick links, the selection (click, Ctrl-click, Shift-click, keyboard), and what submitting
/// returns. Folders are read on the background scheduler; the result is applied on the main thread, and a
/// listing that arrives after the player has moved on is dropped. Main thread only.
/// </summary>
public sealed class FileBrowser
{
    /// <summary>The entry every picker adds after the request's own filters.</summary>
    public const string AllFilesName = "Todos os arquivos (*.*)";

    public const string LoadingText = "Carregando…";

    private readonly IBackgroundScheduler _background;
    private readonly MainThreadQueue _mainThread;
    private readonly Func<string, FolderListing> _read;
    private readonly List<PickerEntry> _visible = new();
    private readonly HashSet<string> _selected = new(StringComparer.Ordinal);
    private readonly List<FileFilter> _filters = new();
    private IReadOnlyList<PickerEntry> _entries = Array.Empty<PickerEntry>();
    private readonly HashSet<string> _excluded = new(StringComparer.OrdinalIgnoreCase);
    private int _anchor = -1;
    private int _listingToken;
    private string? _focusAfterListing;

    public FileBrowser(FilePickerRequest request, IReadOnlyList<QuickLink> quickLinks, string startFolder,
        IBackgroundScheduler background, MainThreadQueue mainThread, Func<string, FolderListing>? read = null)
    {
        Request = request;
        QuickLinks = quickLinks;
        _background = background;
        _mainThread = mainThread;
        _read = read ?? (f => FolderListing.Read(f));
        _filters.AddRange(request.Filters);
        if (request.ShowAllFilesFilter)
            _filters.Add(new FileFilter(AllFilesName, Array.Empty<string>()));
        FilterIndex = _filters.Count == 0 ? -1 : Math.Clamp(request.SelectedFilter, 0, _filters.Count - 1);
        foreach (var e in request.ExcludedExtensions)
            _excluded.Add(e.StartsWith('.') ? e : "." + e);
        Folder = Path.GetFullPath(startFolder);
        Navigate(Folder);
    }

    public FilePickerRequest Request { get; }

    /// <summary>The request's filters, then the all-files entry when the request shows it.</summary>
    public IReadOnlyList<FileFilter> Filters => _filters;

    public int FilterIndex { get; private set; }

    public IReadOnlyList<QuickLink> QuickLinks { get; }

    /// <summary>The folder shown (or being opened).</summary>
    public string Folder { get; private set; }

    /// <summary>True while the folder is being read.</summary>
    public bool Loading { get; private set; }

    /// <summary>Why the folder shown could not be read, or null.</summary>
    public string? FolderError { get; private set; }

    /// <summary>Entries as listed: folders first, then files, filtered, hidden ones left out unless shown, sorted.</summary>
    public IReadOnlyList<PickerEntry> Visible => _visible;

    /// <summary>Entries in the folder before filtering.</summary>
    public int ListedCount => _entries.Count;

    public PickerSort Sort { get; private set; } = PickerSort.Name;

    public bool Descending { get; private set; }

    public bool ShowHidden { get; private set; }

    /// <summary>The row the keyboard is on, or −1.</summary>
    public int Cursor { get; private set; } = -1;

    /// <summary>Rows a page key moves (the window sets it to the rows it shows).</summary>
    public int PageRows { get; set; } = 10;

    /// <summary>Bumped on every change the window must redraw.</summary>
    public int Version { get; private set; }

    public int SelectedCount => _selected.Count;

    public bool IsSelected(PickerEntry entry) => _selected.Contains(entry.Path);

    /// <summary>Why the entry last clicked cannot be opened, or null; cleared when the folder changes.</summary>
    public string? Notice { get; private set; }

    /// <summary>Whether this kind of entry can be picked in this request (folders only in files-and-folders mode; never one that cannot be opened).</summary>
    public bool CanPick(PickerEntry entry) => entry.Problem is null && (!entry.IsFolder || Request.FilesAndFolders);

    /// <summary>Opens a folder (absolute, or relative to the one shown); the list fills once it has been read.</summary>
    public void Navigate(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder, Folder);
        }
        catch (ArgumentException)
        {
            return;
        }
        Folder = full;
        Loading = true;
        FolderError = null;
        Notice = null;
        _entries = Array.Empty<PickerEntry>();
        _selected.Clear();
        _anchor = -1;
        Cursor = -1;
        RebuildView();
        int token = ++_listingToken;
        var read = _read;
        var queue = _mainThread;
        _background.Schedule(() =>
        {
            var listing = read(full);
            queue.Post(() => ApplyListing(listing, token));
        });
    }

    /// <summary>The parent folder, with the cursor on the folder left.</summary>
    public void GoUp()
    {
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folder));
        if (parent is null)
            return;
        _focusAfterListing = Folder;
        Navigate(parent);
    }

    /// <summary>Reads the folder again (files may have come or gone).</summary>
    public void Refresh() => Navigate(Folder);

    private void ApplyListing(FolderListing listing, int token)
    {
        if (token != _listingToken)
            return; // the player has gone elsewhere meanwhile
        Loading = false;
        FolderError = listing.Error;
        _entries = listing.Entries;
        RebuildView();
        if (_focusAfterListing is string focus)
        {
            _focusAfterListing = null;
            for (int i = 0; i < _visible.Count; i++)
                if (string.Equals(_visible[i].Path, focus, StringComparison.Ordinal))
                    Cursor = i;
        }
    }

    public void SetFilter(int index)
    {
        if (index < 0 || index >= _filters.Count || index == FilterIndex)
            return;
        FilterIndex = index;
        RebuildView();
    }

    /// <summary>Selects the first filter that lists the extension; false (selection unchanged) when none does.</summary>
    public bool SetDefaultFilter(string extension)
    {
        int found = FilePickerWindow.FindFilter(_filters, extension);
        if (found < 0)
            return false;
        SetFilter(found);
        return true;
    }

    /// <summary>Orders by the key; asking again for the same key reverses the order.</summary>
    public void SetSort(PickerSort sort)
    {
        if (sort == Sort)
            Descending = !Descending;
        else
        {
            Sort = sort;
            Descending = sort != PickerSort.Name; // biggest and newest first, as one usually wants them
        }
        RebuildView();
    }

    public void ToggleHidden()
    {
        ShowHidden = !ShowHidden;
        RebuildView();
    }

    /// <summary>Whether an entry passes the hidden switch, the excluded extensions and the selected filter.</summary>
    public bool Shows(PickerEntry e)
    {
        if (e.IsHidden && !ShowHidden)
            return false;
        if (e.Extension.Length > 0 && _excluded.Contains(e.Extension))
            return false;
        if (e.IsFolder || FilterIndex < 0)
            return true;
        var extensions = _filters[FilterIndex].Extensions;
        if (extensions.Count == 0)
            return true; // all files
        for (int i = 0; i < extensions.Count; i++)
            if (string.Equals(extensions[i], e.Extension, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    private void RebuildView()
    {
        string? cursorPath = Cursor >= 0 && Cursor < _visible.Count ? _visible[Cursor].Path : null;
        _visible.Clear();
        for (int i = 0; i < _entries.Count; i++)
            if (Shows(_entries[i]))
                _visible.Add(_entries[i]);
        _visible.Sort(Compare);
        // What the filter now hides is no longer selected: submit returns only what the player can see.
        if (_selected.Count > 0)
        {
            var still = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < _visible.Count; i++)
                if (_selected.Contains(_visible[i].Path))
                    still.Add(_visible[i].Path);
            _selected.IntersectWith(still);
        }
        Cursor = -1;
        _anchor = -1;
        if (cursorPath is not null)
            for (int i = 0; i < _visible.Count; i++)
                if (string.Equals(_visible[i].Path, cursorPath, StringComparison.Ordinal))
                    Cursor = _anchor = i;
        Version++;
    }

    private int Compare(PickerEntry a, PickerEntry b)
    {
        if (a.IsFolder != b.IsFolder)
            return a.IsFolder ? -1 : 1;
        int c = Sort switch
        {
            PickerSort.Size when !a.IsFolder => a.SizeBytes.CompareTo(b.SizeBytes),
            PickerSort.Date => a.ModifiedUtc.CompareTo(b.ModifiedUtc),
            _ => 0,
        };
        if (Descending && Sort != PickerSort.Name)
            c = -c;
        if (c == 0)
        {
            c = SortKey.Compare(a.NameKey, b.NameKey);
            if (c == 0)
                c = string.CompareOrdinal(a.Name, b.Name);
            if (Descending && Sort == PickerSort.Name)
                c = -c;
        }
        return c;
    }

    /// <summary>A click on a row: alone it selects that row only; Ctrl adds or removes it; Shift selects the run from the last click.</summary>
    public void Click(int row, bool ctrl, bool shift)
    {
        if (row < 0 || row >= _visible.Count)
            return;
        bool multiple = Request.AllowMultiple;
        if (shift && multiple && _anchor >= 0)
        {
            if (!ctrl)
                _selected.Clear();
            SelectRange(_anchor, row);
        }
        else if (ctrl && multiple)
        {
            var e = _visible[row];
            if (!_selected.Remove(e.Path) && CanPick(e))
                _selected.Add(e.Path);
            _anchor = row;
        }
        else
        {
            _selected.Clear();
            if (CanPick(_visible[row]))
                _selected.Add(_visible[row].Path);
            _anchor = row;
        }
        Cursor = row;
        Notice = _visible[row].Problem;
        Version++;
    }

    private void SelectRange(int from, int to)
    {
        int lo = Math.Min(from, to), hi = Math.Max(from, to);
        for (int i = lo; i <= hi; i++)
            if (CanPick(_visible[i]))
                _selected.Add(_visible[i].Path);
    }

    /// <summary>Ctrl+A: every row that can be picked (with multiple selection on).</summary>
    public void SelectAll()
    {
        if (!Request.AllowMultiple)
            return;
        SelectRange(0, _visible.Count - 1);
        Version++;
    }

    /// <summary>Arrow and page keys: moves the cursor and selects the row under it; with Shift the run from the anchor grows.</summary>
    public void MoveCursor(int delta, bool shift = false) => MoveCursorTo(Cursor < 0 ? (delta > 0 ? 0 : _visible.Count - 1) : Cursor + delta, shift);

    /// <summary>Home and End: to the first or last row.</summary>
    public void MoveCursorTo(int row, bool shift = false)
    {
        if (_visible.Count == 0)
            return;
        row = Math.Clamp(row, 0, _visible.Count - 1);
        if (shift && Request.AllowMultiple)
        {
            if (_anchor < 0)
                _anchor = Cursor < 0 ? row : Cursor;
            _selected.Clear();
            SelectRange(_anchor, row);
            Cursor = row;
            Version++;
            return;
        }
        Click(row, ctrl: false, shift: false);
    }

    /// <summary>Double click or Enter on a row: a folder opens; a file is picked. Returns the paths picked, or null.</summary>
    public IReadOnlyList<string>? Activate(int row)
    {
        if (row < 0 || row >= _visible.Count)
            return null;
        var e = _visible[row];
        if (e.Problem is not null)
        {
            Notice = e.Problem;
            Version++;
            return null;
        }
        if (e.IsFolder)
        {
            Navigate(e.Path);
            return null;
        }
        return new[] { e.Path };
    }

    /// <summary>
    /// What "Selecionar" returns: the selected entries in list order; with nothing selected, the row under the
    /// cursor if it can be picked, or in files-and-folders mode the folder shown. Null when there is nothing to pick.
    /// </summary>
    public IReadOnlyList<string>? Submit()
    {
        var paths = new List<string>();
        for (int i = 0; i < _visible.Count; i++)
            if (_selected.Contains(_visible[i].Path))
                paths.Add(_visible[i].Path);
        if (paths.Count == 0 && Cursor >= 0 && Cursor < _visible.Count && CanPick(_visible[Cursor]))
            paths.Add(_visible[Cursor].Path);
        if (paths.Count == 0 && Request.FilesAndFolders && FolderError is null && !Loading)
            paths.Add(Folder);
        return paths.Count == 0 ? null : paths;
    }

    /// <summary>
    /// The path bar's text after Enter: a folder opens; an existing file is picked (returned); anything else is
    /// reported back as the error to show. A leading "~" is the home folder.
    /// </summary>
    public (IReadOnlyList<string>? Picked, string? Error) TypedPath(string text, string home)
    {
        string t = text.Trim();
        if (t.Length == 0)
            return (null, null);
        if (t == "~" || t.StartsWith("~/", StringComparison.Ordinal))
            t = home + t[1..];
        if (t.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            t = Uri.TryCreate(t, UriKind.Absolute, out var uri) ? uri.LocalPath : t[7..];
        string full;
        try
        {
            full = Path.GetFullPath(t, Folder);
        }
        catch (ArgumentException)
        {
            return (null, "Caminho inválido: " + text);
        }
        if (Directory.Exists(full))
        {
            Navigate(full);
            return (null, null);
        }
        if (File.Exists(full))
            return (new[] { full }, null);
        return (null, "Não encontrado: " + full);
    }

    /// <summary>Row index of the first entry whose name starts with the text (type-to-find), or −1.</summary>
    public int FindByPrefix(string prefix)
    {
        var compare = CultureInfo.GetCultureInfo("pt-BR").CompareInfo;
        for (int i = 0; i < _visible.Count; i++)
            if (compare.IsPrefix(_visible[i].Name, prefix, CompareOptions.IgnoreCase | CompareOptions.IgnoreNonSpace))
                return i;
        return -1;
    }
}
