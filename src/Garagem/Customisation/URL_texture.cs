using System.Collections;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform.Web;
using Garagem.Platform;

namespace Garagem.Customisation;

/// <summary>
/// Dresses its object in a picture from the web: the address typed in <see cref="inputText"/> is downloaded and
/// the image becomes the main texture of the object's own copy of its material.
/// </summary>
/// <remarks>
/// A car runs one download at a time: a new press cancels the older one, which then ends without a word. A download
/// that fails (error status, not an image, too large, timed out, unsupported address) leaves the current texture,
/// writes one error line and, when <see cref="mensagem"/> is set, tells the player why for a few seconds.
/// </remarks>
public sealed class URL_texture : Script
{
    public const string NoUrlMessage = "No url";
    public const string FailurePrefix = "Falha ao baixar a textura: ";
    // Two lines: the reason does not fit beside the prefix in the panel's width.
    public const string PlayerMessagePrefix = "Não foi possível baixar a imagem:\n";
    public const float MessageSeconds = 5f;

    /// <summary>The address of the last press.</summary>
    public string url = "";

    public InputField inputText = null!;

    /// <summary>Where the player reads why the last download failed; optional.</summary>
    public MensagemTemporaria? mensagem;

    public void skin()
    {
        url = inputText.Text;
        StartRoutine(CarregarTextura());
    }

    private IEnumerator CarregarTextura()
    {
        if (!Network.IsReachable)
            yield break;
        if (string.IsNullOrEmpty(url))
        {
            Log.Info(NoUrlMessage);
            yield return null;
            yield break;
        }

        var texture = new Texture(4, 4, TextureFormat.Dxt1, false);
        var download = Requests.DownloadImage(url, this);
        yield return download;

        if (download.Superseded)
            yield break;
        if (download.Image is not { } image)
        {
            Log.Error(FailurePrefix + (download.Error ?? "sem motivo informado"));
            string reason = download.ErrorKind is { } kind ? ImageDownloadException.ReasonOf(kind) : "erro inesperado";
            mensagem?.Mostrar(PlayerMessagePrefix + reason, MessageSeconds);
            yield break;
        }

        mensagem?.Apagar();

        texture.LoadRgba(image.Width, image.Height, image.Rgba);
        var renderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException("URL_texture precisa de um MeshRenderer no mesmo objeto");
        // Over white, so the picture shows as it is rather than tinted by the paint.
        SkinLook.Apply(renderer.Material, texture);
    }
}
