/*
 * Checks two audio scripts in a headless world: one turns the playing sound's spectrum into cone
 * movement and light intensity, the other lets a button switch music between muffled and full. The
 * constructor builds a box holding the cone and the light, Play starts a looping source, and
 * Speaker attaches the spectrum script to those objects. A test then runs frames through the
 * world's driver and reads the results from the script's fields, the scene objects or the mixer.
 * xUnit creates a new instance per test case, so the world in _world is not shared between them.
 */
using System.Numerics;
using Garagem.Audio;
using Garagem.Platform.Audio;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

public sealed class SpeakerAndMuffleTests : IDisposable
{
    // Width of one spectrum bin at 48 kHz with 1024 bins: the finest the analysis can tell frequencies apart.
    private const float BinWidthHz = 24000f / 1024f;

    private readonly TestWorld _world = TestWorld.Empty();
    private readonly SceneObject _cone;
    private readonly Light _led;

    public SpeakerAndMuffleTests()
    {
        // Cone and light are children of the box, so the tests read the cone's LocalPosition: its
        // rest position is zero wherever the box stands.
        var box = _world.Object("Caixa");
        _cone = _world.Object("Cone", box);
        _led = _world.Object("Led", box).AddComponent<Light>();
    }

    public void Dispose() => _world.Dispose();

    private AudioSource Play(AudioClip clip, float volume = 1f)
    {
        var s = _world.Object("Som").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = true;
        s.Play();
        return s;
    }

    /// <summary>
    /// Fields are filled in the callback given to Add; the band settings keep the script's
    /// defaults, so a test that needs other bands adds the script itself.
    /// </summary>
    private AudioSourceGetSpectrumDataExample Speaker(float velocityLed = 1f) =>
        _world.Add<AudioSourceGetSpectrumDataExample>("Alto-falante", s =>
        {
            s.speaker = _cone;
            s.Led = _led;
            s.VelocityLed = velocityLed;
        });

    [Fact]
    public void A_60_hz_sine_wins_near_60_hz_moves_the_cone_and_lights_the_led()
    {
        Play(TestAudio.SineClip(60, 2f, amplitude: 0.8f));
        var speaker = Speaker();
        _world.Driver.RunFrames(20);

        Assert.Equal(24000f, speaker.FMax);
        // One bin is 24000 / 1024 = 23.4 Hz wide, so 60 Hz falls between bins at 46.9 and 70.3 Hz
        // and the winner may be either neighbour.
        Assert.InRange(speaker.freq, 60f - BinWidthHz, 60f + BinWidthHz);
        Assert.True(speaker.volume >= 0.2f, $"volume {speaker.volume}");
        // Intensity is set from the frame time, not accumulated: 1/60 s times 2 gives 0.033 even
        // after 20 frames.
        Assert.Equal(1f / 60f * 2f, _led.Intensity, 5);
        // The expected height is recomputed from the clock, so no frame may run between the last
        // update and this read. The sine takes time times frequency directly as radians, scaled to
        // a thousandth of the volume.
        float t = (float)_world.Host.Clock.GameSeconds;
        Assert.Equal(speaker.volume * 0.001f * MathF.Sin(t * speaker.freq), _cone.Transform.LocalPosition.Y, 6);
    }

    [Fact]
    public void Silence_rests_the_cone_and_darkens_the_led()
    {
        var source = Play(TestAudio.SineClip(60, 2f, amplitude: 0.8f));
        var speaker = Speaker();
        _world.Driver.RunFrames(10);
        // Proves the light was on first, so the darkness checked below comes from the silence.
        Assert.True(_led.Intensity > 0f);
        source.Stop();
        // The analysis window (2048 samples) drains within a frame or two of silence.
        _world.Driver.RunFrames(4);
        // Four frames of 1/60 s bring 3200 new samples, more than the 2048 in the window, so no
        // trace of the tone remains and exact zeros can be demanded.
        Assert.Equal(0f, speaker.volume);
        Assert.Equal(0f, speaker.freq);
        Assert.Equal(Vector3.Zero, _cone.Transform.LocalPosition);
        Assert.Equal(0f, _led.Intensity);
    }

    /// <summary>
    /// The quiet tone stays under the volume needed to light the led and gives 0; the loud one
    /// gives 2/30 = 0.067. A step of 1/30 s instead of the usual 1/60 shows that the frame time is
    /// really used, and ten frames of steady tone make a lag of one frame irrelevant.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.8f, 2f / 30f)]
    public void The_led_follows_the_previous_frames_volume_and_the_frame_time(float amplitude, float expected)
    {
        Play(TestAudio.SineClip(60, 2f, amplitude: amplitude));
        Speaker();
        _world.Driver.RunFrames(10, 1f / 30f);
        Assert.Equal(expected, _led.Intensity, 5);
    }

    [Fact]
    public void Velocity_led_left_at_zero_keeps_the_led_dark()
    {
        Play(TestAudio.SineClip(60, 2f, amplitude: 0.8f));
        Speaker(velocityLed: 0f);
        _world.Driver.RunFrames(10);
        Assert.Equal(0f, _led.Intensity);
    }

    [Fact]
    public void No_bands_examined_leaves_everything_at_rest()
    {
        Play(TestAudio.SineClip(60, 2f, amplitude: 0.8f));
        var speaker = _world.Add<AudioSourceGetSpectrumDataExample>("Alto-falante", s =>
        {
            s.speaker = _cone;
            s.Led = _led;
            // With no band to examine the volume stays 0, and because volume scales the cone's
            // swing, the cone stays put although a loud tone is playing.
            s.samplesLength = 0;
        });
        _world.Driver.RunFrames(5);
        Assert.Equal(0f, speaker.volume);
        Assert.Equal(Vector3.Zero, _cone.Transform.LocalPosition);
    }

    [Fact]
    public void Bands_past_the_top_of_the_spectrum_read_the_last_bin_instead_of_failing()
    {
        Play(TestAudio.SineClip(60, 2f, amplitude: 0.8f));
        var speaker = _world.Add<AudioSourceGetSpectrumDataExample>("Alto-falante", s =>
        {
            s.speaker = _cone;
            s.Led = _led;
            // These settings push the examined bands up to the 24000 Hz limit and beyond. A
            // script's exception ends up in the log instead of reaching the test, hence the search
            // for error lines; a 60 Hz tone has almost nothing up there, hence the tiny volume.
            s.minFreq = 23000f;
            s.fidelity = 500f;
            s.samplesLength = 4;
        });
        _world.Driver.RunFrames(5);
        Assert.DoesNotContain(_world.Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(speaker.volume < 0.01f);
    }

    /// <summary>
    /// The values fit a smoothstep falling from 1 at 0.8 to 0 at 1. At 0.85 a quarter of the fall
    /// is done: 1 - (3 * 0.0625 - 2 * 0.015625) = 0.84375. Inputs past 1 hold at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.85f, 0.84375f)]
    [InlineData(0.9f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void The_crossover_curve_is_flat_then_falls_smoothly_to_zero(float x, float expected) =>
        Assert.Equal(expected, new AudioSourceGetSpectrumDataExample().crossover.Evaluate(x), 3);

    [Fact]
    public void The_muffle_starts_quiet_and_filtered_and_each_click_flips_it()
    {
        var source = Play(TestAudio.SineClip(440, 2f));
        var canvas = _world.Object("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject(_world.Host, "Abafar", canvas).AddComponent<Button>();
        button.Place(Anchor.Center, 0f, 0f, 200f, 60f);
        var muffle = _world.Add<Abafador>("Abafador", a =>
        {
            a.Audio = source;
            a.Botao = button;
        });
        _world.Driver.Step();
        Assert.Equal(0.1f, source.Volume);
        Assert.Equal(Abafador.CorteAbafadoHz, source.LowPassCutoffHz);
        // The caption read "Abafar" while the music was already muffled: it must say what a click will do.
        Assert.Equal("Tirar abafado", button.Caption);

        _world.Driver.Click(button);
        _world.Driver.Step();
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0f, source.LowPassCutoffHz);
        Assert.Equal("Abafar", button.Caption);

        // The script writes the volume on each frame, so a value set from outside lasts only until
        // the next step.
        source.Volume = 0.4f;
        _world.Driver.Step();
        Assert.Equal(1f, source.Volume);

        _world.Driver.Click(button);
        _world.Driver.Step();
        Assert.Equal(0.1f, source.Volume);
        // Io is false in the muffled state, which two clicks have brought back.
        Assert.False(muffle.Io);
    }

    [Fact]
    public void Muffled_music_loses_at_least_ninety_percent_of_its_3_to_16_khz_energy()
    {
        // Broadband test signal: a sum of tones across the band.
        var samples = new float[48000 * 2];
        for (int f = 0; f < 48000; f++)
        {
            // Five tones of 0.15 add up to at most 0.75, so the sum cannot clip. The 100 Hz tone
            // lies outside the measured band; the other four lie inside it.
            float v = 0f;
            foreach (float hz in new[] { 100f, 3500f, 6000f, 9000f, 14000f })
                v += 0.15f * MathF.Sin(2f * MathF.PI * hz * f / 48000f);
            samples[2 * f] = samples[2 * f + 1] = v;
        }
        var source = Play(AudioClip.Create("banda", samples, 2, 48000));
        var canvas = _world.Object("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject(_world.Host, "Abafar", canvas).AddComponent<Button>();
        button.Place(Anchor.Center, 0f, 0f, 200f, 60f);
        _world.Add<Abafador>("Abafador", a =>
        {
            a.Audio = source;
            a.Botao = button;
            a.Volume1 = 1f; // same loudness both ways: only the filter differs
        });
        // Twelve frames of 1/60 s produce 9600 samples, more than the 8192 copied, so the window
        // holds only sound made since the last click.
        double Energy()
        {
            _world.Driver.RunFrames(12);
            var ch0 = new float[8192];
            _world.Host.GetSystem<AudioSystem>().Mixer.CopyLatest(0, ch0);
            // BandEnergy reads the even positions of a stereo buffer, so the single channel is
            // spread out and the right side left at zero.
            var interleaved = new float[8192 * 2];
            for (int i = 0; i < ch0.Length; i++)
                interleaved[2 * i] = ch0[i];
            return TestAudio.BandEnergy(interleaved, 48000, 3000, 16000);
        }
        // The script starts muffled, so this measurement has to come before the click. Full energy
        // above ten times the muffled one means that over ninety percent is lost.
        double muffled = Energy();
        _world.Driver.Click(button);
        double full = Energy();
        Assert.True(full > 10 * muffled, $"{full} vs {muffled}");
    }
}
