using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Garagem.Platform.Web;

/// <summary>
/// Opens a local file for reading only when it is a regular file. A FIFO, socket or device named by a player-typed
/// address would block the opening thread or never end, so the type is checked on the opened handle, and the open
/// itself never waits.
/// </summary>
internal static partial class RegularFile
{
    private const int ORdOnly = 0;
    private const int ONoCtty = 0x100;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    private const int ENoEnt = 2;
    private const int EAcces = 13;
    private const int ENotDir = 20;
    private const int EPerm = 1;
    private const int ELoop = 40;
    private const int ENameTooLong = 36;

    public static FileStream Open(string path, string shown)
    {
        if (path.Length == 0 || path.Contains('\0'))
            throw new ImageDownloadException(ImageDownloadErrorKind.InvalidAddress, null, shown);
        if (OperatingSystem.IsWindows())
            return OpenOnWindows(path, shown);
        return OperatingSystem.IsLinux() ? OpenOnLinux(path, shown) : OpenPortable(path, shown);
    }

    private static FileStream OpenOnLinux(string path, string shown)
    {
        // Looking first keeps devices from even being opened (opening some has effects); looking again at the
        // handle closes the gap in which the name could be swapped for a FIFO.
        CheckType(Statx(-100 /* AT_FDCWD */, path, 0, out int pathErrno), pathErrno, shown);

        int fd = Open(path, ORdOnly | ONonBlock | OCloExec | ONoCtty);
        if (fd < 0)
            throw FromErrno(Marshal.GetLastPInvokeError(), shown);
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            CheckType(Statx(fd, "", AtEmptyPath, out int handleErrno), handleErrno, shown);
            return new FileStream(handle, FileAccess.Read, bufferSize: 0, isAsync: false);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static void CheckType(int mode, int errno, string shown)
    {
        if (mode < 0)
            throw FromErrno(errno, shown);
        if ((mode & TypeMask) == RegularType)
            return;
        throw new ImageDownloadException(ImageDownloadErrorKind.NotAFile,
            (mode & TypeMask) == DirectoryType ? "é uma pasta" : null, shown);
    }

    // The file type bits, or -1 with the error number.
    private static unsafe int Statx(int directory, string path, int flags, out int errno)
    {
        // struct statx has the same layout on every Linux architecture, unlike struct stat.
        byte* buffer = stackalloc byte[256];
        if (StatxNative(directory, path, flags, StatxType, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }

        errno = 0;
        if ((*(uint*)buffer & StatxType) == 0)
            return 0; // type unknown: refused as not a regular file
        return *(ushort*)(buffer + StatxModeOffset);
    }

    private static ImageDownloadException FromErrno(int errno, string shown) => errno switch
    {
        ENoEnt or ENotDir => new ImageDownloadException(ImageDownloadErrorKind.FileNotFound, null, shown),
        EAcces or EPerm => new ImageDownloadException(ImageDownloadErrorKind.AccessDenied, null, shown),
        ELoop => new ImageDownloadException(ImageDownloadErrorKind.ReadFailed, "links em ciclo", shown),
        ENameTooLong => new ImageDownloadException(ImageDownloadErrorKind.InvalidAddress, "caminho longo demais", shown),
        _ => new ImageDownloadException(ImageDownloadErrorKind.ReadFailed, $"erro {errno}", shown),
    };

    private static FileStream OpenPortable(string path, string shown)
    {
        try
        {
            var attributes = File.GetAttributes(path);
            if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
                throw new ImageDownloadException(ImageDownloadErrorKind.NotAFile, null, shown);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ImageDownloadException(ImageDownloadErrorKind.FileNotFound, null, shown, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ImageDownloadException(ImageDownloadErrorKind.AccessDenied, null, shown, e);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            throw new ImageDownloadException(ImageDownloadErrorKind.ReadFailed, null, shown, e);
        }
    }

    // Windows: devices (CON, COM1, \\.\pipe\…) are refused by name before anything is opened, since opening some
    // has effects and reading a console or pipe waits; the opened handle must then be a disk file.
    private static FileStream OpenOnWindows(string path, string shown)
    {
        if (IsWindowsDevicePath(path))
            throw new ImageDownloadException(ImageDownloadErrorKind.NotAFile, null, shown);
        var stream = OpenPortable(path, shown);
        if (GetFileType(stream.SafeFileHandle) != FileTypeDisk)
        {
            stream.Dispose();
            throw new ImageDownloadException(ImageDownloadErrorKind.NotAFile, null, shown);
        }
        return stream;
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

    [LibraryImport("kernel32.dll", EntryPoint = "GetFileType")]
    private static partial int GetFileType(SafeFileHandle handle);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int StatxNative(int directory, string path, int flags, uint mask, byte* buffer);
}
