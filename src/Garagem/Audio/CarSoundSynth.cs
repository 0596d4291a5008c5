using System.Runtime.CompilerServices;
using Garagem.Driving;
using Garagem.Platform.Audio;

namespace Garagem.Audio;

/// <summary>
/// A car's sounds made as they play: the engine (one engine cycle's waveform, on and off throttle, swept at
/// rpm ÷ 120 so its firing order sits at rpm × cylinders ÷ 120; combustion noise pulsed by the firings; the
/// exhaust's resonance), the rev limiter's bounce, the up-shift's cut, a turbo's whistle and blow-off, tyre squeal
/// from the wheels' slip, a thump on impacts and the horn. The main thread sets the inputs; the mixer's thread
/// renders, reading them once per block and smoothing them per sample. Nothing here allocates after construction.
/// </summary>
public sealed class CarSoundSynth : ProceduralSound
{
    private const int Rate = AudioMixer.SampleRate;
    internal const int TableSize = 4096;
    private const float HighestHarmonicHz = 9000f;

    /// <summary>Revs from which the limiter cuts the fuel, and how far a cut lets them fall.</summary>
    public const float LimiterRpm = CarTuning.RedlineRpm - 100f;

    public const float LimiterDropRpm = 300f;

    /// <summary>How long an up-shift silences the pull, in seconds.</summary>
    public const float ShiftCutSeconds = 0.12f;

    /// <summary>The horn's two notes, in Hz.</summary>
    public const float HornLowHz = 415f, HornHighHz = 523f;

    private readonly float[] _onTable;
    private readonly float[] _offTable;

    // ---- inputs, written by the main thread ----
    private float _rpm = CarTuning.IdleRpm;
    private float _throttle;
    private float _slip;
    private float _level = 1f;
    private int _shifts;
    private int _impacts;
    private float _impactStrength;
    private int _horn;

    // ---- render state (the mixer's thread only) ----
    private float _rpmS = CarTuning.IdleRpm, _loadS, _slipS, _hornS, _boost, _levelS = 1f;
    private double _cycle; // engine-cycle phase, 0..1 (two revolutions)
    private double _whistle, _squealTone, _hornLow, _hornHigh;
    private float _vibrato;
    private uint _noise = 0x9E3779B9u;
    private float _noiseLow, _noiseLow2;
    private Biquad _exhaust, _squealBand, _hornBand, _bovBand;
    private int _seenShifts, _seenImpacts;
    private int _cutSamples;
    private float _limiterPhase; // 0..1 through one bounce
    private bool _limiting;
    private float _thumpEnv, _thumpPhase, _popEnv, _bovEnv;
    private float _lastFiring;
    private float _lastLoad;

    public CarSoundSynth(EngineProfile profile, bool turbo)
    {
        Profile = profile ?? throw new ArgumentNullException(nameof(profile));
        Turbo = turbo;
        _onTable = BuildCycle(profile, onThrottle: true);
        _offTable = BuildCycle(profile, onThrottle: false);
        _exhaust = Biquad.BandPass(profile.ResonanceHz, 1.4f);
        _squealBand = Biquad.BandPass(1150f, 6f);
        _hornBand = Biquad.BandPass(900f, 0.8f);
        _bovBand = Biquad.BandPass(3500f, 1.5f);
    }

    public EngineProfile Profile { get; }

    public bool Turbo { get; }

    /// <summary>Engine speed to sound, in rpm.</summary>
    public float Rpm
    {
        get => Volatile.Read(ref _rpm);
        set => Volatile.Write(ref _rpm, Math.Clamp(value, 300f, 9000f));
    }

    /// <summary>Throttle 0..1: on throttle the note is harder and noisier than on the overrun.</summary>
    public float Throttle
    {
        get => Volatile.Read(ref _throttle);
        set => Volatile.Write(ref _throttle, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Tyre slip 0..1 (sideways or locked): squeal starts above a little slip.</summary>
    public float Slip
    {
        get => Volatile.Read(ref _slip);
        set => Volatile.Write(ref _slip, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Overall level 0..1 (0 silences the car smoothly, as when the game pauses).</summary>
    public float Level
    {
        get => Volatile.Read(ref _level);
        set => Volatile.Write(ref _level, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>True while the horn sounds.</summary>
    public bool Horn
    {
        get => Volatile.Read(ref _horn) != 0;
        set => Volatile.Write(ref _horn, value ? 1 : 0);
    }

    /// <summary>Firing frequency of the held revs, in Hz.</summary>
    public float FiringHz => Rpm * Profile.Cylinders / 120f;

    /// <summary>An up-shift: the next block cuts the sound briefly.</summary>
    public void ShiftUp() => Interlocked.Increment(ref _shifts);

    /// <summary>An impact: a thump whose loudness follows the strength (0..1).</summary>
    public void Impact(float strength)
    {
        Volatile.Write(ref _impactStrength, Math.Clamp(strength, 0f, 1f));
        Interlocked.Increment(ref _impacts);
    }

    // One engine cycle (720° of crank) as a sum of its orders: the firing orders (multiples of the cylinder count)
    // carry the note, the others the engine's character. Orders above ~9 kHz at the red line are left out, so the
    // sweep never aliases. Phases are fixed per order, so a car sounds the same every time.
    internal static float[] BuildCycle(EngineProfile p, bool onThrottle, float highestHz = HighestHarmonicHz)
    {
        var table = new float[TableSize];
        float topCycleHz = CarTuning.RedlineRpm / 120f;
        int orders = Math.Min(TableSize / 2 - 1, (int)(highestHz / topCycleHz));
        float roll = onThrottle ? p.Roll : p.Roll + 0.7f;
        uint seed = 0x2545F491u ^ (uint)p.Family;
        var amps = new double[orders + 1];
        var phases = new double[orders + 1];
        for (int h = 1; h <= orders; h++)
        {
            seed = seed * 1664525u + 1013904223u;
            phases[h] = (seed >> 8) / (double)(1 << 24) * 2 * Math.PI;
            double firingOrder = (double)h / p.Cylinders;
            if (h % p.Cylinders == 0)
                amps[h] = 1.0 / Math.Pow(firingOrder, roll);
            else
            {
                // A V8's burble sits on the half orders; other engines spread a little unevenness over all orders.
                bool half = p.Family == EngineFamily.V8 && (2 * h) % p.Cylinders == 0;
                double u = half ? p.Uneven : p.Uneven * 0.35;
                amps[h] = u / Math.Pow(Math.Max(firingOrder, 0.5), roll + 0.3);
            }
        }
        double peak = 0;
        for (int i = 0; i < TableSize; i++)
        {
            double x = 2 * Math.PI * i / TableSize;
            double v = 0;
            for (int h = 1; h <= orders; h++)
            {
                if (amps[h] > 1e-4)
                    v += amps[h] * Math.Sin(h * x + phases[h]);
            }
            table[i] = (float)v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        float scale = (float)(1.0 / Math.Max(peak, 1e-9));
        for (int i = 0; i < TableSize; i++)
            table[i] *= scale;
        return table;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Render(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        // Inputs once per block.
        float rpmIn = Volatile.Read(ref _rpm);
        float throttle = Volatile.Read(ref _throttle);
        float slip = Volatile.Read(ref _slip);
        float level = Volatile.Read(ref _level);
        bool horn = Volatile.Read(ref _horn) != 0;
        int shifts = Volatile.Read(ref _shifts);
        if (shifts != _seenShifts)
        {
            _seenShifts = shifts;
            _cutSamples = (int)(ShiftCutSeconds * Rate);
        }
        int impacts = Volatile.Read(ref _impacts);
        if (impacts != _seenImpacts)
        {
            _seenImpacts = impacts;
            _thumpEnv = MathF.Max(_thumpEnv, 0.2f + 0.8f * Volatile.Read(ref _impactStrength));
            _thumpPhase = 0f;
        }
        _limiting = rpmIn >= LimiterRpm && throttle > 0.3f;
        // Lifting off hard at speed: the turbo's blow-off valve.
        if (Turbo && _lastLoad > 0.6f && throttle < 0.1f && _boost > 0.3f)
            _bovEnv = _boost;
        _lastLoad = throttle;

        var p = Profile;
        float cyl = p.Cylinders;
        const float dt = 1f / Rate;
        const float rpmFollow = 1f - 0.9985f; // ~14 ms
        const float slowFollow = 1f - 0.9995f; // ~40 ms
        var on = _onTable;
        var off = _offTable;

        for (int f = 0; f < frames; f++)
        {
            // ---- revs, limiter and shift cut ----
            _rpmS += (rpmIn - _rpmS) * rpmFollow;
            float cut = 1f;
            float rpm = _rpmS;
            if (_limiting)
            {
                // Each bounce: the fuel is cut for 40 % of ~80 ms and the revs sag, then it fires again.
                _limiterPhase += dt / 0.08f;
                if (_limiterPhase >= 1f)
                    _limiterPhase -= 1f;
                bool fuelCut = _limiterPhase < 0.4f;
                float sag = fuelCut ? _limiterPhase / 0.4f : 1f - (_limiterPhase - 0.4f) / 0.6f;
                rpm -= LimiterDropRpm * sag;
                if (fuelCut)
                    cut = 0.25f;
            }
            else
                _limiterPhase = 0f;
            float load = throttle;
            if (_cutSamples > 0)
            {
                _cutSamples--;
                cut *= 0.15f;
                load = 0f;
            }
            _loadS += (load - _loadS) * slowFollow;
            _levelS += (level - _levelS) * slowFollow;

            // ---- the engine's note ----
            double cycleHz = rpm / 120.0;
            _cycle += cycleHz * dt;
            if (_cycle >= 1.0)
                _cycle -= 1.0;
            float pos = (float)(_cycle * TableSize);
            int i0 = (int)pos;
            float frac = pos - i0;
            int i1 = (i0 + 1) & (TableSize - 1);
            i0 &= TableSize - 1;
            float vOn = on[i0] + (on[i1] - on[i0]) * frac;
            float vOff = off[i0] + (off[i1] - off[i0]) * frac;
            float note = vOff + (vOn - vOff) * _loadS;

            // ---- combustion noise, pulsed by each firing ----
            float firing = (float)(_cycle * cyl);
            firing -= (int)firing;
            float white = NextNoise();
            _noiseLow += (white - _noiseLow) * 0.25f;
            float pulse = 1f - firing;
            pulse *= pulse;
            float noise = _noiseLow * pulse * p.Noise * (0.5f + _loadS);
            if (p.Clatter > 0f)
            {
                // A diesel's knock: a sharp, bright click at each firing.
                float k = pulse * pulse;
                k *= k;
                noise += (white - _noiseLow) * k * p.Clatter * (0.6f + 0.4f * _loadS);
            }
            // Off-throttle pops from high revs: now and then a firing bangs in the exhaust.
            if (firing < _lastFiring && _loadS < 0.15f && rpm > 3000f && (_noise >> 24) < 6)
                _popEnv = 0.6f;
            _lastFiring = firing;
            if (_popEnv > 0.001f)
            {
                noise += white * _popEnv * 0.5f;
                _popEnv *= 0.996f;
            }

            float engine = note + noise;
            engine += _exhaust.Process(engine) * 0.8f;
            float rpmShare = Math.Clamp((rpm - CarTuning.IdleRpm) / (CarTuning.RedlineRpm - CarTuning.IdleRpm), 0f, 1f);
            float sample = engine * cut * (0.26f + 0.15f * rpmShare) * (0.5f + 0.5f * _loadS);

            // ---- turbo: a whistle that rises with the boost, and the blow-off on a lift ----
            if (Turbo)
            {
                float target = _loadS * rpmShare * rpmShare;
                _boost += (target - _boost) * (target > _boost ? 0.00004f : 0.0001f);
                _whistle += (2500.0 + 6500.0 * _boost) * dt;
                if (_whistle >= 1.0)
                    _whistle -= 1.0;
                sample += MathF.Sin((float)(_whistle * 2 * Math.PI)) * 0.1f * _boost;
                if (_bovEnv > 0.001f)
                {
                    sample += _bovBand.Process(white) * _bovEnv * 0.25f;
                    _bovEnv *= 0.99985f;
                }
            }

            // ---- tyre squeal ----
            _slipS += (slip - _slipS) * slowFollow;
            float squeal = _slipS - 0.15f;
            if (squeal > 0f)
            {
                _vibrato += 6.5f * dt;
                if (_vibrato >= 1f)
                    _vibrato -= 1f;
                double hz = 980.0 + 120.0 * _slipS + 25.0 * MathF.Sin(_vibrato * 2f * MathF.PI);
                _squealTone += hz * dt;
                if (_squealTone >= 1.0)
                    _squealTone -= 1.0;
                float tone = MathF.Sin((float)(_squealTone * 2 * Math.PI));
                sample += (tone * 0.6f + _squealBand.Process(white) * 2f) * MathF.Min(squeal * 1.6f, 1f) * 0.18f;
            }

            // ---- a thump: a falling low note with a burst of dull noise ----
            if (_thumpEnv > 0.0005f)
            {
                _thumpPhase += (45f + 60f * _thumpEnv) * dt;
                _noiseLow2 += (white - _noiseLow2) * 0.05f;
                sample += (MathF.Sin(_thumpPhase * 2f * MathF.PI) + _noiseLow2 * 2f) * _thumpEnv;
                _thumpEnv *= 0.9995f; // ~40 ms
            }

            // ---- horn: two reedy notes through a broad band-pass ----
            _hornS += ((horn ? 1f : 0f) - _hornS) * 0.004f;
            if (_hornS > 0.0005f)
            {
                _hornLow += HornLowHz * dt;
                _hornHigh += HornHighHz * dt;
                if (_hornLow >= 1.0)
                    _hornLow -= 1.0;
                if (_hornHigh >= 1.0)
                    _hornHigh -= 1.0;
                float a = Reed((float)_hornLow), b = Reed((float)_hornHigh);
                sample += _hornBand.Process(a + b) * _hornS * 0.22f;
            }

            sample *= _levelS;
            interleavedStereo[2 * f] = sample;
            interleavedStereo[2 * f + 1] = sample;
        }
    }

    // A buzzy wave: the sine with its odd harmonics, softly clipped.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Reed(float phase)
    {
        float x = phase * 2f * MathF.PI;
        float v = MathF.Sin(x) + 0.45f * MathF.Sin(3f * x) + 0.2f * MathF.Sin(5f * x);
        return v / (1f + MathF.Abs(v) * 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float NextNoise()
    {
        uint x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (int)x * (1f / int.MaxValue);
    }
}
