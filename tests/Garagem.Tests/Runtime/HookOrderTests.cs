/*
 * Pins down when script hooks run in relation to object creation, activation, frames and
 * destruction. Recorder appends a word for each hook to a list; tests step the host with chosen
 * frame lengths and compare the list. Frame length matters because fixed steps are paid for from
 * accumulated time at 0.02 seconds each, so 0.02 gives exactly one. The later tests look at
 * failing hooks, delayed destruction and object lookup.
 */
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

public sealed class HookOrderTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private sealed class Recorder : Script
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Frames is raised before the comparison and starts at 0, so the default of -1 matches no
        /// frame.
        /// </summary>
        public int ThrowInFrame = -1;
        public int Frames;

        protected override void OnCreated() => Calls.Add("created");
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnFirstFrame() => Calls.Add("first");
        protected override void OnFrame()
        {
            // Counted and recorded before the throw, so a failing frame still shows up in both.
            Frames++;
            Calls.Add("frame");
            if (Frames == ThrowInFrame)
                throw new InvalidOperationException("boom");
        }
        protected override void OnFixedStep() => Calls.Add("fixed");
        protected override void OnDisabled() => Calls.Add("disabled");
        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_through_a_lifetime()
    {
        var r = _world.Add<Recorder>("R");
        // Both hooks have run inside Add, before any frame.
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);

        _world.Host.Step(0.02f);
        Assert.Equal(new[] { "created", "enabled", "first", "fixed", "frame" }, r.Calls);

        r.Calls.Clear();
        r.Owner.SetActive(false);
        // A frame while inactive leaves no entry. Becoming active again brings "enabled" but
        // neither "created" nor "first", which belong to the script's first start.
        _world.Host.Step(0.02f);
        r.Owner.SetActive(true);
        _world.Host.Step(0.02f);
        Assert.Equal(new[] { "disabled", "enabled", "fixed", "frame" }, r.Calls);

        r.Calls.Clear();
        SceneObject.Destroy(r.Owner);
        Assert.False(r.Owner.IsDestroyed); // destroy waits for the end of the frame
        _world.Host.Step(0.02f);
        // An object marked for destruction still gets its whole last frame, and is disabled before
        // it is destroyed.
        Assert.Equal(new[] { "fixed", "frame", "disabled", "destroyed" }, r.Calls);
        _world.Host.Step(0.02f);
        // Still the same four entries, so no hook runs after destruction.
        Assert.Equal(4, r.Calls.Count);
    }

    [Fact]
    public void Fields_set_inside_a_build_are_visible_to_the_creation_hook()
    {
        string? seen = null;
        _world.Driver.Build(() =>
        {
            var obj = new SceneObject(_world.Host, "Loja") { Tag = "DATA" };
            // OnCreate is assigned after AddComponent has returned. It is called at all only
            // because Build holds the creation hook back until the callback has finished.
            obj.AddComponent<Probe>().OnCreate = () => seen = SceneObject.FindWithTag("DATA")[0].Name;
        });
        Assert.Equal("Loja", seen);
    }

    private sealed class Probe : Script
    {
        public Action? OnCreate;
        protected override void OnCreated() => OnCreate?.Invoke();
    }

    [Fact]
    public void A_script_on_an_inactive_object_waits_for_activation_before_any_hook()
    {
        var parent = _world.Object("Pai");
        parent.SetActive(false);
        var r = _world.Add<Recorder>("Filho", parent: parent);
        _world.Driver.RunFrames(3);
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        // A step of zero length adds no time, so "fixed" is missing from the list although the
        // frame itself runs.
        _world.Host.Step(0f);
        Assert.Equal(new[] { "created", "enabled", "first", "frame" }, r.Calls);
    }

    /// <summary>
    /// At 0.02 seconds a step, 0.05 gives two steps with 0.01 left over, and 1.0 would give fifty
    /// but is cut to ten.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0)]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(1.0f, 10)] // a stall is capped so the steps cannot spiral
    public void Fixed_steps_follow_the_accumulated_frame_time(float frame, int expectedSteps)
    {
        var r = _world.Add<Recorder>();
        _world.Host.Step(frame);
        Assert.Equal(expectedSteps, r.Calls.Count(c => c == "fixed"));
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_object_and_script_and_runs_again_next_frame()
    {
        var r = _world.Add<Recorder>("Carro", s => s.ThrowInFrame = 1);
        _world.Driver.RunFrames(3);

        // The first frame throws and the next two run normally: three frames counted and one error
        // logged.
        Assert.Equal(3, r.Frames);
        var errors = _world.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("boom", error.Text);
        Assert.Contains("Carro", error.Text);
        Assert.Contains(nameof(Recorder), error.Text);
    }

    [Fact]
    public void Destroy_takes_the_children_and_a_delayed_destroy_waits_for_game_time()
    {
        var parent = _world.Object("Pai");
        var child = _world.Object("Filho", parent);
        var late = _world.Object("Depois");
        SceneObject.Destroy(late, 0.5f);
        SceneObject.Destroy(parent);
        _world.Host.Step(0.1f);
        Assert.True(child.IsDestroyed);
        Assert.False(late.IsDestroyed);

        // With the step above this makes 0.4 seconds, still short of the 0.5 asked for; the next
        // 0.1 reaches it.
        _world.Driver.RunFrames(3, 0.1f);
        Assert.False(late.IsDestroyed);
        _world.Host.Step(0.1f);
        Assert.True(late.IsDestroyed);
    }

    [Fact]
    public void Finding_by_tag_keeps_creation_order_and_by_name_sees_only_active_objects()
    {
        var a = _world.Object("A");
        a.Tag = "DATA";
        var b = _world.Object("B");
        b.Tag = "DATA";
        b.SetActive(false);
        // DataGameTests expects its tagged stores in this same oldest-first order, so changing it
        // would change which store is destroyed.
        Assert.Equal(new[] { a, b }, SceneObject.FindWithTag("DATA"));
        Assert.Null(SceneObject.Find("B"));
        Assert.Same(a, SceneObject.Find("A"));
    }
}
