using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Preferences;

// Usage: Garagem.PrefsChild <file> <flushDelayMs> <saveEvery>
// Writes preferences in a loop following a pattern the kill test can check, until it is killed.
// Each iteration i sets, in this order:
//   n     = i
//   half  = i * 0.5f
//   s     = "v" + i + "ção😀\n|"
//   mixed = i (int) / i (float) / "m" + i (string), by i % 3
// Usage: Garagem.PrefsChild --lock <folder>
// Holds the data-folder lock until it is killed.
if (args.Length == 2 && args[0] == "--lock")
{
    var state = DataFolderLock.TryAcquire(args[1], out var held, out string message);
    Console.Out.WriteLine(state == DataFolderState.Ready ? "locked" : "not locked: " + message);
    Console.Out.Flush();
    if (held is null)
        return 1;
    Thread.Sleep(Timeout.Infinite);
    GC.KeepAlive(held);
}

// Usage: Garagem.PrefsChild --crash <folder>
// Runs a host on the folder with crash capture on, logs 250 lines, sets "Dinheiro" = 4321 (the store's write delay is an
// hour, so only the crash handler's save can put it on disk), then throws on a worker thread. The process dies of it.
if (args.Length == 2 && args[0] == "--crash")
{
    using var crash = new CrashCapture(args[1]).Install();
    var host = HostComposition.Create(new HostOptions { DataDirectory = args[1], PreferenceFlushDelay = TimeSpan.FromHours(1) });
    crash.Attach(host);
    for (int i = 0; i < 250; i++)
        host.Log.Info("linha " + i.ToString(CultureInfo.InvariantCulture));
    host.Preferences.SetInt("Dinheiro", 4321);
    Console.Out.WriteLine("throwing");
    Console.Out.Flush();
    var worker = new Thread(() => throw new InvalidOperationException("falha de teste no trabalhador")) { Name = "trabalhador" };
    worker.Start();
    worker.Join();
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

// Usage: Garagem.PrefsChild --dump <file>
// Prints "key<TAB>value" for every entry and exits 0; exits 1 when the file is damaged, 3 when it is missing.
// Reads a copy, so a damaged file is not moved aside and the folder is left as it was.
if (args.Length == 2 && args[0] == "--dump")
{
    if (!File.Exists(args[1]))
    {
        Console.Out.WriteLine("missing");
        return 3;
    }
    string scratch = Path.Combine(Path.GetTempPath(), "garagem-dump-" + Environment.ProcessId);
    Directory.CreateDirectory(scratch);
    try
    {
        string copy = Path.Combine(scratch, "copy.prefs");
        File.Copy(args[1], copy);
        var problems = new List<string>();
        using var read = new PreferenceStore(copy, problems.Add, TimeSpan.FromHours(1));
        if (problems.Count > 0)
        {
            Console.Out.WriteLine("damaged " + string.Join(" | ", problems));
            return 1;
        }
        foreach (string key in read.SnapshotKeys())
        {
            // Each key holds one kind; asking for another kind gives the default, so two defaults tell it apart.
            string value = read.GetInt(key, int.MinValue) != int.MinValue || read.GetInt(key, int.MaxValue) != int.MaxValue
                ? "i:" + read.GetInt(key).ToString(CultureInfo.InvariantCulture)
                : !float.IsNaN(read.GetFloat(key, float.NaN)) || read.GetFloat(key, 1f) != 1f
                    ? "f:" + read.GetFloat(key).ToString("R", CultureInfo.InvariantCulture)
                    : "s:" + read.GetString(key);
            Console.Out.WriteLine(key + "\t" + value.ReplaceLineEndings(" "));
        }
        return 0;
    }
    finally
    {
        Directory.Delete(scratch, recursive: true);
    }
}

if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Garagem.PrefsChild <file> <flushDelayMs> <saveEvery>");
    return 2;
}

string path = args[0];
var delay = TimeSpan.FromMilliseconds(int.Parse(args[1], CultureInfo.InvariantCulture));
int saveEvery = int.Parse(args[2], CultureInfo.InvariantCulture);

var store = new PreferenceStore(path, line => Console.Out.WriteLine("error " + line.ReplaceLineEndings(" ")), delay);
// Start from nothing so every snapshot holds values of this run only.
store.DeleteAll();
Console.Out.WriteLine("ready");
Console.Out.Flush();

for (int i = 0; ; i++)
{
    store.SetInt("n", i);
    store.SetFloat("half", i * 0.5f);
    store.SetString("s", "v" + i.ToString(CultureInfo.InvariantCulture) + "ção😀\n|");
    switch (i % 3)
    {
        case 0: store.SetInt("mixed", i); break;
        case 1: store.SetFloat("mixed", i); break;
        default: store.SetString("mixed", "m" + i.ToString(CultureInfo.InvariantCulture)); break;
    }
    if (saveEvery > 0 && i % saveEvery == 0)
        store.Save();
}
