/*
 * Checks the rule that scene state is written on the main thread only, and the ways for work
 * elsewhere to get back there. The test's own thread acts as the main thread: it creates the world
 * and steps it through the driver. OnWorker runs a call on a second thread and returns what it
 * threw, so the tests can check that the write was refused and nothing changed. The rest covers
 * MainThread.Post, whose queue is drained by a driver step, a host built on one thread and started
 * on another, and async hooks, whose code after an await must resume on the main thread.
 */
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

public sealed class MainThreadTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns the exception, or null if the action ran through. Catching it on the worker matters,
    /// since an unhandled exception there would end the test process. Join blocks the main thread
    /// until the action is done, so the action must not wait for something only a driver step can
    /// do.
    /// </summary>
    private static Exception? OnWorker(Action action)
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                caught = ex;
            }
        });
        worker.Start();
        worker.Join();
        return caught;
    }

    /// <summary>
    /// Each row pairs a write with the name that must appear in the error message. The writes get
    /// the host and a target object that already carries a Label.
    /// </summary>
    public static TheoryData<string, Action<Host, SceneObject>> Writes => new()
    {
        { "new SceneObject", (h, _) => _ = new SceneObject(h, "x") },
        { "SceneObject.SetActive", (_, o) => o.SetActive(false) },
        { "SceneObject.AddComponent", (_, o) => o.AddComponent<Label>() },
        { "SceneObject.Destroy", (_, o) => SceneObject.Destroy(o) },
        { "Transform.LocalPosition", (_, o) => o.Transform.LocalPosition = new System.Numerics.Vector3(1f, 2f, 3f) },
        { "Transform.SetParent", (h, o) => o.Transform.SetParent(null) },
        { "Label.Text", (_, o) => o.GetComponent<Label>()!.Text = "outra" },
        { "Prefs.Set", (h, _) => h.Preferences.SetInt("chave", 1) },
        { "Prefs.Save", (h, _) => h.Preferences.Save() },
        { "Scene.Load", (h, _) => h.Scenes.Load("A") },
    };

    // Regression: a worker thread could write to the scene (and silently found the host through a process-wide fallback).
    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_from_another_thread_throws_naming_the_call_and_changes_nothing(string call, Action<Host, SceneObject> write)
    {
        // The scene exists, so Load("A") has no other reason to fail than the thread it is called
        // from.
        _world.Host.Scenes.Register(new SceneDefinition("A", _ => { }));
        var obj = _world.Object("Alvo");
        obj.AddComponent<Label>().Text = "antes";
        int objects = _world.Host.Objects.Count;

        var ex = OnWorker(() => write(_world.Host, obj));

        var error = Assert.IsType<InvalidOperationException>(ex);
        Assert.Contains(call, error.Message);
        Assert.Contains("main thread", error.Message);
        Assert.Contains("Post", error.Message);
        Assert.Equal(objects, _world.Host.Objects.Count);
        Assert.True(obj.ActiveSelf);
        Assert.Equal("antes", obj.GetComponent<Label>()!.Text);
        Assert.False(_world.Host.Preferences.HasKey("chave"));
        // Destroying an object or loading a scene may take effect only in a later frame, so two
        // frames run before checking that neither was queued.
        _world.Driver.RunFrames(2);
        Assert.False(obj.IsDestroyed);
        Assert.Equal("", Scene.Active);
    }

    [Fact]
    public void A_worker_thread_does_not_find_the_host_through_the_facades()
    {
        // Logging through the static facade has to look up the current host, and a worker has
        // none, so the call throws instead of reaching this world's log.
        var ex = OnWorker(() => Log.Info("de fora"));
        Assert.IsType<InvalidOperationException>(ex);
        Assert.DoesNotContain(_world.Host.Log.Lines, l => l.Text == "de fora");
    }

    [Fact]
    public void A_post_from_a_worker_runs_on_the_main_thread_where_the_write_is_allowed()
    {
        var label = _world.Object("Rotulo").AddComponent<Label>();
        int ranOn = -1;
        Assert.Null(OnWorker(() => _world.Host.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            label.Text = "do trabalhador";
        })));
        // Posting only queues the action: the label stays empty until the step below drains the
        // queue.
        Assert.Equal("", label.Text);
        _world.Driver.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal("do trabalhador", label.Text);
    }

    [Fact]
    public void Posts_from_eight_producers_run_once_each_in_order_per_producer()
    {
        const int producers = 8;
        const int perProducer = 100_000;
        var last = new int[producers];
        Array.Fill(last, -1);
        // Plain ints without locks are enough, because the posted actions are meant to run on the
        // main thread only. offMain counts any that do not.
        int outOfOrder = 0, total = 0, offMain = 0;
        int main = Environment.CurrentManagedThreadId;
        var threads = new Thread[producers];
        for (int p = 0; p < producers; p++)
        {
            // A for loop has one variable shared by all its closures, so p and i are copied before
            // capture. Otherwise a thread or a queued action could see a later value.
            int id = p;
            threads[p] = new Thread(() =>
            {
                for (int i = 0; i < perProducer; i++)
                {
                    int n = i;
                    _world.Host.MainThread.Post(() =>
                    {
                        // Each producer's numbers must arrive without gaps or repeats. The first
                        // is 0, which follows the starting value of -1.
                        if (n != last[id] + 1)
                            outOfOrder++;
                        last[id] = n;
                        total++;
                        if (Environment.CurrentManagedThreadId != main)
                            offMain++;
                    });
                }
            });
            threads[p].Start();
        }
        // Draining goes on while the producers still post, so adding and removing overlap.
        while (Array.Exists(threads, t => t.IsAlive))
            _world.Driver.Step();
        // Picks up posts made after the last drain but before the last thread ended. Without it
        // the total could fall short of 800,000.
        _world.Driver.Step();

        Assert.Equal(producers * perProducer, total);
        Assert.Equal(0, outOfOrder);
        Assert.Equal(0, offMain);
    }

    [Fact]
    public void A_post_made_while_the_queue_drains_runs_the_next_frame()
    {
        var order = new List<string>();
        _world.Host.MainThread.Post(() =>
        {
            order.Add("primeiro");
            _world.Host.MainThread.Post(() => order.Add("segundo"));
        });
        // The second action is queued during this drain and must wait for the next step, so an
        // action that keeps posting itself cannot hold up a frame forever.
        _world.Driver.Step();
        Assert.Equal(new[] { "primeiro" }, order);
        _world.Driver.Step();
        Assert.Equal(new[] { "primeiro", "segundo" }, order);
    }

    [Fact]
    public void A_host_built_on_a_worker_runs_its_hooks_on_the_thread_that_attaches_it()
    {
        Host? built = null;
        var dir = Path.Combine(_world.DataDirectory, "outro");
        Exception? afterBuild = null;
        Assert.Null(OnWorker(() =>
        {
            built = GameSetup.CreateIdleHost(new HostOptions { DataDirectory = dir });
            // Asked on the building thread right after the build: the new host must not have
            // become that thread's current one.
            afterBuild = Record.Exception(() => Host.Current);
        }));
        // Regression: the building thread (a pool thread on the desktop) went on finding the host through the facades.
        Assert.IsType<InvalidOperationException>(afterBuild);
        using var host = built!;
        // The test thread belonged to this world's host until now. It is disposed before the new
        // host is started on the same thread.
        _world.Host.Dispose();

        GameSetup.Start(host);
        var store = host.FindScript<Garagem.Progress.DataGame>();
        Assert.NotNull(store);
        Assert.True(host.IsMainThread);
        Assert.Same(host, Host.Current);
    }

    /// <summary>
    /// Like Writes, but for how things look. The expected name is that of the member that refuses
    /// the write, so a call to Place is reported as AnchorMin. The children are looked up by name
    /// and must match the objects built in the test.
    /// </summary>
    public static TheoryData<string, Action<Host, SceneObject>> LookWrites => new()
    {
        { "Material.Color", (_, o) => o.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = Rgba.Black },
        { "Material.Emission", (_, o) => o.GetComponent<MeshRenderer>()!.SharedMaterial!.Emission = Rgba.White },
        { "MeshRenderer.Enabled", (_, o) => o.GetComponent<MeshRenderer>()!.Enabled = false },
        { "Light.Intensity", (_, o) => o.GetComponent<Light>()!.Intensity = 7f },
        { "Light.Color", (_, o) => o.GetComponent<Light>()!.Color = Rgba.Black },
        { "Image.Color", (_, o) => o.FindChild("Imagem")!.GetComponent<Image>()!.Color = Rgba.Black },
        { "UiElement.AnchorMin", (_, o) => o.FindChild("Imagem")!.GetComponent<Image>()!.Place(Anchor.TopLeft, 1f, 2f, 3f, 4f) },
        { "UiElement.OffsetMax", (_, o) => o.FindChild("Imagem")!.GetComponent<Image>()!.OffsetMax = new System.Numerics.Vector2(9f, 9f) },
        { "RenderSettings.FogEnd", (h, _) => h.Render.FogEnd = 99f },
        { "RenderSettings.FogColor", (h, _) => h.Render.FogColor = Rgba.Black },
        { "Button.Caption", (_, o) => o.FindChild("Botao")!.GetComponent<Button>()!.Caption = "outro" },
        { "Panel.Color", (_, o) => o.FindChild("Painel")!.GetComponent<Panel>()!.Color = Rgba.White },
        { "Camera.Enabled", (_, o) => o.GetComponent<Camera>()!.Enabled = false },
    };

    // Regression: material colour, light intensity, image colour, UI placement and fog took writes from any thread silently.
    [Theory]
    [MemberData(nameof(LookWrites))]
    public void A_write_to_the_look_from_another_thread_throws_naming_the_call_and_changes_nothing(string call, Action<Host, SceneObject> write)
    {
        var obj = _world.Object("Alvo");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("tinta") { Color = Rgba.White };
        obj.AddComponent<Light>().Intensity = 2f;
        var button = _world.Object("Botao", obj).AddComponent<Button>();
        button.Caption = "Jogar";
        var panel = _world.Object("Painel", obj).AddComponent<Panel>();
        var camera = obj.AddComponent<Camera>();
        var image = _world.Object("Imagem", obj).AddComponent<Image>();
        image.Place(Anchor.Center, 0f, 0f, 10f, 10f);
        // The computed rectangle stands for all anchors and offsets, so one comparison afterwards
        // covers both the Place row and the OffsetMax row.
        var rect = image.ComputeRect(new System.Numerics.Vector2(100f, 100f));

        var ex = OnWorker(() => write(_world.Host, obj));

        var error = Assert.IsType<InvalidOperationException>(ex);
        Assert.Contains(call, error.Message);
        Assert.Contains("main thread", error.Message);
        Assert.Equal(Rgba.White, renderer.SharedMaterial.Color);
        // Emission, the light's colour, the image's colour, the fog values and the panel's colour
        // are not set above, so these checks expect their defaults.
        Assert.Equal(Rgba.Black, renderer.SharedMaterial.Emission);
        Assert.True(renderer.Enabled);
        Assert.Equal(2f, obj.GetComponent<Light>()!.Intensity);
        Assert.Equal(Rgba.White, obj.GetComponent<Light>()!.Color);
        Assert.Equal(Rgba.White, image.Color);
        Assert.Equal(rect, image.ComputeRect(new System.Numerics.Vector2(100f, 100f)));
        Assert.Equal(0f, _world.Host.Render.FogEnd);
        Assert.Equal(RenderSettings.DefaultFogColor, _world.Host.Render.FogColor);
        Assert.Equal("Jogar", button.Caption);
        Assert.Equal(new Rgba(0f, 0f, 0f, 0.6f), panel.Color);
        Assert.True(camera.Enabled);
    }

    [Fact]
    public void A_material_not_yet_in_a_scene_can_be_filled_on_a_worker()
    {
        // Content is prepared off the main thread: a fresh material is not scene state yet.
        Material? made = null;
        Assert.Null(OnWorker(() => made = new Material("nova") { Color = Rgba.Black, Smoothness = 0.1f }));
        Assert.Equal(Rgba.Black, made!.Color);
    }

    /// <summary>Awaits work on the thread pool in its first frame, then writes to the scene.</summary>
    private sealed class AwaitsInHook : Script
    {
        /// <summary>
        /// -1 means not resumed yet. The tests wait on it or compare it with the main thread's id.
        /// </summary>
        public int ResumedOn = -1;
        public bool RanAsItself;
        /// <summary>
        /// Picks where the hook fails: "antes" before the await, "depois" after it, null not at
        /// all.
        /// </summary>
        public string? Throw;

        protected override async void OnFirstFrame()
        {
            if (Throw == "antes")
                throw new InvalidOperationException("antes do await");
            // The task ends on a pool thread, so the lines below reach the main thread only if the
            // hook's synchronization context brings them back.
            await Task.Run(() => Thread.Sleep(5));
            ResumedOn = Environment.CurrentManagedThreadId;
            // Checks that the host still names this script as the running one after the await,
            // when the hook's first call has long returned.
            RanAsItself = Owner.Host.RunningScript == this;
            if (Throw == "depois")
                throw new InvalidOperationException("depois do await");
            Transform.Position = new System.Numerics.Vector3(1f, 2f, 3f);
        }
    }

    // Regression: await in a hook resumed on a pool thread, where the scene write after it threw.
    [Fact]
    public void An_await_in_a_hook_resumes_on_the_main_thread_as_that_script()
    {
        var script = _world.Add<AwaitsInHook>("Espera");
        // Waits in real time, because the sleep on the thread pool does not follow the game's
        // clock. The driver must keep stepping meanwhile for the rest of the hook to run.
        Assert.True(_world.Driver.RunUntilReal(() => script.ResumedOn != -1, TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, script.ResumedOn);
        Assert.True(script.RanAsItself);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), script.Transform.Position);
        Assert.DoesNotContain(_world.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    // Regression: an exception in an async void hook went to the thread pool and ended the process without a log line.
    [Theory]
    [InlineData("antes")]
    [InlineData("depois")]
    public void An_async_hook_that_throws_is_logged_like_any_hook_error_and_the_game_goes_on(string when)
    {
        // An async void method hands its exception to the synchronization context even when it
        // throws before the first await, so both rows take a path other than a plain throw out of
        // the hook.
        var script = _world.Add<AwaitsInHook>("Espera", s => s.Throw = when);
        var counter = _world.Add<CountsFrames>("Contador");
        Assert.True(_world.Driver.RunUntilReal(
            () => _world.Host.Log.Lines.Any(l => l.Level == LogLevel.Error), TimeSpan.FromSeconds(10)));
        var line = Assert.Single(_world.Host.Log.Lines, l => l.Level == LogLevel.Error);
        // Both cases must name the object, the script and the hook, also when the error comes
        // frames after the hook was called.
        Assert.Equal($"InvalidOperationException: {when} do await [Espera / AwaitsInHook.FirstFrame]", line.Text);
        int frames = counter.Frames;
        _world.Driver.RunFrames(3);
        Assert.Equal(frames + 3, counter.Frames);
        // Still zero, because in both cases the exception comes before the hook's write to
        // Position.
        Assert.Equal(System.Numerics.Vector3.Zero, script.Transform.Position);
    }

    private sealed class CountsFrames : Script
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    /// <summary>A plain hook that starts an async helper of its own (no await in the hook itself).</summary>
    private sealed class StartsAsyncHelper : Script
    {
        public int ResumedOn = -1;

        protected override void OnFirstFrame() => Helper();

        private async void Helper()
        {
            await Task.Run(() => Thread.Sleep(5));
            ResumedOn = Environment.CurrentManagedThreadId;
            // Written before the throw, so one run shows both that the write was allowed and that
            // the error was caught.
            Transform.Position = new System.Numerics.Vector3(4f, 5f, 6f);
            throw new InvalidOperationException("no ajudante");
        }
    }

    [Fact]
    public void An_async_helper_started_by_a_plain_hook_also_resumes_on_the_main_thread_and_its_error_is_logged()
    {
        var script = _world.Add<StartsAsyncHelper>("Ajudante");
        Assert.True(_world.Driver.RunUntilReal(
            () => _world.Host.Log.Lines.Any(l => l.Level == LogLevel.Error), TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, script.ResumedOn);
        Assert.Equal(new System.Numerics.Vector3(4f, 5f, 6f), script.Transform.Position);
        // Here the error is logged under the host's queue and not under the script, unlike an
        // error from an async hook itself.
        Assert.Contains(_world.Host.Log.Lines, l => l.Text == "InvalidOperationException: no ajudante [host / main-thread queue]");
        _world.Driver.RunFrames(2);
    }
}
