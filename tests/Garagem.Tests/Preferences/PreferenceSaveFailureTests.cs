/*
 * Exercises saving in PreferenceStore when the disk refuses it. A fake clock drives the store's
 * delays, while a real writer thread does the work, so AdvanceUntil moves the clock in steps and
 * gives the thread real time between them. Failures are staged by putting a folder where the
 * progress file belongs, and removing it lets saving work again. SaveFailure, WriteAttempts,
 * FileWriteCount and the log show what the store did.
 */
using Garagem.Platform.Preferences;
using Microsoft.Extensions.Time.Testing;

namespace Garagem.Tests.Preferences;

/// <summary>Saving that fails: the readable failure state, the back-off of the retries, and recovery.</summary>
public sealed class PreferenceSaveFailureTests : IDisposable
{
    private static readonly TimeSpan FlushDelay = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(50);

    private readonly TempFolder _dir = new();
    private readonly ErrorLog _log = new();
    private readonly FakeTimeProvider _time = new();

    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File("progresso.prefs");

    private PreferenceStore Open() => new(PrefsPath, _log.Add, FlushDelay, _time);

    // Moves the test clock in small steps, giving the writer thread real time to act on each one.
    private bool AdvanceUntil(Func<bool> condition, TimeSpan most)
    {
        // The condition is tested before each step and the limit is inclusive: for 1 s in steps of
        // 50 ms the clock moves up to 21 times.
        for (var moved = TimeSpan.Zero; moved <= most; moved += Step)
        {
            if (condition())
                return true;
            _time.Advance(Step);
            Thread.Sleep(2);
        }
        // The clock stands still from here, but a write already due may still be running, so it
        // gets up to 2 s of real time.
        return SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void The_coalescing_delay_runs_on_the_given_clock()
    {
        using var store = Open();
        store.SetInt("Dinheiro", 1);
        Thread.Sleep(300); // real time alone must not write
        Assert.Equal(0, store.FileWriteCount);
        Assert.True(AdvanceUntil(() => store.FileWriteCount == 1, TimeSpan.FromSeconds(1)));
        using var reopened = PrefsKit.Reopen(PrefsPath);
        Assert.Equal(1, reopened.GetInt("Dinheiro"));
    }

    [Fact]
    public void A_failing_save_is_readable_retried_with_back_off_and_cleared_by_the_next_save_that_works()
    {
        using var store = Open();
        // The folder is not empty, so it cannot simply be replaced by a file, and removing it
        // later has to be recursive.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "algo")); // a folder where the progress file goes
        store.SetFloat("Dinheiro", 120000f);
        store.Save();
        Assert.Equal("há uma pasta no lugar do arquivo " + PrefsPath, store.SaveFailure);
        Assert.Single(_log.Lines);

        // No busy loop: with the clock standing still nothing is tried again.
        long tried = store.WriteAttempts;
        Thread.Sleep(300);
        Assert.Equal(tried, store.WriteAttempts);

        // Each retry waits longer: 1 s, 2 s, 4 s, 8 s (plus the coalescing delay) after the one before.
        var attemptTimes = new List<TimeSpan>();
        DateTimeOffset start = _time.GetUtcNow();
        for (int retry = 1; retry <= 4; retry++)
        {
            long before = store.WriteAttempts;
            // Twenty seconds of test time is more than the longest wait expected here, 8 s plus
            // the flush delay.
            Assert.True(AdvanceUntil(() => store.WriteAttempts > before, TimeSpan.FromSeconds(20)), $"retry {retry} never came");
            attemptTimes.Add(_time.GetUtcNow() - start);
        }
        for (int i = 1; i < attemptTimes.Count; i++)
        {
            TimeSpan gap = attemptTimes[i] - attemptTimes[i - 1];
            TimeSpan backOff = PreferenceStore.RetryDelay(i + 1) + FlushDelay;
            // Index 1 is the gap between the first and second retries, hence i + 1. With a delay
            // of 2 s the back-off is 2.1 s and the gap may be 2.05 s to 4.2 s. One step is allowed
            // below because the times are only known to 50 ms; the upper side is wide as the
            // thread may react late.
            Assert.InRange(gap, backOff - Step, backOff * 2);
        }
        Assert.NotNull(store.SaveFailure);
        Assert.Single(_log.Lines); // the same failure is logged once, not per retry

        Directory.Delete(PrefsPath, recursive: true);
        Assert.True(AdvanceUntil(() => store.SaveFailure is null, TimeSpan.FromSeconds(40)));
        Assert.Contains("de novo", _log.Lines[^1]);
        using var reopened = PrefsKit.Reopen(PrefsPath);
        Assert.Equal(120000f, reopened.GetFloat("Dinheiro"));
    }

    [Fact]
    public void The_explicit_save_clears_the_failure_at_once_when_the_disk_works_again()
    {
        using var store = Open();
        Directory.CreateDirectory(PrefsPath);
        store.SetInt("CarUnlock_3", 1);
        store.Save();
        Assert.NotNull(store.SaveFailure);
        Directory.Delete(PrefsPath);
        // No time passes on the test clock, so the recovery comes from this call and not from a
        // waiting retry.
        store.Save();
        Assert.Null(store.SaveFailure);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_described_for_the_player(Exception failure, string expected)
    {
        using var store = Open();
        // The cases are static and cannot know the temporary folder of the test, so DIR and FILE
        // stand for its paths and are filled in here.
        Assert.Equal(expected.Replace("DIR", _dir.Path).Replace("FILE", PrefsPath), store.DescribeFailure(failure));
    }

    /// <summary>
    /// The second argument of IOException becomes its HResult, which here carries the system's
    /// error number; the description has to follow that or the exception type. The last case has a
    /// number with no wording of its own, so the exception's text is quoted, with its line break
    /// turned into a space.
    /// </summary>
    public static TheoryData<Exception, string> Failures => new()
    {
        { new IOException("No space left on device", 28), "o disco está cheio (DIR)" },
        { new IOException("Disk quota exceeded", 122), "o disco está cheio (DIR)" },
        { new IOException("Read-only file system", 30), "a pasta DIR é somente leitura" },
        { new IOException("Is a directory", 21), "há uma pasta no lugar do arquivo FILE" },
        { new IOException("Input/output error", 5), "erro de leitura ou gravação no disco (DIR)" },
        { new UnauthorizedAccessException("denied"), "sem permissão para gravar na pasta DIR" },
        { new DirectoryNotFoundException("gone"), "a pasta DIR não existe" },
        { new IOException("odd\nthing", 99), "erro ao gravar FILE (odd thing)" },
    };
}
