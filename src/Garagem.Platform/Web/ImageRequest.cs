namespace Garagem.Platform.Web;

/// <summary>An image download started by a script; completes on the main thread.</summary>
public sealed class ImageRequest : IWaitable
{
    internal ImageRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The decoded picture, when the download worked.</summary>
    public DecodedImage? Image { get; internal set; }

    /// <summary>Why it did not work, in Portuguese, when it did not.</summary>
    public string? Error { get; internal set; }

    /// <summary>The kind of failure, from which a short reason for the player is made.</summary>
    public ImageDownloadErrorKind? ErrorKind { get; internal set; }

    /// <summary>True when a newer download of the same owner replaced this one: no picture and no error.</summary>
    public bool Superseded { get; internal set; }
}
