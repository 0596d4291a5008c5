using System.Globalization;
using System.Text;
using Garagem.Platform.Os;

namespace Garagem.Platform.Preferences;

/// <summary>
/// One game per data folder: an exclusive lock on a file in the folder, held for the whole run. The lock is the
/// operating system's (flock on Unix, a share mode of none on Windows), so a game that is killed leaves the folder free.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>File name of the lock in the data folder.</summary>
    public const string FileName = "garagem.lock";

    /// <summary>What a second game on the same folder says.</summary>
    public const string InUseMessage = "O Garagem já está aberto com esta pasta de dados";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string directory)
    {
        _file = file;
        Directory = directory;
    }

    /// <summary>Full path of the locked folder.</summary>
    public string Directory { get; }

    /// <summary>Makes the folder if needed and locks it. On failure <paramref name="message"/> says in Portuguese what is
    /// wrong and with which folder; nothing in the folder is changed when another game holds it.</summary>
    public static DataFolderState TryAcquire(string directory, out DataFolderLock? held, out string message)
    {
        held = null;
        message = "";
        string full;
        try
        {
            full = Path.GetFullPath(directory);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            message = $"a pasta de dados '{directory}' não é um caminho válido";
            return DataFolderState.Unusable;
        }

        // Links followed: a loop or a link to a FIFO is said as what it is, not as "a file".
        var looked = Files.SafeFile.Probe(full, out var type);
        string? wrong = looked switch
        {
            Files.SafeFileError.None when type == Files.SafeFileType.Folder => null,
            Files.SafeFileError.None when type == Files.SafeFileType.Regular => "é um arquivo, não uma pasta",
            Files.SafeFileError.None => Files.SafeFile.Describe(Files.SafeFileError.NotAFile, type).Replace("um arquivo comum", "uma pasta", StringComparison.Ordinal),
            Files.SafeFileError.LinkLoop => "é um link em ciclo (o link aponta, direta ou indiretamente, para si mesmo)",
            Files.SafeFileError.NotFound => null, // made below
            _ => Files.SafeFile.Describe(looked),
        };
        if (wrong is not null)
        {
            message = $"a pasta de dados '{full}' {wrong}";
            return DataFolderState.Unusable;
        }
        try
        {
            System.IO.Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            message = $"não foi possível criar a pasta de dados '{full}': {Reason(ex)}";
            return DataFolderState.Unusable;
        }

        FileStream file;
        try
        {
            file = SystemCalls.Current.OpenExclusive(Path.Combine(full, FileName));
        }
        catch (IOException ex) when (SystemCalls.Current.IsHeldElsewhere(ex))
        {
            message = InUseMessage;
            return DataFolderState.InUse;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            message = $"não é possível gravar na pasta de dados '{full}': {Reason(ex)}";
            return DataFolderState.Unusable;
        }

        // The process id is only for people looking at the folder; a full disk may refuse it and that is fine.
        try
        {
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
        }
        catch (IOException)
        {
        }
        // Unbuffered, so nothing is left to write (and fail) when the lock is released at exit.
        held = new DataFolderLock(file, full);
        return DataFolderState.Ready;
    }

    private static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "sem permissão",
        IOException { HResult: 30 } => "o sistema de arquivos é somente leitura",
        // ENOSPC and EDQUOT on Linux; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
        IOException { HResult: 28 or 122 or unchecked((int)0x80070027) or unchecked((int)0x80070070) } => "o disco está cheio",
        IOException { HResult: 20 } or DirectoryNotFoundException => "parte do caminho não é uma pasta",
        _ => ErrorText.Reason(ex),
    };

    /// <summary>Releases the folder. The file stays: removing it could race a game that is opening it.</summary>
    public void Dispose()
    {
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // Closing releases the lock whatever it reports.
        }
    }
}
