/*
 * Drives a fuzzing run from outside the decoding process, so that a crash or hang there costs one
 * case and not the run. Run starts a child at a given case number, and a background thread passes
 * the child's output lines to a loop that follows which case is in progress. That loop tallies
 * results, times silence, and on a death or a hang leaves for the outer loop, which starts a new
 * child. Inputs are never sent between the processes: Keep rebuilds one from its case number when
 * it is worth saving.
 */
using System.Diagnostics;
using System.Globalization;

namespace Garagem.ImageFuzz;

/// <summary>Runs the child, watches it for deaths and slow cases, keeps the inputs that matter and prints totals.</summary>
internal static class Parent
{
    /// <summary>
    /// Past Slow a case is saved and reported but may go on; past GiveUp its child is killed.
    /// </summary>
    private static readonly TimeSpan Slow = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Returns 0 only when there were no deaths, slow cases or unexpected exceptions, otherwise 1.
    /// </summary>
    public static int Run(string[] args)
    {
        Options options = Options.Parse(args);
        Directory.CreateDirectory(options.OutDirectory);
        var corpus = new Corpus(options.Seed, options.SeedsDirectory);
        var outcomes = new Dictionary<string, long>(StringComparer.Ordinal);
        var deaths = new List<string>();
        var slow = new List<string>();
        var unexpected = new List<string>();
        double slowest = 0;
        long slowestCase = -1;
        long cases = 0;
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(options.Minutes);
        long next = options.StartCase;
        Console.WriteLine($"fuzzing for {options.Minutes} min, seed {options.Seed}, {corpus.SeedCount} seed pictures, inputs kept in {options.OutDirectory}");

        while (DateTime.UtcNow < end)
        {
            using Process child = StartChild(options, next);
            // Drained all along, or a chatty native decoder could fill the pipe and look like a hang.
            var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // Null data marks the end of the stream. Only the last five lines are kept, to go with
            // the exit code in a death report.
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                errors.Enqueue(e.Data);
                while (errors.Count > 5)
                    errors.TryDequeue(out string? _);
            };
            child.BeginErrorReadLine();
            // ReadLine blocks for as long as a decoder hangs, so it runs on its own thread and the
            // loop below waits on this queue with a timeout.
            var lines = new System.Collections.Concurrent.BlockingCollection<string?>();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) is not null)
                    lines.Add(line);
                lines.Add(null);
            }) { IsBackground = true };
            reader.Start();

            // The case in progress, or -1 between a "done" and the next "start", when the slow and
            // hang checks must not apply.
            long current = -1;
            var started = Stopwatch.StartNew();
            bool reportedSlow = false;
            while (true)
            {
                // A case cut off by the deadline is neither counted nor reported.
                if (DateTime.UtcNow >= end)
                {
                    child.Kill();
                    break;
                }

                if (!lines.TryTake(out string? line, TimeSpan.FromMilliseconds(250)))
                {
                    // Reached on each 250 ms without a line; the flag stops later polls from
                    // reporting the same case again.
                    if (current >= 0 && !reportedSlow && started.Elapsed > Slow)
                    {
                        reportedSlow = true;
                        slow.Add($"case {current}: still decoding after {Slow.TotalSeconds} s ({Keep(corpus, options, current, "slow")})");
                    }

                    // The input needs no saving here, as the check above did that once the case
                    // passed Slow.
                    if (current >= 0 && started.Elapsed > GiveUp)
                    {
                        slow.Add($"case {current}: killed after {GiveUp.TotalSeconds} s");
                        child.Kill();
                        child.WaitForExit();
                        next = current + 1;
                        break;
                    }

                    continue;
                }

                // End of output counts as a death whatever the exit code. WaitForExit must come
                // first: ExitCode is only readable after the exit, and the wait also lets the last
                // error lines arrive.
                if (line is null)
                {
                    child.WaitForExit();
                    string saved = current >= 0 ? Keep(corpus, options, current, "death") : "before any case";
                    deaths.Add($"case {current}: exit code {child.ExitCode} ({saved}) {string.Join(" | ", errors)}");
                    next = current + 1;
                    break;
                }

                // The child writes "start 12" before a case and "done 12 35.5 outcome" after it.
                // The outcome must hold no spaces, since only the fourth part is read.
                string[] parts = line.Split(' ');
                if (parts[0] == "start")
                {
                    current = long.Parse(parts[1], CultureInfo.InvariantCulture);
                    started.Restart();
                    reportedSlow = false;
                    continue;
                }

                if (parts[0] != "done")
                    continue;
                long number = long.Parse(parts[1], CultureInfo.InvariantCulture);
                double ms = double.Parse(parts[2], CultureInfo.InvariantCulture);
                string outcome = parts[3];
                cases++;
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
                if (ms > slowest)
                    (slowest, slowestCase) = (ms, number);
                // Catches a slow case whose "done" came before a poll could report it, such as one
                // ending at 2100 ms between two polls.
                if (ms > Slow.TotalMilliseconds && !reportedSlow)
                    slow.Add($"case {number}: {ms:0} ms ({Keep(corpus, options, number, "slow")})");
                // The 11 characters cut off are the "unexpected:" prefix.
                if (outcome.StartsWith("unexpected:", StringComparison.Ordinal))
                    unexpected.Add($"case {number}: {outcome[11..]} ({Keep(corpus, options, number, "unexpected")})");
                current = -1;
                next = number + 1;
            }
        }

        Console.WriteLine($"cases: {cases}, slowest: {slowest:0.#} ms (case {slowestCase})");
        foreach (var (outcome, count) in outcomes.OrderByDescending(p => p.Value))
            Console.WriteLine($"  {outcome}: {count}");
        Console.WriteLine($"child deaths: {deaths.Count}");
        deaths.ForEach(d => Console.WriteLine("  " + d));
        Console.WriteLine($"inputs over {Slow.TotalSeconds} s: {slow.Count}");
        slow.ForEach(d => Console.WriteLine("  " + d));
        Console.WriteLine($"exceptions other than the download's own: {unexpected.Count}");
        unexpected.ForEach(d => Console.WriteLine("  " + d));
        return deaths.Count + slow.Count + unexpected.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Seed and seeds directory must match the parent's own, or Keep would rebuild a different
    /// input from the one the child decoded. The time limit and output directory stay here, as the
    /// parent does the timing and saving.
    /// </summary>
    private static Process StartChild(Options options, long start)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run as "dotnet app.dll" or as the apphost, whichever started us.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            info.ArgumentList.Add(typeof(Parent).Assembly.Location);
        info.ArgumentList.Add("--child");
        info.ArgumentList.Add("--seed");
        info.ArgumentList.Add(options.Seed.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--start");
        info.ArgumentList.Add(start.ToString(CultureInfo.InvariantCulture));
        if (options.SeedsDirectory is not null)
        {
            info.ArgumentList.Add("--seeds");
            info.ArgumentList.Add(options.SeedsDirectory);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child");
    }

    /// <summary>
    /// Works even after the child has died, since the number alone gives the input. Case 42 with
    /// seed 1 becomes "slow-1-42.bin"; the reason in the name lets a case that is both slow and
    /// unexpected keep two files.
    /// </summary>
    private static string Keep(Corpus corpus, Options options, long number, string why)
    {
        string path = Path.Combine(options.OutDirectory, $"{why}-{options.Seed}-{number}.bin");
        File.WriteAllBytes(path, corpus.Case(number));
        return path;
    }
}
