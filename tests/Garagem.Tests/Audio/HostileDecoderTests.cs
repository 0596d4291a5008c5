using Garagem.Platform.Audio;
using Garagem.Tests.TestSupport;
using static Garagem.Tests.Audio.HostileAudio;

namespace Garagem.Tests.Audio;

/// <summary>
/// Damaged and lying files through the real load (the clip request) and the stream the mixer plays from: each ends
/// in a Portuguese refusal or in a clip whose duration is what it plays, with every sample within ±1 and every
/// wait bounded.
/// </summary>
public sealed class HostileDecoderTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    /// <summary>The corpus. Plays: the duration (seconds, tolerance) the clip reports at once and then plays.</summary>
    internal static readonly Dictionary<string, Case> Corpus = Build();

    public static TheoryData<string> Names => new(Corpus.Keys);

    private static Dictionary<string, Case> Build()
    {
        byte[] mp3 = Fixture("sine440.mp3");
        var frames = Mp3Frames(mp3);
        byte[] wav2s = SineWav(2f, 44100, 2);
        byte[] wav5s = SineWav(5f, 44100, 2);
        byte[] flac = Fixture("sine440_10s.flac");
        byte[] ogg = Fixture("sine440_20s.ogg");
        var cases = new List<Case>
        {
            new("vazio", Bytes(() => Array.Empty<byte>()), Outcome.Refused),
            new("png renomeado", Bytes(() => TestAudio.PngBytes), Outcome.Refused),
            new("id3 maior que o arquivo", Bytes(Id3LongerThanFile), Outcome.Either),
            // Regression: one bad first frame made the whole MP3 "not audio" although the decoder resyncs.
            new("mp3 bitrate 15 no 1º quadro", Bytes(() => PatchMp3Header(false, 0xF0, 0xF0)), Outcome.Plays, 0.52, 0.03),
            new("mp3 bitrate 15 em todos", Bytes(() => PatchMp3Header(true, 0xF0, 0xF0)), Outcome.Refused),
            new("mp3 taxa 3 no 1º quadro", Bytes(() => PatchMp3Header(false, 0x0C, 0x0C)), Outcome.Plays, 0.52, 0.03),
            new("mp3 taxa 3 em todos", Bytes(() => PatchMp3Header(true, 0x0C, 0x0C)), Outcome.Refused),
            new("mp3 cortado no meio de um quadro", Bytes(() => Cut(mp3, frames[frames.Count / 2].Offset + frames[frames.Count / 2].Length / 2)), Outcome.Plays, 0.29, 0.03),
            new("mp3 cortado no cabeçalho", Bytes(() => Cut(mp3, 3)), Outcome.Refused),
            new("mp3 cortado no 1º quadro", Bytes(() => Cut(mp3, 50)), Outcome.Refused),
            // Regression: the header's 2 s were reported for a copy holding 0.57 s.
            new("wav cortado no meio de uma amostra", Bytes(() => Cut(wav2s, 44 + 100001)), Outcome.Plays, 100000 / 4 / 44100.0, 0.002),
            // Regression: longer than the first block, the claimed 5 s were believed for 3 s of bytes.
            new("wav longo cortado", Bytes(() => Cut(wav5s, 44 + 3 * 44100 * 4 + 3)), Outcome.Plays, 3.0, 0.002),
            new("wav cortado no cabeçalho", Bytes(() => Cut(wav2s, 30)), Outcome.Refused),
            // Regression: STREAMINFO's 10 s were reported for a copy cut at 4.6 s.
            new("flac cortado no meio de um quadro", Bytes(() => Cut(flac, flac.Length / 2 + 7)), Outcome.Plays, 4.6, 0.3),
            new("flac cortado no cabeçalho", Bytes(() => Cut(flac, 20)), Outcome.Refused),
            new("flac cortado nos metadados", Bytes(() => Cut(flac, 60)), Outcome.Refused),
            new("ogg cortado no meio de uma página", Bytes(() => Cut(ogg, AudioStart(ogg) + (ogg.Length - AudioStart(ogg)) / 2 + 7)), Outcome.Plays, 10, 1.5),
            new("ogg cortado na 1ª página", Bytes(() => Cut(ogg, 20)), Outcome.Refused),
            new("ogg cortado no cabeçalho de configuração", Bytes(() => Cut(ogg, 1500)), Outcome.Refused),
            // Regression: a data chunk claiming 10 s was believed for a file holding 1 s.
            new("wav com data maior que o arquivo", Bytes(() => WavClaimingMore(160000)), Outcome.Plays, 1.0, 0.002),
            new("wav com data 0xFFFFFFFF", Bytes(() => WavClaimingMore(uint.MaxValue)), Outcome.Plays, 1.0, 0.002),
            new("wav com 0 canais", Bytes(() => WavField(22, 0, 2)), Outcome.Refused),
            new("wav com taxa 0", Bytes(() => WavField(24, 0, 4)), Outcome.Refused),
            new("wav de uma hora", WriteHourWav, Outcome.Plays, 3600, 0.01),
            new("mp3 de uma hora", WriteHourMp3, Outcome.Plays, HourMp3Seconds(), 0.1),
        };
        for (int seed = 1; seed <= 3; seed++)
        {
            int s = seed;
            cases.Add(new($"mp3 com 2000 bytes trocados #{s}", Bytes(() => Flip(RepeatedMp3(40), 2000, s)), Outcome.Either));
            cases.Add(new($"wav com 2000 bytes trocados #{s}", Bytes(() => Flip(SineWav(10f), 2000, s)), Outcome.Either));
            cases.Add(new($"flac com 2000 bytes trocados #{s}", Bytes(() => Flip(flac, 2000, s)), Outcome.Either));
            cases.Add(new($"ogg com 2000 bytes trocados #{s}", Bytes(() => Flip(ogg, 2000, s)), Outcome.Either));
            cases.Add(new($"wav com 2000 bytes trocados após o cabeçalho #{s}", Bytes(() => FlipAudio(SineWav(10f), 2000, s)), Outcome.Either));
            cases.Add(new($"flac com 2000 bytes trocados após o cabeçalho #{s}", Bytes(() => FlipAudio(flac, 2000, s)), Outcome.Either));
            cases.Add(new($"ogg com 2000 bytes trocados após o cabeçalho #{s}", Bytes(() => FlipAudio(ogg, 2000, s)), Outcome.Either));
        }
        return cases.ToDictionary(c => c.Name);
    }

    /// <summary>What one load and one playback to the end gave.</summary>
    private sealed record Run(AudioRequestResult Result, string? Error, float LengthAtOpen, float LengthAfter, long Frames, long NonZero, bool OutOfRange, bool ReachedEnd);

    /// <summary>Loads through the clip request and drains a playback stream, on a thread of its own with a bounded wait.</summary>
    private static Run LoadAndPlay(Case c, string folder, double maxSeconds)
    {
        Run? run = null;
        Exception? escaped = null;
        var thread = new Thread(() =>
        {
            try
            {
                string path = c.Write(folder);
                var (result, clip, error) = AudioClipRequest.Load("file://" + path);
                if (clip is null)
                {
                    run = new Run(result, error, 0, 0, 0, 0, false, false);
                    return;
                }
                float atOpen = clip.Length;
                var stream = clip.NewStream();
                var buffer = new float[4096];
                long frames = 0, nonZero = 0;
                bool outOfRange = false;
                while (!stream.Finished && frames < maxSeconds * AudioMixer.SampleRate)
                {
                    if (stream.TryBeginFill())
                        stream.Fill();
                    int n = stream.Read(buffer);
                    for (int i = 0; i < n; i++)
                    {
                        float v = buffer[i];
                        outOfRange |= !(v >= -1f && v <= 1f);
                        nonZero += v != 0 ? 1 : 0;
                    }
                    frames += n / 2;
                }
                bool reached = stream.Finished;
                stream.Abandon();
                run = new Run(result, error, atOpen, clip.Length, frames, nonZero, outOfRange, reached);
            }
            catch (Exception ex)
            {
                escaped = ex;
            }
        });
        thread.Start();
        Assert.True(thread.Join(Bound), $"{c.Name}: no answer within {Bound.TotalSeconds} s");
        Assert.Null(escaped);
        return run!;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_file_is_refused_with_a_reason_or_plays_for_the_duration_it_reports(string name)
    {
        var c = Corpus[name];
        // An hour is not played out: 20 s of it show it streams, with the hour still reported.
        bool hour = c.Seconds >= 3600;
        var run = LoadAndPlay(c, Path.Combine(_world.DataDirectory, "corpus"), hour ? 20 : 600);

        Assert.False(run.OutOfRange, "a sample outside ±1 or NaN");
        if (run.Result != AudioRequestResult.Success)
        {
            Assert.NotEqual(Outcome.Plays, c.Expect);
            Assert.Equal(AudioRequestResult.DataProcessingError, run.Result);
            Assert.False(string.IsNullOrWhiteSpace(run.Error));
            Assert.Matches("[a-zç]{3,} [a-zçãéó]", run.Error!);
            return;
        }
        Assert.NotEqual(Outcome.Refused, c.Expect);
        // Something was decoded, not a stream of silence passed off as a clip.
        Assert.True(run.NonZero > 0, "only silence");
        double played = run.Frames / (double)AudioMixer.SampleRate;
        if (hour)
        {
            Assert.False(run.ReachedEnd);
            Assert.InRange(played, 19.9, 20.1);
            Assert.InRange(run.LengthAtOpen, c.Seconds - c.Tolerance, c.Seconds + c.Tolerance);
            return;
        }
        Assert.True(run.ReachedEnd);
        // Once played to its end, a clip reports what it really held, whatever the header said.
        Assert.InRange(run.LengthAfter, played - 0.001, played + 0.001);
        if (c.Expect == Outcome.Plays)
        {
            Assert.InRange(played, c.Seconds - c.Tolerance, c.Seconds + c.Tolerance);
            Assert.InRange(run.LengthAtOpen, played - 0.002, played + 0.002);
        }
    }

    [Fact]
    public void The_corpus_is_hostile_where_it_means_to_be()
    {
        // The surgery itself: a cut really lands inside a frame, a flip really changes 2000 bytes.
        byte[] mp3 = Fixture("sine440.mp3");
        var frames = Mp3Frames(mp3);
        Assert.Equal(mp3.Length, frames[^1].Offset + frames[^1].Length);
        Assert.True(frames.Count > 10);
        byte[] ogg = Fixture("sine440_20s.ogg");
        int changed = ogg.Zip(Flip(ogg, 2000, 1)).Count(p => p.First != p.Second);
        Assert.InRange(changed, 1900, 2000);
        Assert.True(AudioStart(ogg) > 1000 && AudioStart(ogg) < ogg.Length / 2);
        byte[] flac = Fixture("sine440_10s.flac");
        Assert.Equal(0xFF, flac[AudioStart(flac)]);
        Assert.Equal(0xFF, PatchMp3Header(true, 0xF0, 0xF0)[2] | 0x0F);
    }
}
