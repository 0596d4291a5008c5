using System.Runtime.InteropServices;

namespace Garagem.Platform.Preferences;

/// <summary>
/// Replaces a file so that a crash or kill at any moment leaves either the old or the new one, never a torn one:
/// a temporary file beside it, flushed, renamed over it, then the folder flushed so the rename survives a power cut.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes to <paramref name="tempPath"/> (same folder) and renames it over <paramref name="path"/>.</summary>
    public static void Write(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        string directory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? throw new ArgumentException("The path has no folder.", nameof(path));
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tempPath);
            }
            catch (Exception)
            {
            }
            throw;
        }
        DirectorySync.Flush(directory);
    }

    /// <summary>
    /// Moves a file that cannot be read out of the way as <c>PATH.corrupt-DATE</c> (then <c>-1</c>, <c>-2</c>, …),
    /// never replacing an earlier copy; returns where it went. Throws the I/O error when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path, TimeProvider time)
    {
        string stem = $"{path}.corrupt-{time.GetLocalNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}";
        for (int n = 0; ; n++)
        {
            string aside = n == 0 ? stem : $"{stem}-{n}";
            if (Path.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Path.Exists(aside) && n < 10_000)
            {
                // Someone took that name between the check and the move; try the next one.
            }
        }
    }

    // Unix error numbers that .NET leaves in IOException.HResult on Linux.
    private static class Errno
    {
        public const int Io = 5;
        public const int NoSpace = 28;
        public const int QuotaExceeded = 122;
    }

    private static class DirectorySync
    {
        private const int ReadOnly = 0;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int fd);

        private static bool s_unavailable;

        /// <summary>Makes a rename inside <paramref name="directory"/> durable on Unix. Throws when the disk
        /// reports that it could not; a file system that cannot sync folders at all is not an error.</summary>
        public static void Flush(string directory)
        {
            if (s_unavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
                return;
            int fd;
            try
            {
                fd = Open(directory, ReadOnly);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                s_unavailable = true;
                return;
            }
            if (fd < 0)
                return; // e.g. a folder we may write but not read: nothing to sync through
            int result = Fsync(fd);
            int errno = result < 0 ? Marshal.GetLastPInvokeError() : 0;
            // A read-only descriptor has no data of its own to lose on close; fsync's answer is the one that counts.
            _ = Close(fd);
            if (result < 0 && errno is Errno.Io or Errno.NoSpace or Errno.QuotaExceeded)
                throw new IOException($"fsync of the folder '{directory}' failed (errno {errno})", errno);
        }
    }
}
