namespace Garagem.Platform.Audio;

/// <summary>How an audio clip request ended.</summary>
public enum AudioRequestResult
{
    InProgress,
    Success,
    /// <summary>The file could not be reached (missing, a folder, unreadable).</summary>
    ConnectionError,
    /// <summary>The address is not one this runtime serves.</summary>
    ProtocolError,
    /// <summary>The file was read but is not audio that decodes.</summary>
    DataProcessingError,
}
