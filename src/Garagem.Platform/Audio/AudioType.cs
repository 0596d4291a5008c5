namespace Garagem.Platform.Audio;

/// <summary>The audio type a request states. The content decides the decoder; the type is kept for the record.</summary>
public enum AudioType
{
    Unknown = 0,
    Mpeg,
    Wav,
    OggVorbis,
    Flac,
}
