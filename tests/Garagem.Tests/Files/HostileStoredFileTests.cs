/*
 * Plants something unreadable where a loader expects its own file, then checks that the loader
 * comes back in time and falls back to an empty or default state. Make puts the thing in place,
 * Within runs the load under a time limit, and the test then looks at the result and, for several
 * loaders, at the renamed *.corrupt-* entry in the folder. Paths come from a TempFolder held per
 * test instance, or from a TestWorld for the playlist, and _log collects the messages of loaders
 * that take a log callback. The last test covers leftover temporary files instead.
 */
using Garagem.Platform;
using Garagem.Platform.Ads;
using Garagem.Platform.Preferences;
using Garagem.Settings;
using Garagem.Tests.Preferences;

namespace Garagem.Tests.Files;

/// <summary>Progress, settings, consent and log files replaced by things that are not regular files, or by huge ones.</summary>
public sealed class HostileStoredFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<string> _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// "huge" is known only to this class's Make; the other three names go through to
    /// HostileFiles.Make, which throws ArgumentException on a name it does not know.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "fifo", "zero", "urandom", "huge" };

    private static void Make(string kind, string path)
    {
        if (kind != "huge")
        {
            HostileFiles.Make(kind, path);
            return;
        }
        // Disposed when Make returns, so the handle is closed before the loader under test opens
        // the path.
        using var f = File.Create(path);
        // The L suffix makes the product a long: 5 * 1024 * 1024 * 1024 is 5368709120, more than
        // an int can hold.
        f.SetLength(5L * 1024 * 1024 * 1024); // sparse: 5 GB of nothing
    }

    // Guards against a load that never returns (the game stayed black before its first frame).
    private static T Within<T>(Func<T> load)
    {
        // The load runs on a pool thread so that a blocked open fails the assertion after ten
        // seconds instead of hanging the test run. A blocked thread is not cancelled, only
        // abandoned. If the load throws, Wait rethrows it as an AggregateException, so the test
        // fails with that error and not with "the load blocked".
        var task = Task.Run(load);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the load blocked");
        return task.Result;
    }

    // Guards: a FIFO as progresso.prefs kept the game from starting; a link to /dev/zero took 14 s to be set aside.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_progress_file_that_is_not_one_is_set_aside_at_once_and_saving_goes_on(string kind)
    {
        string path = _dir.File("progresso.prefs");
        Make(kind, path);
        // The constructor is what reads the file, so it is the part run under the limit. The block
        // closes this store before the same path is reopened below, so the value read back must
        // come from disk.
        using (var store = Within(() => new PreferenceStore(path, _log.Add, PrefsKit.NoBackgroundFlush)))
        {
            Assert.Empty(store.SnapshotKeys());
            store.SetFloat("Dinheiro", 10000f);
            store.Save();
        }
        // Exactly one renamed entry may exist: none would mean the bad file was lost or left in
        // place, two that it was set aside twice.
        Assert.Single(_dir.Names("progresso.prefs.corrupt-*"));
        Assert.Contains(_log, l => l.Contains("foi posto de lado", StringComparison.Ordinal));
        using var reopened = PrefsKit.Reopen(path);
        Assert.Equal(10000f, reopened.GetFloat("Dinheiro"));
    }

    // Guards: a settings file linked to /dev/zero ran the game out of memory; a FIFO kept it from starting.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_settings_file_that_is_not_one_is_set_aside_and_the_defaults_are_used(string kind)
    {
        string path = _dir.File(SettingsFile.FileName);
        Make(kind, path);
        var settings = Within(() => SettingsFile.Load(path, _log.Add, TimeProvider.System));
        Assert.True(settings.VSync);
        Assert.Single(_dir.Names(SettingsFile.FileName + ".corrupt-*"));
        // The path must be free again, since the Save below writes a regular file there and the
        // second Load has to read that one.
        Assert.False(Path.Exists(path));
        SettingsFile.Save(path, SettingsFile.Serialize(settings));
        Assert.True(SettingsFile.Load(path, _log.Add, TimeProvider.System).VSync);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_look_file_that_is_not_one_is_set_aside_and_the_cars_keep_their_looks_as_bought(string kind)
    {
        string path = _dir.File(Garagem.PaintShop.CarLookFile.FileName);
        Make(kind, path);
        var looks = Within(() => Garagem.PaintShop.CarLookFile.Load(path, _log.Add, TimeProvider.System));
        Assert.Empty(looks);
        Assert.Single(_dir.Names(Garagem.PaintShop.CarLookFile.FileName + ".corrupt-*"));
    }

    // Guards: the sound-system file, the playlist and a track's tags were read with plain opens, which wait for ever on a FIFO.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_sound_system_file_that_is_not_one_is_set_aside_and_the_cars_keep_the_stock_system(string kind)
    {
        string path = _dir.File(Garagem.SoundShop.SoundBoxBuildFile.FileName);
        Make(kind, path);
        var builds = Within(() => Garagem.SoundShop.SoundBoxBuildFile.Load(path, _log.Add, TimeProvider.System));
        Assert.Empty(builds);
        Assert.Single(_dir.Names(Garagem.SoundShop.SoundBoxBuildFile.FileName + ".corrupt-*"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_playlist_file_that_is_not_one_is_set_aside_and_the_list_starts_empty(string kind)
    {
        using var world = TestSupport.TestWorld.Empty();
        // FilePath is asked for first and the bad file planted after the world is built, so the
        // read has to happen when List is first touched, inside Within.
        var list = world.Host.GetSystem<Garagem.Audio.MusicList>();
        Make(kind, list.FilePath);
        Assert.Equal(0, Within(() => list.List.Count));
        Assert.False(Path.Exists(list.FilePath));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void A_track_that_is_not_a_regular_file_has_no_tags_and_does_not_block(string kind)
    {
        string path = _dir.File("faixa.mp3");
        Make(kind, path);
        // Null stands for "no tags"; the track is only read, so nothing is expected to be renamed
        // here.
        Assert.Null(Within(() => Garagem.Audio.TrackTags.Read(path)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_consent_file_that_is_not_one_reads_as_no_answer(string kind)
    {
        Make(kind, _dir.File(HouseConsentLibrary.FileName));
        // With on-demand delivery the answer waits until DeliverPending is called, which lets the
        // test run that step under the time limit.
        using var consent = new HouseConsentLibrary(_dir.Path, new HouseConsentOptions { OnDemandDelivery = true, Latency = TimeSpan.Zero });
        bool done = false;
        consent.RequestConsentInfoUpdate(false, _ => done = true);
        // Within needs a function with a result, so the lambda returns a 0 that nobody reads.
        Within(() =>
        {
            consent.DeliverPending();
            return 0;
        });
        // Checked apart from Answer: a callback that never ran would also leave Answer null.
        Assert.True(done);
        Assert.Null(consent.Answer);
    }

    [Fact]
    public void A_log_that_is_a_fifo_is_left_alone_and_the_game_goes_on_without_it()
    {
        string path = _dir.File("garagem.log");
        HostileFiles.Make("fifo", path);
        var notices = new StringWriter();
        using (var log = new GameLog(path, false, null, 1 << 20, 64, TextWriter.Null, TextWriter.Synchronized(notices)))
        {
            log.Info("linha");
            // The flush gets five seconds, less than the ten of Within, so a flush that merely
            // gives up at its own limit still passes; only one that overruns it fails.
            Within(() => log.Flush(TimeSpan.FromSeconds(5)));
            Assert.Contains(log.Lines, l => l.Text == "linha");
        }
        // Read after the log is disposed, so a notice written as late as the closing of the log
        // still counts.
        Assert.Contains("não foi possível gravar o log", notices.ToString(), StringComparison.Ordinal);
    }

    // Guards: settings.PID.tmp piled up after kills and consentimento.txt.tmp was never removed.
    [Fact]
    public void Temporary_files_of_dead_games_go_at_start_and_those_of_live_ones_stay()
    {
        string settings = _dir.File(SettingsFile.FileName);
        // 2147483646 is far above the largest process id Linux hands out, so no running process
        // can own this name.
        string dead = settings + "." + (int.MaxValue - 1) + ".tmp";
        string live = settings + "." + Environment.ProcessId + ".tmp";
        // "notas" is not a process id, so this file cannot be tied to a dead game and has to stay.
        string other = settings + ".notas.tmp";
        string consentLegacy = _dir.File(HouseConsentLibrary.FileName + ".tmp");
        string consentDead = _dir.File(HouseConsentLibrary.FileName + "." + (int.MaxValue - 1) + ".tmp");
        foreach (var p in new[] { dead, live, other, consentLegacy, consentDead })
            File.WriteAllText(p, "x");
        // No settings file exists here, so the clean-up must happen even when there is nothing to
        // load.
        SettingsFile.Load(settings, _log.Add, TimeProvider.System);
        using (new HouseConsentLibrary(_dir.Path, new HouseConsentOptions { OnDemandDelivery = true }))
        {
        }
        // The comparison includes order. Ordinally a digit sorts before "n", so the name with the
        // live process id comes first and the "notas" one second.
        Assert.Equal(new[] { Path.GetFileName(other), Path.GetFileName(live) }.Order(StringComparer.Ordinal),
            _dir.Names("*.tmp"));
    }
}
