namespace Garagem.Platform.Web;

/// <summary>
/// Why an image could not be fetched or decoded. The message is one Portuguese line: the reason, maybe a detail
/// in brackets, then the address.
/// </summary>
public sealed class ImageDownloadException : Exception
{
    public ImageDownloadException(ImageDownloadErrorKind kind, string? detail = null, string? source = null, Exception? innerException = null)
        : base(Compose(kind, detail, source), innerException)
    {
        Kind = kind;
        Detail = string.IsNullOrEmpty(detail) ? null : detail;
    }

    public ImageDownloadErrorKind Kind { get; }

    /// <summary>What exactly went wrong, when there is more to say than the reason.</summary>
    public string? Detail { get; }

    /// <summary>The reason in a few Portuguese words, fit to show to the player.</summary>
    public string Reason => ReasonOf(Kind);

    public static string ReasonOf(ImageDownloadErrorKind kind) => kind switch
    {
        ImageDownloadErrorKind.InvalidAddress => "endereço inválido",
        ImageDownloadErrorKind.UnsupportedScheme => "endereço não suportado",
        ImageDownloadErrorKind.HostNotFound => "servidor não encontrado",
        ImageDownloadErrorKind.ConnectionFailed => "falha na conexão",
        ImageDownloadErrorKind.LocalAddressRefused => "endereço local bloqueado",
        ImageDownloadErrorKind.HttpError => "o servidor respondeu com erro",
        ImageDownloadErrorKind.TooManyRedirects => "redirecionamentos demais",
        ImageDownloadErrorKind.Timeout => "tempo esgotado",
        ImageDownloadErrorKind.TooLarge => "imagem grande demais",
        ImageDownloadErrorKind.NotAnImage => "não é uma imagem",
        ImageDownloadErrorKind.DamagedImage => "imagem danificada",
        ImageDownloadErrorKind.FileNotFound => "arquivo não encontrado",
        ImageDownloadErrorKind.NotAFile => "não é um arquivo comum",
        ImageDownloadErrorKind.AccessDenied => "acesso negado",
        ImageDownloadErrorKind.ReadFailed => "falha ao ler o arquivo",
        ImageDownloadErrorKind.OutOfDecodeMemory => "memória insuficiente, tente de novo",
        _ => "erro desconhecido",
    };

    private static string Compose(ImageDownloadErrorKind kind, string? detail, string? source)
    {
        string text = ReasonOf(kind);
        if (!string.IsNullOrEmpty(detail))
            text += " (" + detail + ")";
        if (!string.IsNullOrEmpty(source))
            text += ": " + source;
        return text;
    }
}
