/*
 * Tests the file picker at two levels. FileBrowserTests drives the list model against a real
 * temporary folder: reads go to a stepped scheduler, results return through the main-thread queue,
 * and Drain must run before a listing can be seen. InGameFilePickerTests opens the actual window
 * in a headless host and works it with clicks and keys, logging the handlers' calls in order. Both
 * build a fresh folder for each test and delete it after disposing the world.
 */
using Garagem.Audio;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Headless;
using Garagem.Platform.Services;
using Garagem.Platform.Services.Picker;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

/// <summary>The picker's model: what a folder lists under filters, exclusions and the hidden switch, order, selection, odd folders.</summary>
public sealed class FileBrowserTests : IDisposable
{
    private static readonly string[] Excluded = { ".lnk", ".tmp", ".zip", ".rar", ".exe" };
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "garagem-tests", "picker-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// With zero frames to complete, draining the main-thread queue is enough to finish a read. The
    /// large-folder test uses its own scheduler to hold reads back.
    /// </summary>
    private readonly SteppedScheduler _background = new(framesToComplete: 0);
    private readonly TestWorld _world = TestWorld.Empty();

    private MainThreadQueue _main => _world.Host.MainThread;

    public FileBrowserTests()
    {
        // The entries visible under the filters have distinct sizes and dates, so each sort has
        // one right order. The zip and exe files must stay hidden even under the all-files filter,
        // and the dotted names appear only with the hidden switch on.
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(Path.Combine(_root, "Pasta B"));
        Directory.CreateDirectory(Path.Combine(_root, "álbuns"));
        Directory.CreateDirectory(Path.Combine(_root, ".config"));
        File(_root, "b.mp3", 300, new DateTime(2024, 1, 3));
        File(_root, "A.MP3", 100, new DateTime(2024, 1, 1));
        File(_root, "ção.mp3", 200, new DateTime(2024, 1, 2));
        File(_root, "festa.wav", 5000, new DateTime(2024, 1, 5));
        File(_root, "notas.txt", 10, new DateTime(2024, 1, 4));
        File(_root, "pacote.zip", 10, new DateTime(2024, 1, 4));
        File(_root, "setup.exe", 10, new DateTime(2024, 1, 4));
        File(_root, ".oculto.mp3", 10, new DateTime(2024, 1, 4));
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Inside this class the helper's name hides the framework's File, hence the full names below.
    /// The date is set after the write, which would otherwise stamp the current time, and in UTC so
    /// that the machine's time zone has no effect.
    /// </summary>
    private static void File(string folder, string name, int bytes, DateTime modified)
    {
        string p = Path.Combine(folder, name);
        System.IO.File.WriteAllBytes(p, new byte[bytes]);
        System.IO.File.SetLastWriteTimeUtc(p, DateTime.SpecifyKind(modified, DateTimeKind.Utc));
    }

    private static FilePickerRequest Request(bool multiple = true, bool filesAndFolders = true) => new()
    {
        Title = AudioPlayer.Title,
        SubmitText = AudioPlayer.SubmitText,
        Filters = new[] { new FileFilter(AudioPlayer.FilterName, new[] { ".mp3" }) },
        ShowAllFilesFilter = true,
        ExcludedExtensions = Excluded,
        AllowMultiple = multiple,
        FilesAndFolders = filesAndFolders,
    };

    /// <summary>
    /// Returns a browser whose first listing has already arrived. A test that needs to see the
    /// loading state must build the browser itself or navigate without draining.
    /// </summary>
    private FileBrowser Open(FilePickerRequest? request = null, Func<string, FolderListing>? read = null)
    {
        var b = new FileBrowser(request ?? Request(), Array.Empty<QuickLink>(), _root, _background, _main, read);
        Drain();
        return b;
    }

    private void Drain()
    {
        // The queue is checked again after each step, so work posted during one step also runs
        // before this returns.
        while (!_main.IsEmpty)
            _world.Host.Step(1f / 60f);
    }

    private static string[] Names(FileBrowser b) => b.Visible.Select(e => e.Name).ToArray();

    [Fact]
    public void The_mp3_filter_lists_folders_and_mp3_files_the_all_files_entry_everything_but_the_excluded_and_hidden()
    {
        var b = Open();
        Assert.Equal(new[] { AudioPlayer.FilterName, FileBrowser.AllFilesName }, b.Filters.Select(f => f.Name));
        // Extensions match whatever their case; culture order puts "ção" after "b" and "álbuns" before "Pasta B".
        Assert.Equal(new[] { "álbuns", "Pasta B", "A.MP3", "b.mp3", "ção.mp3" }, Names(b));

        // Index 1 is the all-files entry, which follows the request's only filter.
        b.SetFilter(1);
        Assert.Equal(new[] { "álbuns", "Pasta B", "A.MP3", "b.mp3", "ção.mp3", "festa.wav", "notas.txt" }, Names(b));

        b.ToggleHidden();
        Assert.Equal(new[] { ".config", "álbuns", "Pasta B", ".oculto.mp3", "A.MP3", "b.mp3", "ção.mp3", "festa.wav", "notas.txt" }, Names(b));
    }

    [Fact]
    public void A_default_filter_by_extension_answers_whether_one_lists_it_and_otherwise_changes_nothing()
    {
        var b = Open();
        // Starts away from the mp3 filter so that a change can be seen. The all-files entry does
        // not count as listing ".wav", so the call answers false and the index stays at 1.
        b.SetFilter(1);
        Assert.False(b.SetDefaultFilter(".wav"));
        Assert.Equal(1, b.FilterIndex);
        Assert.True(b.SetDefaultFilter(".MP3"));
        Assert.Equal(0, b.FilterIndex);
    }

    /// <summary>
    /// Each row gives the column, the clicks on it and the expected list. Reversing by name turns
    /// the folders round too, while either direction of size leaves them in name order.
    /// </summary>
    public static TheoryData<PickerSort, int, string[]> Orders => new()
    {
        // The first click on a column: name ascending, size and date biggest and newest first; a second reverses.
        { PickerSort.Name, 1, new[] { "álbuns", "Pasta B", "A.MP3", "b.mp3", "ção.mp3", "festa.wav", "notas.txt" } },
        { PickerSort.Name, 2, new[] { "Pasta B", "álbuns", "notas.txt", "festa.wav", "ção.mp3", "b.mp3", "A.MP3" } },
        { PickerSort.Size, 1, new[] { "álbuns", "Pasta B", "festa.wav", "b.mp3", "ção.mp3", "A.MP3", "notas.txt" } },
        { PickerSort.Size, 2, new[] { "álbuns", "Pasta B", "notas.txt", "A.MP3", "ção.mp3", "b.mp3", "festa.wav" } },
        { PickerSort.Date, 1, new[] { "álbuns", "Pasta B", "festa.wav", "notas.txt", "b.mp3", "ção.mp3", "A.MP3" } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Sorting_keeps_folders_first_and_orders_files_by_the_column(PickerSort sort, int clicks, string[] expected)
    {
        var b = Open();
        b.SetFilter(1);
        // The folders get fixed dates instead of nearly equal creation times. With álbuns the
        // newer, newest-first and name order agree on which folder leads.
        Directory.SetLastWriteTimeUtc(Path.Combine(_root, "Pasta B"), new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Directory.SetLastWriteTimeUtc(Path.Combine(_root, "álbuns"), new DateTime(2031, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // The listing was read before the dates changed, so it has to be read again.
        b.Refresh();
        Drain();
        // One click in the table therefore means no call at all for the name column, and two
        // clicks mean a single reversing call.
        if (sort == PickerSort.Name)
            clicks--; // name is already the order when the window opens
        for (int i = 0; i < clicks; i++)
            b.SetSort(sort);
        var files = Names(b);
        if (sort == PickerSort.Date)
            expected = new[] { "álbuns", "Pasta B" }.Concat(expected.Skip(2)).ToArray();
        Assert.Equal(expected, files);
    }

    [Fact]
    public void Click_ctrl_click_and_shift_click_select_like_a_file_manager()
    {
        var b = Open();
        b.SetFilter(1); // álbuns, Pasta B, A.MP3, b.mp3, ção.mp3, festa.wav, notas.txt
        b.Click(2, ctrl: false, shift: false);
        Assert.Equal(new[] { "A.MP3" }, Picked(b));
        b.Click(4, ctrl: false, shift: true);
        Assert.Equal(new[] { "A.MP3", "b.mp3", "ção.mp3" }, Picked(b));
        // Ctrl toggles one row: 6 is added and 3, already in the run from 2 to 4, is removed. Row
        // 3 still becomes the anchor, so the later Shift-click on 5 selects 3 to 5.
        b.Click(6, ctrl: true, shift: false);
        b.Click(3, ctrl: true, shift: false);
        Assert.Equal(new[] { "A.MP3", "ção.mp3", "notas.txt" }, Picked(b));
        // Shift from the last Ctrl-click replaces the selection with that run.
        b.Click(5, ctrl: false, shift: true);
        Assert.Equal(new[] { "b.mp3", "ção.mp3", "festa.wav" }, Picked(b));
        b.Click(0, ctrl: false, shift: false);
        Assert.Equal(new[] { "álbuns" }, Picked(b));
        // In files-and-folders mode a selected folder is itself a result, returned as its full
        // path and not opened.
        Assert.Equal(new[] { Path.Combine(_root, "álbuns") }, b.Submit());
    }

    [Fact]
    public void Without_multiple_selection_ctrl_and_shift_select_one_and_in_files_only_mode_folders_are_not_picked()
    {
        var b = Open(Request(multiple: false, filesAndFolders: false));
        // Each click replaces the one before, whatever key is held, so only row 3 remains. The
        // click on folder 0 then empties the selection.
        b.Click(2, ctrl: false, shift: false);
        b.Click(4, ctrl: true, shift: false);
        b.Click(3, ctrl: false, shift: true);
        Assert.Equal(new[] { "b.mp3" }, Picked(b));
        b.Click(0, ctrl: false, shift: false);
        Assert.Empty(Picked(b));
        // Nothing to pick: no folder stands in for a file in this mode.
        Assert.Null(b.Submit());
    }

    [Fact]
    public void Keyboard_moves_the_cursor_and_shift_extends_the_run()
    {
        var b = Open();
        // A fresh list has no row under the cursor, so the first step down lands on row 0, not row
        // 1.
        b.MoveCursor(+1);
        Assert.Equal(0, b.Cursor);
        // The plain move to row 2 sets the anchor, and the two Shift moves stretch the run to row
        // 4.
        b.MoveCursor(+2);
        b.MoveCursor(+1, shift: true);
        b.MoveCursor(+1, shift: true);
        Assert.Equal(new[] { "A.MP3", "b.mp3", "ção.mp3" }, Picked(b));
        // A target past the end stops at the last row, here 4. Extending from there to row 0
        // covers all five rows.
        b.MoveCursorTo(int.MaxValue);
        Assert.Equal(new[] { "ção.mp3" }, Picked(b));
        b.MoveCursorTo(0, shift: true);
        Assert.Equal(5, b.SelectedCount);
    }

    [Fact]
    public void Going_up_lands_on_the_folder_left_and_a_filter_change_drops_what_it_hides_from_the_selection()
    {
        var b = Open();
        b.Activate(1);
        Drain();
        Assert.Equal(Path.Combine(_root, "Pasta B"), b.Folder);
        b.GoUp();
        Drain();
        Assert.Equal("Pasta B", b.Visible[b.Cursor].Name);

        b.SetFilter(1);
        // Under the all-files filter these rows are 5 and 2. Returning to the mp3 filter hides
        // festa.wav, and Submit must not return a file the player can no longer see.
        b.Click(5, false, false); // festa.wav
        b.Click(2, true, false); // A.MP3
        b.SetFilter(0);
        Assert.Equal(new[] { Path.Combine(_root, "A.MP3") }, b.Submit());
    }

    [Theory]
    [InlineData("unauthorized", FolderListing.NoPermission)]
    [InlineData("missing", FolderListing.NotFound)]
    [InlineData("io", FolderListing.ReadFailedPrefix + "disco com defeito")]
    public void An_unreadable_folder_is_shown_as_such_and_submits_nothing(string fault, string shown)
    {
        // Tests run as root, where permissions do not stop a read: the file system is stood in for.
        IEnumerable<FileSystemInfo> Fail(string folder) => fault switch
        {
            "unauthorized" => throw new UnauthorizedAccessException("negado"),
            "missing" => throw new DirectoryNotFoundException("sumiu"),
            _ => throw new IOException("disco com defeito"),
        };
        var b = Open(read: f => FolderListing.Read(f, Fail));
        Assert.False(b.Loading);
        Assert.Equal(shown, b.FolderError);
        Assert.Empty(b.Visible);
        Assert.Null(b.Submit());
        // Going elsewhere from there still works.
        b.Navigate(Path.Combine(_root, "álbuns"));
        // No Drain has run since Navigate, so the new listing is still on its way; the earlier
        // error does not block the request.
        Assert.True(b.Loading);
    }

    [Fact]
    public void A_folder_of_ten_thousand_files_is_read_off_the_main_thread_and_a_late_listing_is_dropped()
    {
        // Created inside the root, so the root's own listing gains a sixth entry.
        string big = Path.Combine(_root, "grande");
        Directory.CreateDirectory(big);
        for (int i = 0; i < 10_000; i++)
            System.IO.File.WriteAllBytes(Path.Combine(big, $"faixa {i:D5}.mp3"), Array.Empty<byte>());
        var background = new SteppedScheduler(framesToComplete: 1);
        // Built directly and not through Open, which would drain the queue and could hide the
        // loading state checked next.
        var b = new FileBrowser(Request(), Array.Empty<QuickLink>(), big, background, _main);
        // Nothing has been read on this thread yet: the window shows it is loading.
        Assert.True(b.Loading);
        Assert.Empty(b.Visible);
        // A second folder asked for before the first arrives wins, whatever order the reads finish in.
        b.Navigate(_root);
        // Running the reads and delivering their results are separate steps. If the late listing
        // of the big folder were accepted, the list would hold 10,000 rows and not six.
        background.RunPending();
        Drain();
        Assert.Equal(_root, b.Folder);
        Assert.Equal(6, b.Visible.Count); // the five of the fixture and "grande"

        b.Navigate(big);
        background.RunPending();
        Drain();
        Assert.Equal(10_000, b.Visible.Count);
        // The five-digit padding makes name order equal to number order, so the first and last
        // rows prove the whole list is sorted.
        Assert.Equal("faixa 00000.mp3", b.Visible[0].Name);
        Assert.Equal("faixa 09999.mp3", b.Visible[^1].Name);
    }

    /// <summary>
    /// Gives the picked names in list order, not in the order they were clicked.
    /// </summary>
    private static string[] Picked(FileBrowser b) =>
        b.Visible.Where(b.IsSelected).Select(e => e.Name).ToArray();

    /// <summary>
    /// Units step by 1024, with a comma for decimals and a dot for thousands. 1536 / 1024 gives 1,5
    /// KB, and 5,300,000 / 1,048,576 is about 5.05, rounded to 5,1 MB. A negative size shows a
    /// dash.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 bytes")]
    [InlineData(1L, "1 byte")]
    [InlineData(1023L, "1.023 bytes")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1536L, "1,5 KB")]
    [InlineData(10_485_760L, "10 MB")]
    [InlineData(5_300_000L, "5,1 MB")]
    [InlineData(3_221_225_472L, "3 GB")]
    [InlineData(-1L, "—")]
    public void Sizes_are_written_in_brazilian_units(long bytes, string text) => Assert.Equal(text, PickerText.Size(bytes));
}

/// <summary>The picker's window in a running host: the music player's request, modality, handlers after closing, keys.</summary>
public sealed class InGameFilePickerTests : IDisposable
{
    /// <summary>
    /// A made-up home folder, so the links and listings do not depend on the machine running the
    /// tests.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "garagem-tests", "home-" + Guid.NewGuid().ToString("N"));
    private readonly InGameFilePicker _picker;
    private readonly TestWorld _world;
    private readonly Button _behind;
    private int _behindClicks;
    /// <summary>
    /// Both handlers write here, so a test can check which one ran, how often and in what order.
    /// </summary>
    private readonly List<string> _events = new();

    public InGameFilePickerTests()
    {
        Directory.CreateDirectory(Path.Combine(_home, "Música"));
        Directory.CreateDirectory(Path.Combine(_home, "Discos"));
        File.WriteAllBytes(Path.Combine(_home, "Discos", "um.mp3"), new byte[10]);
        File.WriteAllBytes(Path.Combine(_home, "dois.mp3"), new byte[10]);
        File.WriteAllBytes(Path.Combine(_home, "tres.mp3"), new byte[10]);
        // The picker comes first because the world is built around it.
        _picker = new InGameFilePicker(_home);
        _world = TestWorld.WithPicker(_picker);
        var canvas = _world.Object("Canvas");
        canvas.AddComponent<Canvas>();
        // A game button right under the window's middle, where the rows are.
        _behind = new SceneObject(Host, "Atras", canvas).AddComponent<Button>();
        // Stretched over the whole canvas, so a click that passed through the window anywhere
        // would raise _behindClicks.
        _behind.Place(Anchor.Stretch, 0f, 0f, 0f, 0f);
        _behind.OnClick.AddListener(() => _behindClicks++);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_home, recursive: true);
    }

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    /// <summary>
    /// Returns once the first folder is loaded and one more frame has run, so that the rows can be
    /// read and clicked. The default request includes a link to "Nada", a folder that does not
    /// exist, to check that such links are left out.
    /// </summary>
    private FilePickerView Show(FilePickerRequest? request = null)
    {
        Driver.Build(() => _picker.Show(request ?? new FilePickerRequest
        {
            Title = AudioPlayer.Title,
            SubmitText = AudioPlayer.SubmitText,
            Filters = new[] { new FileFilter(AudioPlayer.FilterName, new[] { ".mp3" }) },
            QuickLinks = new[] { new QuickLink(null, Path.Combine(_home, "Discos"), "audio-icon"), new QuickLink(null, Path.Combine(_home, "Nada"), null) },
            FilesAndFolders = true,
            AllowMultiple = true,
        }, paths => _events.Add("ok:" + string.Join("|", paths.Select(Path.GetFileName))), () => _events.Add("cancelado")));
        var view = _picker.Window!;
        Assert.True(Driver.RunUntil(() => !view.Browser.Loading, 5));
        Driver.Step();
        return view;
    }

    [Fact]
    public void A_documents_folder_is_offered_after_the_music_one()
    {
        // Created after the picker was constructed, so the links must be worked out when asked for
        // and not stored at construction.
        Directory.CreateDirectory(Path.Combine(_home, "Documentos"));
        var links = _picker.StandardLinks();
        Assert.Equal(new[] { "Pasta pessoal", "Música", "Documentos" }, links.Select(l => l.Label));
        Assert.Equal(Path.Combine(_home, "Documentos"), links[2].Folder);
    }

    [Fact]
    public void The_window_offers_home_music_and_the_existing_request_links_and_says_what_the_request_asks()
    {
        var view = Show();
        // The request's link has no label, so the comparison falls back on its folder name. "Nada"
        // is missing from the list because no such folder exists.
        Assert.Equal(new[] { "Pasta pessoal", "Música", "Discos" }, view.Browser.QuickLinks.Select(l => l.Label ?? Path.GetFileName(l.Folder)));
        Assert.Equal(AudioPlayer.SubmitText, view.SubmitButton.Caption);
        Assert.Contains(Host.Roots, r => r.Name == FilePickerView.RootName);
        Assert.Equal(new[] { "Discos", "Música", "dois.mp3", "tres.mp3" }, Enumerable.Range(0, 4).Select(view.RowText));
        Assert.Equal("", view.RowText(4)); // only as many rows as there are entries
        // Button 2 is Discos, whose only file then takes the first row.
        Assert.True(Driver.Click(view.QuickLinkButtons[2]));
        Assert.True(Driver.RunUntil(() => view.RowText(0) == "um.mp3", 5));
    }

    [Fact]
    public void Clicks_in_the_window_never_reach_the_game_and_the_handler_runs_after_it_has_closed()
    {
        var view = Show();
        // Rows 0 and 1 are folders, so rows 2 and 3 are the two mp3 files that the handler later
        // reports.
        Assert.True(Driver.Click(view.Rows[2]));
        view.CtrlHeld = true;
        Assert.True(Driver.Click(view.Rows[3]));
        view.CtrlHeld = false;
        Assert.Equal(0, _behindClicks);

        // The press is sent by hand and followed by a single host step, so the moment between the
        // window closing and the handler running can be observed.
        var ui = Host.Ui;
        var at = view.SubmitButton.ComputeRect(ui.CanvasSize).Center;
        ui.PointerMove(at);
        ui.PointerDown(at);
        ui.PointerUp(at);
        Host.Step(1f / 60f);
        // Closed in this frame; the handler comes at the start of the next one.
        Assert.Null(_picker.Window);
        Assert.Empty(_events);
        Driver.Step();
        Assert.Equal(new[] { "ok:dois.mp3|tres.mp3" }, _events);
        // A destroyed object may still be among the roots, so only a living window counts as a
        // failure.
        Assert.DoesNotContain(Host.Roots, r => r.Name == FilePickerView.RootName && !r.IsDestroyed);
        Assert.Equal(0, _behindClicks);
        // With the window gone, the game's button takes clicks again.
        Assert.True(Driver.Click(_behind));
    }

    [Fact]
    public void Escape_cancels_a_double_click_opens_a_folder_and_keys_move_through_the_list()
    {
        var view = Show();
        Driver.Click(view.Rows[0]);
        Driver.Click(view.Rows[0]); // a second click on the same row within the double-click time
        Assert.True(Driver.RunUntil(() => view.RowText(0) == "um.mp3", 5));
        var nav = Host.GetSystem<UiNavigation>();
        // After entering the folder, Down puts the cursor on its single file and Accept submits
        // it. The last two steps are one for closing the window and one for the handler.
        nav.Send(NavCommand.Down);
        Driver.Step();
        nav.Send(NavCommand.Accept);
        Driver.Step();
        Driver.Step();
        Assert.Equal(new[] { "ok:um.mp3" }, _events);

        view = Show();
        // Going up starts a new read, so the test waits for it before sending Back.
        view.HandleKey(PickerKey.Parent);
        Assert.True(Driver.RunUntil(() => !view.Browser.Loading, 5));
        nav.Send(NavCommand.Back);
        Driver.Step();
        Driver.Step();
        Assert.Equal("cancelado", _events[^1]);
        Assert.Null(_picker.Window);
    }

    [Fact]
    public void A_scene_change_under_an_open_window_counts_as_a_cancel_and_a_waiting_request_opens_next()
    {
        Show();
        // Only one window is open at a time: a second request waits until the first has ended,
        // which Waiting shows.
        Driver.Build(() => _picker.Show(new FilePickerRequest { Title = "segundo", SubmitText = "Ok" }, _ => _events.Add("segundo"), () => _events.Add("segundo cancelado")));
        Assert.Equal(1, _picker.Waiting);
        // Destroying the window's root is what a scene change does to it, and no button is
        // pressed. The first request must still receive its cancel, while neither handler of the
        // second has run.
        SceneObject.Destroy(Host.Roots.First(r => r.Name == FilePickerView.RootName));
        Driver.RunFrames(2);
        Assert.Equal(new[] { "cancelado" }, _events);
        Assert.NotNull(_picker.Window);
        Assert.Equal(0, _picker.Waiting);
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("uri", true)]
    [InlineData("folder", false)]
    [InlineData("web", false)]
    public void File_exists_and_copy_take_plain_paths_and_file_addresses(string kind, bool exists)
    {
        string file = Path.Combine(_home, "dois.mp3");
        // The "uri" case is the same file written as a file address. A folder is not a file, and a
        // web address must be answered with false.
        string path = kind switch
        {
            "plain" => file,
            "uri" => new Uri(file).AbsoluteUri,
            "folder" => Path.Combine(_home, "Discos"),
            _ => "https://exemplo.com/dois.mp3",
        };
        Assert.Equal(exists, _picker.FileExists(path));
        if (!exists)
            return;
        string copy = Path.Combine(_home, "copia.mp3");
        // Null means the copy succeeded. Running it for both accepted forms shows that a path
        // reported as existing can also be opened, and the size matches the 10 bytes of the
        // fixture.
        Assert.Null(Garagem.Platform.Audio.CacheCopy.Run(_picker, path, copy, 1024));
        Assert.Equal(10, new FileInfo(copy).Length);
    }
}
