/*
 * Follows a crash from the failing process to the next two starts. A child process is made to
 * throw on a worker thread, because such an exception ends the whole process and could not be
 * tried inside the test run. The test then reads what the child left in the shared folder: one
 * crash report and the saved preferences. Last, it starts two hosts on that folder, one after the
 * other: the first must announce the crash, the second must stay silent.
 */
using System.Diagnostics;
using Garagem.Platform;
using Garagem.Platform.Preferences;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.Preferences;

namespace Garagem.Tests.Runtime;

public sealed class CrashCaptureTests : IDisposable
{
    /// <summary>
    /// Only named here and passed to the child as an argument. If the folder was never created,
    /// Delete throws DirectoryNotFoundException, which is an IOException and is swallowed in
    /// Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garagem-crash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Regression: an exception on a worker thread ended the process and left nothing behind, progress unsaved.
    [Fact]
    public void A_throw_on_a_worker_writes_the_crash_file_saves_progress_and_the_next_start_says_so_once()
    {
        var start = new ProcessStartInfo(PreferenceKillTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(PreferenceKillTests.ChildDll());
        start.ArgumentList.Add("--crash");
        start.ArgumentList.Add(_dir);
        using var child = Process.Start(start)!;
        // Its output is a few lines: reading one pipe to the end cannot leave the other full.
        string stdout = child.StandardOutput.ReadToEnd();
        string stderr = child.StandardError.ReadToEnd();
        // Both pipes have been read to their end by now, so this normally returns at once. The
        // limit covers a child that closed its output but goes on running.
        Assert.True(child.WaitForExit(60_000), "the child did not die of its exception");
        Assert.NotEqual(0, child.ExitCode);
        Assert.Contains("throwing", stdout);

        var crashFile = Assert.Single(Directory.GetFiles(_dir, "crash-*.txt"));
        Assert.Matches(@"crash-\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}\.txt$", crashFile);
        Assert.Contains(crashFile, stderr);
        string report = File.ReadAllText(crashFile);
        Assert.Contains("InvalidOperationException: falha de teste no trabalhador", report);
        Assert.Contains("   at ", report);
        Assert.Contains("game: Garagem.PrefsChild ", report);
        Assert.Contains("os: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription, report);
        Assert.Contains(".net: .NET ", report);
        Assert.Contains("thread: ", report);
        Assert.Contains("progress: saved", report);
        // The last 200 log lines, oldest first: lines 50 to 249 of the child's 250.
        var logged = report.Split('\n').Where(l => l.StartsWith("[info] linha ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(200, logged.Length);
        Assert.Equal("[info] linha 50", logged[0]);
        Assert.Equal("[info] linha 249", logged[^1]);

        // The store is closed before a host opens the same folder below.
        using (var store = new PreferenceStore(Path.Combine(_dir, Host.PreferenceFileName)))
            Assert.Equal(4321, store.GetInt("Dinheiro"));

        string notice = CrashCapture.NoticeText + crashFile;
        using (var host = GameSetup.CreateHost(new HostOptions { DataDirectory = _dir }))
        {
            Assert.Contains(host.Log.Lines, l => l.Text == notice);
            var label = host.Find(CrashNotice.RootName)?.FindChild("Texto")?.GetComponent<Label>();
            Assert.NotNull(label);
            Assert.Equal(notice, label!.Text);
            // It stays a few seconds across scene loads, then goes.
            var driver = new Garagem.Platform.Headless.HeadlessDriver(host);
            // The notice must still be there after 300 frames and gone after 900 in all, which
            // leaves room to adjust its exact lifetime without touching this test.
            driver.RunFrames(60 * 5);
            Assert.NotNull(host.Find(CrashNotice.RootName));
            driver.RunFrames(60 * 10);
            Assert.Null(host.Find(CrashNotice.RootName));
        }
        // Same folder, next start: the notice was given once already, so neither the log nor the
        // scene may show it again.
        using (var again = GameSetup.CreateHost(new HostOptions { DataDirectory = _dir }))
        {
            Assert.DoesNotContain(again.Log.Lines, l => l.Text.StartsWith(CrashCapture.NoticeText, StringComparison.Ordinal));
            Assert.Null(again.Find(CrashNotice.RootName));
        }
    }
}
