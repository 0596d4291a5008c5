/*
 * Checks scene loading, immediate and asynchronous, and the queue that brings work to the main
 * thread. The constructor registers two plain scenes, one whose preparation blocks on an event and
 * one whose preparation throws, then loads "A" as the starting point. Preparation runs on a real
 * worker while the test thread steps frames, so waits for it use real time with a limit.
 */
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

public sealed class SceneTests : IDisposable
{
    // Real threads: the slow preparation is held on a worker while the test steps frames.
    private readonly TestWorld _world = TestWorld.Empty(realThreads: true);
    /// <summary>
    /// Holds the slow preparation halfway until a test sets it.
    /// </summary>
    private readonly ManualResetEventSlim _releasePrepare = new(false);

    public SceneTests()
    {
        var scenes = _world.Host.Scenes;
        scenes.Register(new SceneDefinition("A", h => new SceneObject(h, "objA")));
        scenes.Register(new SceneDefinition("B", h => new SceneObject(h, "objB")));
        scenes.Register(new SceneDefinition("Lenta", h => new SceneObject(h, "objLenta"), report =>
        {
            report(0.25f);
            _releasePrepare.Wait(TimeSpan.FromSeconds(10));
            report(0.5f);
        }));
        scenes.Register(new SceneDefinition("Quebrada", h => { }, _ => throw new IOException("disco")));
        _world.Host.LoadScene("A");
    }

    public void Dispose()
    {
        // Set before the world is disposed, so that a preparation still waiting can end at once
        // and not sit out its ten seconds.
        _releasePrepare.Set();
        _world.Dispose();
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_keeps_kept_objects_and_notifies()
    {
        var kept = new SceneObject(_world.Host, "Loja");
        SceneObject.KeepAlive(kept);
        var loaded = new List<string>();
        // Subscribed after "A" was loaded, so the list can hold only "B".
        _world.Host.Scenes.Loaded += loaded.Add;
        var a = SceneObject.Find("objA")!;

        // Load only requests the swap; the old scene's objects live until the frame ends.
        Scene.Load("B");
        Assert.False(a.IsDestroyed);
        _world.Host.Step(0.016f);

        Assert.True(a.IsDestroyed);
        Assert.NotNull(SceneObject.Find("objB"));
        Assert.False(kept.IsDestroyed);
        Assert.Equal("B", Scene.Active);
        Assert.Equal(new[] { "B" }, loaded);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        Scene.Load("Nenhuma");
        var op = Scene.LoadAsync("Nenhuma");
        _world.Driver.RunFrames(2);
        Assert.Equal("A", Scene.Active);
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        // One error for each of the two calls. The asynchronous one also completes as failed, so a
        // caller waiting on it does not hang.
        Assert.Equal(2, _world.Host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("Nenhuma")));
    }

    [Fact]
    public void An_asynchronous_load_reports_the_preparation_progress_and_is_done_after_the_swap()
    {
        var op = Scene.LoadAsync("Lenta");
        Assert.True(_world.Driver.RunUntilReal(() => op.Progress > 0.2f, TimeSpan.FromSeconds(10)));
        _world.Driver.RunFrames(3);
        // Preparation fills only the first 90% of the progress: a report of 0.25 shows as 0.225.
        // The full 1 appears once the swap is done.
        Assert.Equal(0.25f * 0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("A", Scene.Active);

        _releasePrepare.Set();
        Assert.True(_world.Driver.RunUntilReal(() => op.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Lenta", Scene.Active);
        Assert.NotNull(SceneObject.Find("objLenta"));
    }

    [Fact]
    public void A_failing_preparation_is_logged_and_the_old_scene_stays()
    {
        var op = Scene.LoadAsync("Quebrada");
        Assert.True(_world.Driver.RunUntilReal(() => op.IsDone, TimeSpan.FromSeconds(10)));
        // Done and failed are both set: IsDone alone does not mean that the scene changed.
        Assert.True(op.Failed);
        Assert.Equal("A", Scene.Active);
        Assert.True(_world.Host.Log.Contains(LogLevel.Error, "disco"));
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_next_frame_in_order()
    {
        var order = new List<int>();
        int ranOn = -1;
        var queue = _world.Host.MainThread;
        var producer = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // Copies the loop variable, since the callbacks run after the loop and would
                // otherwise all read its final value, 5.
                int n = i;
                queue.Post(() =>
                {
                    order.Add(n);
                    ranOn = Environment.CurrentManagedThreadId;
                });
            }
        });
        producer.Start();
        // Joining first ensures that all five are queued before the frame. The list is still empty
        // then, which shows that posting does not run the work on the caller's thread.
        producer.Join();
        Assert.Empty(order);
        int mainThread = Environment.CurrentManagedThreadId;
        _world.Host.Step(0.016f);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order);
        Assert.Equal(mainThread, ranOn);
    }
}
