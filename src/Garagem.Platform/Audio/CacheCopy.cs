using System.Globalization;
using Garagem.Platform.Files;
using Garagem.Platform.Services;
using Garagem.Platform.Services.Picker;

namespace Garagem.Platform.Audio;

/// <summary>
/// A copy of a picked file into the cache folder, made off the main thread. Only a regular file is copied (checked on
/// the opened handle, so a device, a FIFO or a link to one is refused at once), and the size cap counts the bytes as
/// they are copied. The copy is written under a name of its own and renamed over the destination when complete, so
/// the destination is never half-written and a clip still playing from the previous copy keeps its own file. A copy
/// that is cancelled (a newer pick) never reaches the destination.
/// </summary>
public sealed class CacheCopy : IWaitable
{
    /// <summary>Largest file copied: 256 MiB (an hour of CD-quality WAV is about 600 MB).</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private const string PartSuffix = ".part";
    private static readonly CultureInfo PtBr = CultureInfo.GetCultureInfo("pt-BR");

    // Between "not cancelled?" and the rename, so a cancelled copy can never land after the copy that replaced it.
    private static readonly object s_landing = new();

    private volatile bool _cancelled;

    private CacheCopy(string source, string destination)
    {
        Source = source;
        Destination = destination;
    }

    public string Source { get; }

    public string Destination { get; }

    public bool IsDone { get; private set; }

    /// <summary>Why the copy failed, in Portuguese; null when it worked.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>True once <see cref="Cancel"/> was called.</summary>
    public bool Cancelled => _cancelled;

    public static CacheCopy Start(Host host, IFilePicker picker, string source, string destination, long maxBytes)
    {
        host.CheckMainThread("CacheCopy.Start");
        var op = new CacheCopy(source ?? "", destination);
        var queue = host.MainThread;
        host.Background.Schedule(() =>
        {
            string? error = op.Run(picker, maxBytes);
            queue.Post(() =>
            {
                op.Error = error;
                op.IsDone = true;
            });
        });
        return op;
    }

    /// <summary>Stops the copy where it is; it will not replace the destination. A read stuck in the system stays stuck,
    /// but nothing waits for it.</summary>
    public void Cancel()
    {
        lock (s_landing)
            _cancelled = true;
    }

    /// <summary>Copies on the calling thread; returns the reason it failed, or null.</summary>
    internal static string? Run(IFilePicker picker, string source, string destination, long maxBytes) =>
        new CacheCopy(source, destination).Run(picker, maxBytes);

    private string? Run(IFilePicker picker, long maxBytes)
    {
        string? part = null;
        try
        {
            string? local = InGameFilePicker.LocalPath(Source);
            if (local is null || (!picker.FileExists(Source) && SafeFile.Probe(local, out _) == SafeFileError.NotFound))
                return "arquivo não encontrado: " + Source;
            using var input = OpenSource(local, out string? refusal);
            if (input is null)
                return refusal;
            long size = input.Length;
            if (size > maxBytes)
                return TooLarge(size, maxBytes);
            string folder = Path.GetDirectoryName(Destination) ?? ".";
            Directory.CreateDirectory(folder);
            part = PartPath(Destination);
            using (var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                byte[] buffer = new byte[256 * 1024];
                long copied = 0;
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (_cancelled)
                        return "cancelado";
                    copied += n;
                    // A file that grows while it is copied is stopped at the cap, not after.
                    if (copied > maxBytes)
                        return TooLarge(copied, maxBytes);
                    output.Write(buffer, 0, n);
                }
                output.Flush(flushToDisk: false);
            }
            lock (s_landing)
            {
                if (_cancelled)
                    return "cancelado";
                File.Move(part, Destination, overwrite: true);
            }
            part = null;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "não foi possível copiar o arquivo: " + ErrorText.Reason(ex);
        }
        finally
        {
            if (part is not null)
            {
                try
                {
                    File.Delete(part);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    private static FileStream? OpenSource(string local, out string? refusal)
    {
        refusal = null;
        try
        {
            return SafeFile.OpenRead(local);
        }
        catch (SafeFileException e)
        {
            refusal = e.Kind switch
            {
                SafeFileError.NotFound => "arquivo não encontrado: " + local,
                SafeFileError.NotAFile => "só arquivos comuns podem ser tocados: " + local + " " + e.Message,
                _ => e.Message + ": " + local,
            };
            return null;
        }
    }

    private static string TooLarge(long size, long maxBytes) =>
        string.Format(PtBr, "o arquivo tem {0:N1} MB, acima do limite de {1:N0} MB", size / 1048576.0, maxBytes / 1048576.0);

    // ".music.mp3.<pid>-<guid>.part": the process id says at the next start whether its copier is still alive.
    private static string PartPath(string destination) =>
        Path.Combine(Path.GetDirectoryName(destination) ?? ".",
            "." + Path.GetFileName(destination) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N") + PartSuffix);

    /// <summary>
    /// Removes the partial copies a killed game left in the cache folder (its own names only). Copies of a game
    /// still running (the cache folder is shared by every data folder) are left alone.
    /// </summary>
    public static int RemoveLeftovers(string cacheFolder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(cacheFolder))
                return 0;
            foreach (string path in Directory.EnumerateFiles(cacheFolder, ".*" + PartSuffix))
            {
                string name = Path.GetFileName(path);
                if (!StaleTempFiles.IsLeftover(name, PartSuffix, allowBareGuid: true))
                    continue;
                if (StaleTempFiles.TryDelete(path))
                    removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover wastes space until the next start; it is never read.
        }
        return removed;
    }
}
