using Garagem.Platform.Files;

namespace Garagem.Platform.Web;

/// <summary>
/// Opens a local skin file for reading only when it is a regular file (through <see cref="SafeFile"/>: the open never
/// waits and the type is checked on the handle), and says what is wrong in the download's own terms otherwise.
/// </summary>
internal static class RegularFile
{
    public static FileStream Open(string path, string shown)
    {
        if (path.Length == 0 || path.Contains('\0'))
            throw new ImageDownloadException(ImageDownloadErrorKind.InvalidAddress, null, shown);
        try
        {
            return SafeFile.OpenRead(path);
        }
        catch (SafeFileException e)
        {
            throw e.Kind switch
            {
                SafeFileError.NotFound => new ImageDownloadException(ImageDownloadErrorKind.FileNotFound, null, shown, e),
                SafeFileError.AccessDenied => new ImageDownloadException(ImageDownloadErrorKind.AccessDenied, null, shown, e),
                SafeFileError.NotAFile => new ImageDownloadException(ImageDownloadErrorKind.NotAFile,
                    e.Type == SafeFileType.Folder ? "é uma pasta" : null, shown, e),
                SafeFileError.LinkLoop => new ImageDownloadException(ImageDownloadErrorKind.ReadFailed, "links em ciclo", shown, e),
                SafeFileError.NameTooLong => new ImageDownloadException(ImageDownloadErrorKind.InvalidAddress, "caminho longo demais", shown, e),
                SafeFileError.BadName => new ImageDownloadException(ImageDownloadErrorKind.FileNotFound, "nome que não é UTF-8 válido", shown, e),
                _ => new ImageDownloadException(ImageDownloadErrorKind.ReadFailed, e.Message, shown, e),
            };
        }
    }
}
