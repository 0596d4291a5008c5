namespace Garagem.Platform.Services;

/// <summary>No device: the game runs silent and the mixer is pulled by tests or by nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public SilentAudioOutput(string reason = "sem dispositivo de áudio: o jogo roda em silêncio") => State = reason;

    public bool IsOpen => false;

    public string State { get; }

    public bool Start(IPcmSource source) => false;

    public void Dispose()
    {
    }
}
