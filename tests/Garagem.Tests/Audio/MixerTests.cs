/*
 * Exercises the audio mixer by rendering short, computed clips and comparing the samples that come
 * out with values worked out by hand. Each test gets its own empty world, adds sources through
 * Source, and then either pulls frames directly with TestAudio.Render or lets the world's driver
 * advance the mix. Pulls are counted in stereo frames while clips and outputs are interleaved
 * samples, so sample indices run at twice the frame count. Other tests cover the spectrum, the
 * separate speakers mix and allocation.
 */
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

public sealed class MixerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so bus volumes, the master volume and sources set
    /// in one test cannot reach another.
    /// </summary>
    private readonly TestWorld _world = TestWorld.Empty();

    private Host Host => _world.Host;

    private AudioSystem Audio => Host.GetSystem<AudioSystem>();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each call adds a new object with its own source, so calling it twice gives two sources that
    /// sound together. It leaves the bus at its default.
    /// </summary>
    private AudioSource Source(AudioClip clip, float volume = 1f)
    {
        var s = _world.Object("Fonte").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }

    [Fact]
    public void A_playing_clip_reaches_the_output_scaled_by_volume_bus_and_master()
    {
        // 2000 interleaved samples are 1000 stereo frames, so the 1100-frame pull below runs past
        // the end and lets the clip finish. Sample 100 is 100 / 400 = 0.25 and must leave as 0.25
        // * 0.5 * 0.5 * 0.8 = 0.05.
        var clip = AudioClip.Create("rampa", Enumerable.Range(0, 2000).Select(i => (i % 200) / 400f).ToArray(), 2, 48000);
        var source = Source(clip, 0.5f);
        // The source was given no bus, so this factor reaches the output only because Music is the
        // default one.
        Audio.SetBusVolume(AudioBus.Music, 0.5f);
        Audio.MasterVolume = 0.8f;
        source.Play();
        var output = TestAudio.Render(Audio.Mixer, 1100);
        for (int i = 0; i < 2000; i++)
            Assert.Equal(clip.Pcm![i] * 0.5f * 0.5f * 0.8f, output[i], 5);
        Assert.True(source.IsPlaying == false, "the clip ended with the last frame");
    }

    [Fact]
    public void Pause_holds_the_place_and_play_resumes_from_it()
    {
        var samples = Enumerable.Range(0, 4000).Select(i => i / 4000f).ToArray();
        var source = Source(AudioClip.Create("rampa", samples, 2, 48000));
        source.Play();
        // 500 frames use up samples 0 to 999. The silent pull during the pause must not move the
        // position, so the resumed pull has to open with sample 1000.
        var first = TestAudio.Render(Audio.Mixer, 500);
        source.Pause();
        Assert.False(source.IsPlaying);
        var paused = TestAudio.Render(Audio.Mixer, 300);
        source.Play();
        var second = TestAudio.Render(Audio.Mixer, 500);

        Assert.Equal(samples[999], first[999], 6);
        Assert.All(paused, v => Assert.Equal(0f, v));
        Assert.Equal(samples[1000], second[0], 6);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_on_top_of_the_source_and_frees_its_voice()
    {
        var tone = AudioClip.Create("dc", Enumerable.Repeat(0.25f, 2000).ToArray(), 2, 48000);
        // The click lasts 100 frames and plays at 0.5 * 0.5 = 0.25 over the tone. Index 0
        // therefore holds both sounds, while index 300, which is frame 150, holds the tone alone.
        var click = AudioClip.Create("clique", Enumerable.Repeat(0.5f, 200).ToArray(), 2, 48000);
        var source = Source(tone);
        source.Play();
        source.PlayOneShot(click, 0.5f);
        var output = TestAudio.Render(Audio.Mixer, 1000);
        Assert.Equal(0.25f + 0.25f, output[0], 5);
        Assert.Equal(0.25f, output[300], 5);
        _world.Driver.Step();
        Assert.True(source.IsPlaying is false);
    }

    [Fact]
    public void Assigning_another_clip_stops_the_one_playing()
    {
        var source = Source(TestAudio.SineClip(100, 1f));
        source.Play();
        _world.Driver.Step();
        source.Clip = TestAudio.SineClip(200, 1f);
        Assert.False(source.IsPlaying);
        _world.Driver.Step();
        // IsPlaying could be false while the old voice still sounded, so the output itself is
        // checked for silence.
        Assert.All(TestAudio.Render(Audio.Mixer, 200), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Headless_frames_advance_the_mix_by_their_length()
    {
        long before = Audio.Mixer.FramesMixed;
        _world.Driver.RunFrames(60, 1f / 60f);
        // 60 frames of 1/60 s make one second, or 48000 mixed frames; the one frame either way
        // allows for rounding of the step.
        Assert.InRange(Audio.Mixer.FramesMixed - before, 47999, 48001);
    }

    [Fact]
    public void The_low_pass_cuts_the_highs_tenfold_and_keeps_the_bass()
    {
        // Stops its source before returning, so that the next measurement holds one tone only. A
        // cutoff of 0 leaves the filter off and gives the reference.
        float[] MixWithCutoff(float hz, float cutoff)
        {
            var s = Source(TestAudio.SineClip(hz, 0.5f));
            s.LowPassCutoffHz = cutoff;
            s.Play();
            var output = TestAudio.Render(Audio.Mixer, 16000);
            s.Stop();
            return output;
        }

        foreach (float hz in new[] { 3000f, 6000f, 12000f })
        {
            double open = TestAudio.BandEnergy(MixWithCutoff(hz, 0f), 48000, 3000, 16000, 4000);
            double muffled = TestAudio.BandEnergy(MixWithCutoff(hz, Garagem.Audio.Abafador.CorteAbafadoHz), 48000, 3000, 16000, 4000);
            Assert.True(open > 10 * muffled, $"{hz} Hz: {open} vs {muffled}");
        }
        double bassOpen = TestAudio.BandEnergy(MixWithCutoff(100f, 0f), 48000, 50, 150, 4000);
        double bassMuffled = TestAudio.BandEnergy(MixWithCutoff(100f, Garagem.Audio.Abafador.CorteAbafadoHz), 48000, 50, 150, 4000);
        Assert.InRange(bassMuffled / bassOpen, 0.8, 1.1);
    }

    [Fact]
    public void The_output_is_limited_to_full_scale()
    {
        // Two sources at 0.9 add up to 1.8, which must come out as exactly 1. The 400 samples last
        // the whole 200-frame pull, so no silent tail enters the check.
        var loud = Enumerable.Repeat(0.9f, 400).ToArray();
        Source(AudioClip.Create("a", loud, 2, 48000)).Play();
        Source(AudioClip.Create("b", loud, 2, 48000)).Play();
        Assert.All(TestAudio.Render(Audio.Mixer, 200), v => Assert.Equal(1f, v));
    }

    [Fact]
    public void Pulling_the_mixer_allocates_nothing()
    {
        var source = Source(TestAudio.SineClip(440, 2f));
        source.LowPassCutoffHz = 800f;
        source.Play();
        var buffer = new float[512 * 2];
        Assert.Equal(0, Allocations.FewestBytes(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                // The volume changes before every pull, so the measurement covers gain changes as
                // well as steady mixing through the low-pass.
                source.Volume = i % 2 == 0 ? 0.5f : 0.7f;
                Audio.Mixer.Read(buffer);
            }
        }));
    }

    [Fact]
    public void The_spectrum_of_the_output_peaks_at_the_sine_and_allocates_nothing_once_warm()
    {
        // 375 Hz is bin 16 of 1024 bins over 0..24 kHz.
        Source(TestAudio.SineClip(375, 1f, amplitude: 0.6f)).Play();
        _world.Driver.RunFrames(10);
        var bins = new float[1024];
        Audio.GetSpectrumData(bins, 0, FftWindow.Rectangular);
        int best = Array.IndexOf(bins, bins.Max());
        Assert.Equal(16, best);
        // A sine exactly on a bin does not leak into its neighbours under a rectangular window, so
        // the bin reads the sine's own amplitude.
        Assert.Equal(0.6f, bins[16], 2);

        Assert.Equal(0, Allocations.FewestBytes(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                Audio.InvalidateSpectrum();
                Audio.GetSpectrumData(bins, 0, FftWindow.Rectangular);
            }
        }));
    }

    /// <summary>
    /// The lengths are zero, one that is not a power of two, and a power of two that is still
    /// refused for its size; 1024 is accepted above.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(16384)]
    public void The_spectrum_refuses_lengths_it_cannot_give(int length) =>
        Assert.Throws<ArgumentException>(() => Audio.GetSpectrumData(new float[length], 0, FftWindow.Rectangular));

    [Fact]
    public void The_speakers_mix_holds_only_what_plays_through_a_build_at_its_own_level()
    {
        var music = Source(TestAudio.SineClip(1500f, 1f), 0.5f);
        music.Loop = true;
        music.Build = SpeakerBuild.Flat;
        music.LowPassCutoffHz = 500f;
        music.Play();
        var engine = Source(TestAudio.SineClip(700f, 1f));
        engine.Loop = true;
        engine.Play();
        Audio.MasterVolume = 0.5f;
        music.SetPlacement(0.3f, 300f);
        TestAudio.Render(Audio.Mixer, 4096);
        var speakers = new float[4096];
        Audio.Mixer.CopyLatest(0, speakers, speakers: true);
        // The music at its volume, untouched by its muffle, its place and the master volume; no engine.
        Assert.InRange(EngineSoundTests.Level(speakers, 1500f), 0.24, 0.26);
        Assert.True(EngineSoundTests.Level(speakers, 700f) < 1e-3);
        var output = new float[4096];
        Audio.Mixer.CopyLatest(0, output);
        // Volume, placement gain and master alone would leave about 0.25 * 0.3 * 0.5 = 0.0375, so
        // staying under 0.02 also needs the low-pass filtering.
        Assert.True(EngineSoundTests.Level(output, 1500f) < 0.02);
    }
}
