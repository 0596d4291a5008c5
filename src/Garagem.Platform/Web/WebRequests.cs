using Garagem.Platform.Web;


namespace Garagem.Platform;

/// <summary>An image download started by a script; completes on the main thread.</summary>
public sealed class ImageRequest : IWaitable
{
    internal ImageRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The decoded picture, when the download worked.</summary>
    public DecodedImage? Image { get; internal set; }

    /// <summary>Why it did not work, when it did not.</summary>
    public string? Error { get; internal set; }
}

/// <summary>Web and file requests of a host. Work runs in the background; results land through the main-thread queue.</summary>
public sealed class WebRequests
{
    private readonly Host _host;

    internal WebRequests(Host host) => _host = host;

    /// <summary>Limits applied to image downloads.</summary>
    public Garagem.Platform.Web.ImageDownloadOptions ImageOptions { get; set; } = Garagem.Platform.Web.ImageDownloadOptions.Default;

    /// <summary>Number of requests started and not yet completed on the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    private int _inFlight;

    /// <summary>Downloads and decodes an image off the main thread.</summary>
    public ImageRequest DownloadImage(string url)
    {
        var request = new ImageRequest(url ?? "");
        var options = ImageOptions;
        _host.CheckMainThread("Requests.DownloadImage");
        var queue = _host.MainThread;
        Interlocked.Increment(ref _inFlight);
        _host.Background.Schedule(async () =>
        {
            DecodedImage? image = null;
            string? error = null;
            try
            {
                image = await ImageDownloader.DownloadAsync(request.Url, options).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                error = ex is ImageDownloadException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
            }
            queue.Post(() =>
            {
                request.Image = image;
                request.Error = error;
                request.IsDone = true;
                Interlocked.Decrement(ref _inFlight);
            });
        });
        return request;
    }
}

/// <summary>Static access to the current host's web requests, for scripts.</summary>
public static class Requests
{
    public static ImageRequest DownloadImage(string url) => Host.Current.Web.DownloadImage(url);
}
