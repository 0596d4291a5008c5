using System.Runtime.InteropServices;

namespace Garagem.Platform.Os;

/// <summary>Windows: a share-nothing open as the lock, MoveFileEx with write-through as the atomic replace.</summary>
internal sealed partial class WindowsSystemCalls : ISystemCalls
{
    // HRESULTs of ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    private const uint ReplaceExisting = 0x1;
    private const uint WriteThrough = 0x8;

    // A share mode of none: every other open of the file fails until this handle closes, a crashed game's included.
    public FileStream OpenExclusive(string path) =>
        new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    public bool IsHeldElsewhere(IOException error) => error.HResult is SharingViolation or LockViolation;

    // NTFS renames within a folder in one step; write-through returns only once the rename is on disk, as the
    // folder's fsync does on Unix. No copy is allowed: a copy would not be atomic.
    public void Replace(string tempPath, string path)
    {
        if (!MoveFileEx(Path.GetFullPath(tempPath), Path.GetFullPath(path), ReplaceExisting | WriteThrough))
        {
            int error = Marshal.GetLastPInvokeError();
            throw new IOException($"could not replace '{path}': {Marshal.GetPInvokeErrorMessage(error)}", unchecked((int)0x80070000 | error));
        }
    }

    // The noise this hushes on Unix (ALSA and JACK probing) does not happen with Windows' sound system.
    public IDisposable MuteNativeErrors() => NoMute.Instance;

    private sealed class NoMute : IDisposable
    {
        public static readonly NoMute Instance = new();

        public void Dispose()
        {
        }
    }

    [LibraryImport("kernel32.dll", EntryPoint = "MoveFileExW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool MoveFileEx(string existing, string replacement, uint flags);
}
