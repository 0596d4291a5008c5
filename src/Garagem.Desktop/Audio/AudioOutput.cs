using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Garagem.Platform.Services;
using Raylib_cs;

namespace Garagem.Desktop.Audio;

/// <summary>
/// The sound device: one raylib audio stream whose callback pulls the runtime's mixer. No device (or --no-audio)
/// is not an error: the game runs silent and the mixer keeps being advanced by the frame step. Every raylib audio
/// call runs on a helper thread (the open in <see cref="OpenInBackground"/>, the close in <see cref="CloseWithin"/>):
/// a frozen sound server can hold those for good, never the frame loop.
/// </summary>
public sealed unsafe class AudioOutput : IAudioOutput
{
    /// <summary>How long the frame loop waits for the device before it says the server does not answer (it still
    /// joins later if the open returns).</summary>
    public static readonly TimeSpan OpenDeadline = TimeSpan.FromSeconds(3);

    /// <summary>Longest wait for the sound server when closing; past it the process goes on without it.</summary>
    public static readonly TimeSpan CloseTimeLimit = TimeSpan.FromSeconds(1.0);

    /// <summary>The wait when the device had already stopped pulling: its server is gone or frozen and will not answer.</summary>
    public static readonly TimeSpan StalledCloseLimit = TimeSpan.FromSeconds(0.25);

    // A live stream pulls every 7-11 ms; this long without a pull means nobody is driving it.
    private static readonly TimeSpan StalledAfter = TimeSpan.FromMilliseconds(150);

    // Raylib scales a centred stream by this much; the callback makes up for it.
    private const float CentrePanGain = 0.6875f;

    // The callback is a static function pointer: it reaches the mixer through these. Set once before the stream plays.
    private static IPcmSource? s_source;
    private static long s_callbacks;
    private static long s_lastPullTimestamp;

    private AudioStream _stream;
    private int _sampleRate;
    private bool _streaming;
    private string _state;

    private AudioOutput(bool open, string state)
    {
        IsOpen = open;
        _state = state;
    }

    /// <summary>True when a playback device is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>One line for the log: open, disabled or missing.</summary>
    public string State => _state;

    /// <summary>Callbacks the device has made so far (the first can take over a second on some servers).</summary>
    public static long Callbacks => Interlocked.Read(ref s_callbacks);

    /// <summary>A closed output, for --no-audio.</summary>
    public static AudioOutput Disabled() => new(false, "áudio: desligado (--no-audio)");

    /// <summary>
    /// Opens the default playback device and a stereo stream at <paramref name="sampleRate"/> on a helper thread; the
    /// stream plays silence until <see cref="Start"/> hands it the mixer. Poll the result from the frame loop.
    /// </summary>
    public static DeviceOpener<AudioOutput> OpenInBackground(int sampleRate)
    {
        // The sound libraries report a missing card loudly on stderr; that is an expected case here. The loop gives
        // stderr back at the deadline if the open is still stuck (the first Dispose, from either thread, does it).
        var mute = Garagem.Platform.Os.SystemCalls.Current.MuteNativeErrors();
        return new DeviceOpener<AudioOutput>(() =>
        {
            try
            {
                return Open(sampleRate);
            }
            finally
            {
                mute.Dispose();
            }
        }, OpenDeadline, TimeProvider.System, "abrir áudio", mute.Dispose);
    }

    // On the helper thread: the device, then the stream, both of which wait on the sound server.
    private static AudioOutput Open(int sampleRate)
    {
        var level = TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(level);
        if (!Raylib.IsAudioDeviceReady())
            return new AudioOutput(false, "áudio: nenhum dispositivo de som; o jogo segue sem som");
        var output = new AudioOutput(true, "áudio: dispositivo de som aberto");
        Raylib.SetAudioStreamBufferSizeDefault(512);
        output._stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            output._state = "áudio: não foi possível abrir o fluxo de som; o jogo segue sem som";
            return output;
        }
        output._sampleRate = sampleRate;
        Volatile.Write(ref s_lastPullTimestamp, System.Diagnostics.Stopwatch.GetTimestamp());
        Raylib.SetAudioStreamCallback(output._stream, &Pull);
        Raylib.PlayAudioStream(output._stream);
        output._streaming = true;
        return output;
    }

    /// <summary>Hands the open stream the mixer to pull (no raylib call: the stream already plays). False without one.</summary>
    public bool Start(IPcmSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!IsOpen || !_streaming || s_source is not null)
            return false;
        if (source.SampleRate != _sampleRate || source.Channels != 2)
            throw new ArgumentException("the stream was opened for another format", nameof(source));
        Volatile.Write(ref s_source, source);
        _state = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"áudio: dispositivo de som aberto, fluxo estéreo de {source.SampleRate} Hz puxando o mixer");
        return true;
    }

    // The device's thread: no raylib call, no lock, no allocation.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Pull(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var source = Volatile.Read(ref s_source);
        if (source is null)
        {
            span.Clear();
            return;
        }
        source.Read(span);
        const float gain = 1f / CentrePanGain;
        for (int i = 0; i < span.Length; i++)
            span[i] *= gain;
        Interlocked.Increment(ref s_callbacks);
        Volatile.Write(ref s_lastPullTimestamp, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    /// <summary>True when a stream was started and has not been pulled for a while (its server died or froze).</summary>
    public bool Stalled => _streaming &&
        System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref s_lastPullTimestamp)) > StalledAfter;

    /// <summary>
    /// Closes the device on a helper thread and waits at most <paramref name="limit"/>, or only
    /// <see cref="StalledCloseLimit"/> when the device had stopped pulling; true when it closed.
    /// </summary>
    public bool CloseWithin(TimeSpan limit)
    {
        if (!IsOpen)
            return true;
        if (Stalled && limit > StalledCloseLimit)
            limit = StalledCloseLimit;
        IsOpen = false;
        var stream = _stream;
        bool streaming = _streaming;
        _streaming = false;
        var closer = new Thread(() =>
        {
            if (streaming)
            {
                Raylib.StopAudioStream(stream);
                Raylib.UnloadAudioStream(stream);
            }
            Raylib.CloseAudioDevice();
        })
        { IsBackground = true, Name = "fechar áudio" };
        closer.Start();
        return closer.Join(limit);
    }

    public void Dispose() => CloseWithin(CloseTimeLimit);
}
