using System.Runtime.InteropServices;
using Raylib_cs;

namespace Garagem.Desktop.Audio;

/// <summary>
/// The sound device. No device (or --no-audio) is not an error: the game runs silent.
/// The runtime's mixer will be pulled from here once it exists.
/// </summary>
public sealed partial class AudioOutput : IDisposable
{
    private AudioOutput(bool open, string state)
    {
        IsOpen = open;
        State = state;
    }

    /// <summary>True when a playback device is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>One line for the log: open, disabled or missing.</summary>
    public string State { get; }

    /// <summary>A closed output, for --no-audio.</summary>
    public static AudioOutput Disabled() => new(false, "audio: off (--no-audio)");

    /// <summary>Tries to open the default playback device.</summary>
    public static AudioOutput Open()
    {
        // The sound libraries report a missing card loudly on stderr; that is an expected case here.
        using (StderrMute.Begin())
        {
            var level = TraceLogLevel.Warning;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(level);
        }
        return Raylib.IsAudioDeviceReady()
            ? new AudioOutput(true, "audio: playback device open")
            : new AudioOutput(false, "audio: no playback device; running silent");
    }

    public void Dispose()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        Raylib.CloseAudioDevice();
    }

    /// <summary>Points file descriptor 2 at /dev/null for a moment (Linux and other Unix only).</summary>
    private readonly partial struct StderrMute : IDisposable
    {
        private readonly int _saved;

        private StderrMute(int saved) => _saved = saved;

        public static StderrMute Begin()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
                return new StderrMute(-1);
            try
            {
                Console.Error.Flush();
                int saved = Dup(2);
                int devNull = OpenFile("/dev/null", 1);
                if (saved < 0 || devNull < 0)
                {
                    if (saved >= 0)
                        Close(saved);
                    return new StderrMute(-1);
                }
                Dup2(devNull, 2);
                Close(devNull);
                return new StderrMute(saved);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return new StderrMute(-1);
            }
        }

        public void Dispose()
        {
            if (_saved < 0)
                return;
            Dup2(_saved, 2);
            Close(_saved);
        }

        [LibraryImport("libc", EntryPoint = "dup")]
        private static partial int Dup(int fd);

        [LibraryImport("libc", EntryPoint = "dup2")]
        private static partial int Dup2(int fd, int fd2);

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int OpenFile(string path, int flags);

        [LibraryImport("libc", EntryPoint = "close")]
        private static partial int Close(int fd);
    }
}
