/*
 * Times the audio code and prints the figures, and can also write recordings whose spectra it
 * describes. Run makes one long MP3 with outside tools and lends it to the decoding, resampling,
 * loading and mixer figures; the engine, OGG and spectrum figures do without it. Figures that need
 * the game's audio build their own host under the given folder, and the mixer ones pull buffers by
 * hand on the calling thread. Results come out as a "#" line saying what was measured, then a line
 * of key=value pairs. Complete must be read after Run, since Missing clears it along the way.
 * EngineRecordings is a separate entry: Record captures the mixer, Spectrum transforms the
 * capture, and the small level helpers read numbers off it.
 */
using System.Diagnostics;
using Garagem.Audio;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Audio.Decoding;
using Garagem.Platform.Headless;
using Garagem.Platform.Services;
using Garagem.Platform.Ui;

namespace Garagem.Bench;

/// <summary>Audio figures: decode speed against mpg123, pick-to-loaded time, spectrum and mixer pull cost.</summary>
internal static class AudioBench
{
    /// <summary>False when a figure could not be measured for want of a tool (the run then ends with a failing exit code).</summary>
    public static bool Complete { get; private set; } = true;

    /// <summary>
    /// The MP3 comes first because four of the figures share it. Without one, the two decoding
    /// figures and the loading figure are left out and the run is marked incomplete, while the
    /// others still go ahead; MixerPull accepts the null.
    /// </summary>
    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        string? mp3 = MakeLongMp3(folder);
        if (mp3 is null)
            Missing("audio decode", "no MP3 could be made: install sox and one of lame, ffmpeg or sox's MP3 format (apt-get install sox lame)");
        else
        {
            DecodeVersusMpg123(mp3);
            Mp3Resampling(mp3);
            PickToLoaded(folder, mp3);
        }
        OggResampling(folder);
        Spectrum(folder);
        MixerPull(folder, mp3);
        EngineSound(folder);
        EngineSoundWithTraffic(folder);
    }

    // The player's car as above plus the traffic's engines: all four voices sounding, one handed to another car of
    // another family every 40 pulls (its fade out and in included), as the traffic comes and goes.
    private static void EngineSoundWithTraffic(string folder)
    {
        using var host = HostComposition.Create(new HostOptions { DataDirectory = Path.Combine(folder, "motor-trafego") });
        var audio = host.GetSystem<AudioSystem>();
        // 512 stereo frames, left and right interleaved, so 1024 floats: about 10.7 ms of sound at
        // 48 kHz.
        var buffer = new float[512 * 2];
        var synth = new CarSoundSynth(EngineProfile.Of(EngineFamily.V8), turbo: true);
        var source = new SceneObject(host, "Motor").AddComponent<AudioSource>();
        source.Bus = AudioBus.Effects;
        source.Clip = AudioClip.FromGenerator("motor", synth);
        source.Play();
        // The player's engine is set to its loudest state before the warm-up, so the smoothing has
        // settled by the time pulls are counted.
        synth.Rpm = CarTuning.RedlineRpm;
        synth.Throttle = 1f;
        synth.Slip = 1f;
        synth.Horn = true;
        var traffic = new MotoresDoTrafego();
        var trafficSource = new SceneObject(host, "Trafego").AddComponent<AudioSource>();
        trafficSource.Bus = AudioBus.Effects;
        trafficSource.Clip = AudioClip.FromGenerator("trafego", traffic);
        trafficSource.Play();
        var families = Enum.GetValues<EngineFamily>();
        // Gives the voices different speeds and distances so that they do not do identical work:
        // voice 0 runs at 2500 rpm with the gains for 10 and 12, voice 3 at 4000 rpm with those
        // for 40 and 42. The modulo keeps the family index in range if there are more voices than
        // families.
        for (int v = 0; v < MotoresDoTrafego.Vozes; v++)
        {
            traffic.Assign(v, families[v % families.Length], 2500f);
            traffic.Set(v, 2500f + 500f * v, 0.5f, SomDoTrafego.Ganho(10f + 10f * v), SomDoTrafego.Ganho(12f + 10f * v));
        }
        // 500 untimed pulls, about 5.3 s of sound, let the JIT and the voices' fades in settle
        // before anything is counted.
        for (int i = 0; i < 500; i++)
            audio.Mixer.Read(buffer);
        const int pulls = 5000;
        long bytes = 0;
        double sum = 0;
        // leaving is the voice now fading out, or -1 when there is none; next walks through the
        // families for the cars that take over.
        int handed = 0, leaving = -1, next = 0;
        for (int i = 0; i < pulls; i++)
        {
            if (i % 50 == 0)
                synth.Impact(0.7f);
            // Between pulls, as the main thread would: one voice at a time fades out and goes to the next car.
            if (i % 40 == 0 && leaving < 0)
            {
                // Takes the voices in turn: with four of them, pull 0 picks voice 0, pull 40 voice
                // 1 and pull 160 voice 0 again. If the previous voice is still leaving at a
                // multiple of 40, that turn is passed over.
                leaving = i / 40 % MotoresDoTrafego.Vozes;
                // Both gains go to zero to start the fade out; the voice is handed over later,
                // once Assign accepts it.
                traffic.Set(leaving, 3000f, 0.3f, 0f, 0f);
            }
            // Assign is tried again on each pull until it returns true, and only then is the voice
            // set audible and counted as handed over. The test on leaving comes first, so next
            // does not move while no voice is waiting; it does move on with a refused try.
            if (leaving >= 0 && traffic.Assign(leaving, families[next++ % families.Length], 1800f))
            {
                traffic.Set(leaving, 1800f, 0.6f, SomDoTrafego.Ganho(15f), SomDoTrafego.Ganho(15f));
                leaving = -1;
                handed++;
            }
            // The byte counter is read outside the two timestamps, so reading it does not add to
            // the pull's time. It covers this thread alone, which is the one doing the mixing; the
            // Assign, Set and Impact calls above fall outside both measures.
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            audio.Mixer.Read(buffer);
            sum += Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"# engine sound traffic: the same pulls with the player's car as above plus {MotoresDoTrafego.Vozes} traffic engines in one voice (all sounding; a voice faded out and handed to another car {handed} times)"));
        Console.WriteLine(FormattableString.Invariant($"pulls={pulls} pull_mean_us={sum / pulls:F2} bytes_total={bytes}"));
    }

    // The car's synthesised sounds with everything on at once (a turbo V8 on the limiter, squealing, hooting and
    // thumping), as one voice of the mixer: the pull's whole cost, against an empty mixer's.
    private static void EngineSound(string folder)
    {
        using var host = HostComposition.Create(new HostOptions { DataDirectory = Path.Combine(folder, "motor") });
        var audio = host.GetSystem<AudioSystem>();
        var buffer = new float[512 * 2];
        // Measured before any source exists, so it is the cost of the bare mixer, to be set
        // against the figure with the engine sounding.
        double emptyUs = TimePulls(audio, buffer, 2000, null, out _);
        var synth = new CarSoundSynth(EngineProfile.Of(EngineFamily.V8), turbo: true);
        var source = new SceneObject(host, "Motor").AddComponent<AudioSource>();
        source.Bus = AudioBus.Effects;
        source.Clip = AudioClip.FromGenerator("motor", synth);
        source.Play();
        synth.Rpm = CarTuning.RedlineRpm;
        synth.Throttle = 1f;
        synth.Slip = 1f;
        synth.Horn = true;
        const int pulls = 5000;
        // TimePulls warms up again with the synth already playing, and passing the synth in is
        // what turns the thumps on.
        double us = TimePulls(audio, buffer, pulls, synth, out long bytes);
        Console.WriteLine(FormattableString.Invariant(
            $"# engine sound: pulls of 512 frames with the car's synthesised sounds all on (V8, turbo, limiter, squeal, horn, a thump every 50 pulls); an empty mixer's pull is {emptyUs:F2} us"));
        Console.WriteLine(FormattableString.Invariant($"pulls={pulls} pull_mean_us={us:F2} bytes_total={bytes}"));
    }

    /// <summary>
    /// Writes 3 s of each engine family at idle (off throttle) and at 6,800 rpm (full throttle), and of one test song
    /// heard from outside the car shut and with the trunk open, as 16-bit WAV files; prints what their spectra show.
    /// </summary>
    public static void EngineRecordings(string folder)
    {
        Directory.CreateDirectory(folder);
        Console.WriteLine("# engine recordings: 3 s each, spectrum of the middle 65536 samples (Hann); firing = rpm x cylinders / 120");
        foreach (var family in Enum.GetValues<EngineFamily>())
        {
            // Two states for each family: idle with the throttle shut, and 6800 rpm with it fully
            // open.
            foreach (var (name, rpm, throttle) in new[] { ("lenta", CarTuning.IdleRpm, 0f), ("limite", 6800f, 1f) })
            {
                // A new host for each recording, so no tail or smoothing state from the previous
                // one gets into the file.
                using var host = HostComposition.Create(new HostOptions { DataDirectory = Path.Combine(folder, "dados") });
                var audio = host.GetSystem<AudioSystem>();
                var synth = new CarSoundSynth(EngineProfile.Of(family), turbo: false) { Rpm = rpm, Throttle = throttle };
                var source = new SceneObject(host, "Motor").AddComponent<AudioSource>();
                source.Clip = AudioClip.FromGenerator("motor", synth);
                source.Play();
                // Only the file name is lowered, not the folder, which may sit on a case-sensitive
                // file system.
                string path = Path.Combine(folder, $"{family}-{name}.wav".ToLowerInvariant());
                var left = Record(audio, path);
                var sp = Spectrum(left);
                // In a four-stroke engine a cylinder fires once in two turns, hence rpm / 60 x
                // cylinders / 2. Eight cylinders at 6800 rpm give 6800 x 8 / 120 = 453.3 Hz.
                double firing = rpm * EngineProfile.Of(family).Cylinders / 120.0;
                var (peakHz, peakDb) = PeakBetween(sp, 20, 1000);
                Console.WriteLine(FormattableString.Invariant(
                    $"{Path.GetFileName(path)} rms_dbfs={Db(Rms(left)):F1} firing_hz={firing:F1} strongest_below_1k_hz={peakHz:F1} at_dbfs={peakDb:F1} firing_dbfs={LevelDb(sp, firing):F1} half_firing_dbfs={LevelDb(sp, firing / 2):F1} centroid_hz={Centroid(sp):F0} above_2k_db={BandDb(sp, 2000, 20000) - BandDb(sp, 20, 20000):F1}"));
            }
        }

        // The same song outside the shut car and with the trunk open: its tones, from the bass to the cymbals.
        Console.WriteLine("# outside mix recordings: a test song (tones at 55, 220, 880, 3520 and 7040 Hz, 0.1 each, and their sum) through the music bus at full muffle-toggle state");
        // Five tones of 0.1 add up to 0.5 at most, so the sum cannot clip. A tone that passes
        // unchanged reads about -20 dBFS, and what the muffling takes away shows as the distance
        // below that.
        double[] tones = { 55, 220, 880, 3520, 7040 };
        foreach (var (name, abertura) in new[] { ("fora-fechado", 0f), ("fora-porta-malas", MixagemExterna.PesoPainel[5]), ("dentro", 1f) })
        {
            using var host = HostComposition.Create(new HostOptions { DataDirectory = Path.Combine(folder, "dados") });
            var audio = host.GetSystem<AudioSystem>();
            // Four seconds are enough for the whole capture: Record discards about 0.53 s and then
            // takes 3 s, so the loop's seam is not reached.
            var song = new float[4 * AudioMixer.SampleRate * 2];
            for (int f = 0; f < song.Length / 2; f++)
            {
                float v = 0f;
                foreach (double hz in tones)
                    v += 0.1f * MathF.Sin((float)(2 * Math.PI * hz * f / AudioMixer.SampleRate));
                // The same sample goes to both channels, so the left channel that Record returns
                // stands for the whole song.
                song[2 * f] = song[2 * f + 1] = v;
            }
            var source = new SceneObject(host, "Musica").AddComponent<AudioSource>();
            source.Bus = AudioBus.Music;
            source.Clip = AudioClip.Create("cancao", song, 2, AudioMixer.SampleRate);
            source.Loop = true;
            // The inside case is the reference, with full gain and a cutoff of 0; its opening
            // value of 1 is not used. The two outside cases get gain and cutoff from the game's
            // own placement, so the recording follows changes made there.
            var (gain, cutoff) = name == "dentro" ? (1f, 0f) : MixagemExterna.Colocacao(abertura);
            source.SetPlacement(gain, cutoff);
            source.Play();
            string path = Path.Combine(folder, $"musica-{name}.wav");
            var left = Record(audio, path);
            var sp = Spectrum(left);
            var levels = string.Join(' ', tones.Select(hz => FormattableString.Invariant($"at_{hz:F0}hz_dbfs={LevelDb(sp, hz):F1}")));
            Console.WriteLine(FormattableString.Invariant(
                $"{Path.GetFileName(path)} placement_gain={gain:F3} lowpass_hz={cutoff:F0} rms_dbfs={Db(Rms(left)):F1} {levels}"));
        }
    }

    // Settles the mixer, then writes 3 s of its output as 16-bit stereo WAV; returns the left channel.
    private static float[] Record(AudioSystem audio, string path)
    {
        var buffer = new float[1024];
        // Throws away 50 pulls of 512 frames, about 0.53 s, so that gains and filters have reached
        // their final values before the capture.
        for (int i = 0; i < 50; i++)
            audio.Mixer.Read(buffer);
        int frames = 3 * AudioMixer.SampleRate;
        var left = new float[frames];
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals write the four letters as plain bytes; writing a string would put a
        // length before them and break the header. BinaryWriter is little-endian, as RIFF
        // requires.
        w.Write("RIFF"u8);
        w.Write(36 + frames * 4);
        w.Write("WAVEfmt "u8);
        // The format chunk: 16 bytes long, type 1 for plain PCM, two channels, then sample rate,
        // bytes per second, bytes per frame (2 channels x 2 bytes = 4) and bits per sample. The
        // order and the widths are fixed by the WAV format, so the casts to short matter.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(AudioMixer.SampleRate);
        w.Write(AudioMixer.SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 4);
        for (int done = 0; done < frames; done += 512)
        {
            audio.Mixer.Read(buffer);
            // Keeps the left channel, which is at the even indices. The second condition is for
            // the last pull: 144000 frames are not a multiple of 512, so the pull that starts at
            // frame 143872 has only 128 places left in the array.
            for (int i = 0; i < 512 && done + i < frames; i++)
                left[done + i] = buffer[2 * i];
            // Clamps before the cast, because an out-of-range value would not fit a short: 1.2
            // becomes 39320 and is held at 32767. The returned array keeps the floats unclamped,
            // so the printed levels can show a mix that goes over full scale.
            foreach (float v in buffer)
                w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
        }
        return left;
    }

    /// <summary>
    /// A power of two for the FFT. At 48 kHz it spans about 1.37 s and gives bins 0.73 Hz wide,
    /// fine enough to tell an engine's firing tone from its neighbours.
    /// </summary>
    private const int SpectrumSize = 65536;

    // Amplitude spectrum of the middle of a recording, scaled so a sine of amplitude A reads A at its bin.
    private static float[] Spectrum(float[] x)
    {
        var input = new float[SpectrumSize];
        // The recording must hold at least SpectrumSize samples, or this goes negative and the
        // indexing below fails. Three seconds at 48 kHz give (144000 - 65536) / 2 = 39232.
        int from = (x.Length - SpectrumSize) / 2;
        // The Hann window brings both ends down to zero, so a tone that does not fit a whole
        // number of cycles leaks little into distant bins.
        for (int i = 0; i < SpectrumSize; i++)
            input[i] = x[from + i] * (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (SpectrumSize - 1)));
        var mags = new float[SpectrumSize / 2];
        new RealFft(SpectrumSize).Magnitudes(input, mags);
        // Calibrate with a unit sine centred on a bin: whatever the transform's own scaling is.
        var probe = new float[SpectrumSize];
        // 1365 whole cycles put the probe exactly on bin 1365, near 1 kHz, so its peak is not
        // split between two bins. It goes through the same window as the recording, and dividing
        // by its peak therefore cancels the window's loss along with the transform's scale.
        for (int i = 0; i < SpectrumSize; i++)
            probe[i] = MathF.Sin((float)(2 * Math.PI * 1365.0 * i / SpectrumSize)) * (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (SpectrumSize - 1)));
        var pm = new float[SpectrumSize / 2];
        new RealFft(SpectrumSize).Magnitudes(probe, pm);
        float unit = pm.Max();
        for (int i = 0; i < mags.Length; i++)
            mags[i] /= unit;
        return mags;
    }

    /// <summary>
    /// Width of one bin: 48000 / 65536 = 0.732 Hz. The helpers below use it to turn a frequency
    /// into an index and back.
    /// </summary>
    private static double BinHz => (double)AudioMixer.SampleRate / SpectrumSize;

    /// <summary>
    /// Takes the highest of the five bins around the frequency, since a tone seldom falls exactly
    /// on one. For 453.3 Hz the nearest bin is 619, so bins 617 to 621 are searched, about 1.5 Hz
    /// either way. A frequency beyond the spectrum finds no bin and reads as silence, -240 dB.
    /// </summary>
    private static double LevelDb(float[] sp, double hz)
    {
        int b = (int)Math.Round(hz / BinHz);
        float m = 0f;
        for (int i = Math.Max(0, b - 2); i <= Math.Min(sp.Length - 1, b + 2); i++)
            m = Math.Max(m, sp[i]);
        return Db(m);
    }

    /// <summary>
    /// Finds the strongest bin in the range, the lower one on a tie, then refines its frequency
    /// from its two neighbours. The range must stay clear of both ends of the array, because the
    /// bins beside the peak are read too: 20 Hz starts at bin 27. The level returned is the bin's
    /// own, without refinement.
    /// </summary>
    private static (double Hz, double Db) PeakBetween(float[] sp, double from, double to)
    {
        int best = (int)(from / BinHz);
        for (int i = best; i <= (int)(to / BinHz); i++)
        {
            if (sp[i] > sp[best])
                best = i;
        }
        // Parabolic refinement on the log magnitudes.
        double a = Math.Log(sp[best - 1] + 1e-12), b = Math.Log(sp[best] + 1e-12), c = Math.Log(sp[best + 1] + 1e-12);
        // Vertex of the parabola through the three points, as a fraction of a bin. With logs a =
        // -1, b = 0 and c = -0.5 it gives 0.5 x (-0.5) / (-1.5) = 0.17, a shift towards the louder
        // neighbour.
        double p = 0.5 * (a - c) / (a - 2 * b + c);
        return ((best + p) * BinHz, Db(sp[best]));
    }

    /// <summary>
    /// The mean frequency weighted by power, a measure of how bright the sound is: equal power at
    /// 100 and 300 Hz gives 200. Bin 0 is left out because it holds the constant offset, not sound.
    /// </summary>
    private static double Centroid(float[] sp)
    {
        double num = 0, den = 0;
        for (int i = 1; i < sp.Length; i++)
        {
            double e = (double)sp[i] * sp[i];
            num += e * i * BinHz;
            den += e;
        }
        // The floor under the divisor turns a silent recording into 0 Hz, not a division by zero.
        return num / Math.Max(den, 1e-30);
    }

    /// <summary>
    /// Adds up the power of the band's bins. The window spreads a tone over several bins, so the
    /// value alone is not a true level; the caller subtracts two bands, and the shared factor drops
    /// out. A tenth of the power above 2 kHz then reads -10 dB.
    /// </summary>
    private static double BandDb(float[] sp, double from, double to)
    {
        double e = 0;
        for (int i = (int)(from / BinHz); i <= Math.Min(sp.Length - 1, (int)(to / BinHz)); i++)
            e += (double)sp[i] * sp[i];
        return 10 * Math.Log10(e + 1e-30);
    }

    /// <summary>
    /// Root mean square over the whole array, so a sine of amplitude 0.1 gives 0.0707, or -23 dBFS.
    /// The array must not be empty.
    /// </summary>
    private static double Rms(float[] x)
    {
        double s = 0;
        foreach (float v in x)
            s += v * v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// Amplitude to decibels, with 1 as 0 dB and 0.1 as -20 dB. The small term keeps silence at
    /// -240 dB where the logarithm would give minus infinity.
    /// </summary>
    private static double Db(double amplitude) => 20 * Math.Log10(amplitude + 1e-12);

    /// <summary>
    /// Returns the mean time of a pull in microseconds, and in bytes what this thread allocated
    /// during the counted pulls. A null synth means no thumps, which is how the empty mixer is
    /// measured.
    /// </summary>
    private static double TimePulls(AudioSystem audio, float[] buffer, int pulls, CarSoundSynth? synth, out long bytes)
    {
        for (int i = 0; i < 500; i++)
            audio.Mixer.Read(buffer); // warm-up: tiering and the smoothing settle
        bytes = 0;
        double sum = 0;
        for (int i = 0; i < pulls; i++)
        {
            // The thump is triggered before the counters are read, so the figure holds the cost of
            // sounding it but not that of the call.
            if (synth is not null && i % 50 == 0)
                synth.Impact(0.7f);
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            audio.Mixer.Read(buffer);
            sum += Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a;
        }
        return sum / pulls;
    }

    /// <summary>
    /// Returns the path of a 5-minute MP3, or null when sox or every encoder fails. The encoders
    /// are tried in order, and the first success stops the search.
    /// </summary>
    private static string? MakeLongMp3(string folder)
    {
        string wav = Path.Combine(folder, "longa.wav");
        string mp3 = Path.Combine(folder, "longa.mp3");
        if (!RunTool("sox", $"-n -r 44100 -b 16 -c 2 {wav} synth 300 sine 60 sine 440 vol 0.5"))
            return null;
        // Any encoder that is there: the figure must not depend on one package.
        bool made = RunTool("lame", $"--quiet -b 192 {wav} {mp3}")
            || RunTool("ffmpeg", $"-loglevel error -y -i {wav} -codec:a libmp3lame -b:a 192k {mp3}")
            || RunTool("sox", $"{wav} -C 192 {mp3}");
        // The source WAV is about 53 MB and of no further use, whether or not an encoder worked.
        File.Delete(wav);
        // An encoder's success is required as well as the file, so an MP3 left in the folder by an
        // earlier run is not taken for a new one. The length test turns away an empty file from an
        // encoder that reported success.
        return made && File.Exists(mp3) && new FileInfo(mp3).Length > 0 ? mp3 : null;
    }

    // A figure that cannot be measured is said aloud, on both streams, and fails the run at its end.
    private static void Missing(string figure, string why)
    {
        // Nothing sets this back to true, so one missing figure marks the whole run.
        Complete = false;
        Console.WriteLine($"# {figure}: NOT MEASURED ({why})");
        Console.Error.WriteLine($"bench: {figure} not measured: {why}");
    }

    private static void DecodeVersusMpg123(string mp3)
    {
        var buffer = new float[16384];
        // Starts at the largest value so that the first run replaces it. The smallest of three
        // times is kept because other work on the machine can only make a run slower.
        double ours = double.MaxValue;
        // Counts floats, not frames, and starts again in each run; the printed length divides by 2
        // channels and by 48000, about 300 s for this file.
        long samples = 0;
        for (int run = 0; run < 3; run++)
        {
            // The clock starts before the file is opened, so opening is part of our time, just as
            // starting the process is part of mpg123's.
            var watch = Stopwatch.StartNew();
            using var decoder = AudioFileSource.Open(mp3).OpenDecoder();
            samples = 0;
            int n;
            while ((n = decoder.Read(buffer)) > 0)
                samples += n;
            ours = Math.Min(ours, watch.Elapsed.TotalSeconds);
        }
        double theirs = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var watch = Stopwatch.StartNew();
            if (!RunTool("mpg123", $"-q -s -r 48000 -e f32 {mp3}", discardOutput: true))
            {
                // NaN carries through to the printed time and ratio, so the line still comes out
                // with our own figure and cannot be read as a comparison.
                theirs = double.NaN;
                Missing("audio decode (mpg123 side)", "mpg123 not found or failed: apt-get install mpg123");
                break;
            }
            theirs = Math.Min(theirs, watch.Elapsed.TotalSeconds);
        }
        // The ratio is our time over mpg123's, so below 1 means ours is the faster.
        Console.WriteLine("# audio decode: a 5-minute 192 kb/s MP3 to 48 kHz stereo float, best of 3, against mpg123 -s -r 48000 -e f32 (same output format) to a pipe");
        Console.WriteLine(FormattableString.Invariant(
            $"decode_seconds={ours:F3} mpg123_seconds={theirs:F3} ratio={ours / theirs:F2} audio_seconds={samples / 2.0 / 48000:F1}"));
    }

    // The codec factory's own linear conversion to 48 kHz (the path before the band-limited one) against ours.
    private static void Mp3Resampling(string mp3)
    {
        var buffer = new float[16384];
        double linear = double.MaxValue, sinc = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var watch = Stopwatch.StartNew();
            using (var stream = File.OpenRead(mp3))
            {
                // Asking the codec for the mixer's rate is what makes it do the conversion itself;
                // the other half of the run gets the same rate through our decoder.
                var hint = new SoundFlow.Structs.AudioFormat { Format = SoundFlow.Enums.SampleFormat.F32, Channels = 2, SampleRate = AudioMixer.SampleRate };
                using var decoder = new SoundFlow.Backends.MiniAudio.MiniAudioCodecFactory().TryCreateDecoder(stream, out _, hint)!;
                while (decoder.Decode(buffer) > 0)
                {
                }
            }
            linear = Math.Min(linear, watch.Elapsed.TotalSeconds);
            // Both halves use a using block, so closing the decoder falls inside its own time and
            // not in the next one's.
            watch.Restart();
            using (var decoder = AudioFileSource.Open(mp3).OpenDecoder())
            {
                while (decoder.Read(buffer) > 0)
                {
                }
            }
            sinc = Math.Min(sinc, watch.Elapsed.TotalSeconds);
        }
        Console.WriteLine("# audio resample mp3: the 5-minute 44.1 kHz MP3 to 48 kHz, best of 3: the codec's linear conversion (before) against decoding at 44.1 kHz plus the windowed-sinc resampler");
        Console.WriteLine(FormattableString.Invariant($"linear_seconds={linear:F3} sinc_seconds={sinc:F3} ratio={sinc / linear:F2}"));
    }

    // NVorbis plus the linear interpolation the OGG path had, against the decoder as it is (windowed sinc).
    private static void OggResampling(string folder)
    {
        string wav = Path.Combine(folder, "longa-ogg.wav");
        string ogg = Path.Combine(folder, "longa.ogg");
        // A failure here only skips the figure: it goes through a plain message and not through
        // Missing, so Complete is left as it was. The sound lasts 120 s.
        if (!RunTool("sox", $"-n -r 44100 -b 16 -c 2 {wav} synth 120 sine 60 sine 440 vol 0.5") || !RunTool("sox", $"{wav} -C 6 {ogg}"))
        {
            Console.WriteLine("# audio resample ogg: skipped (sox without vorbis)");
            return;
        }
        File.Delete(wav);
        var buffer = new float[16384];
        var source = new float[2048];
        double linear = double.MaxValue, sinc = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var watch = Stopwatch.StartNew();
            using (var reader = new NVorbis.VorbisReader(ogg))
            {
                var r = new LinearResampler(reader.SampleRate, AudioMixer.SampleRate);
                int n;
                while ((n = reader.ReadSamples(source, 0, source.Length)) > 0)
                {
                    // Only the n floats just read are passed on, since the rest of the array still
                    // holds an older block. The resampler is then drained until it gives nothing,
                    // before the next block goes in.
                    r.Feed(source.AsSpan(0, n), reader.Channels);
                    while (r.Drain(buffer) > 0)
                    {
                    }
                }
            }
            linear = Math.Min(linear, watch.Elapsed.TotalSeconds);
            watch.Restart();
            using (var decoder = AudioFileSource.Open(ogg).OpenDecoder())
            {
                while (decoder.Read(buffer) > 0)
                {
                }
            }
            sinc = Math.Min(sinc, watch.Elapsed.TotalSeconds);
        }
        Console.WriteLine("# audio resample ogg: a 2-minute 44.1 kHz OGG to 48 kHz, best of 3: NVorbis plus linear interpolation (before) against the decoder with the windowed-sinc resampler");
        Console.WriteLine(FormattableString.Invariant($"linear_seconds={linear:F3} sinc_seconds={sinc:F3} ratio={sinc / linear:F2}"));
    }

    private static void PickToLoaded(string folder, string mp3)
    {
        // Data and cache get folders of their own under the bench folder, so the copy made by the
        // load lands there.
        var options = new HostOptions
        {
            DataDirectory = Path.Combine(folder, "dados"),
            Services = new HostServices { CacheDirectory = Path.Combine(folder, "cache") },
        };
        using var host = HostComposition.Create(options);
        var driver = new HeadlessDriver(host);
        FilePickerWindow.Register(host);
        // Both are filled in by the build callback below and must be set before the loop clicks
        // the button.
        AudioPlayer player = null!;
        Label status = null!;
        driver.Build(() =>
        {
            var canvas = new SceneObject(host, "Canvas");
            canvas.AddComponent<Canvas>();
            status = new SceneObject(host, "Status", canvas).AddComponent<Label>();
            var source = new SceneObject(host, "Som").AddComponent<AudioSource>();
            player = new SceneObject(host, "Player").AddComponent<AudioPlayer>();
            player.audioSource = source;
            player.statusText = status;
            player.playButton = new SceneObject(host, "Play", canvas).AddComponent<Button>();
            player.pauseButton = new SceneObject(host, "Pause", canvas).AddComponent<Button>();
            player.abrirMusica = new SceneObject(host, "Abrir", canvas).AddComponent<Button>();
        });
        // The cast relies on the host having the scripted picker, which lets the bench choose a
        // file without a real dialogue; another kind would throw here.
        var picker = (ScriptedFilePicker)host.Services.FilePicker;
        var times = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            player.OnLoadButtonClicked();
            // Waits for the picker to open before the clock starts, so the figure begins at the
            // choice of the file and not at the click.
            while (picker.OpenCount == 0)
                driver.Step();
            // The status may still read as loaded from the run before, which would end the wait at
            // once. Asking for a new log line as well ties the end of the wait to this load.
            int before = host.Log.Lines.Count;
            var watch = Stopwatch.StartNew();
            picker.Choose(mp3);
            // Frames are stepped as fast as they come; the copy and the first decode run on the thread pool.
            while (!(status.Text == AudioPlayer.StatusLoaded && host.Log.Lines.Count > before) && watch.Elapsed.TotalSeconds < 30)
                driver.Step();
            // The wait gives up after 30 s, so a time of about 30 in the list means the load did
            // not finish.
            times.Add(watch.Elapsed.TotalSeconds);
            driver.Step();
        }
        Console.WriteLine("# audio pick: picked 5-minute MP3 (7 MB) to the status \"Carregado\" (copy into the cache, sniff, first block decoded), real threads");
        // The first run is printed apart because it also pays for the cold start; best is the
        // lowest of the three.
        Console.WriteLine(FormattableString.Invariant($"pick_to_loaded_seconds_first={times[0]:F3} best={times.Min():F3}"));
    }

    private static void Spectrum(string folder)
    {
        using var host = HostComposition.Create(new HostOptions { DataDirectory = Path.Combine(folder, "espectro") });
        var audio = host.GetSystem<AudioSystem>();
        var source = new SceneObject(host, "Som").AddComponent<AudioSource>();
        // One second of stereo. The sine advances 0.01 per float and so 0.02 per frame, which
        // makes it about 153 Hz, with the right channel one step ahead of the left.
        var tone = new float[48000 * 2];
        for (int i = 0; i < tone.Length; i++)
            tone[i] = 0.5f * MathF.Sin(i * 0.01f);
        source.Clip = AudioClip.Create("seno", tone, 2, 48000);
        source.Loop = true;
        source.Play();
        host.Step(1f / 60f);
        var bins = new float[1024];
        const int calls = 2000;
        // Ten batches in a row show the code's tier-up: the first batches run before the JIT's optimised code is in.
        var batches = new double[10];
        // The first call makes the transform's tables (about 29 KB, once); every later call must allocate nothing.
        long first = GC.GetAllocatedBytesForCurrentThread();
        // The first call is timed by itself, before the batches, so that building the tables does
        // not blur their means.
        var firstWatch = Stopwatch.StartNew();
        audio.GetSpectrumData(bins, 0, FftWindow.Rectangular);
        double firstUs = firstWatch.Elapsed.TotalMicroseconds;
        first = GC.GetAllocatedBytesForCurrentThread() - first;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // 10 batches of 2000 calls. The array for the results exists before the byte counter is
        // read, so storing them adds nothing to the count.
        for (int b = 0; b < batches.Length; b++)
        {
            long t0 = Stopwatch.GetTimestamp(); // no object: the byte count is the calls' alone
            for (int i = 0; i < calls; i++)
            {
                // The spectrum is worked out once per frame and no frame is stepped here, so it
                // has to be invalidated before each read. The call sits inside the timed span, and
                // its cost is part of the figure.
                audio.InvalidateSpectrum();
                audio.GetSpectrumData(bins, 0, FftWindow.Rectangular);
            }
            batches[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / calls;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine("# audio spectrum: 1024 bins of the output (2048-point real FFT and magnitudes), once per frame; 10 batches of 2000 calls from a cold start");
        // spectrum_us is the mean of the last three batches, when the optimised code should be in;
        // the full list shows the way there. The bytes are divided over the 20000 calls of the
        // batches, without the first call.
        Console.WriteLine(FormattableString.Invariant(
            $"spectrum_us_batches={string.Join(' ', batches.Select(v => v.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))} spectrum_us={batches[^3..].Average():F2} bytes_per_call={(double)bytes / (calls * batches.Length):F2} first_call_us={firstUs:F0} first_call_bytes={first}"));
    }

    /// <summary>
    /// With a null mp3 the music source gets no clip, and the pulls are timed with what is left.
    /// </summary>
    private static void MixerPull(string folder, string? mp3)
    {
        using var host = HostComposition.Create(new HostOptions { DataDirectory = Path.Combine(folder, "mixer") });
        var audio = host.GetSystem<AudioSystem>();
        var music = new SceneObject(host, "Musica").AddComponent<AudioSource>();
        if (mp3 is not null)
        {
            var (_, clip, _) = AudioClipRequest.Load("file://" + mp3);
            music.Clip = clip;
        }
        // The cutoff is set before Play so that the low-pass is at work throughout the measured
        // pulls.
        music.LowPassCutoffHz = 1000f;
        music.Play();
        var effects = new SceneObject(host, "Efeitos").AddComponent<AudioSource>();
        var tone = new float[48000 * 2];
        effects.Clip = AudioClip.Create("seno", tone, 2, 48000);
        effects.Loop = true;
        effects.Play();
        var buffer = new float[512 * 2];
        // Between pulls the frame step keeps the stream decoding ahead (on the thread pool), as in the game;
        // only the pulls themselves are timed and counted.
        const int pulls = 5000;
        double max = 0, maxNoGc = 0, first = 0;
        // maxAt counts from the first pull after the warm-up, so 0 is pull 500 of the loop.
        int maxAt = -1, gcPulls = 0;
        bool maxHadGc = false;
        double sum = 0;
        long bytes = 0;
        for (int i = 0; i < pulls + 500; i++)
        {
            // One frame step for 8 pulls, which is 4096 frames or about 85 ms of sound. It comes
            // before the counters are read, so its cost stays out of the figures.
            if (i % 8 == 0)
                host.Step(0f);
            // The generation 0 count also rises with collections of the older generations, so
            // comparing it before and after the pull catches those too.
            int gcs = GC.CollectionCount(0);
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            audio.Mixer.Read(buffer);
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            // A collection started by another thread (the decoder allocates) stops this one too.
            bool gc = GC.CollectionCount(0) != gcs;
            // The cold pull is noted before the warm-up test below, which would otherwise skip it.
            if (i == 0)
                first = us;
            if (i < 500)
                continue; // warm-up
            sum += us;
            bytes += b;
            // Pulls hit by a collection stay in the mean and in the overall maximum; they are left
            // out only of maxNoGc, which shows the mixer's own worst case.
            if (gc)
                gcPulls++;
            else
                maxNoGc = Math.Max(maxNoGc, us);
            // The strict comparison keeps the earliest of equal maxima, and the index and the
            // collection flag are stored with it so that the three describe the same pull.
            if (us > max)
            {
                max = us;
                maxAt = i - 500;
                maxHadGc = gc;
            }
        }
        Console.WriteLine("# audio mixer: pulls of 512 frames (10.7 ms of sound), a streamed MP3 through the low-pass plus a looping clip; first = the cold first pull; max with and without a collection during the pull");
        Console.WriteLine(FormattableString.Invariant(
            $"pull_mean_us={sum / pulls:F2} pull_max_us={max:F2} max_at={maxAt} max_during_gc={maxHadGc} pull_max_without_gc_us={maxNoGc:F2} pulls_with_gc={gcPulls} first_pull_us={first:F0} bytes_total={bytes} pulls={pulls}"));
    }

    /// <summary>
    /// Runs a command-line tool to its end and returns true only for exit code 0. A tool that is
    /// not installed gives false as well, so callers can simply try the next one.
    /// </summary>
    private static bool RunTool(string tool, string arguments, bool discardOutput = false)
    {
        try
        {
            // Output can be redirected only when the shell is not used to start the process.
            var info = new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(info)!;
            // Raw bytes go straight to the null stream, without being decoded into text. This
            // matters for mpg123, whose 5 minutes of float stereo come to about 115 MB and are
            // read while the clock runs.
            if (discardOutput)
                p.StandardOutput.BaseStream.CopyTo(Stream.Null);
            else
                p.StandardOutput.ReadToEnd();
            // The wait comes after the output has been read to its end; the other way round, a
            // tool with much to say would fill the pipe and stop, and the wait would not return.
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be found or started, which here
            // counts as an ordinary failure.
            return false;
        }
    }
}
