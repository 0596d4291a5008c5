/*
 * Checks the synthesised car sounds by measuring the samples that the mixer produces, with no
 * audio device. Play puts a synth on a source, a test sets its revs, throttle or effects, and Pull
 * advances the mixer and returns what was heard. A first Pull is often thrown away so that the
 * sound settles before the measured one. Level and Peak read single frequencies, while Rms and
 * Swing read loudness and its variation. The last tests check which engine family each catalogue
 * car is given.
 */
using Garagem.Audio;
using Garagem.Content;
using Garagem.Driving;
using Garagem.Platform.Audio;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

/// <summary>The car's synthesised sounds, heard by pulling the mixer headless and reading their spectra.</summary>
public sealed class EngineSoundTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The source started by the latest Play. Tests that compare several engines stop it before
    /// starting the next, since the mixer would otherwise sum both and the spectra would blend.
    /// </summary>
    private AudioSource? _source;

    private AudioSystem Audio => _world.Host.GetSystem<AudioSystem>();

    /// <summary>
    /// The returned synth stays connected to the playing clip, so a test changes the sound by
    /// setting its properties between pulls.
    /// </summary>
    private CarSoundSynth Play(EngineFamily family, bool turbo = false)
    {
        var synth = new CarSoundSynth(EngineProfile.Of(family), turbo);
        var source = _source = _world.Object("Motor").AddComponent<AudioSource>();
        source.Bus = AudioBus.Effects;
        source.Clip = AudioClip.FromGenerator("motor", synth);
        source.Play();
        return synth;
    }

    /// <summary>Left channel of the next pulls of the mixer, in 512-frame blocks as a device pulls.</summary>
    private float[] Pull(float seconds)
    {
        // The mixer moves in whole blocks, so a length that is no multiple of 512 loses its tail.
        // At 48 kHz, 0.1 s is 4800 frames: ten blocks produce 5120 and the last 320 are dropped,
        // leaving a small gap before the next Pull.
        int frames = (int)(seconds * AudioMixer.SampleRate);
        var left = new float[frames];
        // Holds 512 stereo frames with left and right interleaved, hence the even indexes below.
        var block = new float[1024];
        for (int at = 0; at < frames; at += 512)
        {
            Audio.Mixer.Read(block);
            for (int i = 0; i < 512 && at + i < frames; i++)
                left[at + i] = block[2 * i];
        }
        return left;
    }

    /// <summary>Amplitude at a frequency (Hann-windowed DFT; a sine of amplitude A reads about A).</summary>
    internal static double Level(ReadOnlySpan<float> x, double hz)
    {
        double re = 0, im = 0;
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            // The Hann window fades both ends to zero, so a tone that does not fit a whole number
            // of cycles leaks less into its neighbours. Dividing by n - 1 requires at least two
            // samples.
            double h = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double w = 2 * Math.PI * hz * i / AudioMixer.SampleRate;
            re += x[i] * h * Math.Cos(w);
            im -= x[i] * h * Math.Sin(w);
        }
        // A sine of amplitude A correlates to A/2 per sample and the window averages one half, so
        // the sum comes to about A·n/4; multiplying by 4/n gives back A.
        return 4.0 / n * Math.Sqrt(re * re + im * im);
    }

    /// <summary>The strongest frequency between two limits, on a 1 Hz grid.</summary>
    internal static (double Hz, double Level) Peak(ReadOnlySpan<float> x, double from, double to)
    {
        (double, double) best = (0, 0);
        // Each step rescans the whole span, so the cost grows with band width times length. The
        // strict comparison keeps the lower frequency on a tie.
        for (double f = from; f <= to; f += 1)
        {
            double l = Level(x, f);
            if (l > best.Item2)
                best = (f, l);
        }
        return best;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x)
            sum += v * v;
        // The lower bound of 1 makes an empty span read 0 instead of NaN.
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    /// <summary>
    /// Built from the enum, so a family added there is tested at these revs without touching this
    /// table.
    /// </summary>
    public static TheoryData<EngineFamily, float> FamiliesAndRevs()
    {
        var data = new TheoryData<EngineFamily, float>();
        foreach (var family in Enum.GetValues<EngineFamily>())
            foreach (float rpm in new[] { 1500f, 3000f, 6000f })
                data.Add(family, rpm);
        return data;
    }

    [Theory]
    [MemberData(nameof(FamiliesAndRevs))]
    public void The_note_sits_on_the_firing_frequency_of_the_held_revs(EngineFamily family, float rpm)
    {
        var synth = Play(family);
        synth.Rpm = rpm;
        synth.Throttle = 0.5f;
        Pull(0.4f);
        var x = Pull(0.5f);
        // In a four-stroke engine each cylinder fires once every two turns, which gives rpm / 60 ×
        // cylinders / 2. Four cylinders at 3000 rpm fire at 100 Hz.
        double firing = rpm * EngineProfile.Of(family).Cylinders / 120.0;
        Assert.Equal(firing, synth.FiringHz, 3);
        // The band leaves out half and double the firing frequency: for 100 Hz it searches 60 to
        // 160 Hz, so neither 50 nor 200 can win here.
        var near = Peak(x, 0.6 * firing, 1.6 * firing);
        Assert.InRange(near.Hz, firing * 0.95, firing * 1.05);
        // And it is the note itself, not a whisper under a louder order.
        var loudest = Peak(x, 20, 2000);
        Assert.True(near.Level >= 0.5 * loudest.Level, $"firing {near.Level:F3} against {loudest.Hz:F0} Hz {loudest.Level:F3}");
    }

    [Fact]
    public void The_engine_families_differ_in_their_spectra()
    {
        // Same revs: each family's orders relative to its loudest differ from every other's somewhere.
        var profiles = new List<double[]>();
        foreach (var family in Enum.GetValues<EngineFamily>())
        {
            var synth = Play(family);
            synth.Rpm = 2400f;
            synth.Throttle = 0.6f;
            Pull(0.3f);
            var x = Pull(0.5f);
            var orders = new double[16];
            // 2400 rpm is 40 turns a second and a cycle takes two turns, so the sixteen orders run
            // from 20 to 320 Hz.
            for (int h = 1; h <= orders.Length; h++)
                orders[h - 1] = Level(x, 20.0 * h); // cycle orders of 2400 rpm (20 Hz)
            double top = orders.Max();
            // Dividing by the loudest order leaves only the shape of the spectrum, so a family
            // that is merely louder does not count as different.
            profiles.Add(orders.Select(o => o / top).ToArray());
            _source!.Stop();
        }
        for (int a = 0; a < profiles.Count; a++)
            for (int b = a + 1; b < profiles.Count; b++)
                Assert.True(profiles[a].Zip(profiles[b]).Max(p => Math.Abs(p.First - p.Second)) > 0.15, $"families {a} and {b}");
    }

    [Fact]
    public void On_throttle_is_louder_and_brighter_than_the_overrun()
    {
        var synth = Play(EngineFamily.FourCylinder);
        synth.Rpm = 3000f;
        synth.Throttle = 1f;
        Pull(0.5f);
        var on = Pull(0.5f);
        synth.Throttle = 0f;
        Pull(0.5f);
        var off = Pull(0.5f);
        // Firing orders 1 and 4 of 3000 rpm (100 Hz, 400 Hz).
        double brightOn = Level(on, 400) / Level(on, 100), brightOff = Level(off, 400) / Level(off, 100);
        Assert.True(Rms(on) > 1.3 * Rms(off), $"rms on {Rms(on):F3} off {Rms(off):F3}");
        Assert.True(brightOn > 1.5 * brightOff, $"4th order share on {brightOn:F3} off {brightOff:F3}");
    }

    /// <summary>Largest over smallest RMS of 10 ms windows.</summary>
    private static double Swing(float[] x)
    {
        double lo = double.MaxValue, hi = 0;
        // 480 frames are 10 ms at 48 kHz. Only full windows count, since a short tail could read
        // unusually low or high and distort the ratio.
        for (int at = 0; at + 480 <= x.Length; at += 480)
        {
            double r = Rms(x.AsSpan(at, 480));
            lo = Math.Min(lo, r);
            hi = Math.Max(hi, r);
        }
        // The floor avoids dividing by zero when a window is silent; the ratio then becomes very
        // large, which is the right answer for a sound that cuts out.
        return hi / Math.Max(lo, 1e-9);
    }

    [Fact]
    public void The_limiter_bounces_and_the_revs_below_it_hold_steady()
    {
        var synth = Play(EngineFamily.V6);
        synth.Throttle = 1f;
        synth.Rpm = 6000f;
        Pull(0.4f);
        // Measured on the same synth below the limit, this is the reference for the natural ripple
        // of the firing pulses.
        double steady = Swing(Pull(0.5f));
        synth.Rpm = CarTuning.RedlineRpm;
        Pull(0.2f);
        double limiter = Swing(Pull(0.5f));
        Assert.True(steady < 2.5, $"steady swing {steady:F2}");
        Assert.True(limiter > 2.5 * steady, $"limiter swing {limiter:F2} against {steady:F2}");
    }

    [Fact]
    public void An_up_shift_cuts_the_sound_briefly()
    {
        var synth = Play(EngineFamily.FourCylinder);
        synth.Rpm = 5000f;
        synth.Throttle = 1f;
        Pull(0.4f);
        double before = Rms(Pull(0.1f));
        // Nothing is pulled between the shift and the measurement, as the cut lasts only
        // ShiftCutSeconds and a settling pull would use it up.
        synth.ShiftUp();
        var during = Pull(CarSoundSynth.ShiftCutSeconds);
        // The smoothing of the load takes a few ms; the cut's second half is deep.
        double cut = Rms(during.AsSpan(during.Length / 2));
        Pull(0.3f);
        double after = Rms(Pull(0.1f));
        Assert.True(cut < 0.35 * before, $"cut {cut:F3} before {before:F3}");
        Assert.True(after > 0.8 * before, $"after {after:F3} before {before:F3}");
    }

    [Fact]
    public void A_turbo_whistles_as_the_boost_builds_and_a_plain_engine_does_not()
    {
        double Whistle(bool turbo)
        {
            var synth = Play(EngineFamily.FourCylinder, turbo);
            synth.Rpm = 6000f;
            synth.Throttle = 1f;
            // Boost builds over time, so the whistle is measured only after 2.5 seconds at full
            // throttle.
            Pull(2.5f);
            var x = Pull(0.25f);
            var w = Peak(x, 4000, 9000);
            _source!.Stop();
            return w.Level;
        }
        double plain = Whistle(false), turbo = Whistle(true);
        // The absolute floor matters as well: with an almost silent plain engine, the ratio alone
        // would accept an inaudible whistle.
        Assert.True(turbo > 0.02 && turbo > 5 * plain, $"turbo {turbo:F4} plain {plain:F4}");
    }

    [Fact]
    public void Slip_squeals_horn_sounds_and_an_impact_thumps()
    {
        var synth = Play(EngineFamily.FourCylinder);
        synth.Rpm = CarTuning.IdleRpm;
        Pull(0.3f);
        var quiet = Pull(0.25f);
        double quietSqueal = Peak(quiet, 950, 1200).Level;

        synth.Slip = 0.9f;
        Pull(0.3f);
        var squeal = Pull(0.25f);
        Assert.True(Peak(squeal, 950, 1200).Level > 0.02 && Peak(squeal, 950, 1200).Level > 10 * quietSqueal, "squeal");
        synth.Slip = 0f;
        // Lets the squeal fade before the horn's baseline is taken, or the baseline would include
        // it.
        Pull(0.4f);

        double hornBefore = Level(Pull(0.25f), CarSoundSynth.HornLowHz);
        synth.Horn = true;
        Pull(0.1f);
        var horn = Pull(0.25f);
        Assert.True(Level(horn, CarSoundSynth.HornLowHz) > 10 * hornBefore && Level(horn, CarSoundSynth.HornHighHz) > 0.01, "horn");
        synth.Horn = false;
        Pull(0.1f);
        // The small constant keeps the check meaningful when the baseline is close to zero and
        // doubling it would leave hardly any room.
        Assert.True(Level(Pull(0.25f), CarSoundSynth.HornLowHz) < 2 * hornBefore + 0.001, "horn let go");

        double idle = Rms(Pull(0.05f));
        synth.Impact(1f);
        // Impact is a single event, not a held state, so the very next 50 ms are measured without
        // a settling pull.
        double thump = Rms(Pull(0.05f));
        Pull(0.3f);
        Assert.True(thump > 3 * idle, $"thump {thump:F3} idle {idle:F3}");
        Assert.True(Rms(Pull(0.05f)) < 1.5 * idle, "the thump dies away");
    }

    [Fact]
    public void Pulling_the_car_sounds_allocates_nothing()
    {
        // Turbo, slip, horn and impacts all run together, so an allocation in any of these sounds
        // would show in the count.
        var synth = Play(EngineFamily.V8, turbo: true);
        synth.Rpm = 6950f;
        synth.Throttle = 1f;
        synth.Slip = 1f;
        synth.Horn = true;
        // Created outside the measured action so that the test's own buffer is not counted.
        var block = new float[1024];
        long bytes = Allocations.FewestBytes(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                synth.Impact(0.5f);
                Audio.Mixer.Read(block);
            }
        });
        Assert.Equal(0, bytes);
    }

    public static TheoryData<string, EngineFamily, bool> CatalogueEngines => new()
    {
        { "Jabuti 1.0", EngineFamily.FourCylinder, false },
        { "Tatu Turbo", EngineFamily.FourCylinder, true },
        { "Mula Picape", EngineFamily.Diesel, false },
        { "Anta Furgão", EngineFamily.Diesel, false },
        { "Arara Cupê", EngineFamily.V6, false },
        { "Touro Bravo V8", EngineFamily.V8, false },
        { "Onça GT", EngineFamily.V8, false },
        { "Tatu Turbo Noturno", EngineFamily.FourCylinder, true },
    };

    [Theory]
    [MemberData(nameof(CatalogueEngines))]
    public void Each_catalogue_car_gets_its_engine(string name, EngineFamily family, bool turbo)
    {
        // Single fails on a name that is missing or that appears twice across the two lists, so
        // renaming a car means updating the table as well.
        var car = CarCatalog.Main.Concat(CarCatalog.Second).Single(c => c.Name == name);
        Assert.Equal(family, EngineProfile.FamilyOf(car));
        Assert.Equal(turbo, EngineProfile.HasTurbo(car));
    }

    [Fact]
    public void The_catalogue_sounds_all_four_families()
    {
        // The set drops repeats, so its size matches the enum only when each family drives at
        // least one car.
        var families = CarCatalog.Main.Concat(CarCatalog.Second).Select(EngineProfile.FamilyOf).ToHashSet();
        Assert.Equal(Enum.GetValues<EngineFamily>().Length, families.Count);
    }
}
