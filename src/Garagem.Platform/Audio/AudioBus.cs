namespace Garagem.Platform.Audio;

/// <summary>The group a source mixes into; each bus has its own volume under the master.</summary>
public enum AudioBus
{
    Music = 0,
    Effects = 1,
}
