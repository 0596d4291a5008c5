using System.Collections;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.Customisation;

/// <summary>
/// Dresses its object in a picture from the web: the address typed in <see cref="inputText"/> is downloaded and
/// the image becomes the main texture of the object's own copy of its material.
/// </summary>
/// <remarks>
/// Each press runs on its own; the download that completes last stays. A download that fails (error status, not an
/// image, too large, timed out, unsupported address) leaves the current texture and writes one error line.
/// </remarks>
public sealed class URL_texture : Script
{
    public const string NoUrlMessage = "No url";
    public const string FailurePrefix = "Falha ao baixar a textura: ";

    /// <summary>The address of the last press.</summary>
    public string url = "";

    public InputField inputText = null!;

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
        var download = Requests.DownloadImage(url);
        yield return download;

        if (download.Image is not { } image)
        {
            Log.Error(FailurePrefix + (download.Error ?? "sem motivo informado"));
            yield break;
        }

        texture.LoadRgba(image.Width, image.Height, image.Rgba);
        var renderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException("URL_texture precisa de um MeshRenderer no mesmo objeto");
        // Over white, so the picture shows as it is rather than tinted by the paint.
        SkinLook.Apply(renderer.Material, texture);
    }
}
