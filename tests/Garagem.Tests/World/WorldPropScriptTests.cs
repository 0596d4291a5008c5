/*
 * Checks the prop scripts CONTADOR, Contagem, Distancia and Rotacao by stepping small worlds built
 * for each test, plus one run with the driven car. Objects are built and their fields set first,
 * then a step lets the scripts start, and only then are timings and states measured. PointRig
 * holds the shared setup for CONTADOR, whose contact starts a picture timer and a sound that
 * together decide when the point goes. Steps of 0.02 s match one fixed step, so counts of steps
 * convert directly into seconds.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Platform.Audio;
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Tests.Driving;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.World;

public sealed class WorldPropScriptTests
{
    /// <summary>A quiet tone of the given length, so the point's timing follows a real clip.</summary>
    private static AudioClip Tone(float seconds) =>
        AudioClip.Create("moeda", Garagem.Tests.Audio.TestAudio.Sine(1000f, seconds, amplitude: 0.1f), 2, AudioMixer.SampleRate);

    /// <summary>A CONTADOR point with its trigger box, sound emitter and picture; a ball dropped into it makes the contact.</summary>
    private sealed class PointRig : IDisposable
    {
        public readonly TestWorld World = TestWorld.Empty();
        /// <summary>
        /// The scene fields are filled in by the Build callback in the constructor, hence the null!
        /// placeholders.
        /// </summary>
        public CONTADOR Point = null!;
        public AudioSource Sound = null!;

        /// <summary>One-shots of the point still sounding.</summary>
        public int Sounding => World.Host.GetSystem<AudioSystem>().OneShotsPlaying;
        public Image Picture = null!;
        public BoxCollider Box = null!;

        /// <summary>
        /// A null clipSeconds leaves the point without a clip, and shown is how many seconds the
        /// picture stays up.
        /// </summary>
        public PointRig(float? clipSeconds, float shown = 1f, Vector3? at = null)
        {
            World.Driver.Build(() =>
            {
                var canvas = World.Object("Canvas");
                canvas.AddComponent<Canvas>();
                Picture = new SceneObject(World.Host, "Imagem", canvas).AddComponent<Image>();
                var obj = World.Object("Ponto");
                obj.Transform.Position = at ?? Vector3.Zero;
                Box = obj.AddComponent<BoxCollider>();
                Box.IsTrigger = true;
                // With the centre 1.5 m up, the box reaches from the ground to 3 m and 2 m to each
                // side of the point, so a ball dropped at x of -1 or 1 is inside it.
                Box.Size = new Vector3(4f, 3f, 3f);
                Box.Center = new Vector3(0f, 1.5f, 0f);
                // A second trigger on a child object, there so that a test can see the contact
                // switch off the whole family of colliders and not just the box.
                new SceneObject(World.Host, "Marca", obj).AddComponent<SphereCollider>().IsTrigger = true;
                Sound = obj.AddComponent<AudioSource>();
                Point = obj.AddComponent<CONTADOR>();
                Point.TempoDaImagem = shown;
                Point.AudioImagem = clipSeconds is float s ? Tone(s) : null;
                Point._Imagem = Picture;
            });
            // Lets the scripts start with their fields set; the picture is expected to be hidden
            // after this step.
            World.Driver.Step(0.02f);
        }

        /// <summary>
        /// The ball is created at mid-height, already overlapping the box around the origin, so
        /// contact comes within a few steps without waiting for a fall.
        /// </summary>
        public void Drop(string name, float x = 0f)
        {
            World.Driver.Build(() =>
            {
                var ball = World.Object(name);
                ball.Transform.Position = new Vector3(x, 1.5f, 0f);
                ball.AddComponent<SphereCollider>().Radius = 0.3f;
                ball.AddComponent<Rigidbody>().Mass = 1f;
            });
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Contador_shows_the_picture_for_its_time_and_goes_when_a_three_second_sound_ends()
    {
        using var rig = new PointRig(3f);
        Assert.False(rig.Picture.Owner.ActiveSelf);
        rig.Drop("Bola");
        // Ten steps allow 0.2 s for the contact to be noticed.
        Assert.True(rig.World.Driver.RunUntil(() => rig.Picture.Owner.ActiveSelf, 10, 0.02f));
        // The contact time is read when the picture appears, so it can be a step off; the ranges
        // below leave one step under and three over.
        double contact = rig.World.Host.Clock.GameSeconds;
        Assert.Equal(1, rig.Sounding);
        Assert.False(rig.Box.Enabled);
        // Includes the child's sphere, so no collider of the point is left to report another
        // contact.
        Assert.All(rig.Point.Owner.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
        rig.World.Driver.RunUntil(() => !rig.Picture.Owner.ActiveSelf, 200, 0.02f);
        Assert.InRange(rig.World.Host.Clock.GameSeconds - contact, 0.98, 1.06);
        // The picture hid after one second, but the point has to outlive it until the three-second
        // sound is over.
        rig.World.Driver.RunUntil(() => rig.Point.Owner.IsDestroyed, 400, 0.02f);
        Assert.InRange(rig.World.Host.Clock.GameSeconds - contact, 2.98, 3.06);
    }

    [Fact]
    public void With_a_sound_shorter_than_the_picture_the_point_goes_as_the_picture_hides()
    {
        // The sound lasts 0.5 s and the picture 1 s, so the picture is the later of the two and
        // decides when the point goes.
        using var rig = new PointRig(0.5f);
        rig.Drop("Bola");
        rig.World.Driver.RunUntil(() => rig.Picture.Owner.ActiveSelf, 10, 0.02f);
        rig.World.Driver.RunUntil(() => !rig.Picture.Owner.ActiveSelf, 200, 0.02f);
        // One more step gives the destruction time to take effect after the picture hides.
        rig.World.Driver.Step(0.02f);
        Assert.True(rig.Point.Owner.IsDestroyed);
    }

    [Fact]
    public void A_second_body_entering_after_the_contact_changes_nothing()
    {
        using var rig = new PointRig(3f);
        rig.Drop("A", -1f);
        rig.World.Driver.RunUntil(() => rig.Picture.Owner.ActiveSelf, 10, 0.02f);
        rig.Drop("B", 1f);
        // 60 steps are 1.2 s, past the picture's one second but inside the three-second sound. A
        // second trigger would show as a second one-shot or as a picture still up.
        rig.World.Driver.RunFrames(60, 0.02f);
        Assert.Equal(1, rig.Sounding);
        Assert.False(rig.Picture.Owner.ActiveSelf);
    }

    [Fact]
    public void Without_a_clip_nothing_is_heard_the_picture_still_hides_and_the_point_stays_with_an_error()
    {
        using var rig = new PointRig(null);
        rig.Drop("Bola");
        rig.World.Driver.RunUntil(() => rig.Picture.Owner.ActiveSelf, 10, 0.02f);
        // Three seconds is well past the picture's time, so a point still alive here is staying
        // and not merely late.
        rig.World.Driver.RunFrames(150, 0.02f);
        Assert.Equal(0, rig.Sounding);
        Assert.False(rig.Picture.Owner.ActiveSelf);
        Assert.False(rig.Point.Owner.IsDestroyed);
        // The missing clip must be reported in the log under the script's name, since the game
        // itself shows no other sign of it.
        Assert.Contains(rig.World.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("CONTADOR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_contador_on_the_road_is_triggered_by_the_real_car_driving_through_once()
    {
        CONTADOR point = null!;
        AudioSource sound = null!;
        Image picture = null!;
        using var car = new DrivingRig(world: host =>
        {
            var canvas = new SceneObject(host, "Canvas");
            canvas.AddComponent<Canvas>();
            picture = new SceneObject(host, "Imagem", canvas).AddComponent<Image>();
            var obj = new SceneObject(host, "Ponto");
            // The car starts short of this point, and the box covers z from 23.5 to 26.5 m across
            // 8 m of width.
            obj.Transform.Position = new Vector3(0f, 0f, 25f);
            var box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(8f, 3f, 3f);
            box.Center = new Vector3(0f, 1.5f, 0f);
            sound = obj.AddComponent<AudioSource>();
            point = obj.AddComponent<CONTADOR>();
            point.AudioImagem = Tone(1.5f);
            point._Imagem = picture;
        });
        Assert.False(picture.Owner.ActiveSelf);
        bool shown = false;
        car.World.Driver.Hold("w");
        // The picture is sampled first, so it is read at every step and remembered even if it
        // hides before 40 m. With the two conditions swapped, && would skip the sampling until the
        // car was already past.
        car.World.Driver.RunUntil(() => (shown |= picture.Owner.ActiveSelf) && car.Car.Position.Z > 40f, 600, 0.02f);
        Assert.True(shown);
        // The car is a body and a cabin: two colliders, one contact.
        Assert.Equal(1, car.World.Host.GetSystem<AudioSystem>().OneShotsPlaying);
        Assert.True(car.Car.Position.Z > 40f, "the trigger must not block the car");
        // Two seconds outlast the 1.5 s tone, so the point must be gone by then.
        car.World.Driver.RunFrames(100, 0.02f);
        Assert.True(point.Owner.IsDestroyed);
    }

    [Fact]
    public void Contagem_from_35_shows_the_button_at_the_fourth_step_with_the_count_1()
    {
        using var world = TestWorld.Empty();
        var button = world.Object("Botao");
        button.SetActive(false);
        var label = world.Object("Texto").AddComponent<Label>();
        var count = world.Add<Contagem>("Contagem", c =>
        {
            c.NumeroContador = 35f;
            c.Botao = button;
            c.TextoContador = label;
        });
        // A marker written before the first step; it must survive until the count finishes, which
        // shows the label is left alone in the meantime.
        label.Text = "antes";
        // A step of zero length lets the script start without using up a fixed step, so the count
        // below begins at the first 0.02 s.
        world.Driver.Step(0f);
        var values = new List<float>();
        // Each fixed step takes 10 away: 35, 25, 15, 5.
        for (int i = 0; i < 3; i++)
        {
            world.Driver.Step(0.02f);
            values.Add(count.NumeroContador);
        }
        Assert.Equal(new[] { 25f, 15f, 5f }, values);
        Assert.False(button.ActiveSelf);
        Assert.Equal("antes", label.Text);
        // Another 10 would take 5 below zero. The count ends at 1 instead, and the button and the
        // label change in this same step.
        world.Driver.Step(0.02f);
        Assert.Equal(1f, count.NumeroContador);
        Assert.True(button.ActiveSelf);
        // One decimal with a comma as the separator.
        Assert.Equal("1,0", label.Text);
        // A further step must leave the finished count at 1 and not start subtracting again.
        world.Driver.Step(0.02f);
        Assert.Equal(1f, count.NumeroContador);
    }

    [Fact]
    public void Contagem_from_0_shows_the_button_at_the_first_step_and_the_count_is_not_scaled_by_the_step()
    {
        using var world = TestWorld.Empty();
        var button = world.Object("Botao");
        button.SetActive(false);
        // NumeroContador is left at its default, the zero of the test's name.
        var count = world.Add<Contagem>("Contagem", c =>
        {
            c.Botao = button;
            c.TextoContador = world.Object("Texto").AddComponent<Label>();
        });
        world.Driver.Step(0f);
        world.Driver.Step(0.02f);
        Assert.True(button.ActiveSelf);
        // Shares the button, which is already showing; only this second count's number is checked.
        var big = world.Add<Contagem>("Outra", c =>
        {
            c.NumeroContador = 1000f;
            c.Botao = button;
            c.TextoContador = world.Object("Texto2").AddComponent<Label>();
        });
        world.Driver.Step(0f);
        // One frame of 0.1 s holds five fixed steps: five times 10, whatever the step's length.
        world.Driver.Step(0.1f);
        Assert.Equal(950f, big.NumeroContador, 3);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    [InlineData(0f, true)]
    public void Distancia_shows_its_button_within_reach_inclusive(float distance, bool shown)
    {
        using var world = TestWorld.Empty();
        var button = world.Object("Botao");
        // Starts in the opposite state, so the expected one can only come from the script.
        button.SetActive(!shown);
        var b = world.Object("B");
        // The offset runs along a unit diagonal, so its length is the given distance; zero puts B
        // exactly on A.
        b.Transform.Position = new Vector3(1f, 2f, 3f) + Vector3.Normalize(new Vector3(1f, 1f, 0f)) * distance;
        // Measured from the stored positions and not taken from the parameter, so the expected log
        // text carries the same rounding as the script's.
        float measured = Vector3.Distance(new Vector3(1f, 2f, 3f), b.Transform.Position);
        world.Add<Distancia>("A", d =>
        {
            d.Transform.Position = new Vector3(1f, 2f, 3f);
            d.Distacia = 5f;
            d.PontoB = b;
            d.Botao = button;
            // Makes the script log on every frame, hence two identical lines after two frames.
            d.LogCadaQuadro = true;
        });
        world.Driver.RunFrames(2);
        Assert.Equal(shown, button.ActiveSelf);
        string line = "Distância até o ponto: " + measured.ToString("0.00", world.Host.Culture) + " m";
        Assert.Equal(2, world.Host.Log.Lines.Count(l => l.Level == LogLevel.Info && l.Text == line));
    }

    [Fact]
    public void Distancia_logs_a_labelled_line_only_when_its_button_shows_or_hides()
    {
        // A bare "52,80162" went to the player's log at every start.
        using var world = TestWorld.Empty();
        var button = world.Object("Botao");
        var b = world.Object("B");
        // A 3-4-5 triangle from the origin: 5 m away and inside the reach of 6.
        b.Transform.Position = new Vector3(3f, 0f, 4f);
        world.Add<Distancia>("A", d =>
        {
            d.Distacia = 6f;
            d.PontoB = b;
            d.Botao = button;
        });
        // Lines logged before the first frame are skipped, so only those of the 60 frames below
        // are compared.
        int before = world.Host.Log.Lines.Count;
        world.Driver.RunFrames(30);
        Assert.True(button.ActiveSelf);
        // Now 7 m away, beyond the reach, which hides the button and should give the second and
        // last line.
        world.Driver.Build(() => b.Transform.Position = new Vector3(0f, 0f, 7f));
        world.Driver.RunFrames(30);
        Assert.False(button.ActiveSelf);
        var lines = world.Host.Log.Lines.Skip(before).Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();
        Assert.Equal(new[]
        {
            "Distância até o ponto: " + 5f.ToString("0.00", world.Host.Culture) + " m",
            "Distância até o ponto: " + 7f.ToString("0.00", world.Host.Culture) + " m",
        }, lines);
    }

    [Fact]
    public void Rotacao_turns_4_degrees_a_frame_about_its_own_forward_axis_at_50_fps()
    {
        using var world = TestWorld.Empty();
        // Turned 90 degrees first, so the object's forward axis differs from the world's; a turn
        // about the world's axis would move Forward and fail the check below.
        var spin = world.Add<Rotacao>("Pas", r => r.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f));
        world.Driver.Step(0f);
        var before = spin.Transform.Forward;
        var upBefore = spin.Transform.Up;
        world.Driver.Step(0.02f);
        Assert.True(Vector3.Distance(before, spin.Transform.Forward) < 1e-4f, "the forward axis must stay put");
        // The angle comes from the dot product of the two up vectors. Rounding can push that
        // product just past 1, where Acos gives NaN, hence the clamp.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(upBefore, spin.Transform.Up), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(4f, angle, 2);
    }
}
