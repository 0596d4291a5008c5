using System.Runtime.CompilerServices;
using Garagem.Platform.Services;

namespace Garagem.Platform.Audio;

/// <summary>
/// Mixes the playing voices into 48 kHz stereo float. The main thread only posts commands (a lock-free
/// single-producer ring); whoever pulls <see cref="Read"/> (the device's thread, or the main thread headless)
/// applies them and mixes. Nothing on the pull path locks or allocates. The last output is kept for the spectrum,
/// and beside it what the sound systems themselves play (the voices with a speaker build, after it, before the muffle,
/// the listener's place and the bus and master volumes), so a speaker's cone can follow its own sound.
/// </summary>
public sealed class AudioMixer : IPcmSource
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    public const int MaxVoices = 64;

    /// <summary>Samples of each output channel kept for analysis (enough for a 16 384-point spectrum twice over).</summary>
    public const int TapLength = 1 << 15;

    private const int BlockFrames = 1024;
    private const int CommandCapacity = 1024;

    private readonly Command[] _commands = new Command[CommandCapacity];
    private long _commandsWritten;
    private long _commandsRead;

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly int[] _endedGeneration = new int[MaxVoices];
    private readonly float[] _mix = new float[BlockFrames * Channels];
    private readonly float[] _voice = new float[BlockFrames * Channels];
    private readonly float[] _busVolume = { 1f, 1f };
    private float _master = 1f;

    // Per slot, written by the pull path only: the sum of squared samples and how many samples it covers.
    private readonly double[] _meterEnergy = new double[MaxVoices];
    private readonly long[] _meterSamples = new long[MaxVoices];

    private readonly float[] _tapLeft = new float[TapLength];
    private readonly float[] _tapRight = new float[TapLength];
    private long _tapWritten;

    /// <summary>Samples of each channel kept of the sound systems' own mix.</summary>
    public const int SpeakerTapLength = 1 << 14;

    private readonly float[] _speakerMix = new float[BlockFrames * Channels];
    private readonly float[] _speakerLeft = new float[SpeakerTapLength];
    private readonly float[] _speakerRight = new float[SpeakerTapLength];
    private long _speakerWritten;
    private long _framesMixed;

    public AudioMixer()
    {
        for (int i = 0; i < _voices.Length; i++)
            _voices[i] = new Voice();
    }

    int IPcmSource.SampleRate => SampleRate;

    int IPcmSource.Channels => Channels;

    /// <summary>Frames mixed since the start (any thread may read it).</summary>
    public long FramesMixed => Volatile.Read(ref _framesMixed);

    // ---------------- main thread ----------------

    /// <summary>Main thread: queues a command; false when the ring is full (the caller keeps it for later).</summary>
    internal bool Post(in Command command)
    {
        long w = _commandsWritten;
        if (w - Volatile.Read(ref _commandsRead) >= CommandCapacity)
            return false;
        _commands[w & (CommandCapacity - 1)] = command;
        Volatile.Write(ref _commandsWritten, w + 1);
        return true;
    }

    /// <summary>Generation of the last playback that ended on a slot (main thread compares it with its own).</summary>
    internal int EndedGeneration(int slot) => Volatile.Read(ref _endedGeneration[slot]);

    /// <summary>A slot's running sum of squared samples and its sample count (any thread; the two may be a block apart).</summary>
    internal (double Energy, long Samples) Meter(int slot) => (Volatile.Read(ref _meterEnergy[slot]), Volatile.Read(ref _meterSamples[slot]));

    /// <summary>
    /// Copies the newest samples of an output channel (0 left, 1 right), oldest first; with <paramref name="speakers"/>,
    /// of the sound systems' own mix instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void CopyLatest(int channel, Span<float> destination, bool speakers = false)
    {
        int length = speakers ? SpeakerTapLength : TapLength;
        if (destination.Length > length)
            throw new ArgumentException("more samples than the tap keeps", nameof(destination));
        var tap = speakers ? (channel == 0 ? _speakerLeft : _speakerRight) : channel == 0 ? _tapLeft : _tapRight;
        long end = Volatile.Read(ref speakers ? ref _speakerWritten : ref _tapWritten);
        int n = destination.Length;
        int start = (int)((end - n) & (length - 1));
        int first = Math.Min(n, length - start);
        tap.AsSpan(start, first).CopyTo(destination);
        tap.AsSpan(0, n - first).CopyTo(destination[first..]);
    }

    // ---------------- pull path ----------------

    /// <summary>Fills the buffer with interleaved stereo. No locks, no allocation: safe on the device's thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Read(Span<float> interleaved)
    {
        ApplyCommands();
        int total = interleaved.Length & ~1;
        int done = 0;
        while (done < total)
        {
            int n = Math.Min(total - done, _mix.Length);
            MixBlock(interleaved.Slice(done, n));
            done += n;
        }
        if (total < interleaved.Length)
            interleaved[total] = 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixBlock(Span<float> output)
    {
        var mix = _mix.AsSpan(0, output.Length);
        mix.Clear();
        var speakers = _speakerMix.AsSpan(0, output.Length);
        speakers.Clear();
        for (int v = 0; v < _voices.Length; v++)
        {
            var voice = _voices[v];
            if (!voice.Playing)
                continue;
            var buf = _voice.AsSpan(0, output.Length);
            int got = voice.Render(buf);
            if (got < buf.Length)
                buf[got..].Clear();
            float gain = voice.Volume * _busVolume[(int)voice.Bus];
            if (voice.Speaker.Active)
            {
                // The system's build acts on what it is given, so the volume comes before its compression.
                float level = voice.Volume;
                for (int i = 0; i < got; i++)
                    buf[i] *= level;
                voice.Speaker.Process(buf[..got]);
                gain = _busVolume[(int)voice.Bus];
            }
            // The voice's own level, as its system plays it: before the muffle, the listener's place and the volumes.
            float own = voice.Speaker.Active ? 1f : voice.Volume;
            double energy = 0;
            for (int i = 0; i < got; i++)
                energy += buf[i] * buf[i];
            Volatile.Write(ref _meterEnergy[v], _meterEnergy[v] + energy * own * own);
            Volatile.Write(ref _meterSamples[v], _meterSamples[v] + buf.Length);
            if (voice.ThroughSpeakers)
            {
                for (int i = 0; i < got; i++)
                    speakers[i] += buf[i] * own;
            }
            // The muffle is the car's body round the speakers: it acts on what they play.
            if (voice.LowPass)
                voice.Filter.Process(buf[..got]);
            if (voice.PlaceLowPass)
                voice.PlaceFilter.Process(buf[..got]);
            gain *= voice.PlaceGain;
            if (gain != 0f)
            {
                for (int i = 0; i < got; i++)
                    mix[i] += buf[i] * gain;
            }
            if (voice.Ended)
            {
                voice.Release();
                Volatile.Write(ref _endedGeneration[v], voice.Generation);
            }
        }
        float master = _master;
        for (int i = 0; i < mix.Length; i++)
            output[i] = Math.Clamp(mix[i] * master, -1f, 1f);
        WriteTap(output, _tapLeft, _tapRight, ref _tapWritten, TapLength);
        WriteTap(speakers, _speakerLeft, _speakerRight, ref _speakerWritten, SpeakerTapLength);
        Volatile.Write(ref _framesMixed, _framesMixed + output.Length / Channels);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteTap(ReadOnlySpan<float> output, float[] left, float[] right, ref long written, int length)
    {
        long w = written;
        int frames = output.Length / Channels;
        for (int f = 0; f < frames; f++)
        {
            int at = (int)((w + f) & (length - 1));
            left[at] = output[2 * f];
            right[at] = output[2 * f + 1];
        }
        Volatile.Write(ref written, w + frames);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyCommands()
    {
        long r = _commandsRead;
        long w = Volatile.Read(ref _commandsWritten);
        while (r < w)
        {
            ref var c = ref _commands[r & (CommandCapacity - 1)];
            Apply(in c);
            c = default; // drop references to clips and streams
            r++;
        }
        Volatile.Write(ref _commandsRead, r);
    }

    private void Apply(in Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.Start:
            {
                var voice = _voices[c.Slot];
                voice.Start(c.Clip!, c.Stream, c.Generation, c.Loop);
                voice.Volume = c.Value;
                voice.Bus = c.Bus;
                voice.SetCutoff(c.Cutoff);
                voice.Rate = c.Pitch > 0f ? c.Pitch : 1f;
                voice.Speaker.Reset();
                voice.Speaker.Set(c.Build, SampleRate);
                voice.ThroughSpeakers = c.Build is not null;
                voice.PlaceGain = c.PlaceGain;
                voice.SetPlaceCutoff(c.PlaceCutoff);
                break;
            }
            case CommandKind.Speaker:
                _voices[c.Slot].Speaker.Set(c.Build, SampleRate);
                _voices[c.Slot].ThroughSpeakers = c.Build is not null;
                break;
            case CommandKind.Placement:
                _voices[c.Slot].PlaceGain = c.PlaceGain;
                _voices[c.Slot].SetPlaceCutoff(c.PlaceCutoff);
                break;
            case CommandKind.Resume:
                if (_voices[c.Slot].Generation == c.Generation && _voices[c.Slot].HasSource)
                    _voices[c.Slot].Playing = true;
                break;
            case CommandKind.Pause:
                _voices[c.Slot].Playing = false;
                break;
            case CommandKind.Stop:
            {
                var voice = _voices[c.Slot];
                int gen = voice.Generation;
                voice.Release();
                Volatile.Write(ref _endedGeneration[c.Slot], gen);
                break;
            }
            case CommandKind.Volume:
                _voices[c.Slot].Volume = c.Value;
                break;
            case CommandKind.Cutoff:
                _voices[c.Slot].SetCutoff(c.Cutoff);
                break;
            case CommandKind.Loop:
                _voices[c.Slot].Loop = c.Loop;
                break;
            case CommandKind.Pitch:
                _voices[c.Slot].Rate = c.Value;
                break;
            case CommandKind.BusVolume:
                if (c.Slot < 0)
                    _master = c.Value;
                else
                    _busVolume[c.Slot] = c.Value;
                break;
        }
    }

    internal enum CommandKind : byte
    {
        None,
        Start,
        Resume,
        Pause,
        Stop,
        Volume,
        Cutoff,
        Loop,
        BusVolume,
        Pitch,
        Speaker,
        Placement,
    }

    /// <summary>One instruction from the main thread to the mixer.</summary>
    internal struct Command
    {
        public CommandKind Kind;
        public int Slot;
        public int Generation;
        public float Value;
        public float Cutoff;
        public float Pitch;
        public bool Loop;
        public AudioBus Bus;
        public AudioClip? Clip;
        public ClipStream? Stream;
        public SpeakerBuild? Build;
        public float PlaceGain;
        public float PlaceCutoff;
    }

    /// <summary>A voice as the pull path sees it.</summary>
    private sealed class Voice
    {
        private float[]? _pcm;
        private long _position;
        private double _fraction;
        private ClipStream? _stream;
        private ProceduralSound? _generator;

        public bool Playing;
        public bool Loop;
        public bool Ended;
        public float Volume = 1f;
        public AudioBus Bus;
        public bool LowPass;
        public LowPassFilter Filter;
        public SpeakerStage Speaker;

        /// <summary>Played by a sound system (it has a build, even a flat one): heard in the speakers' own mix.</summary>
        public bool ThroughSpeakers;
        public float PlaceGain = 1f;
        public bool PlaceLowPass;
        public LowPassFilter PlaceFilter;
        public int Generation;

        public void SetPlaceCutoff(float hz)
        {
            bool was = PlaceLowPass;
            PlaceLowPass = hz > 0f;
            if (PlaceLowPass)
            {
                if (!was)
                    PlaceFilter.Reset();
                PlaceFilter.SetCutoff(hz, SampleRate);
            }
        }

        /// <summary>Playback rate of an in-memory clip (1 as recorded; 2 an octave up). Streams always play at 1.</summary>
        public float Rate = 1f;

        public bool HasSource => _pcm is not null || _stream is not null || _generator is not null;

        public void Start(AudioClip clip, ClipStream? stream, int generation, bool loop)
        {
            _pcm = stream is null ? clip.Pcm : null;
            _stream = stream;
            _generator = clip.Generator;
            _position = 0;
            _fraction = 0;
            Generation = generation;
            Loop = loop;
            Ended = !HasSource;
            Playing = HasSource;
            Filter.Reset();
        }

        public void SetCutoff(float hz)
        {
            LowPass = hz > 0f;
            if (LowPass)
                Filter.SetCutoff(hz, SampleRate);
        }

        public void Release()
        {
            _pcm = null;
            _stream = null;
            _generator = null;
            Playing = false;
            Ended = false;
        }

        // Linear interpolation between frames: enough for an engine's pitch, and free of allocation.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int RenderAtRate(float[] pcm, Span<float> buffer)
        {
            long frames = pcm.Length / 2;
            double step = Rate;
            int written = 0;
            while (written < buffer.Length)
            {
                if (_position >= frames || (!Loop && _position + 1 >= frames))
                {
                    if (Loop && frames > 0)
                    {
                        _position %= frames;
                        continue;
                    }
                    Ended = true;
                    break;
                }
                // A looping clip blends its last frame into its first, so a clip of whole periods loops without a click.
                long next = _position + 1 < frames ? _position + 1 : 0;
                int a = (int)(_position * 2), b = (int)(next * 2);
                float t = (float)_fraction;
                buffer[written] = pcm[a] + (pcm[b] - pcm[a]) * t;
                buffer[written + 1] = pcm[a + 1] + (pcm[b + 1] - pcm[a + 1]) * t;
                written += 2;
                _fraction += step;
                long whole = (long)_fraction;
                _position += whole;
                _fraction -= whole;
            }
            return written;
        }

        /// <summary>Writes up to the buffer's length; sets <see cref="Ended"/> when the clip is over.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Render(Span<float> buffer)
        {
            if (_generator is { } generator)
            {
                generator.Render(buffer);
                return buffer.Length;
            }
            if (_pcm is { } pcm)
            {
                if (Rate != 1f)
                    return RenderAtRate(pcm, buffer);
                int written = 0;
                while (written < buffer.Length)
                {
                    int n = (int)Math.Min(buffer.Length - written, pcm.Length - _position);
                    if (n <= 0)
                    {
                        if (Loop && pcm.Length > 0)
                        {
                            _position = 0;
                            continue;
                        }
                        Ended = true;
                        break;
                    }
                    pcm.AsSpan((int)_position, n).CopyTo(buffer[written..]);
                    _position += n;
                    written += n;
                }
                return written;
            }
            if (_stream is { } stream)
            {
                int n = stream.Read(buffer);
                if (n == buffer.Length)
                    return n;
                buffer[n..].Clear();
                if (stream.Finished)
                {
                    Ended = true;
                    return n;
                }
                // Behind the decoder (underrun): the rest of the block stays silent and the voice goes on.
                return buffer.Length;
            }
            Ended = true;
            return 0;
        }
    }
}
