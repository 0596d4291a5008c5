using System.Runtime.CompilerServices;
using Garagem.Platform.Services;
using Garagem.Platform.Systems;

namespace Garagem.Platform.Audio;

/// <summary>
/// The audio side of a host: owns the mixer, hands voice slots to sources, keeps streamed clips decoding ahead
/// on background jobs, and (while no device pulls the mixer) advances the mix itself by each frame's time, so a
/// headless run and a silent desktop hear exactly what a device would get. Also answers the spectrum of the output.
/// </summary>
public sealed class AudioSystem : GameSystem
{
    private const int MaxSpectrumBins = 8192;

    private readonly List<ClipStream> _streams = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly List<OneShot> _oneShots = new();
    private readonly Queue<AudioMixer.Command> _backlog = new();
    private readonly float[] _headless = new float[4096 * AudioMixer.Channels];
    private readonly RealFft?[] _ffts = new RealFft?[15];
    private readonly float[] _fftInput = new float[MaxSpectrumBins * 2];
    private readonly float[] _window = new float[MaxSpectrumBins * 2];
    private readonly float[] _spectrum = new float[MaxSpectrumBins];
    private readonly float[] _speakerSpectrum = new float[MaxSpectrumBins];
    private readonly float[] _busVolumes = { 1f, 1f };
    private readonly int[] _slotGeneration = new int[AudioMixer.MaxVoices];
    private IAudioOutput? _output;
    private double _owedFrames;
    private float _master = 1f;
    private long _spectrumFrame = -1;
    private int _spectrumBins;
    private int _spectrumChannel;
    private FftWindow _spectrumWindow;
    private long _speakerFrame = -1;
    private int _speakerBins;
    private int _speakerChannel;
    private FftWindow _speakerWindow;
    private int _windowSize;
    private FftWindow _windowKind;
    private int _fillsScheduled;

    public AudioSystem()
    {
        for (int i = AudioMixer.MaxVoices - 1; i >= 0; i--)
            _freeSlots.Push(i);
    }

    /// <summary>What the device pulls (or what this system advances headless).</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>Output sample rate in Hz.</summary>
    public int OutputSampleRate => AudioMixer.SampleRate;

    /// <summary>True while a device pulls the mixer; otherwise the frame step advances it.</summary>
    public bool IsPulledByDevice => _output is { IsOpen: true };

    /// <summary>Background fill jobs started so far (streamed clips decoding ahead).</summary>
    public int FillJobsScheduled => _fillsScheduled;

    /// <summary>One-shots started and not yet played out (as of the last mix).</summary>
    public int OneShotsPlaying => _oneShots.Count;

    /// <summary>Streamed playbacks still decoding or buffered.</summary>
    public int LiveStreams => _streams.Count;

    /// <summary>Volume of everything, 0..1.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _master)
                return;
            _master = v;
            Post(new AudioMixer.Command { Kind = AudioMixer.CommandKind.BusVolume, Slot = -1, Value = v });
        }
    }

    public float GetBusVolume(AudioBus bus) => _busVolumes[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume)
    {
        float v = Math.Clamp(volume, 0f, 1f);
        if (v == _busVolumes[(int)bus])
            return;
        _busVolumes[(int)bus] = v;
        Post(new AudioMixer.Command { Kind = AudioMixer.CommandKind.BusVolume, Slot = (int)bus, Value = v });
    }

    /// <summary>
    /// Hands the mixer to a device. From then on the device's thread pulls it and the frame step no longer mixes.
    /// Call it between frames, on the main thread. False (and still mixed headless) when the device did not open.
    /// </summary>
    public bool Connect(IAudioOutput output)
    {
        Host.CheckMainThread("AudioSystem.Connect");
        ArgumentNullException.ThrowIfNull(output);
        if (IsPulledByDevice)
            throw new InvalidOperationException("a device already pulls this mixer");
        _output = output;
        return output.Start(Mixer);
    }

    protected internal override void OnAdded()
    {
        // The host's own output (silent by default) gets the first chance.
        var output = Host.Services.Audio;
        if (output is not SilentAudioOutput)
            Connect(output);
    }

    protected internal override void OnMix(float frameSeconds)
    {
        FlushBacklog();
        ReapOneShots();
        PumpStreams();
        if (IsPulledByDevice)
            return;
        _owedFrames += frameSeconds * (double)AudioMixer.SampleRate;
        int frames = (int)_owedFrames;
        _owedFrames -= frames;
        int chunk = _headless.Length / AudioMixer.Channels;
        while (frames > 0)
        {
            int n = Math.Min(frames, chunk);
            Mixer.Read(_headless.AsSpan(0, n * AudioMixer.Channels));
            frames -= n;
            // A stream may need refilling between big chunks of a long frame.
            PumpStreams();
        }
    }

    protected internal override void OnHostDisposed()
    {
        for (int i = 0; i < _streams.Count; i++)
            _streams[i].Abandon();
        _streams.Clear();
    }

    // ---------------- spectrum ----------------

    /// <summary>
    /// Magnitude spectrum of the latest output of a channel: <paramref name="samples"/>.Length bins (a power of two,
    /// 64 to 8192) evenly spaced from 0 Hz to half the output rate, from as many times two of the newest samples.
    /// Taken once per frame for given settings; later calls in the frame copy it.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        Check(samples, channel);
        int bins = samples.Length;
        long frame = Host.Clock.FrameCount;
        if (frame != _spectrumFrame || bins != _spectrumBins || channel != _spectrumChannel || window != _spectrumWindow)
        {
            ComputeSpectrum(bins, channel, window, speakers: false, _spectrum);
            _spectrumFrame = frame;
            _spectrumBins = bins;
            _spectrumChannel = channel;
            _spectrumWindow = window;
        }
        _spectrum.AsSpan(0, bins).CopyTo(samples);
    }

    /// <summary>
    /// As <see cref="GetSpectrumData"/>, of what the sound systems themselves play: the sources with a speaker build,
    /// after it and their volume, before the muffle, the listener's place and the bus and master volumes. A speaker's
    /// cone moves the same whether the listener sits in the car or stands outside it shut.
    /// </summary>
    public void GetSpeakerSpectrumData(float[] samples, int channel, FftWindow window)
    {
        Check(samples, channel);
        int bins = samples.Length;
        long frame = Host.Clock.FrameCount;
        if (frame != _speakerFrame || bins != _speakerBins || channel != _speakerChannel || window != _speakerWindow)
        {
            ComputeSpectrum(bins, channel, window, speakers: true, _speakerSpectrum);
            _speakerFrame = frame;
            _speakerBins = bins;
            _speakerChannel = channel;
            _speakerWindow = window;
        }
        _speakerSpectrum.AsSpan(0, bins).CopyTo(samples);
    }

    private static void Check(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int bins = samples.Length;
        if (bins < 64 || bins > MaxSpectrumBins || (bins & (bins - 1)) != 0)
            throw new ArgumentException("the spectrum length must be a power of two from 64 to 8192", nameof(samples));
        if (channel is < 0 or >= AudioMixer.Channels)
            throw new ArgumentOutOfRangeException(nameof(channel));
    }

    /// <summary>Recomputes the spectra on the next request even within the same frame (tests that mix by hand).</summary>
    public void InvalidateSpectrum() => _spectrumFrame = _speakerFrame = -1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ComputeSpectrum(int bins, int channel, FftWindow window, bool speakers, float[] into)
    {
        int size = bins * 2;
        int log = System.Numerics.BitOperations.Log2((uint)size);
        var fft = _ffts[log] ??= new RealFft(size);
        var input = _fftInput.AsSpan(0, size);
        Mixer.CopyLatest(channel, input, speakers);
        if (window != FftWindow.Rectangular)
        {
            PrepareWindow(size, window);
            for (int i = 0; i < size; i++)
                input[i] *= _window[i];
        }
        fft.Magnitudes(input, into.AsSpan(0, bins));
    }

    private void PrepareWindow(int size, FftWindow window)
    {
        if (_windowSize == size && _windowKind == window)
            return;
        for (int i = 0; i < size; i++)
            _window[i] = (float)(0.5 - 0.5 * Math.Cos(2.0 * Math.PI * i / (size - 1)));
        _windowSize = size;
        _windowKind = window;
    }

    // ---------------- sources ----------------

    internal int RentSlot() => _freeSlots.Count > 0 ? _freeSlots.Pop() : -1;

    /// <summary>A new playback number for a slot, so the mixer's end report can be matched to it.</summary>
    internal int NextGeneration(int slot) => ++_slotGeneration[slot];

    internal void ReturnSlot(int slot)
    {
        if (slot >= 0)
            _freeSlots.Push(slot);
    }

    internal void Post(in AudioMixer.Command command)
    {
        if (_backlog.Count > 0 || !Mixer.Post(command))
            _backlog.Enqueue(command);
    }

    internal ClipStream StartStream(AudioClip clip)
    {
        var stream = clip.NewStream();
        _streams.Add(stream);
        return stream;
    }

    internal void EndStream(ClipStream? stream)
    {
        if (stream is null)
            return;
        stream.Abandon();
        _streams.Remove(stream);
    }

    /// <summary>Plays a clip once on a voice of its own, on top of whatever the source plays.</summary>
    internal void PlayOneShot(AudioClip clip, float volume, AudioBus bus, float cutoffHz)
    {
        int slot = RentSlot();
        if (slot < 0)
            return; // every voice is busy: a one-shot is the thing to drop
        var stream = clip.IsStreamed ? StartStream(clip) : null;
        int generation = NextGeneration(slot);
        Post(new AudioMixer.Command
        {
            Kind = AudioMixer.CommandKind.Start, Slot = slot, Generation = generation, Clip = clip, Stream = stream,
            Value = volume, Bus = bus, Cutoff = cutoffHz, PlaceGain = 1f,
        });
        _oneShots.Add(new OneShot(slot, generation, stream));
    }

    private void ReapOneShots()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            if (Mixer.EndedGeneration(o.Slot) != o.Generation)
                continue;
            EndStream(o.Stream);
            ReturnSlot(o.Slot);
            _oneShots.RemoveAt(i);
        }
    }

    private void FlushBacklog()
    {
        while (_backlog.Count > 0 && Mixer.Post(_backlog.Peek()))
            _backlog.Dequeue();
    }

    private void PumpStreams()
    {
        for (int i = _streams.Count - 1; i >= 0; i--)
        {
            var s = _streams[i];
            if (s.Finished)
            {
                // Played to the end: the voice lets go of it; its decoder is already closed.
                continue;
            }
            if (s.TryBeginFill())
            {
                _fillsScheduled++;
                Host.Background.Schedule(s.FillJob);
            }
        }
    }

    private readonly record struct OneShot(int Slot, int Generation, ClipStream? Stream);
}
