namespace Garagem.Platform.Services.Picker;

/// <summary>
/// The file picker drawn inside the game: each request gets a window of the runtime's own controls (one at a time;
/// a request made while one is open waits its turn). When the window closes, exactly one handler runs, posted to
/// the main thread so it comes after the window is gone. File checks take plain paths and file:// addresses.
/// </summary>
public sealed class InGameFilePicker : IFilePicker
{
    private readonly Queue<Pending> _waiting = new();
    private readonly Func<string, FolderListing>? _read;
    private Pending? _open;
    private string? _lastFolder;

    /// <param name="homeFolder">The player's home (null: the user profile).</param>
    /// <param name="read">Stands in for the file system when reading folders (tests).</param>
    public InGameFilePicker(string? homeFolder = null, Func<string, FolderListing>? read = null)
    {
        HomeFolder = homeFolder ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        _read = read;
    }

    public string HomeFolder { get; }

    /// <summary>The window on screen, or null.</summary>
    public FilePickerView? Window => _open?.View is { IsDestroyed: false } v ? v : null;

    /// <summary>Requests waiting behind the open one.</summary>
    public int Waiting => _waiting.Count;

    public void Show(FilePickerRequest request, Action<IReadOnlyList<string>> onSuccess, Action onCancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        var host = Host.Current;
        host.CheckMainThread("InGameFilePicker.Show");
        var pending = new Pending(host, request, onSuccess, onCancel);
        if (_open is not null)
        {
            _waiting.Enqueue(pending);
            return;
        }
        Open(pending);
    }

    /// <summary>The links every window offers before the request's own: the home folder, then the music and documents
    /// folders where there are such.</summary>
    public IReadOnlyList<QuickLink> StandardLinks()
    {
        var links = new List<QuickLink> { new("Pasta pessoal", HomeFolder, null) };
        string? music = KnownFolder(Environment.SpecialFolder.MyMusic, "Música", "Musica", "Music");
        if (music is not null)
            links.Add(new QuickLink("Música", music, null));
        string? documents = KnownFolder(Environment.SpecialFolder.MyDocuments, "Documentos", "Documents");
        if (documents is not null)
            links.Add(new QuickLink("Documentos", documents, null));
        return links;
    }

    // The system's own folder first (Windows' known folders, the desktop's XDG_MUSIC_DIR and the like), then the
    // usual names under the home folder. Some systems answer with the home folder itself: that is no separate link.
    private string? KnownFolder(Environment.SpecialFolder folder, params string[] names)
    {
        string special = Environment.GetFolderPath(folder);
        if (!string.IsNullOrEmpty(special) && Directory.Exists(special) && !PathsEqual(special, HomeFolder))
            return special;
        foreach (var name in names)
        {
            string p = Path.Combine(HomeFolder, name);
            if (Directory.Exists(p))
                return p;
        }
        return null;
    }

    private void Open(Pending p)
    {
        var links = new List<QuickLink>(StandardLinks());
        for (int i = 0; i < p.Request.QuickLinks.Count; i++)
        {
            var link = p.Request.QuickLinks[i];
            // The same rule as adding one: only folders that exist.
            if (!string.IsNullOrEmpty(link.Folder) && Directory.Exists(link.Folder))
                links.Add(link);
        }
        string start = p.Request.InitialFolder is { Length: > 0 } initial && Directory.Exists(initial) ? initial
            : _lastFolder is not null && Directory.Exists(_lastFolder) ? _lastFolder
            : HomeFolder;
        var browser = new FileBrowser(p.Request, links, start, p.Host.Background, p.Host.MainThread, _read);
        _open = p;
        p.View = FilePickerView.Build(p.Host, this, browser);
    }

    /// <summary>Closes the open window as if these paths were picked (scripted runs: --play); false when none is open.</summary>
    public bool Choose(params string[] paths)
    {
        if (paths.Length == 0)
            throw new ArgumentException("a choice has at least one path", nameof(paths));
        if (Window is not { } view)
            return false;
        Close(view, paths);
        return true;
    }

    /// <summary>Closes the open window as the cancel button does; false when none is open.</summary>
    public bool CancelOpen()
    {
        if (Window is not { } view)
            return false;
        Close(view, null);
        return true;
    }

    /// <summary>Closes the window; <paramref name="picked"/> null cancels. The handler runs at the start of the next frame.</summary>
    internal void Close(FilePickerView view, IReadOnlyList<string>? picked)
    {
        var p = _open;
        if (p is null || p.View != view)
            return;
        _lastFolder = view.Browser.Folder;
        _open = null;
        var root = view.Owner.Transform.Parent?.Owner ?? view.Owner;
        root.SetActive(false);
        SceneObject.Destroy(root);
        var host = p.Host;
        if (picked is not null)
        {
            var paths = picked;
            host.MainThread.Post(() => p.Success(paths));
        }
        else
        {
            host.MainThread.Post(p.Cancel);
        }
        // The next request's window opens once this one's handler has run.
        host.MainThread.Post(OpenNext);
    }

    private void OpenNext()
    {
        if (_open is null && _waiting.Count > 0)
            Open(_waiting.Dequeue());
    }

    // The window went with its scene (a scene change under it): that counts as a cancel.
    internal void WindowGone(FilePickerView view)
    {
        if (_open is not { } p || p.View != view)
            return;
        _open = null;
        p.Host.MainThread.Post(p.Cancel);
        p.Host.MainThread.Post(OpenNext);
    }

    public bool FileExists(string path)
    {
        string? local = LocalPath(path);
        return local is not null && File.Exists(local) && !Directory.Exists(local);
    }

    /// <summary>A plain path as it is; a file:// address as its local path; anything else null.</summary>
    public static string? LocalPath(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
        return path.Contains("://", StringComparison.Ordinal) ? null : path;
    }

    private static bool PathsEqual(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    private sealed class Pending
    {
        public Pending(Host host, FilePickerRequest request, Action<IReadOnlyList<string>> success, Action cancel)
        {
            Host = host;
            Request = request;
            Success = success;
            Cancel = cancel;
        }

        public Host Host { get; }

        public FilePickerRequest Request { get; }

        public Action<IReadOnlyList<string>> Success { get; }

        public Action Cancel { get; }

        public FilePickerView? View { get; set; }
    }
}
