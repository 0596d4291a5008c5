/*
 * Starts a child that writes preferences, kills it after a random time and opens the file it left,
 * over and over on the same path. RunAndKill owns the child's life and returns its output.
 * CheckPattern uses IterationOf to turn each stored value back into the loop iteration that wrote
 * it, then compares the iterations. ChildDll and DotnetHost locate the program and the runtime to
 * start it with, and the folder lock tests use them too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Garagem.Platform.Preferences;
using Xunit.Abstractions;

namespace Garagem.Tests.Preferences;

/// <summary>
/// Kills a process that is busy writing preferences and checks that what it leaves behind always loads.
/// The child (tests/Garagem.PrefsChild) sets, at each iteration i and in this order:
/// n = i, half = i * 0.5f, s = "v{i}ção😀\n|", mixed = i / (float)i / "m{i}" chosen by i % 3.
/// </summary>
public sealed class PreferenceKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Runs = 40;
    /// <summary>
    /// Must match the order in which the child sets its keys, because CheckPattern compares
    /// neighbours in this array.
    /// </summary>
    private static readonly string[] KeyOrder = ["n", "half", "s", "mixed"];

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void KilledWriterAlwaysLeavesALoadableFileOfItsOwnValues()
    {
        string child = ChildDll();
        string path = _dir.File("prefs.txt");
        // The seed differs between test runs and appears in the output and in failure messages.
        // Putting it here repeats the settings of a failed run, though the exact moment of each
        // kill still depends on the machine.
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        int filesChanged = 0, tempsLeft = 0;
        long highestN = -1;
        byte[]? previous = null;

        for (int run = 0; run < Runs; run++)
        {
            // Vary how hard the background writer and Save() race each other.
            int flushMs = rng.Next(3) switch { 0 => 0, 1 => 2, _ => 100 };
            int saveEvery = rng.Next(4) switch { 0 => 0, 1 => 1, 2 => 97, _ => 5000 };
            int lifeMs = rng.Next(20, 201);
            string context = $"seed {seed}, run {run}, flush {flushMs} ms, save every {saveEvery}, killed after {lifeMs} ms";

            string childOutput = RunAndKill(child, path, flushMs, saveEvery, lifeMs, context);
            Assert.DoesNotContain("error", childOutput);
            // Has to be counted before the store opens, since opening removes these files.
            tempsLeft += _dir.Names("*.tmp").Length;

            var log = new ErrorLog();
            using (var store = new PreferenceStore(path, log.Add, PrefsKit.NoBackgroundFlush))
            {
                Assert.True(log.Lines.Length == 0, $"{context}: {string.Join(" | ", log.Lines)}");
                CheckPattern(store, context);
                highestN = Math.Max(highestN, store.GetInt("n", -1));
            }
            Assert.Empty(_dir.Names("*.corrupt-*"));
            Assert.Empty(_dir.Names("*.tmp")); // the dead child's temp file is cleaned up on open

            // A child may die before its first write, so a missing file is accepted and simply not
            // counted as a change.
            byte[]? now = File.Exists(path) ? File.ReadAllBytes(path) : null;
            if (now is not null && (previous is null || !now.AsSpan().SequenceEqual(previous)))
                filesChanged++;
            previous = now;
        }

        output.WriteLine($"seed {seed}: {Runs} kills, {filesChanged} left a new file, {tempsLeft} left a temp file, highest n {highestN}");
        // Guard against a child that never gets to write: the check above would then pass on nothing.
        Assert.True(filesChanged >= Runs / 2, $"only {filesChanged} of {Runs} runs left a new file (seed {seed})");
    }

    private static string RunAndKill(string childDll, string path, int flushMs, int saveEvery, int lifeMs, string context)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (string arg in new[] { "exec", childDll, path, flushMs.ToString(CultureInfo.InvariantCulture), saveEvery.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the child");
        // Reading starts at once so that a child with much to say cannot block on a full pipe.
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        try
        {
            Task<string?> ready = process.StandardOutput.ReadLineAsync();
            // The lifetime is counted from this line of output, so a slow runtime start does not
            // eat into the 20 to 200 ms of writing.
            if (!ready.Wait(TimeSpan.FromSeconds(30)) || ready.Result != "ready")
                Assert.Fail($"{context}: child did not report ready (got '{(ready.IsCompleted ? ready.Result : "nothing")}'; stderr: {stderr.Result})");

            Thread.Sleep(lifeMs);
            // The message is built even when the assertion holds, and ExitCode throws while a
            // process is running, hence the repeated HasExited tests inside it.
            Assert.False(process.HasExited, $"{context}: child exited early with {(process.HasExited ? process.ExitCode : 0)}: {(process.HasExited ? stderr.Result : "")}");
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(); // SIGKILL on Unix: no finalizers, no Dispose, no flush
            process.WaitForExit();
        }
        // Both pipes are closed once the child is gone, so these reads come to an end.
        return process.StandardOutput.ReadToEnd() + stderr.Result;
    }

    /// <summary>Each key present holds a value the child wrote, and together they form one moment of the loop.</summary>
    private static void CheckPattern(PreferenceStore store, string context)
    {
        string[] unexpected = store.SnapshotKeys().Except(KeyOrder).ToArray();
        Assert.True(unexpected.Length == 0, $"{context}: unexpected keys {string.Join(", ", unexpected)}");

        var iterations = new long[KeyOrder.Length];
        for (int k = 0; k < KeyOrder.Length; k++)
        {
            string key = KeyOrder[k];
            // A missing key counts as iteration -1, one before 0. A first file saved after n was
            // set but before half gives 0, -1, -1, -1 and passes both checks below.
            long? i = store.HasKey(key) ? IterationOf(store, key) : -1;
            Assert.True(i is not null, $"{context}: '{key}' holds a value the child never wrote: {Describe(store, key)}");
            iterations[k] = i!.Value;
        }

        // Keys are set in order, so one snapshot sees them at most one iteration apart, earlier keys ahead.
        for (int k = 1; k < iterations.Length; k++)
            Assert.True(iterations[k] <= iterations[k - 1], $"{context}: keys out of step: {string.Join(", ", iterations)}");
        // As the iterations never rise along the array, comparing the two ends bounds every pair:
        // 7, 7, 6, 6 passes, while 7, 6, 6, 5 does not.
        Assert.True(iterations[0] - iterations[^1] <= 1, $"{context}: keys from different moments: {string.Join(", ", iterations)}");
    }

    /// <summary>The loop iteration that wrote the key's value, or null if the child never writes it.</summary>
    private static long? IterationOf(PreferenceStore store, string key)
    {
        // The stored type is found by asking each getter with a default that the child does not
        // write; any other answer means that the key holds that type.
        const int missing = int.MinValue;
        int asInt = store.GetInt(key, missing);
        float asFloat = store.GetFloat(key, float.NaN);
        string? asString = store.GetString(key, "\0");
        bool isInt = asInt != missing, isFloat = !float.IsNaN(asFloat), isString = asString != "\0";

        switch (key)
        {
            case "n":
                return isInt && asInt >= 0 ? asInt : null;
            case "half":
            {
                if (!isFloat || asFloat < 0)
                    return null;
                // Doubling undoes the child's i * 0.5f, and the way back catches values in
                // between: 3.5 gives 7 and is accepted, while 3.25 gives 6, which is 3.0 again,
                // and is refused.
                int i = (int)(asFloat * 2);
                return i * 0.5f == asFloat ? i : null;
            }
            case "s":
            {
                if (!isString || !asString.StartsWith('v') || !asString.EndsWith("ção😀\n|", StringComparison.Ordinal))
                    return null;
                // Strips the leading v and the fixed tail, so "v12ção😀\n|" leaves "12". The length
                // is in UTF-16 units, in which the emoji takes two, and the range counts the same
                // way.
                string digits = asString[1..^"ção😀\n|".Length];
                return ParseIteration(digits);
            }
            case "mixed":
            {
                // Type and remainder must agree: 6 is valid as an int, 7 as a float and 8 as "m8".
                // A 7 stored as an int was never written by the child.
                if (isInt)
                    return asInt >= 0 && asInt % 3 == 0 ? asInt : null;
                if (isFloat)
                    return asFloat >= 0 && asFloat == MathF.Floor(asFloat) && (int)asFloat % 3 == 1 ? (int)asFloat : null;
                if (isString && asString.StartsWith('m') && ParseIteration(asString[1..]) is { } i && i % 3 == 2)
                    return i;
                return null;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Accepts bare ASCII digits, so a sign, a space, an empty string or a number above
    /// int.MaxValue gives null.
    /// </summary>
    private static long? ParseIteration(string digits) =>
        digits.Length > 0 && digits.All(char.IsAsciiDigit) && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int i)
            ? i
            : null;

    /// <summary>
    /// Prints all three readings because the stored type is in doubt here; a reading equal to its
    /// default marks a type that the key does not hold.
    /// </summary>
    private static string Describe(PreferenceStore store, string key) =>
        $"int {store.GetInt(key, int.MinValue)}, float {store.GetFloat(key, float.NaN)}, string '{store.GetString(key, "\0")}'";

    internal static string ChildDll()
    {
        // The path comes from metadata built into the test assembly under the key PrefsChildPath.
        // A missing entry or file fails the test here with a clear message instead of at process
        // start.
        string? path = typeof(PreferenceKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PrefsChildPath")?.Value;
        Assert.True(!string.IsNullOrEmpty(path) && File.Exists(path),
            $"Garagem.PrefsChild was not built next to the tests (looked for '{path}')");
        return path!;
    }

    internal static string DotnetHost()
    {
        // Candidates go from most to least specific: the host named by the environment, this
        // process if it is dotnet itself, the host above the loaded runtime, and last the bare
        // name, which leaves the search to the system.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && Path.GetFileName(self) == exe)
            return self;
        // shared/Microsoft.NETCore.App/<version>/ sits three levels below the host.
        string fromRuntime = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", exe));
        return File.Exists(fromRuntime) ? fromRuntime : exe;
    }
}
