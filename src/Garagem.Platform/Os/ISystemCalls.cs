namespace Garagem.Platform.Os;

/// <summary>
/// The file-system calls whose native form differs between Unix and Windows, with the same guarantees on both:
/// an exclusive lock another game is refused, a replace that leaves the old or the new file, never a torn one,
/// and (for the sound libraries' start-up noise) a way to hush native error output for a moment.
/// </summary>
public interface ISystemCalls
{
    /// <summary>Opens (or makes) <paramref name="path"/> held exclusively for as long as the stream lives; a second
    /// opener anywhere on the machine gets an <see cref="IOException"/> that <see cref="IsHeldElsewhere"/> recognises.</summary>
    FileStream OpenExclusive(string path);

    /// <summary>True when the error says another process holds the file (a lock or sharing conflict).</summary>
    bool IsHeldElsewhere(IOException error);

    /// <summary>Renames <paramref name="tempPath"/> over <paramref name="path"/> in one step and makes the rename
    /// durable before returning (the data itself is already flushed by the caller).</summary>
    void Replace(string tempPath, string path);

    /// <summary>Points native error output at nothing until disposed, where the system has such a thing; otherwise does nothing.</summary>
    IDisposable MuteNativeErrors();
}
