/*
 * Tests how audio files become clips and how those clips sound once mixed. Files are written or
 * copied into a folder of the test world and loaded through AudioClipRequest by file address,
 * which gives back a result, a clip and an error text. Sound is then checked in one of two ways:
 * PlayToEnd renders straight from the mixer and the pitch is measured, or the driver steps frames
 * until the source stops and the mixer's frame counter or the number of steps gives the duration.
 */
using Garagem.Platform.Audio;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

public sealed class DecoderTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private readonly string _folder;

    /// <summary>
    /// This sets the path without creating the folder, so a test that copies or writes files with
    /// the plain file calls has to create it first.
    /// </summary>
    public DecoderTests() => _folder = Path.Combine(_world.DataDirectory, "arquivos");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The path is appended as it stands, without percent-encoding.
    /// </summary>
    private static string Url(string path) => "file://" + path;

    /// <summary>
    /// The frames argument decides how much is rendered, not the end of the clip: 40000 frames at
    /// 48 kHz are 0.83 s of a one-second clip. The mixer is called directly, so no world frames
    /// run.
    /// </summary>
    private float[] PlayToEnd(AudioClip clip, int frames)
    {
        var source = _world.Object("Fonte").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        return TestAudio.Render(_world.Host.GetSystem<AudioSystem>().Mixer, frames);
    }

    /// <summary>
    /// Name, own sample rate and channel count of each file. The rates differ from the mixer's 48
    /// kHz, so each case also exercises resampling.
    /// </summary>
    public static TheoryData<string, int, int> Fixtures => new()
    {
        { "sine440.mp3", 22050, 1 },
        { "sine440.ogg", 22050, 1 },
        { "sine440.flac", 8000, 1 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Encoded_files_decode_by_content_to_the_mixer_rate(string name, int rate, int channels)
    {
        // Named .mp3 whatever they hold: the content decides the decoder.
        string copy = Path.Combine(_folder, "music.mp3");
        Directory.CreateDirectory(_folder);
        File.Copy(TestAudio.Fixture(name), copy, overwrite: true);

        var (result, clip, error) = AudioClipRequest.Load(Url(copy));

        Assert.True(result == AudioRequestResult.Success, error);
        Assert.True(clip!.IsStreamed);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        // The range is wide because lossy formats such as MP3 may add padding around about half a
        // second of sound.
        Assert.InRange(clip.Length, 0.45f, 0.6f);
        var output = PlayToEnd(clip, 24000);
        // Played at 48 kHz without resampling, the 22050 Hz files would sound at about 958 Hz and
        // the 8000 Hz one at 2640 Hz, so this range proves the conversion.
        Assert.InRange(TestAudio.PeakFrequency(output, 48000, 4000), 436, 444);
        // The peak level rules out silence as well as a wrong gain or clipping.
        Assert.InRange(output.Max(), 0.4f, 0.56f);
    }

    [Theory]
    [InlineData(44100, 2)]
    [InlineData(48000, 1)]
    [InlineData(22050, 2)]
    public void A_wav_written_here_plays_at_its_pitch(int rate, int channels)
    {
        string path = TestAudio.WriteWav(_folder, "seno.wav", 440, 1f, rate, channels);
        var (result, clip, error) = AudioClipRequest.Load(Url(path));
        Assert.True(result == AudioRequestResult.Success, error);
        Assert.Equal(rate, clip!.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.InRange(clip.Length, 0.99f, 1.01f);
        // A 44100 Hz file played without conversion would come out at about 479 Hz. The narrow
        // range catches that, and a mono file mistaken for stereo would be off by a factor of two.
        Assert.InRange(TestAudio.PeakFrequency(PlayToEnd(clip, 40000), 48000, 8000), 438, 442);
    }

    /// <summary>
    /// Each row gives the file name, its bytes, the expected result and a fragment of the reason.
    /// The junk bytes come from a formula, so they are the same on each run.
    /// </summary>
    public static TheoryData<string, byte[], AudioRequestResult, string> BadFiles => new()
    {
        { "imagem.mp3", TestAudio.PngBytes, AudioRequestResult.DataProcessingError, "não é um áudio" },
        { "vazio.mp3", Array.Empty<byte>(), AudioRequestResult.DataProcessingError, "vazio" },
        { "lixo.mp3", Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray(), AudioRequestResult.DataProcessingError, "não é um áudio" },
        // A WAV cut right after its header: recognised, but not one sample to play.
        { "cortado.mp3", TestAudio.Wav(new float[2000], 44100, 2)[..44], AudioRequestResult.DataProcessingError, "nenhuma amostra" },
        // An MPEG frame header followed by nothing that decodes.
        { "quadro.mp3", new byte[] { 0xFF, 0xFB, 0x90, 0x64 }.Concat(new byte[600]).ToArray(), AudioRequestResult.DataProcessingError, "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_not_audio_fail_with_a_reason(string name, byte[] bytes, AudioRequestResult expected, string reason)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        var (result, clip, error) = AudioClipRequest.Load(Url(path));
        Assert.Equal(expected, result);
        Assert.Null(clip);
        // The error must be readable text in each case, besides containing the fragment expected
        // for the row.
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_folder_or_a_missing_file_cannot_be_reached()
    {
        Directory.CreateDirectory(_folder);
        // A folder exists on disk but is reported just like a missing file. An address with
        // another scheme gets a different result, so callers can tell the two apart.
        Assert.Equal(AudioRequestResult.ConnectionError, AudioClipRequest.Load(Url(_folder)).Result);
        Assert.Equal(AudioRequestResult.ConnectionError, AudioClipRequest.Load(Url(Path.Combine(_folder, "nada.mp3"))).Result);
        Assert.Equal(AudioRequestResult.ProtocolError, AudioClipRequest.Load("http://exemplo/music.mp3").Result);
    }

    [Fact]
    public void A_truncated_mp3_plays_what_it_holds_and_then_ends()
    {
        string full = TestAudio.Fixture("sine440.mp3");
        byte[] bytes = File.ReadAllBytes(full);
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "metade.mp3");
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        var (result, clip, _) = AudioClipRequest.Load(Url(path));
        Assert.Equal(AudioRequestResult.Success, result);
        var source = _world.Object("Fonte").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // Stopping matters as much as playing: a decoder that waited for the missing half would
        // keep the source playing until the limit.
        Assert.True(_world.Driver.RunUntil(() => !source.IsPlaying, 60));
        // About half of the half second, not the whole of it.
        Assert.InRange(_world.Host.GetSystem<AudioSystem>().Mixer.FramesMixed, 4000, 48000);
    }

    [Fact]
    public void A_long_stream_keeps_decoding_ahead_on_background_jobs()
    {
        string path = TestAudio.WriteWav(_folder, "longo.wav", 220, 4f, 44100, 2);
        var (_, clip, _) = AudioClipRequest.Load(Url(path));
        var source = _world.Object("Fonte").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        var audio = _world.Host.GetSystem<AudioSystem>();
        int frames = 0;
        // The cap of 400 steps ends the loop if the source never stops; the range check below then
        // fails.
        while (source.IsPlaying && frames < 400)
        {
            _world.Driver.Step();
            frames++;
        }
        // Four seconds at 60 frames a second, without a gap: the ring (1.4 s) was refilled several times.
        Assert.InRange(frames, 238, 245);
        // At least two jobs show that decoding went on after playback had begun, and no live
        // stream may remain once the clip has ended.
        Assert.True(audio.FillJobsScheduled >= 2, $"{audio.FillJobsScheduled} fill jobs");
        Assert.Equal(0, audio.LiveStreams);
    }

    [Fact]
    public void Replaying_a_streamed_clip_starts_it_again_from_the_top()
    {
        string path = TestAudio.WriteWav(_folder, "curto.wav", 440, 0.25f, 48000, 2);
        var (_, clip, _) = AudioClipRequest.Load(Url(path));
        var source = _world.Object("Fonte").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Assert.True(_world.Driver.RunUntil(() => !source.IsPlaying, 60));
        // The counter runs on across plays, so the second play is measured as a difference.
        long before = _world.Host.GetSystem<AudioSystem>().Mixer.FramesMixed;
        source.Play();
        Assert.True(_world.Driver.RunUntil(() => !source.IsPlaying, 60));
        long played = _world.Host.GetSystem<AudioSystem>().Mixer.FramesMixed - before;
        // A quarter of a second at 48 kHz is 12000 frames. A stream that stayed at its end would
        // add hardly any.
        Assert.InRange(played, 11000, 14000);
    }

    [Fact]
    public void Samples_are_clamped_and_nan_is_silenced()
    {
        // The values 3 and -7 are cut to 1 and -1, and 0.5 passes unchanged. NaN needs its own
        // handling, because it compares false with both limits and would slip through a clamp made
        // of comparisons.
        var clip = AudioClip.Create("quente", new[] { 3f, -7f, float.NaN, 0.5f }, 2, 48000);
        Assert.Equal(new[] { 1f, -1f, 0f, 0.5f }, clip.Pcm);
    }
}
