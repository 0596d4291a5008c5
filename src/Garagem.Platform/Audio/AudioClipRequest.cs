using Garagem.Platform.Audio.Decoding;

namespace Garagem.Platform.Audio;

/// <summary>
/// A clip loaded from a "file://" address off the main thread. Completes (on the main thread) as soon as the
/// content is recognised and a first block is decoded; the rest decodes while it plays.
/// </summary>
public sealed class AudioClipRequest : IWaitable, IDisposable
{
    internal AudioClipRequest(string url, AudioType type)
    {
        Url = url;
        Type = type;
    }

    public string Url { get; }

    public AudioType Type { get; }

    public bool IsDone => Result != AudioRequestResult.InProgress;

    public AudioRequestResult Result { get; private set; }

    /// <summary>Why it failed, in Portuguese; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The clip, on success.</summary>
    public AudioClip? Clip { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Dispose() => IsDisposed = true;

    /// <summary>Starts a request on the host's background scheduler.</summary>
    public static AudioClipRequest Start(Host host, string url, AudioType type)
    {
        host.CheckMainThread("AudioClipRequest.Start");
        var request = new AudioClipRequest(url ?? "", type);
        var queue = host.MainThread;
        host.Background.Schedule(() =>
        {
            var (result, clip, error) = Load(request.Url);
            queue.Post(() =>
            {
                request.Clip = clip;
                request.Error = error;
                request.Result = result;
            });
        });
        return request;
    }

    /// <summary>Does the work of a request on the calling thread.</summary>
    internal static (AudioRequestResult Result, AudioClip? Clip, string? Error) Load(string url)
    {
        const string scheme = "file://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return (AudioRequestResult.ProtocolError, null, "endereço não suportado (só file://): " + url);
        string path = url[scheme.Length..];
        try
        {
            return (AudioRequestResult.Success, AudioClip.OpenFile(path), null);
        }
        catch (FileNotFoundException ex)
        {
            return (AudioRequestResult.ConnectionError, null, ErrorText.Reason(ex) + ": " + path);
        }
        catch (AudioDecodeException ex)
        {
            return (AudioRequestResult.DataProcessingError, null, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (AudioRequestResult.ConnectionError, null, "não foi possível ler o arquivo: " + ErrorText.Reason(ex));
        }
    }
}
