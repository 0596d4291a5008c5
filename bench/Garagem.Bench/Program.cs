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
    MeasureRepeatedLogLine(root);
    MeasureCulling(root, frames);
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

// A hook that throws every frame logs the same error line each time: cost and garbage of that call on the caller's thread.
static void MeasureRepeatedLogLine(string root)
{
    const int lines = 1_000_000;
    Directory.CreateDirectory(root);
    using var log = new GameLog(Path.Combine(root, Host.LogFileName), writeToConsole: false);
    const string text = "NullReferenceException: Object reference not set to an instance of an object. [Carro / SuspAr.Frame]";
    for (int i = 0; i < 10_000; i++)
        log.Error(text);
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < lines; i++)
        log.Error(text);
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    Console.WriteLine("# log: one error line repeated, file log on");
    Console.WriteLine(FormattableString.Invariant(
        $"lines={lines} ns_per_line={watch.Elapsed.TotalMilliseconds * 1e6 / lines:F1} bytes_per_line={(double)bytes / lines:F3}"));
}

// Distance culling of 2,000 listed objects around a moving player: the script's own frame cost, in a host that holds nothing else.
static void MeasureCulling(string root, int frames)
{
    const int listed = 2000;
    var options = new HostOptions { DataDirectory = Path.Combine(root, "culling") };
    using var host = new Host(options);
    var player = new SceneObject(host, "Carro") { Tag = "Player" };
    var objects = new SceneObject[listed];
    var rng = new Random(3);
    for (int i = 0; i < listed; i++)
    {
        objects[i] = new SceneObject(host, "Prop" + i);
        objects[i].Transform.Position = new System.Numerics.Vector3(rng.NextSingle() * 600f - 300f, 0f, rng.NextSingle() * 600f - 300f);
    }
    var culling = new SceneObject(host, "Otimizacao").AddComponent<Garagem.World.Otimizacao>();
    culling._OBJETOS = objects;
    culling.DistanciaMaxima = 150f;
    const float dt = 1f / 60f;
    host.Step(dt);

    // An empty host's step, to take away from the total.
    culling.Enabled = false;
    double baseUs = TimeSteps(host, player, frames, out _);
    culling.Enabled = true;
    TimeSteps(host, player, 2000, out _);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    double totalUs = TimeSteps(host, player, frames, out long bytes);
    Console.WriteLine(FormattableString.Invariant($"# culling: Otimizacao over {listed} listed objects, the player driving a circle"));
    Console.WriteLine(FormattableString.Invariant(
        $"frames={frames} us_per_frame={totalUs - baseUs:F2} bytes_per_frame={(double)bytes / frames:F2}"));

    static double TimeSteps(Host host, SceneObject player, int frames, out long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            float a = i * 0.01f;
            // Moving, so objects keep crossing the boundary and switching.
            player.Transform.Position = new System.Numerics.Vector3(MathF.Cos(a) * 120f, 0f, MathF.Sin(a) * 120f);
            host.Step(1f / 60f);
        }
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return watch.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }
}
