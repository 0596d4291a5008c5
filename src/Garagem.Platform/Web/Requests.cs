namespace Garagem.Platform.Web;

/// <summary>Static access to the current host's web requests, for scripts.</summary>
public static class Requests
{
    public static ImageRequest DownloadImage(string url, object? owner = null) => Host.Current.Web.DownloadImage(url, owner);
}
