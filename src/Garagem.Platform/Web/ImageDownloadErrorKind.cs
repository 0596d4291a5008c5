namespace Garagem.Platform.Web;

/// <summary>Why an image download failed, coarse enough to tell the player in a few words.</summary>
public enum ImageDownloadErrorKind
{
    InvalidAddress,
    UnsupportedScheme,
    HostNotFound,
    ConnectionFailed,
    LocalAddressRefused,
    HttpError,
    TooManyRedirects,
    Timeout,
    TooLarge,
    NotAnImage,
    DamagedImage,
    FileNotFound,
    NotAFile,
    AccessDenied,
    ReadFailed,
    OutOfDecodeMemory,
}
