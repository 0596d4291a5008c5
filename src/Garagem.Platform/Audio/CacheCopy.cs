using System.Globalization;
using Garagem.Platform.Services;

namespace Garagem.Platform.Audio;

/// <summary>
/// A copy of a picked file into the cache folder, made off the main thread. The copy is written under a name of
/// its own and renamed over the destination when complete, so the destination is never half-written and a clip
/// still playing from the previous copy keeps its own file. Files over the size cap are refused.
/// </summary>
public sealed class CacheCopy : IWaitable
{
    /// <summary>Largest file copied: 256 MiB (an hour of CD-quality WAV is about 600 MB).</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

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

    public static CacheCopy Start(Host host, IFilePicker picker, string source, string destination, long maxBytes)
    {
        host.CheckMainThread("CacheCopy.Start");
        var op = new CacheCopy(source ?? "", destination);
        var queue = host.MainThread;
        host.Background.Schedule(() =>
        {
            string? error = Run(picker, op.Source, op.Destination, maxBytes);
            queue.Post(() =>
            {
                op.Error = error;
                op.IsDone = true;
            });
        });
        return op;
    }

    /// <summary>Copies on the calling thread; returns the reason it failed, or null.</summary>
    internal static string? Run(IFilePicker picker, string source, string destination, long maxBytes)
    {
        string? part = null;
        try
        {
            if (!picker.FileExists(source))
                return "arquivo não encontrado: " + source;
            long size = new FileInfo(source).Length;
            if (size > maxBytes)
                return string.Format(CultureInfo.GetCultureInfo("pt-BR"),
                    "o arquivo tem {0:N1} MB, acima do limite de {1:N0} MB", size / 1048576.0, maxBytes / 1048576.0);
            string folder = Path.GetDirectoryName(destination) ?? ".";
            Directory.CreateDirectory(folder);
            part = Path.Combine(folder, "." + Path.GetFileName(destination) + "." + Guid.NewGuid().ToString("N") + ".part");
            picker.CopyFile(source, part);
            File.Move(part, destination, overwrite: true);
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
                catch (IOException)
                {
                }
            }
        }
    }
}
