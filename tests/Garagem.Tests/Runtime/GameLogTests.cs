/*
 * Covers the three places a GameLog line goes: a bounded list in memory, a file with rotation, and
 * the two console writers. Lines reach memory at once, but file and console output is read only
 * after Flush has returned true or the log has been disposed. A fake clock supplies the timestamps
 * and decides when a failed file is tried again, so the tests move time by hand. Each test opens
 * its log through Open, which passes in that clock and the captured writers.
 */
using System.Globalization;
using Garagem.Platform;
using Garagem.Tests.Preferences;
using Microsoft.Extensions.Time.Testing;

namespace Garagem.Tests.Runtime;

public sealed class GameLogTests : IDisposable
{
    /// <summary>
    /// The longest a Flush may take; a Flush that does not finish returns false and fails the
    /// assertion around it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TempFolder _dir = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    /// <summary>
    /// A fixed instant with milliseconds, so whole timestamps can be compared as text.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 24, 5, 14, 21, 123, TimeSpan.Zero));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Pins the local zone to UTC; otherwise the logged hours would depend on the machine.
    /// </summary>
    public GameLogTests() => _time.SetLocalTimeZone(TimeZoneInfo.Utc);

    public void Dispose()
    {
        // One test switches the thread to Thai culture, which would leak into later tests on the
        // same thread.
        CultureInfo.CurrentCulture = _culture;
        _dir.Dispose();
    }

    private string LogPath => _dir.File("garagem.log");

    /// <summary>
    /// A null path means LogPath, not "no file", so the console and ring tests write a file as
    /// well.
    /// </summary>
    private GameLog Open(string? path = null, long maxBytes = GameLog.DefaultMaxFileBytes, int ring = GameLog.DefaultRingCapacity, bool console = false) =>
        new(path ?? LogPath, console, _time, maxBytes, ring, _out, _err);

    // File lines without their timestamp.
    private static string[] Texts(string path) =>
        File.ReadAllLines(path).Select(l => l[24..]).ToArray();

    [Fact]
    public void A_run_of_identical_lines_reaches_the_file_once_with_its_repeat_count()
    {
        using (var log = Open())
        {
            // The first of the 601 calls is written as it is and the other 600 become the count.
            for (int i = 0; i < 601; i++)
                log.Error("NullReferenceException: x [Carro / Script.Frame]");
            log.Info("NullReferenceException: x [Carro / Script.Frame]"); // another level ends the run too
            log.Info("outra");
            log.Info("outra");
            log.Info("outra");
            // Memory keeps every call (bounded), so tests can count what the game logged.
            Assert.Equal(605, log.Lines.Count);
        }
        // Texts cuts 24 characters from each line: 23 of timestamp and one space.
        Assert.Equal(new[]
        {
            "[erro] NullReferenceException: x [Carro / Script.Frame]",
            "[erro] … repetida 600 vezes",
            "[info] NullReferenceException: x [Carro / Script.Frame]",
            "[info] outra",
            "[info] … repetida 2 vezes", // written at exit: the run was still going
        }, Texts(LogPath));
    }

    [Fact]
    public void Console_gets_the_collapsed_lines_on_stdout_and_stderr_by_level()
    {
        using (var log = Open(path: null, console: true))
        {
            log.Info("olá 😀");
            log.Error("falhou");
            log.Error("falhou");
            // A different line ends the run of errors, so the count is written. It goes to stderr,
            // like the lines it counts.
            log.Info("depois");
            Assert.True(log.Flush(Wait));
        }
        Assert.Equal("[info] olá 😀\n[info] depois\n", _out.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("[erro] falhou\n[erro] … repetida 1 vezes\n", _err.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_ring_keeps_only_the_most_recent_lines()
    {
        using var log = Open(path: null, ring: 4);
        for (int i = 0; i < 10; i++)
            log.Info("linha " + i.ToString(CultureInfo.InvariantCulture));
        // Ten lines through a ring of four leave numbers 6 to 9.
        Assert.Equal(new[] { "linha 6", "linha 7", "linha 8", "linha 9" }, log.Lines.Select(l => l.Text));
        // Contains searches just what the ring still holds, and the level has to match along with
        // the text.
        Assert.False(log.Contains(LogLevel.Info, "linha 5"));
        Assert.True(log.Contains(LogLevel.Info, "linha 6"));
        Assert.False(log.Contains(LogLevel.Error, "linha 6"));
    }

    [Fact]
    public void The_file_is_rotated_once_at_its_cap_and_never_splits_a_line()
    {
        // The cap is compared with the file length in bytes. The texts contain ú and é, which take
        // two bytes each in UTF-8, so counting characters could let a file grow past 400.
        const int cap = 400;
        var written = new List<string>();
        using (var log = Open(maxBytes: cap))
        {
            for (int i = 0; i < 40; i++)
            {
                string text = "evento número " + i.ToString(CultureInfo.InvariantCulture) + new string('é', i % 7);
                written.Add("[info] " + text);
                log.Info(text);
                if (i % 5 == 0)
                    Assert.True(log.Flush(Wait)); // several batches, so rotation happens inside and between them
            }
        }
        string old = LogPath + ".1";
        Assert.True(File.Exists(old));
        // Only one old file is kept. Forty lines of at least 46 bytes are over 1,800 bytes, more
        // than two files of 400 can hold, so the oldest lines are dropped and no ".2" appears.
        Assert.Empty(_dir.Names("garagem.log.2"));
        Assert.InRange(new FileInfo(LogPath).Length, 1, cap);
        Assert.InRange(new FileInfo(old).Length, 1, cap);
        // What the two files hold is an unbroken tail of what was logged, in order.
        string[] kept = Texts(old).Concat(Texts(LogPath)).ToArray();
        // Comparing with the last lines written allows for the dropped ones but fails on a gap, a
        // cut line or a wrong order.
        Assert.Equal(written.TakeLast(kept.Length), kept);
    }

    [Fact]
    public void Timestamps_come_from_the_time_provider_in_the_invariant_culture()
    {
        // Thai dates use the Buddhist calendar (2569) and a culture-dependent clock would show it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("th-TH");
        using (var log = Open())
        {
            log.Info("um");
            // Twenty hours after 05:14 is 01:14 the next day, so both the date and the hour have
            // to follow the clock.
            _time.Advance(TimeSpan.FromHours(20));
            log.Info("dois");
        }
        Assert.Equal(new[]
        {
            "2026-12-24 05:14:21.123 [info] um",
            "2026-12-25 01:14:21.123 [info] dois",
        }, File.ReadAllLines(LogPath));
    }

    // Guards the full-disk fault: an IOException from the log file escaped to the caller and again from Dispose.
    [Fact]
    public void A_full_disk_never_throws_at_the_caller_and_is_said_once_on_the_console()
    {
        // On Linux this device accepts being opened but fails writes with "no space left".
        var log = Open(path: "/dev/full");
        // Fifty rounds move the clock 150 seconds, while 11 are enough for a retry in the test
        // below. The file is therefore tried more than once, yet the message may appear a single
        // time.
        for (int i = 0; i < 50; i++)
        {
            log.Error("linha " + i.ToString(CultureInfo.InvariantCulture));
            Assert.True(log.Flush(Wait));
            _time.Advance(TimeSpan.FromSeconds(3)); // lets the writer retry the file now and then
        }
        // Memory does not depend on the file: the last line is there although nothing could be
        // written.
        Assert.True(log.Contains(LogLevel.Error, "linha 49"));
        log.Dispose();
        log.Dispose();
        log.Info("depois do fim"); // ignored, but no throw
        string said = _err.ToString();
        Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("não foi possível gravar o log", StringComparison.Ordinal));
        Assert.Contains("/dev/full", said);
    }

    [Fact]
    public void A_log_folder_that_appears_later_is_written_again_after_the_retry_delay()
    {
        // Only the name is made here. The folder is missing, so the first write fails and the
        // retry delay begins.
        string folder = _dir.File("mais-tarde");
        string path = Path.Combine(folder, "garagem.log");
        using var log = Open(path);
        log.Info("perdida");
        Assert.True(log.Flush(Wait));
        Directory.CreateDirectory(folder);
        log.Info("ainda cedo");
        Assert.True(log.Flush(Wait));
        // The folder now exists but the clock has not moved, so the log does not try the file yet.
        Assert.False(File.Exists(path));

        _time.Advance(TimeSpan.FromSeconds(11));
        log.Info("de volta");
        Assert.True(log.Flush(Wait));
        // Lines logged during the outage are not written afterwards. "perdida" and "ainda cedo"
        // are only counted, which gives the 2 in the message below.
        Assert.Equal(new[] { "[info] de volta" }, Texts(path));
        Assert.Contains("não foi possível gravar o log", _err.ToString());
        Assert.Contains("voltou a ser gravado", _err.ToString());
        Assert.Contains("(2 linhas perdidas)", _err.ToString());
    }
}
