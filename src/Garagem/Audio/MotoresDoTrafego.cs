using System.Runtime.CompilerServices;
using Garagem.Driving;
using Garagem.Platform.Audio;

namespace Garagem.Audio;

/// <summary>
/// The engines of the few traffic cars nearest the listener, summed in one generator voice of the mixer: a leaner
/// engine than the player's (fewer orders, so a duller note; no turbo, squeal, horn or thump), each with its own
/// level and left/right share. The main thread hands a voice to a car with <see cref="Assign"/> only while the voice
/// is silent, and sets its gains; the render follows the gains per sample, so a voice fades in and out rather than
/// clicking, whatever the main thread does. Nothing allocates after construction.
/// </summary>
public sealed class MotoresDoTrafego : ProceduralSound
{
    /// <summary>Engines heard at once.</summary>
    public const int Vozes = 4;

    /// <summary>Highest order kept in a traffic engine's cycle (at the red line): far engines are dull anyway.</summary>
    public const float HighestHarmonicHz = 2500f;

    /// <summary>Below this a voice's gain counts as silent, and the voice as free to hand to another car.</summary>
    public const float Silencio = 1e-4f;

    private const float Dt = 1f / AudioMixer.SampleRate;

    // Each family's cycle, built once for every traffic generator of the run.
    private static readonly Lazy<float[][]> s_tables = new(BuildTables);

    private readonly float[][] _tables;
    private readonly Engine[] _engines = new Engine[Vozes];

    // ---- inputs, written by the main thread (per voice) ----
    private readonly int[] _family = new int[Vozes];
    private readonly int[] _assigned = new int[Vozes];
    private readonly float[] _rpm = new float[Vozes];
    private readonly float[] _throttle = new float[Vozes];
    private readonly float[] _gainLeft = new float[Vozes];
    private readonly float[] _gainRight = new float[Vozes];

    // ---- written by the render, read by the main thread ----
    private readonly float[] _heard = new float[Vozes];

    public MotoresDoTrafego()
    {
        _tables = s_tables.Value;
        for (int v = 0; v < Vozes; v++)
        {
            _rpm[v] = CarTuning.IdleRpm;
            _engines[v].Seen = -1;
            _engines[v].Noise = 0x9E3779B9u + (uint)v * 0x632BE5ABu;
        }
    }

    /// <summary>
    /// Gives a silent voice an engine (its family, and the revs to start from); false while the voice still sounds
    /// (its last car is fading out). The gains start at zero: set them with <see cref="Set"/>.
    /// </summary>
    public bool Assign(int voice, EngineFamily family, float rpm)
    {
        if (!IsSilent(voice))
            return false;
        Volatile.Write(ref _gainLeft[voice], 0f);
        Volatile.Write(ref _gainRight[voice], 0f);
        Volatile.Write(ref _rpm[voice], Math.Clamp(rpm, 300f, 9000f));
        Volatile.Write(ref _family[voice], (int)family);
        Interlocked.Increment(ref _assigned[voice]);
        return true;
    }

    /// <summary>A voice's revs, throttle and the level it reaches each ear with (0 fades it out).</summary>
    public void Set(int voice, float rpm, float throttle, float left, float right)
    {
        Volatile.Write(ref _rpm[voice], Math.Clamp(rpm, 300f, 9000f));
        Volatile.Write(ref _throttle[voice], Math.Clamp(throttle, 0f, 1f));
        Volatile.Write(ref _gainLeft[voice], Math.Clamp(left, 0f, 1f));
        Volatile.Write(ref _gainRight[voice], Math.Clamp(right, 0f, 1f));
    }

    /// <summary>The louder ear's gain the voice last played at.</summary>
    public float Heard(int voice) => Volatile.Read(ref _heard[voice]);

    /// <summary>True once a voice has faded out (and has no gain asked of it).</summary>
    public bool IsSilent(int voice) =>
        Heard(voice) < Silencio && Volatile.Read(ref _gainLeft[voice]) < Silencio && Volatile.Read(ref _gainRight[voice]) < Silencio;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Render(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / 2;
        for (int v = 0; v < Vozes; v++)
        {
            ref var e = ref _engines[v];
            float tl = Volatile.Read(ref _gainLeft[v]), tr = Volatile.Read(ref _gainRight[v]);
            if (tl < Silencio && tr < Silencio && e.Left < Silencio && e.Right < Silencio)
            {
                e.Left = e.Right = 0f;
                Volatile.Write(ref _heard[v], 0f);
                continue;
            }
            int assigned = Volatile.Read(ref _assigned[v]);
            float rpmIn = Volatile.Read(ref _rpm[v]);
            if (assigned != e.Seen)
            {
                // A new car on a silent voice: its own engine, from its own revs (no sweep from the last car's).
                e.Seen = assigned;
                var profile = EngineProfile.Of((EngineFamily)Volatile.Read(ref _family[v]));
                e.Profile = profile;
                e.Exhaust = Biquad.BandPass(profile.ResonanceHz, 1.4f);
                e.Table = 2 * (int)profile.Family;
                e.RpmS = rpmIn;
            }
            RenderEngine(ref e, interleavedStereo, frames, rpmIn, Volatile.Read(ref _throttle[v]), tl, tr);
            Volatile.Write(ref _heard[v], MathF.Max(e.Left, e.Right));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderEngine(ref Engine e, Span<float> output, int frames, float rpmIn, float throttle, float tl, float tr)
    {
        var p = e.Profile!;
        var on = _tables[e.Table];
        var off = _tables[e.Table + 1];
        float cyl = p.Cylinders;
        const float rpmFollow = 1f - 0.9985f; // ~14 ms
        const float slowFollow = 1f - 0.9995f; // ~40 ms
        const float fade = 1f - 0.9993f; // ~30 ms: a voice's level, its fade in and out
        const float span = CarTuning.RedlineRpm - CarTuning.IdleRpm;
        float rpmS = e.RpmS, loadS = e.LoadS, l = e.Left, r = e.Right, cycle = e.Cycle, noiseLow = e.NoiseLow;
        uint noise = e.Noise;
        for (int f = 0; f < frames; f++)
        {
            rpmS += (rpmIn - rpmS) * rpmFollow;
            loadS += (throttle - loadS) * slowFollow;
            l += (tl - l) * fade;
            r += (tr - r) * fade;
            cycle += rpmS * (Dt / 120f);
            if (cycle >= 1f)
                cycle -= 1f;
            float pos = cycle * CarSoundSynth.TableSize;
            int i0 = (int)pos;
            float frac = pos - i0;
            int i1 = (i0 + 1) & (CarSoundSynth.TableSize - 1);
            i0 &= CarSoundSynth.TableSize - 1;
            float vOn = on[i0] + (on[i1] - on[i0]) * frac;
            float vOff = off[i0] + (off[i1] - off[i0]) * frac;
            float note = vOff + (vOn - vOff) * loadS;

            // Combustion noise, pulsed by each firing, as the player's engine has it.
            float firing = cycle * cyl;
            firing -= (int)firing;
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            float white = (int)noise * (1f / int.MaxValue);
            noiseLow += (white - noiseLow) * 0.25f;
            float pulse = 1f - firing;
            pulse *= pulse;
            float engine = note + noiseLow * pulse * (p.Noise + p.Clatter * 0.3f) * (0.5f + loadS);
            engine += e.Exhaust.Process(engine) * 0.8f;
            float rpmShare = Math.Clamp((rpmS - CarTuning.IdleRpm) / span, 0f, 1f);
            float sample = engine * (0.26f + 0.15f * rpmShare) * (0.5f + 0.5f * loadS);
            output[2 * f] += sample * l;
            output[2 * f + 1] += sample * r;
        }
        // A level that has fallen below hearing is held at zero, so the voice is seen free.
        if (tl < Silencio && l < Silencio)
            l = 0f;
        if (tr < Silencio && r < Silencio)
            r = 0f;
        e.RpmS = rpmS;
        e.LoadS = loadS;
        e.Left = l;
        e.Right = r;
        e.Cycle = cycle;
        e.NoiseLow = noiseLow;
        e.Noise = noise;
    }

    private static float[][] BuildTables()
    {
        var families = Enum.GetValues<EngineFamily>();
        var tables = new float[2 * families.Length][];
        foreach (var family in families)
        {
            var profile = EngineProfile.Of(family);
            tables[2 * (int)family] = CarSoundSynth.BuildCycle(profile, onThrottle: true, HighestHarmonicHz);
            tables[2 * (int)family + 1] = CarSoundSynth.BuildCycle(profile, onThrottle: false, HighestHarmonicHz);
        }
        return tables;
    }

    /// <summary>One voice's render state (the mixer's thread only).</summary>
    private struct Engine
    {
        public EngineProfile? Profile;
        public int Table;
        public int Seen;
        public float RpmS, LoadS, Left, Right, Cycle, NoiseLow;
        public uint Noise;
        public Biquad Exhaust;
    }
}
