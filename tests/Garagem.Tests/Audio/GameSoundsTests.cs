/*
 * Checks game sounds by measuring the strength of single frequencies in what the mixer has put
 * out, so a pass means the sound got through triggers, scripts, buses and volumes. A test builds a
 * world, drives it frame by frame with input or physics, then asks Level how loud a known pitch is
 * in the newest samples. Most tests start from Drive, which loads the drive scene and lets the
 * engine note settle; the coin test builds its own small scene. Since Level looks backwards, the
 * frames run just before each call decide what it hears.
 */
using System.Numerics;
using Garagem.Audio;
using Garagem.CarBody;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Settings;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Audio;

/// <summary>The game's own sounds, heard in the mixer's output: each at its pitch when it should sound, and not otherwise.</summary>
public sealed class GameSoundsTests : IDisposable
{
    /// <summary>
    /// Set by Drive or by the test itself; stays null if building the world throws, which Dispose
    /// allows for.
    /// </summary>
    private TestWorld? _world;

    public void Dispose()
    {
        // This setting is static and would outlive the test, holding the engine note at fixed revs
        // in later ones.
        SomMotor.RotacaoFixa = null;
        _world?.Dispose();
    }

    /// <summary>Amplitude of a frequency in the newest output of channel 0 (a sine of amplitude A reads about A).</summary>
    private static float Level(Host host, float hz, int samples = 4800)
    {
        // The window length is a trade-off: 24000 samples separate low notes that lie close
        // together, while 960 catch a brief tick without the silence around it, at the price of a
        // much broader frequency band.
        var x = new float[samples];
        host.GetSystem<AudioSystem>().Mixer.CopyLatest(0, x);
        double re = 0, im = 0;
        for (int n = 0; n < samples; n++)
        {
            double w = 2 * Math.PI * hz * n / AudioMixer.SampleRate;
            // Hann window: a loud neighbour does not leak into the frequency asked about.
            double h = 0.5 - 0.5 * Math.Cos(2 * Math.PI * n / (samples - 1));
            re += x[n] * h * Math.Cos(w);
            im -= x[n] * h * Math.Sin(w);
        }
        // The Hann window halves the sum and correlating with a sine halves it again, leaving A *
        // samples / 4; multiplying by 4 / samples gives back A.
        return (float)(4.0 / samples * Math.Sqrt(re * re + im * im));
    }

    private TestWorld Drive()
    {
        _world = TestWorld.Game(GameScenes.Drive);
        // The scene's scripts may not exist right after loading, so wait for the engine sound
        // before running the frames that fill the mixer with its note.
        Assert.True(_world.Driver.RunUntil(() => _world.Host.FindScript<SomMotor>() is not null, 30));
        _world.Driver.RunFrames(40);
        return _world;
    }

    [Fact]
    public void The_coin_chime_sounds_from_the_contact_and_is_gone_once_it_has_played()
    {
        _world = TestWorld.Empty();
        var w = _world;
        Image picture = null!;
        w.Driver.Build(() =>
        {
            var canvas = w.Object("Canvas");
            canvas.AddComponent<Canvas>();
            picture = new SceneObject(w.Host, "Imagem", canvas).AddComponent<Image>();
            var point = w.Object("Ponto");
            var box = point.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Three high and centred at 1.5, the box spans 0 to 3 above its object, so a ball
            // created at height 1.5 starts inside it.
            box.Size = new Vector3(4f, 3f, 3f);
            box.Center = new Vector3(0f, 1.5f, 0f);
            point.AddComponent<AudioSource>().Bus = AudioBus.Effects;
            var script = point.AddComponent<CONTADOR>();
            script._Imagem = picture;
            script.AudioImagem = GameSounds.Coin;
        });
        // With no body in the trigger yet, these 0.4 s show that the chime does not play merely
        // because the scene started.
        w.Driver.RunFrames(20, 0.02f);
        Assert.True(Level(w.Host, GameSounds.CoinHighHz) < 0.001f);
        w.Driver.Build(() =>
        {
            var ball = w.Object("Bola");
            ball.Transform.Position = new Vector3(0f, 1.5f, 0f);
            ball.AddComponent<SphereCollider>().Radius = 0.3f;
            ball.AddComponent<Rigidbody>().Mass = 1f;
        });
        // The picture being shown is the visible sign of the contact, and the chime is timed from
        // here.
        Assert.True(w.Driver.RunUntil(() => picture.Owner.ActiveSelf, 10, 0.02f));
        // 0.2 s in, the 0.6 s chime is still sounding.
        w.Driver.RunFrames(10, 0.02f);
        Assert.True(Level(w.Host, GameSounds.CoinHighHz) > 0.05f, "the chime's high note");
        w.Driver.RunFrames(40, 0.02f); // 1 s after the contact: the 0.6 s chime is over
        Assert.True(Level(w.Host, GameSounds.CoinHighHz) < 0.001f);
    }

    [Fact]
    public void The_drive_scene_trigger_points_play_the_coin_on_the_effects_bus()
    {
        var w = Drive();
        var points = w.Host.FindScripts<CONTADOR>();
        // Assert.All passes on an empty list, so without this a scene with no trigger points would
        // go unnoticed.
        Assert.NotEmpty(points);
        Assert.All(points, p =>
        {
            Assert.Same(GameSounds.Coin, p.AudioImagem);
            Assert.Equal(AudioBus.Effects, p.Owner.GetComponent<AudioSource>()!.Bus);
        });
    }

    [Fact]
    public void The_engine_note_follows_the_revs_and_the_effects_volume()
    {
        var w = Drive();
        var control = w.Host.FindWithTag(Garagem.Scenes.DriveScene.PlayerTag)[0].GetComponent<ControleCarro>()!;
        Assert.Equal(CarTuning.IdleRpm, control.Rpm);
        float idle = Level(w.Host, GameSounds.EngineIdleHz, 24000);
        Assert.True(idle > 0.05f, $"idle note {idle}");

        w.Driver.Hold("w");
        Assert.True(w.Driver.RunUntil(() => control.Rpm > 3000f, 300));
        w.Driver.RunFrames(3);
        // Four cylinders fire twice per turn, so the note is rpm / 60 * 2: 3000 rpm gives 100 Hz.
        float firing = control.Rpm / 30f;
        // The revs are still moving with the key held, so a short window keeps the note close to
        // one pitch.
        float atRevs = Level(w.Host, firing, 2400);
        float atIdle = Level(w.Host, GameSounds.EngineIdleHz, 2400);
        Assert.True(atRevs > 0.04f && atRevs > 4f * atIdle, $"{firing:F0} Hz: {atRevs}, 30 Hz: {atIdle}");

        w.Host.GetSystem<SettingsHub>().Settings.EffectsVolume = 0f;
        w.Driver.RunFrames(20);
        // The throttle is still held, so the silence comes from the volume; the frequency is
        // worked out again because the revs have moved on.
        Assert.True(Level(w.Host, control.Rpm / 30f, 2400) < 0.002f);
    }

    [Theory]
    [InlineData(1500f)]
    [InlineData(6000f)]
    public void Held_revs_keep_the_first_cars_four_cylinder_note_on_their_firing_frequency(float rpm)
    {
        // Set before the scene loads, so the whole measured window is at these revs: 1500 gives 50
        // Hz and 6000 gives 200 Hz.
        SomMotor.RotacaoFixa = rpm;
        var w = Drive();
        var motor = w.Host.FindScript<SomMotor>()!;
        Assert.Equal(EngineFamily.FourCylinder, motor.Sintese.Profile.Family);
        // The car stands still at idle; the sound does not follow it.
        Assert.Equal(CarTuning.IdleRpm, w.Host.FindWithTag(Garagem.Scenes.DriveScene.PlayerTag)[0].GetComponent<ControleCarro>()!.Rpm);
        float firing = rpm / 30f;
        float level = Level(w.Host, firing, 24000);
        Assert.True(level > 0.05f && level > 4f * Level(w.Host, GameSounds.EngineIdleHz, 24000), $"{firing} Hz: {level}");
    }

    [Fact]
    public void The_horn_action_sounds_the_horn_while_held()
    {
        var w = Drive();
        // The engine may already have some energy at the horn's pitch, so the later limits are
        // relative to this reading. With 0.002 here, the horn must pass 0.01 and afterwards fall
        // below 0.005.
        float before = Level(w.Host, CarSoundSynth.HornLowHz, 24000);
        w.Driver.Hold("b");
        w.Driver.RunFrames(40);
        Assert.True(w.Host.FindScript<SomMotor>()!.BuzinaTocando);
        float horn = Level(w.Host, CarSoundSynth.HornLowHz, 24000);
        Assert.True(horn > 0.01f && horn > 5f * before, $"horn {horn}, before {before}");
        w.Driver.Release("b");
        w.Driver.RunFrames(40);
        Assert.True(Level(w.Host, CarSoundSynth.HornLowHz, 24000) < 2f * before + 0.001f);
    }

    [Fact]
    public void The_indicator_ticks_when_its_lamp_changes_and_is_quiet_between()
    {
        var w = Drive();
        var leds = w.Host.FindWithTag(Garagem.Scenes.DriveScene.PlayerTag)[0].GetComponent<Leds>()!;
        Assert.True(Level(w.Host, GameSounds.TickHz, 960) < 0.002f);
        w.Driver.Press("q");
        // Dark for the first 25 counts: no tick yet.
        w.Driver.RunFrames(20);
        Assert.True(Level(w.Host, GameSounds.TickHz, 960) < 0.002f);
        // Stops on the frame where the lamp changes, so the tick is still in the newest 960
        // samples when Level reads them.
        Assert.True(w.Driver.RunUntil(() => leds.LuzPiscaEsq.ActiveSelf, 20));
        Assert.True(Level(w.Host, GameSounds.TickHz, 960) > 0.02f, "tick as the lamp lights");
        w.Driver.RunFrames(10);
        Assert.True(Level(w.Host, GameSounds.TickHz, 960) < 0.002f, "quiet while it stays lit");
        Assert.True(w.Driver.RunUntil(() => !leds.LuzPiscaEsq.ActiveSelf, 30));
        Assert.True(Level(w.Host, GameSounds.TickHz, 960) > 0.02f, "tick as it goes dark");
    }

    /// <summary>
    /// Each row holds a label, the master volume, the effects volume and whether the click should
    /// be heard; either volume at zero must silence it.
    /// </summary>
    public static TheoryData<string, float, float, bool> ClickVolumes => new()
    {
        { "full", 1f, 1f, true },
        { "no effects", 1f, 0f, false },
        { "no master", 0f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(ClickVolumes))]
    public void A_button_click_sounds_under_the_effects_and_master_volumes(string _, float master, float effects, bool heard)
    {
        var w = Drive();
        var settings = w.Host.GetSystem<SettingsHub>().Settings;
        settings.MasterVolume = master;
        settings.EffectsVolume = effects;
        w.Driver.RunFrames(5);
        Assert.True(Level(w.Host, GameSounds.ClickHz, 960) < 0.002f);
        var muffle = w.Host.Find("Abafar")!.GetComponent<Button>()!;
        Assert.True(w.Driver.Click(muffle));
        float level = Level(w.Host, GameSounds.ClickHz, 960);
        // One threshold serves both outcomes: above 0.02 where the click is expected, at or below
        // it where it is not.
        Assert.Equal(heard, level > 0.02f);
    }

    [Fact]
    public void The_music_volume_scales_the_music_bus_only()
    {
        var w = Drive();
        var settings = w.Host.GetSystem<SettingsHub>().Settings;
        AudioSource music = null!;
        w.Driver.Build(() =>
        {
            music = w.Object("Teste").AddComponent<AudioSource>();
            music.Clip = TestAudio.SineClip(500f, 2f, 0.4f);
            music.Loop = true;
            music.Play();
        });
        w.Driver.RunFrames(10);
        float full = Level(w.Host, 500f, 2400);
        float engine = Level(w.Host, GameSounds.EngineIdleHz, 24000);
        settings.MusicVolume = 0.25f;
        w.Driver.RunFrames(10);
        // Compared as a ratio, so the clip's own loudness cancels out and 0.25 is expected.
        Assert.InRange(Level(w.Host, 500f, 2400) / full, 0.2f, 0.3f);
        // The engine is not on the music bus, so its ratio must stay near 1.
        Assert.InRange(Level(w.Host, GameSounds.EngineIdleHz, 24000) / engine, 0.9f, 1.1f);
    }
}
