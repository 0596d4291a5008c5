/*
 * Measures what a sound-system build does to the music and checks that builds are stored, sold and
 * used by the car being driven. The acoustic tests make an empty world, turn a SoundBoxBuild into
 * a SpeakerBuild and let GainDb play a sine through it and compare the mixer's output with the
 * input. The storage tests write and reload the build file, and the last two run the real game,
 * through the shop and into the driving scene. Each test that needs a world puts it in _world,
 * which Dispose closes.
 */
using Garagem.Audio;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Rendering;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.SoundShop;
using Garagem.Tests.Audio;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.SoundShop;

/// <summary>Sound-system builds: what they do to the sound (measured from the mixer), their file, and the shop.</summary>
public sealed class SoundBoxBuildTests : IDisposable
{
    private TestWorld? _world;

    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// Belongs to the world of the first GainDb call. A test that measures must stay in that world,
    /// since after a restart this would still point at a source of the old host.
    /// </summary>
    private AudioSource? _probe;

    /// <summary>Gain in dB of the sine's fundamental through the build (or of its peak, with <paramref name="peak"/>), read from the mixer's output.</summary>
    private double GainDb(TestWorld w, SpeakerBuild build, float hz, float amplitude, bool peak = false)
    {
        // One source for every probe: the mixer has a fixed number of voices.
        var source = _probe ??= w.Object("Som").AddComponent<AudioSource>();
        // Whole periods in the clip, so looping it adds no click.
        int period = (int)Math.Round(AudioMixer.SampleRate / hz);
        // Rounding the period to whole samples shifts the pitch slightly, so both the clip and the
        // level reading use this frequency and not the one asked for.
        float exact = (float)AudioMixer.SampleRate / period;
        // The clip holds as many whole periods as fit in 9600 samples, and at least one when a
        // single period is longer.
        source.Clip = AudioClip.Create("seno", TestAudio.Sine(exact, period * Math.Max(1, 9600 / period) / (float)AudioMixer.SampleRate, amplitude: amplitude), 2, AudioMixer.SampleRate);
        source.Loop = true;
        source.Build = build;
        source.Play();
        var audio = w.Host.GetSystem<AudioSystem>();
        // The first render is thrown away and the second carries on from it, so the reading holds
        // none of the filter's start-up.
        TestAudio.Render(audio.Mixer, 24000); // the shelf's filter settles
        var out2 = TestAudio.Render(audio.Mixer, 24000);
        source.Stop();
        // The output interleaves two channels, so frame i of the left one sits at index 2 * i;
        // both get the same signal, and one is enough.
        var left = new float[24000];
        for (int i = 0; i < left.Length; i++)
            left[i] = out2[2 * i];
        // The fundamental leaves out overtones and suits the filter tests, while the peak shows
        // how far the amplifier holds the wave down. The result is relative to the input: 0 dB is
        // unchanged, and half the level is about -6 dB.
        double level = peak ? left.Max(MathF.Abs) : EngineSoundTests.Level(left, exact);
        return 20 * Math.Log10(level / amplitude);
    }

    public static TheoryData<int, int, BoxType> Builds => new()
    {
        { 8, 300, BoxType.Selada },
        { 10, 800, BoxType.Selada },
        { 12, 1200, BoxType.Dutada },
        { 15, 2000, BoxType.Dutada },
    };

    /// <summary>
    /// 25 Hz lies in the boosted range and 2000 Hz well above it. The bass may fall 1.5 dB short of
    /// ShelfDb but exceed it by only 0.5 dB, whereas the mids must stay within half a decibel of
    /// the input.
    /// </summary>
    [Theory]
    [MemberData(nameof(Builds))]
    public void The_build_boosts_the_bass_by_its_shelf_and_leaves_the_mids(int inches, int watts, BoxType box)
    {
        _world = TestWorld.Empty();
        var build = new SoundBoxBuild(inches, watts, box, LedPattern.Pulso, Rgba.White);
        var speaker = build.ToSpeakerBuild();
        // Quiet enough that the amplifier does not compress, even with the boost.
        double bass = GainDb(_world, speaker, 25f, 0.02f);
        double mids = GainDb(_world, speaker, 2000f, 0.02f);
        Assert.InRange(mids, -0.5, 0.5);
        Assert.InRange(bass, build.ShelfDb - 1.5, build.ShelfDb + 0.5);
    }

    [Fact]
    public void The_stock_system_plays_the_music_as_it_is_and_swings_as_before()
    {
        // The very same Flat object is expected, not merely an equal one, and both scales are 1,
        // so whatever is multiplied by them keeps its plain size.
        Assert.Same(SpeakerBuild.Flat, SoundBoxBuild.Stock.ToSpeakerBuild());
        Assert.Equal(1f, SoundBoxBuild.Stock.ConeScale, 5);
        Assert.Equal(1f, SoundBoxBuild.Stock.LedScale, 5);
    }

    [Fact]
    public void A_bigger_sub_boosts_more_and_a_port_more_again()
    {
        _world = TestWorld.Empty();
        // Power, tone and level stay fixed, so a difference can come only from the sub's size or
        // from the box. The margins of 3 dB and 2 dB ask for a clear step, not just for some
        // increase.
        double Bass(int inches, BoxType box) =>
            GainDb(_world, new SoundBoxBuild(inches, 700, box, LedPattern.Pulso, Rgba.White).ToSpeakerBuild(), 30f, 0.02f);
        double b8 = Bass(8, BoxType.Selada), b12 = Bass(12, BoxType.Selada), b12p = Bass(12, BoxType.Dutada);
        Assert.True(b12 > b8 + 3, $"8″ {b8:F1} dB, 12″ {b12:F1} dB");
        Assert.True(b12p > b12 + 2, $"12″ sealed {b12:F1} dB, ported {b12p:F1} dB");
    }

    [Theory]
    [InlineData(300)]
    [InlineData(1000)]
    [InlineData(1500)]
    public void The_amplifier_compresses_from_its_onset_and_more_power_starts_later(int watts)
    {
        _world = TestWorld.Empty();
        var build = new SoundBoxBuild(10, watts, BoxType.Selada, LedPattern.Pulso, Rgba.White);
        var speaker = build.ToSpeakerBuild();
        // Climb a 1 kHz sine (above the shelf) in 0.5 dB steps; the onset is where the output's peak first falls 1 dB short.
        double measured = double.NaN;
        // The steps run from 0.01 (-40 dB) up to full scale (0 dB). If the output never falls
        // short, measured stays NaN, which lies in no range, so the final check fails instead of
        // passing unnoticed.
        for (double db = -40; db <= 0; db += 0.5)
        {
            float a = (float)Math.Pow(10, db / 20);
            if (GainDb(_world, speaker, 1000f, a, peak: true) < -1.0)
            {
                // At 3:1, an input 1.5 dB over the onset comes out only 0.5 dB over it and so
                // loses 1 dB; 1.5 dB is a factor of about 1.19. The first grid step beyond that
                // point is the one caught here.
                measured = a;
                break;
            }
        }
        // 3:1 over the onset loses 1 dB at 1.2 × the onset; the half-dB grid adds up to 6 %.
        Assert.InRange(measured, build.OnsetLevel * 1.15, build.OnsetLevel * 1.3);
    }

    [Fact]
    public void The_biggest_amplifier_holds_a_full_scale_mid_tone_clean()
    {
        _world = TestWorld.Empty();
        var build = new SoundBoxBuild(10, 2000, BoxType.Selada, LedPattern.Pulso, Rgba.White).ToSpeakerBuild();
        // Uses the same 1 dB loss that marks the onset in the test above, so at 2000 W even
        // amplitude 1 must not reach it.
        Assert.True(GainDb(_world, build, 1000f, 1f, peak: true) > -1.0);
    }

    [Fact]
    public void Loud_input_is_held_under_the_clip_and_the_stock_flat_build_changes_nothing()
    {
        _world = TestWorld.Empty();
        var build = new SoundBoxBuild(15, 300, BoxType.Dutada, LedPattern.Pulso, Rgba.White).ToSpeakerBuild();
        var source = _world.Object("Som").AddComponent<AudioSource>();
        source.Clip = TestAudio.SineClip(40f, 1f, 0.9f);
        source.Loop = true;
        source.Build = build;
        source.Play();
        var output = TestAudio.Render(_world.Host.GetSystem<AudioSystem>().Mixer, 24000);
        // The biggest boost tested here meets the weakest amplifier, so the limit is really
        // pushed. The peak is taken over both channels and may reach twice the onset, plus a hair
        // for rounding.
        Assert.True(output.Max(MathF.Abs) <= build.OnsetLevel * 2f + 1e-4f, $"peak {output.Max(MathF.Abs)}");
        // The probe below plays through the same mixer, so this source has to be silent first or
        // its sound would be added to the reading.
        source.Stop();
        Assert.InRange(GainDb(_world, SpeakerBuild.Flat, 40f, 0.9f), -0.1, 0.1);
    }

    [Fact]
    public void Builds_are_kept_per_car_across_a_restart_and_a_bad_file_is_set_aside()
    {
        _world = TestWorld.Empty();
        var car = new CarId(false, 3);
        var other = new CarId(true, 2);
        var build = new SoundBoxBuild(15, 1800, BoxType.Dutada, LedPattern.Ciclo, SoundBoxBuild.LedColours[4]);
        Assert.Same(SoundBoxBuild.Stock, _world.Host.GetSystem<SoundBoxBuilds>().Get(car));
        Assert.True(_world.Host.GetSystem<SoundBoxBuilds>().Set(car, build));
        var host = _world.Restart();
        // The build read from disk is a new object, hence equality by value; a car without an
        // entry gets the shared Stock object itself, hence the check for sameness.
        Assert.Equal(build, host.GetSystem<SoundBoxBuilds>().Get(car));
        Assert.Same(SoundBoxBuild.Stock, host.GetSystem<SoundBoxBuilds>().Get(other));

        string path = host.GetSystem<SoundBoxBuilds>().FilePath;
        // The junk is written while the host still runs, so the test also relies on the exit not
        // writing the builds again over it.
        File.WriteAllText(path, "lixo\n");
        host = _world.Restart();
        Assert.Same(SoundBoxBuild.Stock, host.GetSystem<SoundBoxBuilds>().Get(car));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, SoundBoxBuildFile.FileName + "*"), f => f != path);
    }

    /// <summary>
    /// Each line spoils one value of car 1. A number between the offered steps is refused like one
    /// beyond the end: 550 fails although 500 and 600 are both valid.
    /// </summary>
    public static TheoryData<string> BadCars => new()
    {
        "principal.1.sub = 9",
        "principal.1.amplificador = 2100",
        "principal.1.amplificador = 550",
        "principal.1.caixa = aberta",
        "principal.1.led_cor = azul",
    };

    [Theory]
    [MemberData(nameof(BadCars))]
    public void A_car_with_a_value_out_of_range_keeps_the_stock_system_and_the_others_theirs(string bad)
    {
        var logs = new List<string>();
        string path = Path.Combine(Path.GetTempPath(), "garagem-som-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // Car 0 names only its sub and its light pattern; the rest must come from the stock
            // build, which gives the 500 W and the sealed box expected below. One bad value drops
            // car 1 entirely, so it has no entry at all.
            File.WriteAllText(path, SoundBoxBuildFile.Header + "\nprincipal.0.sub = 12\nprincipal.0.led = estrobo\n" + bad + "\n");
            var builds = SoundBoxBuildFile.Load(path, logs.Add, TimeProvider.System);
            Assert.Equal(new SoundBoxBuild(12, 500, BoxType.Selada, LedPattern.Estrobo, SoundBoxBuild.Stock.LedColour), builds[new CarId(false, 0)]);
            Assert.False(builds.ContainsKey(new CarId(false, 1)));
            Assert.Contains(logs, l => l.Contains("principal.1", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_shop_sells_the_draft_to_an_owned_car_for_what_it_costs_over_the_fitted_build()
    {
        _world = TestWorld.Game();
        var w = _world;
        Assert.True(w.Driver.RunUntil(() => Scene.Active == GameScenes.Menu, 400, 0.05f));
        w.Click("Jogar");
        w.Driver.RunFrames(2);
        w.Click("Som");
        var shop = w.Host.FindScript<OficinaDeSom>()!;
        // Too little on purpose: the first purchase must be refused and leave both the money and
        // the total alone, before the same draft is bought with plenty.
        DataGame.Result = 100f;
        w.Click("SubMais");
        w.Click("AmpMais");
        w.Click("TrocarCaixa");
        var draft = shop.Rascunho;
        Assert.Equal(new SoundBoxBuild(12, 600, BoxType.Dutada, LedPattern.Pulso, SoundBoxBuild.Stock.LedColour), draft);
        // Only the difference to the fitted build is charged, and that is still the stock one
        // here. After the purchase draft and fitted build are equal, so the total drops to 0, and
        // a cheaper draft doesn't take it below that.
        float price = draft.Price - SoundBoxBuild.Stock.Price;
        Assert.Equal(price, shop.Total);
        w.Click("ComprarSom");
        Assert.StartsWith("Dinheiro insuficiente", w.Control<Garagem.Platform.Ui.Label>("MensagemSom").Text);
        Assert.Equal(100f, DataGame.Result);

        DataGame.Result = 100000f;
        w.Click("ComprarSom");
        Assert.Equal(100000f - price, DataGame.Result);
        Assert.Equal(draft, w.Host.GetSystem<SoundBoxBuilds>().Get(new CarId(false, DataGame.SelectionIndexCar)));
        Assert.Equal(0f, shop.Total);
        // A smaller draft than the fitted build is free.
        w.Click("SubMenos");
        Assert.Equal(0f, shop.Total);
    }

    [Fact]
    public void The_driven_car_plays_its_music_through_its_build_and_scales_its_cones()
    {
        _world = TestWorld.Game();
        var w = _world;
        var build = new SoundBoxBuild(15, 2000, BoxType.Dutada, LedPattern.Estrobo, SoundBoxBuild.LedColours[3]);
        // The build is stored and the car chosen before the scene loads, so the driving scene
        // finds both when it sets up its sound.
        w.Host.GetSystem<SoundBoxBuilds>().Set(new CarId(false, 0), build);
        DataGame.SelectionIndexCar = 0;
        Scene.Load(GameScenes.Drive);
        // The sound script doesn't exist straight after the load, so frames run until it appears,
        // and a few more let it pass the build on to the music and the speakers.
        Assert.True(w.Driver.RunUntil(() => w.Host.FindScript<SistemaDeSom>() is not null, 60));
        w.Driver.RunFrames(5);
        var music = w.Host.Find(DriveMusic.SourceName)!.GetComponent<AudioSource>()!;
        Assert.Equal(build.ToSpeakerBuild(), music.Build);
        var speaker = w.Host.FindScripts<AudioSourceGetSpectrumDataExample>()[0];
        Assert.Equal(DriveMusic.ConeExcursion * build.ConeScale, speaker.excursion, 5);
        Assert.Equal(build.LedColour, speaker.Led.Color);
    }
}
