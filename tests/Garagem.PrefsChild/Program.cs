using System.Globalization;
using Garagem.Platform;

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
