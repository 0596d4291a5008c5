using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Garagem.Platform.Files;

/// <summary>
/// The one way the game opens a file it reads (progress, settings, consent, fonts, picked music, local skins) or
/// appends to (the log). Guarantees, on every system:
/// <list type="bullet">
/// <item>the open never waits: a FIFO with no writer, a device or a socket cannot hold the calling thread;</item>
/// <item>only a regular file is accepted, and the type is checked on the opened handle, so a name swapped for a
/// FIFO or a link to /dev/zero between a look and the open is still refused;</item>
/// <item><see cref="ReadAll"/> refuses a file over its cap before reading and stops one that grows past it;</item>
/// <item>every refusal is a <see cref="SafeFileException"/> whose <see cref="SafeFileException.Kind"/> says why
/// (missing, not a regular file, a folder, no permission, links in a loop, a name that is not valid UTF-8, too
/// large) with a short Portuguese reason for the player.</item>
/// </list>
/// The system calls sit in <see cref="Native"/>: Linux uses open(O_NONBLOCK) and statx on the handle; Windows refuses
/// the device namespace and reserved device names (CON, COM1, \\.\pipe\…) before opening and then asks
/// GetFileType for a disk file on the handle; elsewhere a portable form checks attributes before a plain open.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Largest stored file read (progress, settings, consent): real ones are a few KiB.</summary>
    public const long StoredFileMaxBytes = 4L * 1024 * 1024;

    /// <summary>Opens an existing regular file for reading, positioned at its start.</summary>
    public static FileStream OpenRead(string path)
    {
        CheckName(path);
        var handle = Native.Open(path, write: false);
        return new FileStream(handle, FileAccess.Read, bufferSize: 0, isAsync: false);
    }

    /// <summary>The same open as <see cref="OpenRead"/>, as a bare handle for positioned reads.</summary>
    public static SafeFileHandle OpenReadHandle(string path)
    {
        CheckName(path);
        return Native.Open(path, write: false);
    }

    /// <summary>Opens (creating it if missing) a regular file for writing at its end, as a log is.</summary>
    public static FileStream OpenAppend(string path)
    {
        CheckName(path);
        var handle = Native.Open(path, write: true);
        var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0, isAsync: false);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadAll(string path, long maxBytes = StoredFileMaxBytes)
    {
        using var stream = OpenRead(path);
        long length = stream.Length;
        if (length > maxBytes)
            throw TooLarge(path, length, maxBytes);
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0)
                return bytes[..read]; // shrank while read
            read += n;
        }
        // It may have grown since its length was taken: one probe byte past it says so.
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) == 0)
            return bytes;
        using var rest = new MemoryStream();
        rest.Write(bytes);
        rest.Write(probe);
        byte[] buffer = new byte[64 * 1024];
        int more;
        while ((more = stream.Read(buffer)) > 0)
        {
            if (rest.Length + more > maxBytes)
                throw TooLarge(path, rest.Length + more, maxBytes);
            rest.Write(buffer, 0, more);
        }
        return rest.ToArray();
    }

    /// <summary>What the path names (links followed), without opening it; a kind other than None when it cannot be looked at.</summary>
    public static SafeFileError Probe(string path, out SafeFileType type)
    {
        type = SafeFileType.None;
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return SafeFileError.BadName;
        return Native.Probe(path, out type);
    }

    /// <summary>A Portuguese reason for a refusal kind.</summary>
    public static string Describe(SafeFileError kind, SafeFileType type = SafeFileType.None) => kind switch
    {
        SafeFileError.NotFound => "o arquivo não existe",
        SafeFileError.NotAFile => type switch
        {
            SafeFileType.Folder => "é uma pasta, não um arquivo",
            SafeFileType.Fifo => "é um FIFO (pipe), não um arquivo comum",
            SafeFileType.Device => "é um dispositivo, não um arquivo comum",
            SafeFileType.Socket => "é um socket, não um arquivo comum",
            _ => "não é um arquivo comum",
        },
        SafeFileError.AccessDenied => "sem permissão para ler",
        SafeFileError.LinkLoop => "os links do caminho formam um ciclo",
        SafeFileError.NameTooLong => "o caminho é longo demais",
        SafeFileError.BadName => "o nome tem bytes que não são UTF-8 válido; renomeie o arquivo para abri-lo",
        SafeFileError.TooLarge => "o arquivo é grande demais",
        _ => "erro de leitura",
    };

    private static void CheckName(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            throw new SafeFileException(SafeFileError.BadName, SafeFileType.None, path ?? "", "o caminho está vazio ou tem um caractere nulo");
    }

    private static SafeFileException TooLarge(string path, long length, long maxBytes) =>
        new(SafeFileError.TooLarge, SafeFileType.Regular, path,
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"o arquivo tem {length} bytes, acima do limite de {maxBytes}"));

    internal static SafeFileException Refusal(SafeFileError kind, SafeFileType type, string path, int errno = 0) =>
        new(kind, type, path, kind == SafeFileError.Failed && errno != 0 ? $"erro {errno}" : Describe(kind, type));

    /// <summary>The system calls behind the guarantees above, one implementation per system.</summary>
    internal static partial class Native
    {
        private const int ORdOnly = 0;
        private const int OWrOnly = 1;
        private const int OCreat = 0x40;
        private const int ONoCtty = 0x100;
        private const int ONonBlock = 0x800;
        private const int OCloExec = 0x80000;
        private const int NewFileMode = 0x1B6; // 0666, less the umask
        private const int AtFdCwd = -100;
        private const int AtEmptyPath = 0x1000;
        private const uint StatxType = 0x1;
        private const int StatxModeOffset = 28;
        private const int TypeMask = 0xF000;

        private const int EPerm = 1;
        private const int ENoEnt = 2;
        private const int ENxIo = 6;
        private const int EAcces = 13;
        private const int ENotDir = 20;
        private const int EIsDir = 21;
        private const int ENameTooLong = 36;
        private const int ELoop = 40;

        public static SafeFileHandle Open(string path, bool write)
        {
            if (OperatingSystem.IsWindows())
                return OpenOnWindows(path, write);
            if (!OperatingSystem.IsLinux())
                return OpenPortable(path, write);
            // Looking first keeps devices from even being opened (opening some has effects); looking again at the
            // handle closes the gap in which the name could be swapped. A missing file may be made by a write open.
            var error = Probe(path, out var type);
            if (error != SafeFileError.None && !(write && error == SafeFileError.NotFound))
                throw Refusal(error, type, path);
            if (error == SafeFileError.None && type != SafeFileType.Regular)
                throw Refusal(SafeFileError.NotAFile, type, path);

            int flags = (write ? OWrOnly | OCreat : ORdOnly) | ONonBlock | OCloExec | ONoCtty;
            int fd = OpenNative(path, flags, NewFileMode);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // A FIFO without a reader answers a non-blocking write open with ENXIO.
                throw errno == ENxIo ? Refusal(SafeFileError.NotAFile, SafeFileType.Fifo, path) : FromErrno(errno, path);
            }
            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            int mode = Statx(fd, "", AtEmptyPath, out int handleErrno);
            var handleType = TypeOf(mode);
            if (mode < 0 || handleType != SafeFileType.Regular)
            {
                handle.Dispose();
                throw mode < 0 ? FromErrno(handleErrno, path) : Refusal(SafeFileError.NotAFile, handleType, path);
            }
            return handle;
        }

        public static SafeFileError Probe(string path, out SafeFileType type)
        {
            type = SafeFileType.None;
            if (OperatingSystem.IsWindows() && IsWindowsDevicePath(path))
            {
                type = SafeFileType.Device;
                return SafeFileError.None;
            }
            if (!OperatingSystem.IsLinux())
                return ProbePortable(path, out type);
            int mode = Statx(AtFdCwd, path, 0, out int errno);
            if (mode < 0)
                return KindOf(errno, path);
            type = TypeOf(mode);
            return SafeFileError.None;
        }

        private static SafeFileType TypeOf(int mode) => (mode & TypeMask) switch
        {
            0x8000 => SafeFileType.Regular,
            0x4000 => SafeFileType.Folder,
            0x1000 => SafeFileType.Fifo,
            0x2000 or 0x6000 => SafeFileType.Device,
            0xC000 => SafeFileType.Socket,
            _ => SafeFileType.Other, // includes "type unknown": refused as not a regular file
        };

        private static SafeFileError KindOf(int errno, string path) => errno switch
        {
            // .NET turns bytes that are not UTF-8 into U+FFFD: such a name is listed but cannot be reached by its string.
            ENoEnt when path.Contains('\uFFFD') && IsListed(path) => SafeFileError.BadName,
            ENoEnt or ENotDir => SafeFileError.NotFound,
            EAcces or EPerm => SafeFileError.AccessDenied,
            ELoop => SafeFileError.LinkLoop,
            ENameTooLong => SafeFileError.NameTooLong,
            EIsDir => SafeFileError.NotAFile,
            _ => SafeFileError.Failed,
        };

        private static bool IsListed(string path)
        {
            try
            {
                string? folder = Path.GetDirectoryName(path);
                if (folder is null)
                    return false;
                foreach (string entry in Directory.EnumerateFileSystemEntries(folder))
                    if (string.Equals(entry, path, StringComparison.Ordinal))
                        return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }

        private static SafeFileException FromErrno(int errno, string path)
        {
            var kind = KindOf(errno, path);
            return Refusal(kind, kind == SafeFileError.NotAFile ? SafeFileType.Folder : SafeFileType.None, path, errno);
        }

        // The file type bits, or -1 with the error number. struct statx has one layout on every Linux architecture.
        private static unsafe int Statx(int directory, string path, int flags, out int errno)
        {
            byte* buffer = stackalloc byte[256];
            if (StatxNative(directory, path, flags, StatxType, buffer) != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return -1;
            }
            errno = 0;
            if ((*(uint*)buffer & StatxType) == 0)
                return 0;
            return *(ushort*)(buffer + StatxModeOffset);
        }

        // Devices are refused by name before anything is opened, since opening some has effects and reading a console or
        // pipe waits; the opened handle must then be a disk file.
        private static SafeFileHandle OpenOnWindows(string path, bool write)
        {
            if (IsWindowsDevicePath(path))
                throw Refusal(SafeFileError.NotAFile, SafeFileType.Device, path);
            var handle = OpenPortable(path, write);
            if (GetFileType(handle) != FileTypeDisk)
            {
                handle.Dispose();
                throw Refusal(SafeFileError.NotAFile, SafeFileType.Device, path);
            }
            return handle;
        }

        private const int FileTypeDisk = 1;

        /// <summary>True for a path in Windows' device namespace or naming a reserved device (with any extension).</summary>
        internal static bool IsWindowsDevicePath(string path)
        {
            if (path.StartsWith(@"\\.\", StringComparison.Ordinal) || path.StartsWith(@"\\?\", StringComparison.Ordinal)
                || path.StartsWith("//./", StringComparison.Ordinal) || path.StartsWith("//?/", StringComparison.Ordinal))
                return true;
            string name = path[(path.LastIndexOfAny(['\\', '/', ':']) + 1)..];
            int dot = name.IndexOf('.');
            string stem = (dot >= 0 ? name[..dot] : name).TrimEnd(' ').ToUpperInvariant();
            return stem is "CON" or "PRN" or "AUX" or "NUL" or "CONIN$" or "CONOUT$"
                || (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal)) && char.IsAsciiDigit(stem[3]));
        }

        // Other systems, and the open itself on Windows: attributes first, then an ordinary open.
        private static SafeFileHandle OpenPortable(string path, bool write)
        {
            var error = ProbePortable(path, out var type);
            if (error != SafeFileError.None && !(write && error == SafeFileError.NotFound))
                throw Refusal(error, type, path);
            if (error == SafeFileError.None && type != SafeFileType.Regular)
                throw Refusal(SafeFileError.NotAFile, type, path);
            try
            {
                return File.OpenHandle(path, write ? FileMode.OpenOrCreate : FileMode.Open,
                    write ? FileAccess.Write : FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                throw Refusal(SafeFileError.NotFound, SafeFileType.None, path);
            }
            catch (UnauthorizedAccessException)
            {
                throw Refusal(SafeFileError.AccessDenied, SafeFileType.None, path);
            }
        }

        private static SafeFileError ProbePortable(string path, out SafeFileType type)
        {
            type = SafeFileType.None;
            try
            {
                var info = new FileInfo(path);
                if (info.LinkTarget is not null)
                    _ = info.ResolveLinkTarget(returnFinalTarget: true);
                if (Directory.Exists(path))
                {
                    type = SafeFileType.Folder;
                    return SafeFileError.None;
                }
                if (!info.Exists)
                    return SafeFileError.NotFound;
                type = (info.Attributes & FileAttributes.Device) != 0 ? SafeFileType.Device : SafeFileType.Regular;
                return SafeFileError.None;
            }
            catch (UnauthorizedAccessException)
            {
                return SafeFileError.AccessDenied;
            }
            catch (IOException)
            {
                return SafeFileError.LinkLoop; // the only I/O error a link resolution reports
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException)
            {
                return SafeFileError.BadName;
            }
        }

        [LibraryImport("kernel32.dll", EntryPoint = "GetFileType")]
        private static partial int GetFileType(SafeFileHandle handle);

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int OpenNative(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int StatxNative(int directory, string path, int flags, uint mask, byte* buffer);
    }
}
