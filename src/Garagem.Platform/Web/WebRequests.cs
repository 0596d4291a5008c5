namespace Garagem.Platform.Web;

/// <summary>
/// Web and file requests of a host, a system made on first use. Work runs in the background; results land through
/// the main-thread queue.
/// </summary>
public sealed class WebRequests : Garagem.Platform.Systems.GameSystem
{
    private Host _host = null!;

    // Main thread only: the running download of each owner, so a new press cancels the older one.
    private readonly Dictionary<object, CancellationTokenSource> _byOwner = new(ReferenceEqualityComparer.Instance);

    protected internal override void OnAdded() => _host = Host;

    /// <summary>Limits applied to image downloads.</summary>
    public Garagem.Platform.Web.ImageDownloadOptions ImageOptions { get; set; } = Garagem.Platform.Web.ImageDownloadOptions.Default;

    /// <summary>Number of requests started and not yet completed on the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    private int _inFlight;

    /// <summary>
    /// Downloads and decodes an image off the main thread. With an <paramref name="owner"/>, at most one download per
    /// owner runs: starting another cancels the older one, which completes as <see cref="ImageRequest.Superseded"/>.
    /// </summary>
    public ImageRequest DownloadImage(string url, object? owner = null)
    {
        var request = new ImageRequest(url ?? "");
        var options = ImageOptions;
        // Headless stepped runs read a local picture and decode it in the scheduled work itself, so it lands on a known frame.
        if (_host.Background.RunsOnSteppingThread)
            options = options.WithCallingThread();
        _host.CheckMainThread("Requests.DownloadImage");
        var queue = _host.MainThread;
        var cancel = new CancellationTokenSource();
        if (owner is not null)
        {
            if (_byOwner.Remove(owner, out var older))
                older.Cancel();
            _byOwner[owner] = cancel;
        }

        CancellationToken token = cancel.Token;
        Interlocked.Increment(ref _inFlight);
        _host.Background.Schedule(async () =>
        {
            DecodedImage? image = null;
            string? error = null;
            ImageDownloadErrorKind? kind = null;
            bool superseded = false;
            try
            {
                image = await ImageDownloader.DownloadAsync(request.Url, options, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                superseded = true;
            }
            catch (ImageDownloadException ex)
            {
                error = ex.Message;
                kind = ex.Kind;
            }
            catch (Exception ex)
            {
                error = $"erro inesperado ({ex.GetType().Name})";
            }
            queue.Post(() =>
            {
                if (owner is not null && _byOwner.TryGetValue(owner, out var current) && current == cancel)
                    _byOwner.Remove(owner);
                if (owner is not null && cancel.IsCancellationRequested)
                {
                    // Replaced after it had finished but before it landed: the newer press still wins.
                    (image, error, kind, superseded) = (null, null, null, true);
                }
                cancel.Dispose();
                request.Image = image;
                request.Error = error;
                request.ErrorKind = kind;
                request.Superseded = superseded;
                request.IsDone = true;
                Interlocked.Decrement(ref _inFlight);
            });
        });
        return request;
    }
}
