/*
 * Checks that a host belongs to one thread: writes from elsewhere are refused, and MainThread.Post
 * is the way to hand work over. OnWorker runs an action on a second thread and returns its
 * exception, so each test can judge a refusal from its own thread. Posted actions wait in a queue
 * that is emptied when the driver steps. The last test moves a host from the thread that built it
 * to the one that starts it.
 */
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

public sealed class MainThreadTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns null when the action succeeded. The exception is caught on the worker because an
    /// unhandled one there would end the test process, and Join guarantees that the action is over
    /// before the result is read.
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
    /// Each row pairs a write with the name its error message must contain, so a renamed call has
    /// to be changed here as well.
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
        // Registered so that the Scene.Load row names a scene that exists; otherwise it could fail
        // for that reason and not for its thread.
        _world.Host.Scenes.Register(new SceneDefinition("A", _ => { }));
        var obj = _world.Object("Alvo");
        obj.AddComponent<Label>().Text = "antes";
        // Counted after the setup, so a single object made by the worker would show.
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
        // Destruction waits for the end of a frame, so a wrongly accepted request would only be
        // visible after stepping.
        _world.Driver.RunFrames(2);
        Assert.False(obj.IsDestroyed);
        Assert.Equal("", Scene.Active);
    }

    [Fact]
    public void A_worker_thread_does_not_find_the_host_through_the_facades()
    {
        // The static Log looks for the host of the calling thread. A worker has none, so the call
        // throws and does not fall back to the test's host.
        var ex = OnWorker(() => Log.Info("de fora"));
        Assert.IsType<InvalidOperationException>(ex);
        Assert.DoesNotContain(_world.Host.Log.Lines, l => l.Text == "de fora");
    }

    [Fact]
    public void A_post_from_a_worker_runs_on_the_main_thread_where_the_write_is_allowed()
    {
        var label = _world.Object("Rotulo").AddComponent<Label>();
        int ranOn = -1;
        // Null means that posting itself is allowed from the worker. The label stays empty until
        // the step below runs the queued action.
        Assert.Null(OnWorker(() => _world.Host.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            label.Text = "do trabalhador";
        })));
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
        // Holds the number that last ran for each producer. It starts at -1 so that the first
        // post, number 0, counts as in order.
        var last = new int[producers];
        Array.Fill(last, -1);
        // Plain integers without a lock are enough while posts run one at a time on the main
        // thread, and offMain checks the thread.
        int outOfOrder = 0, total = 0, offMain = 0;
        int main = Environment.CurrentManagedThreadId;
        var threads = new Thread[producers];
        for (int p = 0; p < producers; p++)
        {
            // Copied because the lambda captures variables, not values: with p itself, threads
            // would read whatever the loop had moved on to. The copy of i below serves the same
            // purpose for the queued actions.
            int id = p;
            threads[p] = new Thread(() =>
            {
                for (int i = 0; i < perProducer; i++)
                {
                    int n = i;
                    _world.Host.MainThread.Post(() =>
                    {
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
        // Stepping while the producers run makes adding and draining overlap, which is the case
        // under test. Posts added after the last step in this loop are taken by the extra step
        // below.
        while (Array.Exists(threads, t => t.IsAlive))
            _world.Driver.Step();
        _world.Driver.Step();

        Assert.Equal(producers * perProducer, total);
        Assert.Equal(0, outOfOrder);
        Assert.Equal(0, offMain);
    }

    [Fact]
    public void A_post_made_while_the_queue_drains_runs_the_next_frame()
    {
        var order = new List<string>();
        // Leaving the inner post for the next frame means that an action which posts itself again
        // cannot keep one frame from ending.
        _world.Host.MainThread.Post(() =>
        {
            order.Add("primeiro");
            _world.Host.MainThread.Post(() => order.Add("segundo"));
        });
        _world.Driver.Step();
        Assert.Equal(new[] { "primeiro" }, order);
        _world.Driver.Step();
        Assert.Equal(new[] { "primeiro", "segundo" }, order);
    }

    [Fact]
    public void A_host_built_on_a_worker_runs_its_hooks_on_the_thread_that_attaches_it()
    {
        Host? built = null;
        // A folder of its own, so the two hosts do not share a preference file.
        var dir = Path.Combine(_world.DataDirectory, "outro");
        Exception? afterBuild = null;
        Assert.Null(OnWorker(() =>
        {
            built = GameSetup.CreateIdleHost(new HostOptions { DataDirectory = dir });
            // Recorded on the worker right after building, because the answer depends on the
            // thread that asks.
            afterBuild = Record.Exception(() => Host.Current);
        }));
        // Regression: the building thread (a pool thread on the desktop) went on finding the host through the facades.
        Assert.IsType<InvalidOperationException>(afterBuild);
        using var host = built!;
        _world.Host.Dispose();

        // Called on the test's thread, which thereby becomes the host's main thread; the checks
        // below rely on that.
        GameSetup.Start(host);
        var store = host.FindScript<Garagem.Progress.DataGame>();
        Assert.NotNull(store);
        Assert.True(host.IsMainThread);
        Assert.Same(host, Host.Current);
    }
}
