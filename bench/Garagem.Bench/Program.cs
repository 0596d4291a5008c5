using System.Diagnostics;
using Garagem;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Scenes;

// Steps scenes headless and prints the mean step time and the bytes allocated per frame on the main thread.
// Usage: dotnet run -c Release --project bench/Garagem.Bench [-- --frames N --warmup N]
int frames = 20000;
int warmup = 3000;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames")
        frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--warmup")
        warmup = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}

string root = Path.Combine(Path.GetTempPath(), "garagem-bench-" + Environment.ProcessId);
try
{
    Measure("empty", frames, warmup, root, driver =>
    {
        driver.Host.Scenes.Register(new SceneDefinition("Vazia", _ => { }));
        driver.Host.LoadScene("Vazia");
    });
    Measure("showroom", frames, warmup, root, driver => EnterFromMenu(driver, GameScenes.Showroom));
    Measure("driving", frames, warmup, root, driver => EnterFromMenu(driver, GameScenes.Drive));
    Garagem.Bench.AudioBench.Run(Path.Combine(root, "audio"));
}
finally
{
    try
    {
        Directory.Delete(root, recursive: true);
    }
    catch (IOException)
    {
    }
}

// The real way in: boot screen, menu, then the scene.
static void EnterFromMenu(HeadlessDriver driver, string scene)
{
    var host = driver.Host;
    if (!driver.RunUntil(() => host.Scenes.ActiveScene == GameScenes.Menu, 100_000))
        throw new InvalidOperationException("the menu never came");
    host.Scenes.Load(scene);
    driver.Step(1f / 60f);
    if (host.Scenes.ActiveScene != scene)
        throw new InvalidOperationException($"'{scene}' did not load");
}

static void Measure(string name, int frames, int warmup, string root, Action<HeadlessDriver> enter)
{
    var options = new HostOptions { DataDirectory = Path.Combine(root, name) };
    using var host = GameSetup.CreateHost(options);
    enter(new HeadlessDriver(host));
    const float dt = 1f / 60f;
    for (int i = 0; i < warmup; i++)
        host.Step(dt);

    GC.Collect();
    GC.WaitForPendingFinalizers();
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
        host.Step(dt);
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

    int objects = host.Objects.Count;
    int wheelScripts = host.FindScripts<Garagem.Customisation.SeleçaoRodas>().Count;
    int boxScripts = host.FindScripts<Garagem.Customisation.SelectionCaixas>().Count;
    double usPerFrame = watch.Elapsed.TotalMilliseconds * 1000.0 / frames;
    double bytesPerFrame = (double)bytes / frames;
    Console.WriteLine(FormattableString.Invariant(
        $"# {name}: scene '{host.Scenes.ActiveScene}', {objects} objects, {wheelScripts} wheel-set and {boxScripts} sound-box scripts, {frames} frames after {warmup} warm-up frames"));
    Console.WriteLine(FormattableString.Invariant($"frames={frames} us_per_frame={usPerFrame:F2} bytes_per_frame={bytesPerFrame:F2}"));
}
