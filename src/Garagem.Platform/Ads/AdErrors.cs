/*
 * Pairs ad failures with a numeric code and a Portuguese text, either built by Of from a kind and
 * optional detail or kept ready in static fields for fixed situations.
 */
using Garagem.Platform.Services;

namespace Garagem.Platform.Ads;

/// <summary>Ways an ad request can fail, as the network reports them.</summary>
public enum AdErrorKind
{
    InternalError = 0,
    InvalidRequest = 1,
    NetworkError = 2,
    NoFill = 3,
}

/// <summary>The network's error codes with their readable texts.</summary>
public static class AdErrors
{
    public static AdError Of(AdErrorKind kind, string? detail = null)
    {
        string text = kind switch
        {
            AdErrorKind.InvalidRequest => "Solicitação inválida",
            AdErrorKind.NetworkError => "Erro de rede: sem conexão com a internet",
            AdErrorKind.NoFill => "Nenhum anúncio disponível no momento",
            _ => "Erro interno da rede de anúncios",
        };
        // The enum's number is the code: NoFill with detail "x" gives 3 and a text ending in ":
        // x". Null or empty detail adds nothing.
        return new AdError((int)kind, string.IsNullOrEmpty(detail) ? text : text + ": " + detail);
    }

    /// <summary>
    /// This and the errors below carry code 0, like Of(InternalError), so the message tells them
    /// apart.
    /// </summary>
    public static readonly AdError AlreadyShown = new((int)AdErrorKind.InternalError, "Este anúncio já foi exibido");

    public static readonly AdError AnotherShowing = new((int)AdErrorKind.InternalError, "Outro anúncio já está na tela");

    public static readonly AdError FrequencyCapped = new((int)AdErrorKind.InternalError, "Limite de frequência de anúncios atingido; tente mais tarde");

    public static readonly AdError NotLoaded = new((int)AdErrorKind.InternalError, "O anúncio ainda não foi carregado");
}
