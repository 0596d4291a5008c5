namespace Garagem.Platform.Audio;

/// <summary>Static access to audio file requests of the current host, for scripts.</summary>
public static class AudioRequests
{
    /// <summary>Loads a clip from a "file://" address in the background; yield the request to wait for it.</summary>
    public static AudioClipRequest GetAudioClip(string url, AudioType type) => AudioClipRequest.Start(Host.Current, url, type);

    /// <summary>Copies a picked file into the cache off the main thread; yield the operation to wait for it.</summary>
    public static CacheCopy CopyToCache(string sourcePath, string destinationPath) =>
        CacheCopy.Start(Host.Current, Host.Current.Services.FilePicker, sourcePath, destinationPath, CacheCopy.DefaultMaxBytes);
}
