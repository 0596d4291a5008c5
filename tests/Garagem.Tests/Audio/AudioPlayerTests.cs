/*
 * Drives the music player the way a user would, through a scripted file picker and real files on
 * disk, and checks the status text, buttons, log, clip and cache copy. The constructor builds a
 * small scene with the player in it; a test then picks a path, runs the world until the load
 * succeeds or logs an error, and looks at the outcome. Loads finish while frames run, so a result
 * can be asserted only after the driver has been run. The log and the player's loaded flag outlast
 * a single pick, which matters to tests that pick twice.
 */
using Garagem.Audio;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Services;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private readonly Button _play;
    private readonly Button _pause;
    private readonly Button _open;
    private readonly Label _status;
    private readonly AudioSource _source;
    private readonly AudioPlayer _player;
    /// <summary>
    /// Folder for the files to be picked, inside the world's data directory and apart from the
    /// cache the player copies into.
    /// </summary>
    private readonly string _files;

    public AudioPlayerTests()
    {
        FilePickerWindow.Register(Host);
        _files = Path.Combine(_world.DataDirectory, "musicas");
        Directory.CreateDirectory(_files);
        var canvas = _world.Object("Canvas");
        canvas.AddComponent<Canvas>();
        _play = Control<Button>(canvas, "Play", 0f);
        _pause = Control<Button>(canvas, "Pause", 60f);
        _open = Control<Button>(canvas, "Abrir", 120f);
        _status = Control<Label>(canvas, "Status", 180f);
        _source = _world.Object("Som").AddComponent<AudioSource>();
        _player = _world.Add<AudioPlayer>("Player", p =>
        {
            p.audioSource = _source;
            p.statusText = _status;
            p.playButton = _play;
            p.pauseButton = _pause;
            p.abrirMusica = _open;
        });
        // Only the open button is wired here. Play and pause get no listener from the fixture, so
        // their clicks work through the player itself.
        _open.OnClick.AddListener(_player.OnLoadButtonClicked);
    }

    private Host Host => _world.Host;

    /// <summary>
    /// The cast fails at once if the test world ever stops supplying the scripted picker.
    /// </summary>
    private ScriptedFilePicker Picker => (ScriptedFilePicker)Host.Services.FilePicker;

    /// <summary>
    /// Inside this class the name CacheCopy means this path, which is why the platform type of the
    /// same name is written out in full further down.
    /// </summary>
    private string CacheCopy => Path.Combine(Host.CacheDirectory, AudioPlayer.CacheFileName);

    /// <summary>
    /// Callers step y by 60 while controls are 50 high, so they do not overlap: Play covers 10 to
    /// 60, Pause 70 to 120. A driver click therefore lands on one control.
    /// </summary>
    private T Control<T>(SceneObject canvas, string name, float y) where T : UiElement, new()
    {
        var c = new SceneObject(Host, name, canvas).AddComponent<T>();
        c.Place(Anchor.TopLeft, 10f, 10f + y, 200f, 50f);
        return c;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Read afresh from the log on every use, in log order. Errors from an earlier pick stay in it.
    /// </summary>
    private string[] Errors => Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>
    /// The click only asks for the picker; frames must run until the request is open, or there
    /// would be nothing for Choose or Cancel to answer.
    /// </summary>
    private void OpenPicker()
    {
        Assert.True(_world.Driver.Click(_open));
        Assert.True(_world.Driver.RunUntil(() => Picker.OpenCount > 0, 5));
    }

    private void Pick(params string[] paths)
    {
        OpenPicker();
        Picker.Choose(paths);
    }

    /// <summary>
    /// Fits the first load of a test only. After a success or an error its condition already holds
    /// and it returns at once, so tests that pick again wait on something else. False means that
    /// neither outcome came within the limit.
    /// </summary>
    private bool WaitForLoadToSettle() =>
        _world.Driver.RunUntil(() => _player.AudioLoaded || Errors.Length > 0, 30);

    [Fact]
    public void Before_a_load_the_status_says_so_and_the_buttons_do_nothing()
    {
        _world.Driver.Step();
        Assert.Equal(AudioPlayer.StatusNothing, _status.Text);
        _world.Driver.Click(_play);
        _world.Driver.Click(_pause);
        Assert.False(_source.IsPlaying);
        // The player leaves both buttons enabled before a load, so it is the missing clip, not a
        // disabled button, that makes the clicks do nothing.
        Assert.True(_play.Interactable && _pause.Interactable, "the scene's states stay");
    }

    [Fact]
    public void The_picker_is_asked_for_mp3_files_and_folders_with_the_games_texts()
    {
        OpenPicker();
        var r = Picker.Shown.Single();
        Assert.Equal(AudioPlayer.Title, r.Title);
        Assert.Equal(AudioPlayer.SubmitText, r.SubmitText);
        Assert.True(r.ShowAllFilesFilter);
        Assert.Equal(new[] { ".mp3" }, r.Filters.Single().Extensions);
        Assert.Equal(AudioPlayer.FilterName, r.Filters.Single().Name);
        Assert.Equal(0, r.SelectedFilter);
        Assert.Equal(new[] { ".lnk", ".tmp", ".zip", ".rar", ".exe" }, r.ExcludedExtensions);
        Assert.True(r.FilesAndFolders && r.AllowMultiple);
        // Destroyed objects can still be listed by the host, so they are filtered out before
        // counting the open window.
        Assert.Single(Host.Objects, o => o.Name == FilePickerWindow.TemplateName && !o.IsDestroyed);
    }

    [Fact]
    public void A_wav_named_anything_loads_shows_carregado_for_one_frame_then_plays_and_pauses()
    {
        // WAV content under a .txt name: the load has to go by the bytes, not by the extension.
        string wav = TestAudio.WriteWav(_files, "faixa.txt", 440, 2f);
        Pick(wav, Path.Combine(_files, "ignorado.mp3"));
        Assert.True(WaitForLoadToSettle());
        Assert.Empty(Errors);
        // Must be read before the next step, since this text lasts a single frame and then gives
        // way to the paused one.
        Assert.Equal(AudioPlayer.StatusLoaded, _status.Text);
        Assert.Contains(new LogEntry(LogLevel.Info, AudioPlayer.LoadedLog), Host.Log.Lines);
        Assert.True(_play.Interactable);
        Assert.False(_pause.Interactable);
        Assert.Equal(File.ReadAllBytes(wav), File.ReadAllBytes(CacheCopy));
        // No partial file may remain once the copy has its final name.
        Assert.Empty(Directory.GetFiles(Host.CacheDirectory, "*.part"));
        // Two paths were picked, and the first is the one used; the second does not even exist,
        // yet no error was logged for it.
        Assert.Equal(wav, _player.AudioFilePath);
        Assert.Null(Host.Objects.FirstOrDefault(o => o.Name == FilePickerWindow.TemplateName && !o.IsDestroyed));

        _world.Driver.Step();
        Assert.Equal(AudioPlayer.StatusPaused, _status.Text);
        _world.Driver.Click(_play);
        // The status text follows the source on the next frame, so a step is needed between click
        // and assertion.
        _world.Driver.Step();
        Assert.Equal(AudioPlayer.StatusPlaying, _status.Text);
        Assert.False(_play.Interactable);
        Assert.True(_pause.Interactable);
        _world.Driver.Click(_pause);
        _world.Driver.Step();
        Assert.Equal(AudioPlayer.StatusPaused, _status.Text);
        Assert.True(_play.Interactable);
    }

    /// <summary>
    /// Three ways to hold no sound: an image under an .mp3 name, an empty file, and a WAV cut to
    /// its first 44 bytes, the size of a plain header, so no samples follow.
    /// </summary>
    public static TheoryData<string, byte[]?> Refused => new()
    {
        { "foto.mp3", TestAudio.PngBytes },
        { "vazio.mp3", Array.Empty<byte>() },
        { "cortado.wav", TestAudio.Wav(new float[4000], 44100, 2)[..44] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_audio_is_a_failed_load_not_carregado(string name, byte[]? bytes)
    {
        string path = Path.Combine(_files, name);
        File.WriteAllBytes(path, bytes!);
        Pick(path);
        Assert.True(WaitForLoadToSettle());
        var error = Assert.Single(Errors);
        Assert.StartsWith(AudioPlayer.LoadErrorPrefix, error);
        Assert.True(error.Length > AudioPlayer.LoadErrorPrefix.Length + 5, "a reason follows the prefix");
        Assert.False(_player.AudioLoaded);
        Assert.Null(_source.Clip);
        // One more frame shows that the failure did not leave the loaded text or any other status
        // behind.
        _world.Driver.Step();
        Assert.Equal(AudioPlayer.StatusNothing, _status.Text);
    }

    [Fact]
    public void A_picked_folder_or_missing_file_is_logged_as_not_found_and_nothing_loads()
    {
        Pick(_files);
        Pick(Path.Combine(_files, "sumiu.mp3"));
        // Runs a fixed number of frames instead of waiting for the first error, since two errors
        // are expected and a late extra one should show as well.
        _world.Driver.RunFrames(5);
        Assert.Equal(new[]
        {
            AudioPlayer.NotFoundPrefix + _files,
            AudioPlayer.NotFoundPrefix + Path.Combine(_files, "sumiu.mp3"),
        }, Errors);
        // The path is recorded even when nothing is found there, so it does not prove that a load
        // took place.
        Assert.Equal(Path.Combine(_files, "sumiu.mp3"), _player.AudioFilePath);
        Assert.False(File.Exists(CacheCopy));
    }

    [Fact]
    public void Cancel_destroys_the_window_and_changes_nothing()
    {
        OpenPicker();
        Picker.Cancel();
        _world.Driver.Step();
        Assert.Null(Host.Objects.FirstOrDefault(o => o.Name == FilePickerWindow.TemplateName && !o.IsDestroyed));
        // The whole log must be empty, not just free of errors: cancelling is a normal choice and
        // leaves no line.
        Assert.Empty(Host.Log.Lines);
        Assert.Equal(AudioPlayer.StatusNothing, _status.Text);
    }

    [Fact]
    // Guards: a load that could not finish refused every later pick until a restart.
    public void A_second_pick_while_the_first_is_loading_supersedes_it_and_the_first_never_lands()
    {
        string first = TestAudio.WriteWav(_files, "um.wav", 440, 1f);
        string second = TestAudio.WriteWav(_files, "dois.wav", 220, 1f);
        _world.Driver.Click(_open);
        _world.Driver.Click(_open);
        // Both requests are open before either is answered, so the two picks follow each other
        // with no frame between them and the second arrives during the first load.
        Assert.True(_world.Driver.RunUntil(() => Picker.OpenCount == 2, 5));
        Picker.Choose(first);
        Picker.Choose(second);
        Assert.True(_world.Driver.RunUntil(() => _player.AudioLoaded, 30));
        // Gives the first load time to land late, if it still could, before the cache and the log
        // are checked.
        _world.Driver.RunFrames(30);
        Assert.Empty(Errors);
        // The two files hold different tones, so equal bytes prove which pick won.
        Assert.Equal(File.ReadAllBytes(second), File.ReadAllBytes(CacheCopy));
        Assert.Single(Host.Log.Lines, l => l.Text == AudioPlayer.LoadedLog);
    }

    [Fact]
    public void Loading_again_while_playing_replaces_the_clip_and_the_old_one_keeps_its_own_copy()
    {
        Pick(TestAudio.WriteWav(_files, "um.wav", 440, 1f));
        Assert.True(WaitForLoadToSettle());
        var firstClip = _source.Clip;
        _world.Driver.Click(_play);
        Assert.True(_source.IsPlaying);

        Pick(TestAudio.WriteWav(_files, "dois.wav", 220, 1f));
        // The loaded flag is still true from the first pick, so a changed clip is the sign that
        // the second load has finished.
        Assert.True(_world.Driver.RunUntil(() => _source.Clip != firstClip, 30));
        Assert.False(_source.IsPlaying);
        Assert.True(_play.Interactable);
        Assert.False(_pause.Interactable);
        _world.Driver.Click(_play);
        // Lets the mixer play some of the new clip, so that the samples read below come from it.
        _world.Driver.RunFrames(20);
        var mix = new float[8192 * 2];
        Host.GetSystem<AudioSystem>().Mixer.CopyLatest(0, mix.AsSpan(0, 8192));
        var interleaved = new float[8192 * 2];
        // PeakFrequency takes two-channel data, so the mono samples go to the even places and the
        // odd ones stay silent: mix[100] lands in interleaved[200], and 201 is zero.
        for (int i = 0; i < 8192; i++)
            interleaved[2 * i] = mix[i];
        // 8192 samples at 48000 Hz tell tones apart in steps of about 5.9 Hz, so 220 Hz may read
        // as roughly 216.8 or 222.7. Both fit the range, while the first clip's 440 Hz is far
        // outside it.
        Assert.InRange(TestAudio.PeakFrequency(interleaved, 48000), 216, 224);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_before_it_is_copied()
    {
        string picked = Path.Combine(_files, "enorme.wav");
        // Setting the length gives a file one byte over the cap without writing its contents.
        using (var f = File.Create(picked))
            f.SetLength(CacheCopyCap + 1);
        Pick(picked);
        Assert.True(WaitForLoadToSettle());
        var error = Assert.Single(Errors);
        Assert.StartsWith(AudioPlayer.LoadErrorPrefix + "o arquivo tem", error);
        Assert.Contains("limite", error);
        Assert.False(File.Exists(CacheCopy));
    }

    // Guards: /dev/zero (or a link to it) filled the disk through the cache copy; a FIFO blocked every later pick.
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("zero.mp3")]
    [InlineData("f.mp3")]
    public void A_device_or_fifo_picked_as_music_is_refused_with_a_reason_and_the_next_pick_loads(string picked)
    {
        // Absolute names are device paths used as they stand. The others are made in the test
        // folder first: "zero.mp3" as the "zero" kind, "f.mp3" as a FIFO.
        if (!picked.StartsWith('/'))
        {
            string made = Path.Combine(_files, picked);
            Garagem.Tests.Files.HostileFiles.Make(picked == "zero.mp3" ? "zero" : "fifo", made);
            picked = made;
        }
        Pick(picked);
        Assert.True(WaitForLoadToSettle());
        var error = Assert.Single(Errors);
        Assert.StartsWith(AudioPlayer.LoadErrorPrefix + "só arquivos comuns podem ser tocados", error);
        // A cache directory that was not created passes as well as an empty one.
        Assert.False(Directory.Exists(Host.CacheDirectory) && Directory.EnumerateFileSystemEntries(Host.CacheDirectory).Any(), "nothing reaches the cache");

        Pick(TestAudio.WriteWav(_files, "um.wav", 440, 1f));
        // The first error is still in the log, so WaitForLoadToSettle would return before this
        // load is done. The single error checked afterwards is that old one.
        Assert.True(_world.Driver.RunUntil(() => _player.AudioLoaded, 30));
        Assert.Single(Errors);
    }

    // Guards: a name with bytes that are not UTF-8 was reported as not found although it is there.
    [Fact]
    public void A_picked_name_that_is_not_utf8_says_so_instead_of_not_found()
    {
        // The picker is given the path as the helper returns it, which stands for a name that
        // UTF-8 text cannot carry exactly.
        string listed = Garagem.Tests.Files.HostileFiles.MakeNonUtf8Name(_files, "faixa", File.ReadAllBytes(TestAudio.WriteWav(_files, "x.wav", 440, 1f)));
        Pick(listed);
        _world.Driver.RunFrames(5);
        var error = Assert.Single(Errors);
        Assert.StartsWith(AudioPlayer.LoadErrorPrefix + "o nome tem bytes que não são UTF-8", error);
    }

    // Guards: the .part file of a copy cut short by a kill stayed in the cache for good.
    [Fact]
    public void Partial_copies_of_dead_games_are_removed_at_start_and_a_live_ones_kept()
    {
        string cache = Host.CacheDirectory;
        Directory.CreateDirectory(cache);
        // The three partial names differ in the part before the GUID: none, a process id taken to
        // belong to no running process, and the id of this test process. Only the last counts as
        // live, so two files go.
        string legacy = Path.Combine(cache, ".music.mp3." + Guid.NewGuid().ToString("N") + ".part");
        string dead = Path.Combine(cache, ".music.mp3." + (int.MaxValue - 1) + "-" + Guid.NewGuid().ToString("N") + ".part");
        string live = Path.Combine(cache, ".music.mp3." + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".part");
        string music = Path.Combine(cache, AudioPlayer.CacheFileName);
        foreach (var p in new[] { legacy, dead, live, music })
            File.WriteAllText(p, "x");
        Assert.Equal(2, Garagem.Platform.Audio.CacheCopy.RemoveLeftovers(cache));
        // Both sides are sorted because GetFiles promises no order. The finished music file must
        // survive along with the live partial copy.
        Assert.Equal(new[] { live, music }.Order(StringComparer.Ordinal), Directory.GetFiles(cache).Order(StringComparer.Ordinal));
    }

    public static TheoryData<string> HostileNames => HostileDecoderTests.Names;

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_hostile_file_picked_ends_in_one_error_line_or_a_loaded_clip(string name)
    {
        var c = HostileDecoderTests.Corpus[name];
        string picked = c.Write(Path.Combine(_files, "corpus"));
        Pick(picked);
        Assert.True(WaitForLoadToSettle(), "the load never settled");
        if (_player.AudioLoaded)
        {
            // A corpus entry marked Refused must not load and one marked Plays must not fail; any
            // other expectation accepts either ending, as long as it is a clean one.
            Assert.NotEqual(HostileAudio.Outcome.Refused, c.Expect);
            Assert.Empty(Errors);
            Assert.NotNull(_source.Clip);
            // A clip without samples would count as loaded yet play nothing, so its length is
            // checked too.
            Assert.True(_source.Clip!.Length > 0);
            return;
        }
        Assert.NotEqual(HostileAudio.Outcome.Plays, c.Expect);
        var error = Assert.Single(Errors);
        Assert.StartsWith(AudioPlayer.LoadErrorPrefix, error);
        Assert.True(error.Length > AudioPlayer.LoadErrorPrefix.Length + 5, "a reason follows the prefix");
        Assert.Null(_source.Clip);
        _world.Driver.Step();
        Assert.Equal(AudioPlayer.StatusNothing, _status.Text);
    }

    /// <summary>
    /// Taken from the copy code's own default, so the oversized file stays one byte over if that
    /// limit changes.
    /// </summary>
    private const long CacheCopyCap = Garagem.Platform.Audio.CacheCopy.DefaultMaxBytes;
}
