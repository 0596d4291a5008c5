/*
 * Operates the car's panels and lamps and the day/dusk button in the loaded driving scene, and
 * checks what moves and lights up. Tests begin with Drive, which picks a car by catalogue slot and
 * stores the spawned car in _car; ButtonNamed, Part and Lens then look things up by name and
 * depend on that. Input goes through the world's driver, and panels need many frames to swing
 * before their angle is read. Blocks adds a geometric check of whether a panel hides a point from
 * an eye.
 */
using System.Numerics;
using Garagem.CarBody;
using Garagem.Content;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.CarBody;

/// <summary>Panels, lamps and the day/dusk toggle in the real driving scene, clicked and keyed the way a player does.</summary>
public sealed class DriveCarBodyTests : IDisposable
{
    /// <summary>
    /// Filled by Drive, not by a constructor, because the car differs per test; Dispose therefore
    /// tolerates null in case loading the scene failed.
    /// </summary>
    private TestWorld _world = null!;
    private SceneObject _car = null!;

    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// Slots are found by door count, so reordering the catalogue does not break the tests; First
    /// throws if no such car is left.
    /// </summary>
    private static int TwoDoorSlot => CarCatalog.Main.First(c => CarStyles.For(c.Style).Doors == 2).Slot;

    private static int FourDoorSlot => CarCatalog.Main.First(c => CarStyles.For(c.Style).Doors == 4).Slot;

    private void Drive(int slot)
    {
        _world = TestWorld.Game(GameScenes.Drive);
        // The selection is static state. It is written before the three frames run, and the car is
        // looked up only after them; Single also fails if two objects carry the player tag.
        DataGame.SelectionIndexCar = slot;
        _world.Driver.RunFrames(3);
        _car = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));
    }

    private Button ButtonNamed(string name) =>
        SceneObject.Find(name)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"no active button '{name}'");

    private SceneObject Part(string name) => _car.FindChild(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' in the car");

    /// <summary>
    /// A rotation's W is the cosine of half its angle, so W = 0.924 gives 2 * 22.5 = 45 degrees.
    /// Abs is needed because a quaternion and its negative are the same rotation, and Min because
    /// rounding just above 1 would make Acos return NaN. The result is the opening angle only if a
    /// shut panel has no local rotation.
    /// </summary>
    private static float OpenDegrees(SceneObject panel) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Normalize(panel.Transform.LocalRotation).W))) / Rotations.DegreesToRadians;

    private Material Lens(string lamp) => Part(lamp).GetComponent<MeshRenderer>()!.SharedMaterial!;

    /// <summary>
    /// Exceptions in scripts are logged and do not stop the run, so a test has to look for them;
    /// the message lists their texts.
    /// </summary>
    private void AssertNoErrors() =>
        Assert.True(!_world.Host.Log.Lines.Any(l => l.Level == LogLevel.Error),
            string.Join("\n", _world.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));

    [Fact]
    public void On_a_four_door_car_each_button_opens_its_own_panel_only()
    {
        Drive(FourDoorSlot);
        // PanelNames and ButtonNames run in parallel: button p must belong to panel p. The inner
        // loop checks all panels, so a button wired to a wrong or second panel is caught too.
        for (int p = 0; p < CarRig.PanelNames.Length; p++)
        {
            Assert.True(_world.Driver.Click(ButtonNamed(DriveCarBody.ButtonNames[p])));
            _world.Driver.RunFrames(180);
            for (int q = 0; q < CarRig.PanelNames.Length; q++)
            {
                float degrees = OpenDegrees(Part(CarRig.PanelNames[q]));
                if (q == p)
                    Assert.True(degrees > 45f, $"{CarRig.PanelNames[q]} opened only {degrees}° from {DriveCarBody.ButtonNames[p]}");
                else
                    Assert.True(degrees < 3f, $"{CarRig.PanelNames[q]} moved {degrees}° when {DriveCarBody.ButtonNames[p]} was pressed");
            }
            // The second click shuts the panel. The 300 frames let it close fully, or the next
            // round would find it open beyond the 3 degrees allowed.
            _world.Driver.Click(ButtonNamed(DriveCarBody.ButtonNames[p]));
            _world.Driver.RunFrames(300);
        }
        Assert.False(SceneObject.Find(DriveCarBody.TwoDoorHintName) is not null);
        AssertNoErrors();
    }

    [Fact]
    public void On_a_two_door_car_the_rear_door_buttons_are_disabled_with_a_hint_and_the_front_ones_work()
    {
        Drive(TwoDoorSlot);
        Assert.NotNull(SceneObject.Find(DriveCarBody.TwoDoorHintName));
        foreach (var name in new[] { "PORTAATRASESQUERDO", "PORTAATRASDIREITO1" })
        {
            Assert.False(ButtonNamed(name).Interactable);
            // Click reports false when the button did not take it, so the disabled state is tested
            // through input as well as through the flag.
            Assert.False(_world.Driver.Click(ButtonNamed(name)));
        }
        // The rear doors still exist as parts (Part would throw otherwise); they just have nothing
        // that opens them.
        Assert.Null(Part("PortaTraseiraEsquerda").GetComponent<OpeningPanel>());
        Assert.Null(Part("PortaTraseiraDireita").GetComponent<OpeningPanel>());

        Assert.True(_world.Driver.Click(ButtonNamed("PORTAESQUERDO")));
        _world.Driver.RunFrames(180);
        Assert.True(OpenDegrees(Part("PortaEsquerda")) > 45f);
        AssertNoErrors();
    }

    /// <summary>Whether the segment from the eye to the point crosses the panel's mesh bounds (in the panel's own space).</summary>
    private static bool Blocks(SceneObject panel, Vector3 eye, Vector3 point)
    {
        var mesh = panel.GetComponent<MeshRenderer>()!.Mesh!;
        // In the panel's own space its bounds are an axis-aligned box, so the same test holds for
        // a lid that has swung open.
        var toLocal = panel.Transform.WorldToLocal;
        var a = Vector3.Transform(eye, toLocal);
        var d = Vector3.Transform(point, toLocal) - a;
        // The segment is a + t * d with t from 0 to 1. Each axis narrows the span of t lying
        // between the bounds, and an empty span means a miss. With o = -2, dir = 4 and bounds -1
        // to 1, the span is 0.25 to 0.75.
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], dir = d[axis], min = mesh.BoundsMin[axis], max = mesh.BoundsMax[axis];
            // Parallel to this pair of faces: dividing would blow up, so the segment either misses
            // outright or this axis sets no limit.
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (o < min || o > max)
                    return false;
                continue;
            }
            float n = (min - o) / dir, f = (max - o) / dir;
            // A negative direction meets the max face first, so entry and exit trade places.
            if (n > f)
                (n, f) = (f, n);
            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1)
                return false;
        }
        return true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_open_trunk_lid_uncovers_the_sound_box_to_someone_standing_behind_the_car(bool twoDoors)
    {
        Drive(twoDoors ? TwoDoorSlot : FourDoorSlot);
        var trunk = Part("Bagageiro").Transform;
        // The trunk may hold several boxes, but exactly one must be active; that one's cone is the
        // target.
        var box = Assert.Single(Enumerable.Range(0, trunk.ChildCount).Select(trunk.GetChild), t => t.Owner.ActiveInHierarchy);
        var cone = box.FindChild(CarRig.ConeName)!.Position;
        // The car faces +Z, so a smaller Z is behind it: the eye is 2.5 m behind the cone at a
        // height of 1.7 m.
        var eye = new Vector3(0f, 1.7f, cone.Z - 2.5f);
        var lid = Part("PortaMalas");
        // Checked while shut as well, otherwise a lid that was never in the way would pass the
        // second check.
        Assert.True(Blocks(lid, eye, cone), "the shut lid should hide the box");

        Assert.True(_world.Driver.Click(ButtonNamed("PortaUno")));
        _world.Driver.RunFrames(240);
        Assert.False(Blocks(lid, eye, cone), "the open lid still hides the box");
    }

    [Fact]
    public void The_keys_light_the_lamp_objects_and_their_lenses_glow()
    {
        Drive(FourDoorSlot);
        var normal = Part(DriveCarBody.NormalLightsName);
        Assert.False(normal.ActiveSelf);
        Assert.Equal(LampLook.HeadOff, Lens("Farol").Emission);

        _world.Driver.Press("l");
        // The lamp object follows the key one frame late, so the press needs this extra step.
        _world.Driver.Step();
        Assert.True(normal.ActiveInHierarchy);
        Assert.Equal(LampLook.HeadOn, Lens("Farol").Emission);
        var beams = Part(DriveCarBody.HeadlightsLitName).GetComponentsInChildren<Light>();
        Assert.Equal(2, beams.Count);
        foreach (var beam in beams)
        {
            // The car faces +Z: the beams point ahead and down onto the road.
            var forward = beam.Transform.Forward;
            Assert.True(beam.Kind == LightKind.Spot && beam.Enabled && beam.Intensity > 0f);
            Assert.True(forward.Z > 0.9f && forward.Y < -0.05f, $"beam points {forward}");
        }
        // Tail and brake light face backwards and down, away from the car's own panels.
        foreach (var name in new[] { DriveCarBody.TailLampsLitName, DriveCarBody.BrakeLitName })
        {
            var back = Part(name).Transform.Forward;
            Assert.True(back.Z < -0.5f && back.Y < -0.2f, $"{name} points {back}");
        }
        // The rear lens serves as tail and brake light and has three looks: off, an in-between
        // glow with the lights on, and TailOn while braking.
        var tailLit = Lens("LuzFreio").Emission;
        Assert.NotEqual(LampLook.TailOff, tailLit);
        Assert.NotEqual(LampLook.TailOn, tailLit);

        _world.Driver.Hold("s");
        _world.Driver.Step();
        Assert.Equal(LampLook.TailOn, Lens("LuzFreio").Emission);
        _world.Driver.Release("s");
        _world.Driver.Step();
        Assert.Equal(tailLit, Lens("LuzFreio").Emission);

        _world.Driver.Press("q");
        // The indicator begins its cycle dark. With a cycle of 50 frames the press is count 1, so
        // 25 more frames reach 26, the first lit count.
        _world.Driver.RunFrames(25);
        Assert.Equal(LampLook.IndicatorOn, Lens("SetaEsquerda").Emission);
        Assert.Equal(LampLook.IndicatorOff, Lens("SetaDireita").Emission);
        // The left of a car facing +Z is +X.
        Assert.True(Part(DriveCarBody.LeftIndicatorLitName).Transform.Position.X > 0.3f);

        _world.Driver.Press("l");
        _world.Driver.Step();
        Assert.Equal(LampLook.HeadOff, Lens("Farol").Emission);
        Assert.Equal(LampLook.TailOff, Lens("LuzFreio").Emission);
        AssertNoErrors();
    }

    [Fact]
    public void The_dusk_button_jumps_to_dusk_with_the_street_lit_and_back_to_the_morning()
    {
        Drive(TwoDoorSlot);
        var render = _world.Host.Render;
        // Daylight values are taken before the click and later compared as ratios, so the colours
        // can be retuned without touching the test.
        var dayAmbient = render.Ambient;
        var sun = SceneObject.Find("Sol")!.GetComponent<Light>()!;
        float daySun = sun.Intensity;
        var time = _world.Host.GetSystem<Garagem.World.TempoDoDia>();
        // Inactive lights are included so that a lamp switched off by day is still found; the
        // null-forgiving mark expects one under each post.
        var street = _world.Host.Objects.Where(o => o.Name == "Poste").Select(o => o.GetComponentInChildren<Light>(includeInactive: true)!).ToList();
        Assert.NotEmpty(street);
        Assert.All(street, l => Assert.False(l.Enabled));

        var button = ButtonNamed("DiaNoite");
        Assert.True(_world.Driver.Click(button));
        Assert.Equal(Garagem.World.TempoDoDia.Anoitecer, time.Hora, 1);
        Assert.True(render.Ambient.R < dayAmbient.R * 0.6f, $"ambient {render.Ambient} at dusk");
        Assert.True(sun.Intensity < daySun * 0.5f);
        Assert.All(street, l => Assert.True(l.Enabled));
        // The caption names what the next click will do, not the current time of day.
        Assert.Equal("Dia", button.Caption);

        Assert.True(_world.Driver.Click(button));
        Assert.Equal(Garagem.World.TempoDoDia.Manha, time.Hora, 1);
        // Only near the first values, not equal: the button jumps to a set morning hour, which
        // need not be the hour the scene started at.
        Assert.True(render.Ambient.R > dayAmbient.R * 0.8f);
        Assert.True(sun.Intensity > daySun * 0.6f);
        Assert.All(street, l => Assert.False(l.Enabled));
        Assert.Equal("Anoitecer", button.Caption);
    }
}
