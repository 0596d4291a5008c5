/*
 * Exercises asynchronous scene loads and picture downloads with a scheduler that counts frames, so
 * no test depends on real time. The constructor registers an empty start scene and two scenes, A
 * and B, that each build one named object after a preparation step. Tests set FramesToComplete,
 * start a load and step the driver, then look at the operation, the active scene and the objects.
 * A's preparation also notes the thread it ran on.
 */
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

/// <summary>Scene preparation on the stepped scheduler: done after a known number of frames, on any machine.</summary>
public sealed class BackgroundWorkTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    /// <summary>
    /// Stays at -1, which is no valid thread id, until A's preparation has run.
    /// </summary>
    private int _preparedOn = -1;

    public BackgroundWorkTests()
    {
        var scenes = _world.Host.Scenes;
        scenes.Register(new SceneDefinition("Inicio", _ => { }));
        // The first callback builds the scene's objects and the second is the preparation that is
        // scheduled ahead of it.
        scenes.Register(new SceneDefinition("A", h => new SceneObject(h, "objA"), report =>
        {
            _preparedOn = Environment.CurrentManagedThreadId;
            report(0.5f);
        }));
        scenes.Register(new SceneDefinition("B", h => new SceneObject(h, "objB"), _ => { }));
        _world.Host.LoadScene("Inicio");
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_asynchronous_load_completes_a_set_number_of_frames_later()
    {
        _world.Driver.Scheduler!.FramesToComplete = 3;
        var op = Scene.LoadAsync("A");
        _world.Driver.RunFrames(2);
        // A's preparation reports 0.5, yet nothing shows after two of the three frames; the third
        // frame completes the whole load.
        Assert.Equal(0f, op.Progress);
        Assert.False(op.IsDone);
        _world.Driver.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal("A", Scene.Active);
        // The preparation ran on the test's own thread, so its timing depends on the frame count
        // and not on a worker.
        Assert.Equal(Environment.CurrentManagedThreadId, _preparedOn);
    }

    // Regression: a second asynchronous load orphaned the first, which never reported done.
    [Fact]
    public void A_second_load_supersedes_the_first_which_still_reports_done()
    {
        _world.Driver.Scheduler!.FramesToComplete = 5;
        var first = Scene.LoadAsync("A");
        // One frame of five has passed, so the first load is pending when the second replaces it.
        _world.Driver.Step();
        var second = Scene.LoadAsync("B");

        // No frame runs between the second request and these checks: the first operation is closed
        // at once, as done, failed and superseded together.
        Assert.True(first.IsDone);
        Assert.True(first.Failed);
        Assert.True(first.Superseded);
        Assert.True(_world.Driver.RunUntil(() => second.IsDone, 20));
        Assert.False(second.Failed);
        Assert.Equal("B", Scene.Active);
        // The first preparation still ran (it was under way) but never swapped in.
        _world.Driver.RunFrames(10);
        Assert.Equal("B", Scene.Active);
        // Only A's build callback creates objA, so its absence shows that A was not swapped in.
        Assert.Null(SceneObject.Find("objA"));
    }

    [Fact]
    public void A_routine_waiting_on_a_superseded_load_resumes()
    {
        _world.Driver.Scheduler!.FramesToComplete = 5;
        var waiter = _world.Add<Waiter>();
        // Set after the script is added but before the first step, because OnFirstFrame reads it
        // when the routine starts.
        waiter.Scene = "A";
        _world.Driver.Step();
        Scene.LoadAsync("B");
        // Three frames are fewer than the five a load takes, so the routine can only resume
        // because its load was superseded.
        Assert.True(_world.Driver.RunUntil(() => waiter.Resumed, 3));
    }

    [Fact]
    public void A_local_picture_downloads_and_decodes_inside_the_scheduled_work_and_lands_on_a_known_frame()
    {
        string address = _world.PictureAddress(Garagem.Tests.Web.TestPng.Small);
        var request = _world.Host.Web.DownloadImage(address);
        Assert.False(request.IsDone);
        // The next frame's tick runs the work (read, decode, post) and the frame's queue drain lands it.
        _world.Driver.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(Garagem.Tests.Web.TestPng.SmallRgba, request.Image!.Rgba);
    }

    private sealed class Waiter : Script
    {
        public string Scene = "";
        public bool Resumed;

        protected override void OnFirstFrame() => StartRoutine(Wait());

        private System.Collections.IEnumerator Wait()
        {
            // The owner has to outlive a scene change, or the routine would go with it before
            // reaching the line after the wait.
            SceneObject.KeepAlive(Owner);
            // Written with its full name because the string field Scene hides the class here.
            yield return Garagem.Platform.Scene.LoadAsync(Scene);
            Resumed = true;
        }
    }
}
