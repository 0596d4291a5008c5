using System.Numerics;
using System.Diagnostics;
using Garagem.Platform.Headless;
using Garagem.Platform.Physics;
using Garagem.Platform.Systems;
using Garagem.Platform;
using Garagem.Scenes;
using Garagem;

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
int wavAt = Array.IndexOf(args, "--engine-wav");
if (wavAt >= 0 && wavAt + 1 < args.Length)
{
    // Recordings to listen to or look at (sox spectrogram): each engine family at idle and near the limiter, and a
    // song through the outside mix; their spectra are printed too.
    Garagem.Bench.AudioBench.EngineRecordings(args[wavAt + 1]);
    return 0;
}
if (args.Contains("--audio"))
{
    // Only the audio figures (a minute instead of several).
    Garagem.Bench.AudioBench.Run(Path.Combine(root, "audio"));
    return Garagem.Bench.AudioBench.Complete ? 0 : 3;
}
if (args.Contains("--traffic"))
{
    // Only the traffic's figures (with --traffic-soak, the ten-minute run too).
    MeasureTraffic(frames, warmup, root, args.Contains("--traffic-soak") ? 36000 : 0);
    return 0;
}
if (args.Contains("--traffic-knocks"))
{
    // Only the knocks between the traffic and the player's car (standing, or with --lapping lapping), at the drive's
    // start and at the named places; --minutes N each.
    int minutes = 5;
    int at = Array.IndexOf(args, "--minutes");
    if (at >= 0 && at + 1 < args.Length)
        minutes = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);
    try
    {
        MeasureKnocks(root, minutes, args.Contains("--lapping"));
    }
    finally
    {
        Directory.Delete(root, recursive: true);
    }
    return 0;
}
if (args.Contains("--activity"))
{
    MeasureActivity(frames, root);
    return 0;
}
if (args.Contains("--lap"))
{
    // Only the lap's figures (the physics share among them).
    try
    {
        MeasureLap(frames, warmup, root);
    }
    finally
    {
        Directory.Delete(root, recursive: true);
    }
    return 0;
}
if (args.Contains("--replay"))
{
    // Only the replay's figures.
    try
    {
        MeasureReplay(root);
    }
    finally
    {
        Directory.Delete(root, recursive: true);
    }
    return 0;
}
try
{
    Measure("empty", frames, warmup, root, driver =>
    {
        driver.Host.Scenes.Register(new SceneDefinition("Vazia", _ => { }));
        driver.Host.LoadScene("Vazia");
    });
    Measure("showroom", frames, warmup, root, driver => EnterFromMenu(driver, GameScenes.Showroom));
    // The paint shop open over the turntable, with a look that has every part changed on the shown car.
    Measure("showroom-paintshop", frames, warmup, root, driver =>
    {
        EnterFromMenu(driver, GameScenes.Showroom);
        var shop = driver.Host.FindScript<Garagem.PaintShop.Oficina>() ?? throw new InvalidOperationException("no paint shop");
        shop.Abrir();
        if (!shop.IsOpen)
            throw new InvalidOperationException("the paint shop did not open");
        shop.Mudar(shop.Draft with
        {
            Paint = Garagem.Platform.Rendering.Rgba.Hex("#C62828"), Finish = Garagem.PaintShop.PaintFinish.Perolado, WheelInches = 19,
            TyreProfile = 30, CamberFront = -3f, CamberRear = -2f, TintPercent = 70, NeonOn = true,
        });
        driver.Step(1f / 60f);
    });
    Measure("driving", frames, warmup, root, driver => EnterFromMenu(driver, GameScenes.Drive));
    // Lights on, brake held and an indicator blinking: lamp objects and lens glows switch during the measured frames.
    Measure("driving-lamps", frames, warmup, root, driver =>
    {
        EnterFromMenu(driver, GameScenes.Drive);
        driver.Press("l");
        driver.Press("q");
        driver.Hold("s");
    });
    MeasureActivity(frames, root);
    MeasureTraffic(frames, warmup, root, args.Contains("--traffic-soak") ? 36000 : 0);
    MeasureRepeatedLogLine(root);
    MeasureLap(frames, warmup, root);
    MeasureDrawnPoses(frames, warmup, root);
    MeasureReplay(root);
    MeasureTuning();
    Garagem.Bench.AudioBench.Run(Path.Combine(root, "audio"));
    MeasureCulling(root, frames);
    MeasurePropSwitching(frames, warmup, root);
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
return Garagem.Bench.AudioBench.Complete ? 0 : 3;

// The replay's kept minute for the player and 20 more cars.
static void MeasureReplay(string root)
{
    using var host = GameSetup.CreateHost(new HostOptions { DataDirectory = Path.Combine(root, "replay") });
    var driver = new HeadlessDriver(host);
    EnterFromMenu(driver, GameScenes.Drive);
    Garagem.Bench.ReplayBench.Run(host, driver);
}

// The real way in: boot screen, menu, then the scene.
static void EnterFromMenu(HeadlessDriver driver, string scene, Action? beforeLoad = null)
{
    var host = driver.Host;
    // The boot screen waits for content prepared on the thread pool, so the bound is in real time.
    if (!driver.RunUntilReal(() => host.Scenes.ActiveScene == GameScenes.Menu, TimeSpan.FromSeconds(60)))
        throw new InvalidOperationException("the menu never came");
    beforeLoad?.Invoke();
    host.Scenes.Load(scene);
    driver.Step(1f / 60f);
    if (host.Scenes.ActiveScene != scene)
        throw new InvalidOperationException($"'{scene}' did not load");
    WaitForAds(driver);
}

// The ad manager stays live; measuring starts once its network has answered, so its one-off load callbacks
// (which arrive after real latencies) are not counted as steady frames.
static void WaitForAds(HeadlessDriver driver)
{
    var manager = driver.Host.FindScript<Garagem.Ads.AdManager>() ?? throw new InvalidOperationException("no ad manager");
    var watch = Stopwatch.StartNew();
    // Loaded is enough for the interstitial: the network's frequency cap keeps it from showing in the first minutes.
    while (!(manager.IsRewardedAdReady() && manager.InterstitialAd is not null && manager.BannerView is not null))
    {
        if (watch.Elapsed > TimeSpan.FromSeconds(10))
            throw new InvalidOperationException("the ads never loaded");
        driver.Step(1f / 60f);
        Thread.Sleep(1);
    }
    // The banner's own load callback comes with the others' latency; one more wait covers its hand-over.
    Thread.Sleep(50);
    driver.Step(1f / 60f);
    Console.WriteLine(FormattableString.Invariant($"# ads ready after {watch.ElapsedMilliseconds} ms"));
}

// The traffic's whole cost (drivers, their cars' physics and lamps): the driving frame with the cars, less the same
// frame with them switched off, in turns. With a soak length, a run of that many frames counts the faults.
static void MeasureTraffic(int frames, int warmup, string root, int soakFrames)
{
    var options = new HostOptions { DataDirectory = Path.Combine(root, "traffic") };
    using var host = GameSetup.CreateHost(options);
    EnterFromMenu(new HeadlessDriver(host), GameScenes.Drive);
    const float dt = 1f / 60f;
    for (int i = 0; i < warmup; i++)
        host.Step(dt);
    var traffic = host.FindScript<Garagem.Traffic.Trafego>() ?? throw new InvalidOperationException("no traffic");
    int cars = traffic.Cars.Count;
    void Switch(bool on)
    {
        foreach (var c in traffic.Cars)
            c.Owner.SetActive(on);
        traffic.Owner.SetActive(on);
    }
    double withUs = 0, withoutUs = 0;
    long bytes = 0;
    GC.Collect();
    for (int round = 0; round < 4; round++)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            Switch(pass == 0);
            for (int i = 0; i < 30; i++)
                host.Step(dt);
            // Made before the count starts (here and below): the watch itself is 40 bytes, counted four times.
            var watch = Stopwatch.StartNew();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames / 4; i++)
                host.Step(dt);
            watch.Stop();
            if (pass == 0)
            {
                withUs += watch.Elapsed.TotalMilliseconds * 1000.0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            else
                withoutUs += watch.Elapsed.TotalMilliseconds * 1000.0;
        }
    }
    Switch(true);
    int measured = frames / 4 * 4;
    Console.WriteLine(FormattableString.Invariant(
        $"# traffic: the town built in {Garagem.Town.TownBuilder.PrepareMilliseconds:F0} ms; {cars} cars in the town, the driving frame with them less the frame without them, in turns ({withUs / measured:F1} and {withoutUs / measured:F1} us)"));
    Console.WriteLine(FormattableString.Invariant(
        $"frames={measured} cars={cars} us_per_frame={(withUs - withoutUs) / measured:F2} bytes_per_frame={(double)bytes / measured:F2}"));
    if (soakFrames <= 0)
        return;
    var town = Garagem.Town.TownPlan.Town;
    int offMap = 0, inBuilding = 0, overlaps = 0, stuckAway = 0;
    float longestStill = 0f;
    for (int f = 0; f < soakFrames; f++)
    {
        host.Step(dt);
        if (f % 30 != 0)
            continue;
        for (int i = 0; i < traffic.Cars.Count; i++)
        {
            var car = traffic.Cars[i];
            var p = car.Transform.Position;
            if (Garagem.Driving.CarRescue.IsLost(p))
                offMap++;
            foreach (var b in town.Buildings)
                if (p.X > b.Min.X + 0.5f && p.X < b.Max.X - 0.5f && p.Z > b.Min.Y + 0.5f && p.Z < b.Max.Y - 0.5f)
                    inBuilding++;
            for (int k = i + 1; k < traffic.Cars.Count; k++)
            {
                var q = traffic.Cars[k].Transform.Position;
                if (Vector3.Distance(p, q) < 1.2f)
                    overlaps++;
            }
            longestStill = MathF.Max(longestStill, car.StillSeconds);
            if (car.StillSeconds > Garagem.Traffic.MotoristaTrafego.StuckSeconds)
                stuckAway++;
        }
    }
    Console.WriteLine(FormattableString.Invariant(
        $"# traffic-soak: {soakFrames / 3600f:F0} min of game time, {traffic.Cars.Count} cars, checked every half second: {offMap} off the map, {inBuilding} inside a building, {overlaps} through another car, {stuckAway} stuck over 20 s away from a light (longest still {longestStill:F1} s), {traffic.Respawns} respawns ({traffic.StuckRespawns} for being stuck)"));
}

// The player's car stands still where the drive puts it (and at each named place) with the traffic on: every knock it
// takes is a traffic car that did not brake for it. With lapping, it laps as in the drawn-poses line, through every red
// light. Impacts are the effects' count (2.5 m/s in a step) with a traffic car within 6 m, blows the ones hard enough
// to dent.
static void MeasureKnocks(string root, int minutes, bool lapping)
{
    int total = 0, totalBlows = 0;
    foreach (var place in (string?[])[null, .. Garagem.Town.LugaresDaCidade.All.Select(p => p.Name)])
    {
        using var host = GameSetup.CreateHost(new HostOptions { DataDirectory = Path.Combine(root, "knocks-" + (place ?? "spawn")) });
        var driver = new HeadlessDriver(host);
        EnterFromMenu(driver, GameScenes.Drive, place is null ? null : () => Garagem.GameCommands.PlaceCarAt(host, place));
        const float dt = 1f / 60f;
        var player = host.FindWithTag(DriveScene.PlayerTag)[0];
        var fx = player.GetComponent<Garagem.Driving.EfeitosCarro>()!;
        var traffic = host.FindScript<Garagem.Traffic.Trafego>()!;
        int cars = traffic.Cars.Count;
        int knocks = 0, blows = 0, seen = fx.Impactos;
        var lap = lapping ? new LapDriver(host) : null;
        for (int f = 0; f < minutes * 3600; f++)
        {
            lap?.Steer();
            host.Step(dt);
            if (fx.Impactos == seen)
                continue;
            seen = fx.Impactos;
            // A knock from a traffic car, not a kerb or a wall: one of them is touching close.
            bool near = false;
            foreach (var c in traffic.Cars)
                near |= Vector3.Distance(c.Transform.Position, player.Transform.Position) < 6f;
            if (!near)
                continue;
            knocks++;
            if (fx.ForcaImpacto >= Garagem.Damage.CarDamage.LeastBlow)
                blows++;
        }
        total += knocks;
        totalBlows += blows;
        Console.WriteLine(FormattableString.Invariant(
            $"# traffic-knocks: the player's car {(lapping ? "lapping from" : "standing at")} {place ?? "the drive's start"} for {minutes} min with {cars} cars: {knocks} impacts, {blows} of them blows that dent"));
    }
    Console.WriteLine(FormattableString.Invariant($"impacts={total} blows={totalBlows}"));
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
    var watch = Stopwatch.StartNew();
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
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

// The second run of a time trial driven by the scripted driver: the HUD line ticking, the ghost of the first run
// played back, the run recorded as the next ghost and the route driven; measured inside the run, before its finish.
static void MeasureActivity(int frames, string root)
{
    const string id = "tempo-centro";
    var options = new HostOptions { DataDirectory = Path.Combine(root, "activity") };
    using var host = GameSetup.CreateHost(options);
    var driver = new HeadlessDriver(host);
    EnterFromMenu(driver, GameScenes.Drive);
    const float dt = 1f / 60f;
    var run = Garagem.Activities.AtividadeAutomatica.Engage(host, id, dirigir: true);
    if (!driver.RunUntil(() => run.Fim is not null, 20000, dt))
        throw new InvalidOperationException("the first run did not finish");
    var activities = host.FindScript<Garagem.Activities.Atividades>()!;
    if (!activities.Iniciar(id))
        throw new InvalidOperationException("the second run did not start");
    if (!driver.RunUntil(() => activities.Estado == Garagem.Activities.EstadoAtividade.Correndo, 400, dt))
        throw new InvalidOperationException("the second run's countdown did not end");
    for (int i = 0; i < 120; i++)
        host.Step(dt);
    // Measured up to the last checkpoint: the finish saves the best run and its ghost, a one-off write not counted.
    var percurso = activities.Percurso!;
    Func<bool> driving = () => activities.Estado == Garagem.Activities.EstadoAtividade.Correndo && percurso.Feitos < percurso.Total - 1;
    var (us, bytes, driven) = StepsWhile(host, frames, driving);
    if (activities.Estado != Garagem.Activities.EstadoAtividade.Correndo)
        throw new InvalidOperationException("the run ended inside the measured frames");
    Console.WriteLine(FormattableString.Invariant(
        $"# driving-activity: '{id}' run again by the scripted driver against the first run's ghost ({activities.FantasmaAtual?.Quantidade ?? 0} samples): the HUD line ticking, the ghost played, the run recorded, {driven} frames inside the run"));
    Console.WriteLine(FormattableString.Invariant($"frames={driven} us_per_frame={us:F2} bytes_per_frame={bytes:F2}"));

    // The same run with the car let go and standing: what the activity itself costs, without the car's contacts
    // through the town.
    host.FindWithTag(Garagem.Scenes.DriveScene.PlayerTag)[0].GetComponent<Garagem.Traffic.MotoristaTrafego>()!.Enabled = false;
    for (int i = 0; i < 300; i++)
        host.Step(dt);
    // A second run quicker than the first is over by now: a third one, standing from its start, is measured instead.
    if (activities.Estado != Garagem.Activities.EstadoAtividade.Correndo)
    {
        if (!activities.Iniciar(id))
            throw new InvalidOperationException("the standing run did not start");
        if (!driver.RunUntil(() => activities.Estado == Garagem.Activities.EstadoAtividade.Correndo, 400, dt))
            throw new InvalidOperationException("the standing run's countdown did not end");
        for (int i = 0; i < 300; i++)
            host.Step(dt);
    }
    // No longer than the run has left before its time is up (a slow first run, held up in traffic, leaves less).
    int left = (int)((activities.Atual!.Duracao - activities.Tempo - 2f) * 60f);
    int standing = Math.Max(60, Math.Min(Math.Min(frames, 6000), left));
    (us, bytes) = Steps(host, standing);
    if (activities.Estado != Garagem.Activities.EstadoAtividade.Correndo)
        throw new InvalidOperationException("the run ended inside the measured frames");
    Console.WriteLine(FormattableString.Invariant(
        $"# driving-activity-standing: the same run, the car standing, {standing} frames (HUD line at the end '{activities.LinhaHud.Text}')"));
    Console.WriteLine(FormattableString.Invariant($"frames={standing} us_per_frame={us:F2} bytes_per_frame={bytes:F2}"));

    static (double Us, double Bytes, int Frames) StepsWhile(Host host, int max, Func<bool> go)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        while (n < max && go())
        {
            host.Step(1f / 60f);
            n++;
        }
        watch.Stop();
        n = Math.Max(n, 1);
        return (watch.Elapsed.TotalMilliseconds * 1000.0 / n, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n, n);
    }

    static (double Us, double Bytes) Steps(Host host, int n)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
            host.Step(1f / 60f);
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds * 1000.0 / n, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n);
    }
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
    var watch = Stopwatch.StartNew();
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < lines; i++)
        log.Error(text);
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    Console.WriteLine("# log: one error line repeated, file log on");
    Console.WriteLine(FormattableString.Invariant(
        $"lines={lines} ns_per_line={watch.Elapsed.TotalMilliseconds * 1e6 / lines:F1} bytes_per_line={(double)bytes / lines:F3}"));
}

// The driving scene with the car driven round the ring road by a scripted driver pressing the real keys; the
// physics share is timed by two probe systems either side of the physics system's fixed step.
static void MeasureLap(int frames, int warmup, string root)
{
    var options = new HostOptions { DataDirectory = Path.Combine(root, "lap") };
    using var host = GameSetup.CreateHost(options);
    var driver = new HeadlessDriver(host);
    // A fresh save: the car drives on the travel a first run stores (0).
    EnterFromMenu(driver, GameScenes.Drive);
    // The lap measures the player's car; the traffic has its own line (and the lap's driver runs every red light).
    host.Step(1f / 60f);
    var traffic = host.FindScript<Garagem.Traffic.Trafego>()!;
    foreach (var c in traffic.Cars)
        c.Owner.SetActive(false);
    traffic.Owner.SetActive(false);
    var probe = new PhysicsProbe();
    host.AddSystem(probe.Before);
    host.AddSystem(probe.After);
    var lap = new LapDriver(host);
    const float dt = 1f / 60f;
    for (int i = 0; i < warmup; i++)
    {
        lap.Steer();
        host.Step(dt);
    }
    GC.Collect();
    GC.WaitForPendingFinalizers();
    probe.Reset();
    var watch = Stopwatch.StartNew();
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        lap.Steer();
        host.Step(dt);
    }
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    double usPerFrame = watch.Elapsed.TotalMilliseconds * 1000.0 / frames;
    double physicsUs = probe.Elapsed.TotalMilliseconds * 1000.0 / frames;
    Console.WriteLine(FormattableString.Invariant(
        $"# driving-lap: scene '{host.Scenes.ActiveScene}' without its traffic, {host.Objects.Count} objects, {host.GetSystem<PhysicsSystem>().ColliderCount} colliders, car covered {lap.Distance:F0} m in {frames / 60f:F0} s of game time, top {lap.TopSpeedKmh:F0} km/h, {lap.Resets} resets, {bytes} bytes in all"));
    Console.WriteLine(FormattableString.Invariant(
        $"frames={frames} laps={lap.Laps} us_per_frame={usPerFrame:F2} physics_us_per_frame={physicsUs:F2} bytes_per_frame={(double)bytes / frames:F2}"));
}

// What the renderer adds for smooth drawing: the blended world matrix of every mesh renderer, read once a frame as
// the desktop does, while the car laps (its body, wheels and children blend; the rest is still).
static void MeasureDrawnPoses(int frames, int warmup, string root)
{
    var options = new HostOptions { DataDirectory = Path.Combine(root, "drawn") };
    using var host = GameSetup.CreateHost(options);
    var driver = new HeadlessDriver(host);
    EnterFromMenu(driver, GameScenes.Drive);
    var lap = new LapDriver(host);
    var renderers = new List<Garagem.Platform.Rendering.MeshRenderer>();
    foreach (var o in host.Objects)
        foreach (var c in o.Components)
            if (c is Garagem.Platform.Rendering.MeshRenderer r)
                renderers.Add(r);
    const float dt = 1f / 60f;
    System.Numerics.Vector3 sum = default;
    for (int i = 0; i < warmup; i++)
    {
        lap.Steer();
        host.Step(dt);
        for (int k = 0; k < renderers.Count; k++)
            sum += renderers[k].Transform.DrawnLocalToWorld.Translation;
    }
    GC.Collect();
    GC.WaitForPendingFinalizers();
    long ticks = 0;
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        lap.Steer();
        host.Step(dt);
        long start = Stopwatch.GetTimestamp();
        for (int k = 0; k < renderers.Count; k++)
            sum += renderers[k].Transform.DrawnLocalToWorld.Translation;
        ticks += Stopwatch.GetTimestamp() - start;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    double us = ticks * 1e6 / Stopwatch.Frequency / frames;
    Console.WriteLine(FormattableString.Invariant(
        $"# drawn-poses: the blended world matrix of each of {renderers.Count} mesh renderers once a frame, the car lapping (checksum {sum.Length():F0})"));
    Console.WriteLine(FormattableString.Invariant($"frames={frames} us_per_frame={us:F2} bytes_per_frame={(double)bytes / frames:F2}"));
}

// Distance culling of 2,000 listed objects around a moving player: the script's own frame cost, in a host that holds nothing else.
// The engine's stages on one car, on the headless test track (deterministic: fixed steps, a fresh car per figure).
static void MeasureTuning()
{
    var car = Garagem.Content.CarCatalog.Main[3];
    var stock = Garagem.Driving.CarTuning.For(car);
    Console.WriteLine(FormattableString.Invariant($"# tuning: car '{car.Name}', engine stages, full throttle and full braking on flat asphalt"));
    for (int stage = 0; stage <= Garagem.Upgrades.CarUpgrades.MaxStage; stage++)
    {
        var t = Garagem.Upgrades.CarUpgrades.Stock.With(Garagem.Upgrades.Peca.Motor, stage).Apply(stock);
        float zeroTo100 = Garagem.Upgrades.TuningTrack.ZeroTo100(car, t);
        float top = Garagem.Upgrades.TuningTrack.TopKmh(car, t);
        float brake = Garagem.Upgrades.TuningTrack.Brake100To0(car, t);
        Console.WriteLine(FormattableString.Invariant($"# tuning: stage={stage}"));
        Console.WriteLine(FormattableString.Invariant($"zero_to_100_s={zeroTo100:F2} top_kmh={top:F1} brake_100_0_m={brake:F1}"));
    }
}

// The driving scene's culled props (cones with bodies, trees, buildings, street lamps: all with colliders) switched off
// and on together every 2 s by Otimizacao's range, the car standing; the traffic is off, so only the switching counts.
static void MeasurePropSwitching(int frames, int warmup, string root)
{
    var options = new HostOptions { DataDirectory = Path.Combine(root, "props") };
    using var host = GameSetup.CreateHost(options);
    EnterFromMenu(new HeadlessDriver(host), GameScenes.Drive);
    var traffic = host.FindScript<Garagem.Traffic.Trafego>()!;
    foreach (var c in traffic.Cars)
        c.Owner.SetActive(false);
    traffic.Owner.SetActive(false);
    var culling = host.FindScript<Garagem.World.Otimizacao>() ?? throw new InvalidOperationException("no Otimizacao");
    var physics = host.GetSystem<PhysicsSystem>();
    const float dt = 1f / 60f;
    // In range of everything, then of nothing (the physics follows a step after the script).
    const float range = 1e6f;
    culling.DistanciaMaxima = range;
    host.Step(dt);
    host.Step(dt);
    int all = physics.ColliderCount;
    culling.DistanciaMaxima = 0f;
    host.Step(dt);
    host.Step(dt);
    int props = all - physics.ColliderCount;
    void Run(int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (i % 120 == 0)
                culling.DistanciaMaxima = i % 240 == 0 ? range : 0f;
            host.Step(dt);
        }
    }
    Run(warmup);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var watch = Stopwatch.StartNew();
    long before = GC.GetAllocatedBytesForCurrentThread();
    Run(frames);
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine(FormattableString.Invariant(
        $"# prop-switching: scene '{host.Scenes.ActiveScene}' without its traffic, {culling._OBJETOS.Length} props on Otimizacao's list ({props} colliders) switched off and on every 2 s"));
    Console.WriteLine(FormattableString.Invariant(
        $"frames={frames} switches={frames / 120} us_per_frame={watch.Elapsed.TotalMilliseconds * 1000.0 / frames:F2} bytes_per_frame={(double)bytes / frames:F2}"));
}

static void MeasureCulling(string root, int frames)
{
    const int listed = 2000;
    var options = new HostOptions { DataDirectory = Path.Combine(root, "culling") };
    using var host = HostComposition.Create(options);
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
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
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

sealed class PhysicsProbe
{
    private long _start;
    private long _ticks;

    public PhysicsProbe()
    {
        Before = new Mark(this, true);
        After = new Mark(this, false);
    }

    public GameSystem Before { get; }

    public GameSystem After { get; }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(_ticks / (double)Stopwatch.Frequency);

    public void Reset() => _ticks = 0;

    private sealed class Mark(PhysicsProbe probe, bool before) : GameSystem
    {
        public override int Order => before ? 49 : 51;

        protected internal override void OnFixedStep(float stepSeconds)
        {
            if (before)
                probe._start = Stopwatch.GetTimestamp();
            else
                probe._ticks += Stopwatch.GetTimestamp() - probe._start;
        }
    }
}
