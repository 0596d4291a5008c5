/*
 * Pins down the order of one host frame and how systems and settings live across it. Recorders and
 * a script write their hook names into one shared list, which is compared as a whole with the
 * expected sequence. The other tests check that a suspension body enters and leaves its system
 * along with its object, and that a scene swap resets render settings but not quality.
 */
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Platform.Systems;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

public sealed class SystemPhaseTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Static, so it outlives the test instance xUnit creates for each test. It must be cleared
    /// before recording starts.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Recorder : GameSystem
    {
        private readonly string _name;
        private readonly int _order;

        public Recorder() : this("r", 0)
        {
        }

        public Recorder(string name, int order)
        {
            _name = name;
            _order = order;
        }

        /// <summary>
        /// Lower values run first within a phase.
        /// </summary>
        public override int Order => _order;

        protected internal override void OnInput() => Calls.Add(_name + ":input");
        protected internal override void OnFixedStep(float s) => Calls.Add(_name + ":fixed");
        protected internal override void OnAfterFixedStep(float s) => Calls.Add(_name + ":after-fixed");
        protected internal override void OnFrame(float s) => Calls.Add(_name + ":frame");
        protected internal override void OnSceneSwapped(string scene) => Calls.Add(_name + ":swap " + scene);
        protected internal override void OnMix(float s) => Calls.Add(_name + ":mix");
    }

    private sealed class ScriptRecorder : Script
    {
        protected override void OnFirstFrame() => Calls.Add("script:first");
        protected override void OnFixedStep() => Calls.Add("script:fixed");
        protected override void OnFrame() => Calls.Add("script:frame");
    }

    [Fact]
    public void Systems_run_at_their_phases_between_the_scripts_hooks_in_order_within_a_phase()
    {
        Calls.Clear();
        _world.Host.Scenes.Register(new SceneDefinition("B", _ => { }));
        // Added in the opposite order to the one expected, so that only Order can put "early"
        // first.
        _world.Host.AddSystem(new Recorder("late", 5));
        _world.Host.AddSystem(new Recorder("early", -5));
        _world.Add<ScriptRecorder>();
        _world.Host.MainThread.Post(() => Calls.Add("queue"));
        // Only a request here. The swap happens late in the frame, after the frame hooks and
        // before mixing, which is where the expected list has it.
        _world.Host.Scenes.Load("B");

        // This step of 0.02 seconds produces exactly one fixed step, so each fixed hook appears
        // once.
        _world.Driver.Step(0.02f);

        Assert.Equal(new[]
        {
            "queue", "early:input", "late:input", "script:first",
            "script:fixed", "early:fixed", "late:fixed", "early:after-fixed", "late:after-fixed",
            "script:frame", "early:frame", "late:frame",
            "early:swap B", "late:swap B", "early:mix", "late:mix",
        }, Calls);
    }

    [Fact]
    public void Suspension_bodies_join_their_system_when_attached_and_leave_it_when_destroyed()
    {
        var car = _world.Object("Carro");
        var body = _world.Object("Corpo", car);
        var wheel = _world.Object("Roda", car).AddComponent<WheelCollider>();
        wheel.SuspensionDistance = 0.3f;
        var rig = car.AddComponent<SuspensionBody>();
        rig.Body = body.Transform;
        rig.Wheels = new[] { wheel };
        rig.BaseHeight = 0.5f;
        var system = _world.Host.FindSystem<SuspensionSystem>();
        Assert.NotNull(system);
        // The body is counted as soon as the component is added, with no frame in between.
        Assert.Equal(1, system!.Count);

        _world.Driver.Step(0.02f);
        // Base height 0.5 plus the wheel's suspension distance 0.3 gives 0.8.
        Assert.Equal(0.8f, body.Transform.LocalPosition.Y, 5);

        SceneObject.Destroy(car);
        // The destroy call takes effect during this frame, and only then does the count drop.
        _world.Driver.Step(0.02f);
        Assert.Equal(0, system.Count);
    }

    [Fact]
    public void Per_scene_render_settings_start_afresh_and_quality_survives_the_swap()
    {
        _world.Host.Scenes.Register(new SceneDefinition("Estrada", h => h.Render.FogEnd = 260f));
        _world.Host.Scenes.Register(new SceneDefinition("Loja", _ => { }));
        // Set before both loads, so it has to survive two swaps.
        _world.Host.Quality.QualityLevel = 0;
        _world.Host.LoadScene("Estrada");
        Assert.Equal(260f, _world.Host.Render.FogEnd);

        // This scene's builder sets nothing, so the values read next are what the swap itself left
        // behind.
        _world.Host.LoadScene("Loja");

        // Regression: the showroom inherited the driving scene's fog.
        Assert.Equal(0f, _world.Host.Render.FogEnd);
        Assert.Equal(RenderSettings.DefaultAmbient, _world.Host.Render.Ambient);
        Assert.Equal(0, _world.Host.Quality.QualityLevel);
    }
}
