namespace Garagem.Platform.Audio.Decoding;

/// <summary>What the first bytes of a file say it is.</summary>
internal enum AudioContainer
{
    Unknown,
    Mp3,
    Wav,
    Flac,
    Ogg,
}
