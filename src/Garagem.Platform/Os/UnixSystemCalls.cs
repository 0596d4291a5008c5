using System.Runtime.InteropServices;

namespace Garagem.Platform.Os;

/// <summary>Linux and the other Unix systems: flock through FileShare.None, rename(2) then fsync of the folder, dup2.</summary>
internal sealed partial class UnixSystemCalls : ISystemCalls
{
    // EWOULDBLOCK from flock on Linux, and on macOS and the BSDs.
    private const int WouldBlock = 11;
    private const int MacWouldBlock = 35;

    private const int Io = 5;
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;

    private static bool s_noFolderSync;

    // .NET takes flock(LOCK_EX | LOCK_NB) for FileShare.None on Unix; the kernel drops it when the process dies.
    public FileStream OpenExclusive(string path) =>
        new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    public bool IsHeldElsewhere(IOException error) => error.HResult is WouldBlock or MacWouldBlock;

    public void Replace(string tempPath, string path)
    {
        File.Move(tempPath, path, overwrite: true);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path)) ?? throw new ArgumentException("The path has no folder.", nameof(path)));
    }

    /// <summary>Makes a rename inside <paramref name="directory"/> durable. Throws when the disk reports that it could
    /// not; a file system that cannot sync folders at all is not an error.</summary>
    private static void FlushFolder(string directory)
    {
        if (s_noFolderSync)
            return;
        int fd;
        try
        {
            fd = Open(directory, ReadOnly);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noFolderSync = true;
            return;
        }
        if (fd < 0)
            return; // e.g. a folder we may write but not read: nothing to sync through
        int result = Fsync(fd);
        int errno = result < 0 ? Marshal.GetLastPInvokeError() : 0;
        // A read-only descriptor has no data of its own to lose on close; fsync's answer is the one that counts.
        _ = Close(fd);
        if (result < 0 && errno is Io or NoSpace or QuotaExceeded)
            throw new IOException($"fsync of the folder '{directory}' failed (errno {errno})", errno);
    }

    public IDisposable MuteNativeErrors() => StderrMute.Begin();

    /// <summary>File descriptor 2 pointed at /dev/null until disposed.</summary>
    private sealed class StderrMute : IDisposable
    {
        private static readonly StderrMute Nothing = new(-1);
        private int _saved;

        private StderrMute(int saved) => _saved = saved;

        public static StderrMute Begin()
        {
            try
            {
                Console.Error.Flush();
                int saved = Dup(2);
                int devNull = Open("/dev/null", WriteOnly);
                if (saved < 0 || devNull < 0)
                {
                    if (saved >= 0)
                        _ = Close(saved);
                    if (devNull >= 0)
                        _ = Close(devNull);
                    return Nothing;
                }
                // If stderr cannot be pointed at /dev/null it stays as it was: noisy, never lost.
                bool muted = Dup2(devNull, 2) >= 0;
                _ = Close(devNull);
                if (!muted)
                {
                    _ = Close(saved);
                    return Nothing;
                }
                return new StderrMute(saved);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return Nothing;
            }
        }

        // Once, from whichever thread comes first: the sound opener gives it back at its deadline or when it returns.
        public void Dispose()
        {
            int saved = Interlocked.Exchange(ref _saved, -1);
            if (saved < 0)
                return;
            if (Dup2(saved, 2) < 0)
                Console.Out.WriteLine("Garagem: a saída de erros não pôde ser restaurada depois de abrir o áudio");
            _ = Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);
}
