namespace Garagem.Platform.Audio.Decoding;

/// <summary>A file that is not audio the game can decode; the message is in Portuguese, for the player's log.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
