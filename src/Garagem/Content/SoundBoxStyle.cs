namespace Garagem.Content;

/// <summary>Shape of a trunk sound box.</summary>
public enum SoundBoxStyle
{
    SingleSub,
    TwinSub,
    TweeterLed,
    Wedge,
    Tube,
    Wall,
}
