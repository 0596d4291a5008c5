namespace Garagem.Platform.Web;

/// <summary>
/// Why an image could not be fetched or decoded. The message is one line, names the address,
/// and is fit to show to the player as is.
/// </summary>
public sealed class ImageDownloadException : Exception
{
    public ImageDownloadException(string message)
        : base(message)
    {
    }

    public ImageDownloadException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
