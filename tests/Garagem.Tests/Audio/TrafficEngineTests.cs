/*
 * Tests the sound of traffic engines at two levels. The synth tests get a mixer and a synth from
 * Traffic, set voices directly, pull audio blocks by hand and compare loudness (Rms) or the
 * largest jump between samples (MaxStep). The scene tests call Drive to load the driving scene,
 * then use Level to hold cars at chosen distances from the camera while frames run and to read the
 * traffic source's level. Traffic and Drive both store their world in _world for Dispose, so a
 * test calls one of them, once.
 */
using System.Numerics;
using Garagem.Audio;
using Garagem.Driving;
using Garagem.Platform.Audio;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Traffic;

namespace Garagem.Tests.Audio;

/// <summary>The traffic's engines: a few voices for the nearest cars, quieter than the player's, fading with distance.</summary>
public sealed class TrafficEngineTests : IDisposable
{
    /// <summary>
    /// Stays null in the gain test, which needs no world.
    /// </summary>
    private TestWorld? _world;

    public void Dispose()
    {
        // This is static and outlives the test; left set, it would silence the traffic in
        // whichever test ran next.
        SomMotor.RotacaoFixa = null;
        _world?.Dispose();
    }

    /// <summary>Left channel of the next pulls of a mixer, in whole 512-frame blocks as a device pulls.</summary>
    private static float[] Pull(AudioMixer mixer, float seconds)
    {
        // Rounds up to whole blocks: 0.5 s is 24000 frames, or 46.9 blocks, so 47 are pulled
        // (24064 frames), and 0.01 s becomes one block of 10.7 ms. Pulling advances the mixer, so
        // consecutive calls return consecutive sound.
        int frames = (int)MathF.Ceiling(seconds * AudioMixer.SampleRate / 512f) * 512;
        var left = new float[frames];
        var block = new float[1024];
        for (int at = 0; at < frames; at += 512)
        {
            mixer.Read(block);
            for (int i = 0; i < 512 && at + i < frames; i++)
                left[at + i] = block[2 * i];
        }
        return left;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        // Squares are summed in double to keep precision over long buffers; an empty span gives 0
        // instead of dividing by zero.
        double sum = 0;
        foreach (float v in x)
            sum += v * v;
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    /// <summary>
    /// A click is a sudden jump in the waveform, so it shows up as a large difference between
    /// neighbouring samples. Fewer than two samples give 0.
    /// </summary>
    private static float MaxStep(ReadOnlySpan<float> x)
    {
        float worst = 0f;
        for (int i = 1; i < x.Length; i++)
            worst = MathF.Max(worst, MathF.Abs(x[i] - x[i - 1]));
        return worst;
    }

    /// <summary>
    /// Hands out the synth itself, so a test can assign voices and set gains without cars or a
    /// scene.
    /// </summary>
    private (AudioMixer Mixer, MotoresDoTrafego Synth) Traffic()
    {
        _world = TestWorld.Empty();
        var synth = new MotoresDoTrafego();
        var source = _world.Object("Trafego").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromGenerator("trafego", synth);
        source.Play();
        return (_world.Host.GetSystem<AudioSystem>().Mixer, synth);
    }

    public static TheoryData<EngineFamily, float, float> FamiliesRevsAndThrottle => new()
    {
        { EngineFamily.FourCylinder, CarTuning.IdleRpm, 0f },
        { EngineFamily.V6, 3000f, 0.5f },
        { EngineFamily.V8, 6000f, 1f },
        { EngineFamily.Diesel, 2000f, 1f },
    };

    // The nearest a traffic car can be, against the player's engine at its quietest setting, at the same revs.
    [Theory]
    [MemberData(nameof(FamiliesRevsAndThrottle))]
    public void A_traffic_engine_at_its_loudest_is_quieter_than_the_players_at_the_same_revs(EngineFamily family, float rpm, float throttle)
    {
        // The player's engine gets a world of its own, so the two sounds are measured from
        // separate mixers.
        using var mine = TestWorld.Empty();
        var player = new CarSoundSynth(EngineProfile.Of(family), turbo: false) { Rpm = rpm, Throttle = throttle };
        var source = mine.Object("Motor").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromGenerator("motor", player);
        // Read from a new script object, so the comparison follows the script's default if that
        // changes.
        source.Volume = new SomMotor().VolumeLento;
        source.Play();
        var playerMixer = mine.Host.GetSystem<AudioSystem>().Mixer;
        // The first half second is thrown away so that the start of the sound does not weigh on
        // the level; the traffic is treated the same way below.
        Pull(playerMixer, 0.5f);
        double playerLevel = Rms(Pull(playerMixer, 0.5f));

        var (mixer, synth) = Traffic();
        float g = SomDoTrafego.Ganho(1f);
        Assert.True(synth.Assign(0, family, rpm));
        synth.Set(0, rpm, throttle, g, g);
        Pull(mixer, 0.5f);
        double trafficLevel = Rms(Pull(mixer, 0.5f));
        // The lower bound matters too: a silent traffic engine would otherwise pass as quieter.
        Assert.InRange(trafficLevel, 0.02 * playerLevel, 0.8 * playerLevel);
    }

    [Fact]
    public void The_level_falls_with_distance_to_nothing_at_the_edge_of_the_range()
    {
        // At 2 m the gain is already the full Volume, so the curve is capped close to the
        // listener.
        Assert.Equal(SomDoTrafego.Volume, SomDoTrafego.Ganho(2f));
        // Doubling the distance from 6 to 12 m would halve the gain under a plain inverse law; 0.6
        // leaves some room.
        Assert.True(SomDoTrafego.Ganho(12f) < 0.6f * SomDoTrafego.Ganho(6f));
        // The right side is half of what Volume * DistanciaReferencia / distance gives at 90% of
        // the range. Falling below it requires an extra fade towards the edge, without which the
        // gain would drop abruptly to the zero checked next.
        Assert.True(SomDoTrafego.Ganho(SomDoTrafego.Alcance * 0.9f) < 0.5f * SomDoTrafego.Volume * SomDoTrafego.DistanciaReferencia / (SomDoTrafego.Alcance * 0.9f));
        Assert.Equal(0f, SomDoTrafego.Ganho(SomDoTrafego.Alcance));
        Assert.Equal(0f, SomDoTrafego.Ganho(2f * SomDoTrafego.Alcance));
    }

    // Handing a sounding voice straight to another engine jumps the waveform: a click on every reassignment.
    [Fact]
    public void A_voice_handed_to_another_car_fades_out_then_in_without_a_click()
    {
        var (mixer, synth) = Traffic();
        float g = SomDoTrafego.Ganho(3f);
        synth.Assign(0, EngineFamily.V8, 2500f);
        synth.Set(0, 2500f, 0.8f, g, g);
        Pull(mixer, 0.3f);
        // The engine's own largest step while steady is the yardstick, since a normal waveform has
        // steps as well.
        float steadyOld = MaxStep(Pull(mixer, 0.3f));

        // The car leaves: the voice is busy until it has faded out.
        synth.Set(0, 2500f, 0.8f, 0f, 0f);
        Assert.False(synth.Assign(0, EngineFamily.FourCylinder, 6000f));
        // Recording starts as soon as the gains go to zero, so the fade-out, the handover and the
        // fade-in form one unbroken stretch.
        var transition = new List<float>(Pull(mixer, 0.01f));
        int waited = 0;
        // The retry is also the handover: the call that returns true has given the voice to the
        // new engine. Each failed try lets one more block of 10.7 ms play, so 5 to 60 tries mean
        // roughly 53 to 640 ms.
        while (!synth.Assign(0, EngineFamily.FourCylinder, 6000f))
        {
            transition.AddRange(Pull(mixer, 0.01f));
            Assert.True(++waited < 100, "the voice never fell silent");
        }
        Assert.InRange(waited, 5, 60); // tens of milliseconds, not an instant cut
        synth.Set(0, 6000f, 1f, g, g);
        transition.AddRange(Pull(mixer, 0.3f));
        float steadyNew = MaxStep(Pull(mixer, 0.3f));

        float worst = MaxStep(transition.ToArray());
        // Neither fade nor handover may step more than 20% beyond the rougher of the two steady
        // engines.
        Assert.True(worst <= 1.2f * MathF.Max(steadyOld, steadyNew),
            $"step {worst:F4} at the reassignment against {steadyOld:F4} / {steadyNew:F4} while steady");
        Assert.True(Rms(Pull(mixer, 0.2f)) > 0.01, "the new car is heard");
    }

    private void Drive()
    {
        _world = TestWorld.Game(GameScenes.Drive);
        // Waits until the traffic source is playing, because its level means nothing before that.
        Assert.True(_world.Driver.RunUntil(() => _world.Host.FindScript<SomDoTrafego>() is { Fonte.IsPlaying: true }, 60));
    }

    // Stands the listed cars still at distances beside the camera, and the rest far off (out of hearing).
    private void Place(float[] distances)
    {
        var traffic = _world!.Host.FindScript<Trafego>()!;
        var camera = _world.Host.FindScript<CameraCarro>()!.Transform;
        // The camera's right vector is flattened to the horizontal, so a tilted camera does not
        // shorten the spacing. The listed distances are horizontal; a height difference from the
        // camera comes on top.
        var side = Vector3.Normalize(new Vector3(camera.Right.X, 0f, camera.Right.Z));
        for (int i = 0; i < traffic.Cars.Count; i++)
        {
            // Cars beyond the list stand at least 212 m away (150 m along both axes), 12 m apart
            // so that they do not overlap.
            var at = i < distances.Length
                ? new Vector3(camera.Position.X, 0.4f, camera.Position.Z) + side * distances[i]
                : new Vector3(camera.Position.X, 0.4f, camera.Position.Z) + new Vector3(150f + 12f * i, 0f, 150f);
            traffic.Cars[i].Corpo.Teleport(at, Quaternion.Identity);
        }
    }

    private float Level(SomDoTrafego sound, float[] distances, int frames)
    {
        // Discards the level gathered so far, so the returned value covers only these frames.
        sound.Fonte.TakeLevel();
        for (int f = 0; f < frames; f++)
        {
            // Repeated before each frame because the cars would otherwise drive off from their
            // places.
            Place(distances);
            _world!.Driver.RunFrames(1);
        }
        return sound.Fonte.TakeLevel();
    }

    [Fact]
    public void In_town_far_traffic_is_silent_a_near_car_is_heard_and_only_the_nearest_few_get_a_voice()
    {
        Drive();
        var sound = _world!.Host.FindScript<SomDoTrafego>()!;
        var player = _world.Host.FindScript<SomMotor>()!;
        Level(sound, Array.Empty<float>(), 30); // what sounded fades out
        Assert.Equal(0f, Level(sound, Array.Empty<float>(), 10));
        // -1 means that the voice has no car.
        for (int v = 0; v < MotoresDoTrafego.Vozes; v++)
            Assert.Equal(-1, sound.CarroDaVoz(v));

        // Reset right before Level does the same for the traffic, so both readings cover the same
        // 30 frames.
        player.Fonte.TakeLevel();
        float near = Level(sound, new[] { 4f }, 30);
        float playerLevel = player.Fonte.TakeLevel();
        Assert.True(near > 0.003f, $"a car 4 m away reads {near}");
        Assert.True(near < playerLevel, $"traffic {near} against the player's {playerLevel}");

        // Six cars near: the four nearest take the voices; the two farther wait.
        Level(sound, new[] { 30f, 5f, 25f, 10f, 35f, 15f }, 30);
        // Distances belong to car indices: cars 1, 3, 5 and 2 stand at 5, 10, 15 and 25 m, while 0
        // and 4 wait at 30 and 35 m. A set is compared because the order of voices does not
        // matter. Car 0 was the near one before, so the 30 frames must also cover the release of
        // its voice.
        var voiced = new HashSet<int>();
        for (int v = 0; v < MotoresDoTrafego.Vozes; v++)
            voiced.Add(sound.CarroDaVoz(v));
        Assert.Equal(new HashSet<int> { 1, 3, 5, 2 }, voiced);
    }

    [Fact]
    public void Traffic_keeps_out_of_the_held_revs_check_and_carries_no_player_sound_scripts()
    {
        Drive();
        var sound = _world!.Host.FindScript<SomDoTrafego>()!;
        foreach (var car in _world.Host.FindScript<Trafego>()!.Cars)
        {
            Assert.Null(car.Owner.GetComponent<SomMotor>());
            Assert.NotNull(car.Owner.GetComponent<MotorDoTrafego>()!.Controle);
        }
        // With the player's revs held, even a car 4 m away must be silent; the first 30 frames let
        // its voice fade before exact zero is demanded.
        SomMotor.RotacaoFixa = 3000f;
        Level(sound, new[] { 4f }, 30);
        Assert.Equal(0f, Level(sound, new[] { 4f }, 10));
    }
}
