using Garagem.Platform.Os;

namespace Garagem.Platform.Preferences;

/// <summary>
/// Replaces a file so that a crash or kill at any moment leaves either the old or the new one, never a torn one:
/// a temporary file beside it, flushed, renamed over it, and the rename made durable so it survives a power cut
/// (the folder's fsync on Unix, a write-through move on Windows).
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes to <paramref name="tempPath"/> (same folder) and renames it over <paramref name="path"/>.</summary>
    public static void Write(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        _ = Path.GetDirectoryName(Path.GetFullPath(path)) ?? throw new ArgumentException("The path has no folder.", nameof(path));
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            SystemCalls.Current.Replace(tempPath, path);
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
}
