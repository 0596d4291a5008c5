using Garagem.Audio;
using Garagem.CarBody;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Settings;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

/// <summary>The music heard from the camera: through the car's shut or open panels, and inside from the bonnet view.</summary>
public sealed class OutsideMixTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public void Dispose() => _world.Dispose();

    private const float ToneHz = 2000f;

    /// <summary>The drive scene with a 2 kHz tone on the music source at full volume (the muffle toggle off), engine silent.</summary>
    private AudioSource Start()
    {
        var w = _world;
        Assert.True(w.Driver.RunUntil(() => w.Host.FindScript<MixagemExterna>() is not null, 30));
        w.Host.GetSystem<SettingsHub>().Settings.EffectsVolume = 0f;
        var music = w.Host.Find(DriveMusic.SourceName)!.GetComponent<AudioSource>()!;
        w.Driver.Build(() =>
        {
            music.Clip = TestAudio.SineClip(ToneHz, 1f, 0.5f);
            music.Loop = true;
            music.Play();
        });
        // Full state of the muffle toggle: volume 1, no filter of its own.
        Assert.True(w.Driver.Click(w.Host.Find("Abafar")!.GetComponent<Button>()!));
        w.Driver.RunFrames(10);
        return music;
    }

    private float Level()
    {
        _world.Driver.RunFrames(6);
        var x = new float[4800];
        _world.Host.GetSystem<AudioSystem>().Mixer.CopyLatest(0, x);
        return (float)EngineSoundTests.Level(x, ToneHz);
    }

    private void Swing(OpeningPanel panel)
    {
        panel.AbrirFecharPortaMalas();
        // The panel eases towards its angle; the mix follows the angle it has reached.
        Assert.True(_world.Driver.RunUntil(() => panel.Abertura > 0.98f, 900));
    }

    [Fact]
    public void Shut_one_door_trunk_open_and_the_bonnet_view_are_heard_louder_in_that_order()
    {
        var music = Start();
        var outside = _world.Host.FindScript<MixagemExterna>()!;
        Assert.False(outside.Interior);
        float shut = Level();

        Swing(_world.Host.FindScript<PORTAESQUERDA>()!);
        float door = Level();
        Assert.InRange(outside.Abertura, 0.19f, 0.21f);

        Swing(_world.Host.FindScript<PORTAESQUERDA>()!); // shut again: only the trunk counts now
        Assert.True(_world.Driver.RunUntil(() => outside.Abertura < 0.01f, 900));
        Swing(_world.Host.FindScript<PortaMalaUno>()!);
        float trunk = Level();

        _world.Driver.Press("c"); // chase → bonnet view
        _world.Driver.RunFrames(2);
        Assert.True(outside.Interior);
        float inside = Level();
        Assert.Equal((1f, 0f), (music.PlacementGain, music.PlacementCutoffHz));

        // The full tone (0.5) under the music and master volumes only.
        var audio = _world.Host.GetSystem<AudioSystem>();
        float full = 0.5f * audio.GetBusVolume(AudioBus.Music) * audio.MasterVolume;
        Assert.InRange(inside, 0.95f * full, 1.05f * full);
        Assert.True(shut < 0.05f * inside, $"shut {shut:F4}");
        Assert.True(door > 2f * shut && door < 0.5f * inside, $"one door {door:F4} shut {shut:F4}");
        Assert.True(trunk > 1.5f * door && trunk < inside, $"trunk {trunk:F4} door {door:F4}");
    }

    [Fact]
    public void The_muffle_toggle_still_quietens_the_music_on_top_of_the_outside_mix()
    {
        Start();
        Swing(_world.Host.FindScript<PortaMalaUno>()!);
        float full = Level();
        Assert.True(_world.Driver.Click(_world.Host.Find("Abafar")!.GetComponent<Button>()!));
        float muffled = Level();
        // Volume1 (0.1) and its 1 kHz low-pass on top of the open trunk's placement.
        Assert.True(muffled < 0.1f * full && muffled > 0f, $"muffled {muffled:F5} full {full:F4}");
    }

    // The cones followed the output, so from outside the shut car they shrank with its muffled sound.
    [Fact]
    public void The_cones_swing_alike_from_outside_the_shut_car_and_from_the_bonnet_view_muffled_or_not()
    {
        var music = Start();
        // A whole number of periods in the speakers' 2048-sample window: the same reading every frame.
        _world.Driver.Build(() => music.Clip = TestAudio.SineClip(3 * AudioMixer.SampleRate / 2048f, 1f, 0.5f));
        music.Play();
        var speakers = _world.Host.FindScripts<AudioSourceGetSpectrumDataExample>();
        Assert.NotEmpty(speakers);
        var outside = _world.Host.FindScript<MixagemExterna>()!;
        float Swing()
        {
            _world.Driver.RunFrames(8);
            return speakers[0].volume * speakers[0].excursion;
        }
        float shut = Swing();
        Assert.False(outside.Interior);
        Assert.True(music.PlacementGain < 0.5f);
        Assert.True(_world.Driver.Click(_world.Host.Find("Abafar")!.GetComponent<Button>()!));
        float shutMuffled = Swing();
        _world.Driver.Press("c");
        float insideMuffled = Swing();
        Assert.True(outside.Interior);
        Assert.True(_world.Driver.Click(_world.Host.Find("Abafar")!.GetComponent<Button>()!));
        float inside = Swing();

        Assert.True(inside > 0.001f, $"the cone swings {inside} m");
        Assert.InRange(shut, 0.98f * inside, 1.02f * inside);
        Assert.InRange(shutMuffled, 0.98f * inside, 1.02f * inside);
        Assert.InRange(insideMuffled, 0.98f * inside, 1.02f * inside);
    }
}
