using System.Diagnostics;
using System.Globalization;
using Garagem.Platform.Web;

// Times the skin decoder against ImageMagick's convert on the same files, in the same run.
//
//   dotnet run -c Release --project bench/Garagem.DecodeBench -- compare FILE... [--runs N]
//       per file: median of N in-process decodes, median of N "convert FILE rgba:/dev/null" processes, and
//       convert's own start-up (a 1x1 picture) so its decode alone can be read off too.
//   dotnet run -c Release --project bench/Garagem.DecodeBench -- once FILE
//       one decode, then the process's peak resident memory (VmHWM), for hostile files such as inflate bombs.
//   dotnet run -c Release --project bench/Garagem.DecodeBench -- presses FILE N [--no-owner]
//       N skin presses of FILE one frame apart through a headless host, as one car (or, with --no-owner, as N
//       cars), then how they ended and the peak resident memory.
//
// convert is looked up as /usr/bin/convert (Debian's imagemagick package), else on PATH. The 2048x2048 files
// measured so far were made with:
//   convert -size 8192x8192 -seed 3 plasma:fractal -depth 8 big.ppm && convert big.ppm -resize 2048x2048 s.ppm
//   convert s.ppm s2048.png && convert s.ppm -quality 90 s2048.jpg
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: compare FILE... [--runs N] | once FILE");
    return 2;
}

var options = new ImageDownloadOptions { DecodeTimeout = Timeout.InfiniteTimeSpan };
if (args[0] == "once")
{
    byte[] data = File.ReadAllBytes(args[1]);
    var clock = Stopwatch.StartNew();
    string outcome;
    try
    {
        DecodedImage image = ImageDownloader.Decode(data, options);
        outcome = $"{image.Width}x{image.Height}";
    }
    catch (ImageDownloadException e)
    {
        outcome = e.Kind + ": " + e.Message;
    }

    Console.WriteLine(Invariant($"{Path.GetFileName(args[1])}: {outcome} in {clock.Elapsed.TotalMilliseconds:0.0} ms, peak resident {PeakResidentBytes() / 1048576.0:0.0} MiB"));
    return 0;
}

if (args[0] == "presses")
{
    int presses = int.Parse(args[2], CultureInfo.InvariantCulture);
    bool oneCar = !args.Contains("--no-owner");
    string data = Path.Combine(Path.GetTempPath(), $"garagem-bench-{Environment.ProcessId}");
    using var host = Garagem.Platform.HostComposition.Create(new Garagem.Platform.HostOptions { DataDirectory = data });
    var car = new object();
    var requests = new List<Garagem.Platform.Web.ImageRequest>();
    string url = new Uri(Path.GetFullPath(args[1])).AbsoluteUri;
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < presses; i++)
    {
        requests.Add(host.Web.DownloadImage(url, oneCar ? car : new object()));
        host.Step(1f / 60f);
    }

    while (host.Web.InFlight > 0 && clock.Elapsed < TimeSpan.FromMinutes(2))
    {
        host.Step(1f / 60f);
        Thread.Sleep(1);
    }

    var outcomes = requests.GroupBy(r => r.Image is not null ? "picture" : r.Superseded ? "superseded" : r.ErrorKind?.ToString() ?? "unfinished")
        .Select(g => $"{g.Key} {g.Count()}");
    Console.WriteLine(Invariant($"{presses} presses of {Path.GetFileName(args[1])} as {(oneCar ? "one car" : $"{presses} cars")}: {string.Join(", ", outcomes)} in {clock.Elapsed.TotalMilliseconds:0} ms, peak resident {PeakResidentBytes() / 1048576.0:0.0} MiB"));
    Directory.Delete(data, recursive: true);
    return 0;
}

int runs = 15;
var files = new List<string>();
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--runs")
        runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else
        files.Add(args[i]);
}

string convert = File.Exists("/usr/bin/convert") ? "/usr/bin/convert" : "convert";
string tiny = Path.Combine(Path.GetTempPath(), $"garagem-bench-{Environment.ProcessId}.png");
File.WriteAllBytes(tiny, Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg=="));
try
{
    double startup = Median(runs, () => RunConvert(convert, tiny));
    Console.WriteLine(Invariant($"convert start-up (1x1 png): {startup:0.0} ms"));
    foreach (string file in files)
    {
        byte[] data = File.ReadAllBytes(file);
        ImageDownloader.Decode(data, options); // warm-up: JIT and the native library
        double ours = Median(runs, () =>
        {
            var clock = Stopwatch.StartNew();
            ImageDownloader.Decode(data, options);
            return clock.Elapsed.TotalMilliseconds;
        });
        double theirs = Median(runs, () => RunConvert(convert, file));
        Console.WriteLine(Invariant(
            $"{Path.GetFileName(file)}: ours {ours:0.0} ms, convert {theirs:0.0} ms, ratio {ours / theirs:0.00} (against convert less its start-up {ours / (theirs - startup):0.00})"));
    }
}
finally
{
    File.Delete(tiny);
}

return 0;

static double RunConvert(string convert, string file)
{
    var info = new ProcessStartInfo(convert) { UseShellExecute = false, RedirectStandardError = true };
    info.ArgumentList.Add(file);
    info.ArgumentList.Add("rgba:/dev/null");
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info)!;
    process.StandardError.ReadToEnd();
    process.WaitForExit();
    double ms = clock.Elapsed.TotalMilliseconds;
    if (process.ExitCode != 0)
        throw new InvalidOperationException($"convert failed on {file}");
    return ms;
}

static double Median(int runs, Func<double> measure)
{
    var times = new double[runs];
    for (int i = 0; i < runs; i++)
        times[i] = measure();
    Array.Sort(times);
    return runs % 2 == 1 ? times[runs / 2] : (times[runs / 2 - 1] + times[runs / 2]) / 2;
}

static long PeakResidentBytes()
{
    foreach (string line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    return -1;
}

static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
